using System.Text;
using System.Diagnostics;
using Samples.DemoServers;

namespace Samples.Tests;

/// <summary>
/// What one client process did: its exit code, its console output, and the files of the runtime's debugger and
/// diagnostics endpoints that its process id left in the temporary folder.
/// </summary>
public sealed record ClientResult(int Exit, string Out, string Err, string[] EndpointsLeft)
{
    public string Explain() => $"exit {Exit}\n--- stdout\n{Out}\n--- stderr\n{Err}";
}

/// <summary>
/// One end-to-end run: the demo servers started in this process on free ports, the sample content built for
/// them, a fresh data folder, and the client executable run as its own process.
/// </summary>
public sealed class ClientRun : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(4);

    /// <param name="debugTools">Build the content with its debug part (the builder's --debug-tools).</param>
    /// <param name="scenario">Scenario options of the demo game server ("--tour", "--new-player", "--guide-step N").</param>
    public ClientRun(string playerName = "Ada Quill", bool debugTools = false, params string[] scenario)
    {
        // The servers take free ports first; the content is then built to name the ports they got.
        var root = SampleContent.NewRoot();
        var server = SampleContent.ServerDirIn(root);
        Servers = new DemoServerHost(DemoServerOptions.Parse([
            "--game-port", "0", "--gateway-port", "0", "--http-port", "0",
            "--content", Path.Combine(server, "content"), "--gateway", Path.Combine(server, "gateway"),
            "--events", Path.Combine(root, "events.jsonl"), .. scenario]));
        Servers.Game.PlayerName = playerName;
        try
        {
            Servers.Start();
            string[] ports = ["--game-port", Servers.Game.Port.ToString(), "--gateway-port", Servers.Gateway.Port.ToString(), "--http-port", Servers.Http.Port.ToString()];
            Content = SampleContent.In(root, debugTools ? [.. ports, "--debug-tools"] : ports);
        }
        catch
        {
            Servers.Dispose();
            if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
            throw;
        }
        DataDir = Path.Combine(Content.Root, "data");
    }

    public SampleContent Content { get; }
    public DemoServerHost Servers { get; }
    public string DataDir { get; }
    public string Database => Path.Combine(DataDir, "DataFile.db");

    /// <summary>The client executable built beside these tests (same configuration).</summary>
    public static string ClientDll
    {
        get
        {
            var config = new DirectoryInfo(AppContext.BaseDirectory).Parent!.Name;  // …/bin/<config>/net10.0/
            return Path.Combine(SampleContent.Repo, "src", "app", "bin", config, "net10.0", "client.dll");
        }
    }

    /// <summary>Hears each line of the client's standard output as it arrives, while the client runs.</summary>
    public event Action<string>? OutputLine;

    /// <summary>Runs the client with the app and data folders of this run; window runs get a virtual display when there is none.</summary>
    public async Task<ClientResult> RunAsync(bool window, params string[] args)
    {
        var start = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Started as a user starts it, without the test process's preload: the client fits its process to its
        // Lua library itself.
        start.Environment.Remove(Engine.Lua.LuaProcess.PreloadVariable);
        if (window && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            // Without -noreset the server resets when its last client leaves and refuses connections meanwhile.
            start.FileName = "xvfb-run";
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24 -noreset", "dotnet" }) start.ArgumentList.Add(a);
        }
        else start.FileName = "dotnet";
        start.ArgumentList.Add(ClientDll);
        foreach (var a in new[] { "--app-dir", Content.AppDir, "--data-dir", DataDir }) start.ArgumentList.Add(a);
        if (!window) start.ArgumentList.Add("--headless");
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var stdout = ReadLines(p.StandardOutput);
        var stderr = p.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(Limit);
        try
        {
            await p.WaitForExitAsync(limit.Token);
        }
        catch (OperationCanceledException)
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"the client did not end its frames within {Limit.TotalMinutes} minutes:\n" + await stderr);
        }
        string[] left = [.. new[] { $"dotnet-diagnostic-{p.Id}-*", $"clr-debug-pipe-{p.Id}-*" }
            .SelectMany(pattern => Directory.EnumerateFiles(Path.GetTempPath(), pattern))];
        return new ClientResult(p.ExitCode, await stdout, await stderr, left);
    }

    private async Task<string> ReadLines(StreamReader output)
    {
        var all = new StringBuilder();
        while (await output.ReadLineAsync() is { } line)
        {
            all.Append(line).Append('\n');
            OutputLine?.Invoke(line);
        }
        return all.ToString();
    }

    /// <summary>The live store's records after a run.</summary>
    public Dictionary<string, byte[]> Store() =>
        TestSupport.StoreFile.Rows(Database);

    public void Dispose()
    {
        Servers.Dispose();
        Content.Dispose();
    }
}
