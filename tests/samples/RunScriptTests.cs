/*
 * Runs scripts/run as a child process and judges it from outside, by exit code, output and the
 * folders it leaves. xUnit makes a new instance for each test case, so each case has its own build
 * folder and port numbers. StartRun launches the script with these, and Finish collects the output
 * of a run that is expected to end by itself. One test occupies a port before the run starts; the
 * other keeps a first run alive while a second tries the same ports and build folder.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using TestSupport;

namespace Samples.Tests;

/// <summary>
/// scripts/run as a person starts it, as real processes on ports of our own choosing, with its application and
/// server folders in a temporary build folder: it waits for its own servers and refuses clearly when it cannot run.
/// </summary>
public sealed class RunScriptTests : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(3);
    private readonly string build = Directory.CreateTempSubdirectory("run-script-").FullName;
    private readonly int game, gateway, http;

    public RunScriptTests()
    {
        var ports = ChosenPorts.Take(3);
        (game, gateway, http) = (ports[0], ports[1], ports[2]);
    }

    public void Dispose() => Directory.Delete(build, recursive: true);

    /// <summary>
    /// Only composes the path and creates nothing, so a test can take the folder's absence as proof
    /// that no client started.
    /// </summary>
    private string Data(string name) => Path.Combine(build, name);

    /// <summary>Starts scripts/run with this test's ports and build folder, a data folder of its own and a headless client.</summary>
    private Process StartRun(string data, int frames)
    {
        // Redirecting the streams and setting environment variables both require UseShellExecute
        // to be false.
        var start = new ProcessStartInfo(Path.Combine(SampleContent.Repo, "scripts", "run"))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.Environment["QUILLBASE_BUILD_DIR"] = build;
        // Some runs end killed.
        start.WithoutDiagnostics();
        foreach (var a in new[] { "--game-port", game.ToString(), "--gateway-port", gateway.ToString(), "--http-port", http.ToString(),
                     "--headless", "--frames", frames.ToString(), "--data-dir", data })
            start.ArgumentList.Add(a);
        return Process.Start(start)!;
    }

    private static async Task<(int Exit, string Out, string Err)> Finish(Process p)
    {
        // Both reads start before the wait: a child that fills one unread pipe would block on
        // writing and never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(Limit);
        try
        {
            await p.WaitForExitAsync(limit.Token);
        }
        catch (OperationCanceledException)
        {
            // The script's child processes must go too; while one holds the error pipe open, the
            // await on stderr below cannot finish.
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("scripts/run did not end:\n" + await stderr);
        }
        return (p.ExitCode, await stdout, await stderr);
    }

    [Theory]
    [InlineData("game server")]
    [InlineData("update gateway")]
    [InlineData("HTTP server")]
    public async Task A_port_held_by_another_program_stops_the_run_with_one_line_naming_it(string server)
    {
        var port = server switch { "game server" => game, "update gateway" => gateway, _ => http };
        // Something else answers on the port, as any program might; the run must not take it for its own server.
        using var holder = new TcpListener(IPAddress.Loopback, port);
        // Listening has to begin before the run starts, or the run could take the port itself.
        holder.Start();
        var data = Data("data");

        var (exit, stdout, stderr) = await Finish(StartRun(data, 30));

        Assert.True(exit != 0, $"exit 0\n{stdout}\n{stderr}");
        var problems = stderr.Split('\n').Where(l => l.Contains("in use")).ToArray();
        Assert.Equal($"demo-servers: port {port} on 127.0.0.1 ({server}) is in use; is another run or program using it?", Assert.Single(problems));
        // A .NET stack trace starts its frames with this text, so an unhandled exception printed
        // to stderr fails here.
        Assert.DoesNotContain("   at ", stderr);
        Assert.DoesNotContain("demo servers ready", stdout + stderr);
        Assert.False(Directory.Exists(data), "the client started");
    }

    [Fact]
    public async Task A_second_run_on_the_same_folders_refuses_and_writes_nothing()
    {
        // The large frame count keeps this run alive while the second one is tried; the finally
        // block ends it.
        using var first = StartRun(Data("first"), 100_000);
        try
        {
            var firstErr = new List<string>();
            var ready = new TaskCompletionSource();
            first.ErrorDataReceived += (_, e) =>
            {
                // A null Data marks the end of the stream. Lines arrive on pool threads, hence the
                // lock around the list.
                if (e.Data is null) return;
                lock (firstErr) firstErr.Add(e.Data);
                if (e.Data.StartsWith("demo servers ready")) ready.TrySetResult();
            };
            first.BeginErrorReadLine();
            // No handler reads this output, but it must still be drained so that the first run
            // cannot block on a full pipe.
            first.BeginOutputReadLine();
            // Ends at whichever comes first: ready, an early exit or the time limit. The assertion
            // below tells them apart.
            await Task.WhenAny(ready.Task, first.WaitForExitAsync(), Task.Delay(Limit));
            Assert.True(ready.Task.IsCompleted, "the first run never got ready:\n" + string.Join("\n", firstErr));
            var database = Path.Combine(build, $"ports-{game}-{gateway}-{http}", "app", "DataFolder", "DataFile.db");
            var written = File.GetLastWriteTimeUtc(database);

            var (exit, stdout, stderr) = await Finish(StartRun(Data("second"), 30));

            Assert.Equal(1, exit);
            // Two GetDirectoryName calls strip DataFile.db and then DataFolder, leaving the "app"
            // folder that the message must name.
            Assert.StartsWith($"error: another run is using {Path.GetDirectoryName(Path.GetDirectoryName(database))}; stop it first", Assert.Single(stderr.Trim().Split('\n')));
            Assert.Equal("", stdout);
            Assert.Equal(written, File.GetLastWriteTimeUtc(database));
            Assert.False(Directory.Exists(Data("second")), "the second client started");
            Assert.False(first.HasExited, "the first run ended");
        }
        finally
        {
            first.Kill(entireProcessTree: true);
            // Waits until the process is really gone, because Dispose deletes the build folder
            // right after.
            await first.WaitForExitAsync();
        }
    }
}
