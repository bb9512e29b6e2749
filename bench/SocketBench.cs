using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Lua;
using Quillbase;

/// <summary>
/// Bytes per second from a loopback server that streams without pause: a plain socket read loop (the baseline)
/// against the game link, where each frame polls and receives one chunk and a Lua "gs_recv" pulls 1 KiB pieces
/// with "impl_receive". Both make the same receives: one non-blocking receive of at most 4096 bytes per
/// iteration or frame, from the same kind of stream, so both also pay for the polls that find nothing yet;
/// each operation moves 8 MiB. The stream does not repeat within an operation, so every pulled piece is a new Lua string, as
/// in live traffic (a repeating stream would let Lua reuse interned strings). The headless frame rate while
/// streaming is 1 / (time per operation ÷ frames per operation), far above 30. Between the two, the floor of the
/// pull: the plain loop that also makes each received KiB a Lua string and steps the Lua collector once per
/// iteration, as the Lua host does once per frame; what the link costs beyond it is its own.
/// </summary>
[MemoryDiagnoser]
public class SocketBench
{
    private const int BytesPerOperation = 8 << 20;
    private const int Piece = 1024;

    // Longer than one operation, and not a whole number of pieces, so that pieces do not recur from one pass to the next.
    private static readonly byte[] Stream = RandomStream(12 << 20 | 4093);

    private TcpListener listener = null!;
    private CancellationTokenSource stop = null!;
    private readonly List<Task> writers = [];
    private Socket plain = null!;
    private readonly byte[] plainBuffer = new byte[NetworkManager.ReceiveSize];
    private ManualClock clock = null!;
    private World world = null!;
    private NetworkManager net = null!;
    private LuaState lua = null!;
    private LuaManager host = null!;

    [GlobalSetup]
    public void Setup()
    {
        stop = new CancellationTokenSource();
        listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var endpoint = (IPEndPoint)listener.LocalEndpoint;

        plain = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        plain.Connect(endpoint);
        plain.Blocking = false;
        Serve();

        clock = new ManualClock(1.0 / 30.0);
        world = new World(clock);
        world.Console.EchoToStandardError = false;
        AppFacade.Begin(world);
        net = new GameObject(world, "GameManager").AddComponent<NetworkManager>();
        AppFacade.Instance.AddManager(ManagerName.Network, net);
        host = net.GameObject.AddComponent<LuaManager>();
        AppFacade.Instance.AddManager(ManagerName.Lua, host);
        host.InitStart();
        lua = host.lua!;
        lua.DoString($$"""
            pulled = 0
            function gs_recv()
              while impl_receive({{Piece}}) do pulled = pulled + {{Piece}} end
            end
            """);
        net.ConnectSever("127.0.0.1", endpoint.Port);
        Serve();
    }

    // Accepts one client and writes to it until the benchmark ends.
    private void Serve()
    {
        var client = listener.AcceptSocket();
        writers.Add(Task.Run(() =>
        {
            try
            {
                while (!stop.IsCancellationRequested) client.Send(Stream);
            }
            catch (SocketException)
            {
                // The client went away at the end of the run.
            }
            finally
            {
                client.Dispose();
            }
        }));
    }

    private static byte[] RandomStream(int length)
    {
        var bytes = new byte[length];
        new Random(3).NextBytes(bytes);
        return bytes;
    }

    [Benchmark(Baseline = true)]
    public int PlainReadLoop()
    {
        var total = 0;
        while (total < BytesPerOperation)
        {
            var got = plain.Receive(plainBuffer, 0, plainBuffer.Length, SocketFlags.None, out var error);
            if (error == SocketError.Success) total += got;
        }
        return total;
    }

    [Benchmark]
    public int PlainReadIntoLuaStrings()
    {
        var total = 0;
        while (total < BytesPerOperation)
        {
            var got = plain.Receive(plainBuffer, 0, plainBuffer.Length, SocketFlags.None, out var error);
            if (error == SocketError.Success)
            {
                total += got;
                for (var at = 0; at < got; at += Piece)
                {
                    lua.PushBytes(plainBuffer.AsSpan(at, Math.Min(Piece, got - at)));
                    lua.Pop(1);
                }
            }
            lua.Gc(LuaGcOp.Step, 1);
        }
        return total;
    }

    [Benchmark]
    public double ImplReceive()
    {
        lua.DoString("pulled = 0");
        var pulled = 0.0;
        while (pulled < BytesPerOperation)
        {
            clock.Tick();
            world.Step();
            lua.GetGlobal("pulled");
            pulled = lua.ToNumber(-1);
            lua.Pop(1);
        }
        return pulled;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        stop.Cancel();
        plain.Dispose();
        host.Close();
        world.DestroyImmediate(net.GameObject);
        Task.WaitAll([.. writers], TimeSpan.FromSeconds(5));
        listener.Stop();
        listener.Dispose();
    }
}
