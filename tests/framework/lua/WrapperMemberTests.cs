/*
 * Calls the C# members that Lua wrappers expose, from chunks run in a real state, and checks both
 * the right use and the script error for a wrong one. The constructor registers the managers and
 * wrappers on the BridgeFixture's state and defines the Lua helper wrong, which the chunks use to
 * turn an expected error into true. Each test then runs a chunk through Run and compares the
 * returned values, sometimes also reading the console or the C# side. Tests that need the message
 * box build its scene first, and the folders made for it are deleted in Dispose.
 */
using Engine;
using Engine.Lua;
using Framework.Tests.Bridge;
using Quillbase;

namespace Framework.Tests.Lua;

/// <summary>
/// Members the scripts reach through the framework's wrappers, called from a real Lua state with every wrapper
/// registered: each chunk makes a right call and a wrong one (caught by pcall) and returns what it saw.
/// </summary>
public sealed class WrapperMemberTests : IDisposable
{
    private readonly BridgeFixture f = new(TestSupport.TestLua.Vm);

    /// <summary>
    /// The LuaManager is handed the fixture's own state, so native calls through it see the same
    /// globals as the chunks. The helper searches error text in plain mode, so dots or brackets in
    /// an expected text are not read as a pattern.
    /// </summary>
    public WrapperMemberTests()
    {
        ClientTypes.Register();
        f.Add<LogManager>(ManagerName.Log);
        f.Add<SDKManager>(ManagerName.SDK);
        f.Add<LuaManager>(ManagerName.Lua).lua = f.Lua;
        LuaBinder.Bind(f.Lua);
        // The component is published as the global channel, so chunks can reach it without a
        // LuaHelper getter.
        f.Global("channel", f.Root.AddComponent<channelSDK>());
        // "wrong(fn, ...)" is true when the call raises a script error whose text holds `expect`.
        f.Run("""
            function wrong(expect, fn, ...)
              local ok, e = pcall(fn, ...)
              return not ok and string.find(tostring(e), expect, 1, true) ~= nil
            end
            """);
    }

    private readonly List<string> cleanup = [];

    public void Dispose()
    {
        f.Dispose();
        // Runs after the fixture is disposed, so the world that was given these folders is torn
        // down before they disappear.
        foreach (var dir in cleanup) Directory.Delete(dir, recursive: true);
    }

    private object?[] Run(string chunk) => f.Run(chunk);

    /// <summary>Every manager's wrapper takes "Reset", which the base leaves empty; self must be the manager.</summary>
    public static TheoryData<string> ResetManagers => new()
    {
        "LuaHelper.GetLuaManager()",   // LuaBinder
        "LuaHelper.GetTimerManager()", // TimerManagerWrap
        "LuaHelper.GetLog()",          // LogManagerWrap
        "LuaHelper.GetSDK()",          // PlatformWraps
        "LuaHelper.GetGameManager()",  // GameManagerWrap
    };

    [Theory, MemberData(nameof(ResetManagers))]
    public void ManagersTakeResetFromTheScripts(string manager)
    {
        // The colon call passes the manager as self and must succeed. Calling the same function
        // with 42 as self, or with no self, must raise an error that names Reset.
        var r = Run($"""
            local m = {manager}
            m:Reset()
            return wrong("Reset", m.Reset, 42), wrong("Reset", m.Reset)
            """);
        Assert.Equal([true, true], r);
    }

    [Fact]
    public void TheChannelComponentTakesInitSdkFromTheScripts()
    {
        var r = Run("""
            channel:InitSDK(nil, nil)
            return channelSDK.instance == channel, wrong("InitSDK", channel.InitSDK, channel, 5, nil)
            """);
        Assert.Equal([true, true], r);
    }

    /// <summary>
    /// Each row holds a description used as the failure message, a chunk, the values it must return
    /// and a console line to look for, or null when none is expected. In the UIBackFun row the last
    /// comparison shows that the refused value 5 leaves the earlier function in place.
    /// </summary>
    public static TheoryData<string, string, object?[], string?> GameManagerMembers => new()
    {
        {
            "LoadingFirst converts the panel table and hands it over",
            """
            local gm = LuaHelper.GetGameManager()
            gm:LoadingFirst({ { name = "panel_probe", fun = 1 } })
            return wrong("table", gm.LoadingFirst, gm, 5), wrong("LoadingFirst", gm.LoadingFirst, gm)
            """,
            [true, true],
            "LoadingFirst: no PanelManager is registered for panel_probe"
        },
        {
            "LocalBox is made once under the UI layer and is read-only",
            """
            local gm = LuaHelper.GetGameManager()
            local box = gm.LocalBox
            return box ~= nil, box == gm.LocalBox, wrong("LocalBox", function() gm.LocalBox = box end)
            """,
            [true, true, true],
            null
        },
        {
            "UIBackFun keeps a script function and gives it back",
            """
            local gm = LuaHelper.GetGameManager()
            local fn = function() backs = (backs or 0) + 1 end
            gm.UIBackFun = fn
            return gm.UIBackFun == fn, wrong("function", function() gm.UIBackFun = 5 end), gm.UIBackFun == fn
            """,
            [true, true, true],
            null
        },
    };

