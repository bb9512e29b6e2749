using System.Globalization;
using System.Net.Sockets;
using System.Text;

namespace Samples.DemoServers;

/// <summary>
/// Reads one HTTP/1.1 request: the request line, the head, and a body announced by Content-Length. The tests' HTTP
/// stand-in compiles this file too.
/// </summary>
internal static class HttpRequestReader
{
    /// <summary>Method, target as sent (still escaped) and body; null when the client closed first or sent too much.</summary>
    public static async Task<(string Method, string Target, byte[] Body)?> Read(NetworkStream stream, int max, CancellationToken stop)
    {
        var data = new List<byte>();
        var buffer = new byte[4096];
        int end;
        while ((end = HeadEnd(data)) < 0)
        {
            if (data.Count > max) return null;
            var n = await stream.ReadAsync(buffer, stop);
            if (n == 0) return null;
            data.AddRange(buffer.AsSpan(0, n));
        }
        var lines = Encoding.ASCII.GetString(data.GetRange(0, end).ToArray()).Split("\r\n");
        var first = lines[0].Split(' ');
        if (first.Length < 2) return null;
        var length = 0;
        foreach (var line in lines.Skip(1))
        {
            var colon = line.IndexOf(':');
            if (colon > 0 && line[..colon].Trim().Equals("Content-Length", StringComparison.OrdinalIgnoreCase) &&
                !int.TryParse(line[(colon + 1)..].Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out length))
                return null;
        }
        if (length > max) return null;
        var body = data.Skip(end + 4).ToList();
        while (body.Count < length)
        {
            var n = await stream.ReadAsync(buffer, stop);
            if (n == 0) return null;
            body.AddRange(buffer.AsSpan(0, n));
        }
        return (first[0], first[1], body.Take(length).ToArray());
    }

    private static int HeadEnd(List<byte> data)
    {
        for (var i = 0; i + 3 < data.Count; i++)
            if (data[i] == '\r' && data[i + 1] == '\n' && data[i + 2] == '\r' && data[i + 3] == '\n') return i;
        return -1;
    }
}
