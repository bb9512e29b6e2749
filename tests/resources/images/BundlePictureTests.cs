/*
 * Checks how the image manager loads sprites and textures from stored bundles, puts them on
 * widgets and materials, and lets them go again. Requests go through the fixture's store, so a
 * test asks, runs frames with Until or Settle, then asserts; an assertion made with no frame in
 * between proves that the answer came inside the call itself. Sprites are solid colours, so the
 * colour on a widget tells which bundle supplied it. Callbacks are counted through the shared
 * calls list or a local counter, and xUnit builds a new instance, and so a new store, for each
 * test.
 */
using System.Numerics;
using Engine;
using static Resources.Tests.Images.Pictures;

namespace Resources.Tests.Images;

public sealed class BundlePictureTests : IDisposable
{
    /// <summary>
    /// The sprite name "a" is in three bundles under three colours, which lets a test tell pics
    /// (red), other (blue) and ui3 (yellow) apart by the sprite shown. "shared" exists only in ui3,
    /// so seeing it proves that the atlas was used.
    /// </summary>
    private readonly ImageFixture f = new(
        ("pics", Bundle("pics", ("a", Red), ("b", Green))),
        ("other", Bundle("other", ("a", Blue), ("c", Yellow))),
        ("ui3", Bundle("ui3", ("shared", Yellow), ("a", Yellow))),
        ("tex", TextureBundle("tex", ("t1", Red), ("t2", Green))),
        ("solo", TextureBundle("solo", ("solo", Blue))));

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Holds the argument array each LoadImage2 callback received: the count says how many
    /// callbacks ran, and an entry can be compared by reference with the array passed in.
    /// </summary>
    private List<object?[]> calls = new();

    /// <summary>
    /// Only starts the load. A picture not yet known needs frames before its callback lands in
    /// calls; null args become an empty array.
    /// </summary>
    private void Load2(string? ab, string? pic, Image? image, object?[]? args = null) =>
        f.Images.LoadImage2(ab, pic, image, a => calls.Add(a), args ?? []);

    /// <summary>
    /// The first four rows spoil one name each while the widget is valid; the last has good names
    /// and no widget, so each guard is tested alone.
    /// </summary>
    [Theory]
    [InlineData("", "a", true)]
    [InlineData(null, "a", true)]
    [InlineData("pics", "", true)]
    [InlineData("pics", null, true)]
    [InlineData("pics", "a", false)]
    public void LoadImage2NeverCallsBackForEmptyNamesOrNoWidget(string? ab, string? pic, bool withWidget)
    {
        Load2(ab, pic, withWidget ? Widget(f.World) : null);
        // Without this wait the empty list would prove nothing, because a late callback could
        // still be queued in the store.
        f.Settle();
        Assert.Empty(calls);
    }

    [Fact]
    public void LoadImage2ForAWidgetDestroyedWhileTheBundleLoadsNeverCallsBack()
    {
        var image = Widget(f.World);
        Load2("pics", "a", image);
        // Destroyed before any frame has run, so the request is still unanswered when the widget
        // goes.
        f.World.DestroyImmediate(image.GameObject);
        f.Settle();
        Assert.Empty(calls);
        // The bundle's pictures are not registered either, unlike a request whose widget lives but
        // whose picture is missing.
        Assert.Null(f.Images.GetPic("pics", "a"));
    }

