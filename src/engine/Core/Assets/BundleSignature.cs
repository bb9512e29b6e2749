using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Engine;

/// <summary>
/// The signature of a bundle, carried in the archive's own comment (which zip readers skip), so that a signed
/// bundle is still a bundle and is stored as it came. It covers every byte of the archive as it is with an empty
/// comment: ECDSA over P-256 with SHA-256, in the IEEE P1363 form (r and s, 32 bytes each), written in Base64
/// after <see cref="Prefix"/>. The content builder signs; the application folder holds the public key.
/// </summary>
public static class BundleSignature
{
    /// <summary>The public key's file in the application folder (PEM, SubjectPublicKeyInfo).</summary>
    public const string PublicKeyFileName = "content-key.pem";

    public const string Prefix = "quillbase-ecdsa-p256-sha256:";

    /// <summary>Bytes of a signature: r and s.</summary>
    public const int SignatureSize = 64;

    private const int EndRecordSize = 22;
    private const uint EndRecordMark = 0x06054b50;
    private const int MaxComment = ushort.MaxValue;

    /// <summary>The archive with an empty comment (the bytes a signature covers); null for bytes that hold no archive end.</summary>
    public static byte[]? Unsigned(byte[] bundle) => Find(bundle) is { } end ? WithoutComment(bundle, end) : null;

    /// <summary>The archive (without a comment of its own) carrying <paramref name="signature"/> in its comment.</summary>
    public static byte[] WithSignature(byte[] unsigned, ReadOnlySpan<byte> signature)
    {
        if (signature.Length != SignatureSize) throw new ArgumentException($"a signature has {SignatureSize} bytes", nameof(signature));
        var end = Find(unsigned) ?? throw new ArgumentException("not an archive", nameof(unsigned));
        if (end + EndRecordSize != unsigned.Length) throw new ArgumentException("the archive has a comment already", nameof(unsigned));
        var comment = Encoding.ASCII.GetBytes(Prefix + Convert.ToBase64String(signature));
        var signed = new byte[unsigned.Length + comment.Length];
        unsigned.CopyTo(signed, 0);
        BinaryPrimitives.WriteUInt16LittleEndian(signed.AsSpan(end + 20), (ushort)comment.Length);
        comment.CopyTo(signed, unsigned.Length);
        return signed;
    }

    /// <summary>Null when the bundle carries a valid signature made with the key; otherwise why not, in a few words.</summary>
    public static string? Check(byte[] bundle, ECDsa publicKey)
    {
        if (Find(bundle) is not { } end) return "it is no archive";
        var commentLength = bundle.Length - end - EndRecordSize;
        if (commentLength == 0) return "it is not signed";
        var comment = Encoding.ASCII.GetString(bundle, end + EndRecordSize, commentLength);
        if (!comment.StartsWith(Prefix, StringComparison.Ordinal)) return "it is not signed";
        return Verify(WithoutComment(bundle, end), comment[Prefix.Length..], publicKey);
    }

    /// <summary>Null when <paramref name="encoded"/> (Base64 of r ‖ s) signs <paramref name="covered"/> with the key; otherwise why not.</summary>
    internal static string? Verify(ReadOnlySpan<byte> covered, string encoded, ECDsa publicKey)
    {
        var signature = new byte[SignatureSize];
        if (!Convert.TryFromBase64String(encoded, signature, out var written) || written != SignatureSize)
            return "its signature is damaged";
        return publicKey.VerifyData(covered, signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation)
            ? null
            : "its signature does not match: forged, altered, or made with another key";
    }

    /// <summary>The offset of the archive's end record: the last one whose comment reaches exactly to the end.</summary>
    private static int? Find(byte[] bytes)
    {
        for (var at = bytes.Length - EndRecordSize; at >= 0 && at >= bytes.Length - EndRecordSize - MaxComment; at--)
        {
            if (BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(at)) != EndRecordMark) continue;
            if (at + EndRecordSize + BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(at + 20)) == bytes.Length) return at;
        }
        return null;
    }

    private static byte[] WithoutComment(byte[] bundle, int end)
    {
        var bytes = bundle[..(end + EndRecordSize)];
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(end + 20), 0);
        return bytes;
    }
}
