/*
 * Runs the network manager against a real TCP server on loopback, so connects, partial reads,
 * resets and timeouts come from the kernel and not from mocks. Each test builds its own rig and
 * steps game frames by hand. Received bytes and queued sends move during frames, so a test first
 * waits for the socket to reach a known state and then runs the frame that should react to it.
 * Results are read from the manager's own fields, the console lines and the calls noted by the
 * recording host.
 */
using System.Net;
using System.Net.Sockets;
using Quillbase;

namespace Framework.Tests.Net;

public class NetworkManagerTests
{
    /// <summary>
    /// The cast wraps past 255 and a count of 0 gives an empty array. Sequence(3, 5) is 3, 4, 5, 6,
    /// 7, so a slice that starts at the wrong offset shows up in its values.
    /// </summary>
    private static byte[] Sequence(int from, int count) => Enumerable.Range(from, count).Select(i => (byte)i).ToArray();

    /// <summary>
    /// The chunks hold 3, 5 and 10 bytes, 18 in all. A pull of 12 takes 3 + 5 + 4 and leaves 6. A
    /// pull that ends exactly on a chunk's end keeps that chunk in the list with length 0, hence
    /// the zeros after 3 and 18. A pull of 19 gives null and one of 0 an empty array, and both
    /// leave the list as it was.
    /// </summary>
    [Theory]
    [InlineData(12, new[] { 6 })]
    [InlineData(3, new[] { 0, 5, 10 })]
    [InlineData(18, new[] { 0 })]
    [InlineData(19, new[] { 3, 5, 10 })]
    [InlineData(0, new[] { 3, 5, 10 })]
    public void A_pull_takes_exactly_the_bytes_asked_for_from_the_received_chunks(int pull, int[] left)
    {
        using var rig = new NetRig();
        using var server = new LoopbackServer();
        rig.Connect(server);
        var sent = 0;
        foreach (var size in new[] { 3, 5, 10 })
        {
            server.Send(Sequence(sent, size));
            sent += size;
            // One frame per send keeps the chunks apart; TCP could otherwise hand over the 3 and
            // the 5 bytes in a single read.
            rig.FrameAfter(size);
        }
        Assert.Equal(new[] { 3, 5, 10 }, rig.Net.MsgList.Select(c => c.Length));

        var got = rig.Net.GetMsg(pull);

        if (pull > sent) Assert.Null(got);
        else Assert.Equal(Sequence(0, pull), got);
        Assert.Equal(left, rig.Net.MsgList.Select(c => c.Length));
        var taken = got?.Length ?? 0;
        // Pulling the rest shows that nothing was lost or taken twice. After a null result taken
        // is 0, so all 18 bytes must still be there.
        Assert.Equal(Sequence(taken, sent - taken), rig.Net.GetMsg(sent - taken));
    }

    [Fact]
    public void Chunks_can_be_replaced_and_inserted_by_index()
    {
        using var rig = new NetRig();
        var net = rig.Net;
        net.CoverMsgToList([1, 2], 0);
        // Index 5 is past the end, so the chunk is appended and the list becomes [1, 2], [3].
        net.CoverMsgToList([3], 5);
        net.InsertMsg([9], 1);
        // A null chunk must not occupy a slot: the list is now [1, 2], [9], [3], and the next call
        // relies on index 2 still being [3].
        net.InsertMsg(null, 0);
        net.CoverMsgToList([4, 5], 2);
        Assert.Equal(new byte[] { 1, 2, 9, 4, 5 }, net.GetMsg(5));
    }

    [Fact]
    public void A_message_sent_before_any_connect_is_dropped()
    {
        using var rig = new NetRig();
        rig.Net.SendMessage([1, 2, 3]);
        Assert.Single(rig.LoggedLines("Socket Not Connected"));
        Assert.Empty(rig.Net.SendQueue);

        using var server = new LoopbackServer();
        rig.Connect(server);
        rig.Net.SendMessage([7]);
        rig.Frames(2);
        // The first byte to arrive must be 7; a 1 here would mean that the message from before the
        // connect had been kept.
        Assert.Equal(new byte[] { 7 }, server.Read(1));
    }

    [Fact]
    public void Two_messages_queued_in_one_frame_go_out_in_order_one_per_poll()
    {
        using var rig = new NetRig();
        using var server = new LoopbackServer();
        rig.Connect(server);
        rig.Net.SendMessage([1, 2, 3]);
        rig.Net.SendMessage([4, 5]);

        rig.Frame();
        // One frame takes a single message off the queue, so the second is still waiting.
        Assert.Single(rig.Net.SendQueue);
        // The next message goes out only after the previous send has completed. WaitFor runs no
        // frames, so the flag has to turn true without one.
        LoopbackServer.WaitFor(() => rig.Net.bSendComplated, "the first send to complete");
        rig.Frame();
        Assert.Empty(rig.Net.SendQueue);

        Assert.Equal(new byte[] { 1, 2, 3, 4, 5 }, server.Read(5));
    }