    [Fact]
    public void LoadImage2CallsBackLaterForANewPictureAndAtOnceForAKnownOne()
    {
        var first = Widget(f.World, "first");
        var args = new object?[] { "x", 1.0 };
        Load2("pics", "a", first, args);
        // No frame has run since the request, so a callback here would mean it was made
        // synchronously.
        Assert.Empty(calls);

        f.Until(() => calls.Count == 1);
        // Same, not Equal: the caller's own array must come back, not a copy with equal contents.
        Assert.Same(args, calls[0]);
        Assert.True(first.Enabled);
        Assert.Equal(Red, ColorOf(first.Sprite));

        // The whole bundle was registered: its other picture is known at once.
        var second = Widget(f.World, "second");
        // Switched off first, so that the later check shows the load itself enables the widget.
        second.Enabled = false;
        Load2("pics", "b", second);
        Assert.Equal(2, calls.Count);
        Assert.True(second.Enabled);
        Assert.Equal(Green, ColorOf(second.Sprite));
        // Gives a second, delayed callback the chance to appear; the count must stay at 2.
        f.Settle();
        Assert.Equal(2, calls.Count);
    }

    [Fact]
    public void TheSameSpriteNameInTwoBundlesGivesTwoSpritesOnOneWidget()
    {
        var image = Widget(f.World);
        Load2("pics", "a", image);
        f.Until(() => calls.Count == 1);
        Assert.Equal(Red, ColorOf(image.Sprite));

        Load2("other", "a", image);
        f.Until(() => calls.Count == 2);
        Assert.Equal(Blue, ColorOf(image.Sprite));

        // Both bundles are registered by now, so this third load answers within the call and needs
        // no Until.
        Load2("pics", "a", image);
        Assert.Equal(3, calls.Count);
        Assert.Equal(Red, ColorOf(image.Sprite));
        // Pictures are grouped by sprite name first and bundle second: the one entry "a" holds a
        // sprite for each bundle, while its widget list is common to both and names the widget
        // once after three loads.
        Assert.Equal(["other", "pics"], f.Images.ImageList["a"].Piclist.Keys.Order());
        Assert.Single(f.Images.ImageList["a"].RefList);
    }

    [Fact]
    public void AMissingBundleOrPictureDisablesTheWidgetButStillCallsBack()
    {
        var image = Widget(f.World);
        Load2("nosuchbundle", "a", image);
        f.Until(() => calls.Count == 1);
        Assert.False(image.Enabled);
        Assert.Null(image.Sprite);

        // Enabled again so the second failure has to disable it by itself; otherwise the state
        // left by the first would satisfy the check.
        image.Enabled = true;
        Load2("pics", "missing", image);
        f.Until(() => calls.Count == 2);
        Assert.False(image.Enabled);
        // The bundle's other pictures were registered all the same.
        Assert.NotNull(f.Images.GetPic("pics", "b"));
    }

    [Fact]
    public void ASharedAtlasSpriteStandsInForAPictureTheBundleLacks()
    {
        var loaded = false;
        f.Images.LoadDependImage("ui3", () => loaded = true);
        var image = Widget(f.World);
        // No bundle named gone is stored, so a yellow sprite can only be the one ui3 put in the
        // atlas.
        Load2("gone", "shared", image);
        f.Until(() => loaded && calls.Count == 1);
        Assert.True(image.Enabled);
        Assert.Equal(Yellow, ColorOf(image.Sprite));

        // A sprite registered for the bundle comes before the atlas sprite of the same name.
        Load2("pics", "a", image);
        // pics is not registered yet, so the name "a" is met at once by ui3's yellow sprite, with
        // no frame run.
        Assert.Equal(Yellow, ColorOf(image.Sprite));
        var preloaded = false;
        // Preloads without a widget. Naming "b" registers the whole bundle, so the next request
        // for "a" finds the red sprite of pics ahead of the atlas.
        f.Images.LoadImageAb("pics", "b", () => preloaded = true);
        f.Until(() => preloaded);
        Load2("pics", "a", image);
        Assert.Equal(Red, ColorOf(image.Sprite));
    }

