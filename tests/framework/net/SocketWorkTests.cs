/*
 * Checks the socket functions that Lua scripts see, and how a script's gs_recv handler is told
 * about received bytes. Some tests place chunks straight into the manager, which needs no
 * connection; others send through a loopback server and step frames. Both kinds turn on the
 * receive flag: while it is set the handler is called every frame, and a pull that cannot be
 * served clears it.
 */
using Engine.Lua;

namespace Framework.Tests.Net;

public class SocketWorkTests
{
    /// <summary>
    /// Ten bytes are held, so 11 is one too many. Zero also gives nil here, whereas GetMsg(0) on
    /// the manager returns an empty array.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-4)]
    [InlineData(11)]
    public void A_pull_that_cannot_be_served_gives_nil_clears_the_flag_and_keeps_every_byte(int count)
    {
        using var rig = new NetRig();
        var lua = rig.UseLua("");
        rig.Net.CoverMsgToList([1, 0, 2, 3, 4, 5, 6, 7, 8, 9], 0);
        rig.Net.SetReciveFlag(true);

        Assert.Equal(new object?[] { null }, lua.DoString($"return impl_receive({count})"));

        Assert.False(rig.Net.bReciveFlag);
        // GetMsg returns null when fewer bytes are held, so getting all 10 shows that the failed
        // pull took none.
        Assert.Equal(10, rig.Net.GetMsg(10)!.Length);
    }

    [Fact]
    public void A_pull_gives_exactly_the_bytes_asked_for_as_one_string_and_leaves_the_flag()
    {
        using var rig = new NetRig();
        var lua = rig.UseLua("");
        rig.Net.CoverMsgToList([1, 0], 0);
        rig.Net.CoverMsgToList([2, 3, 4], 1);
        rig.Net.SetReciveFlag(true);

        // The fraction is cut off, so 3.9 asks for 3 bytes: 1 and 0 from the first chunk and 2
        // from the second. The zero byte must not end the string.
        var got = lua.DoString("local s = impl_receive(3.9) return #s, string.byte(s, 1, -1)");

        Assert.Equal(new object?[] { 3.0, 1.0, 0.0, 2.0 }, got);
        Assert.True(rig.Net.bReciveFlag);
    }

    /// <summary>
    /// In the last case the pull of 2000 takes the first 1500 and 500 of the second chunk. The pull
    /// of 1000 then uses up the second, which stays as length 0 before the untouched 7.
    /// </summary>
    [Theory]
    // A pull inside one chunk, one that starts past a used-up chunk, one across chunks, and a large one across chunks.
    [InlineData(new[] { 4, 6 }, new[] { 4, 3 }, new[] { 3 })]
    [InlineData(new[] { 4, 6 }, new[] { 3, 3 }, new[] { 4 })]
    [InlineData(new[] { 1500, 1500, 7 }, new[] { 2000, 1000 }, new[] { 0, 7 })]
    public void Pulls_through_the_global_take_the_stream_in_order_whatever_the_chunk_bounds(int[] chunks, int[] pulls, int[] left)
    {
        using var rig = new NetRig();
        var lua = rig.UseLua("");
        // Steps of 7 modulo 256 repeat only after 256 bytes, so a small shift in the stream
        // changes the values.
        var stream = Enumerable.Range(0, chunks.Sum()).Select(i => (byte)(i * 7)).ToArray();
        var at = 0;
        foreach (var size in chunks)
        {
            // An index past the end appends, so the chunks keep their order.
            rig.Net.CoverMsgToList(stream[at..(at + size)], int.MaxValue);
            at += size;
        }

        at = 0;
        foreach (var pull in pulls)
        {
            lua.DoString($"got = impl_receive({pull})");
            lua.GetGlobal("got");
            Assert.Equal(stream[at..(at + pull)], lua.ToBytes(-1));
            lua.Pop(1);
            at += pull;
        }
        Assert.Equal(left, rig.Net.MsgList.Select(c => c.Length));
    }

    [Fact]
    public void The_script_is_told_every_frame_until_one_of_its_pulls_finds_too_few_bytes()
    {
        using var rig = new NetRig();
        using var server = new LoopbackServer();
        // One message of 4 bytes per call, so leftovers wait for the next frame.
        rig.UseLua("""
            calls, got = 0, {}
            function gs_recv(name, args)
              calls = calls + 1
              assert(name == "gs_recv")
              local m = impl_receive(4)
              if m then got[#got + 1] = m end
            end
            """);
        rig.Connect(server);
        server.Send(1, 2, 3, 4, 5, 6, 7, 8, 9);
        rig.FrameAfter(9);
        // Of the 9 bytes, the frame above pulls 4 and the next one 4 more. The third call finds a
        // single byte, gets nil and clears the flag, so the remaining frames make no call: 3
        // calls, 2 messages.
        rig.Frames(5);

        Assert.Equal(3.0, rig.Global("calls"));
        Assert.Equal(2, ((LuaTable)rig.Global("got")!).Length);

        // The byte left over and these 3 make one more message. New data sets the flag again,
        // which adds one call that succeeds and one that gets nil: 5 calls, 3 messages.
        server.Send(10, 11, 12);
        rig.FrameAfter(3);
        rig.Frames(3);
        Assert.Equal(5.0, rig.Global("calls"));
        Assert.Equal(3, ((LuaTable)rig.Global("got")!).Length);
    }

