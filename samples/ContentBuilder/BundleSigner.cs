using System.Numerics;
using System.Security.Cryptography;
using Engine;

namespace Samples.ContentBuilder;

/// <summary>
/// Signs the bundles of a build with the content's private key (ECDSA, P-256, SHA-256). The key is kept outside the
/// application folder, made on first use; the application folder gets its public key. Signatures are deterministic
/// (the nonce is derived from the key and the message as RFC 6979 gives it), so the same sources, options and key
/// give the same bytes.
/// </summary>
public sealed class BundleSigner : IDisposable
{
    private static readonly BigInteger N = Unsigned("FFFFFFFF00000000FFFFFFFFFFFFFFFFBCE6FAADA7179E84F3B9CAC2FC632551");
    private const int Size = 32;

    private readonly ECDsa key;
    private readonly byte[] secret;

    private BundleSigner(ECDsa key)
    {
        this.key = key;
        secret = key.ExportParameters(includePrivateParameters: true).D!;
    }

    /// <summary>The private key in <paramref name="path"/>, made there (readable by the user only) when there is none.</summary>
    public static BundleSigner LoadOrCreate(string path)
    {
        if (!File.Exists(path))
        {
            using var fresh = ECDsa.Create(ECCurve.NamedCurves.nistP256);
            var pem = fresh.ExportPkcs8PrivateKeyPem();
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            var temp = path + "." + Environment.ProcessId + ".tmp";
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var w = new StreamWriter(new FileStream(temp, options))) w.Write(pem);
            // Two builds making the key at once: the first one's key is kept, and both sign with it.
            try { File.Move(temp, path, overwrite: false); }
            catch (IOException) when (File.Exists(path)) { File.Delete(temp); }
        }
        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(File.ReadAllText(path));
            if (key.KeySize != 256) throw new ContentException($"the signing key {path} is not a P-256 key");
            return new BundleSigner(key);
        }
        catch (Exception e) when (e is ArgumentException or CryptographicException)
        {
            key.Dispose();
            throw new ContentException($"the signing key {path} cannot be read: {e.Message}", e);
        }
    }

    /// <summary>The public key, as the application folder holds it.</summary>
    public string PublicKeyPem => key.ExportSubjectPublicKeyInfoPem();

    /// <summary>The bundle with its signature.</summary>
    public byte[] Sign(byte[] bundle) => BundleSignature.WithSignature(bundle, Signature(bundle));

    /// <summary>The P1363 signature (r ‖ s) of <paramref name="message"/>, with the nonce of RFC 6979 (HMAC-SHA256).</summary>
    public byte[] Signature(byte[] message)
    {
        var hash = SHA256.HashData(message);
        var z = Unsigned(hash);
        var h1 = Octets(z % N);
        var v = Enumerable.Repeat((byte)1, Size).ToArray();
        var k = new byte[Size];
        k = Mac(k, [.. v, 0, .. secret, .. h1]);
        v = Mac(k, v);
        k = Mac(k, [.. v, 1, .. secret, .. h1]);
        v = Mac(k, v);
        var d = Unsigned(secret);
        while (true)
        {
            v = Mac(k, v);
            var nonce = Unsigned(v);
            if (nonce >= 1 && nonce < N)
            {
                var r = Unsigned(PointX(v)) % N;
                var s = BigInteger.ModPow(nonce, N - 2, N) * (z + r * d) % N;
                if (r != 0 && s != 0) return [.. Octets(r), .. Octets(s)];
            }
            k = Mac(k, [.. v, 0]);
            v = Mac(k, v);
        }
    }

    private static byte[] Mac(byte[] key, byte[] data) => HMACSHA256.HashData(key, data);

    /// <summary>The x coordinate of nonce × G: the public point of the nonce taken as a private key.</summary>
    private static byte[] PointX(byte[] nonce)
    {
        using var point = ECDsa.Create(new ECParameters { Curve = ECCurve.NamedCurves.nistP256, D = nonce });
        return point.ExportParameters(includePrivateParameters: false).Q.X!;
    }

    private static BigInteger Unsigned(ReadOnlySpan<byte> bigEndian) => new(bigEndian, isUnsigned: true, isBigEndian: true);

    private static BigInteger Unsigned(string hex) => Unsigned(Convert.FromHexString(hex));

    private static byte[] Octets(BigInteger value)
    {
        var bytes = new byte[Size];
        value.TryWriteBytes(bytes.AsSpan(Size - value.GetByteCount(isUnsigned: true)), out _, isUnsigned: true, isBigEndian: true);
        return bytes;
    }

    public void Dispose()
    {
        CryptographicOperations.ZeroMemory(secret);
        key.Dispose();
    }
}
