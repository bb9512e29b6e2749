using System.Buffers.Binary;
using System.Net.Sockets;
using Google.Protobuf;
using Sample;

namespace Samples.DemoServers;

/// <summary>
/// The demo game server: packets behind a 4-byte big-endian length. It answers a login with the login result
/// and the player's record, heartbeats with the server time, echo requests with the text and the time, a
/// collect request with the player's new gold and a 10 s build job, and world-map moves with the objects around
/// the tile asked for; the first move of a connection also gets the marches on the map.
/// </summary>
public sealed class GameServer : LoopbackTcpServer
{
    public const int MaxPacket = 1 << 20;

    private readonly EventLog events;

    private readonly Scenario scenario;

    public GameServer(int port, EventLog events, Scenario? scenario = null) : base(port)
    {
        this.events = events;
        this.scenario = scenario ?? new Scenario();
    }

    /// <summary>The player name the server reports.</summary>
    public string PlayerName { get; set; } = "Sample Player";

    /// <summary>The wait before each chat push that follows a login; set before the first connection.</summary>
    public TimeSpan ChatPushInterval { get; set; } = TimeSpan.FromSeconds(2);

    protected override async Task Serve(NetworkStream stream, CancellationToken stop)
    {
        var header = new byte[4];
        // Answers and chat pushes share the stream: one frame at a time.
        var writing = new SemaphoreSlim(1, 1);
        using var connection = CancellationTokenSource.CreateLinkedTokenSource(stop);
        Task? pushes = null;
        var state = new Connection();
        try
        {
            while (!stop.IsCancellationRequested)
            {
                await stream.ReadExactlyAsync(header, stop);
                var length = BinaryPrimitives.ReadInt32BigEndian(header);
                if (length < 0 || length > MaxPacket) return;
                var body = new byte[length];
                await stream.ReadExactlyAsync(body, stop);
                var packet = Packet.Parser.ParseFrom(body);
                foreach (var reply in Answer(packet, state)) await Send(stream, reply, writing, stop);
                if (packet.Cmd == Cmd.Login && pushes is null) pushes = PushChat(stream, writing, connection.Token);
            }
        }
        catch (InvalidProtocolBufferException)
        {
            // A client that speaks nonsense loses its connection.
        }
        finally
        {
            connection.Cancel();
            if (pushes is not null)
            {
                try { await pushes; }
                catch (Exception e) when (e is OperationCanceledException or IOException or ObjectDisposedException) { }
            }
        }
    }

    /// <summary>
    /// Once per connection, after its login: four room-2 messages from other players, a shared position in room 1
    /// and a batch of one gold box, 2 s apart, and nothing more.
    /// </summary>
    private async Task PushChat(NetworkStream stream, SemaphoreSlim writing, CancellationToken stop)
    {
        foreach (var push in ChatPushes())
        {
            await Task.Delay(ChatPushInterval, stop);
            await Send(stream, Wrap(Cmd.ChatPush, 0, push), writing, stop);
        }
    }

    internal static IEnumerable<ChatPush> ChatPushes()
    {
        string[] names = ["Bran", "Cora", "Dax", "Eli"];
        string[] texts = ["Well met, neighbour.", "Trade with me :smile:", "<color=#ff9040>Rally at the east gate</color>", "The walls hold."];
        for (var i = 0; i < 4; i++)
            yield return new ChatPush { Kind = 1, UserId = 20001 + i, Icon = i + 1, Name = names[i], Msg = texts[i], MsgType = 2, Time = Now() };
        yield return new ChatPush { Kind = 2, UserId = 20002, Icon = 2, Name = "Cora", MsgType = 1, ServerId = 1, X = 120, Y = 45, Time = Now() };
        var gifts = new ChatPush { Kind = 3, MsgType = 2, Time = Now() };
        gifts.Gifts.Add(new ChatGift { GiftType = 1, SenderIcon = 3, SenderName = "Dax", GiftMsg = "Gold for the walls", GiftId = 9001, GiftCount = 500, CreateTime = Now() });
        yield return gifts;
    }

