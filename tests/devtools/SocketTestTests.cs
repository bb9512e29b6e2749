/*
 * Runs the SocketTest component against a real loopback listener and checks the outcome word, the
 * text handed out and the closing of the socket. ScriptedGateway serves one connection on a
 * background task: it accepts, reads a request, runs the test's answer delegate, then blocks on a
 * further read to learn whether the client hung up. A test makes the client call on its own thread
 * and afterwards collects what the task recorded through Served, which waits for it. The fixture's
 * world supplies the host object, the frames and the console.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Engine;
using Quillbase;
using TestSupport;

namespace Devtools.Tests;

/// <summary>
/// A gateway on 127.0.0.1 that reads one request and answers as told, then notes whether the client closed its
/// end (a read that finds the end of the stream).
/// </summary>
internal sealed class ScriptedGateway : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    /// <summary>
    /// Started in the constructor. An exception inside the task stays in it until Served waits, and
    /// then fails the test there.
    /// </summary>
    private readonly Task<(byte[] Request, bool ClientClosed)> served;
    /// <summary>
    /// Set on the background task and read by the test's thread in WasAsked, hence volatile.
    /// </summary>
    private volatile bool accepted;

    /// <param name="answer">Writes the reply on the accepted stream; returning false keeps the stream open, silent.</param>
    public ScriptedGateway(Func<NetworkStream, bool> answer)
    {
        // Port 0 lets the system pick a free port, which is known once the listener has started,
        // so Start must come before Port is read.
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        served = Task.Run(() =>
        {
            using var client = listener.AcceptTcpClient();
            accepted = true;
            var stream = client.GetStream();
            var head = ReadExactly(stream, GatewayFrame.HeaderSize);
            // The body length is taken from the low length byte, head[5], so this gateway expects
            // request bodies of at most 255 bytes.
            var request = head.Concat(ReadExactly(stream, head[5])).ToArray();
            answer(stream);
            // A client that keeps its connection open makes the read below throw after 15 s,
            // inside the 20 s that Served waits, so the failure shows as a read error and not as
            // an endless wait.
            stream.ReadTimeout = 15000;
            var closed = stream.Read(new byte[1], 0, 1) == 0;
            return (request, closed);
        });
    }

    public int Port { get; }

    /// <summary>The request received and whether the client then closed the connection.</summary>
    public (byte[] Request, bool ClientClosed) Served() =>
        served.Wait(TimeSpan.FromSeconds(20)) ? served.Result : throw new TimeoutException("the gateway was never served");

    /// <summary>Whether a client connected, giving one that would connect late a moment to arrive.</summary>
    public bool WasAsked()
    {
        // After the pause, accepted covers a connection the task has already taken and Pending one
        // that is still queued.
        Thread.Sleep(200);
        return accepted || listener.Pending();
    }

    private static byte[] ReadExactly(NetworkStream stream, int n)
    {
        // One Read may return fewer bytes than asked for; ReadExactly loops until n have come and
        // throws if the client ends its stream first.
        var buffer = new byte[n];
        stream.ReadExactly(buffer);
        return buffer;
    }

    /// <summary>
    /// The body length goes big-endian into the last two of six bytes: 10 gives 0, 0, 0, 0, 0, 10
    /// and 300 gives 0, 0, 0, 0, 1, 44.
    /// </summary>
    public static byte[] Header(int bodyLength) => [0, 0, 0, 0, (byte)(bodyLength >> 8), (byte)bodyLength];

    /// <summary>
    /// Stopping the listener also ends an accept that is still waiting, so the task does not linger
    /// when no client came.
    /// </summary>
    public void Dispose() => listener.Stop();
}

public sealed class SocketTestTests : IDisposable
{
    private readonly SystemFixture f = new("sockettest");
    private readonly SocketTest client;

    public SocketTestTests() => client = f.Root.AddComponent<SocketTest>();

    public void Dispose() => f.Dispose();

    public static TheoryData<string, string, string?> Replies => new()
    {
        // What the gateway writes (header | body as text, "…" for bytes), the outcome word, the answer text.
        { "ok", "ok", "{\"lua\":2}" },
        { "short header", "len_error", null },
        { "short body", "read_error2", null },
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public void AReplyIsReadAsTheUpdateManagerReadsItAndTheSocketIsClosedAfterwards(string reply, string word, string? text)
    {
        var body = Encoding.UTF8.GetBytes("{\"lua\":2}");
        using var gateway = new ScriptedGateway(s =>
        {
            // The body is 9 bytes long. The short header stops after 3 of the 6 header bytes; the
            // short body announces 10 bytes and sends 4.
            switch (reply)
            {
                case "ok": s.Write(ScriptedGateway.Header(body.Length)); s.Write(body); break;
                case "short header": s.Write([0, 0, 9]); break;
                case "short body": s.Write(ScriptedGateway.Header(10)); s.Write(body.AsSpan(0, 4)); break;
            }
            // The short replies end there: the gateway closes its side.
            if (reply != "ok") s.Socket.Shutdown(SocketShutdown.Send);
            return true;
        });
        var watch = Stopwatch.StartNew();
        Assert.Equal(word, client.getGaywayFile("127.0.0.1", gateway.Port, "version.txt", out var ret));
        // Finishing before the time-out shows that the end of the stream ended the read in the two
        // short cases, and that the full reply was taken as soon as it was complete.
        Assert.True(watch.ElapsedMilliseconds < SocketTest.TimeoutMs, $"took {watch.ElapsedMilliseconds} ms: it waited for the time-out");
        Assert.Equal(text, ret);
        var (request, closed) = gateway.Served();
        Assert.Equal(GatewayFrame.Request("file", "version.txt"), request);
        Assert.True(closed, "the client kept its connection open");
    }

    [Fact]
    public void AClosedPortIsAConnectErrorAndAnOverlongNameIsRefusedBeforeConnecting()
    {
        using var closed = new ClosedPort();
        Assert.Equal("connect_error", client.getGaywayFile("127.0.0.1", closed.Port, "version.txt", out var ret));
        Assert.Null(ret);

        // This gateway is listening, so a connection attempt would succeed and be seen by
        // WasAsked; the exception alone would not prove that nothing was sent.
        using var gateway = new ScriptedGateway(_ => true);
        Assert.Throws<ArgumentException>(() => client.getGaywayFile("127.0.0.1", gateway.Port, new string('n', 250), out _));
        Assert.False(gateway.WasAsked());
    }

    [Fact]
    public void ASilentGatewayIsAReadErrorAfterTheTimeOut()
    {
        // Nothing is written and the connection stays open, so the client's read can end only by
        // its own time-out.
        using var gateway = new ScriptedGateway(_ => false);
        var watch = Stopwatch.StartNew();
        Assert.Equal("read_error", client.getGaywayFile("127.0.0.1", gateway.Port, "version.txt", out _));
        // The lower bound leaves 500 ms for timer inaccuracy and the upper one leaves room for a
        // slow machine.
        Assert.InRange(watch.ElapsedMilliseconds, SocketTest.TimeoutMs - 500, SocketTest.TimeoutMs * 3);
        Assert.True(gateway.Served().ClientClosed);
    }

    [Fact]
    public void OnStartItAsksTheGatewayTheSceneNamesOnceAndWritesTheAnswerThenTheWord()
    {
        var body = Encoding.UTF8.GetBytes("9");
        using var gateway = new ScriptedGateway(s =>
        {
            s.Write(ScriptedGateway.Header(body.Length));
            s.Write(body);
            return true;
        });
        var go = new GameObject(f.World, "tools");
        // The object stays inactive until address and port are set, so the component cannot start
        // without them; the unset case below shows what it logs then.
        go.SetActive(false);
        var tool = go.AddComponent<SocketTest>();
        tool.strGateIP = "127.0.0.1";
        tool.nGatePort = gateway.Port;
        go.SetActive(true);
        f.Frames(3);
        var lines = f.World.Console.Recent().Select(l => l.Text).ToList();
        var answer = lines.IndexOf("9");
        // The check for answer >= 0 matters: with "9" missing, IndexOf gives -1, and an "ok" on
        // the first line would satisfy the second condition.
        Assert.True(answer >= 0 && lines.IndexOf("ok") == answer + 1, string.Join("\n", lines));
        Assert.True(gateway.Served().ClientClosed);

        var unset = new GameObject(f.World, "unset").AddComponent<SocketTest>();
        f.Frames(2);
        Assert.Contains(f.World.Console.Recent(), l => l.Text.Contains("address is not set"));
        Assert.True(unset.IsAlive());
    }
}
