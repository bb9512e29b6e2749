using System.Net;

namespace TestSupport;

/// <summary>
/// An HTTP listener on 127.0.0.1 under one path: each request is handed to the handler, one at a time in the
/// order they arrive, and its response is closed when the handler returns.
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    private readonly HttpListener listener = new();
    private readonly Func<HttpListenerContext, Task> handle;
    private readonly Task loop;

    /// <param name="path">The path served, starting and ending with "/".</param>
    public LoopbackHttpServer(string path, Func<HttpListenerContext, Task> handle)
    {
        this.handle = handle;
        Base = $"http://127.0.0.1:{Loopback.FreePort()}{path}";
        listener.Prefixes.Add(Base);
        listener.Start();
        loop = Task.Run(Serve);
    }

    /// <summary>The address served, ending with "/".</summary>
    public string Base { get; }

    private async Task Serve()
    {
        while (listener.IsListening)
        {
            HttpListenerContext ctx;
            try { ctx = await listener.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            await handle(ctx);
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
