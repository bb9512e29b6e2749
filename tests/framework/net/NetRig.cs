using Engine;
using Engine.Lua;
using Quillbase;
using TestSupport;

namespace Framework.Tests.Net;

/// <summary>
/// A world with the "GameManager" object carrying the network and timer managers, a recording host, an optional
/// Lua state with the socket globals, and a console that remembers the game time of every line.
/// </summary>
internal sealed class NetRig : SystemFixture
{
    public readonly NetworkManager Net;
    public readonly RecordingHost Host = new();
    public readonly List<(float Time, string Text)> Lines = new();
    public LuaState? Lua;
    private LuaManager? luaHost;

    public NetRig(double step = 1.0 / 30.0) : base("net", step)
    {
        World.Console.Line += (_, text) =>
        {
            lock (Lines) Lines.Add((World.Time.Time, text));
        };
        Add<TimerManager>(ManagerName.Timer);
        Net = Add<NetworkManager>(ManagerName.Network);
        World.Services.Set<INetworkHost>(Host);
    }

    /// <summary>Starts the Lua host (its globals include the socket's) and runs <paramref name="script"/> in it.</summary>
    public LuaState UseLua(string script)
    {
        var host = luaHost = Add<LuaManager>(ManagerName.Lua);
        host.Vm = TestLua.Vm;
        host.InitStart();
        Lua = host.lua ?? throw new InvalidOperationException("the Lua host did not start");
        Lua.DoString(script);
        return Lua;
    }

    public object? Global(string name)
    {
        Lua!.GetGlobal(name);
        var value = Lua.ToObject(-1);
        Lua.Pop(1);
        return value;
    }

    /// <summary>Runs frames until game time has advanced by <paramref name="seconds"/>.</summary>
    public void Run(double seconds)
    {
        var until = World.Time.Time + seconds;
        while (World.Time.Time < until - 1e-4) Frame();
    }

    /// <summary>Lines whose text contains <paramref name="fragment"/>.</summary>
    public (float Time, string Text)[] LoggedLines(string fragment)
    {
        lock (Lines) return Lines.Where(l => l.Text.Contains(fragment, StringComparison.Ordinal)).ToArray();
    }

    /// <summary>Connects to the server and accepts the client on its side.</summary>
    public void Connect(LoopbackServer server, string address = "127.0.0.1")
    {
        Net.ConnectSever(address, server.Port);
        Assert.True(Net.bNetwork_valiable, "the link is usable after the connect");
        _ = server.Peer;
    }

    /// <summary>Waits until <paramref name="count"/> bytes sent by the server are ready on the client, then runs one frame.</summary>
    public void FrameAfter(int count)
    {
        LoopbackServer.WaitFor(() => Net.ClientSock is { } s && s.Available >= count, count + " bytes to arrive");
        Frame();
    }

    protected override void TearDown()
    {
        luaHost?.Close();
        base.TearDown();
    }
}
