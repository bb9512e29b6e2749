using System.IO.Compression;
using System.Text;
using BenchmarkDotNet.Attributes;

/// <summary>
/// Reading the world's background map (513 × 1025 staggered, two Base64+zlib layers) against the floor of only
/// Base64-decoding and inflating the same layer data. The reader should stay within twice the floor.
/// </summary>
[MemoryDiagnoser]
public class TileMapBench
{
    private const int Width = 513;
    private const int Height = 1025;

    private byte[] document = Array.Empty<byte>();
    private string[] layerTexts = Array.Empty<string>();

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(11);
        layerTexts = new string[2];
        var xml = new StringBuilder();
        xml.Append("<?xml version=\"1.0\" encoding=\"UTF-8\"?>\n")
            .Append($"<map version=\"1.0\" orientation=\"staggered\" renderorder=\"right-down\" width=\"{Width}\" height=\"{Height}\" tilewidth=\"256\" tileheight=\"128\" staggeraxis=\"y\" staggerindex=\"odd\">\n")
            .Append(" <tileset firstgid=\"1\" name=\"bg\" tilewidth=\"256\" tileheight=\"128\">\n")
            .Append("  <image source=\"BG.png\" width=\"2048\" height=\"2048\"/>\n </tileset>\n");
        for (var l = 0; l < 2; l++)
        {
            // Patches of equal tiles with scattered detail, as painted terrain has.
            var gids = new byte[Width * Height * 4];
            var tile = 1;
            for (var i = 0; i < Width * Height; i++)
            {
                if (random.Next(12) == 0) tile = 1 + random.Next(128);
                BitConverter.TryWriteBytes(gids.AsSpan(i * 4), l == 0 ? tile : random.Next(40) == 0 ? tile : 0);
            }
            using var packed = new MemoryStream();
            using (var z = new ZLibStream(packed, CompressionLevel.Optimal)) z.Write(gids);
            layerTexts[l] = Convert.ToBase64String(packed.ToArray());
            xml.Append($" <layer name=\"layer{l}\" width=\"{Width}\" height=\"{Height}\">\n")
                .Append("  <data encoding=\"base64\" compression=\"zlib\">\n").Append(layerTexts[l]).Append("\n  </data>\n </layer>\n");
        }
        xml.Append("</map>\n");
        document = Encoding.UTF8.GetBytes(xml.ToString());
    }

    /// <summary>Each layer is inflated into a buffer of its own, as the reader's gid arrays must be.</summary>
    [Benchmark(Baseline = true)]
    public int DecodeAndInflateOnly()
    {
        var sum = 0;
        foreach (var text in layerTexts)
        {
            var buffer = new byte[Width * Height * 4];
            var bytes = Convert.FromBase64String(text);
            using var inflater = new ZLibStream(new MemoryStream(bytes), CompressionMode.Decompress);
            sum += inflater.ReadAtLeast(buffer, buffer.Length, throwOnEndOfStream: false);
        }
        return sum;
    }

    [Benchmark]
    public int ReadMap() => TMXMapInfo.createWithByte(document)!.getLayers().Sum(l => l._tiles.Length);
}