    /// <summary>
    /// The player's city: buildings 1–9 on slots 1–9 (the town hall, type 10, at level 3 on slot 1; a type-8 building
    /// on slot 2; slot 3 being built until 10 minutes from now) and building 10 on slot 13, which the city lacks.
    /// </summary>
    internal static Buildings CityBuildings()
    {
        var city = new Buildings();
        int[] types = [10, 8, 3, 1, 2, 4, 5, 6, 7];
        for (var i = 0; i < types.Length; i++)
        {
            var b = new Building { Id = i + 1, Pos = i + 1, BuildType = types[i], Level = i == 0 ? 3 : 1 + i % 4, BuildStatus = 1 };
            if (i == 2)
            {
                b.BuildStatus = 3;
                b.Cdtime = Now() / 1000 + 600;
            }
            city.Buildings_.Add(b);
        }
        city.Buildings_.Add(new Building { Id = 10, Pos = 13, BuildType = 5, Level = 1, BuildStatus = 1 });
        return city;
    }

    internal UserInfo UserRecord() => new()
    {
        UserId = 10001,
        Name = PlayerName,
        Level = 1,
        ServerTime = Now(),
        Gold = 1500,
        Food = 12500,
        Tour = scenario.Tour,
        HomeX = WorldGrid.HomeX,
        HomeY = WorldGrid.HomeY,
        Flag = WorldGrid.PlayerFlag,
        Alliance = WorldGrid.PlayerAlliance,
        HomeServerId = 1,
        LocationServerId = 1,
        NewPlayer = scenario.NewPlayer,
        GuideStep = scenario.GuideStep,
    };

    private static long Now() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    /// <summary>What the server remembers of one connection.</summary>
    private sealed class Connection
    {
        /// <summary>The march list went out (with the answer to the first map move).</summary>
        public bool MarchesSent;
    }

    private IEnumerable<Packet> Answer(Packet packet, Connection connection)
    {
        switch (packet.Cmd)
        {
            case Cmd.Login:
                var login = LoginReq.Parser.ParseFrom(packet.Body);
                events.Write("login", new Dictionary<string, object?> { ["account"] = login.Account, ["version"] = login.Version });
                yield return Wrap(Cmd.LoginAck, packet.Seq, new LoginAck { Result = 0, UserId = 10001, ServerTime = Now() });
                yield return Wrap(Cmd.UserInfo, 0, UserRecord());
                yield return Wrap(Cmd.Buildings, 0, CityBuildings());
                yield return Wrap(Cmd.Dominion, 0, DominionLands.Around(WorldGrid.HomeX, WorldGrid.HomeY));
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
            case Cmd.ChatSend:
                var chat = ChatSend.Parser.ParseFrom(packet.Body);
                events.Write("chat", new Dictionary<string, object?> { ["text"] = chat.Msg });
                yield return Wrap(Cmd.ChatPush, packet.Seq, new ChatPush { Kind = 1, UserId = 10001, Icon = 1, Name = PlayerName, Msg = chat.Msg, MsgType = 2, Time = Now() });
                break;
            case Cmd.Collect:
                events.Write("request", new Dictionary<string, object?> { ["cmd"] = "collect" });
                var now = Now();
                yield return Wrap(Cmd.CollectAck, packet.Seq, new CollectAck
                {
                    Gold = 1800,
                    Job = new TimedJob { Type = 1, Id = 7, StartTime = now, EndTime = now + 10_000 },
                });
                break;
            case Cmd.MapMove:
                var move = MapMove.Parser.ParseFrom(packet.Body);
                events.Write("map-move", new Dictionary<string, object?> { ["x"] = move.X, ["y"] = move.Y });
                yield return Wrap(Cmd.GridInfo, packet.Seq, WorldGrid.Around(move.X, move.Y, PlayerName));
                if (connection.MarchesSent) break;
                connection.MarchesSent = true;
                var marches = WorldMarches.Now(Now());
                events.Write("march-list", new Dictionary<string, object?> { ["count"] = marches.Marches.Count });
                yield return Wrap(Cmd.MarchList, 0, marches);
                break;
            default:
                events.Write("request", new Dictionary<string, object?> { ["cmd"] = packet.Cmd.ToString(), ["unknown"] = true });
                break;
        }
    }

    private static Packet Wrap(Cmd cmd, int seq, IMessage body) => new() { Cmd = cmd, Seq = seq, Body = body.ToByteString() };

    private static async Task Send(NetworkStream stream, Packet packet, SemaphoreSlim writing, CancellationToken stop)
    {
        var body = packet.ToByteArray();
        var frame = new byte[4 + body.Length];
        BinaryPrimitives.WriteInt32BigEndian(frame, body.Length);
        body.CopyTo(frame, 4);
        await writing.WaitAsync(stop);
        try { await stream.WriteAsync(frame, stop); }
        finally { writing.Release(); }
    }
}
