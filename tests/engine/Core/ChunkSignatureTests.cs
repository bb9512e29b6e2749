/*
 * Checks signatures for script chunks, which are kept as one comment line after the code so that
 * the signed chunk stays runnable text. Sign hands ChunkSignature a callback that does the signing
 * with one of two fresh P-256 keys. Check returns null for a good signature or the reason for
 * refusal, in the same words as for bundles. The theory at the end spoils a signed chunk in one
 * way per row.
 */
using System.Security.Cryptography;
using System.Text;

namespace Engine.Tests;

public sealed class ChunkSignatureTests : IDisposable
{
    private readonly ECDsa key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    private readonly ECDsa other = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    public void Dispose()
    {
        key.Dispose();
        other.Dispose();
    }

    private static byte[] Sign(string chunk, ECDsa with) =>
        ChunkSignature.Sign(Encoding.UTF8.GetBytes(chunk), b => with.SignData(b, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation));

    /// <summary>
    /// Code with a final line break, without one, and empty: in each case the signature must still
    /// begin a line of its own.
    /// </summary>
    [Theory]
    [InlineData("rec('ran')")]
    [InlineData("rec('ran')\n")]
    [InlineData("")]
    public void A_signed_chunk_keeps_its_code_before_one_comment_line_and_checks_with_its_key(string chunk)
    {
        var signed = Encoding.UTF8.GetString(Sign(chunk, key));

        Assert.StartsWith(chunk, signed);
        // The final line break is trimmed first, since otherwise the last piece of the split would
        // be empty.
        var last = signed.TrimEnd('\n').Split('\n')[^1];
        Assert.StartsWith("--" + BundleSignature.Prefix, last);
        Assert.EndsWith("\n", signed);
        var bytes = Encoding.UTF8.GetBytes(signed);
        Assert.Null(ChunkSignature.Check(bytes, key));
        // The ending of the signature line is not part of what is checked: it may be missing, or
        // be CR LF as in the next check.
        Assert.Null(ChunkSignature.Check(bytes[..^1], key));
        Assert.Null(ChunkSignature.Check([.. bytes[..^1], (byte)'\r', (byte)'\n'], key));
        Assert.NotNull(ChunkSignature.Check(bytes, other));
    }

    /// <summary>
    /// The first value picks an arm of the switch in the test; an unknown label falls into the last
    /// arm.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        { "unsigned", "it is not signed" },
        { "empty", "it is not signed" },
        { "forged with another key", "its signature does not match: forged, altered, or made with another key" },
        { "code altered", "its signature does not match: forged, altered, or made with another key" },
        { "code added after the signature", "it is not signed" },
        { "signature cut short", "its signature is damaged" },
        { "signature not Base64", "its signature is damaged" },
        { "a bundle's signature comment", "it is not signed" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Anything_but_a_whole_signature_line_of_the_key_is_refused_with_its_reason(string chunk, string reason)
    {
        const string code = "rec('ran')\n";
        var signed = Encoding.ASCII.GetString(Sign(code, key));
        // The code ends with a line break, so the signature line starts right at its length; ^1
        // drops the line break at the end.
        var line = signed[code.Length..^1];
        // Signature text counts only in the last line, so code added after it makes the chunk
        // unsigned rather than forged. The last arm keeps the whole signature but lacks the
        // leading "--", which also reads as unsigned.
        var text = chunk switch
        {
            "unsigned" => code,
            "empty" => "",
            "forged with another key" => Encoding.ASCII.GetString(Sign(code, other)),
            "code altered" => signed.Replace("ran", "run"),
            "code added after the signature" => signed + "os.exit()\n",
            "signature cut short" => code + line[..^8] + "\n",
            "signature not Base64" => code + ChunkSignature.LinePrefix + new string('!', 88) + "\n",
            _ => code + BundleSignature.Prefix + line[ChunkSignature.LinePrefix.Length..] + "\n",
        };
        Assert.Equal(reason, ChunkSignature.Check(Encoding.ASCII.GetBytes(text), key));
    }
}
