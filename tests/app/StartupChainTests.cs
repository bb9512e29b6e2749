using System.Text;
using System.Text.Json;
using Engine;
using Engine.Lua;
using Quillbase;
using TestSupport;

namespace App.Tests;

public class StartupChainTests
{
    public static TheoryData<LuaVm> Vms => TestSupport.TestLua.Vms;

    private static string StoredDBVersion(AppRig rig) =>
        new Settings(Path.Combine(rig.DataDir, Settings.DefaultFileName)).GetString("qb0_set_dbversion", "");

    /// <summary>The text shown by the native message box, or null when it was never made.</summary>
    private static string? MessageText(AppRig rig) =>
        Quillbase.Util.Get<Text>(rig.Game.LocalBox, "Text")?.Value;

    /// <summary>
    /// The loading-bar targets set so far, in order: every target is also queued for the log collector as a
    /// "process" record, and nothing posts the queue while no collector address is known.
    /// </summary>
    private static List<int> Targets(AppRig rig) =>
        rig.Managers.GetComponent<LogManager>()!.MsgList
            .Select(r => JsonDocument.Parse(Encoding.UTF8.GetString(Convert.FromBase64String(r))).RootElement.GetProperty("msgs")[0])
            .Where(m => m.GetProperty("label").GetString() == "process")
            .Select(m => int.Parse(m.GetProperty("col").GetString()!, System.Globalization.CultureInfo.InvariantCulture))
            .ToList();

    /// <summary>Runs a start until the game scripts run and a few frames of per-frame calls have passed.</summary>
    private static void RunToGame(AppRig rig)
    {
        rig.Start();
        rig.Until(() => rig.Game.bInitGame);
        for (var i = 0; i < 5; i++) rig.Frame();
    }

    [Theory]
    [MemberData(nameof(Vms))]
    public void First_start_copies_the_template_and_walks_the_chain_to_the_game_scripts(LuaVm vm)
    {
        using var rig = new AppRig(vm);
        RunToGame(rig);

        Assert.True(File.Exists(rig.LiveDB));
        Assert.Equal(1.0, rig.Eval("main_calls"));
        Assert.Equal((double)GameState.Game_ConnectSever, rig.Eval("main_state"));
        Assert.True((double)rig.Eval("update_frames")! >= 5);
        Assert.Equal(1.0, rig.Eval("connect_calls"));

        // The managers the game scripts drive are reachable through their wrappers, and AppConst is writable.
        Assert.Equal("", rig.Eval("LuaHelper.GetNetManager():GetCurServerIP()"));
        Assert.Equal(false, rig.Eval("LuaHelper.GetNetManager().bReconnecting"));
        rig.Lua.lua!.DoString("AppConst.bLogError = true");
        Assert.True(AppConst.bLogError);

        // The states in the order the chain sets them (the hot update's own state sits between 1 and 3).
        var states = rig.States.Where(s => s != GameState.Game_Update).ToList();
        Assert.Equal([GameState.Game_CheckDB, GameState.Game_LoadLua, GameState.Game_ConnectSever], states);
        var update = rig.States.IndexOf(GameState.Game_Update);
        if (update >= 0) Assert.InRange(update, rig.States.IndexOf(GameState.Game_CheckDB), rig.States.IndexOf(GameState.Game_LoadLua));

        rig.Stop();
        Assert.Equal(AppConst.strDBVersion, StoredDBVersion(rig));
    }

    // The rig's update has nothing to download (50 at its start, 51 once the script heard the local version);
    // its start-up script names 3 panels, so each arrival sets 70 + (10 div 3) × 3 = 79.
    public static TheoryData<string, int[]> Starts => new()
    {
        { "first", [12, 10, 40, 50, 51, 81, 70, 79, 79, 79, 83] },
        { "kept", [10, 15, 50, 51, 81, 70, 79, 79, 79, 83] },
        { "replaced", [30, 10, 40, 50, 51, 81, 70, 79, 79, 79, 83] },
    };

    [Theory]
    [MemberData(nameof(Starts))]
    public void The_chain_sets_the_loading_bar_targets_in_order(string start, int[] expected)
    {
        using var rig = new AppRig();
        if (start != "first")
        {
            RunToGame(rig);
            rig.Stop();
        }
        if (start == "replaced")
        {
            var settings = new Settings(Path.Combine(rig.DataDir, Settings.DefaultFileName));
            settings.SetString("qb0_set_dbversion", "1500000000000");
            settings.Save();
        }

        RunToGame(rig);

        Assert.Equal(expected, Targets(rig));
    }

    [Fact]
    public void Second_start_keeps_the_live_database_and_a_changed_version_replaces_it()
    {
        using var rig = new AppRig();
        RunToGame(rig);
        rig.Stop();
        StoreFile.Put(rig.LiveDB, "kept", [1]);

        RunToGame(rig);
        Assert.Equal(1.0, rig.Eval("main_calls"));
        rig.Stop();
        Assert.True(StoreFile.Rows(rig.LiveDB).ContainsKey("kept"));

        var settings = new Settings(Path.Combine(rig.DataDir, Settings.DefaultFileName));
        settings.SetString("qb0_set_dbversion", "1500000000000");
        settings.Save();
        RunToGame(rig);
        rig.Stop();
        Assert.False(StoreFile.Rows(rig.LiveDB).ContainsKey("kept"));
        Assert.Equal(AppConst.strDBVersion, StoredDBVersion(rig));
    }

    [Theory]
    [InlineData("not a database")]
    [InlineData("broken pages")]
    public void A_kept_database_that_does_not_open_shows_the_box_and_is_replaced_on_the_next_start(string damage)
    {
        using var rig = new AppRig();
        RunToGame(rig);
        rig.Stop();
        if (damage == "broken pages")
        {
            StoreFile.Put(rig.LiveDB, "bulk", new byte[64 * 1024]);
            StoreFile.BreakPages(rig.LiveDB);
        }
        else File.WriteAllBytes(rig.LiveDB, "not a database at all, only text"u8.ToArray());
        var broken = File.ReadAllBytes(rig.LiveDB);

        rig.Start();
        var settings = rig.World.Services.Get<Settings>()!;
        rig.Until(() => !settings.HasKey("qb0_set_dbversion"));
        for (var i = 0; i < 30; i++) rig.Frame();
        Assert.False(rig.Game.bInitGame);
        Assert.Equal(GameManager.DBErrorText, MessageText(rig));
        rig.Stop();
        Assert.False(File.Exists(rig.LiveDB));
        Assert.Equal(broken, File.ReadAllBytes(Assert.Single(Directory.GetFiles(rig.DataDir, "DataFile.db.broken-*"))));

        RunToGame(rig);
        Assert.Equal(1.0, rig.Eval("main_calls"));
        rig.Stop();
        Assert.Equal(AppConst.strDBVersion, StoredDBVersion(rig));
    }
}
