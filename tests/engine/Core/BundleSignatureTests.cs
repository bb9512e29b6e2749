/*
 * Checks signatures that travel in the comment of a bundle's zip archive, so a signed bundle still
 * opens as a normal one. Bundle makes the plain bytes, Sign signs them with one of two fresh P-256
 * keys, and BundleSignature.Check answers null for a good signature or the reason for refusing it.
 * The theory damages a bundle in one way per row and compares that reason.
 */
using System.Security.Cryptography;
using System.Text;
using TestSupport;

namespace Engine.Tests;

public sealed class BundleSignatureTests : IDisposable
{
    private readonly ECDsa key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    private readonly ECDsa other = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    public void Dispose()
    {
        key.Dispose();
        other.Dispose();
    }

    private static byte[] Bundle() => new BundleWriter("lua").AddText("main", "return 1").AddText("game", "return 2").ToBytes();

    /// <summary>
    /// The fixed-field format gives 64 bytes for P-256, which become 88 Base64 characters; the
    /// lengths used in the theory below rest on this.
    /// </summary>
    private static byte[] Sign(byte[] bundle, ECDsa with) =>
        BundleSignature.WithSignature(bundle, with.SignData(bundle, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation));

    [Fact]
    public void A_signed_bundle_is_still_the_same_bundle_and_checks_with_its_key_only()
    {
        var bundle = Bundle();
        var signed = Sign(bundle, key);

        Assert.Null(BundleSignature.Check(signed, key));
        // Unsigned must restore the exact signed bytes, because the signature covers the archive
        // as it was before the comment went in.
        Assert.Equal(bundle, BundleSignature.Unsigned(signed));
        var loaded = AssetBundle.LoadFromMemory(signed)!;
        Assert.Equal("return 2", loaded.LoadAsset<TextAsset>("game")!.Text);
        loaded.Unload(false);
    }

    /// <summary>
    /// The first value picks an arm of the switch in the test. A label the switch does not know
    /// falls into its last arm, so a new row needs an arm of its own.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        { "unsigned", "it is not signed" },
        { "forged with another key", "its signature does not match: forged, altered, or made with another key" },
        { "signature cut short", "its signature is damaged" },
        { "signature not Base64", "its signature is damaged" },
        { "an entry altered", "its signature does not match: forged, altered, or made with another key" },
        { "another comment", "it is not signed" },
        { "the archive cut short", "it is no archive" },
        { "no archive at all", "it is no archive" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Anything_but_a_whole_signature_of_the_key_is_refused_with_its_reason(string bundle, string reason)
    {
        var plain = Bundle();
        var signed = Sign(plain, key);
        // The comment is the tail of the archive, so whatever lies past the plain length is the
        // signature text. Cutting 8 characters from it leaves valid Base64 that decodes to too few
        // bytes, while the row of 88 '!' has the right length but characters outside the alphabet.
        var comment = Encoding.ASCII.GetString(signed, plain.Length, signed.Length - plain.Length);
        var bytes = bundle switch
        {
            "unsigned" => plain,
            "forged with another key" => Sign(plain, other),
            "signature cut short" => ZipSizes.WithComment(plain, comment[..^8]),
            "signature not Base64" => ZipSizes.WithComment(plain, BundleSignature.Prefix + new string('!', 88)),
            "an entry altered" => Altered(signed),
            "another comment" => ZipSizes.WithComment(plain, "made by hand"),
            "the archive cut short" => signed[..^30],
            _ => "return os.exit()"u8.ToArray(),
        };
        Assert.Equal(reason, BundleSignature.Check(bytes, key));
    }

    /// <summary>One byte of the first entry's data changed (the local header is 30 bytes plus the name).</summary>
    private static byte[] Altered(byte[] signed)
    {
        var bytes = (byte[])signed.Clone();
        // Offset 26 of the local header holds the name length; the extra 2 lands on the third data
        // byte. The file length and the comment stay as they were, so the signature is still found
        // but no longer matches.
        bytes[30 + BitConverter.ToUInt16(bytes, 26) + 2] ^= 0x01;
        return bytes;
    }
}
