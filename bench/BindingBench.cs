/*
 * Measures how bound UI follows a Lua table and what an idle frame of timed widgets costs. Setup
 * builds one panel holding the texts, bars and countdowns, and a Lua state whose global panel_data
 * is the source of the bound values. That global is filled twice in turn: first with the countdown
 * times, which one UpdateData hands to the widgets, then with the text values that the conversion
 * and refresh benchmarks read. The clock is stopped last, so the frame benchmark repeats the same
 * instant.
 */
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Lua;
using Quillbase;
using TestSupport;

namespace Bench;

/// <summary>
/// The panel-data refresh of a panel with 30 bound texts next to converting the same "panel_data" alone
/// (target: the refresh within 2× of the conversion), and one frame of 100 running progress bars and 100
/// countdowns between whole seconds of the server clock (target: 0 bytes allocated per frame; texts are made
/// again only when the shown second changes).
/// </summary>
[MemoryDiagnoser]
public class BindingBench
{
    private const int Keys = 30, Bars = 100;

    private World world = null!;
    private ManualClock clock = null!;
    private LuaState lua = null!;
    private UIAttrBindParent root = null!;

    [GlobalSetup]
    public void Setup()
    {
        clock = new ManualClock(1.0 / 30.0);
        world = new World(clock);
        world.Console.EchoToStandardError = false;
        ClientTypes.Register();
        AppFacade.Begin(world);
        world.Services.Set(new Settings(Path.Combine(ProcessFolder.Create("bindbench"), Settings.DefaultFileName)));
        var host = new GameObject(world, "GameManager");
        var game = host.AddComponent<GameManager>();
        AppFacade.Instance.AddManager(ManagerName.Game, game);
        // Fixes the server time before it is read into now below, since the bars and countdowns
        // take their start and end from that value.
        game.SetSystemTime(5_000_000, 0);

        lua = new LuaState(LuaVm.LuaJit);
        lua.Start();
        DataConver.Register(lua, AppFacade.Instance);
        // The doubled dollar sign makes {{Keys}} the interpolation and leaves single braces to
        // Lua.
        lua.DoString($$"""
            panel_data = {}
            for i = 1, {{Keys}} do panel_data["key" .. i] = "value " .. i end
            """);

        var canvas = new GameObject(world, "Canvas", rect: true);
        canvas.AddComponent<Canvas>();
        var panel = new GameObject(world, "panel_bench", rect: true, parent: canvas.Transform);
        for (var i = 1; i <= Keys; i++)
        {
            var go = new GameObject(world, "text" + i, rect: true, parent: panel.Transform);
            go.AddComponent<Text>();
            // Counts from 1 to match the Lua loop, so text1 binds to key1 and text30 to key30; the
            // countdowns below run from tm0 to tm99 in the same way.
            go.AddComponent<UIBindChild_Text>().key = "key" + i;
        }
        var now = game.GetCurServerTime();
        for (var i = 0; i < Bars; i++)
        {
            var bar = MakeBar(panel.Transform, i);
            bar.Set(3, i, now - 1000, now + 3_600_000, 0, 0, false, "", "", "", "bar " + i, "", "");
            var go = new GameObject(world, "countdown" + i, rect: true, parent: panel.Transform);
            go.AddComponent<Text>();
            go.AddComponent<UIBindChild_TmText>().key = "tm" + i;
        }
        // Added after the bound children, so the whole set is already under the panel when the
        // parent component arrives.
        root = panel.AddComponent<UIAttrBindParent>();
        lua.DoString($"panel_data = {{}} for i = 0, {Bars - 1} do panel_data['tm' .. i] = {{ startTm = {now}, endTm = {now + 3_600_000} }} end");
        root.UpdateData();
        // Replaces the whole table, so the tm entries are gone and the two data benchmarks handle
        // just the 30 text keys.
        lua.DoString($"panel_data = {{}} for i = 1, {Keys} do panel_data['key' .. i] = 'value ' .. i end");

        // Warm up the frame lists, then stop the clock inside a second so that frames cross no second.
        for (var i = 0; i < 5; i++) Step();
        // Five ticks of 1/30 have moved the clock by about 0.17; from here Tick adds nothing, and
        // the shown second cannot change.
        clock.Step = 0;
    }

    private ProgressBar MakeBar(Transform parent, int i)
    {
        var go = new GameObject(world, "bar" + i, rect: true, parent: parent);
        var bg = new GameObject(world, "bg", rect: true, parent: go.Transform);
        new GameObject(world, "progress", rect: true, parent: bg.Transform).AddComponent<Image>();
        new GameObject(world, "Text_time", rect: true, parent: go.Transform).AddComponent<Text>();
        new GameObject(world, "Text_title", rect: true, parent: go.Transform).AddComponent<Text>();
        var button = new GameObject(world, "Button", rect: true, parent: go.Transform);
        button.AddComponent<Button>();
        new GameObject(world, "Text", rect: true, parent: button.Transform).AddComponent<Text>();
        // The component goes on last, when the named children it displays through already exist;
        // the caller can then use Set at once.
        return go.AddComponent<ProgressBar>();
    }

    private void Step()
    {
        // The clock moves before the world, so the frame runs on the new time.
        clock.Tick();
        world.Step();
    }

    /// <summary>
    /// Reads the global through the Lua state that Setup registered with DataConver, without
    /// touching any widget.
    /// </summary>
    [Benchmark]
    public int ConvertPanelData() => DataConver.GetPanelData("panel_data")!.Count;

    /// <summary>
    /// Runs no frame afterwards, so the cost is that of UpdateData alone, given the same 30 values
    /// on each call.
    /// </summary>
    [Benchmark]
    public void RefreshPanel() => root.UpdateData();

    [Benchmark]
    public void FrameOfBarsAndCountdowns() => Step();

    [GlobalCleanup]
    public void Cleanup() => lua.Dispose();
}
