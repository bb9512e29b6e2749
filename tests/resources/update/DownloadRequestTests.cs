/*
 * Checks a download request against a loopback HTTP server: a body arrives whole up to a byte
 * bound and is refused past it, and an address other than http or https fails with no request
 * reaching the server. The body cases script the server first, then wait for the request's task
 * and compare its pair of body and error. Every case gets its own server, disposed when the case
 * ends.
 */
using Quillbase;
using TestSupport;

namespace Resources.Tests.Update;

public sealed class DownloadRequestTests : IDisposable
{
    /// <summary>
    /// 3 &lt;&lt; 20 is 3145728 bytes, and the refusal text must quote that number.
    /// </summary>
    private const long Cap = 3 << 20;

    private readonly LoopbackHttp server = new("/files/");

    public void Dispose() => server.Dispose();

    private static (byte[]? Body, string? Error) Fetch(string url, long cap = Cap)
    {
        var request = DownloadRequest.Get(url, cap);
        Assert.True(request.Task.Wait(TimeSpan.FromSeconds(30)), "the download did not end");
        Assert.True(request.IsDone);
        return request.Task.Result;
    }

    /// <summary>
    /// The cast wraps at 256, and as 31 is odd the pattern repeats only after 256 bytes, so a
    /// shifted piece shows in the comparison.
    /// </summary>
    private static byte[] Body(int length) => Enumerable.Range(0, length).Select(i => (byte)(i * 31)).ToArray();

    public static TheoryData<string, int, bool> Bodies => new()
    {
        // A stated length, or none (the body ends when the connection closes), within the bound and past it.
        { "sized", 1000, true },
        { "sized", (int)Cap, true },
        { "sized", (int)Cap + 1, false },
        { "unsized", 0, true },
        { "unsized", (5 << 20) / 2, true },
        { "unsized", (int)Cap, true },
        { "unsized", (int)Cap + 1, false },
        { "unsized", 5 * (int)Cap, false },
    };

    [Theory]
    [MemberData(nameof(Bodies))]
    public void ABodyIsTakenWholeUpToTheBoundAndRefusedPastIt(string kind, int length, bool taken)
    {
        var body = Body(length);
        server.On("f", kind == "sized" ? HttpAnswer.Ok(body) : HttpAnswer.OkUnsized(body));

        var (got, error) = Fetch(server.Base + "f");

        if (taken)
        {
            Assert.Null(error);
            Assert.Equal(body, got);
            return;
        }
        Assert.Null(got);
        Assert.Contains($"larger than the {Cap} a download may take", error);
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/files/f")]
    [InlineData("file:///etc/hostname")]
    [InlineData("gopher://127.0.0.1/f")]
    [InlineData("127.0.0.1/files/f")]
    [InlineData("")]
    public void AnAddressThatIsNotHttpFailsAtOnceAndNeverFaults(string url)
    {
        // Nothing waits here: the request must already be done when Get returns.
        var request = DownloadRequest.Get(url);
        Assert.True(request.IsDone);
        Assert.Null(request.Body);
        Assert.Equal("unsupported address (only http and https are fetched): " + url, request.Error);
        Assert.Equal(0, server.Total);
    }
}
