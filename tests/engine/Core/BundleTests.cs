/*
 * Covers bundles from writing to unloading: BundleWriter builds the archive in memory,
 * AssetBundle.LoadFromMemory opens it, and LoadAsset decodes one asset by name and kind. Sample
 * supplies a well-formed bundle with linked assets, while Zip and ZipSizes make archives the
 * writer would not produce. An unusable archive gives null, but a damaged asset inside a usable
 * one throws when it is asked for. Loaded bundles can be found by name through a static lookup
 * until they are unloaded, so the tests that use the lookup give their bundles names of their own.
 */
using System.Collections;
using System.IO.Compression;
using System.Numerics;
using System.Text;
using TestSupport;

namespace Engine.Tests;

public class BundleTests
{
    /// <summary>
    /// Holds linked assets: the sprites cut areas out of the texture "atlas", and the controller
    /// names two of the sprites. Letter case is mixed, and one sprite shares the name "atlas" with
    /// the texture, so lookups must go by kind as well as by name.
    /// </summary>
    private static byte[] Sample(string name = "ui3")
    {
        var w = new BundleWriter(name)
            .AddTexture(AssetTests.Checker(8, 8, "atlas"))
            .AddSprite("Icon_B", "atlas", new Rect(0, 0, 4, 4))
            .AddSprite("icon_a", "atlas", new Rect(4, 4, 4, 4), new Vector2(0, 1), new Vector4(1, 1, 1, 1))
            .AddSprite("atlas", "atlas", new Rect(0, 0, 8, 8))
            .AddText("Readme", "héllo")
            .AddBytes("blob", [1, 2, 3])
            .AddAudio("click", AssetTests.Wav(1, 8000, 8, 800));
        var controller = Encoding.UTF8.GetBytes("""{"name":"walk","states":[{"name":"Base Layer.Walk","fps":8,"frames":["icon_a","Icon_B"]}]}""");
        w.AddController("walk", controller);
        return w.ToBytes();
    }

    [Fact]
    public void AssetsLoadByCaseInsensitiveNameAndKind_SpritesInManifestOrder()
    {
        var b = AssetBundle.LoadFromMemory(Sample())!;
        Assert.Equal("ui3", b.Name);
        Assert.True(b.Contains("ICON_A"));
        // Eight assets give seven names, since the texture and the sprite called "atlas" are
        // listed once, at the place of the first.
        Assert.Equal(["atlas", "Icon_B", "icon_a", "Readme", "blob", "click", "walk"], b.GetAllAssetNames());
        // The order is that of the AddSprite calls, not alphabetical.
        Assert.Equal(["Icon_B", "icon_a", "atlas"], b.LoadAllAssets<Sprite>().Select(s => s.Name));

        var sprite = b.LoadAsset<Sprite>("Icon_A")!;
        // Loading again under another case returns the same object, so sprites, textures and
        // controllers can be compared by reference.
        Assert.Same(sprite, b.LoadAsset<Sprite>("icon_a"));
        Assert.Same(b.LoadAsset<Texture2D>("ATLAS"), sprite.Texture);
        Assert.Equal(new Vector2(0, 1), sprite.Pivot);
        Assert.Equal(new Vector4(1, 1, 1, 1), sprite.Border);
        Assert.Equal(AssetTests.Checker(8, 8).GetPixels32(), sprite.Texture.GetPixels32());
        Assert.NotSame(b.LoadAsset<Sprite>("atlas"), b.LoadAsset<Texture2D>("atlas") as Asset);

        Assert.Equal("héllo", b.LoadAsset<TextAsset>("readme")!.Text);
        Assert.Equal([1, 2, 3], b.LoadAsset<TextAsset>("blob")!.Bytes);
        // 800 samples at 8000 per second last 0.1 s.
        Assert.Equal(0.1f, b.LoadAsset<AudioClip>("click")!.Length, 4);
        var walk = b.LoadAsset<AnimatorController>("walk")!;
        // "icon_a" is first in the frame list of the controller, so frame 0 must be the very
        // sprite loaded above, not a second copy.
        Assert.Same(sprite, walk.FindState("Base Layer.Walk")!.Frames[0]);
        // The name exists, but as text; a wrong kind gives null just as an unknown name does.
        Assert.Null(b.LoadAsset<Texture2D>("readme"));
        Assert.Null(b.LoadAsset<Sprite>("nothing"));
    }

    [Fact]
    public void TheWriterIsDeterministic()
    {
        // Two separate writers must agree byte for byte, so nothing that varies between runs, such
        // as the current time, may reach the output.
        Assert.Equal(Sample(), Sample());
    }

