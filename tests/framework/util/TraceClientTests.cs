/*
 * Checks how a trace text becomes a request address, and that a null, empty or blank host gives no
 * address.
 */
using Quillbase;

namespace Framework.Tests.Util;

public sealed class TraceClientTests
{
    /// <summary>
    /// Slashes, question marks and hashes are percent-escaped, so "../../admin" stays one segment
    /// and cannot climb the path; other characters are escaped as UTF-8 bytes.
    /// </summary>
    [Theory]
    [InlineData(null, "x", null)]
    [InlineData("", "x", null)]
    [InlineData("  ", "x", null)]
    [InlineData("10.0.0.2", "plain", "http://10.0.0.2:9999/trace/plain")]
    [InlineData("10.0.0.2", "a/b?c=d&e#f g", "http://10.0.0.2:9999/trace/a%2Fb%3Fc%3Dd%26e%23f%20g")]
    [InlineData("10.0.0.2", "../../admin", "http://10.0.0.2:9999/trace/..%2F..%2Fadmin")]
    [InlineData("10.0.0.2", "登录 100%", "http://10.0.0.2:9999/trace/%E7%99%BB%E5%BD%95%20100%25")]
    public void TextsAreOneEscapedPathSegmentAndNothingGoesWithoutAHost(string? host, string text, string? expected) =>
        Assert.Equal(expected, TraceClient.Address(host, text)?.AbsoluteUri);
}
