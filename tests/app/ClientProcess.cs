using Engine.Lua;
using System.Collections.Concurrent;
using System.Diagnostics;

namespace App.Tests;

/// <summary>
/// The client executable run as its own process, headless, on an app folder and a data folder. Its standard
/// error is read line by line as it comes, so a test can wait for a line and then kill the process (SIGKILL)
/// at that moment, as a crash or a user would.
/// </summary>
public sealed class ClientProcess : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(2);

    private readonly Process process;
    private readonly ConcurrentQueue<string> lines = new();
    private readonly TaskCompletionSource ended = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly SemaphoreSlim arrived = new(0);

    public ClientProcess(string appDir, string dataDir, params string[] args)
    {
        var start = TestSupport.ChildProcess.Dotnet(ClientDll, ["--headless", "--app-dir", appDir, "--data-dir", dataDir, "--lua", TestSupport.TestLua.Vm.Name(), .. args]);
        start.RedirectStandardError = true;
        process = new Process { StartInfo = start, EnableRaisingEvents = true };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null)
            {
                ended.TrySetResult();
                arrived.Release();
                return;
            }
            lines.Enqueue(e.Data);
            arrived.Release();
        };
        process.OutputDataReceived += (_, _) => { };
        process.Start();
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();
    }

    /// <summary>The client executable built beside these tests (same configuration).</summary>
    public static string ClientDll
    {
        get
        {
            var config = new DirectoryInfo(AppContext.BaseDirectory).Parent!.Name;  // …/bin/<config>/net10.0/
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "Quillbase.slnx")))
                    return Path.Combine(d.FullName, "src", "app", "bin", config, "net10.0", "client.dll");
            throw new InvalidOperationException("the tests run outside the repository");
        }
    }

    /// <summary>Every line of standard error so far.</summary>
    public string[] Lines => lines.ToArray();

    /// <summary>The keys named by the "ack KEY" lines so far: records the scripts were told are stored.</summary>
    public string[] Acknowledged => lines.Where(l => l.StartsWith("ack ", StringComparison.Ordinal)).Select(l => l[4..]).ToArray();

    public bool HasExited => process.HasExited;

    public int ExitCode => process.ExitCode;

    /// <summary>Waits until some line so far satisfies <paramref name="match"/>; false when the process ended first or the limit passed.</summary>
    public bool WaitFor(Func<string, bool> match, TimeSpan? limit = null)
    {
        var until = DateTime.UtcNow + (limit ?? Limit);
        while (true)
        {
            if (Lines.Any(match)) return true;
            if (ended.Task.IsCompleted) return false;
            var left = until - DateTime.UtcNow;
            if (left <= TimeSpan.Zero || !arrived.Wait(left)) return false;
        }
    }

    /// <summary>Waits until a line contains <paramref name="text"/>.</summary>
    public bool WaitForLine(string text, TimeSpan? limit = null) => WaitFor(l => l.Contains(text, StringComparison.Ordinal), limit);

    /// <summary>SIGKILL now, then waits until the process and its output have ended.</summary>
    public void Kill()
    {
        try { process.Kill(); }
        catch (InvalidOperationException) { }
        WaitForEnd();
    }

    /// <summary>Waits for the process to end by itself; kills it when it outlives the limit.</summary>
    public int WaitForEnd()
    {
        if (!process.WaitForExit(Limit))
        {
            process.Kill();
            throw new TimeoutException("the client did not end:\n" + string.Join("\n", Lines));
        }
        process.WaitForExit();
        ended.Task.Wait(Limit);
        return process.ExitCode;
    }

    public string Explain() => string.Join("\n", Lines);

    public void Dispose()
    {
        if (!process.HasExited) Kill();
        process.Dispose();
        arrived.Dispose();
    }
}
