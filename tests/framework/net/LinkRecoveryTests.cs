using Quillbase;

namespace Framework.Tests.Net;

/// <summary>The heartbeat, the no-reply check, the reconnect routine and the switch to a chosen server.</summary>
public class LinkRecoveryTests
{
    /// <summary>
    /// The functions only count or record their calls, and the tests read the totals through
    /// rig.Global, where Lua numbers arrive as doubles.
    /// </summary>
    private const string Scripts = """
        beats = 0
        function SendHeart() beats = beats + 1 end
        boxes = {}
        function call_message_box(id, code) boxes[#boxes + 1] = id .. " " .. code end
        cleared = 0
        chat_main = { RemoveAllData = function() cleared = cleared + 1 end }
        resets = 0
        function ReSetGame() resets = resets + 1 end
        """;

    // Steps of a quarter second keep game and real time exact, so the strict "more than" tests are not blurred.
    private static NetRig Rig()
    {
        var rig = new NetRig(step: 0.25);
        rig.UseLua(Scripts);
        return rig;
    }

    /// <summary>
    /// Without a reset the check is armed after 60 seconds and the reconnect starts at 80. When
    /// Reset follows StartHeartMsg, the same steps come at 20 and 22.
    /// </summary>
    [Theory]
    [InlineData(false, 60, 80)]
    [InlineData(true, 20, 22)]
    public void Without_replies_a_heartbeat_arms_the_check_and_the_check_starts_the_reconnect(bool reset, float armed, float reconnects)
    {
        using var rig = Rig();
        rig.Frame();
        var start = rig.World.Time.Time;
        rig.Net.StartHeartMsg();
        if (reset) rig.Net.Reset();

        // The extra 30 seconds run past the reconnect in both rows, to 90 and 50 seconds.
        rig.Run(armed + 30);

        // The check may be armed more than once in this time, so only the first line is timed,
        // while the reconnect must be logged exactly once.
        var arm = rig.LoggedLines("Check Is No Connect")[0].Time - start;
        Assert.InRange(arm, armed, armed + 0.5f);
        var check = Assert.Single(rig.LoggedLines("Check Connect False Reconnect")).Time - start;
        Assert.InRange(check, reconnects, reconnects + 0.5f);
        Assert.True(rig.Net.bReconnecting);
        Assert.False(rig.Net.IsInvoking("SendHeartMsg"));
        Assert.Equal((double)rig.LoggedLines("Heart Msg!").Length, rig.Global("beats"));
        Assert.Contains("show wait", rig.Host.Calls);
        Assert.Equal(1.0, rig.Global("cleared"));
    }

    [Fact]
    public void A_reply_before_the_check_keeps_the_link()
    {
        using var rig = Rig();
        rig.Net.StartHeartMsg();
        // At 65 seconds the check is armed but not yet due, so the reply lands between the two.
        // The next 20 seconds pass the 80 second mark, where the check must find the link good.
        rig.Run(65);
        Assert.Single(rig.LoggedLines("Check Is No Connect"));
        rig.Net.ReciveHeartMsg();

        rig.Run(20);

        Assert.Single(rig.LoggedLines("Check Connect OK"));
        Assert.Empty(rig.LoggedLines("Check Connect False Reconnect"));
        Assert.True(rig.Net.IsInvoking("SendHeartMsg"));
        Assert.Single(rig.LoggedLines("Recive Heart Msg! 0"));
        Assert.InRange(rig.Net.PingValue, 0f, 20f);
    }

    [Fact]
    public void Reconnecting_to_a_refusing_server_makes_three_tries_ten_seconds_apart_then_tells_the_scripts()
    {
        using var rig = Rig();
        var server = new LoopbackServer();
        rig.Connect(server);
        // Opening a server and closing it again leaves a port where nothing listens, so every
        // later try is refused.
        server.Dispose();
        rig.Net.SendMessage([1]);

        rig.Net.TestReconnect();
        // Tries fall at about 0, 10 and 20 seconds, which leaves time for the third to fail and
        // the routine to give up.
        rig.Run(40);

        // The search text has two spaces before "time", as the logged line does; with one space it
        // would also match other lines.
        var tries = rig.LoggedLines("  time");
        Assert.Equal(new[] { "The 0  time", "The 1  time", "The 2  time" }, tries.Select(t => Plain(t.Text)));
        Assert.Equal(10f, tries[1].Time - tries[0].Time, 0.3f);
        Assert.Equal(10f, tries[2].Time - tries[1].Time, 0.3f);
        Assert.Equal(new object[] { "net_work_error 10053" }, ((Engine.Lua.LuaTable)rig.Global("boxes")!).ToArray());
        Assert.Equal(new[] { "show wait", "hide wait" }, rig.Host.Calls.Where(c => c.EndsWith(" wait", StringComparison.Ordinal)));
        Assert.False(rig.Net.bReconnecting);
        // Nothing may stay queued after giving up, or an old message could go out on a later
        // connection.
        Assert.Empty(rig.Net.SendQueue);
    }

