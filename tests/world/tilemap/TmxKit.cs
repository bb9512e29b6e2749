/*
 * Supplies TMX text and a temporary data folder to the map tests. The static builders nest: Data
 * encodes the gids, Layer wraps that data and Map wraps tilesets and layers, after which Read
 * parses the string without touching the disk. An instance is needed only for maps loaded by path
 * or for reading the log, since it points the static TMXMapInfo.DataFolder at its own folder until
 * TearDown.
 */
using System.IO.Compression;
using System.Text;
using Engine;
using TestSupport;

/// <summary>Builds small TMX documents in each layer encoding and captures what the reader logs.</summary>
public sealed class TmxKit : SystemFixture
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the earlier folder and not
    /// Dir.
    /// </summary>
    private readonly string oldDataFolder = TMXMapInfo.DataFolder;

    public TmxKit() : base("tmx-") => TMXMapInfo.DataFolder = Dir;

    /// <summary>A fresh folder that serves as the application data folder.</summary>
    public string Folder => Dir;

    public string[] Lines => World.Console.Recent().Select(l => l.Text).ToArray();

    public static TMXMapInfo? Read(string xml) => TMXMapInfo.createWithByte(Encoding.UTF8.GetBytes(xml));

    public void Write(string relativePath, string text)
    {
        var path = Path.Combine(Folder, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    protected override void TearDown()
    {
        // The setting is static and would otherwise outlive this fixture.
        TMXMapInfo.DataFolder = oldDataFolder;
        base.TearDown();
    }

    public static string Map(string body, string header = "version=\"1.0\" orientation=\"orthogonal\" width=\"3\" height=\"2\" tilewidth=\"32\" tileheight=\"32\"") =>
        $"<?xml version=\"1.0\" encoding=\"UTF-8\"?>\n<map {header}>\n{body}\n</map>";

    /// <summary>
    /// The attributes string is inserted directly after the height, so a non-empty one must begin
    /// with a space.
    /// </summary>
    public static string Layer(string data, int width = 3, int height = 2, string attributes = "", string name = "l") =>
        $"<layer name=\"{name}\" width=\"{width}\" height=\"{height}\"{attributes}>{data}</layer>";

    /// <summary>
    /// Four bytes per gid in the machine's byte order; on a little-endian one 5 becomes 05 00 00
    /// 00.
    /// </summary>
    public static byte[] Words(IEnumerable<uint> gids) => gids.SelectMany(BitConverter.GetBytes).ToArray();

    /// <summary>
    /// Width matters only to csv, where it sets the line breaks: 1, 2, 3, 4 at width 2 gives "1,2,"
    /// and then "3,4". An unknown format throws.
    /// </summary>
    public static string Data(string format, uint[] gids, int width = 3) => format switch
    {
        "xml" => "<data>" + string.Concat(gids.Select(g => $"<tile gid=\"{g}\"/>")) + "</data>",
        "csv" => "<data encoding=\"csv\">\n" + string.Join(",\n", gids.Chunk(width).Select(r => string.Join(",", r))) + "\n</data>",
        "base64" => $"<data encoding=\"base64\">\n   {Convert.ToBase64String(Words(gids))}\n  </data>",
        "zlib" => $"<data encoding=\"base64\" compression=\"zlib\">{Convert.ToBase64String(Zlib(Words(gids)))}</data>",
        "gzip" => $"<data encoding=\"base64\" compression=\"gzip\">{Convert.ToBase64String(Gzip(Words(gids)))}</data>",
        _ => throw new ArgumentException(format),
    };

    public static byte[] Zlib(byte[] raw)
    {
        using var buffer = new MemoryStream();
        // The compressor must be disposed before the buffer is read, because that writes the end
        // of the stream. ToArray still works on the MemoryStream this closes.
        using (var z = new ZLibStream(buffer, CompressionLevel.Optimal)) z.Write(raw);
        return buffer.ToArray();
    }

    public static byte[] Gzip(byte[] raw)
    {
        using var buffer = new MemoryStream();
        using (var z = new GZipStream(buffer, CompressionLevel.Optimal)) z.Write(raw);
        return buffer.ToArray();
    }
}
