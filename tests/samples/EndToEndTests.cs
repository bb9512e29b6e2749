/*
 * Checks finished client runs by what they left behind: console output, the data folder and its
 * store, the events the demo servers wrote and, for the window run, a screenshot. The runs
 * themselves are started by the shared EndToEndRuns fixture; a test picks its task from there,
 * awaits it through Ended, which demands exit code 0, and then looks at the result. Several tests
 * await the same run, so each covers one aspect of it and none drives the client. The theories run
 * once per Lua library, and a change to the fixture's frame counts, scenarios or window size can
 * change what these tests find.
 */
using System.Text;
using System.Text.Json;
using Engine;

namespace Samples.Tests;

/// <summary>
/// The whole start-up against the demo servers: database copy, hot update, game scripts, the link to the game
/// server and the first panel, seen from outside (store, settings, server events, client output, screenshot).
/// </summary>
public class EndToEndTests(EndToEndRuns runs) : IClassFixture<EndToEndRuns>
{
    /// <summary>
    /// One row per library name. The same name is the key into the fixture's dictionaries, which
    /// are filled from the same array, so a row finds its run.
    /// </summary>
    public static TheoryData<string> Libraries => new(EndToEndRuns.Libraries);

    /// <summary>
    /// The store holds raw bytes, so the marks are decoded here before they are compared as
    /// strings.
    /// </summary>
    private static string Text(byte[] b) => Encoding.UTF8.GetString(b);

    /// <summary>
    /// Awaiting a task that has already ended gives its result again, so tests can share a run
    /// without starting it twice. An exception thrown while the client ran comes out at the await
    /// and fails the test that asked.
    /// </summary>
    private static async Task<FinishedRun> Ended(Task<FinishedRun> run)
    {
        var finished = await run;
        Assert.True(finished.Result.Exit == 0, finished.Result.Explain());
        return finished;
    }

    [Theory]
    [MemberData(nameof(Libraries))]
    public async Task AHeadlessRunUpdatesStartsTheGameAndLogsIn(string lua)
    {
        var (run, r) = await Ended(runs.Full[lua]);
        Assert.True(r.Out.Contains("game: sample scripts version 2 started"), r.Explain());
        Assert.True(r.Out.Contains("game: player Ada Quill"), r.Explain());
        // LuaJIT compiled the scripts' hot loops and never had to turn its JIT off.
        var jit = System.Text.RegularExpressions.Regex.Match(r.Err, @"lua: LuaJIT compiled (\d+) traces(.*)");
        // The second group is the rest of the line after the trace count, so with LuaJIT the count
        // must be above 0 and nothing but white space may follow it. With the other library the
        // line must be missing altogether.
        if (lua == "luajit") Assert.True(jit.Success && int.Parse(jit.Groups[1].Value) > 0 && jit.Groups[2].Value.Trim().Length == 0, r.Explain());
        else Assert.False(jit.Success, r.Explain());
        // Re-executed with its library preloaded, the client still leaves nothing of its runtime behind.
        Assert.Empty(r.EndpointsLeft);

        var settings = File.ReadAllText(Path.Combine(run.DataDir, Settings.DefaultFileName));
        Assert.Contains("set_dbversion", settings);
        Assert.Contains("1597418944269", settings);

        var store = run.Store();
        // The update has to replace the stored scripts with the server's bytes; the corrupt-bundle
        // test expects the application's own bytes under the same key.
        Assert.Equal(run.Content.Result.ServerLua, store["lua"]);
        using (var version = JsonDocument.Parse(store["kx_local_version"]))
            Assert.Equal(2, version.RootElement.GetProperty("abversion").GetProperty("lua").GetInt32());
        Assert.Equal("main started", Text(store["sample_marker"]));
        // The city drew the nine buildings of its slots; the tenth stands on a slot the city lacks.
        Assert.Equal("boards=9 lv10=3 empty10=true", Text(store["sample_city"]));

        var events = run.Servers.Events.Events();
        // Gives the events of one name as raw JSON text, so the checks below are substring
        // matches. They depend on compact writing: "cmd":"file" would not match if a space
        // followed the colon.
        string[] Named(string name) => events.Where(e => e.GetProperty("event").GetString() == name).Select(e => e.GetRawText()).ToArray();
        // The update manager's request alone: without the debug part there is no gateway test client.
        Assert.Single(Named("gateway"), e => e.Contains("\"cmd\":\"file\"") && e.Contains("\"version.txt\"") && e.Contains("\"found\":true"));
        Assert.Contains(Named("download"), e => e.Contains("/android/AB/1/lua") && e.Contains("\"found\":true"));
        Assert.Contains(Named("login"), e => e.Contains("\"version\":\"1.25.21\""));
        Assert.NotEmpty(Named("heartbeat"));

        // Loading-bar records may go first; then the device record, and after it the boot points held until
        // the scripts gave the collector's address, in their order.
        var records = events.Where(e => e.GetProperty("event").GetString() == "log-record")
            .Select(e => e.GetProperty("record").GetProperty("msgs")[0]).ToArray();
        // Only the first entry of each record's msgs is looked at, so an index here is a position
        // among the log records as the event list gives them.
        var device = Array.FindIndex(records, m => m.GetProperty("col").GetString() == "device");
        // A missing device record gives -1, and every boot point's index would then pass the
        // "greater than device" check below.
        Assert.True(device >= 0, r.Explain());
        // Each boot point keeps its index among all the records, not just among the boot points,
        // so that it can be compared with the device record's.
        var boot = records.Select((m, i) => (m, i)).Where(x => x.m.GetProperty("str").GetString() == "BootTime").ToArray();
        // The two checks after this one would pass on an empty array, so a minimum is demanded
        // first.
        Assert.True(boot.Length >= 3, $"{boot.Length} boot points arrived\n{r.Explain()}");
        Assert.All(boot, x => Assert.True(x.i > device));
        // The label's first word is the point's number. Three points must read 0, 1, 2 in order of
        // arrival; a gap, a repeat or a swap fails.
        Assert.Equal(Enumerable.Range(0, boot.Length), boot.Select(x => int.Parse(x.m.GetProperty("label").GetString()!.Split(' ')[0])));
    }

