/*
 * Drives the update manager's gateway client against a scripted TCP stub and checks the frames
 * sent, the result words and what becomes of the socket. Each test builds a fixture and a stub
 * whose handler plays the gateway for one connection, then makes a request directly or through a
 * Lua script. A handler that returns closes its connection, so one that loops on reading requests
 * keeps it open for reuse. The tests then read the stub's connection count and recorded frames to
 * tell a reused connection from a new one.
 */
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Quillbase;
using TestSupport;

namespace Resources.Tests.Update;

public class GatewayTests
{
    private const string Ip = "127.0.0.1";

    private static readonly byte[] Body = Encoding.UTF8.GetBytes("version 1.25.21 — ok");

    /// <summary>
    /// The second address is empty and its port 0, so the stub is reachable only through the first
    /// address.
    /// </summary>
    private static string Request(UpdateFixture f, GatewayStub gate, out byte[]? body, string name = "version.txt") =>
        f.Update.getGaywayFile("file", Ip, gate.Port, "", 0, name, out body);

    [Fact]
    public void The_request_frame_is_the_length_prefixed_json_text()
    {
        // The text is 35 bytes long. Bytes 0 and 1 hold 39, the text and the four length bytes
        // after them; bytes 2 to 5 hold 35. With the 6-byte header that makes 41.
        byte[] golden = [0, 39, 0, 0, 0, 35, .. "{\"cmd\":\"file\",\"name\":\"version.txt\"}"u8];
        Assert.Equal(41, golden.Length);
        Assert.Equal(golden, GatewayFrame.Request("file", "version.txt"));

        using var f = new UpdateFixture();
        using var gate = new GatewayStub((g, peer, _) =>
        {
            g.ReadRequest(peer);
            peer.Send(GatewayStub.Reply(Body));
        });
        Assert.Equal("ok", Request(f, gate, out var body));
        Assert.Equal(Body, body);
        Assert.Equal(golden, Assert.Single(gate.Requests));
    }

    [Theory]
    [InlineData("file", "château_ü.txt")]
    [InlineData("a\"b", "c\\d\n")]
    public void Every_name_is_sent_whole_as_escaped_json_with_its_utf8_length(string cmd, string name)
    {
        var frame = GatewayFrame.Request(cmd, name);
        var text = frame.AsSpan(6).ToArray();
        Assert.Equal(text.Length + 4, frame[0] * 256 + frame[1]);
        // The last length byte alone is enough to compare, because the text stays below 256 bytes.
        Assert.Equal(text.Length, frame[5]);
        using var doc = JsonDocument.Parse(text);
        Assert.Equal(cmd, doc.RootElement.GetProperty("cmd").GetString());
        Assert.Equal(name, doc.RootElement.GetProperty("name").GetString());
        Assert.Equal(["cmd", "name"], doc.RootElement.EnumerateObject().Select(p => p.Name));
    }

    [Fact]
    public void A_text_over_249_bytes_is_an_error_and_nothing_is_sent()
    {
        using var f = new UpdateFixture();
        using var gate = new GatewayStub((_, peer, _) => GatewayStub.UntilClosed(peer));
        // L counts bytes: each "€" is three.
        var name = new string('a', 136) + new string('€', 30);
        // The JSON around the name takes 24 bytes with "file" as the command. The name adds 136 +
        // 30 * 3 = 226, which gives 250, one over the limit.
        Assert.Equal(250, GatewayFrame.Text("file", name).Length);
        Assert.Throws<ArgumentException>(() => Request(f, gate, out _, name));
        // The refusal comes with the connection already open and leaves it open, so the empty
        // request queue really means that no frame was sent.
        Assert.NotNull(f.Update.m_gateWaySock);
        Assert.Empty(gate.Requests);
        // Without its first "a" the text is 249 bytes, the longest allowed, and with the header
        // the frame is 255.
        Assert.Equal(255, GatewayFrame.Request("file", name[1..]).Length);
    }

    /// <summary>
    /// The body is 22 bytes and the reply 28. Cuts at 6, 9 and 15 give pieces of 6, 3, 6 and 13
    /// bytes; a cut at 2 splits the header itself.
    /// </summary>
    public static TheoryData<string, Action<Socket, byte[]>> Pieces => new()
    {
        { "body in segments", (peer, reply) => GatewayStub.SendInParts(peer, reply, 6, 9, 15) },
        { "header in two writes", (peer, reply) => GatewayStub.SendInParts(peer, reply, 2) },
        { "whole", (peer, reply) => peer.Send(reply) },
    };

