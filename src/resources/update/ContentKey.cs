using System.Security.Cryptography;
using Engine;

namespace Quillbase;

/// <summary>
/// The public key of the content, from the application folder: downloaded script bundles must carry a signature
/// made with its private half (<see cref="BundleSignature"/>), and so must the Lua chunks the update gateway hands
/// out (<see cref="ChunkSignature"/>). An application folder without a usable key accepts no downloaded scripts.
/// </summary>
public sealed class ContentKey
{
    private readonly ECDsa? key;
    private readonly string? problem;

    private ContentKey(ECDsa? key, string? problem)
    {
        this.key = key;
        this.problem = problem;
    }

    /// <summary>The key of the application folder <paramref name="appDir"/>; never throws.</summary>
    public static ContentKey InAppDirectory(string appDir)
    {
        var path = Path.Combine(appDir, BundleSignature.PublicKeyFileName);
        string pem;
        try { pem = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new(null, "the application folder holds no content key " + path);
        }
        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(pem);
            return new(key, null);
        }
        catch (Exception e) when (e is ArgumentException or CryptographicException)
        {
            key.Dispose();
            return new(null, "the content key " + path + " cannot be read: " + e.Message);
        }
    }

    /// <summary>Null when <paramref name="bundle"/> carries a valid signature of this key; otherwise why not.</summary>
    public string? Check(byte[] bundle) => key is null ? problem : BundleSignature.Check(bundle, key);

    /// <summary>Null when the Lua chunk <paramref name="chunk"/> ends with a valid signature line of this key; otherwise why not.</summary>
    public string? CheckChunk(byte[] chunk) => key is null ? problem : ChunkSignature.Check(chunk, key);
}
