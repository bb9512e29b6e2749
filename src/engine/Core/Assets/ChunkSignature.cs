using System.Security.Cryptography;
using System.Text;

namespace Engine;

/// <summary>
/// The signature of a Lua chunk handed out by the update gateway: its last line, a Lua comment "--" +
/// <see cref="BundleSignature.Prefix"/> + Base64 of r ‖ s, so that a signed chunk still runs as it is. It covers
/// every byte before that line, with the same key and algorithm as a bundle's.
/// </summary>
public static class ChunkSignature
{
    public const string LinePrefix = "--" + BundleSignature.Prefix;

    /// <summary>The chunk ended by a line break and its signature line, <paramref name="sign"/> giving r ‖ s of the bytes it covers.</summary>
    public static byte[] Sign(byte[] chunk, Func<byte[], byte[]> sign)
    {
        ArgumentNullException.ThrowIfNull(sign);
        var covered = chunk.Length == 0 || chunk[^1] == (byte)'\n' ? chunk : [.. chunk, (byte)'\n'];
        var signature = sign(covered);
        if (signature.Length != BundleSignature.SignatureSize)
            throw new ArgumentException($"a signature has {BundleSignature.SignatureSize} bytes", nameof(sign));
        return [.. covered, .. Encoding.ASCII.GetBytes(LinePrefix + Convert.ToBase64String(signature) + "\n")];
    }

    /// <summary>Null when the chunk's last line signs the bytes before it with the key; otherwise why not, in a few words.</summary>
    public static string? Check(byte[] chunk, ECDsa publicKey)
    {
        var end = chunk.Length;
        if (end > 0 && chunk[end - 1] == (byte)'\n') end--;
        if (end > 0 && chunk[end - 1] == (byte)'\r') end--;
        if (end == 0) return "it is not signed";
        var start = Array.LastIndexOf(chunk, (byte)'\n', end - 1) + 1;
        var line = Encoding.ASCII.GetString(chunk, start, end - start);
        if (!line.StartsWith(LinePrefix, StringComparison.Ordinal)) return "it is not signed";
        return BundleSignature.Verify(chunk.AsSpan(0, start), line[LinePrefix.Length..], publicKey);
    }
}