    [Theory, MemberData(nameof(Pieces))]
    public void A_reply_is_read_until_header_and_body_have_arrived(string how, Action<Socket, byte[]> send)
    {
        using var f = new UpdateFixture();
        using var gate = new GatewayStub((g, peer, _) =>
        {
            while (g.ReadRequest(peer) is not null) send(peer, GatewayStub.Reply(Body));
        });
        Assert.True(Request(f, gate, out var body) == "ok", how);
        Assert.Equal(Body, body);
        // The connection stays open and the next request reuses it.
        Assert.Equal("ok", Request(f, gate, out _));
        Assert.Equal(1, gate.Connections);
    }

    [Fact]
    public void An_empty_reply_body_is_ok()
    {
        using var f = new UpdateFixture();
        using var gate = new GatewayStub((g, peer, _) =>
        {
            g.ReadRequest(peer);
            peer.Send(GatewayStub.Reply([]));
        });
        Assert.Equal("ok", Request(f, gate, out var body));
        // An empty body is an empty array, whereas a failed request hands back null.
        Assert.Empty(body!);
    }

    /// <summary>
    /// The reply announces 10 bytes. A count of 4 sends 6 + 4 bytes, so the body breaks off; -3
    /// sends three bytes, so the header never completes. The handler then returns and closes, which
    /// is how the client learns that no more will come.
    /// </summary>
    [Theory]
    [InlineData(4, "read_error2")]
    [InlineData(-3, "len_error")]
    public void A_reply_ending_early_fails_and_closes_the_connection(int sent, string word)
    {
        using var f = new UpdateFixture();
        using var gate = new GatewayStub((g, peer, _) =>
        {
            g.ReadRequest(peer);
            var reply = GatewayStub.Reply(new byte[10]);
            // A positive count sends the header and that many body bytes; a negative one only part of the header.
            peer.Send(reply, 0, sent > 0 ? 6 + sent : -sent, SocketFlags.None);
        });
        Assert.Equal(word, Request(f, gate, out var body));
        Assert.Null(body);
        Assert.Null(f.Update.m_gateWaySock);
        if (sent > 0) Assert.True(f.LogContains("Text cur len is " + sent));
    }

    /// <summary>
    /// Connections numbered up to the first value are closed unanswered. With 1 the second
    /// connection answers; with int.MaxValue none does, and the client gives up after GateAttempts
    /// connections.
    /// </summary>
    [Theory]
    [InlineData(1, "ok", 2)]
    [InlineData(int.MaxValue, "read_error", UpdateManager.GateAttempts)]
    public void A_gateway_closing_after_the_request_is_asked_again_on_a_new_connection(int closing, string word, int connections)
    {
        using var f = new UpdateFixture();
        using var gate = new GatewayStub((g, peer, n) =>
        {
            g.ReadRequest(peer);
            if (n > closing) peer.Send(GatewayStub.Reply(Body));
        });
        Assert.Equal(word, Request(f, gate, out _));
        Assert.Equal(connections, gate.Connections);
        // As many frames as connections: the request is sent again in full on each new connection.
        Assert.Equal(connections, gate.Requests.Count);
    }

    [Fact]
    public void Without_the_first_address_the_gateway_is_reached_through_the_domain_and_second_port()
    {
        using var f = new UpdateFixture();
        using var closedPort = new ClosedPort();
        var closed = closedPort.Port;
        using var gate = new GatewayStub((g, peer, _) =>
        {
            g.ReadRequest(peer);
            peer.Send(GatewayStub.Reply(Body));
        });
        // The domain is resolved by the game socket's manager; without one there is no second try.
        Assert.Equal("connect_error", f.Update.getGaywayFile("file", Ip, closed, "127.0.0.1", gate.Port, "version.txt", out _));
        AppFacade.Instance.AddManager(ManagerName.Network, f.Root.AddComponent<NetworkManager>());
        Assert.Equal("ok", f.Update.getGaywayFile("file", Ip, closed, "127.0.0.1", gate.Port, "version.txt", out var body));
        Assert.Equal(Body, body);
        // An open connection would be reused whatever address is given, so it must be closed
        // before the case where both ports fail.
        f.Update.CloseGateWaySocket();
        Assert.Equal("connect_error", f.Update.getGaywayFile("file", Ip, closed, "127.0.0.1", closed, "version.txt", out _));
        Assert.Null(f.Update.m_gateWaySock);
    }

    [Fact]
    public void A_silent_gateway_times_out()
    {
        using var f = new UpdateFixture();
        // The timeout is read from this stored setting, so it is set before the request is made.
        Util.SetInt(UpdateManager.GateTimeoutKey, 200);
        using var gate = new GatewayStub((g, peer, _) =>
        {
            g.ReadRequest(peer);
            GatewayStub.UntilClosed(peer);
        });
        Assert.Equal("read_error", Request(f, gate, out _));
        Assert.Null(f.Update.m_gateWaySock);
        // Unlike a connection the gateway closes, a timeout is not followed by another attempt.
        Assert.Equal(1, gate.Connections);
    }