    [Fact]
    public void BytesThatAreNotABundleGiveNull()
    {
        Assert.Null(AssetBundle.LoadFromMemory([]));
        Assert.Null(AssetBundle.LoadFromMemory(null));
        Assert.Null(AssetBundle.LoadFromMemory(Encoding.UTF8.GetBytes(new string('x', 100))));
        var good = Sample();
        // A zip keeps its directory at the end, so the first half of a good bundle cannot be
        // opened.
        Assert.Null(AssetBundle.LoadFromMemory(good[..(good.Length / 2)]));

        // A zip without a manifest, and one whose manifest names a missing file.
        Assert.Null(AssetBundle.LoadFromMemory(Zip(("other.txt", "x"))));
        Assert.Null(AssetBundle.LoadFromMemory(Zip((AssetBundle.ManifestName,
            """{"format":1,"name":"b","assets":[{"name":"t","kind":"text","file":"missing"}]}"""))));
        // The archive and its manifest are well formed here; only the format number is unknown,
        // and that is enough for null.
        Assert.Null(AssetBundle.LoadFromMemory(Zip((AssetBundle.ManifestName, """{"format":99,"name":"b","assets":[]}"""))));
    }

    [Fact]
    public void ADamagedAssetIsAClearErrorAndTheRestStillLoads()
    {
        // The manifest is valid and both files exist, but the content of "p.png" is no image.
        var bytes = Zip(
            (AssetBundle.ManifestName, """{"format":1,"name":"b","assets":[{"name":"pic","kind":"texture","file":"p.png"},{"name":"t","kind":"text","file":"t.txt"}]}"""),
            ("p.png", "not a png"), ("t.txt", "fine"));
        // Opening succeeds because the picture is not decoded until LoadAsset asks for it; that is
        // why the text beside it stays usable.
        var b = AssetBundle.LoadFromMemory(bytes)!;
        var e = Assert.Throws<InvalidDataException>(() => b.LoadAsset<Texture2D>("pic"));
        Assert.Contains("pic", e.Message);
        Assert.Equal("fine", b.LoadAsset<TextAsset>("t")!.Text);
    }

    /// <summary>
    /// The numbers are exact byte counts: 3 GiB is 3221225472, one byte over 64 MiB is 67108865,
    /// 256 MiB is 268435456 and 5 MiB is 5242880. Changing a bound of AssetBundle means changing
    /// these texts too.
    /// </summary>
    public static TheoryData<string, string> Oversized => new()
    {
        { "an entry declaring 3 GiB", "declares 3221225472 bytes" },
        { "an entry inflating past the entry bound", "declares 67108865 bytes" },
        { "entries declaring more than the bundle bound together", "more than 268435456 bytes together" },
        { "a manifest declaring 5 MiB", "its manifest declares 5242880 bytes" },
    };

    [Theory]
    [MemberData(nameof(Oversized))]
    public void ABundleLargerThanItsBoundsIsRefusedBeforeAnythingIsInflated(string bundle, string problem)
    {
        // ZipSizes.Declaring changes the size an entry claims, so huge claims need only a few real
        // bytes; the second arm alone holds real data, 64 MiB and one byte of zeros. In the third
        // arm the inner Aggregate builds five small entries and the outer one makes each claim 60
        // MiB. Each stays under the entry bound, but 5 x 60 = 300 MiB passes the 256 MiB for the
        // bundle, where four entries (240 MiB) would not.
        var bytes = bundle switch
        {
            "an entry declaring 3 GiB" =>
                ZipSizes.Declaring(new BundleWriter("b").AddBytes("big", [1, 2, 3]).ToBytes(), "files/00000.bytes", 3u << 30),
            "an entry inflating past the entry bound" =>
                new BundleWriter("b").AddBytes("big", new byte[AssetBundle.MaxEntryBytes + 1]).ToBytes(),
            "entries declaring more than the bundle bound together" =>
                Enumerable.Range(0, 5).Aggregate(
                    Enumerable.Range(0, 5).Aggregate(new BundleWriter("b"), (w, i) => w.AddBytes("p" + i, [1])).ToBytes(),
                    (zip, i) => ZipSizes.Declaring(zip, $"files/{i:D5}.bytes", 60u << 20)),
            _ => ZipSizes.Declaring(new BundleWriter("b").AddText("t", "x").ToBytes(), AssetBundle.ManifestName, 5u << 20),
        };

        Assert.Null(AssetBundle.LoadFromMemory(bytes, out var why));
        Assert.Contains(problem, why);
        // The reason must stay on a single line.
        Assert.DoesNotContain('\n', why!);
        Assert.Null(AssetBundle.LoadFromMemory(bytes));
    }

    [Fact]
    public void AnEntryIsNeverReadPastTheSizeItDeclares()
    {
        // The entry claims 5 bytes but inflates to more. Reading stops at the claim, so the text
        // is the first five characters and the load still succeeds.
        var bytes = ZipSizes.Declaring(new BundleWriter("b").AddText("t", "hello, longer than declared").ToBytes(), "files/00000.txt", 5);
        Assert.Equal("hello", AssetBundle.LoadFromMemory(bytes)!.LoadAsset<TextAsset>("t")!.Text);
    }

