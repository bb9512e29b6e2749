namespace Quillbase;

/// <summary>
/// Fire-and-forget requests to the development trace endpoint: "http://" + host + ":9999/trace/" + escaped text.
/// Nothing is sent while no development host is set; the answer is never read.
/// </summary>
public static class TraceClient
{
    private static readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(10) };

    /// <summary>The address a trace text goes to, or null when no host is set.</summary>
    public static Uri? Address(string? host, string text)
    {
        if (string.IsNullOrWhiteSpace(host)) return null;
        return Uri.TryCreate($"http://{host}:9999/trace/{Uri.EscapeDataString(text)}", UriKind.Absolute, out var uri) ? uri : null;
    }

    public static void Send(string? host, string text)
    {
        var uri = Address(host, text);
        if (uri is null) return;
        _ = SendAsync(uri);
    }

    private static async Task SendAsync(Uri uri)
    {
        try
        {
            using var response = await http.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or InvalidOperationException)
        {
            // Tracing is best effort: an unreachable development host must not disturb the game.
        }
    }
}
