/*
 * Runs the panel manager's loaders for effects, plain objects, city objects and templates from
 * Lua, against a store with two usable bundles, one bundle without a template, and no row at all
 * for "nothing". Scripts record what their callbacks receive, and the tests advance frames until
 * those records or a log line appear. They then step past the release delay and look at whether
 * the store still has the bundle's key.
 */
using Engine;
using Quillbase;
using static UI.Tests.PanelFixture;

namespace UI.Tests;

/// <summary>The objects other than panels that the panel manager makes from bundles, through the scripts' wrapper.</summary>
public sealed class ObjectLoaderTests : IDisposable
{
    private readonly PanelFixture f = new();

    public ObjectLoaderTests()
    {
        f.Start(("fx", PanelBundle("fx")), ("board", PanelBundle("board")), ("empty", EmptyBundle("empty")));
        // keep(tag) builds a callback that stores the object and records the tag with whether the
        // object was there. A nil object adds nothing to made, so Made(i) counts only objects that
        // arrived.
        f.Run("""
            made = {}
            function keep(tag) return function(obj) made[#made + 1] = obj rec(tag .. ' ' .. tostring(obj ~= nil)) end end
            """);
    }

    public void Dispose() => f.Dispose();

    private GameObject? Made(int i) => f.Run($"return made[{i}]")[0] as GameObject;

    [Fact]
    public void AnEffectTemplateIsCachedSoLaterEffectsNeedNoStoreRequestEvenAfterItsBundleIsGone()
    {
        f.Run("panels:GetEffectObj('fx', keep('fx'))");
        // The first request has to go to the store, so nothing has arrived when the script
        // returns.
        Assert.Empty(f.Events());
        f.Until(() => f.Events().Length == 1);
        Assert.Equal("fx(Clone)", Made(1)!.Name);
        Assert.True(f.HasKey("fx"));

        f.Seconds(10.2f);
        Assert.False(f.HasKey("fx"));
        // No frame runs between this call and the next assertion, so the cached template must
        // answer at once. The nil callback must be tolerated and leaves no event.
        f.Run("panels:GetEffectObj('fx', keep('again')) panels:GetEffectObj('fx', nil)");
        Assert.Equal(["fx true", "again true"], f.Events());
        Assert.NotSame(Made(1), Made(2));
        Assert.False(f.HasKey("fx"));

        f.Run("panels:GetEffectObj('nothing', keep('nothing'))");
        f.Until(() => f.Logged("nothing is Load fail"));
        // A missing effect is only logged. The extra frames give a wrong late callback time to
        // show up as a third event.
        f.Frames(5);
        Assert.Equal(2, f.Events().Length);
    }

    [Fact]
    public void LoadObjHandsTheObjectOrNilToThePanelCreateScriptAndReleasesTheBundleAfterTenSeconds()
    {
        // The name is given in upper case while the store key is "fx", so this also covers the
        // lower-casing of names.
        f.Run("panels:LoadObj('FX', 2) panels:LoadObj('empty', 3) panels:LoadObj('nothing', 4)");
        f.Until(() => f.Events().Length == 3);
        // The three loads may finish in any order, so the events are sorted before they are
        // compared.
        Assert.Equal(["finish 4 false", "finish 3 false", "finish 2 true"], f.Events().OrderByDescending(e => e));
        var obj = f.MainRoot.Root.GetComponentsInChildren<Transform>(true).First(t => t.Name == "fx(Clone)");
        Assert.Same(f.OtherRoot, obj.Parent);
        Assert.Null(obj.GetComponent<LuaBehaviour>());

        f.Seconds(10.2f);
        Assert.False(f.HasKey("fx"));
        // Only the bundle that yielded an object is released; the one without the template keeps
        // its key.
        Assert.True(f.HasKey("empty"));
    }

    [Fact]
    public void CityObjectsAndBoardsArePassedToTheirCallbackOrReportedMissing()
    {
        f.Run("""
            panels:LoadCityRoot('board', keep('root'))
            panels:LoadCityBuildBoard('board', keep('board'))
            panels:LoadCityRoot('empty', keep('root empty'))
            panels:LoadCityBuildBoard('empty', keep('board empty'))
            panels:LoadCityRoot('nothing', keep('root nothing'))
            panels:LoadCityBuildBoard('nothing', keep('board nothing'))
            """);
        // Four events and two log lines make up the six requests: "board" and "empty" call back,
        // the latter with nil, while "nothing" is only logged.
        f.Until(() => f.Events().Length == 4 && f.LineCount("nothingis load Faile") == 2);
        Assert.Equal(["board empty false", "board true", "root empty false", "root true"], f.Events().Order());
        Assert.Equal(2, f.LineCount("empty is load fail!!"));
        f.Seconds(10.2f);
        Assert.False(f.HasKey("board"));
    }

    [Fact]
    public void CreateOtherObjHandsOverTheTemplateItselfAndReleasesTheBundleAfterTwoSeconds()
    {
        f.Run("panels:CreateOtherObj('board', function(t) other = t end) panels:CreateOtherObj('nothing', function(t) rec('never') end)");
        f.Until(() => f.Run("return other")[0] is not null && f.Logged("nothingis load Faile"));
        // The callback gets the template and not a clone. It can still be instantiated below,
        // after the bundle's key has gone.
        var template = Assert.IsType<Template>(f.Run("return other")[0]);
        Assert.Equal("board", template.Name);
        Assert.Empty(f.Events());
        f.Seconds(2.2f);
        Assert.False(f.HasKey("board"));
        Assert.Equal("board(Clone)", template.Instantiate(f.World).Name);
        Assert.Null(f.Panels.GetConfig("board"));
    }
}
