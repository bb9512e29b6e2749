using System.Collections.Concurrent;
using TestSupport;

namespace Framework.Tests.Records;

/// <summary>An HTTP listener on 127.0.0.1 that answers 200 and keeps each request's method, path and body, in order.</summary>
internal sealed class LoopbackHttp : IDisposable
{
    private readonly BlockingCollection<(string Method, string Path, string Body)> requests = new();
    private readonly LoopbackHttpServer server;

    public LoopbackHttp() => server = new LoopbackHttpServer("/log/", async ctx =>
    {
        using (var reader = new StreamReader(ctx.Request.InputStream))
            requests.Add((ctx.Request.HttpMethod, ctx.Request.Url!.AbsolutePath, await reader.ReadToEndAsync()));
        ctx.Response.StatusCode = 200;
    });

    public string Address => server.Base;

    public int Count => requests.Count;

    /// <summary>The next request; fails when none arrives within a generous wait for the loopback link.</summary>
    public (string Method, string Path, string Body) Next()
    {
        Assert.True(requests.TryTake(out var r, TimeSpan.FromSeconds(20)), "no request reached the listener");
        return r;
    }

    public void Dispose() => server.Dispose();
}
