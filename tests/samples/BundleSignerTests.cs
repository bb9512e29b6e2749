/*
 * Checks bundle signing from the single signature up to whole content builds. One test holds the
 * signer to fixed signatures; the others build sample content and judge it from the client's side,
 * where ContentKey.Check returns null for an accepted bundle and a reason text otherwise. Key
 * files go into a temporary folder that belongs to one test case, since xUnit makes a new instance
 * for each.
 */
using System.Security.Cryptography;
using Engine;
using Quillbase;
using Samples.ContentBuilder;

namespace Samples.Tests;

public sealed class BundleSignerTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("signer-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>RFC 6979, A.2.5: P-256 with SHA-256, the key and messages given there.</summary>
    [Theory]
    [InlineData("sample", "EFD48B2AACB6A8FD1140DD9CD45E81D69D2C877B56AAF991C34D0EA84EAF3716", "F7C8E4B09974281E6660F77323814EF88F2B36D38C197BF8010494E147E30600")]
    [InlineData("test", "F1ABB023518351CD71D881567B1EA663ED3EFCF6C5132B354F28D3B0B7D38367", "019D33413B0F0EF00E29FACAAE5CA26933049DB46021A62DE6F1A6BDDD2F42B1")]
    public void Signatures_are_those_of_the_deterministic_standard(string message, string r, string s)
    {
        var path = Path.Combine(dir, "rfc.pem");
        // The key file is written before the signer loads it, so the test signs with the given
        // scalar and not with a newly made key. Importing D alone is enough: the public point is
        // derived from it.
        using (var key = ECDsa.Create(new ECParameters
        {
            Curve = ECCurve.NamedCurves.nistP256,
            D = Convert.FromHexString("C9AFA9D845BA75166B5C215767B1D6934E50C3DB36E89B127B8A622B120F6721"),
        }))
            File.WriteAllText(path, key.ExportPkcs8PrivateKeyPem());
        using var signer = BundleSigner.LoadOrCreate(path);
        // The signature is r and s joined, 32 bytes each, and ToHexString writes capitals, so the
        // expected halves must be upper case too.
        Assert.Equal(r + s, Convert.ToHexString(signer.Signature(System.Text.Encoding.ASCII.GetBytes(message))));
    }

    [Fact]
    public void A_build_signs_every_bundle_and_the_application_holds_only_the_public_key()
    {
        using var content = new SampleContent();
        var key = ContentKey.InAppDirectory(content.AppDir);
        var bundles = content.Records().Where(r => AssetBundle.LoadFromMemory(r.Value) is { } b && Unload(b)).ToList();
        // Assert.All passes on an empty list, so this proves that the filter found bundles at all.
        Assert.Contains(bundles, r => r.Key == "lua");
        Assert.All(bundles, r => Assert.Null(key.Check(r.Value)));
        Assert.Null(key.Check(File.ReadAllBytes(Path.Combine(content.ServerDir, "content", "android", "AB", "1", "lua"))));

        // Binary files are read as text as well; a PEM header is ASCII and would still be found in
        // them.
        var files = Directory.EnumerateFiles(content.AppDir, "*", SearchOption.AllDirectories).Select(File.ReadAllText).ToList();
        Assert.DoesNotContain(files, f => f.Contains("PRIVATE KEY", StringComparison.Ordinal));
        Assert.Contains("PUBLIC KEY", File.ReadAllText(Path.Combine(content.AppDir, BundleSignature.PublicKeyFileName)));
    }

    [Fact]
    public void The_key_is_made_on_first_use_readable_by_the_user_only_and_kept_for_later_builds()
    {
        var path = Path.Combine(dir, "keys", "content.pem");
        ContentKey firstKey;
        using (var first = new SampleContent(null, "--signing-key", path))
        using (var second = new SampleContent(null, "--signing-key", path))
        {
            Assert.True(File.Exists(path));
            if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
            Assert.Equal(File.ReadAllText(Path.Combine(first.AppDir, BundleSignature.PublicKeyFileName)),
                File.ReadAllText(Path.Combine(second.AppDir, BundleSignature.PublicKeyFileName)));
            // Equal bytes follow from sharing the key and from signatures that hold no random
            // part.
            Assert.Equal(first.Result.ServerLua, second.Result.ServerLua);
            firstKey = ContentKey.InAppDirectory(first.AppDir);
        }

        // Content signed with another key does not pass for this application's.
        using var other = new SampleContent(null, "--signing-key", Path.Combine(dir, "other.pem"));
        Assert.StartsWith("its signature does not match", firstKey.Check(other.Result.ServerLua));
    }

    [Fact]
    public void A_key_inside_the_application_folder_is_refused()
    {
        var root = SampleContent.NewRoot();
        try
        {
            // Building throws before there is a SampleContent to dispose, so the finally block
            // removes the root itself.
            var e = Assert.Throws<BuildOptionsException>(() => SampleContent.In(root, "--signing-key", Path.Combine(root, "app", "key.pem")));
            Assert.Contains("lies in the application folder", e.Message);
        }
        finally { if (Directory.Exists(root)) Directory.Delete(root, recursive: true); }
    }

    /// <summary>
    /// Returns true so that it can stand in the filter's condition and release the bundle just
    /// probed.
    /// </summary>
    private static bool Unload(AssetBundle b)
    {
        b.Unload(false);
        return true;
    }
}