    [Theory]
    [MemberData(nameof(Libraries))]
    public async Task ACorruptScriptBundleOnTheServerIsRefusedAndTheOldScriptsRun(string lua)
    {
        // The fixture overwrote this run's server bundle with the text "not a bundle" before the
        // client started.
        var (run, r) = await Ended(runs.Corrupt[lua]);
        Assert.True(r.Out.Contains("game: sample scripts version 1 started"), r.Explain());
        Assert.DoesNotContain("version 2", r.Out);
        // A download took place, so the old scripts are not just the outcome of a client that
        // fetched nothing.
        Assert.Contains(run.Servers.Events.Events(), e => e.GetProperty("event").GetString() == "download");
        var store = run.Store();
        Assert.Equal(run.Content.Result.AppLua, store["lua"]);
        Assert.Equal("main started", Text(store["sample_marker"]));
    }

    [Theory]
    [MemberData(nameof(Libraries))]
    public async Task ALostGameServerBringsTheReconnectAndThenTheScriptsBox(string lua)
    {
        var (_, r) = await Ended(runs.Lost[lua]);
        var reconnect = r.Out.IndexOf("game: the host is reconnecting", StringComparison.Ordinal);
        var box = r.Out.IndexOf("sample: call_message_box(net_work_error, 10053)", StringComparison.Ordinal);
        // IndexOf gives -1 for missing text. With the first position known to be 0 or more, "box >
        // reconnect" also proves that the box line is there.
        Assert.True(reconnect >= 0 && box > reconnect, r.Explain());
    }

