using System.Buffers.Binary;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;

namespace Samples.DemoServers;

/// <summary>
/// The demo update gateway. A request is a 2-byte big-endian count (L + 4), a 4-byte big-endian body length L
/// and L bytes of JSON {"cmd":…,"name":…}; the reply is a 6-byte header whose bytes 4–5 hold the body length.
/// "file" requests are answered with the named file of the gateway folder; anything else with an empty body.
/// </summary>
public sealed class UpdateGateway : LoopbackTcpServer
{
    private readonly string folder;
    private readonly EventLog events;

    public UpdateGateway(int port, string folder, EventLog events) : base(port)
    {
        this.folder = Path.GetFullPath(folder);
        this.events = events;
    }

    protected override async Task Serve(NetworkStream stream, CancellationToken stop)
    {
        var header = new byte[6];
        while (!stop.IsCancellationRequested)
        {
            await stream.ReadExactlyAsync(header, stop);
            var length = BinaryPrimitives.ReadInt32BigEndian(header.AsSpan(2));
            if (length < 0 || length > 4096) return;
            var body = new byte[length];
            await stream.ReadExactlyAsync(body, stop);
            var reply = Answer(body);
            var frame = new byte[6 + reply.Length];
            BinaryPrimitives.WriteUInt16BigEndian(frame.AsSpan(4), (ushort)reply.Length);
            reply.CopyTo(frame, 6);
            await stream.WriteAsync(frame, stop);
        }
    }

    private byte[] Answer(byte[] request)
    {
        string? cmd = null, name = null;
        try
        {
            using var doc = JsonDocument.Parse(request);
            cmd = doc.RootElement.TryGetProperty("cmd", out var c) ? c.GetString() : null;
            name = doc.RootElement.TryGetProperty("name", out var n) ? n.GetString() : null;
        }
        catch (JsonException)
        {
        }
        var path = cmd == "file" ? SafePath(name) : null;
        var found = path is not null && File.Exists(path);
        var bytes = found ? File.ReadAllBytes(path!) : [];
        if (bytes.Length > ushort.MaxValue) bytes = [];
        events.Write("gateway", new Dictionary<string, object?>
        {
            ["cmd"] = cmd ?? Encoding.UTF8.GetString(request), ["name"] = name, ["found"] = found, ["bytes"] = bytes.Length,
        });
        return bytes;
    }

    /// <summary>Only plain file names of the gateway folder can be asked for.</summary>
    private string? SafePath(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.IndexOfAny(['/', '\\']) >= 0 || name is "." or "..") return null;
        return Path.Combine(folder, name);
    }
}
