using System.Buffers.Binary;
using Engine;
using Engine.Lua;
using Google.Protobuf;
using Quillbase;
using Sample;

namespace Samples.Tests;

/// <summary>
/// The sample game scripts with the real panel template and the engine's script wrappers, the host's managers
/// played by small Lua stand-ins that record what the scripts ask of them.
/// </summary>
public sealed class SampleGameTests : IDisposable
{
    private readonly SampleContent content = new();
    private readonly World world = new(new ManualClock(1 / 30.0));

    public SampleGameTests() => WidgetComponents.Register();

    public void Dispose() => content.Dispose();


    private const string FakeHost = """
        asked = {}
        local function note(text) asked[#asked + 1] = text end
        clicks = {}
        local behaviours = {}
        local function behaviour(name)
          return {
            AddClick = function(self, go, f) clicks[go.Name] = f end,
            SetUiType = function(self, t) note(name .. " type " .. t) end,
          }
        end
        local panels = {
          GetUI = function(self, name) behaviours[name] = behaviours[name] or behaviour(name) return behaviours[name] end,
          PushPanel = function(self, name, fun) note("push " .. name .. " " .. fun) end,
        }
        network = {
          bReconnecting = false,
          Reset = function(self) note("link reset") end,
          StartHeartMsg = function(self) note("heartbeat started") end,
          ReciveHeartMsg = function(self) note("heartbeat answered") end,
          SetIsReconnect = function(self, b) self.bReconnecting = b end,
        }
        local gm = {
          SetDataToDB = function(self, key, text, f) note("record " .. key .. "=" .. text) f(true) end,
          CreateCity = function(self) note("city") end,
        }
        local log = { SetLogIP = function(self, url, ip) note("collector " .. url .. " " .. ip) end }
        LuaHelper = {
          GetType = function(name) return TYPES[name] end,
          GetPanelManager = function() return panels end,
          GetNetManager = function() return network end,
          GetGameManager = function() return gm end,
          GetLog = function() return log end,
        }
        """;

    private sealed class Link
    {
        public readonly List<Packet> Sent = new();
        public readonly List<byte> Inbox;
        public int Connects;

        public Link(LuaState lua)
        {
            lua.Register("impl_connect", _ => { Connects++; return 0; }, 0);
            lua.Register("impl_send", l =>
            {
                var frame = l.ToBytes(1)!;
                Assert.Equal(frame.Length - 4, BinaryPrimitives.ReadInt32BigEndian(frame));
                Sent.Add(Packet.Parser.ParseFrom(frame.AsSpan(4).ToArray()));
                return 0;
            }, 0);
            Inbox = new ScriptInbox(lua).Bytes;
            lua.Register("GetTime", l => { l.Push(7000.0); return 1; }, 1);
            lua.Register("GetLocalIP", l => { l.Push("10.0.0.5"); return 1; }, 1);
        }

        public void Receive(Cmd cmd, IMessage body)
        {
            var packet = new Packet { Cmd = cmd, Body = body.ToByteString() }.ToByteArray();
            var head = new byte[4];
            BinaryPrimitives.WriteInt32BigEndian(head, packet.Length);
            Inbox.AddRange(head);
            Inbox.AddRange(packet);
        }
    }

