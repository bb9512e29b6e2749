using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;

namespace Samples.DemoServers;

/// <summary>
/// The demo HTTP server: the content server ("GET /android/AB/&lt;folder&gt;/&lt;file&gt;" from the content folder)
/// and the log collector ("POST /log" with the form field "txt" holding Base64 of a UTF-8 JSON record). Plain
/// HTTP/1.1 over its own listener, one request per connection, so that it can listen on port 0.
/// </summary>
public sealed class HttpServer : LoopbackTcpServer
{
    /// <summary>Requests with a longer head or body are refused.</summary>
    private const int MaxRequest = 1 << 20;

    private readonly string contentRoot;
    private readonly EventLog events;
    private readonly string? recordsPath;
    private readonly object recordsGate = new();

    public HttpServer(int port, string contentRoot, EventLog events, string? recordsPath) : base(port)
    {
        this.contentRoot = Path.GetFullPath(contentRoot);
        this.events = events;
        this.recordsPath = recordsPath;
    }

    protected override async Task Serve(NetworkStream stream, CancellationToken stop)
    {
        var request = await HttpRequestReader.Read(stream, MaxRequest, stop);
        if (request is null) return;
        var (method, target, body) = request.Value;
        var path = target.Split('?', 2)[0];
        var (status, content) = method switch
        {
            "POST" when path == "/log" => (Collect(body), []),
            "GET" => Serve(path),
            _ => (405, Array.Empty<byte>()),
        };
        var head = $"HTTP/1.1 {status} {(HttpStatusCode)status}\r\nContent-Type: application/octet-stream\r\n" +
                   $"Content-Length: {content.Length}\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head), stop);
        await stream.WriteAsync(content, stop);
    }

    private (int, byte[]) Serve(string path)
    {
        var file = Resolve(path);
        var found = file is not null && File.Exists(file);
        events.Write("download", new Dictionary<string, object?> { ["path"] = path, ["found"] = found });
        if (!found) return (404, []);
        try { return (200, File.ReadAllBytes(file!)); }
        catch (IOException) { return (500, []); }
    }

    /// <summary>A request path inside the content folder, or null for anything that would leave it.</summary>
    private string? Resolve(string urlPath)
    {
        var relative = Uri.UnescapeDataString(urlPath.TrimStart('/'));
        if (relative.Length == 0) return null;
        var full = Path.GetFullPath(Path.Combine(contentRoot, relative));
        return full.StartsWith(contentRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }

    private int Collect(byte[] body)
    {
        var form = Encoding.UTF8.GetString(body);
        string? decoded = null;
        foreach (var pair in form.Split('&'))
        {
            var eq = pair.IndexOf('=');
            if (eq < 0 || pair[..eq] != "txt") continue;
            try { decoded = Encoding.UTF8.GetString(Convert.FromBase64String(WebUtility.UrlDecode(pair[(eq + 1)..]))); }
            catch (FormatException) { }
        }
        if (decoded is null) return 400;
        object? record;
        try { record = JsonSerializer.Deserialize<JsonElement>(decoded); }
        catch (JsonException) { record = decoded; }
        events.Write("log-record", new Dictionary<string, object?> { ["record"] = record });
        if (recordsPath is null) return 200;
        lock (recordsGate) File.AppendAllText(recordsPath, decoded + "\n");
        return 200;
    }
}