    [Fact]
    public void Text_requests_keep_the_first_address_and_hand_the_answer_to_the_script()
    {
        using var f = new UpdateFixture();
        using var gate = new GatewayStub((g, peer, _) =>
        {
            while (g.ReadRequest(peer) is { } request)
                peer.Send(GatewayStub.Reply(Encoding.UTF8.GetBytes("answer to " + Encoding.UTF8.GetString(request, 6, request.Length - 6))));
        });
        // The counter starts at 51 and must stand at 53 after the two text requests and the file
        // request below.
        f.Update.nProcessIndex = 51;
        f.Do($"""
            local u = LuaHelper.GetUpdateManager()
            ok1 = u:GetDataFromGate("version", "{Ip}", {gate.Port}, "", 0, "v.txt", function(text) rec("got " .. text) end)
            ok2 = u:GetDataFromGate("list", "10.255.255.1", {gate.Port}, "", 0, "l.txt", nil)
            word, body = u:getGaywayFile("file", "{Ip}", {gate.Port}, "", 0, "x")
            """);
        Assert.Equal(true, f.Eval("ok1"));
        Assert.Equal(true, f.Eval("ok2"));
        Assert.Equal("ok", f.Eval("word"));
        Assert.Equal("answer to {\"cmd\":\"file\",\"name\":\"x\"}", f.Eval("body"));
        Assert.Equal(["got answer to {\"cmd\":\"version\",\"name\":\"v.txt\"}"], f.Calls);
        Assert.Equal(Ip, f.Update.strGateIP);
        Assert.Equal(1, gate.Connections);
        Assert.Equal(53, f.Update.nProcessIndex);
    }

    public static TheoryData<string, bool> ChunkAnswers => new()
    {
        { "signed", true },
        { "exactly 100 bytes", false },
        { "101 bytes, unsigned", false },
        { "signed with another key", false },
        { "altered after signing", false },
    };

    [Theory]
    [MemberData(nameof(ChunkAnswers))]
    public void A_chunk_request_runs_only_a_signed_answer_of_more_than_100_bytes(string kind, bool runs)
    {
        using var f = new UpdateFixture();
        using var other = new TestContentKey();
        const string chunk = "rec('chunk ran')";
        // The chunk is 16 ASCII characters, so the padding of spaces makes the byte count equal to
        // size without changing what the script would do.
        byte[] Padded(int size) => Encoding.UTF8.GetBytes(chunk + new string(' ', size - chunk.Length));
        var answer = kind switch
        {
            "signed" => f.Key.SignChunk(chunk),
            "exactly 100 bytes" => Padded(100),
            "101 bytes, unsigned" => Padded(101),
            "signed with another key" => other.SignChunk(chunk),
            _ => Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(f.Key.SignChunk(chunk)).Replace("ran", "run")),
        };
        using var gate = new GatewayStub((g, peer, _) =>
        {
            while (g.ReadRequest(peer) is not null) peer.Send(GatewayStub.Reply(answer));
        });
        f.Do($"ok = LuaHelper.GetUpdateManager():ConnectGateWayByIp('{Ip}', {gate.Port}, '', 0, 'boot', function() rec('after') end)");

        Assert.Equal(runs, f.Eval("ok"));
        // When the answer is not run, the callback is skipped too and the script hears only
        // "InitData nonet".
        Assert.Equal(runs ? ["chunk ran", "after"] : ["InitData nonet"], f.Calls);
        // The 100-byte answer leaves no refusal line, because its size rules it out before the
        // signature matters. At 101 bytes the missing signature is what gets logged.
        Assert.Equal(kind is not ("signed" or "exactly 100 bytes"), f.LogContains("boot from the gateway is refused ("));
        // A single request was made in each case, so a refused answer is not asked for again, and
        // "boot" became the file name "boot.txt".
        Assert.EndsWith("{\"cmd\":\"file\",\"name\":\"boot.txt\"}", Encoding.UTF8.GetString(Assert.Single(gate.Requests)));
    }

    [Fact]
    public void A_failed_text_request_tells_the_notice_panel()
    {
        using var f = new UpdateFixture();
        using var closed = new ClosedPort();
        f.Do($"ok = LuaHelper.GetUpdateManager():GetDataFromGate('version', '{Ip}', {closed.Port}, '', 0, 'v.txt', nil)");
        Assert.Equal(false, f.Eval("ok"));
        // The failure reaches the script as this call even though no callback was given.
        Assert.Equal(["InitData nonet"], f.Calls);
    }
}
