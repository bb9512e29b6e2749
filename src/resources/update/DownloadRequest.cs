using System.Net.Http;

namespace Quillbase;

/// <summary>
/// One HTTP GET of the hot update. The transfer runs on the HTTP client's own threads and only completes its
/// task; the main thread looks at <see cref="IsDone"/> (a routine waits on <see cref="Task"/>) and only then
/// reads the outcome, so nothing of the engine is touched off the main thread.
/// </summary>
public sealed class DownloadRequest
{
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

    /// <summary>Starts a GET of <paramref name="url"/> at once.</summary>
    public static DownloadRequest Get(string url) => new(url, Fetch(url));

    private static async Task<(byte[]?, string?)> Fetch(string url)
    {
        try
        {
            using var response = await client.GetAsync(url, HttpCompletionOption.ResponseContentRead).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
                return (null, "HTTP/1.1 " + (int)response.StatusCode + " " + response.ReasonPhrase);
            return (await response.Content.ReadAsByteArrayAsync().ConfigureAwait(false), null);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or InvalidOperationException or UriFormatException or IOException)
        {
            return (null, e.Message);
        }
    }
}
