using System.Security.Cryptography;
using System.Text;
using Engine;

namespace TestSupport;

/// <summary>A content key pair for tests: the public half written into a folder as an application folder holds it.</summary>
public sealed class TestContentKey : IDisposable
{
    private readonly ECDsa key = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    /// <summary>Writes the public key as <see cref="BundleSignature.PublicKeyFileName"/> into <paramref name="folder"/>.</summary>
    public void WritePublicKey(string folder)
    {
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, BundleSignature.PublicKeyFileName), key.ExportSubjectPublicKeyInfoPem());
    }

    /// <summary>The bundle signed with this key.</summary>
    public byte[] Sign(byte[] bundle) =>
        BundleSignature.WithSignature(bundle, key.SignData(bundle, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation));

    /// <summary>The Lua chunk with its signature line of this key, as the update gateway hands it out.</summary>
    public byte[] SignChunk(string chunk) =>
        ChunkSignature.Sign(Encoding.UTF8.GetBytes(chunk), b => key.SignData(b, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation));

    public void Dispose() => key.Dispose();
}
