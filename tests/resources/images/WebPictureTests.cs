/*
 * Checks how pictures asked for by folder and name reach an image widget from a folder's bundle,
 * the store or a web server. A test first builds the fixture with the store's rows, then starts
 * loopback servers, registers the bodies they answer with and passes their base addresses to
 * f.Images. The requests end in a callback with a success flag, which the tests collect while they
 * run frames. The results are then read from the widget's sprite, the paths the server recorded,
 * the log and the rows of the store. A callback can precede the store's write, so tests settle the
 * fixture before they look at stored rows.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using Engine;
using TestSupport;
using static Resources.Tests.Images.Pictures;

namespace Resources.Tests.Images;

public sealed class WebPictureTests : IDisposable
{
    /// <summary>
    /// Disposed from front to back. The fixture goes in at the front and servers at the end, so the
    /// fixture is gone before the servers it may still be asking.
    /// </summary>
    private readonly List<IDisposable> owned = new();
    /// <summary>
    /// Null until Fixture has run, so a test has to call that before it touches f or
    /// UntilDownloaded.
    /// </summary>
    private ImageFixture f = null!;

    public void Dispose()
    {
        foreach (var d in owned) d.Dispose();
    }

    private ImageFixture Fixture(params (string Key, byte[] Value)[] rows)
    {
        f = new ImageFixture(rows);
        owned.Insert(0, f);
        return f;
    }

    /// <summary>
    /// Paths given to On are relative to the "/pics/" prefix, while Requested lists them with it:
    /// "android/f/p.png" is recorded as "/pics/android/f/p.png".
    /// </summary>
    private LoopbackHttp Server()
    {
        var s = new LoopbackHttp("/pics/");
        owned.Add(s);
        return s;
    }

    /// <summary>Runs frames until <paramref name="done"/>, giving the loopback server real time between frames.</summary>
    private void UntilDownloaded(Func<bool> done)
    {
        // At most 3000 rounds with 2 ms of sleep, so a missing answer fails after some six seconds
        // or more. The condition is evaluated repeatedly and once more after the loop, so it must
        // not change anything.
        for (var i = 0; i < 3000 && !done(); i++)
        {
            f.Frames(1);
            Thread.Sleep(2);
        }
        Assert.True(done(), "the picture did not arrive");
    }

    /// <summary>
    /// Six different pixels in an uneven 3 by 2 shape, so that flipped rows, swapped axes or
    /// swapped colour channels all change the result. The odd width also makes the BMP rows need
    /// padding.
    /// </summary>
    private static Texture2D Checker()
    {
        var t = new Texture2D(3, 2);
        t.SetPixel32(0, 0, Red);
        t.SetPixel32(1, 0, Green);
        t.SetPixel32(2, 0, Blue);
        t.SetPixel32(0, 1, Yellow);
        t.SetPixel32(1, 1, new Color32(10, 20, 30, 255));
        t.SetPixel32(2, 1, new Color32(200, 100, 50, 255));
        return t;
    }

    /// <summary>A 24-bit BMP of the texture: a picture the engine reads that is not a PNG.</summary>
    private static byte[] Bmp(Texture2D t)
    {
        // BMP rows are padded to a multiple of four bytes: a width of 3 gives 9 bytes of colour
        // and a stride of 12.
        var stride = (t.Width * 3 + 3) & ~3;
        // The pixels follow a 14-byte file header and a 40-byte info header. For the 3 by 2
        // picture that makes 54 + 2 * 12 = 78 bytes.
        var bytes = new byte[54 + stride * t.Height];
        bytes[0] = (byte)'B';
        bytes[1] = (byte)'M';
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(2), bytes.Length);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(10), 54);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(14), 40);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(18), t.Width);
        // A positive height means that the rows are stored bottom up, so row 0 of the texture,
        // written first, is the bottom row.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(22), t.Height);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(26), 1);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(28), 24);
        for (var y = 0; y < t.Height; y++)
            for (var x = 0; x < t.Width; x++)
            {
                var c = t.GetPixel32(x, y);
                // Pixel (2, 1) of the 3 by 2 picture lands at 54 + 12 + 6 = 72.
                var o = 54 + y * stride + x * 3;
                // The format wants blue, green, red. Alpha is not written, so only an opaque
                // picture comes back unchanged.
                bytes[o] = c.B;
                bytes[o + 1] = c.G;
                bytes[o + 2] = c.R;
            }
        return bytes;
    }

    /// <summary>
    /// Looks at the signature first, because FromPng alone would not prove the stored format.
    /// Pixels are compared instead of bytes, since two encodings of one picture may differ.
    /// </summary>
    private static void AssertSamePixels(Texture2D expected, byte[] png)
    {
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], png[..4]);
        var back = Texture2D.FromPng(png)!;
        Assert.Equal(expected.GetPixels32(), back.GetPixels32());
    }

    [Fact]
    public void PicturesComeFromTheFoldersBundleThenTheStoreThenTheWeb()
    {
        // One picture per source, each in its own colour: red only in the bundle, green only as a
        // row of the store, and "fresh" in neither, so that it has to come from the web.
        Fixture(("heroes", Bundle("heroes", ("inbundle", Red))), ("stored", Png(Green)));
        var server = Server();
        server.On("android/heroes/fresh.png", Png(Blue));
        f.Images.SetWebUrl(server.Base);
        var flags = new List<(string, bool)>();
        var w = Enumerable.Range(0, 4).Select(i => Widget(f.World, "w" + i)).ToArray();

        f.Images.LoadWebImgae("inbundle", w[0], "Heroes", ok => flags.Add(("inbundle", ok)));
        f.Images.LoadWebImgae("stored", w[1], "HEROES", ok => flags.Add(("stored", ok)));
        f.Images.LoadWebImgae("fresh", w[2], "Heroes", ok => flags.Add(("fresh", ok)));
        UntilDownloaded(() => flags.Count == 3);

        // The list is compared in order, so the answers must also come in the order of the
        // requests.
        Assert.Equal([("inbundle", true), ("stored", true), ("fresh", true)], flags);
        Assert.Equal([Red, Green, Blue], w[..3].Select(i => ColorOf(i.Sprite)));
        Assert.Equal(1, f.LogCount("本地加载inbundle成功"));
        Assert.Equal(1, f.LogCount("Load webpic storedby db"));
        // A single request shows that the first two pictures did not touch the web. The folder
        // "Heroes" appears in lower case in the path.
        Assert.Equal(["/pics/android/heroes/fresh.png"], server.Requested);
        Assert.Equal(Vector2.Zero, w[2].Sprite!.Pivot);

        // Decoded in this run: known at once, without the store or the web.
        f.Images.LoadWebImgae("fresh", w[3], "heroes", ok => flags.Add(("again", ok)));
        // No frame has run since the call, so the callback must have been made inside
        // LoadWebImgae.
        Assert.Equal(("again", true), flags[^1]);
        // The sprite object itself is shared between widgets, even though the folder was written
        // "Heroes" in one request and "heroes" in the other.
        Assert.Same(w[2].Sprite, w[3].Sprite);
        Assert.Single(server.Requested);
    }

    [Fact]
    public void AFailingBaseAddressFallsThroughToTheNextAndThePictureIsKeptAsPng()
    {
        Fixture();
        var broken = Server();
        var good = Server();
        var picture = Checker();
        good.On("android/f/p.png", picture.EncodeToPng());
        // Addresses are tried in the order they were set. Nothing is registered on broken, so it
        // fails first and good answers. Setting broken a second time must not lead to another
        // request to it.
        f.Images.SetWebUrl(broken.Base);
        f.Images.SetWebUrl(good.Base);
        f.Images.SetWebUrl(broken.Base);
        var image = Widget(f.World);
        bool? flag = null;

        f.Images.LoadWebImgae("p", image, "F", ok => flag = ok);
        UntilDownloaded(() => flag is not null);
        f.Settle();

        Assert.True(flag);
        Assert.Equal(["/pics/android/f/p.png"], broken.Requested);
        Assert.Single(good.Requested);
        Assert.Equal(1, f.LogCount(broken.Base + "android/f/p download"));
        // The failure message has spaces around the slash and the start message has none. That
        // keeps the fragment "android/f/p download" from also counting the "downloadfail" line.
        Assert.Equal(1, f.LogCount(broken.Base + "android/f / p downloadfail"));
        Assert.Equal(1, f.LogCount(good.Base + "android/f/p download"));
        Assert.Equal(new Rect(0, 0, 3, 2), image.Sprite!.Rect);
        var rows = f.Store.Rows();
        AssertSamePixels(picture, rows["p"]);
        // The history is one row of text in which a comma follows each name, the last one
        // included.
        Assert.Equal("p,", Encoding.UTF8.GetString(rows["downloadhistory"]));
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/")]
    [InlineData("file:///tmp/")]
    public void ABaseAddressThatIsNotHttpFailsLikeAnyDownloadAndTheNextIsTried(string address)
    {
        Fixture();
        var good = Server();
        good.On("android/f/p.png", Checker().EncodeToPng());
        f.Images.SetWebUrl(address);
        var flags = new List<bool>();

        f.Images.LoadWebImgae("p", Widget(f.World), "f", flags.Add);
        UntilDownloaded(() => flags.Count == 1);
        // The refused address stays in the list. The second request tries it again before it
        // reaches the good server, which is why the two log counts below are 2.
        f.Images.SetWebUrl(good.Base);
        f.Images.LoadWebImgae("p", Widget(f.World), "f", flags.Add);
        UntilDownloaded(() => flags.Count == 2);

        Assert.Equal([false, true], flags);
        Assert.Equal(2, f.LogCount(address + "android/f / p downloadfail"));
        Assert.Equal(2, f.LogCount("unsupported address (only http and https are fetched)"));
        // Lines of a stack trace contain "   at ", so this requires the refusal to be reported as
        // a plain message and not as a dumped exception.
        Assert.DoesNotContain(f.World.Console.Recent(), l => l.Text.Contains("   at ", StringComparison.Ordinal));
    }

    [Fact]
    public void ABodyThatIsNoPictureCountsAsAFailureAndOtherPicturesAreStoredAsPng()
    {
        Fixture();
        var html = Server();
        var bmp = Server();
        var picture = Checker();
        // The server does deliver this body, so the failure must come from decoding it and not
        // from the transfer.
        html.On("android/f/p.png", "<html>not a picture</html>"u8.ToArray());
        bmp.On("android/f/p.png", Bmp(picture));
        f.Images.SetWebUrl(html.Base);
        f.Images.SetWebUrl(bmp.Base);
        bool? flag = null;

        f.Images.LoadWebImgae("p", Widget(f.World), "f", ok => flag = ok);
        UntilDownloaded(() => flag is not null);
        f.Settle();

        Assert.True(flag);
        Assert.Equal(1, f.LogCount(html.Base + "android/f / p downloadfail"));
        // The server sent a BMP, so the stored bytes must have been encoded again as PNG.
        AssertSamePixels(picture, f.Store.Rows()["p"]);
    }

    [Fact]
    public void TwoWidgetsAskingForOneNewPictureCauseOneDownload()
    {
        Fixture();
        var server = Server();
        server.On("android/f/p.png", Png(Blue));
        f.Images.SetWebUrl(server.Base);
        var a = Widget(f.World, "a");
        var b = Widget(f.World, "b");
        var flags = new List<bool>();

        // Both requests are made before any frame runs, so the second finds the first still under
        // way. It has to wait for that result, yet get its own callback.
        f.Images.LoadWebImgae("p", a, "f", flags.Add);
        f.Images.LoadWebImgae("p", b, "f", flags.Add);
        UntilDownloaded(() => flags.Count == 2);

        Assert.Equal([true, true], flags);
        Assert.Single(server.Requested);
        Assert.Same(a.Sprite, b.Sprite);
        Assert.Equal(Blue, ColorOf(b.Sprite));
    }

    [Fact]
    public void WithoutABaseAddressTheRequestFails()
    {
        Fixture();
        bool? flag = null;
        f.Images.LoadWebImgae("p", Widget(f.World), "f", ok => flag = ok);
        UntilDownloaded(() => flag is not null);
        Assert.False(flag);
        // With no address set there is no download to wait for, but the caller is still answered,
        // with false, and the failure is logged.
        Assert.Equal(1, f.LogCount("p.png downloadfail"));
    }

    [Fact]
    public void EmptyNamesCallBackTrueAndShowNothing()
    {
        Fixture();
        var flags = new List<bool>();
        var image = Widget(f.World);
        f.Images.LoadWebImgae("", image, "f", flags.Add);
        f.Images.LoadWebImgae("p", image, null, flags.Add);
        // Checked without running a frame, so the answer is immediate. True therefore does not
        // promise a sprite: an empty name or a null folder gives true and leaves the widget as it
        // was.
        Assert.Equal([true, true], flags);
        Assert.Null(image.Sprite);
    }

    [Fact]
    public void TheHistoryQueuesOnlyMissingBackgroundPicturesAndKeepsEveryName()
    {
        // The empty entry between the two commas must be skipped when the row is read.
        Fixture(("downloadhistory", "a,,b,"u8.ToArray()));
        var server = Server();
        server.On("android/f/c.png", Png(Red));
        f.Images.SetWebUrl(server.Base);
        // "a" and "b" are already in the history and "c" is queued twice, so exactly one download
        // is expected.
        foreach (var name in new[] { "a", "b", "c", "c" }) f.Images.AddPicToDown("f", name);

        f.Images.LoadDownLoadHistory();
        // The stored row supplies two names; the count reaches 3 when "c" has been downloaded and
        // recorded.
        UntilDownloaded(() => f.Images.DownLoadHistory.Count == 3);
        f.Settle();

        Assert.Equal(1, f.LogCount("WebPic 下载历史 加载完毕"));
        Assert.Equal(1, f.LogCount("Need Down load c"));
        Assert.Equal(0, f.LogCount("Need Down load a"));
        Assert.Equal(["/pics/android/f/c.png"], server.Requested);
        // The row is written back without the empty entry: "a,,b," plus "c" becomes "a,b,c,".
        Assert.Equal("a,b,c,", Encoding.UTF8.GetString(f.Store.Rows()["downloadhistory"]));
    }

    [Fact]
    public void ADownloadBeforeTheHistoryWasReadKeepsTheStoredNames()
    {
        // LoadDownLoadHistory is not called here. Recording "new" must still take in the stored
        // row, or writing the history would wipe out "old".
        Fixture(("downloadhistory", "old,"u8.ToArray()));
        var server = Server();
        server.On("android/f/new.png", Png(Red));
        f.Images.SetWebUrl(server.Base);
        bool? flag = null;

        f.Images.LoadWebImgae("new", Widget(f.World), "f", ok => flag = ok);
        UntilDownloaded(() => flag is not null);
        f.Settle();

        Assert.Equal("old,new,", Encoding.UTF8.GetString(f.Store.Rows()["downloadhistory"]));
        Assert.Equal(["old", "new"], f.Images.DownLoadHistory);
    }

    [Fact]
    public void AStoredPictureThatDoesNotDecodeIsDroppedAndDownloadedOnTheNextRequest()
    {
        // A picture cut short: it still begins as a PNG (bytes that do not are no picture, and are never dropped).
        Fixture(("bad", Png(Red)[..24]));
        var server = Server();
        server.On("android/f/bad.png", Png(Green));
        f.Images.SetWebUrl(server.Base);
        var flags = new List<bool>();
        var image = Widget(f.World);

        f.Images.LoadWebImgae("bad", image, "f", flags.Add);
        f.Until(() => flags.Count == 1);
        f.Settle();
        // The request that meets the damaged row ends with false and does not go on to the web. It
        // only removes the row, which clears the way for the next request.
        Assert.Equal([false], flags);
        Assert.False(f.Store.Rows().ContainsKey("bad"));
        Assert.Empty(server.Requested);

        f.Images.LoadWebImgae("bad", image, "f", flags.Add);
        UntilDownloaded(() => flags.Count == 2);
        f.Settle();
        Assert.Equal([false, true], flags);
        Assert.Equal(Green, ColorOf(image.Sprite));
        Assert.NotNull(Texture2D.FromPng(f.Store.Rows()["bad"]));
    }

    /// <summary>
    /// Pairs of the name asked for and the key the store holds it under. "LUA" with "lua" shows
    /// that the clash is found regardless of case.
    /// </summary>
    public static TheoryData<string, string> HeldForSomethingElse => new()
    {
        { "lua", "lua" }, { "LUA", "lua" }, { "ui3", "ui3" }, { "panel_main", "panel_main" }, { "loading", "loading" }, { "note", "note" },
    };

    /// <summary>
    /// A web picture named like a bundle, a panel, music or a record of the scripts: the store keeps what it holds,
    /// nothing is downloaded, and a picture that arrives anyway is not stored over it.
    /// </summary>
    [Theory]
    [MemberData(nameof(HeldForSomethingElse))]
    public void AWebPictureNeverReplacesWhatTheStoreHoldsForSomethingElse(string name, string key)
    {
        byte[][] held = [Bundle("lua", ("x", Red)), Bundle("ui3", ("x", Red)), Bundle("panel_main", ("x", Red)), Bundle("loading", ("x", Red)), "a note of the scripts"u8.ToArray()];
        Fixture(("lua", held[0]), ("ui3", held[1]), ("panel_main", held[2]), ("loading", held[3]), ("note", held[4]));
        var server = Server();
        // The server could deliver the picture, so an empty request list proves that the download
        // was not attempted.
        server.On($"android/f/{name}.png", Png(Green));
        f.Images.SetWebUrl(server.Base);
        var flags = new List<bool>();

        f.Images.LoadWebImgae(name, Widget(f.World), "f", flags.Add);
        f.Until(() => flags.Count == 1);
        // Asked twice because a damaged picture is dropped on the first failure. These rows must
        // survive it, so the second request has to fail in the same way.
        f.Images.LoadWebImgae(name, Widget(f.World), "f", flags.Add);
        f.Until(() => flags.Count == 2);
        f.Settle();

        Assert.Equal([false, false], flags);
        Assert.Empty(server.Requested);
        var before = new Dictionary<string, byte[]> { ["lua"] = held[0], ["ui3"] = held[1], ["panel_main"] = held[2], ["loading"] = held[3], ["note"] = held[4] };
        Assert.Equal(before[key], f.Store.Rows()[key]);
        Assert.Equal(2, f.LogCount($"the store holds \"{name}\" for something else"));

        // A download that lands after all (the bundle came while the picture was on its way) is not stored over it.
        var written = new List<bool>();
        // Goes to the store directly, past the check in f.Images, so the store must refuse the
        // write by itself and answer with false.
        f.Db.SetPicture(name, Png(Blue), d => written.Add(d.bSucces));
        f.Until(() => written.Count == 1);
        Assert.Equal([false], written);
        Assert.Equal(before[key], f.Store.Rows()[key]);
    }

    /// <summary>
    /// A comma separates names in the history, so "a,b" would be read back as two pictures.
    /// "DownloadHistory" differs from the stored key in case and is refused all the same.
    /// </summary>
    [Theory]
    [InlineData("a,b")]
    [InlineData("userdata")]
    [InlineData("DownloadHistory")]
    [InlineData("kx_local_version")]
    public void NamesTheHistoryCannotHoldOrThatAreRecordsOfTheStoreAreRefused(string name)
    {
        Fixture(("userdata", "me,,1"u8.ToArray()));
        var server = Server();
        f.Images.SetWebUrl(server.Base);
        var flags = new List<bool>();

        f.Images.LoadWebImgae(name, Widget(f.World), "f", flags.Add);
        f.Images.AddPicToDown("f", name);
        f.Images.LoadDownLoadHistory();
        f.Settle();
        // Gives the background queue time to start a download, so that the empty request list
        // below means something.
        f.Frames(60);

        Assert.Equal([false], flags);
        Assert.Empty(server.Requested);
        Assert.Equal("me,,1", Encoding.UTF8.GetString(f.Store.Rows()["userdata"]));
        Assert.Empty(f.Images.DownLoadOnBack);
    }

    [Fact]
    public void NamesAndFoldersAreEscapedAsPathSegments()
    {
        Fixture();
        var server = Server();
        // The slash in the name becomes %2F, so the leading dots cannot climb out of the folder.
        // Unescaped, "#" and "?" would end the path and start a fragment or a query.
        server.On("android/my%20folder/..%2Fx%20y%23%3F.png", Png(Red));
        f.Images.SetWebUrl(server.Base);
        bool? flag = null;

        f.Images.LoadWebImgae("../x y#?", Widget(f.World), "My Folder", ok => flag = ok);
        UntilDownloaded(() => flag is not null);

        Assert.True(flag);
        Assert.Equal(["/pics/android/my%20folder/..%2Fx%20y%23%3F.png"], server.Requested);
    }
}
