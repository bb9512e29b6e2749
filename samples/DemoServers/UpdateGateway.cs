using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;

namespace Samples.DemoServers;

/// <summary>
/// The demo update gateway. A request is a 2-byte big-endian count (L + 4), a 4-byte big-endian body length L
/// and L bytes of JSON {"cmd":…,"name":…}; the reply is a 6-byte header whose bytes 4–5 hold the body length.
/// "file" requests are answered with the named file of the gateway folder; anything else with an empty body.
/// </summary>
public sealed class UpdateGateway : IDisposable
{
    private readonly TcpListener listener;
    private readonly string folder;
    private readonly EventLog events;
    private readonly CancellationTokenSource stop = new();
    private Task? acceptLoop;

    public UpdateGateway(int port, string folder, EventLog events)
    {
        listener = new TcpListener(IPAddress.Loopback, port);
        this.folder = Path.GetFullPath(folder);
        this.events = events;
    }

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    public void Start()
    {
        listener.Start();
        acceptLoop = Task.Run(AcceptLoop);
    }

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException) { return; }
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            var stream = client.GetStream();
            var header = new byte[6];
            try
            {
                while (!stop.IsCancellationRequested)
                {
                    await stream.ReadExactlyAsync(header, stop.Token);
                    var length = BinaryPrimitives.ReadInt32BigEndian(header.AsSpan(2));
                    if (length < 0 || length > 4096) return;
                    var body = new byte[length];
                    await stream.ReadExactlyAsync(body, stop.Token);
                    var reply = Answer(body);
                    var frame = new byte[6 + reply.Length];
                    BinaryPrimitives.WriteUInt16BigEndian(frame.AsSpan(4), (ushort)reply.Length);
                    reply.CopyTo(frame, 6);
                    await stream.WriteAsync(frame, stop.Token);
                }
            }
            catch (Exception e) when (e is IOException or EndOfStreamException or OperationCanceledException or ObjectDisposedException or SocketException)
            {
                // Connection closed by the client or by shutdown.
            }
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

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        try { acceptLoop?.Wait(TimeSpan.FromSeconds(2)); }
        catch (AggregateException) { }
    }
}
