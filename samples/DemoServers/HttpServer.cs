using System.Net;
using System.Text;
using System.Text.Json;

namespace Samples.DemoServers;

/// <summary>
/// The demo HTTP server: the content server ("GET /android/AB/&lt;folder&gt;/&lt;file&gt;" from the content folder)
/// and the log collector ("POST /log" with the form field "txt" holding Base64 of a UTF-8 JSON record).
/// </summary>
public sealed class HttpServer : IDisposable
{
    private readonly HttpListener listener = new();
    private readonly string contentRoot;
    private readonly EventLog events;
    private readonly string? recordsPath;
    private readonly object recordsGate = new();
    private Task? loop;

    public HttpServer(int port, string contentRoot, EventLog events, string? recordsPath)
    {
        listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        this.contentRoot = Path.GetFullPath(contentRoot);
        this.events = events;
        this.recordsPath = recordsPath;
    }

    public void Start()
    {
        listener.Start();
        loop = Task.Run(Loop);
    }

    private async Task Loop()
    {
        while (listener.IsListening)
        {
            HttpListenerContext ctx;
            try { ctx = await listener.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            _ = Task.Run(() => Handle(ctx));
        }
    }

    private void Handle(HttpListenerContext ctx)
    {
        try
        {
            var path = ctx.Request.Url?.AbsolutePath ?? "/";
            if (ctx.Request.HttpMethod == "POST" && path == "/log") Collect(ctx);
            else if (ctx.Request.HttpMethod == "GET") Serve(ctx, path);
            else ctx.Response.StatusCode = 405;
        }
        catch (Exception e) when (e is IOException or HttpListenerException or InvalidOperationException)
        {
            ctx.Response.StatusCode = 500;
        }
        finally
        {
            try { ctx.Response.Close(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException) { }
        }
    }

    private void Serve(HttpListenerContext ctx, string path)
    {
        var file = Resolve(path);
        var found = file is not null && File.Exists(file);
        events.Write("download", new Dictionary<string, object?> { ["path"] = path, ["found"] = found });
        if (!found)
        {
            ctx.Response.StatusCode = 404;
            return;
        }
        var bytes = File.ReadAllBytes(file!);
        ctx.Response.ContentType = "application/octet-stream";
        ctx.Response.ContentLength64 = bytes.Length;
        ctx.Response.OutputStream.Write(bytes);
    }

    /// <summary>A request path inside the content folder, or null for anything that would leave it.</summary>
    private string? Resolve(string urlPath)
    {
        var relative = Uri.UnescapeDataString(urlPath.TrimStart('/'));
        if (relative.Length == 0) return null;
        var full = Path.GetFullPath(Path.Combine(contentRoot, relative));
        return full.StartsWith(contentRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }

    private void Collect(HttpListenerContext ctx)
    {
        using var reader = new StreamReader(ctx.Request.InputStream, Encoding.UTF8);
        var form = reader.ReadToEnd();
        string? decoded = null;
        foreach (var pair in form.Split('&'))
        {
            var eq = pair.IndexOf('=');
            if (eq < 0 || pair[..eq] != "txt") continue;
            try { decoded = Encoding.UTF8.GetString(Convert.FromBase64String(WebUtility.UrlDecode(pair[(eq + 1)..]))); }
            catch (FormatException) { }
        }
        if (decoded is null)
        {
            ctx.Response.StatusCode = 400;
            return;
        }
        object? record;
        try { record = JsonSerializer.Deserialize<JsonElement>(decoded); }
        catch (JsonException) { record = decoded; }
        events.Write("log-record", new Dictionary<string, object?> { ["record"] = record });
        if (recordsPath is null) return;
        lock (recordsGate) File.AppendAllText(recordsPath, decoded + "\n");
    }

    public void Dispose()
    {
        if (listener.IsListening) listener.Stop();
        listener.Close();
        try { loop?.Wait(TimeSpan.FromSeconds(2)); }
        catch (AggregateException) { }
    }
}
