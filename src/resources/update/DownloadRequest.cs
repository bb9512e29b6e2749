using System.Net.Http;
using Engine;

namespace Quillbase;

/// <summary>
/// One HTTP GET of the hot update or the web pictures. The transfer runs on the HTTP client's own threads and only
/// completes its task; the main thread looks at <see cref="IsDone"/> (a routine waits on <see cref="Task"/>) and only
/// then reads the outcome, so nothing of the engine is touched off the main thread. Only http and https addresses
/// are fetched, and no body larger than <see cref="MaxBodyBytes"/> is taken: anything else fails like any download.
/// </summary>
public sealed class DownloadRequest
{
    /// <summary>The largest body taken: as large as the largest bundle (<see cref="AssetBundle.MaxBundleBytes"/>).</summary>
    public const long MaxBodyBytes = AssetBundle.MaxBundleBytes;

    private const int Chunk = 1 << 20;

    private static readonly HttpClient client = new();

    private DownloadRequest(string url, Task<(byte[]? Body, string? Error)> task)
    {
        Url = url;
        Task = task;
    }

    public string Url { get; }

    /// <summary>Completes when the transfer has ended, with or without success; it never faults.</summary>
    public Task<(byte[]? Body, string? Error)> Task { get; }

    public bool IsDone => Task.IsCompleted;

    /// <summary>The body of a finished, successful request; null while running or after a failure.</summary>
    public byte[]? Body => IsDone ? Task.Result.Body : null;

    /// <summary>The HTTP or network error of a finished request; null while running or after a success.</summary>
    public string? Error => IsDone ? Task.Result.Error : null;

    /// <summary>Starts a GET of <paramref name="url"/> at once; an address that is not http or https fails at once.</summary>
    public static DownloadRequest Get(string url, long maxBytes = MaxBodyBytes)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return new(url, System.Threading.Tasks.Task.FromResult<(byte[]?, string?)>((null, "unsupported address (only http and https are fetched): " + url)));
        return new(url, Fetch(uri, maxBytes));
    }

    private static async Task<(byte[]?, string?)> Fetch(Uri url, long maxBytes)
    {
        try
        {
            using var response = await client.GetAsync(url, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
                return (null, "HTTP/1.1 " + (int)response.StatusCode + " " + response.ReasonPhrase);
            var declared = response.Content.Headers.ContentLength;
            if (declared > maxBytes) return (null, TooLarge(declared.Value, maxBytes));
            await using var body = await response.Content.ReadAsStreamAsync().ConfigureAwait(false);
            return await ReadCapped(body, declared, maxBytes).ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or InvalidOperationException or IOException or NotSupportedException)
        {
            return (null, e.Message);
        }
    }

    /// <summary>
    /// The body read whole, but never past <paramref name="maxBytes"/>: a stated length is read into one buffer of
    /// that size; without one the body comes in chunks that are joined once at the end.
    /// </summary>
    private static async Task<(byte[]?, string?)> ReadCapped(Stream body, long? declared, long maxBytes)
    {
        if (declared is { } length)
        {
            var exact = new byte[length];
            var got = await body.ReadAtLeastAsync(exact, exact.Length, throwOnEndOfStream: false).ConfigureAwait(false);
            if (got < exact.Length) return (null, $"the body ended after {got} of its {length} bytes");
            if (await body.ReadAsync(new byte[1]).ConfigureAwait(false) > 0) return (null, $"the body runs past its stated {length} bytes");
            return (exact, null);
        }
        var chunks = new List<byte[]>();
        long total = 0;
        while (true)
        {
            var chunk = new byte[Chunk];
            var got = await body.ReadAtLeastAsync(chunk, chunk.Length, throwOnEndOfStream: false).ConfigureAwait(false);
            total += got;
            if (total > maxBytes) return (null, TooLarge(total, maxBytes));
            if (got > 0) chunks.Add(got == chunk.Length ? chunk : chunk[..got]);
            if (got < chunk.Length) break;
        }
        var whole = new byte[total];
        var at = 0;
        foreach (var c in chunks)
        {
            c.CopyTo(whole, at);
            at += c.Length;
        }
        return (whole, null);
    }

    private static string TooLarge(long bytes, long maxBytes) => $"the body of at least {bytes} bytes is larger than the {maxBytes} a download may take";
}