    [Theory]
    [MemberData(nameof(Libraries))]
    public async Task AGameServerThatComesBackAfterTheBoxIsReconnectedToAndMarked(string lua)
    {
        var (run, r) = await Ended(runs.Lost[lua]);
        // The fixture watches for a line starting with this call and starts a new game server on
        // the old port when it comes, so the retry has something to connect to only from here on.
        var box = r.Out.IndexOf("sample: call_message_box(net_work_error, 10053)", StringComparison.Ordinal);
        var retry = r.Out.IndexOf("game: trying the link again", StringComparison.Ordinal);
        var back = r.Out.IndexOf("sample: mark sample_reconnect = reconnected", StringComparison.Ordinal);
        Assert.True(box >= 0 && retry > box && back > retry, r.Explain());
        Assert.Equal("reconnected", Text(run.Store()["sample_reconnect"]));
    }

    [Theory]
    [MemberData(nameof(Libraries))]
    public async Task AWindowRunShowsTheFirstPanelWithThePlayersName(string lua)
    {
        var (run, r) = await Ended(runs.Window[lua]);
        Assert.True(r.Out.Contains("game: player Ada Quill"), r.Explain());
        // The path comes from the same helper that gave the client its --screenshot argument, so
        // both sides agree on the file.
        var png = Texture2D.FromPng(File.ReadAllBytes(EndToEndRuns.Screenshot(run)));
        Assert.NotNull(png);
        // Must match the fixture's WindowSize, "360x640"; change the two together.
        Assert.Equal((360, 640), (png.Width, png.Height));
        // Once the cover has lifted, the main panel's bar (0.09, 0.13, 0.2) runs along the top (210 of 1280 units)
        // and the city's ground (0.33, 0.52, 0.27) shows below it between the buildings.
        int Count(int y0, int y1, Func<Color32, bool> match)
        {
            // Counts matching pixels over the full width in rows y0 up to but not including y1.
            // Row 0 is the bottom of the picture, so the top rows are those just below Height.
            var n = 0;
            for (var y = y0; y < y1; y++)
                for (var x = 0; x < png.Width; x++)
                    if (match(png.GetPixel32(x, y))) n++;
            return n;
        }
        // The colour is the bar's fractions times 255: 0.09, 0.13 and 0.2 give 23, 33 and 51. The
        // bar's 210 of 1280 units are 105 of the 640 rows, so the top 100 rows lie wholly inside
        // it.
        var bar = Count(png.Height - 100, png.Height, p => Near(p, 23, 33, 51));
        // Half of the strip is enough, 18000 of its 36000 pixels, which leaves room for whatever
        // is drawn on the bar.
        Assert.True(bar > 100 * png.Width / 2, $"{bar} pixels of the top show the panel's bar\n{r.Explain()}");
        // Stopping 110 rows below the top keeps clear of the 105-row bar. The ground's 0.33, 0.52
        // and 0.27 give 84, 133 and 69.
        var ground = Count(70, png.Height - 110, p => Near(p, 84, 133, 69));
        Assert.True(ground > 5000, $"{ground} pixels show the city's ground\n{r.Explain()}");
    }

    [Theory]
    [MemberData(nameof(Libraries))]
    public async Task TheToursMenuHidesUnderTheNoticeWhoseLineIsThenTyped(string lua)
    {
        var (run, r) = await Ended(runs.Tour[lua]);
        Assert.True(r.Out.Contains("tour: menu"), r.Explain());
        Assert.DoesNotContain("tour: step menu", r.Out);
        // TryGetValue rather than the indexer, so that a missing mark fails with the client's
        // output instead of a bare KeyNotFoundException.
        Assert.True(run.Store().TryGetValue("sample_anim", out var mark), r.Explain());
        Assert.Equal("typed; menu hidden", Text(mark));
    }

    [Theory]
    [MemberData(nameof(Libraries))]
    public async Task WithTheDebugPartTheGatewayTestClientAsksForTheVersionFileToo(string lua)
    {
        var (run, r) = await Ended(runs.Tour[lua]);
        var asked = run.Servers.Events.Events().Where(e => e.GetProperty("event").GetString() == "gateway"
            && e.GetProperty("cmd").GetString() == "file" && e.GetProperty("name").GetString() == "version.txt"
            && e.GetProperty("found").GetBoolean()).ToArray();
        // One request is the update manager's and the other the gateway test client's, which this
        // run has because the fixture starts it with debugTools. The plain run expects exactly
        // one.
        Assert.True(asked.Length == 2, $"{asked.Length} version requests\n{r.Explain()}");
        // "ok" has to be a line of its own. The newline put between the two streams closes an
        // unfinished last line of the output, and dropping "\r" lets Windows line ends match.
        Assert.Contains("\nok\n", (r.Out + "\n" + r.Err).Replace("\r", ""));
    }

