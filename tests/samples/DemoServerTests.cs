/*
 * Runs the game server, the gateway and the HTTP server in this process and talks to them as a
 * client would, checking both the replies and the events they log. xUnit builds a new instance of
 * the class for each test case, so the constructor and Dispose wrap every case with its own
 * folder, ports and event list. Tests that need other settings build their own server or host
 * beside the shared one. SendPacket and ReadPacket carry the game protocol; ReadPacket takes
 * whatever frame comes next, so a test must read its replies in the order the server sends them.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Google.Protobuf;
using Sample;
using Samples.DemoServers;

namespace Samples.Tests;

/// <summary>The demo servers over real loopback sockets, each on a free port, with their events.</summary>
public sealed class DemoServerTests : IDisposable
{
    /// <summary>
    /// Root of everything a test writes. The content and gateway folders lie one level below it,
    /// and the event and record files directly in it.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("demo-").FullName;
    private readonly DemoServerHost host;

    public DemoServerTests()
    {
        Directory.CreateDirectory(Path.Combine(folder, "content", "android", "AB", "1"));
        // The path below content is the one the HTTP test requests, android/AB/1/lua, and the
        // three bytes are the body it expects back.
        File.WriteAllBytes(Path.Combine(folder, "content", "android", "AB", "1", "lua"), [1, 2, 3]);
        Directory.CreateDirectory(Path.Combine(folder, "gateway"));
        File.WriteAllText(Path.Combine(folder, "gateway", "version.txt"), """{"abversion":{"lua":2}}""");
        // Lies beside the gateway folder, so the gateway request for ../secret.txt names a file
        // that does exist. An empty answer there cannot be put down to a missing file.
        File.WriteAllText(Path.Combine(folder, "secret.txt"), "outside");
        // Port 0 lets the system pick a free port, so tests must take the real number from
        // host.Game.Port, host.Gateway.Port or host.Http.Port after Start.
        host = new DemoServerHost(DemoServerOptions.Parse([
            "--game-port", "0", "--gateway-port", "0", "--http-port", "0",
            "--content", Path.Combine(folder, "content"), "--gateway", Path.Combine(folder, "gateway"),
            "--events", Path.Combine(folder, "events.jsonl"), "--records", Path.Combine(folder, "records.txt")]));
        host.Start();
    }

    public void Dispose()
    {
        // The host goes first because it was given files inside the folder to write. On Windows a
        // file still held open would make the delete fail.
        host.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// Names come in logged order, so comparing the whole array checks the order and also that
    /// nothing else was logged.
    /// </summary>
    private string[] EventNames() => host.Events.Events().Select(e => e.GetProperty("event").GetString()!).ToArray();

    /// <summary>A game-server packet behind its 4-byte big-endian length.</summary>
    private static void SendPacket(Stream stream, Cmd cmd, int seq, IMessage body)
    {
        var packet = new Packet { Cmd = cmd, Seq = seq, Body = body.ToByteString() }.ToByteArray();
        var frame = new byte[4 + packet.Length];
        // The length counts the packet alone, not its own four bytes: a 10-byte packet makes a
        // 14-byte frame starting 0, 0, 0, 10. ReadPacket relies on the same rule.
        BinaryPrimitives.WriteInt32BigEndian(frame, packet.Length);
        packet.CopyTo(frame, 4);
        stream.Write(frame);
    }

    /// <summary>
    /// ReadExactly waits for the full count, since TCP may deliver a frame in pieces, and throws
    /// EndOfStreamException if the connection closes first. Ask only for frames the server is due
    /// to send.
    /// </summary>
    private static Packet ReadPacket(Stream stream)
    {
        var head = new byte[4];
        stream.ReadExactly(head);
        var body = new byte[BinaryPrimitives.ReadInt32BigEndian(head)];
        stream.ReadExactly(body);
        return Packet.Parser.ParseFrom(body);
    }

    [Fact]
    public void AMapMoveIsLoggedAndAnsweredWithTheObjectsAroundTheTile()
    {
        using var client = new TcpClient();
        client.Connect(IPAddress.Loopback, host.Game.Port);
        var stream = client.GetStream();
        SendPacket(stream, Cmd.MapMove, 4, new MapMove { X = 256, Y = 256 });
        var answer = ReadPacket(stream);
        // The answer repeats the request's Seq, which is why the move is sent with a number other
        // than the default 0.
        Assert.Equal((Cmd.GridInfo, 4), (answer.Cmd, answer.Seq));
        var info = GridInfo.Parser.ParseFrom(answer.Body);
        Assert.Equal((256, 256), (info.X, info.Y));
        // The area reaches 10 tiles either way in X and 15 in Y. X and Y must also be both even or
        // both odd: (262, 258) is a valid tile, (257, 256) is not.
        Assert.All(info.Objects, o => Assert.True(Math.Abs(o.X - 256) <= 10 && Math.Abs(o.Y - 256) <= 15 && (o.X & 1) == (o.Y & 1)));
        Assert.Equal([1, 2, 3, 4, 5, 8], info.Objects.Select(o => o.Listtype).Distinct().Order());
        // Assert.Single fails on two matches as well as on none, so this also shows that the tile
        // holds one object.
        var home = Assert.Single(info.Objects, o => (o.X, o.Y) == (256, 256));
        Assert.Equal((1, WorldGrid.PlayerId, 1), (home.Listtype, home.Owner, home.HomeServerId));
        var enemy = Assert.Single(info.Objects, o => (o.X, o.Y) == (262, 258));
        Assert.Equal((1, 1, 2, 9), (enemy.Listtype, enemy.CityStatus, enemy.HomeServerId, enemy.Alliance.Id));
        var ally = Assert.Single(info.Objects, o => (o.X, o.Y) == (254, 258));
        Assert.Equal((5, 2), (ally.Alliance.Id, ally.Captives.Count));
        // The first move of a connection also sends the marches on the map.
        Assert.Equal(["map-move", "march-list"], EventNames());
    }

    [Fact]
    public void GameServerAnswersLoginHeartbeatAndEcho()
    {
        using var client = new TcpClient();
        client.Connect(IPAddress.Loopback, host.Game.Port);
        var stream = client.GetStream();
        void Send(Cmd cmd, int seq, IMessage body) => SendPacket(stream, cmd, seq, body);
        Packet Read() => ReadPacket(stream);

        Send(Cmd.Login, 1, new LoginReq { Account = "sample", Version = "1.25.21" });
        // One login brings four packets: LoginAck, UserInfo, Buildings and Dominion. All four have
        // to be read before the heartbeat's answer can be. The sequence also holds only while no
        // chat push arrives before the echo is answered.
        var ack = Read();
        Assert.Equal((Cmd.LoginAck, 1), (ack.Cmd, ack.Seq));
        Assert.Equal(0, LoginAck.Parser.ParseFrom(ack.Body).Result);
        var user = Read();
        Assert.Equal(Cmd.UserInfo, user.Cmd);
        Assert.Equal(host.Game.PlayerName, UserInfo.Parser.ParseFrom(user.Body).Name);
        // The city: buildings 1–9 on slots 1–9 and building 10 on slot 13, which the city lacks.
        var city = Read();
        Assert.Equal(Cmd.Buildings, city.Cmd);
        // The trailing underscore comes from the protobuf generator, because a C# member cannot
        // share the name of the type that contains it.
        var buildings = Buildings.Parser.ParseFrom(city.Body).Buildings_;
        Assert.Equal([1, 2, 3, 4, 5, 6, 7, 8, 9, 13], buildings.Select(b => b.Pos));
        Assert.Equal((1, 10, 3), (buildings[0].Id, buildings[0].BuildType, buildings[0].Level));
        Assert.Equal(8, buildings[1].BuildType);
        // Index 2 is slot 3, the one building not at status 1. Its Cdtime is in Unix seconds and
        // must still lie ahead.
        Assert.Equal(3, buildings[2].BuildStatus);
        Assert.True(buildings[2].Cdtime > DateTimeOffset.UtcNow.ToUnixTimeSeconds());
        Assert.All(buildings.Where(b => b.Pos != 3), b => Assert.Equal(1, b.BuildStatus));
        // The dominion: the player's alliance (5) around home, the rivals (9) to the east.
        var dominion = Read();
        Assert.Equal(Cmd.Dominion, dominion.Cmd);
        var lands = Dominion.Parser.ParseFrom(dominion.Body).Lands;
        Assert.Equal([5, 9], lands.Select(l => l.Alliance));
        // Index 0 is alliance 5 only because the order of the lands was checked just before.
        Assert.Contains(lands[0].Tiles, t => (t.X, t.Y) == (256, 256));
        Assert.All(lands.SelectMany(l => l.Tiles), t => Assert.Equal(t.X & 1, t.Y & 1));

        Send(Cmd.Heartbeat, 2, new Heartbeat { ClientTime = 5 });
        var beat = Read();
        Assert.Equal((Cmd.HeartbeatAck, 2), (beat.Cmd, beat.Seq));
        Send(Cmd.Echo, 3, new EchoReq { Text = "hi" });
        var echo = Read();
        Assert.Equal((Cmd.EchoAck, 3, "hi"), (echo.Cmd, echo.Seq, EchoAck.Parser.ParseFrom(echo.Body).Text));

        // The login logs one event although it sends four packets, and the echo is logged under
        // the general name "request".
        Assert.Equal(["login", "heartbeat", "request"], EventNames());
        Assert.Equal("sample", host.Events.Events()[0].GetProperty("account").GetString());
        // The file is read while the host is still running, so each event must already be on disk
        // as a line of its own, not held back until Dispose.
        Assert.Equal(3, File.ReadAllLines(Path.Combine(folder, "events.jsonl")).Length);
    }

    [Fact]
    public void ALoginIsFollowedOnceBySixChatPushesAndASentLineComesBackAsThePlayersMessage()
    {
        // This test runs its own server to shorten the push interval to 20 ms, so the six pushes
        // take a fraction of a second. The log is made without a file, and its events are read
        // back through Events().
        using var events = new EventLog(null);
        using var game = new GameServer(0, events) { ChatPushInterval = TimeSpan.FromMilliseconds(20) };
        game.Start();
        using var client = new TcpClient();
        client.Connect(IPAddress.Loopback, game.Port);
        var stream = client.GetStream();
        Cmd[] loginReplies = [Cmd.LoginAck, Cmd.UserInfo, Cmd.Buildings, Cmd.Dominion];

        SendPacket(stream, Cmd.Login, 1, new LoginReq { Account = "sample" });
        Assert.Equal(loginReplies, Enumerable.Range(0, 4).Select(_ => ReadPacket(stream).Cmd));
        // ToArray makes the six reads happen once, here. Left lazy, each later pass over pushes
        // would read further frames from the socket.
        var pushes = Enumerable.Range(0, 6).Select(_ => ReadPacket(stream)).ToArray();
        // Seq 0 marks a push nobody asked for. The reply to the player's own line further down is
        // also a ChatPush but carries the request's Seq, 4.
        Assert.All(pushes, p => Assert.Equal((Cmd.ChatPush, 0), (p.Cmd, p.Seq)));
        var chat = pushes.Select(p => ChatPush.Parser.ParseFrom(p.Body)).ToArray();
        // Four room-2 messages from other players (heads 1–4), a position shared in room 1, a batch of one gold box.
        Assert.Equal(
            [(1, 2, 1, "Bran"), (1, 2, 2, "Cora"), (1, 2, 3, "Dax"), (1, 2, 4, "Eli"), (2, 1, 2, "Cora"), (3, 2, 0, "")],
            chat.Select(c => (c.Kind, c.MsgType, c.Icon, c.Name)));
        // 10001 is the player's own id, as the echoed line below shows, so these four must come
        // from others.
        Assert.All(chat.Take(4), c => Assert.NotEqual(10001, c.UserId));
        Assert.Contains(":smile:", chat[1].Msg);
        Assert.StartsWith("<color=#", chat[2].Msg);
        Assert.Equal((1, 120, 45), (chat[4].ServerId, chat[4].X, chat[4].Y));
        var gift = Assert.Single(chat[5].Gifts);
        Assert.Equal((1, "Dax", 500L), (gift.GiftType, gift.SenderName, gift.GiftCount));

        // Nothing more, and no second series for a second login on the connection: after ten more intervals the
        // next frames are the answers.
        SendPacket(stream, Cmd.Login, 2, new LoginReq { Account = "sample" });
        Thread.Sleep(TimeSpan.FromMilliseconds(200));
        // Sent after the wait so that its answer queues behind any stray push. A second series
        // would put a ChatPush where the fifth read expects HeartbeatAck.
        SendPacket(stream, Cmd.Heartbeat, 3, new Heartbeat { ClientTime = 5 });
        Assert.Equal([.. loginReplies, Cmd.HeartbeatAck], Enumerable.Range(0, 5).Select(_ => ReadPacket(stream).Cmd));

        SendPacket(stream, Cmd.ChatSend, 4, new ChatSend { Msg = "hello :smile:" });
        var echo = ReadPacket(stream);
        Assert.Equal((Cmd.ChatPush, 4), (echo.Cmd, echo.Seq));
        var mine = ChatPush.Parser.ParseFrom(echo.Body);
        Assert.Equal((1, 2, 10001L, game.PlayerName, "hello :smile:"), (mine.Kind, mine.MsgType, mine.UserId, mine.Name, mine.Msg));
        // Single also shows that the six server pushes are not logged as "chat"; only the line the
        // player sent is.
        var logged = events.Events().Single(e => e.GetProperty("event").GetString() == "chat");
        Assert.Equal("hello :smile:", logged.GetProperty("text").GetString());
    }

    [Fact]
    public void TheFirstMapMoveOfAConnectionAlsoGetsTheMarchesOnTheMap()
    {
        // The second pass opens a new connection after the first has closed. It would fail if the
        // server remembered "marches already sent" for itself and not for each connection.
        for (var connection = 1; connection <= 2; connection++)
        {
            using var client = new TcpClient();
            client.Connect(IPAddress.Loopback, host.Game.Port);
            var stream = client.GetStream();
            // The server stamps the list somewhere between the move going out and the list coming in.
            var asked = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
            SendPacket(stream, Cmd.MapMove, 1, new MapMove { X = 256, Y = 256 });
            var grid = ReadPacket(stream);
            Assert.Equal(Cmd.GridInfo, grid.Cmd);
            var objects = GridInfo.Parser.ParseFrom(grid.Body).Objects;
            Assert.Contains(objects, o => (o.Listtype, o.X, o.Y) == (1, WorldGrid.RivalCityX, WorldGrid.RivalCityY) && o.Owner == WorldGrid.RivalId);
            var list = ReadPacket(stream);
            var received = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
            Assert.Equal(Cmd.MarchList, list.Cmd);
            var marches = MarchList.Parser.ParseFrom(list.Body).Marches;
            Assert.Equal(4, marches.Count);
            var gather = marches.Single(m => m.MarchType == 1 && m.Owner == WorldGrid.PlayerId);
            Assert.Equal((256, 256, 270, 250), (gather.SrcX, gather.SrcY, gather.DstX, gather.DstY));
            // Progress times are in milliseconds, so the gathering march lasts 90 seconds. The
            // difference does not depend on when the list was stamped.
            Assert.Equal(90_000, gather.ProgEnd - gather.ProgStart);
            var attack = marches.Single(m => m.MarchType == 9);
            Assert.Equal((256, 256, 262, 258, WorldGrid.PlayerId), (attack.SrcX, attack.SrcY, attack.DstX, attack.DstY, attack.Owner));
            // The attack ends 15 seconds after the stamp, whose exact time the client cannot know.
            // With asked at 1,000,000 and received at 1,000,040, ProgEnd may lie from 1,015,000 to
            // 1,015,040. Both sides read the same machine's clock.
            Assert.InRange(attack.ProgEnd, asked + 15_000, received + 15_000);
            Assert.Equal([5, 5, 9, 5], marches.Select(m => m.Alliance.Id));

            // The next move is answered with the area alone.
            SendPacket(stream, Cmd.MapMove, 2, new MapMove { X = 260, Y = 250 });
            Assert.Equal(Cmd.GridInfo, ReadPacket(stream).Cmd);
            // The echo serves as a probe: had the second move sent a march list too, the next read
            // would return that and not EchoAck.
            SendPacket(stream, Cmd.Echo, 3, new EchoReq { Text = "after" });
            Assert.Equal(Cmd.EchoAck, ReadPacket(stream).Cmd);
        }
        var lists = host.Events.Events().Where(e => e.GetProperty("event").GetString() == "march-list").ToArray();
        // Two entries for four moves: one list per connection, and none logged for the second move
        // of either.
        Assert.Equal([4, 4], lists.Select(e => e.GetProperty("count").GetInt32()));
        Assert.Equal(2, WorldGrid.At(WorldGrid.ResourceX, WorldGrid.ResourceY, "p")!.Listtype);
    }

    /// <summary>
    /// A name that is missing and a name that leads out of the folder get the same reply, a frame
    /// with an empty body, and the connection stays usable for the second round.
    /// </summary>
    [Theory]
    [InlineData("version.txt", """{"abversion":{"lua":2}}""")]
    [InlineData("missing.txt", "")]
    [InlineData("../secret.txt", "")]
    public void GatewayAnswersFileRequestsFromItsFolderOnly(string name, string expected)
    {
        using var client = new TcpClient();
        client.Connect(IPAddress.Loopback, host.Gateway.Port);
        var stream = client.GetStream();
        var body = Encoding.UTF8.GetBytes(JsonSerializer.Serialize(new { cmd = "file", name }));
        var frame = new byte[6 + body.Length];
        // A request is a 2-byte length, a 4-byte body length, then the JSON, all big-endian. The
        // first length covers the second one as well, hence the 4: for version.txt the JSON is 35
        // bytes, so the fields hold 39 and 35 and the frame is 41 bytes.
        BinaryPrimitives.WriteUInt16BigEndian(frame, (ushort)(body.Length + 4));
        BinaryPrimitives.WriteInt32BigEndian(frame.AsSpan(2), body.Length);
        body.CopyTo(frame, 6);
        // Twice on one connection: the gateway keeps it open between requests.
        for (var i = 0; i < 2; i++)
        {
            stream.Write(frame);
            var head = new byte[6];
            stream.ReadExactly(head);
            // Only the low two bytes of the reply's body length are used, enough for bodies up to
            // 65,535 bytes. The 23 bytes of version.txt arrive as 0 * 256 + 23.
            var reply = new byte[head[4] * 256 + head[5]];
            stream.ReadExactly(reply);
            Assert.Equal(expected, Encoding.UTF8.GetString(reply));
        }
        // Refused names are logged under the same event name as served ones.
        Assert.All(host.Events.Events(), e => Assert.Equal("gateway", e.GetProperty("event").GetString()));
    }

    [Fact]
    public async Task HttpServesContentAndCollectsLogRecords()
    {
        using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{host.Http.Port}/") };
        Assert.Equal([1, 2, 3], await http.GetByteArrayAsync("android/AB/1/lua"));
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync("android/AB/1/none")).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync("android/AB/1/..%2F..%2F..%2Fsecret.txt")).StatusCode);

        var record = """{"ping":"0.00","msgs":[{"str":"设备"}]}""";
        // The record travels as Base64 of its UTF-8 bytes in the form field txt. Form encoding
        // then escapes the +, / and = that Base64 can contain. The Chinese text in the record
        // shows that the encoding survives both steps.
        var form = new FormUrlEncodedContent([new("txt", Convert.ToBase64String(Encoding.UTF8.GetBytes(record)))]);
        Assert.Equal(HttpStatusCode.OK, (await http.PostAsync("log", form)).StatusCode);
        var bad = new FormUrlEncodedContent([new("txt", "not base64!")]);
        Assert.Equal(HttpStatusCode.BadRequest, (await http.PostAsync("log", bad)).StatusCode);

        // Single also proves that the rejected post left no log-record event. The record is logged
        // as nested JSON, not as a string, so its fields can be walked.
        var logged = host.Events.Events().Single(e => e.GetProperty("event").GetString() == "log-record");
        Assert.Equal("设备", logged.GetProperty("record").GetProperty("msgs")[0].GetProperty("str").GetString());
        // The records file keeps the decoded text unchanged, one record to a line, and the
        // rejected post adds nothing to it.
        Assert.Equal([record], File.ReadAllLines(Path.Combine(folder, "records.txt")));
    }

    /// <summary>
    /// Each row holds the command line, then the expected Tour, NewPlayer and GuideStep, in the
    /// order of the test's parameters. The first row fixes the defaults: without options all three
    /// are off or 0.
    /// </summary>
    public static TheoryData<string[], bool, bool, int> Scenarios => new()
    {
        { [], false, false, 0 },
        { ["--tour"], true, false, 0 },
        { ["--new-player", "--tour"], true, true, 0 },
        { ["--guide-step", "4"], false, false, 4 },
    };

    [Theory]
    [MemberData(nameof(Scenarios))]
    public void ScenarioOptionsReachThePlayersRecord(string[] args, bool tour, bool newPlayer, int guideStep)
    {
        var options = DemoServerOptions.Parse(args);
        using var events = new EventLog(null);
        // The server is never started: UserRecord can be asked directly, so the options are
        // checked without a socket or a login.
        var user = new GameServer(0, events, options.Scenario).UserRecord();
        Assert.Equal((tour, newPlayer, guideStep), (user.Tour, user.NewPlayer, user.GuideStep));
    }

    [Theory]
    [InlineData("0")]
    [InlineData("-1")]
    [InlineData("two")]
    public void AGuideStepIsAStepNumber(string step)
    {
        // Assert.Throws wants exactly ArgumentException; a derived type would fail. Zero is
        // refused as a given value because it is what the record shows when the option is absent.
        var e = Assert.Throws<ArgumentException>(() => DemoServerOptions.Parse(["--guide-step", step]));
        Assert.Contains("--guide-step", e.Message);
    }

    [Fact]
    public void AServerThatCannotListenStopsTheOnesStartedBeforeIt()
    {
        // Holds a port for the whole test so that the HTTP server is bound to fail on it.
        using var holder = new TcpListener(IPAddress.Loopback, 0);
        holder.Start();
        var http = ((IPEndPoint)holder.LocalEndpoint).Port;
        // The game and gateway ports must be known in advance, unlike the 0 used elsewhere,
        // because the end of the test binds to the same numbers again.
        var ports = ChosenPorts.Take(2);
        int game = ports[0], gateway = ports[1];
        using var servers = new DemoServerHost(DemoServerOptions.Parse([
            "--game-port", game.ToString(), "--gateway-port", gateway.ToString(), "--http-port", http.ToString(),
            "--content", Path.Combine(folder, "content"), "--gateway", Path.Combine(folder, "gateway")]));

        var e = Assert.Throws<ServerStartException>(servers.Start);

        // The message must name the port and the server that failed, so the user can tell which of
        // the three to move.
        Assert.Equal($"port {http} on 127.0.0.1 (HTTP server) is in use; is another run or program using it?", e.Message);
        // The game server and the gateway had started; they let their ports go again.
        foreach (var port in new[] { game, gateway })
        {
            // Listening works only if the port is free again. servers has not been disposed yet at
            // this point, so it is the failed Start itself that must have stopped the two servers.
            using var again = new TcpListener(IPAddress.Loopback, port);
            again.Start();
        }
    }
}
