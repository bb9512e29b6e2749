using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Resources.Tests.Images;

/// <summary>
/// A picture server on 127.0.0.1: answers the paths it was given with their status and body, every other path
/// with 404, and keeps every requested path (as sent, still escaped) in order.
/// </summary>
internal sealed class PictureServer : IDisposable
{
    private readonly HttpListener listener = new();
    private readonly ConcurrentDictionary<string, (int Status, byte[] Body)> answers = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<string> requested = new();
    private readonly Task loop;

    public PictureServer()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        Base = $"http://127.0.0.1:{port}/pics/";
        listener.Prefixes.Add(Base);
        listener.Start();
        loop = Task.Run(Serve);
    }

    /// <summary>The base address the manager is given, ending with "/".</summary>
    public string Base { get; }

    public string[] Requested => requested.ToArray();

    /// <summary>Answers <paramref name="path"/> (below the base, e.g. "android/f/x.png") with a status and body.</summary>
    public void Answer(string path, int status, byte[] body) => answers[new Uri(Base).AbsolutePath + path] = (status, body);

    private async Task Serve()
    {
        while (listener.IsListening)
        {
            HttpListenerContext ctx;
            try { ctx = await listener.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            var path = ctx.Request.RawUrl ?? "";
            requested.Enqueue(path);
            var (status, body) = answers.TryGetValue(path, out var a) ? a : (404, "no such picture"u8.ToArray());
            ctx.Response.StatusCode = status;
            try { await ctx.Response.OutputStream.WriteAsync(body); }
            catch (HttpListenerException) { }
            ctx.Response.Close();
        }
    }

    public void Dispose()
    {
        listener.Stop();
        listener.Close();
        loop.Wait(TimeSpan.FromSeconds(5));
    }
}
