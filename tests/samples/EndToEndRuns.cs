using Samples.DemoServers;
using System.Text;

namespace Samples.Tests;

/// <summary>A client run that has ended, with what it ran against.</summary>
public sealed record FinishedRun(ClientRun Run, ClientResult Result);

/// <summary>
/// The end-to-end client runs, each against its own content and demo servers, once per Lua library. Headless
/// frames are paced to 30 per second of real time, so the runs go side by side: they start when the fixture is
/// made and each test waits for its own.
/// </summary>
public sealed class EndToEndRuns : IDisposable
{
    public static readonly string[] Libraries = ["luajit", "lua5.1"];

    // 25 s of game time: the start-up, the login, the first heartbeat, and at one post per second the loading-bar
    // records queued before the scripts gave the collector's address, the device record and the first boot points.
    private const string FullFrames = "750";

    // 10 s: the start-up until the game scripts run and the first panel shows.
    private const string StartFrames = "300";

    // 85 s; the box comes some 55 s in: the login, the heartbeat 20 s later that finds no reply, the check 2 s
    // after it, three connect tries 10 s apart, then the box. The server is back by then; 10 s after the box the
    // scripts try again, connect and log in.
    private const string LostFrames = "2550";

    // 70 s: the tour's steps one after the other (resources with its 10 s build job, then menu and notice); the
    // resources tap's log records reach the collector behind the boot records queued before them (one post per second).
    // The world step comes some 20 s in; the marches come with its first area answer, and the attack among them
    // arrives 15 s later and fights for up to 22 s.
    private const string TourFrames = "2100";

    // 65 s: the city-attack cinematic of a player resuming the tutorial at step 4 (some 45 s with the tour's taps),
    // then the 5 s until the tutorial breaks off into hints.
    private const string CinematicFrames = "1950";

    // 140 s: the new player's prologue, the flag and the three tutorial steps, tapped by the tour.
    private const string NewPlayerFrames = "4200";

    // 50 s: a returning player's tutorial resumed at step 1.
    private const string GuideStepFrames = "1500";

    public const string WindowSize = "360x640";

    private readonly List<ClientRun> runs = new();
    private readonly List<GameServer> restarted = new();
    private readonly List<Task> pending = new();

    public EndToEndRuns()
    {
        foreach (var lua in Libraries)
        {
            Full[lua] = Start(new ClientRun(), false, "--lua", lua, "--frames", FullFrames);

            var corrupt = new ClientRun();
            File.WriteAllBytes(Path.Combine(corrupt.Content.ServerDir, "content", "android", "AB", "1", "lua"), Encoding.UTF8.GetBytes("not a bundle"));
            Corrupt[lua] = Start(corrupt, false, "--lua", lua, "--frames", StartFrames);

            // The server goes down once the client has logged in and started its heartbeat, and comes back on its
            // port when the client prints that it shows the box (the line arrives while the client runs).
            var lost = new ClientRun();
            var gamePort = lost.Servers.Game.Port;  // a stopped listener no longer tells the port it had
            lost.Servers.Events.Written += name =>
            {
                if (name == "heartbeat") ThreadPool.QueueUserWorkItem(_ => lost.Servers.Game.Dispose());
            };
            lost.OutputLine += line =>
            {
                if (!line.StartsWith("sample: call_message_box(net_work_error", StringComparison.Ordinal)) return;
                var back = new GameServer(gamePort, lost.Servers.Events, lost.Servers.Options.Scenario) { PlayerName = lost.Servers.Game.PlayerName };
                lock (restarted) restarted.Add(back);
                back.Start();
            };
            Lost[lua] = Start(lost, false, "--lua", lua, "--frames", LostFrames);

            Tour[lua] = Start(new ClientRun(debugTools: true, scenario: "--tour"), false, "--lua", lua, "--frames", TourFrames);
            Cinematic[lua] = Start(new ClientRun(scenario: ["--tour", "--guide-step", "4"]), false, "--lua", lua, "--frames", CinematicFrames);
            NewPlayer[lua] = Start(new ClientRun(scenario: ["--tour", "--new-player"]), false, "--lua", lua, "--frames", NewPlayerFrames);
        }

        GuideStep = Start(new ClientRun(scenario: ["--tour", "--guide-step", "1"]), false, "--frames", GuideStepFrames);

        // "xvfb-run -a" takes the first display number that looks free, which two starting at once may both
        // take: the window runs go one after the other.
        Task previous = Task.CompletedTask;
        foreach (var lua in Libraries)
        {
            var run = new ClientRun();
            var after = previous;
            Window[lua] = Track(run, async () =>
            {
                await Task.WhenAny(after);
                return await run.RunAsync(true, "--lua", lua, "--window", WindowSize, "--frames", StartFrames, "--screenshot", Screenshot(run));
            });
            previous = Window[lua];
        }
    }

    public Dictionary<string, Task<FinishedRun>> Full { get; } = new();
    public Dictionary<string, Task<FinishedRun>> Corrupt { get; } = new();
    public Dictionary<string, Task<FinishedRun>> Lost { get; } = new();
    public Dictionary<string, Task<FinishedRun>> Tour { get; } = new();
    public Dictionary<string, Task<FinishedRun>> NewPlayer { get; } = new();
    public Task<FinishedRun> GuideStep { get; }
    public Dictionary<string, Task<FinishedRun>> Window { get; } = new();
    public Dictionary<string, Task<FinishedRun>> Cinematic { get; } = new();

    public static string Screenshot(ClientRun run) => Path.Combine(run.Content.Root, "first-panel.png");

    private Task<FinishedRun> Start(ClientRun run, bool window, params string[] args) => Track(run, () => run.RunAsync(window, args));

    private Task<FinishedRun> Track(ClientRun run, Func<Task<ClientResult>> client)
    {
        runs.Add(run);
        var task = Task.Run(async () => new FinishedRun(run, await client()));
        pending.Add(task);
        return task;
    }

    public void Dispose()
    {
        // Each run's failure is reported by its own test; here they only have to end before their folders go.
        Task.WhenAll(pending).ContinueWith(_ => { }, TaskScheduler.Default).Wait();
        foreach (var run in runs) run.Dispose();
        lock (restarted) foreach (var server in restarted) server.Dispose();
    }
}