    [Fact]
    public void A_server_that_comes_back_is_reconnected_and_the_heartbeat_waits_for_the_scripts()
    {
        using var rig = Rig();
        var server = new LoopbackServer();
        rig.Connect(server);
        var port = server.Port;
        server.Dispose();
        rig.Net.StartHeartMsg();

        rig.Net.TestReconnect();
        rig.Run(2);
        Assert.Single(rig.LoggedLines("The 0  time"));
        // The same port is opened again after the first try has failed and before the second is
        // due, so the second try is the one that succeeds.
        using var back = new LoopbackServer(port);
        while (rig.LoggedLines("The 1  time").Length == 0) rig.Frame();
        LoopbackServer.WaitFor(() => rig.Net.bNetwork_valiable, "the second try to connect");
        // Longer than the ten seconds between tries, so a third try would have shown up if success
        // did not end the loop.
        rig.Run(15);

        Assert.Equal(2, rig.LoggedLines("  time").Length);
        Assert.Equal(1, rig.Host.Count("hide wait"));
        Assert.Empty(((Engine.Lua.LuaTable)rig.Global("boxes")!).ToArray());
        // Although the link is back, the flag stays set and the heartbeat stays off. Messages
        // already pass, as the byte sent next shows.
        Assert.True(rig.Net.bReconnecting);
        Assert.False(rig.Net.IsInvoking("SendHeartMsg"));
        rig.Net.SendMessage([9]);
        rig.Frame();
        Assert.Equal(new byte[] { 9 }, back.Read(1));
    }

    [Theory]
    [InlineData(GameState.Game_ConnectSever, true)]
    [InlineData(GameState.Game_StartGame, true)]
    [InlineData(GameState.Game_LogFail, true)]
    [InlineData(GameState.Game_ChangeSever, true)]
    [InlineData(GameState.Game_Playing, false)]
    [InlineData(GameState.Game_None, false)]
    public void A_selected_server_is_switched_to_at_once_only_while_connecting_or_logging_in(GameState state, bool switches)
    {
        using var rig = Rig();
        using var current = new LoopbackServer();
        // Listens on the fixed port used for selected servers, on another loopback address, so
        // both servers can run at once and be told apart.
        using var selected = new LoopbackServer(NetworkManager.SelectedServerPort, address: "127.0.0.77");
        rig.Connect(current);
        rig.Host.CurState = state;
        // Emptied here so that the list compared below holds only what the selection itself
        // causes.
        rig.Host.Calls.Clear();

        rig.Net.SetNewSelIP("127.0.0.77");

        Assert.Equal("127.0.0.77", rig.Net.strNewIP);
        if (switches)
        {
            // The comparison covers order as well as content, so moving any of these host calls in
            // the switch routine fails the test.
            Assert.Equal(new[]
            {
                "serverip 127.0.0.77", "reset", "state 8", "record boot connectgameserver boot",
                "label 127.0.0.77:2016 False", "progress 84/100", "serverip 127.0.0.77",
            }, rig.Host.Calls);
            Assert.Equal(1.0, rig.Global("resets"));
        }
        else
        {
            // In other states the selection is only stored: the host hears nothing and the current
            // link stays. The next ConnectSever then uses the stored address, even though the old
            // one is passed in.
            Assert.Empty(rig.Host.Calls);
            Assert.Equal("127.0.0.1", rig.Net.GetCurServerIP());
            // The next connect goes to the selection.
            rig.Net.ConnectSever("127.0.0.1", NetworkManager.SelectedServerPort);
            Assert.Equal("serverip 127.0.0.77", rig.Host.Calls[0]);
        }
        Assert.Equal(("127.0.0.77", 2016), (rig.Net.GetCurServerIP(), rig.Net.nPort));
        Assert.True(rig.Net.bNetwork_valiable);
        Assert.NotNull(selected.Peer);
        Assert.True(rig.Net.CompareIP());
    }

    [Fact]
    public void Selecting_the_current_server_changes_nothing()
    {
        using var rig = Rig();
        using var current = new LoopbackServer();
        rig.Connect(current);
        // This state would allow an immediate switch, so the lack of host calls and script resets
        // comes from the address being the same.
        rig.Host.CurState = GameState.Game_ConnectSever;
        rig.Host.Calls.Clear();

        rig.Net.SetNewSelIP("127.0.0.1");

        Assert.Empty(rig.Host.Calls);
        Assert.True(rig.Net.CompareIP());
        Assert.Equal(0.0, rig.Global("resets"));
    }

    /// <summary>
    /// Strips the colour tags around a logged line, so that tests can compare its bare text.
    /// </summary>
    private static string Plain(string line) => line.Replace(Quillbase.Util.ColorNormal, "").Replace("</color>", "");
}