    [Fact]
    public void A_reconnect_uses_the_address_family_of_the_current_server()
    {
        using var rig = new NetRig();
        // The server listens on IPv6 only, so a socket created for IPv4 could not reach it.
        using var server = new LoopbackServer(address: "::1");
        // As the platform's lookup leaves it for a server it answers "ipv6" for.
        rig.Net.SeverIP = new IPEndPoint(IPAddress.IPv6Loopback, server.Port);
        rig.Net.IPType = AddressFamily.InterNetworkV6;

        // Nothing is accepted here: the kernel completes both connects into the server's queue,
        // whose backlog of 8 has room for them.
        Assert.True(rig.Net.Reconnect(5000, true));
        Assert.Equal(AddressFamily.InterNetworkV6, rig.Net.ClientSock!.AddressFamily);
        Assert.True(rig.Net.bNetwork_valiable);
        // The second call starts with the link already up and must end with an IPv6 socket again.
        Assert.True(rig.Net.Reconnect(5000, true));
        Assert.Equal(AddressFamily.InterNetworkV6, rig.Net.ClientSock!.AddressFamily);
    }

    [Fact]
    public void Sent_messages_are_never_logged_even_with_trace_posting_on()
    {
        using var rig = new NetRig();
        using var server = new LoopbackServer();
        rig.Connect(server);
        AppConst.bPostInfoToServer = true;
        rig.Net.SendMessage([0x0A, 0xFF, 0x00]);
        rig.Frame();
        Assert.Equal(new byte[] { 0x0A, 0xFF, 0x00 }, server.Read(3));
        // A line written on completion would exist after this wait, so the two checks below cover
        // the whole send. 0AFF00 is the message in hex.
        LoopbackServer.WaitFor(() => rig.Net.bSendComplated, "the send to complete");
        Assert.Empty(rig.LoggedLines("Send:"));
        Assert.Empty(rig.LoggedLines("0AFF00"));
    }

    [Theory]
    [InlineData(true, "server disconnected.")]
    [InlineData(false, "ReciveData is null")]
    public void A_peer_that_resets_or_closes_drops_the_link_once(bool reset, string line)
    {
        using var rig = new NetRig();
        using var server = new LoopbackServer();
        rig.Connect(server);
        server.Send(1, 2);
        rig.FrameAfter(2);
        // The manager sets its own reference to null when it drops the link, so the test keeps the
        // socket to poll it.
        var sock = rig.Net.ClientSock!;
        if (reset) server.ResetPeer();
        else server.ClosePeer();
        // The two bytes have already been read, so the socket can turn readable only because of
        // the close or reset.
        LoopbackServer.WaitFor(() => sock.Poll(0, SelectMode.SelectRead), "the peer's close to arrive");

        // Several frames give a drop that is handled repeatedly the chance to log its line more
        // than once.
        rig.Frames(5);

        Assert.Single(rig.LoggedLines(line));
        Assert.Single(rig.LoggedLines("ReciveData is null"));
        Assert.Null(rig.Net.ClientSock);
        Assert.False(rig.Net.bNetwork_valiable);
        // Bytes that arrived before the drop stay available to the reader.
        Assert.Equal(new byte[] { 1, 2 }, rig.Net.GetMsg(2));
        rig.Net.SendMessage([1]);
        Assert.Single(rig.LoggedLines("Socket Not Connected"));
    }

    [Fact]
    public void A_refused_connect_leaves_the_link_down_and_opens_the_fail_box()
    {
        using var rig = new NetRig();
        using var refusing = LoopbackServer.Refusing(out var port);

        rig.Net.ConnectSever("127.0.0.1", port);

        Assert.False(rig.Net.bNetwork_valiable);
        Assert.Contains("box Connect Server Fail", rig.Host.Calls);
        // A refusal is answered at once, so it must take the failure path without being reported
        // as a timeout.
        Assert.Empty(rig.LoggedLines("connect Time out"));
        rig.Net.SendMessage([1]);
        Assert.Single(rig.LoggedLines("Socket Not Connected"));
    }

    [Theory]
    [InlineData(false, "box Connect Server Fail")]
    [InlineData(true, "box Connect Server fail")]
    public void A_connect_that_does_not_finish_in_time_opens_the_fail_box_while_the_window_is_pumped(bool primary, string box)
    {
        using var rig = new NetRig();
        using var full = new LoopbackServer(backlog: 0);
        using var fillers = full.FillAcceptQueue();
        var net = rig.Net;
        net.SeverIP = new IPEndPoint(IPAddress.Loopback, full.Port);
        if (primary) net.strPrimaryServer = net.SeverIP.ToString();
        var pumped = 0;
        // Reconnect blocks its caller, and this callback is what runs meanwhile; one call is
        // enough for the test.
        net.WaitPump = () => pumped++;

        var connected = net.Reconnect(200, true);

        Assert.False(connected);
        Assert.Single(rig.LoggedLines("connect Time out"));
        Assert.Contains(box, rig.Host.Calls);
        Assert.True(pumped > 0);
        Assert.False(net.bNetwork_valiable);
    }

