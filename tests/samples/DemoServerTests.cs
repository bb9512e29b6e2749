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
    private readonly string folder = Directory.CreateTempSubdirectory("demo-").FullName;
    private readonly DemoServerHost host;

    public DemoServerTests()
    {
        Directory.CreateDirectory(Path.Combine(folder, "content", "android", "AB", "1"));
        File.WriteAllBytes(Path.Combine(folder, "content", "android", "AB", "1", "lua"), [1, 2, 3]);
        Directory.CreateDirectory(Path.Combine(folder, "gateway"));
        File.WriteAllText(Path.Combine(folder, "gateway", "version.txt"), """{"abversion":{"lua":2}}""");
        File.WriteAllText(Path.Combine(folder, "secret.txt"), "outside");
        host = new DemoServerHost(DemoServerOptions.Parse([
            "--game-port", "0", "--gateway-port", "0", "--http-port", "0",
            "--content", Path.Combine(folder, "content"), "--gateway", Path.Combine(folder, "gateway"),
            "--events", Path.Combine(folder, "events.jsonl"), "--records", Path.Combine(folder, "records.txt")]));
        host.Start();
    }

    public void Dispose()
    {
        host.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    private string[] EventNames() => host.Events.Events().Select(e => e.GetProperty("event").GetString()!).ToArray();

    [Fact]
    public void AMapMoveIsLoggedAndAnsweredWithTheObjectsAroundTheTile()
    {
        using var client = new TcpClient();
        client.Connect(IPAddress.Loopback, host.Game.Port);
        var stream = client.GetStream();
        var packet = new Packet { Cmd = Cmd.MapMove, Seq = 4, Body = new MapMove { X = 256, Y = 256 }.ToByteString() }.ToByteArray();
        var frame = new byte[4 + packet.Length];
        BinaryPrimitives.WriteInt32BigEndian(frame, packet.Length);
        packet.CopyTo(frame, 4);
        stream.Write(frame);
        var head = new byte[4];
        stream.ReadExactly(head);
        var body = new byte[BinaryPrimitives.ReadInt32BigEndian(head)];
        stream.ReadExactly(body);
        var answer = Packet.Parser.ParseFrom(body);
        Assert.Equal((Cmd.GridInfo, 4), (answer.Cmd, answer.Seq));
        var info = GridInfo.Parser.ParseFrom(answer.Body);
        Assert.Equal((256, 256), (info.X, info.Y));
        Assert.All(info.Objects, o => Assert.True(Math.Abs(o.X - 256) <= 10 && Math.Abs(o.Y - 256) <= 15 && (o.X & 1) == (o.Y & 1)));
        Assert.Equal([1, 2, 3, 4, 5, 8], info.Objects.Select(o => o.Listtype).Distinct().Order());
        var home = Assert.Single(info.Objects, o => (o.X, o.Y) == (256, 256));
        Assert.Equal((1, WorldGrid.PlayerId, 1), (home.Listtype, home.Owner, home.HomeServerId));
        var enemy = Assert.Single(info.Objects, o => (o.X, o.Y) == (262, 258));
        Assert.Equal((1, 1, 2, 9), (enemy.Listtype, enemy.CityStatus, enemy.HomeServerId, enemy.Alliance.Id));
        var ally = Assert.Single(info.Objects, o => (o.X, o.Y) == (254, 258));
        Assert.Equal((5, 2), (ally.Alliance.Id, ally.Captives.Count));
        Assert.Equal(["map-move"], EventNames());
    }

    [Fact]
    public void GameServerAnswersLoginHeartbeatAndEcho()
    {
        using var client = new TcpClient();
        client.Connect(IPAddress.Loopback, host.Game.Port);
        var stream = client.GetStream();
        void Send(Cmd cmd, int seq, IMessage body)
        {
            var packet = new Packet { Cmd = cmd, Seq = seq, Body = body.ToByteString() }.ToByteArray();
            var frame = new byte[4 + packet.Length];
            BinaryPrimitives.WriteInt32BigEndian(frame, packet.Length);
            packet.CopyTo(frame, 4);
            stream.Write(frame);
        }
        Packet Read()
        {
            var head = new byte[4];
            stream.ReadExactly(head);
            var body = new byte[BinaryPrimitives.ReadInt32BigEndian(head)];
            stream.ReadExactly(body);
            return Packet.Parser.ParseFrom(body);
        }

        Send(Cmd.Login, 1, new LoginReq { Account = "sample", Version = "1.25.21" });
        var ack = Read();
        Assert.Equal((Cmd.LoginAck, 1), (ack.Cmd, ack.Seq));
        Assert.Equal(0, LoginAck.Parser.ParseFrom(ack.Body).Result);
        var user = Read();
        Assert.Equal(Cmd.UserInfo, user.Cmd);
        Assert.Equal(host.Game.PlayerName, UserInfo.Parser.ParseFrom(user.Body).Name);
        // The city: buildings 1–9 on slots 1–9 and building 10 on slot 13, which the city lacks.
        var city = Read();
        Assert.Equal(Cmd.Buildings, city.Cmd);
        var buildings = Buildings.Parser.ParseFrom(city.Body).Buildings_;
        Assert.Equal([1, 2, 3, 4, 5, 6, 7, 8, 9, 13], buildings.Select(b => b.Pos));
        Assert.Equal((1, 10, 3), (buildings[0].Id, buildings[0].BuildType, buildings[0].Level));
        Assert.Equal(8, buildings[1].BuildType);
        Assert.Equal(3, buildings[2].BuildStatus);
        Assert.True(buildings[2].Cdtime > DateTimeOffset.UtcNow.ToUnixTimeSeconds());
        Assert.All(buildings.Where(b => b.Pos != 3), b => Assert.Equal(1, b.BuildStatus));
        // The dominion: the player's alliance (5) around home, the rivals (9) to the east.
        var dominion = Read();
        Assert.Equal(Cmd.Dominion, dominion.Cmd);
        var lands = Dominion.Parser.ParseFrom(dominion.Body).Lands;
        Assert.Equal([5, 9], lands.Select(l => l.Alliance));
        Assert.Contains(lands[0].Tiles, t => (t.X, t.Y) == (256, 256));
        Assert.All(lands.SelectMany(l => l.Tiles), t => Assert.Equal(t.X & 1, t.Y & 1));

        Send(Cmd.Heartbeat, 2, new Heartbeat { ClientTime = 5 });
        var beat = Read();
        Assert.Equal((Cmd.HeartbeatAck, 2), (beat.Cmd, beat.Seq));
        Send(Cmd.Echo, 3, new EchoReq { Text = "hi" });
        var echo = Read();
        Assert.Equal((Cmd.EchoAck, 3, "hi"), (echo.Cmd, echo.Seq, EchoAck.Parser.ParseFrom(echo.Body).Text));

        Assert.Equal(["login", "heartbeat", "request"], EventNames());
        Assert.Equal("sample", host.Events.Events()[0].GetProperty("account").GetString());
        Assert.Equal(3, File.ReadAllLines(Path.Combine(folder, "events.jsonl")).Length);
    }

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
        BinaryPrimitives.WriteUInt16BigEndian(frame, (ushort)(body.Length + 4));
        BinaryPrimitives.WriteInt32BigEndian(frame.AsSpan(2), body.Length);
        body.CopyTo(frame, 6);
        // Twice on one connection: the gateway keeps it open between requests.
        for (var i = 0; i < 2; i++)
        {
            stream.Write(frame);
            var head = new byte[6];
            stream.ReadExactly(head);
            var reply = new byte[head[4] * 256 + head[5]];
            stream.ReadExactly(reply);
            Assert.Equal(expected, Encoding.UTF8.GetString(reply));
        }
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
        var form = new FormUrlEncodedContent([new("txt", Convert.ToBase64String(Encoding.UTF8.GetBytes(record)))]);
        Assert.Equal(HttpStatusCode.OK, (await http.PostAsync("log", form)).StatusCode);
        var bad = new FormUrlEncodedContent([new("txt", "not base64!")]);
        Assert.Equal(HttpStatusCode.BadRequest, (await http.PostAsync("log", bad)).StatusCode);

        var logged = host.Events.Events().Single(e => e.GetProperty("event").GetString() == "log-record");
        Assert.Equal("设备", logged.GetProperty("record").GetProperty("msgs")[0].GetProperty("str").GetString());
        Assert.Equal([record], File.ReadAllLines(Path.Combine(folder, "records.txt")));
    }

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
        var user = new GameServer(0, events, options.Scenario).UserRecord();
        Assert.Equal((tour, newPlayer, guideStep), (user.Tour, user.NewPlayer, user.GuideStep));
    }

    [Theory]
    [InlineData("0")]
    [InlineData("-1")]
    [InlineData("two")]
    public void AGuideStepIsAStepNumber(string step)
    {
        var e = Assert.Throws<ArgumentException>(() => DemoServerOptions.Parse(["--guide-step", step]));
        Assert.Contains("--guide-step", e.Message);
    }

    [Fact]
    public void AServerThatCannotListenStopsTheOnesStartedBeforeIt()
    {
        using var holder = new TcpListener(IPAddress.Loopback, 0);
        holder.Start();
        var http = ((IPEndPoint)holder.LocalEndpoint).Port;
        var ports = ChosenPorts.Take(2);
        int game = ports[0], gateway = ports[1];
        using var servers = new DemoServerHost(DemoServerOptions.Parse([
            "--game-port", game.ToString(), "--gateway-port", gateway.ToString(), "--http-port", http.ToString(),
            "--content", Path.Combine(folder, "content"), "--gateway", Path.Combine(folder, "gateway")]));

        var e = Assert.Throws<ServerStartException>(servers.Start);

        Assert.Equal($"port {http} on 127.0.0.1 (HTTP server) is in use; is another run or program using it?", e.Message);
        // The game server and the gateway had started; they let their ports go again.
        foreach (var port in new[] { game, gateway })
        {
            using var again = new TcpListener(IPAddress.Loopback, port);
            again.Start();
        }
    }
}