    [Theory]
    [MemberData(nameof(Libraries))]
    public async Task TheToursChatShowsTheSixWorldRowsWithThePlayersEcho(string lua)
    {
        var (run, r) = await Ended(runs.Tour[lua]);
        Assert.True(run.Store().TryGetValue("sample_chat", out var mark), r.Explain());
        Assert.Equal("rows 6", Text(mark));
        var chats = run.Servers.Events.Events().Where(e => e.GetProperty("event").GetString() == "chat").Select(e => e.GetProperty("text").GetString()!).ToArray();
        // Compares the whole list, so a second chat message sent to the server would fail as well.
        Assert.Equal(["hello :smile:"], chats);
    }

    [Theory]
    [MemberData(nameof(Libraries))]
    public async Task TheToursListsPickTheThirdItemAndFillTheBudget(string lua)
    {
        var (run, r) = await Ended(runs.Tour[lua]);
        Assert.True(run.Store().TryGetValue("sample_lists", out var mark), r.Explain());
        Assert.Equal("pick 103; budget 100", Text(mark));
        Assert.DoesNotContain("has no field", r.Out);
    }

    [Theory]
    [MemberData(nameof(Libraries))]
    public async Task TheToursCollectOnTheResourcesPanelRunsItsBuildJobToTheEnd(string lua)
    {
        var (run, r) = await Ended(runs.Tour[lua]);
        Assert.True(run.Store().TryGetValue("sample_binding", out var mark), r.Explain());
        Assert.Equal("removed 1 7; gold 1800", Text(mark));

        var events = run.Servers.Events.Events();
        // Single also fails on a repeated request, so one tap must lead to exactly one collect.
        Assert.Single(events, e => e.GetProperty("event").GetString() == "request" && e.GetProperty("cmd").GetString() == "collect");
        // The tap on "Collect" logs its release and its click with the button's path in its panel.
        var taps = events.Where(e => e.GetProperty("event").GetString() == "log-record")
            .Select(e => e.GetProperty("record").GetProperty("msgs")[0])
            .Count(m => m.GetProperty("col").GetString() == "panel_resources" && m.GetProperty("str").GetString() == "panel_resources/CollectButton");
        Assert.True(taps == 2, $"{taps} tap records\n{r.Explain()}");
    }

    [Theory]
    [MemberData(nameof(Libraries))]
    public async Task TheToursWorldStepEntersTheMapAndTheFirstAreaAnswerWritesTheWorldsMark(string lua)
    {
        var (run, r) = await Ended(runs.Tour[lua]);
        Assert.True(r.Out.Contains("tour: world"), r.Explain());
        Assert.Equal("home 256,256 request 256,256", Text(run.Store()["sample_world"]));
        Assert.True(run.Store().TryGetValue("sample_view", out var view), r.Explain());
        Assert.Equal("CoverObj132358", Text(view));
        var moves = run.Servers.Events.Events().Where(e => e.GetProperty("event").GetString() == "map-move").ToArray();
        Assert.NotEmpty(moves);
        // Only the first move is checked: the map must open at the player's home, the same 256,256
        // that the world's mark names.
        Assert.Equal((256, 256), (moves[0].GetProperty("x").GetInt32(), moves[0].GetProperty("y").GetInt32()));
    }