    /// <summary>
    /// Writes the given names and texts as they are, without the checks of BundleWriter, so a
    /// manifest can be absent or wrong.
    /// </summary>
    private static byte[] Zip(params (string Name, string Text)[] files)
    {
        using var m = new MemoryStream();
        // The archive writes its directory when disposed, so this block must end before ToArray.
        // The last argument leaves the stream open for that call.
        using (var z = new ZipArchive(m, ZipArchiveMode.Create, true))
            foreach (var (name, text) in files)
            {
                // In create mode a zip archive allows one open entry at a time, so the stream is
                // closed before the next entry begins.
                using var s = z.CreateEntry(name).Open();
                s.Write(Encoding.UTF8.GetBytes(text));
            }
        return m.ToArray();
    }

    [Fact]
    public void UnloadingKeepsObjectsMadeUnlessAskedToDropThem()
    {
        var b = AssetBundle.LoadFromMemory(Sample("keep"))!;
        var sprite = b.LoadAsset<Sprite>("icon_a")!;
        // The lookup ignores case, like asset names.
        Assert.Same(b, AssetBundle.FindLoaded("KEEP"));
        b.Unload(false);
        Assert.Null(AssetBundle.FindLoaded("keep"));
        // Unload(false) closes the bundle only: the sprite and its texture go on working, while
        // new loads throw, even for an asset that was loaded before.
        Assert.False(sprite.IsUnloaded);
        Assert.Equal(8, sprite.Texture.Width);
        Assert.Throws<InvalidOperationException>(() => b.LoadAsset<Sprite>("icon_a"));
        Assert.Throws<InvalidOperationException>(() => b.LoadAssetAsync<Sprite>("icon_a"));

        var c = AssetBundle.LoadFromMemory(Sample("drop"))!;
        var tex = c.LoadAsset<Texture2D>("atlas")!;
        // The version is kept before the unload because dropping a texture must also raise it, so
        // code that compares versions can notice the change.
        var v = tex.Version;
        c.Unload(true);
        Assert.True(tex.IsUnloaded);
        Assert.True(tex.Version > v);
    }

    private sealed class Loader : Behaviour
    {
        public Sprite? Got;
        /// <summary>
        /// -1 stands for "not resumed yet"; it cannot be mistaken for a frame count.
        /// </summary>
        public int ResumedAt = -1;

        /// <summary>
        /// Waits on the request and records the result and the frame in which the routine went on.
        /// The fields stay untouched until then, which lets the test tell a pending load from a
        /// finished one.
        /// </summary>
        public IEnumerator Load(AssetBundle b, string name)
        {
            var request = b.LoadAssetAsync<Sprite>(name);
            yield return request;
            Got = request.Asset;
            ResumedAt = World.Time.FrameCount;
        }
    }

    [Fact]
    public void AnAsyncLoadCompletesOnTheNextFrameOfTheRoutineThatWaits()
    {
        var t = new TestWorld();
        var b = AssetBundle.LoadFromMemory(Sample("async"))!;
        var loader = t.Make().AddComponent<Loader>();
        loader.StartRoutine(loader.Load(b, "ICON_B"));
        // StartRoutine runs the routine only to its yield, so nothing is recorded before the first
        // step.
        Assert.Equal(-1, loader.ResumedAt);
        t.Step();
        Assert.Equal(1, loader.ResumedAt);
        Assert.Same(b.LoadAsset<Sprite>("icon_b"), loader.Got);

        // A name that is not in the bundle completes too, with null, and takes the same one frame:
        // started after frame 1, it resumes in frame 2.
        var missing = t.Make().AddComponent<Loader>();
        missing.StartRoutine(missing.Load(b, "none"));
        t.Step();
        Assert.Null(missing.Got);
        Assert.Equal(2, missing.ResumedAt);
    }

    [Fact]
    public void TheWriterRefusesWhatCouldNotBeLoaded()
    {
        // Content that can be judged alone is refused by the Add call itself.
        Assert.Throws<ArgumentException>(() => new BundleWriter("b").AddTexture("t", [1, 2, 3]));
        Assert.Throws<ArgumentException>(() => new BundleWriter("b").AddAudio("a", [1, 2, 3]));
        Assert.Throws<FormatException>(() => new BundleWriter("b").AddTemplate("t", "{}"u8.ToArray()));
        // Names that differ only in case would be the same asset when loading, so the second is
        // refused.
        Assert.Throws<ArgumentException>(() => new BundleWriter("b").AddText("x", "1").AddText("X", "2"));
        // References to other assets are checked in ToBytes, so an asset may name one that is
        // added after it.
        Assert.Throws<InvalidOperationException>(() => new BundleWriter("b").AddSprite("s", "nope", new Rect(0, 0, 1, 1)).ToBytes());
        Assert.Throws<FormatException>(() => new BundleWriter("b")
            .AddController("c", """{"states":[{"name":"S","frames":["missing"]}]}"""u8.ToArray()).ToBytes());
    }
}
