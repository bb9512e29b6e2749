using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Lua;
using Quillbase;
using TestSupport;

namespace Bench;

/// <summary>
/// The tutorial's per-frame work in hint mode (the pause check and the quest button's bob, both script calls) against
/// two cached calls of empty script functions in the same run: the Ratio column should stay within 2, the memory
/// column at zero.
/// </summary>
[MemoryDiagnoser]
public class GuideBench
{
    private LuaState lua = null!;
    private NoviceGuideCtr guide = null!;
    private Action<Component, object?> frame = null!;
    private LuaFunction pauseCheck = null!, bob = null!;

    [GlobalSetup]
    public void Setup()
    {
        ClientTypes.Register();
        var world = new World(new ManualClock(1.0 / 30.0));
        world.Console.EchoToStandardError = false;
        AppFacade.Begin(world);
        var folder = ProcessFolder.Create("guide-bench");
        world.Services.Set(new Settings(Path.Combine(folder, Settings.DefaultFileName)));
        lua = new LuaState(LuaVm.LuaJit);
        lua.Start();
        lua.DoString("noviceguide = { pause_check = function() end } panel_main = { startguidebtnanima = function() end }", "=bench");
        var host = new GameObject(world, "GameManager");
        var manager = host.AddComponent<LuaManager>();
        manager.lua = lua;
        AppFacade.Instance.AddManager(ManagerName.Lua, manager);
        AppFacade.Instance.AddManager(ManagerName.Panel, host.AddComponent<PanelManager>());
        var game = host.AddComponent<GameManager>();
        AppFacade.Instance.AddManager(ManagerName.Game, game);
        game.SetCurGameState((int)GameState.Game_Playing);
        guide = new GameObject(world, "GuideRoot").AddComponent<NoviceGuideCtr>();
        guide.SetValueToGuideGame(false, true);
        guide.RecordTime(true);
        guide.fRecordStart = -100;
        frame = MessageTable.Find(typeof(NoviceGuideCtr), "Update")!;
        pauseCheck = lua.GetFunction("noviceguide.pause_check")!;
        bob = lua.GetFunction("panel_main.startguidebtnanima")!;
        // The first frame looks the functions up.
        HintFrame();
    }

    [Benchmark(Baseline = true)]
    public void TwoCachedCalls()
    {
        pauseCheck.Invoke();
        bob.Invoke();
    }

    [Benchmark]
    public void HintFrame() => frame(guide, null);

    [GlobalCleanup]
    public void Cleanup() => lua.Dispose();
}
