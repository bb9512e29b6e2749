using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Framework.Tests.Records;

/// <summary>An HTTP listener on 127.0.0.1 that answers 200 and keeps each request's method, path and body, in order.</summary>
internal sealed class LoopbackHttp : IDisposable
{
    private readonly HttpListener listener = new();
    private readonly BlockingCollection<(string Method, string Path, string Body)> requests = new();
    private readonly Task loop;

    public LoopbackHttp()
    {
        Port = FreePort();
        Address = $"http://127.0.0.1:{Port}/log/";
        listener.Prefixes.Add(Address);
        listener.Start();
        loop = Task.Run(Serve);
    }

    public int Port { get; }
    public string Address { get; }

    public int Count => requests.Count;

    private static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private async Task Serve()
    {
        while (listener.IsListening)
        {
            HttpListenerContext ctx;
            try { ctx = await listener.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            using (var reader = new StreamReader(ctx.Request.InputStream))
                requests.Add((ctx.Request.HttpMethod, ctx.Request.Url!.AbsolutePath, await reader.ReadToEndAsync()));
            ctx.Response.StatusCode = 200;
            ctx.Response.Close();
        }
    }

    /// <summary>The next request; fails when none arrives within a generous wait for the loopback link.</summary>
    public (string Method, string Path, string Body) Next()
    {
        Assert.True(requests.TryTake(out var r, TimeSpan.FromSeconds(20)), "no request reached the listener");
        return r;
    }

    public void Dispose()
    {
        listener.Stop();
        listener.Close();
        loop.Wait(TimeSpan.FromSeconds(5));
    }
}