    [Fact]
    public void MainLogsInShowsThePlayerAndEchoes()
    {
        using var s = new ScriptState(content);
        var link = new Link(s.Lua);
        s.Lua.RegisterClasses(EngineWraps.Classes);
        s.Lua.NewTable();
        s.Lua.PushObject(typeof(Text));
        s.Lua.RawSetField(-2, "Text");
        s.Lua.SetGlobal("TYPES");
        s.Eval(FakeHost);

        var bundle = AssetBundle.LoadFromMemory(content.Records()["panel_main"])!;
        var panel = bundle.LoadAsset<Template>("panel_main")!.Instantiate(world);
        bundle.Unload(false);
        panel.Name = "panel_main";
        string Shown(string path) => panel.Transform.Find(path)!.GameObject.GetComponent<Text>()!.Value;

        s.Eval("require 'main' main()");
        Assert.Equal(1, link.Connects);
        s.Lua.PushObject(panel);
        s.Lua.SetGlobal("panel_obj");
        s.Eval("panel_main.Awake(panel_obj)");
        Assert.Equal("Player: connecting...", Shown("Name"));
        Assert.Equal("Server time: --:--:--", Shown("Time"));

        s.Eval("Update(1/30, 1/30)");
        Assert.Equal(Cmd.Login, Assert.Single(link.Sent).Cmd);
        Assert.Equal("sample", LoginReq.Parser.ParseFrom(link.Sent[0].Body).Account);

        // 2024-01-02 03:04:05 UTC, as the server reports it.
        const long serverTime = 1_704_164_645_000;
        link.Receive(Cmd.LoginAck, new LoginAck { UserId = 10001, ServerTime = serverTime });
        link.Receive(Cmd.UserInfo, new UserInfo { UserId = 10001, Name = "Ada", ServerTime = serverTime });
        s.Eval("gs_recv()");
        for (var i = 0; i < 31; i++) s.Eval("Update(1/30, 1/30)");
        Assert.Equal("Player: Ada", Shown("Name"));
        Assert.Equal("Server time: 03:04:05", Shown("Time"));
        Assert.Single(link.Sent);  // logged in: no more login attempts

        s.Eval("clicks.EchoButton()");
        Assert.Equal(Cmd.Echo, link.Sent[^1].Cmd);
        var text = EchoReq.Parser.ParseFrom(link.Sent[^1].Body).Text;
        link.Receive(Cmd.EchoAck, new EchoAck { Text = text, ServerTime = serverTime + 60_000 });
        s.Eval("gs_recv()");
        Assert.Equal($"Answer: {text} at 03:05:05", Shown("Answer"));

        Assert.Equal(
            [
                "record sample_marker=main started", "collector http://127.0.0.1:8081/log 10.0.0.5", "push panel_main 1",
                "city", "link reset", "panel_main type 1", "heartbeat started",
            ],
            ((string)s.Eval("return table.concat(asked, '\\n')")!).Split('\n'));
    }

    [Fact]
    public void ALostLinkLogsInAgainAndTheGiveUpShowsTheBox()
    {
        using var s = new ScriptState(content);
        var link = new Link(s.Lua);
        s.Lua.RegisterClasses(EngineWraps.Classes);
        s.Lua.NewTable();
        s.Lua.PushObject(typeof(Text));
        s.Lua.RawSetField(-2, "Text");
        s.Lua.SetGlobal("TYPES");
        s.Eval(FakeHost);
        s.Eval("require 'main' main() Update(1/30, 1/30)");
        link.Receive(Cmd.LoginAck, new LoginAck { UserId = 1 });
        s.Eval("gs_recv()");
        Assert.Equal("online", s.Eval("return game.state"));

        // The host's heartbeat check found no replies and reconnects: the scripts log in again once it has.
        s.Eval("network.bReconnecting = true Update(1/30, 1/30)");
        Assert.Equal("offline", s.Eval("return game.state"));
        s.Eval("for i = 1, 60 do Update(1/30, 1/30) end");  // logins are tried every 2 s
        Assert.Equal(2, link.Sent.Count(p => p.Cmd == Cmd.Login));
        link.Receive(Cmd.LoginAck, new LoginAck { UserId = 1 });
        s.Eval("gs_recv()");
        Assert.Equal(false, s.Eval("return network.bReconnecting"));

        // The host gave up: its call shows the scripts' box over the main panel.
        s.Eval("call_message_box('net_work_error', 10053)");
        Assert.Equal("failed", s.Eval("return game.state"));
        Assert.EndsWith("push panel_msgbox 2", (string)s.Eval("return table.concat(asked, '\\n')")!);
    }
}
