using System.Collections.Concurrent;
using System.Net;
using TestSupport;

namespace Resources.Tests.Images;

/// <summary>
/// A picture server on 127.0.0.1: answers the paths it was given with their status and body, every other path
/// with 404, and keeps every requested path (as sent, still escaped) in order.
/// </summary>
internal sealed class PictureServer : IDisposable
{
    private readonly ConcurrentDictionary<string, (int Status, byte[] Body)> answers = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<string> requested = new();
    private readonly LoopbackHttpServer server;

    public PictureServer() => server = new LoopbackHttpServer("/pics/", async ctx =>
    {
        var path = ctx.Request.RawUrl ?? "";
        requested.Enqueue(path);
        var (status, body) = answers.TryGetValue(path, out var a) ? a : (404, "no such picture"u8.ToArray());
        ctx.Response.StatusCode = status;
        try { await ctx.Response.OutputStream.WriteAsync(body); }
        catch (HttpListenerException) { }
    });

    /// <summary>The base address the manager is given, ending with "/".</summary>
    public string Base => server.Base;

    public string[] Requested => requested.ToArray();

    /// <summary>Answers <paramref name="path"/> (below the base, e.g. "android/f/x.png") with a status and body.</summary>
    public void Answer(string path, int status, byte[] body) => answers[new Uri(Base).AbsolutePath + path] = (status, body);

    public void Dispose() => server.Dispose();
}