    [Theory]
    [MemberData(nameof(Libraries))]
    public async Task AResumedTutorialPlaysTheCityAttackThroughItsSixTappedLinesAndEndsBackInPlay(string lua)
    {
        var (run, r) = await Ended(runs.Cinematic[lua]);
        // The tutorial resumes at the cinematic, which plays once; its end moves the tutorial on into hints.
        Assert.True(r.Out.Contains("guide: the tutorial starts at step 4"), r.Explain());
        // Counts lines rather than searching the whole text, so a cinematic started twice is
        // caught.
        Assert.Single(r.Out.Split('\n'), line => line.Contains("cityatk: step 4"));
        Assert.True(run.Store().TryGetValue("sample_cityatk", out var mark), r.Explain());
        Assert.Equal("end state=9", Text(mark));
        Assert.DoesNotContain("tour: step cityatk", r.Out);
        // Each step of the scene reached the collector, labelled as the tutorial's.
        var steps = run.Servers.Events.Events().Where(e => e.GetProperty("event").GetString() == "log-record")
            .Select(e => e.GetProperty("record").GetProperty("msgs")[0])
            .Where(m => m.GetProperty("label").GetString() == "Newbie")
            .Select(m => m.GetProperty("col").GetString() ?? "").ToArray();
        // The whole sequence is compared: the opening record, then 0 to 6, each once and in this
        // order.
        Assert.Equal(["NewbieCityAtk", "NewbieCityAtk0", "NewbieCityAtk1", "NewbieCityAtk2", "NewbieCityAtk3", "NewbieCityAtk4", "NewbieCityAtk5", "NewbieCityAtk6"], steps);
        Assert.True(r.Out.Contains("guide: step 4 done"), r.Explain());
        Assert.True(r.Out.Contains("guide: noviceguide.BreakGuide"), r.Explain());
        // Runs that pass through steps 1 to 3 leave this mark; this one enters at step 4 and must
        // not write it.
        Assert.DoesNotContain("sample: mark sample_guide", r.Out);
    }

    [Theory]
    [MemberData(nameof(Libraries))]
    public async Task ANewPlayerSeesThePrologueChoosesAFlagAndIsLedThroughTheTutorial(string lua)
    {
        var (run, r) = await Ended(runs.NewPlayer[lua]);
        Assert.True(run.Store().TryGetValue("sample_guide", out var mark), r.Explain());
        // The prologue's steps, the chosen flag and the tutorial's steps share one mark, so a
        // skipped or reordered step changes the string.
        Assert.Equal("fte=102,104,105,106,107,108 flag=1 guide=1,2,3", Text(mark));
        // Step 4 is the city-attack cinematic, started once.
        Assert.Single(r.Out.Split('\n'), line => line.Contains("cityatk: step 4"));
    }

    /// <summary>
    /// A single run without a --lua argument, hence a Fact and no dictionary lookup.
    /// </summary>
    [Fact]
    public async Task AReturningPlayerResumesTheTutorialAtTheStepTheServerNames()
    {
        var (run, r) = await Ended(runs.GuideStep);
        Assert.True(run.Store().TryGetValue("sample_guide", out var mark), r.Explain());
        // Without the prologue and the flag choice the mark holds only the guide part, unlike the
        // new player's.
        Assert.Equal("guide=1,2,3", Text(mark));
        Assert.DoesNotContain("prologue step", r.Out);
    }

    [Theory]
    [MemberData(nameof(Libraries))]
    public async Task TheWorldsMarchesComeOnceAndTheAttackBecomesABattleWhoseSoundStartsAndClears(string lua)
    {
        var (run, r) = await Ended(runs.Tour[lua]);
        var lists = run.Servers.Events.Events().Where(e => e.GetProperty("event").GetString() == "march-list").ToArray();
        // Checked before lists[0] is read, so that no list or a repeated one fails with the count
        // and the client's output.
        Assert.True(lists.Length == 1, $"{lists.Length} march lists\n{r.Explain()}");
        Assert.Equal(4, lists[0].GetProperty("count").GetInt32());
        Assert.True(run.Store().TryGetValue("sample_battle", out var mark), r.Explain());
        Assert.Equal("gun_new started; gun_new cleared", Text(mark));
    }

    /// <summary>
    /// Allows 3 steps either way per channel, so 84 accepts 81 to 87, which absorbs rounding when
    /// colour fractions become bytes. Alpha is not compared.
    /// </summary>
    private static bool Near(Color32 p, int r, int g, int b) => Math.Abs(p.R - r) <= 3 && Math.Abs(p.G - g) <= 3 && Math.Abs(p.B - b) <= 3;
}