    [Fact]
    public void AWidgetMovedToAnotherPictureLeavesTheFirstPicturesList()
    {
        var image = Widget(f.World);
        Load2("pics", "a", image);
        Load2("other", "c", image);
        f.Until(() => calls.Count == 2);
        Assert.Equal(Yellow, ColorOf(image.Sprite));
        // The entry for "a" stays after the widget has moved on; only its widget list is emptied.
        Assert.Empty(f.Images.ImageList["a"].RefList);

        // Clearing the picture the widget left must not touch it, whereas clearing "c", the one it
        // shows, removes the sprite and disables it.
        f.Images.ClearUIPic("a");
        Assert.True(image.Enabled);
        Assert.Equal(Yellow, ColorOf(image.Sprite));

        f.Images.ClearUIPic("c");
        Assert.False(image.Enabled);
        Assert.Null(image.Sprite);
    }

    [Fact]
    public void ClearUIPicSkipsAListedWidgetThatNowShowsASharedSprite()
    {
        var loaded = false;
        f.Images.LoadDependImage("ui3", () => loaded = true);
        var image = Widget(f.World);
        Load2("pics", "b", image);
        f.Until(() => loaded && calls.Count == 1);

        // Shows the atlas sprite without moving the widget off the list of "b", so list and
        // display now disagree. ClearUIPic must therefore look at what the widget shows before
        // blanking it, yet still empty the list.
        Assert.True(f.Images.IsSetImage("nobundle", "shared", image));
        Assert.Contains(image, f.Images.ImageList["b"].RefList);
        f.Images.ClearUIPic("b");
        Assert.Equal(Yellow, ColorOf(image.Sprite));
        Assert.True(image.Enabled);
        Assert.Empty(f.Images.ImageList["b"].RefList);
    }

    [Fact]
    public void ClearAllUiPicKeepsTheSharedAtlasAndReloadsFromTheStoresCache()
    {
        var loaded = false;
        f.Images.LoadDependImage("ui3", () => loaded = true);
        var tracked = Widget(f.World, "tracked");
        var shared = Widget(f.World, "shared");
        Load2("pics", "b", tracked);
        f.Until(() => loaded && calls.Count == 1);
        // Puts an atlas sprite on a second widget, which must survive the clearing that blanks the
        // tracked one.
        f.Images.IsSetImage("x", "shared", shared);

        f.Images.ClearAllUiPic();
        Assert.Empty(f.Images.ImageList);
        Assert.Null(tracked.Sprite);
        Assert.False(tracked.Enabled);
        Assert.Equal(Yellow, ColorOf(shared.Sprite));

        // Sampled before the reload: an equal count afterwards shows that the bundle came back
        // without another operation by the store's worker.
        var reads = f.Db.WorkerOperations;
        Load2("pics", "b", tracked);
        // Still one callback: the picture was forgotten, so this load cannot answer within the
        // call, even though the store needs no new read.
        Assert.Single(calls);
        f.Until(() => calls.Count == 2);
        Assert.Equal(Green, ColorOf(tracked.Sprite));
        Assert.Equal(reads, f.Db.WorkerOperations);
    }

    [Fact]
    public void LoadImageWithDependPutsOnlyTheFirstSpriteInTheAtlasUnderTheBundlesName()
    {
        var image = Widget(f.World);
        var done = 0;
        f.Images.LoadImage("pics", image, () => done++, bDepend: true);
        f.Until(() => done == 1);
        // The atlas key is the bundle's name, not the sprite name "a". The colour is red because
        // "a" was written first; the green "b" gets no entry.
        Assert.Equal(["pics"], f.Images.DependImageList.Keys);
        Assert.Equal(Red, ColorOf(f.Images.DependImageList["pics"]));
        Assert.True(image.Enabled);
        Assert.Empty(f.Images.ImageList);

        // Known now: shown from the atlas at once.
        var other = Widget(f.World);
        f.Images.LoadImage("pics", other, () => done++, bDepend: true);
        Assert.Equal(2, done);
        Assert.Same(f.Images.DependImageList["pics"], other.Sprite);
    }

