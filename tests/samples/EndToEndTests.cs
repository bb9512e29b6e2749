using System.Text;
using System.Text.Json;
using Engine;

namespace Samples.Tests;

/// <summary>
/// The whole start-up against the demo servers: database copy, hot update, game scripts, the link to the game
/// server and the first panel, seen from outside (store, settings, server events, client output).
/// </summary>
public class EndToEndTests
{
    // The client does not build the game's world yet: it runs an empty world, without the built-in scene, the
    // managers or the start-up chain. These runs pass once it does.
    private const string Blocked = "the client runs an empty world: no built-in scene, managers or start-up chain yet";

    // Frames of 1/30 s: enough game time for the start-up, the collector's one post per second and a heartbeat.
    private const string Frames = "1800";

    private static string Text(byte[] b) => Encoding.UTF8.GetString(b);

    private static string Explain((int Exit, string Out, string Err) r) => $"exit {r.Exit}\n--- stdout\n{r.Out}\n--- stderr\n{r.Err}";

    [Theory(Skip = Blocked)]
    [InlineData("luajit")]
    [InlineData("lua5.1")]
    public void HeadlessRunUpdatesStartsTheGameAndLogsIn(string lua)
    {
        using var run = new ClientRun();
        var r = run.Run(false, "--lua", lua, "--frames", Frames);
        Assert.True(r.Exit == 0, Explain(r));
        Assert.True(r.Out.Contains("game: sample scripts version 2 started"), Explain(r));
        Assert.True(r.Out.Contains("game: player Ada Quill"), Explain(r));

        var settings = File.ReadAllText(Path.Combine(run.DataDir, Settings.DefaultFileName));
        Assert.Contains("set_dbversion", settings);
        Assert.Contains("1597418944269", settings);

        var store = run.Store();
        Assert.Equal(run.Content.Result.ServerLua, store["lua"]);
        using (var version = JsonDocument.Parse(store["kx_local_version"]))
            Assert.Equal(2, version.RootElement.GetProperty("abversion").GetProperty("lua").GetInt32());
        Assert.Equal("main started", Text(store["sample_marker"]));

        var events = run.Servers.Events.Events();
        string[] Names(string name) => events.Where(e => e.GetProperty("event").GetString() == name).Select(e => e.GetRawText()).ToArray();
        Assert.Contains(Names("gateway"), e => e.Contains("\"version.txt\"") && e.Contains("\"found\":true"));
        Assert.Contains(Names("download"), e => e.Contains("/android/AB/1/lua") && e.Contains("\"found\":true"));
        Assert.NotEmpty(Names("login"));
        Assert.NotEmpty(Names("heartbeat"));

        // The device record first, then the boot points held until the scripts gave the address, in order.
        var records = events.Where(e => e.GetProperty("event").GetString() == "log-record")
            .Select(e => e.GetProperty("record").GetProperty("msgs")[0]).ToArray();
        Assert.True(records.Length > 1, Explain(r));
        Assert.Equal("device", records[0].GetProperty("col").GetString());
        var boot = records.Where(m => m.GetProperty("str").GetString() == "BootTime")
            .Select(m => int.Parse(m.GetProperty("label").GetString()!.Split(' ')[0])).ToArray();
        Assert.NotEmpty(boot);
        Assert.Equal(Enumerable.Range(0, boot.Length), boot);
    }

    [Fact(Skip = Blocked)]
    public void ACorruptScriptBundleOnTheServerIsRefusedAndTheOldScriptsRun()
    {
        using var run = new ClientRun();
        File.WriteAllBytes(Path.Combine(run.Content.ServerDir, "content", "android", "AB", "1", "lua"), Encoding.UTF8.GetBytes("not a bundle"));
        var r = run.Run(false, "--frames", Frames);
        Assert.True(r.Exit == 0, Explain(r));
        Assert.True(r.Out.Contains("game: sample scripts version 1 started"), Explain(r));
        var store = run.Store();
        Assert.Equal(run.Content.Result.AppLua, store["lua"]);
        Assert.Equal("main started", Text(store["sample_marker"]));
    }

    [Fact(Skip = Blocked)]
    public void ALostGameServerBringsTheReconnectAndThenTheScriptsBox()
    {
        using var run = new ClientRun();
        // The server goes down right after the login: replies stop, the heartbeat check reconnects three times
        // (refused) and the host then tells the scripts "net_work_error".
        run.Servers.Events.Written += name =>
        {
            if (name == "login") ThreadPool.QueueUserWorkItem(_ => run.Servers.Game.Dispose());
        };
        var r = run.Run(false, "--frames", "6000");
        Assert.True(r.Exit == 0, Explain(r));
        var reconnect = r.Out.IndexOf("game: the host is reconnecting", StringComparison.Ordinal);
        var box = r.Out.IndexOf("sample: call_message_box(net_work_error, 10053)", StringComparison.Ordinal);
        Assert.True(reconnect >= 0 && box > reconnect, Explain(r));
    }

    [Fact(Skip = Blocked)]
    public void WindowRunShowsTheFirstPanel()
    {
        using var run = new ClientRun();
        var shot = Path.Combine(run.Content.Root, "first-panel.png");
        var r = run.Run(true, "--window", "360x640", "--frames", "900", "--screenshot", shot);
        Assert.True(r.Exit == 0, Explain(r));
        Assert.True(r.Out.Contains("game: player Ada Quill"), Explain(r));
        var png = Texture2D.FromPng(File.ReadAllBytes(shot));
        Assert.NotNull(png);
        // The main panel's background (0.09, 0.13, 0.2) fills most of the screen once it is shown.
        var pixels = png.GetPixels32();
        var background = pixels.Count(p => Math.Abs(p.R - 23) <= 3 && Math.Abs(p.G - 33) <= 3 && Math.Abs(p.B - 51) <= 3);
        Assert.True(background > pixels.Length / 3, $"{background} of {pixels.Length} pixels show the panel background\n{Explain(r)}");
    }
}
