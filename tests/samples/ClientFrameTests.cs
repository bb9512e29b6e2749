using Engine;
using Engine.Lua;
using Quillbase;
using Quillbase.App;

namespace Samples.Tests;

/// <summary>The client's main loop over the sample content, against the demo servers, in this process.</summary>
public sealed class ClientFrameTests
{
    // 15 s of game time: the clock shows a new time every second, the next heartbeat is later.
    private const int Frames = 450;

    /// <summary>
    /// Once the start-up traffic is over, a frame allocates nothing but the texts it newly shows. The city's own
    /// occasional work (a worker's next walk, an ambient sound: a few times in 15 s) allocates what it starts;
    /// per-frame work would show in every frame.
    /// </summary>
    [Fact]
    public void ASteadyFrameAllocatesNothingButTheTextsItNewlyShows()
    {
        using var run = new ClientRun();
        var world = new World(new ManualClock(1 / 30.0));
        world.Console.EchoToStandardError = false;
        var options = ClientOptions.Parse(["--headless", "--app-dir", run.Content.AppDir, "--data-dir", run.DataDir, "--lua", TestSupport.TestLua.Vm.Name()]);
        var managers = ClientApp.BuildWorld(world, options);
        var game = managers.GetComponent<GameManager>()!;
        var log = managers.GetComponent<LogManager>()!;
        var net = managers.GetComponent<NetworkManager>()!;
        var loop = new HostLoop(world);

        void Until(Func<bool> done, int limit, string what)
        {
            for (var i = 0; i < limit && !done(); i++)
            {
                loop.Frame();
                // Real time for the servers, the store and the collector to answer.
                Thread.Sleep(2);
            }
            Assert.True(done(), $"{what}: not within {limit} frames\n{string.Join("\n", world.Console.Recent().Select(l => l.Text))}");
        }

        // In play, the start-up records posted and a heartbeat just answered: the next one is 20 s away.
        Until(() => game.CurState == GameState.Game_Playing, 1800, "in play");
        Until(() => log.MsgList.Count == 0, 3000, "the start-up records posted");
        var beats = net.n;
        Until(() => net.n > beats, 1200, "a heartbeat answered");
        for (var i = 0; i < 60; i++) loop.Frame();

        var texts = new List<Text>();
        foreach (var root in world.Scene.Roots) texts.AddRange(root.GameObject.GetComponentsInChildren<Text>(includeInactive: true));
        var shown = texts.Select(t => t.Value).ToArray();
        var failures = new List<string>();
        // 15 s of game time: the clock shows a new time every second.
        for (var frame = 0; frame < 450; frame++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            loop.Frame();
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            long newTexts = 0;
            for (var k = 0; k < texts.Count; k++)
            {
                if (ReferenceEquals(shown[k], texts[k].Value)) continue;
                shown[k] = texts[k].Value;
                newTexts += StringBytes(shown[k]);
            }
            if (allocated > newTexts) failures.Add($"frame {frame}: {allocated} B allocated, {newTexts} B of them new texts");
        }
        Assert.True(failures.Count <= Frames / 30, $"{failures.Count} of {Frames} frames allocated:\n{string.Join("\n", failures)}");
    }

    /// <summary>The heap size of a string: header, method table, length, the characters and their terminator, in 8-byte steps.</summary>
    private static long StringBytes(string s) => (20 + 2L * (s.Length + 1) + 7) & ~7L;
}