    [Fact]
    public void LoadImageCallsBackEvenWhenItsWidgetWasDestroyed()
    {
        var image = Widget(f.World);
        var done = 0;
        f.Images.LoadImage("pics", image, () => done++, bDepend: false);
        // Here the callback still comes after the widget is gone, where LoadImage2 stays silent,
        // and no picture is registered.
        f.World.DestroyImmediate(image.GameObject);
        f.Until(() => done == 1);
        Assert.Empty(f.Images.ImageList);
    }

    [Fact]
    public void LoadImage3ReportsWhetherAPictureWasSet()
    {
        var flags = new List<bool>();
        var image = Widget(f.World);
        f.Images.LoadImage3("pics", "a", null, flags.Add);
        // With no widget the answer is false and comes within the call.
        Assert.Equal([false], flags);
        f.Images.LoadImage3("pics", "a", image, flags.Add);
        f.Until(() => flags.Count == 2);
        // The earlier load registered all of pics, so "b" gives true, while "nothing" is not in
        // the bundle and gives false. That last failure also leaves the widget disabled.
        f.Images.LoadImage3("pics", "b", image, flags.Add);
        f.Images.LoadImage3("pics", "nothing", image, flags.Add);
        f.Until(() => flags.Count == 4);
        Assert.Equal([false, true, true, false], flags);
        Assert.False(image.Enabled);
    }

    [Fact]
    public void LoadImageAbPreloadsAndLogsAMissingBundle()
    {
        var done = 0;
        f.Images.LoadImageAb("pics", "a", () => done++);
        f.Images.LoadImageAb("gone", "zz", () => done++);
        // Both requests must count: a missing bundle is logged and still calls back.
        f.Until(() => done == 2);
        Assert.NotNull(f.Images.GetPic("pics", "b"));
        Assert.Equal(1, f.LogCount("goneLoad Fail!!"));

        // A picture named "a" is already held from pics; the callback comes within the call, and
        // no picture of other is registered by it.
        f.Images.LoadImageAb("other", "a", () => done++);
        Assert.Equal(3, done);
        Assert.Null(f.Images.GetPic("other", "a"));
    }

    [Fact]
    public void PathLoadersFindTheImageBelowTheGuiRootAndSizeIt()
    {
        var root = new GameObject(f.World, "GUIRoot", rect: true);
        var panel = new GameObject(f.World, "Panel", rect: true, parent: root.Transform);
        var image = Widget(f.World, "Icon", panel.Transform);
        var flags = new List<bool>();

        // This path starts below GUIRoot, while the next call spells out Scene/GUIRoot in front;
        // both lead to the same Icon.
        f.Images.LoadImage1FromLua("nobundle", "Panel/Icon", flags.Add);
        f.Images.LoadImageFromLua("pics", "b", "Scene/GUIRoot/Panel/Icon", new Vector2(30, 40), flags.Add);
        f.Images.LoadImage1FromLua("x", "Panel/Missing", flags.Add);
        // Only the path with no widget has answered so far. The size is already set too, before
        // the picture has arrived.
        Assert.Equal([false], flags);
        Assert.Equal(new Vector2(30, 40), image.RectTransform.SizeDelta);

        f.Until(() => flags.Count == 3);
        // In order of arrival: the missing widget, the missing bundle, then the picture from pics.
        Assert.Equal([false, false, true], flags);
        Assert.Equal(1, f.LogCount("nobundleLoad Fail!!!!!!!!"));
        Assert.Equal(Green, ColorOf(image.Sprite));
        Assert.True(image.Enabled);
    }

