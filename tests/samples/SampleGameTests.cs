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
          TestReconnect = function(self) note("reconnect") self.bReconnecting = true end,
        }
        local gm = {
          SetDataToDB = function(self, key, text, f) note("record " .. key .. "=" .. text) f(true) end,
          CreateCity = function(self) note("city") end,
          SetSystemTime = function(self, ms, unused) self.server_ms = ms end,
        }
        local log = { SetLogIP = function(self, url, ip) note("collector " .. url .. " " .. ip) end }
        function GetTable(name) note("table " .. name) end
        -- Whether the game server listens, as the scripts' look through LuaSocket finds.
        server_up = true
        package.loaded["socket.core"] = {
          tcp = function()
            return {
              settimeout = function() end,
              connect = function(self, host, port) note("look " .. host .. ":" .. port) if server_up then return 1 end return nil, "connection refused" end,
              close = function() end,
            }
          end,
        }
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
        var (s, link) = Host();
        using var _ = s;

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
                "push panel_bottom_group 3", "link reset", "look 127.0.0.1:2016", "panel_main type 1", "heartbeat started",
                "table _GameData.user_info", "city",
            ],
            ((string)s.Eval("return table.concat(asked, '\\n')")!).Split('\n'));
    }

    [Fact]
    public void ALostLinkLogsInAgainAndTheGiveUpShowsTheBox()
    {
        var (s, link) = StartMain();
        using var _ = s;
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

    [Fact]
    public void AGameServerThatIsNotThereYetIsLookedForAgainInsteadOfConnectedTo()
    {
        var (s, link) = StartMain(serverUp: false);
        using var _ = s;
        var status = Panel(s, "panel_main");
        s.Eval("panel_main.Awake(panel_obj)");

        // A refused connect would bring the host's box that only quits: the scripts do not connect yet.
        Assert.Equal(0, link.Connects);
        Assert.Equal("waiting", s.Eval("return game.state"));
        Assert.Equal("offline: looking again every 10 s", status.Text("Status"));
        s.Eval("for i = 1, 270 do Update(1/30, 1/30) end");
        Assert.Single(Asked(s), "look 127.0.0.1:2016");

        // The server is there at the next look, 10 s after the first.
        s.Eval("server_up = true for i = 1, 31 do Update(1/30, 1/30) end");
        Assert.Equal(1, link.Connects);
        Assert.Equal(Cmd.Login, Assert.Single(link.Sent).Cmd);
        link.Receive(Cmd.LoginAck, new LoginAck { UserId = 1 });
        s.Eval("gs_recv()");
        Assert.Equal(("online", ""), (s.Eval("return game.state"), status.Text("Status")));
    }

    public static TheoryData<string> Retries => new() { "the box's button", "ten seconds" };

    [Theory]
    [MemberData(nameof(Retries))]
    public void AfterTheHostGaveUpTheLinkIsTriedAgainAndItsReturnIsMarked(string retry)
    {
        var (s, link) = StartMain();
        using var _ = s;
        var main = Panel(s, "panel_main");
        s.Eval("panel_main.Awake(panel_obj)");
        var box = Panel(s, "panel_msgbox");
        s.Eval("panel_msgbox.Awake(panel_obj)");
        link.Receive(Cmd.LoginAck, new LoginAck { UserId = 1 });
        s.Eval("gs_recv()");

        // The heartbeat check found the server gone: the status says so in full; then the host gives up.
        s.Eval("network.bReconnecting = true Update(1/30, 1/30)");
        Assert.Equal("reconnecting...", main.Text("Status"));
        s.Eval("network.bReconnecting = false call_message_box('net_work_error', 10053)");
        Assert.Equal(("net_work_error", "Retry"), (box.Text("Box/Title"), box.Text("Box/OkButton/Label")));
        Assert.Equal("The link to the game server was lost (10053). Trying again in 10 s.", box.Text("Box/Body"));
        Assert.DoesNotContain("reconnect", Asked(s));

        var logins = link.Sent.Count(p => p.Cmd == Cmd.Login);
        if (retry == "the box's button") s.Eval("clicks.OkButton()");
        else Assert.InRange(Convert.ToInt32(s.Eval("local n = 0 repeat Update(1/30, 1/30) n = n + 1 until game.state ~= 'failed' or n > 600 return n")), 299, 302);
        // Through the host's own reconnect road; the scripts log in once it has connected.
        Assert.Single(Asked(s), "reconnect");
        Assert.Equal("reconnecting...", main.Text("Status"));
        s.Eval("Update(1/30, 1/30)");
        Assert.Equal(logins + 1, link.Sent.Count(p => p.Cmd == Cmd.Login));
        link.Receive(Cmd.LoginAck, new LoginAck { UserId = 1 });
        s.Eval("gs_recv()");

        Assert.Equal(false, s.Eval("return network.bReconnecting"));
        Assert.Contains("record sample_reconnect=reconnected", Asked(s));
        Assert.Equal("", main.Text("Status"));
        Assert.False(box.Obj.ActiveSelf);
    }

    /// <summary>A panel made from its template in the built content, handed to the scripts as "panel_obj", and a reader of its texts by path.</summary>
    private (GameObject Obj, Func<string, string> Text) Panel(ScriptState s, string name)
    {
        var bundle = AssetBundle.LoadFromMemory(content.Records()[name])!;
        var panel = bundle.LoadAsset<Template>(name)!.Instantiate(world);
        bundle.Unload(false);
        panel.Name = name;
        s.Lua.PushObject(panel);
        s.Lua.SetGlobal("panel_obj");
        return (panel, path => panel.Transform.Find(path)!.GameObject.GetComponent<Text>()!.Value);
    }

    /// <summary>A script state with the engine's wrappers, the fake host and a link, before the scripts start.</summary>
    private (ScriptState, Link) Host()
    {
        var s = new ScriptState(content);
        var link = new Link(s.Lua);
        s.Lua.RegisterClasses(EngineWraps.Classes);
        s.Lua.NewTable();
        s.Lua.PushObject(typeof(Text));
        s.Lua.RawSetField(-2, "Text");
        s.Lua.SetGlobal("TYPES");
        s.Eval(FakeHost);
        return (s, link);
    }

    /// <summary>The scripts started and one frame run, with the game server listening or not.</summary>
    private (ScriptState, Link) StartMain(bool serverUp = true)
    {
        var (s, link) = Host();
        if (!serverUp) s.Eval("server_up = false");
        s.Eval("require 'main' main() Update(1/30, 1/30)");
        return (s, link);
    }

    private static string[] Asked(ScriptState s) => ((string)s.Eval("return table.concat(asked, '\\n')")!).Split('\n');

    [Fact]
    public void WithoutAPlayerRecordTheCityIsEnteredFiveSecondsAfterTheStart()
    {
        var (s, _) = StartMain();
        using (s)
        {
            s.Eval("for i = 1, 140 do Update(1/30, 1/30) end");
            Assert.DoesNotContain("city", Asked(s));
            s.Eval("for i = 1, 10 do Update(1/30, 1/30) end");
            Assert.Single(Asked(s), "city");
        }
    }

    public static TheoryData<UserInfo, string[], bool> Tours => new()
    {
        // A returning player's tour visits the views in their fixed order, whatever order the steps were registered in.
        { new UserInfo { Name = "Ada", Tour = true }, ["city", "resources"], true },
        // A new player, or one resuming the tutorial, is toured through the tutorial only: its steps, then the
        // content's city-attack step, which waits for the cinematic's mark; resuming at the cinematic (step 4),
        // through that step alone.
        { new UserInfo { Name = "Ada", Tour = true, NewPlayer = true }, ["tutorial"], true },
        { new UserInfo { Name = "Ada", Tour = true, GuideStep = 2 }, ["tutorial"], true },
        { new UserInfo { Name = "Ada", Tour = true, GuideStep = 4 }, [], true },
        { new UserInfo { Name = "Ada" }, [], false },
    };

    [Theory]
    [MemberData(nameof(Tours))]
    public void TheTourRunsTheStepsTheRecordAsksForAndNeverHangsOnOne(UserInfo user, string[] visited, bool waits)
    {
        var (s, link) = StartMain();
        using (s)
        {
            s.Eval("""
                local marks = require "marks"
                started = {}
                finished = {}
                local function step(area, mark, done)
                  tour.step(area, mark, function()
                    started[#started + 1] = area
                    if done then marks.write(mark, area .. " seen") end
                  end, nil, function() finished[#finished + 1] = area end)
                end
                step("resources", "sample_resources", false)
                step("tutorial", "sample_tutorial", true)
                step("city", "sample_city", true)
                """);
            link.Receive(Cmd.LoginAck, new LoginAck { UserId = 1 });
            link.Receive(Cmd.UserInfo, user);
            s.Eval("gs_recv()");
            // A second record (after a reconnect) does not start the tour again.
            link.Receive(Cmd.UserInfo, user);
            s.Eval("gs_recv()");
            string Started() => (string)s.Eval("return table.concat(started, ',')")!;
            Assert.Equal(string.Join(",", visited), Started());
            Assert.Equal(waits, s.Eval("return tour.running()"));
            // A step that never gets its mark (the resources step here, and every step the content registers that
            // cannot finish against these stand-ins) gives up after 60 s, and the tour ends.
            s.Eval("for i = 1, 6 * (60 * 30 + 1) do Update(1/30, 1/30) if not tour.running() then break end end");
            Assert.Equal(false, s.Eval("return tour.running()"));
            // Every step that ran was put away, the one that gave up too.
            Assert.Equal(string.Join(",", visited), (string)s.Eval("return table.concat(finished, ',')")!);
        }
    }
}