    [Fact]
    public void A_pump_that_quits_ends_the_connect_wait_without_a_box()
    {
        using var rig = new NetRig();
        using var full = new LoopbackServer(backlog: 0);
        using var fillers = full.FillAcceptQueue();
        rig.Net.SeverIP = new IPEndPoint(IPAddress.Loopback, full.Port);
        // The first pump call quits the world, so the wait must end early although it was given
        // the full ConnectWaitTime.
        rig.Net.WaitPump = rig.World.Quit;

        Assert.False(rig.Net.Reconnect(NetworkManager.ConnectWaitTime, true));
        Assert.DoesNotContain(rig.Host.Calls, c => c.StartsWith("box", StringComparison.Ordinal));
    }

    [Fact]
    public void Connecting_records_the_boot_step_shows_the_endpoint_and_moves_the_loading_bar()
    {
        using var rig = new NetRig();
        using var server = new LoopbackServer();
        rig.Connect(server);
        var endpoint = "127.0.0.1:" + server.Port;
        // The whole list is compared, so an extra host call during a connect, or a change of
        // order, fails here too.
        Assert.Equal(new[] { "record boot connectgameserver boot", $"label {endpoint} False", "progress 84/100" }, rig.Host.Calls);
        Assert.Single(rig.LoggedLines("connectIP:" + endpoint));
        Assert.Single(rig.LoggedLines("connectSuccess"));
        Assert.Equal("127.0.0.1", rig.Net.GetCurServerIP());
        Assert.Equal(server.Port, rig.Net.nPort);
    }

    [Fact]
    public void The_development_server_replaces_the_requested_one()
    {
        using var rig = new NetRig();
        using var server = new LoopbackServer();
        using var refusing = LoopbackServer.Refusing(out var wrongPort);
        rig.Host.DevelopServer = ("127.0.0.1", server.Port);

        // The requested address and port lead to no listener, so the link can only come up if both
        // were replaced.
        rig.Net.ConnectSever("127.0.0.9", wrongPort);

        Assert.True(rig.Net.bNetwork_valiable);
        Assert.NotNull(server.Peer);
        Assert.Equal(("127.0.0.1", server.Port), (rig.Net.GetCurServerIP(), rig.Net.nPort));
    }

    [Fact]
    public void An_address_that_is_not_numeric_is_refused()
    {
        using var rig = new NetRig();
        // The text is parsed and not looked up as a host name, and the parse error reaches the
        // caller.
        Assert.Throws<FormatException>(() => rig.Net.ConnectSever("game.example", 2016));
    }

    [Fact]
    public void Stopping_the_heartbeat_also_stops_the_receive_poll()
    {
        using var rig = new NetRig();
        using var server = new LoopbackServer();
        rig.Connect(server);
        rig.Net.StartHeartMsg();
        rig.Frame();
        rig.Net.StopHeartMsg();
        server.Send(1, 2, 3);
        // The bytes must be in the client's socket before the frames run; otherwise an empty list
        // would prove nothing.
        LoopbackServer.WaitFor(() => rig.Net.ClientSock!.Available == 3, "the bytes to arrive");

        rig.Frames(3);

        Assert.Empty(rig.Net.MsgList);
        Assert.False(rig.Net.IsInvoking("SendHeartMsg"));
    }

    [Fact]
    public void Reset_drops_pending_sends_and_restores_the_short_check_times_but_keeps_received_bytes()
    {
        using var rig = new NetRig();
        using var server = new LoopbackServer();
        rig.Connect(server);
        server.Send(5, 6);
        rig.FrameAfter(2);
        // No frame runs after this, so the message is still queued when Reset is called.
        rig.Net.SendMessage([1]);
        rig.Net.strSelIp = "127.0.0.5";

        rig.Net.Reset();

        var net = rig.Net;
        Assert.Null(net.ClientSock);
        Assert.Empty(net.SendQueue);
        Assert.False(net.bNetwork_valiable);
        Assert.Null(net.SeverIP);
        Assert.Equal((10f, 2f, 3, 5f), (net.fHeartRepeatTime, net.fCheckReconnectTime, net.nMaxReconnectTime, net.send_time_out_set));
        Assert.Equal("", net.GetCurServerIP());
        // Reset carries the selected address over into strNewIP while the current server is
        // cleared.
        Assert.Equal("127.0.0.5", net.strNewIP);
        Assert.True(net.bReciveFlag);
        Assert.Equal(new byte[] { 5, 6 }, net.GetMsg(2));
    }

    [Fact]
    public void Destroying_the_manager_closes_the_socket()
    {
        using var rig = new NetRig();
        using var server = new LoopbackServer();
        rig.Connect(server);
        rig.World.DestroyImmediate(rig.Net);
        // The timeout turns a socket that was left open into a failure and not a hang. Receiving 0
        // bytes means an orderly close; a reset would throw.
        server.Peer.ReceiveTimeout = 10000;
        Assert.Equal(0, server.Peer.Receive(new byte[1]));
    }
}
