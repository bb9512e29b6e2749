using System.Buffers.Binary;
using Engine.Lua;
using Google.Protobuf;
using Sample;

namespace Samples.Tests;

/// <summary>The sample scripts' own logic on a real Lua state: the game server framing and the update module.</summary>
public sealed class SampleScriptTests : IDisposable
{
    /// <summary>
    /// Built anew for each test case; it supplies the scripts to ScriptState and, in the update
    /// tests, the gateway's version.txt.
    /// </summary>
    private readonly SampleContent content = new();

    public void Dispose() => content.Dispose();


    /// <summary>
    /// Builds one message as the game server would send it: a 4-byte big-endian length, then the
    /// serialized Packet. The length leaves out the header itself, so a 10-byte packet gives 14
    /// bytes that begin 0, 0, 0, 10.
    /// </summary>
    private static byte[] Frame(Cmd cmd, int seq, IMessage body)
    {
        var packet = new Packet { Cmd = cmd, Seq = seq, Body = body.ToByteString() }.ToByteArray();
        var frame = new byte[4 + packet.Length];
        BinaryPrimitives.WriteInt32BigEndian(frame, packet.Length);
        packet.CopyTo(frame, 4);
        return frame;
    }

    /// <summary>The host's socket globals over byte lists: what the scripts send, and what they may pull.</summary>
    private sealed class FakeLink
    {
        public readonly List<byte[]> Sent = new();
        /// <summary>
        /// This is the script inbox's own list, not a copy: a test appends to it, and what the
        /// scripts have consumed is gone from it.
        /// </summary>
        public readonly List<byte> Inbox;

        public FakeLink(LuaState lua)
        {
            lua.Register("impl_connect", _ => 0, 0);
            lua.Register("impl_send", l => { Sent.Add(l.ToBytes(1)!); return 0; }, 0);
            Inbox = new ScriptInbox(lua).Bytes;
            // A fixed clock, so the heartbeat's ClientTime can be checked as exactly 5000.
            lua.Register("GetTime", l => { l.Push(5000.0); return 1; }, 1);
        }
    }

    [Fact]
    public void SentMessagesAreFramedAsTheGameServerReadsThem()
    {
        using var s = new ScriptState(content);
        var link = new FakeLink(s.Lua);
        s.Eval("""
            require "net"
            net.send("LOGIN", "sample.LoginReq", { account = "sample", version = "1.25.21" })
            SendHeart()
            """);
        Assert.Equal(2, link.Sent.Count);
        var packets = link.Sent.Select(f =>
        {
            // The header must count the bytes after it, so it equals the frame length less 4.
            Assert.Equal(f.Length - 4, BinaryPrimitives.ReadInt32BigEndian(f));
            return Packet.Parser.ParseFrom(f.AsSpan(4).ToArray());
        }).ToArray();
        Assert.Equal((Cmd.Login, 1), (packets[0].Cmd, packets[0].Seq));
        Assert.Equal("sample", LoginReq.Parser.ParseFrom(packets[0].Body).Account);
        // The heartbeat takes sequence number 2 after the login's 1: net.send and SendHeart draw
        // on the same counter.
        Assert.Equal((Cmd.Heartbeat, 2), (packets[1].Cmd, packets[1].Seq));
        Assert.Equal(5000, Heartbeat.Parser.ParseFrom(packets[1].Body).ClientTime);
    }

    /// <summary>Received bytes arrive in any cut; each "gs_recv" call handles every whole packet and keeps the rest.</summary>
    [Fact]
    public void ReceivedPacketsAreHandledWholeWhateverTheCut()
    {
        using var s = new ScriptState(content);
        var link = new FakeLink(s.Lua);
        s.Eval("""
            require "net"
            got = {}
            net.on("LOGIN_ACK", "sample.LoginAck", function(m) got[#got + 1] = "ack " .. m.user_id .. " " .. m.server_time end)
            net.on("USER_INFO", "sample.UserInfo", function(m) got[#got + 1] = "user " .. m.name end)
            net.on("ECHO_ACK", "sample.EchoAck", function(m) got[#got + 1] = "echo '" .. (m.text or "") .. "'" end)
            """);
        // Kept apart from the rest because its length is also one of the cuts. The server time is
        // beyond 32 bits, so a script that truncated it would show a different number.
        var first = Frame(Cmd.LoginAck, 1, new LoginAck { UserId = 10001, ServerTime = 1_700_000_000_123 });
        var stream = first
            .Concat(Frame(Cmd.UserInfo, 0, new UserInfo { Name = "Ada", UserId = 10001 }))
            .Concat(Frame(Cmd.EchoAck, 2, new EchoAck()))  // all defaults: an empty body
            .ToArray();
        // Inside the first header, one byte into its body, exactly the first packet, the rest at once.
        int[] cuts = [2, 5, first.Length, stream.Length];
        // The cuts are end offsets in the whole stream, not chunk sizes: the slices are 0 to 2, 2
        // to 5, 5 to the end of the first packet, then the remainder. Two bytes are less than a
        // header and five hold one byte of body, so neither completes a packet.
        var at = 0;
        var seen = new List<string>();
        foreach (var cut in cuts)
        {
            link.Inbox.AddRange(stream[at..cut]);
            at = cut;
            s.Eval("gs_recv()");
            // "got" is never cleared, so each snapshot repeats the earlier messages and also shows
            // their order and that none was handled twice.
            seen.Add((string)s.Eval("return table.concat(got, ';')")!);
        }
        Assert.Equal(["", "", "ack 10001 1700000000123", "ack 10001 1700000000123;user Ada;echo ''"], seen);
        // Nothing is left over once the stream ends on a packet boundary.
        Assert.Empty(link.Inbox);
    }

