using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Samples.DemoServers;
using Xunit;

namespace TestSupport;

/// <summary>One request as it reached <see cref="LoopbackHttp"/>: the target as sent (still escaped) and the body.</summary>
public sealed record HttpRequestSeen(string Method, string Target, byte[] Body)
{
    public string Text => Encoding.UTF8.GetString(Body);
}

/// <summary>
/// A status and body that <see cref="LoopbackHttp"/> answers with; an unsized answer states no length and ends
/// the body by closing the connection.
/// </summary>
public readonly record struct HttpAnswer(int Status, byte[] Body, bool Unsized = false)
{
    public static HttpAnswer Ok(byte[] body) => new(200, body);
    public static HttpAnswer OkUnsized(byte[] body) => new(200, body, Unsized: true);
    public static HttpAnswer Ok(string text) => new(200, Encoding.UTF8.GetBytes(text));
    public static readonly HttpAnswer NotFound = new(404, []);
}

/// <summary>
/// The HTTP stand-in of the tests: HTTP/1.1 on 127.0.0.1 on a port of its own (the listener binds port 0 and reads
/// the port back), one request per connection. Each path answers its queued answers in turn, the last one staying;
/// other paths get the fallback answer (404 unless given). Every request is kept in the order it arrived.
/// </summary>
public sealed class LoopbackHttp : IDisposable
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(20);
    private const int MaxRequest = 1 << 24;

    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly string prefix;
    private readonly HttpAnswer otherwise;
    private readonly Dictionary<string, Queue<HttpAnswer>> answers = new(StringComparer.Ordinal);
    private readonly List<HttpRequestSeen> seen = new();
    private readonly BlockingCollection<HttpRequestSeen> unread = new();
    private readonly CancellationTokenSource stop = new();
    private readonly Task loop;

    /// <param name="path">The path <see cref="Base"/> ends with, starting and ending with "/".</param>
    /// <param name="otherwise">The answer to paths without answers of their own.</param>
    public LoopbackHttp(string path = "/", HttpAnswer? otherwise = null)
    {
        prefix = path;
        this.otherwise = otherwise ?? HttpAnswer.NotFound;
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        loop = Task.Run(Accept);
    }

    public int Port { get; }

    /// <summary>The address served, ending with "/".</summary>
    public string Base => $"http://127.0.0.1:{Port}{prefix}";

    /// <summary>Queues answers for <paramref name="path"/>, given below <see cref="Base"/> as it will be sent.</summary>
    public LoopbackHttp On(string path, params HttpAnswer[] queued)
    {
        lock (answers)
        {
            if (!answers.TryGetValue(prefix + path, out var q)) answers[prefix + path] = q = new();
            foreach (var a in queued) q.Enqueue(a);
        }
        return this;
    }

    /// <summary>Queues answers for <paramref name="path"/>: a body is a 200, null a 404.</summary>
    public LoopbackHttp On(string path, params byte[]?[] bodies) =>
        On(path, bodies.Select(b => b is null ? HttpAnswer.NotFound : HttpAnswer.Ok(b)).ToArray());

    public LoopbackHttp On(string path, string text) => On(path, HttpAnswer.Ok(text));

    /// <summary>Every request so far, in the order they arrived.</summary>
    public HttpRequestSeen[] Requests
    {
        get { lock (seen) return seen.ToArray(); }
    }

    /// <summary>The targets requested so far, as sent.</summary>
    public string[] Requested => Requests.Select(r => r.Target).ToArray();

    /// <summary>How many requests asked for <paramref name="path"/> (below <see cref="Base"/>).</summary>
    public int Count(string path) => Requests.Count(r => r.Target == prefix + path);

    public int Total => Requests.Length;

    /// <summary>The next request not yet taken; fails when none arrives within a generous wait for the loopback link.</summary>
    public HttpRequestSeen Next()
    {
        Assert.True(unread.TryTake(out var r, Wait), "no request reached the server");
        return r!;
    }

    /// <summary>Requests that arrived and were not taken by <see cref="Next"/>.</summary>
    public int Unread => unread.Count;

    private async Task Accept()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException) { return; }
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                if (await HttpRequestReader.Read(stream, MaxRequest, stop.Token) is not { } read) return;
                var request = new HttpRequestSeen(read.Method, read.Target, read.Body);
                HttpAnswer answer;
                lock (seen) seen.Add(request);
                unread.Add(request);
                lock (answers) answer = answers.TryGetValue(request.Target, out var q) ? Take(q) : otherwise;
                var length = answer.Unsized ? "" : $"Content-Length: {answer.Body.Length}\r\n";
                var head = $"HTTP/1.1 {answer.Status} {(HttpStatusCode)answer.Status}\r\n{length}Connection: close\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head), stop.Token);
                await stream.WriteAsync(answer.Body, stop.Token);
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
            {
                // The client went away or the server is stopping.
            }
        }
    }

    private HttpAnswer Take(Queue<HttpAnswer> q) => q.Count > 1 ? q.Dequeue() : q.TryPeek(out var last) ? last : otherwise;

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        try { loop.Wait(TimeSpan.FromSeconds(5)); }
        catch (AggregateException) { }
        stop.Dispose();
    }
}
