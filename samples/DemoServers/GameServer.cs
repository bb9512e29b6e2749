using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Google.Protobuf;
using Sample;

namespace Samples.DemoServers;

/// <summary>
/// The demo game server: packets behind a 4-byte big-endian length. It answers a login with the login result
/// and the player's record, heartbeats with the server time and echo requests with the text and the time.
/// </summary>
public sealed class GameServer : IDisposable
{
    public const int MaxPacket = 1 << 20;

    private readonly TcpListener listener;
    private readonly EventLog events;
    private readonly CancellationTokenSource stop = new();
    private readonly List<TcpClient> clients = new();
    private Task? acceptLoop;

    public GameServer(int port, EventLog events)
    {
        listener = new TcpListener(IPAddress.Loopback, port);
        this.events = events;
    }

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    /// <summary>The player name the server reports.</summary>
    public string PlayerName { get; set; } = "Sample Player";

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
            lock (clients) clients.Add(client);
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        var stream = client.GetStream();
        var header = new byte[4];
        try
        {
            while (!stop.IsCancellationRequested)
            {
                await stream.ReadExactlyAsync(header, stop.Token);
                var length = BinaryPrimitives.ReadInt32BigEndian(header);
                if (length < 0 || length > MaxPacket) return;
                var body = new byte[length];
                await stream.ReadExactlyAsync(body, stop.Token);
                var packet = Packet.Parser.ParseFrom(body);
                foreach (var reply in Answer(packet)) await Send(stream, reply);
            }
        }
        catch (Exception e) when (e is IOException or EndOfStreamException or OperationCanceledException or ObjectDisposedException or InvalidProtocolBufferException or SocketException)
        {
            // The client went away or spoke nonsense; its connection ends.
        }
        finally
        {
            lock (clients) clients.Remove(client);
            client.Dispose();
        }
    }

    private static long Now() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    private IEnumerable<Packet> Answer(Packet packet)
    {
        switch (packet.Cmd)
        {
            case Cmd.Login:
                var login = LoginReq.Parser.ParseFrom(packet.Body);
                events.Write("login", new Dictionary<string, object?> { ["account"] = login.Account, ["version"] = login.Version });
                yield return Wrap(Cmd.LoginAck, packet.Seq, new LoginAck { Result = 0, UserId = 10001, ServerTime = Now() });
                yield return Wrap(Cmd.UserInfo, 0, new UserInfo { UserId = 10001, Name = PlayerName, Level = 1, ServerTime = Now() });
                break;
            case Cmd.Heartbeat:
                events.Write("heartbeat", new Dictionary<string, object?> { ["seq"] = packet.Seq });
                yield return Wrap(Cmd.HeartbeatAck, packet.Seq, new HeartbeatAck { ServerTime = Now() });
                break;
            case Cmd.Echo:
                var echo = EchoReq.Parser.ParseFrom(packet.Body);
                events.Write("request", new Dictionary<string, object?> { ["cmd"] = "echo", ["text"] = echo.Text });
                yield return Wrap(Cmd.EchoAck, packet.Seq, new EchoAck { Text = echo.Text, ServerTime = Now() });
                break;
            default:
                events.Write("request", new Dictionary<string, object?> { ["cmd"] = packet.Cmd.ToString(), ["unknown"] = true });
                break;
        }
    }

    private static Packet Wrap(Cmd cmd, int seq, IMessage body) => new() { Cmd = cmd, Seq = seq, Body = body.ToByteString() };

    private async Task Send(NetworkStream stream, Packet packet)
    {
        var body = packet.ToByteArray();
        var frame = new byte[4 + body.Length];
        BinaryPrimitives.WriteInt32BigEndian(frame, body.Length);
        body.CopyTo(frame, 4);
        await stream.WriteAsync(frame, stop.Token);
    }

    /// <summary>Stops listening and drops every connection, as a server going down does.</summary>
    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        lock (clients)
        {
            foreach (var c in clients) c.Dispose();
            clients.Clear();
        }
        try { acceptLoop?.Wait(TimeSpan.FromSeconds(2)); }
        catch (AggregateException) { }
    }
}