    /// <summary>A stand-in update manager that records the calls of "update_check" and the tables it hands over.</summary>
    private const string FakeUpdateManager = """
        local cjson = require "cjson"
        calls = {}
        local um = {}
        function um:GetDataFromGate(cmd, ip, port, domain, port2, name, f)
          calls[#calls + 1] = table.concat({ "gate", cmd, ip, port, domain, port2, name }, " ")
          if gate_text then f(gate_text) return true end
          return false
        end
        function um:StartUpdateData(url, n, mandatory)
          calls[#calls + 1] = table.concat({ "start", url, n, tostring(mandatory) }, " ")
        end
        LuaHelper = { GetUpdateManager = function() return um end }
        function GetTable(path)
          local t = _G
          for part in path:gmatch("[^.]+") do t = t[part] end
          local keys = {}
          for k, v in pairs(t) do keys[#keys + 1] = k .. "=" .. (type(v) == "table" and cjson.encode(v) or tostring(v)) end
          table.sort(keys)
          calls[#calls + 1] = path .. " {" .. table.concat(keys, ",") .. "}"
        end
        """;

    /// <summary>
    /// Each row gives the local version record, whether the gateway answers, and the calls expected
    /// in order. The number after the URL in the "start" line matches the entries in the update
    /// table: 1 for {lua=1}, 0 for {}.
    /// </summary>
    public static TheoryData<string, bool, string[]> UpdateCases()
    {
        var data = new TheoryData<string, bool, string[]>();
        {
            // First run: no local version record, so the newer "lua" of the content server is fetched.
            data.Add("", true, [
                "gate file 127.0.0.1 7890 127.0.0.1 7890 version.txt",
                "start http://127.0.0.1:8081/ 1 false",
                "update_check.updatetable {lua=1}",
            ]);
            // A later run: the local record already has the server's versions.
            data.Add("""{"gameversion":"1.25.21","fileversion":9,"abversion":{"lua":2}}""", true, [
                "gate file 127.0.0.1 7890 127.0.0.1 7890 version.txt",
                "start http://127.0.0.1:8081/ 0 false",
                "update_check.updatetable {}",
            ]);
            // No gateway: the start-up goes on with the scripts already stored.
            data.Add("", false, [
                "gate file 127.0.0.1 7890 127.0.0.1 7890 version.txt",
                "start http://127.0.0.1:8081/ 0 false",
                "update_check.updatetable {}",
            ]);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(UpdateCases))]
    public void UpdateFetchesWhatTheGatewayNamesNewer(string localRecord, bool gateway, string[] expected)
    {
        using var s = new ScriptState(content);
        s.Eval(FakeUpdateManager);
        if (gateway)
        {
            s.Lua.Push(File.ReadAllText(Path.Combine(content.ServerDir, "gateway", "version.txt")));
            s.Lua.SetGlobal("gate_text");
        }
        // Passed as a global rather than pasted into the script text, so the quotes in the JSON
        // need no escaping.
        s.Lua.Push(localRecord);
        s.Lua.SetGlobal("local_record");
        s.Eval("""require "update_check" update_check.connectserver(local_record)""");
        Assert.Equal(expected, ((string)s.Eval("return table.concat(calls, '\\n')")!).Split('\n'));
    }

    /// <summary>
    /// When "lua" arrived, the server's version 2 is recorded for it. When it failed, abversion is
    /// recorded empty, so "lua" is not noted as present; fileversion and gameversion are the same
    /// in both.
    /// </summary>
    [Theory]
    [InlineData(true, "game_server_version {abversion={\"lua\":2},fileversion=9,gameversion=1.25.21}")]
    [InlineData(false, "game_local_version {abversion={},fileversion=9,gameversion=1.25.21}")]
    public void UpdateRecordsOnlyTheVersionsItGot(bool arrived, string expected)
    {
        using var s = new ScriptState(content);
        s.Eval(FakeUpdateManager);
        s.Lua.Push(File.ReadAllText(Path.Combine(content.ServerDir, "gateway", "version.txt")));
        s.Lua.SetGlobal("gate_text");
        // connectserver has to run first, as it hands the module the server's versions that are
        // saved later. Its own calls are then dropped, leaving only the save to compare.
        s.Eval("""require "update_check" update_check.connectserver("") calls = {}""");
        // Plays the host's report for the single item "lua": the done list goes with saving the
        // server's version, the error list with saving the local one.
        s.Eval(arrived
            ? """update_check.addtodonelist("lua", 1) update_check.saveserverversion()"""
            : """update_check.addtoerrorlist("lua", 1) update_check.savelocalversion()""");
        Assert.Equal(expected, s.Eval("return table.concat(calls, '\\n')"));
    }
}
