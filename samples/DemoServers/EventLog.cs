using System.Text.Json;

namespace Samples.DemoServers;

/// <summary>Appends one JSON line per server event ("login", "heartbeat", "request", "gateway", "download", "log-record").</summary>
public sealed class EventLog : IDisposable
{
    private readonly object gate = new();
    private readonly StreamWriter? writer;
    private readonly List<JsonElement> recent = new();

    public EventLog(string? path)
    {
        if (path is null) return;
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
    }

    /// <summary>Raised after each event is written, with its name.</summary>
    public event Action<string>? Written;

    public void Write(string name, IReadOnlyDictionary<string, object?> details)
    {
        var record = new Dictionary<string, object?>
        {
            ["time"] = DateTimeOffset.UtcNow.ToString("O"),
            ["event"] = name,
        };
        foreach (var (k, v) in details) record[k] = v;
        var line = JsonSerializer.Serialize(record);
        lock (gate)
        {
            writer?.WriteLine(line);
            recent.Add(JsonDocument.Parse(line).RootElement.Clone());
        }
        Written?.Invoke(name);
    }

    /// <summary>The events written so far by this process, oldest first.</summary>
    public JsonElement[] Events()
    {
        lock (gate) return recent.ToArray();
    }

    public void Dispose()
    {
        lock (gate) writer?.Dispose();
    }
}