    [Fact]
    public void TexturesGoOnMaterialsClampedAndBilinear()
    {
        var mat = new Material();
        var done = 0;
        f.Images.LoadTexture("tex", "t2", mat, () => done++);
        f.Until(() => done == 1);
        var t2 = mat.MainTexture!;
        Assert.Equal("t2", t2.Name);
        // TextureBundle writes its textures with Point and Repeat, so Clamp and Bilinear can only
        // have been set on loading.
        Assert.Equal(TextureWrapMode.Clamp, t2.Wrap);
        Assert.Equal(FilterMode.Bilinear, t2.Filter);
        // Asking for t2 registers t1 as well, which is why the next load answers without a frame.
        Assert.Equal(["t1", "t2"], f.Images.TexList.Keys.Order());

        // Moving the material to another texture takes it off the first, which stays known.
        f.Images.LoadTexture("tex", "t1", mat, () => done++);
        Assert.Equal(2, done);
        Assert.Equal("t1", mat.MainTexture!.Name);
        Assert.Empty(f.Images.TexList["t2"].RefList);
        Assert.True(f.Images.TexList.ContainsKey("t2"));
    }

    [Fact]
    public void ReleasingTheLastMaterialWithTheReferenceCheckReleasesTheTexturesBundle()
    {
        var a = new Material();
        var b = new Material();
        var done = 0;
        f.Images.LoadTexture("tex", "t1", a, () => done++);
        f.Until(() => done == 1);
        f.Images.LoadTexture("tex", "t1", b, () => done++);
        Assert.True(f.Db.BundleList.ContainsKey("tex"));

        // Without the reference check a texture and its bundle stay loaded even after the last
        // material has let go.
        f.Images.RemoveTex("t1", a, bCheckRef: false);
        f.Images.RemoveTex("t1", b, bCheckRef: false);
        Assert.Null(a.MainTexture);
        Assert.True(f.Images.TexList.ContainsKey("t1"));
        Assert.True(f.Db.BundleList.ContainsKey("tex"));

        f.Images.LoadTexture("tex", "t1", a, () => done++);
        f.Images.LoadTexture("tex", "t1", b, () => done++);
        // b still uses t1, so the check finds a user and keeps everything; only removing b drops
        // the texture and releases the bundle.
        f.Images.RemoveTex("t1", a, bCheckRef: true);
        Assert.True(f.Images.TexList.ContainsKey("t1"));
        Assert.True(f.Db.BundleList.ContainsKey("tex"));
        f.Images.RemoveTex("t1", b, bCheckRef: true);
        Assert.False(f.Images.TexList.ContainsKey("t1"));
        Assert.False(f.Db.BundleList.ContainsKey("tex"));
        Assert.Null(b.MainTexture);
    }

    [Fact]
    public void ClearTexOfTheOneNameFormReleasesItsBundle()
    {
        var mat = new Material();
        var done = 0;
        // The form with one name uses it for both bundle and texture, so the fixture stores a
        // texture "solo" in a bundle "solo".
        f.Images.LoadTexture("solo", mat, () => done++);
        f.Until(() => done == 1);
        Assert.Equal("solo", mat.MainTexture!.Name);
        Assert.True(f.Db.BundleList.ContainsKey("solo"));

        // The material still holds the texture at this point: clearing takes it off its users
        // rather than waiting for them.
        f.Images.ClearTex("solo");
        Assert.Null(mat.MainTexture);
        Assert.Empty(f.Images.TexList);
        Assert.False(f.Db.BundleList.ContainsKey("solo"));
    }

    [Fact]
    public void DestroyingTheManagerReleasesTexturesAndForgetsPictures()
    {
        var mat = new Material();
        var done = 0;
        f.Images.LoadTexture("tex", "t1", mat, () => done++);
        f.Images.LoadDependImage("ui3", () => done++);
        // One count from each load, so both a texture and the atlas are filled before the manager
        // is destroyed.
        f.Until(() => done == 2);

        f.World.DestroyImmediate(f.Images);
        Assert.Null(mat.MainTexture);
        Assert.Empty(f.Images.TexList);
        Assert.Empty(f.Images.DependImageList);
        Assert.False(f.Db.BundleList.ContainsKey("tex"));
        Assert.Equal(1, f.LogCount("~ImageManager was destroyed"));
    }
}