    [Theory, MemberData(nameof(GameManagerMembers))]
    public void GameManagerMembersAreReachableAndCheckTheirArguments(string what, string chunk, object?[] expected, string? logged)
    {
        // LocalBox needs the UI layer and the built-in template, so the scene must exist before
        // the chunk runs. It is made for every row to keep the setup the same.
        MakeMessageBoxScene();
        Assert.True(expected.SequenceEqual(Run(chunk)), what);
        if (logged is not null) Assert.True(f.World.Console.Contains(logged), what);
    }

    [Fact]
    public void AScriptBackFunctionRunsWhenNativeCodeCallsItAndItsErrorsAreLogged()
    {
        var game = f.Manager<GameManager>(ManagerName.Game);
        Run("LuaHelper.GetGameManager().UIBackFun = function() backs = (backs or 0) + 1 end");
        // The script function is held as a C# delegate. One call raises backs from nil to 1, and a
        // later error inside the function goes to the console instead of being thrown here.
        game.UIBackFun!();
        Assert.Equal(1.0, Run("return backs")[0]);
        Run("LuaHelper.GetGameManager().UIBackFun = function() error('back broke') end");
        game.UIBackFun!();
        Assert.True(f.World.Console.Contains("back broke"));
        Run("LuaHelper.GetGameManager().UIBackFun = nil");
        // Assigning nil from Lua clears the delegate to null and does not leave a wrapper around
        // nil.
        Assert.Null(game.UIBackFun);
    }

    [Fact]
    public void VectorsAreMadeByNewCrossIntoNativeCodeAsValuesAndReadTheirComponents()
    {
        Run("function probe(v) return v.x + v.y * 10 + v.z * 100 end");
        // Components left out become 0, so Vector3.New(7) has y and z of 0. A Vector2 has no z and
        // gives nil, and writing to a component raises an error.
        var r = Run("""
            local v = Vector3.New(1.5, -2, 3)
            local w = Vector2.New(4, 5)
            local z = Vector3.New(7)
            return v.x, v.y, v.z, w.x, w.y, z.y, z.z,
              wrong("number", Vector3.New, "a"), w.z == nil,
              wrong("settable", function() v.x = 2 end)
            """);
        Assert.Equal(new object?[] { 1.5, -2.0, 3.0, 4.0, 5.0, 0.0, 0.0, true, true, true }, r);
        // A native vector handed to a script reads the same way.
        Assert.Equal(321.0, Quillbase.Util.CallGlobalMethod("probe", new System.Numerics.Vector3(1, 2, 3))![0]);
    }

    [Fact]
    public void GuideScrIsTheTutorialControllerOnTheGuideRootFoundOnceAndItsFightTownFlagStartsFalse()
    {
        // The tag and the names form the path to the guide, GUIRoot/Canvas1/GuiCamera1/GuideRoot,
        // and must exist before GuideScr is first read.
        var root = new GameObject(f.World, "GUIRoot", rect: true) { Tag = "GUIRoot" };
        var camera = new GameObject(f.World, "GuiCamera1", rect: true, parent: new GameObject(f.World, "Canvas1", rect: true, parent: root.Transform).Transform);
        var guide = new GameObject(f.World, "GuideRoot", rect: true, parent: camera.Transform).AddComponent<NoviceGuideCtr>();
        var map = f.Manager<MapManager>(ManagerName.Map);
        Assert.Same(guide, map.GuideScr);
        // The middle value is the flag itself, false at the start. The outer two show that
        // repeated reads give the same object and that scripts cannot set the flag.
        Assert.Equal([true, false, true], Run("""
            local m = LuaHelper.GetMapManager()
            local g = m.GuideScr
            return g == m.GuideScr, g.bGuideWorld, wrong("settable", function() g.bGuideWorld = true end)
            """));
    }

    /// <summary>The UI root with "Canvas1/GuiCamera1" and a built-in "loading_tips" carrying the message box.</summary>
    private void MakeMessageBoxScene()
    {
        var root = new GameObject(f.World, "GUIRoot", rect: true) { Tag = "GUIRoot" };
        var canvas = new GameObject(f.World, "Canvas1", rect: true, parent: root.Transform);
        new GameObject(f.World, "GuiCamera1", rect: true, parent: canvas.Transform);
        var app = Directory.CreateTempSubdirectory("msgbox").FullName;
        // Noted before anything is written, so the folder is removed even if a later step throws.
        cleanup.Add(app);
        // The box is built in a world of its own, so the only copy the tested world can get is the
        // one loaded from the template file.
        var scratch = new World(new ManualClock());
        var box = new GameObject(scratch, "loading_tips", rect: true);
        box.AddComponent<LocalMsgBox>();
        Directory.CreateDirectory(Path.Combine(app, BuiltinResources.FolderName));
        File.WriteAllBytes(Path.Combine(app, BuiltinResources.FolderName, "loading_tips.json"), TemplateWriter.Write(box));
        // Must come after the file is written under the resource folder, as this is what points
        // the tested world at it.
        f.World.Services.Set(BuiltinResources.InAppDirectory(app));
    }
}
