/*
 * Answers HTTP GETs over a raw TCP listener so that update tests can script successes and
 * failures. The constructor starts listening and launches an accept loop, which hands each
 * connection to its own task. That task reads the request head, counts the path, picks the next
 * scripted answer and closes the connection. Tests queue answers and read counts from other
 * threads meanwhile, hence the concurrent collections.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Resources.Tests.Update;

/// <summary>
/// A content server on 127.0.0.1 with scripted outcomes: each path answers its queued outcomes in turn (the last
/// one stays), unknown paths answer 404. Every request is counted by its path, as received (still escaped).
/// </summary>
internal sealed class ContentServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so servers can run side by side.
    /// </summary>
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly ConcurrentDictionary<string, ConcurrentQueue<(int Status, byte[] Body)>> outcomes = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, int> counts = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource stop = new();
    private readonly Task loop;

    public ContentServer()
    {
        listener.Start();
        // The chosen port is known only after Start.
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        loop = Task.Run(Accept);
    }

    public int Port { get; }

    /// <summary>The base address the scripts hand to the update ("http://127.0.0.1:port/").</summary>
    public string Base => $"http://127.0.0.1:{Port}/";

    /// <summary>Queues answers for <paramref name="path"/> (no leading "/"): a body is a 200, null a 404.</summary>
    public ContentServer On(string path, params byte[]?[] answers)
    {
        // Repeated calls for a path append to the same queue. With answers null and then a body,
        // the first request gets 404 and later ones get 200 with that body.
        var q = outcomes.GetOrAdd(path, _ => new());
        foreach (var a in answers) q.Enqueue(a is null ? (404, []) : (200, a));
        return this;
    }

    public ContentServer On(string path, string text) => On(path, Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Gives 0 for a path that was not requested.
    /// </summary>
    public int Count(string path) => counts.GetValueOrDefault(path);

    public int Total => counts.Values.Sum();

    private async Task Accept()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            // Cancelling or stopping the listener ends the loop quietly, so Dispose can wait for
            // it.
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException) { return; }
            // Not awaited, so a slow client does not hold up the next connection.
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
                var path = await ReadRequestPath(stream);
                if (path is null) return;
                // Counted before the answer is chosen and sent: unknown paths count too, and a
                // client that has its answer is already included.
                counts.AddOrUpdate(path, 1, (_, n) => n + 1);
                var (status, body) = Next(path);
                // The length is in bytes, and closing after each answer means one request per
                // connection.
                var head = $"HTTP/1.1 {status} {(status == 200 ? "OK" : "Not Found")}\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
                await stream.WriteAsync(body);
            }
            catch (IOException)
            {
            }
        }
    }

    private (int, byte[]) Next(string path)
    {
        if (!outcomes.TryGetValue(path, out var q)) return (404, []);
        // Removes an answer only while another remains behind it; the last is merely peeked at and
        // so repeats. A path registered without answers falls through to 404.
        if (q.Count > 1 && q.TryDequeue(out var next)) return next;
        return q.TryPeek(out var last) ? last : (404, []);
    }

    /// <summary>The path of a GET without its leading "/", once the head has arrived.</summary>
    private static async Task<string?> ReadRequestPath(NetworkStream stream)
    {
        var head = new StringBuilder();
        var buffer = new byte[1024];
        // A head may arrive in several pieces, so reading goes on until its blank line. A client
        // that closes earlier yields null and is not counted.
        while (!head.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
        {
            var n = await stream.ReadAsync(buffer);
            if (n == 0) return null;
            head.Append(Encoding.ASCII.GetString(buffer, 0, n));
        }
        // "GET /a%20b HTTP/1.1" splits into three parts and gives "a%20b". Escapes and any query
        // string stay, so scripted paths must match them exactly.
        var line = head.ToString()[..head.ToString().IndexOf("\r\n", StringComparison.Ordinal)].Split(' ');
        return line.Length >= 2 && line[0] == "GET" ? line[1].TrimStart('/') : null;
    }

    public void Dispose()
    {
        // Cancels before waiting, since the loop would otherwise keep accepting. Only the loop is
        // awaited, for at most five seconds, not connections still being served.
        stop.Cancel();
        listener.Stop();
        try { loop.Wait(TimeSpan.FromSeconds(5)); }
        catch (AggregateException) { }
    }
}