    [Theory]
    [InlineData("function gs_recv(name, args) calls = calls + 1 told = name .. #args .. type(args) end", 2.0, "gs_recv0table")]
    // A handler the globals table only reaches through its metatable is found as a call by name finds it.
    [InlineData("setmetatable(_G, { __index = { gs_recv = function(name) calls = calls + 1 told = name end } })", 2.0, "gs_recv")]
    [InlineData("gs_recv = 42", 0.0, null)]
    // What a handler does to its array is gone at the next call: it gets an empty array without a metatable again.
    [InlineData("function gs_recv(name, args) calls = calls + 1 told = (told or '') .. #args .. tostring(getmetatable(args)) args[1] = 1 end", 2.0, "0nil0nil")]
    [InlineData("function gs_recv(name, args) calls = calls + 1 told = (told or '') .. #args .. tostring(getmetatable(args)) setmetatable(args, {}) end", 2.0, "0nil0nil")]
    public void The_receive_handler_is_called_by_name_with_its_own_name_and_an_empty_array(string define, double calls, string? told)
    {
        using var rig = new NetRig();
        using var server = new LoopbackServer();
        // The counter is set before the handler is defined, so the case with a number in place of
        // a function reads 0 and not nil.
        rig.UseLua("calls = 0 " + define);
        rig.Connect(server);
        server.Send(1, 2, 3);
        rig.FrameAfter(3);
        // Together with the frame inside FrameAfter this makes two, hence the two calls expected
        // of a working handler.
        rig.Frames(1);

        // Nothing pulls: the flag stays and the handler hears of the bytes on every frame.
        Assert.Equal(calls, rig.Global("calls"));
        Assert.Equal(told, rig.Global("told"));
        // A global that is not a function is passed over quietly, and a working handler raises no
        // error that names it.
        Assert.Empty(rig.LoggedLines("gs_recv"));
    }

    [Fact]
    public void A_frame_that_receives_and_pulls_allocates_nothing()
    {
        using var rig = new NetRig();
        using var server = new LoopbackServer();
        rig.UseLua("""
            pulled = 0
            function gs_recv()
              while true do
                local piece = impl_receive(1000)
                if not piece then return end
                pulled = pulled + #piece
              end
            end
            """);
        rig.Connect(server);
        var block = new byte[Quillbase.NetworkManager.ReceiveSize];
        new Random(5).NextBytes(block);
        long allocated = 0;
        for (var round = 0; round < 40; round++)
        {
            block[0] = (byte)round;
            server.Send(block);
            // Waiting for the whole block lets one frame receive all of it. The wait itself
            // allocates, so the counter is read only afterwards.
            LoopbackServer.WaitFor(() => rig.Net.ClientSock!.Available >= block.Length, "the block to arrive");
            var before = GC.GetAllocatedBytesForCurrentThread();
            rig.Frame();
            // The first rounds grow the pool and the lists; from then on a frame with a chunk and its pulls is free.
            if (round >= 10) allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.Equal(0, allocated);
        // Every byte was pulled but the last part-piece, which waits.
        Assert.Equal((40.0 * block.Length, true), ((double)rig.Global("pulled")! + rig.Net.HeldBytes, rig.Net.HeldBytes < 1000));
    }

    [Fact]
    public void The_scripts_connect_and_send_through_the_globals()
    {
        using var rig = new NetRig();
        using var server = new LoopbackServer();
        var lua = rig.UseLua("");
        // With no link the message is dropped and logged, and no script error is raised. The read
        // at the end would start with "early" if it had been kept.
        lua.DoString("impl_send('early')");
        Assert.Single(rig.LoggedLines("Socket Not Connected"));

        // The port's fraction is cut off for the connect, but the log shows the number as the
        // script gave it. The zero byte inside the string has to reach the server.
        lua.DoString($"impl_connect('127.0.0.1', {server.Port}.7) impl_send('a\\0b')");
        rig.Frame();

        Assert.Single(rig.LoggedLines($"Connect Sever 127.0.0.1, Port {server.Port}.7"));
        Assert.Equal("a\0b"u8.ToArray(), server.Read(3));
    }

    /// <summary>
    /// Argument count and type are both strict: a numeric string is not accepted as a number, nor a
    /// number as a string. The host name has valid types and fails later, when the address is
    /// parsed.
    /// </summary>
    [Theory]
    [InlineData("impl_connect('127.0.0.1')")]
    [InlineData("impl_connect(1, 2016)")]
    [InlineData("impl_connect('127.0.0.1', '2016')")]
    [InlineData("impl_connect('game.example', 2016)")]
    [InlineData("impl_send(5)")]
    [InlineData("impl_send('a', 'b')")]
    [InlineData("impl_receive('4')")]
    [InlineData("impl_receive()")]
    [InlineData("GetLocalIP(1)")]
    public void Wrong_arguments_and_failures_inside_a_global_are_script_errors(string call)
    {
        using var rig = new NetRig();
        var lua = rig.UseLua("");
        // A failure must arrive as an ordinary Lua error that pcall can catch, with text as its
        // error value, and not as an exception that escapes DoString.
        var result = lua.DoString($"return pcall(function() {call} end)");
        Assert.Equal(false, result[0]);
        Assert.IsType<string>(result[1]);
    }

    [Fact]
    public void The_local_address_is_an_IPv4_text_or_nil()
    {
        using var rig = new NetRig();
        var lua = rig.UseLua("");
        var ip = lua.DoString("return GetLocalIP()")[0];
        // The result depends on the machine running the test, so nil is accepted and only a
        // returned text is checked.
        if (ip is not null) Assert.Equal(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.IPAddress.Parse((string)ip).AddressFamily);
    }
}
