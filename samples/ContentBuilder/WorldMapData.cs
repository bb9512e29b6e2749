using System.Buffers.Binary;
using System.Globalization;
using System.IO.Compression;
using System.Text;
using Engine;

namespace Samples.ContentBuilder;

/// <summary>
/// The bundle "config": the world's background tile map "BGXML" (staggered on the y axis, index even, 513 × 1025
/// tiles of 128 × 64, one layer "TileLayer" in zlib-compressed Base64), its tileset picture "BG" (four diamonds
/// with padding of their own edge colour, so that no neighbour bleeds into a tile), and the Base64 record files
/// "WorldMapBuild" (decorations, 10 bytes each), "BuildObstacle" (blocked tiles, 4 bytes) and "BuildSize"
/// (footprints, 8 bytes). The home tile (256, 256) stands on the background tiles (256, 512), (256, 513),
/// (257, 513) and (256, 514), which wear the home colour. A fixed seed makes the same bytes on every build.
/// </summary>
public static class WorldMapData
{
    public const string BundleName = "config";
    public const int Width = 513, Height = 1025, TileW = 128, TileH = 64;
    public const int Decorations = 4000, Obstacles = 600;
    private const int Seed = 23;
    private const int Margin = 1, Spacing = 2;

    /// <summary>Ground in three shades, and the home colour.</summary>
    public static readonly Color32[] TileColors = [new(74, 122, 58, 255), new(85, 136, 68, 255), new(63, 111, 53, 255), new(224, 138, 42, 255)];

    public static readonly (int X, int Y)[] HomeTiles = [(256, 512), (256, 513), (257, 513), (256, 514)];

    public static byte[] Bundle()
    {
        var random = new Random(Seed);
        var decorations = DecorationRecords(random);
        return new BundleWriter(BundleName)
            .AddBytes("BGXML", Encoding.UTF8.GetBytes(TileMap()))
            .AddTexture("BG", Tileset().EncodeToPng(), FilterMode.Bilinear)
            .AddText("WorldMapBuild", Convert.ToBase64String(decorations.Bytes))
            .AddText("BuildObstacle", Convert.ToBase64String(ObstacleRecords(random)))
            .AddText("BuildSize", Convert.ToBase64String(FootprintRecords(decorations.Tiles)))
            .ToBytes();
    }

    /// <summary>The gid of a background tile: patches of the three shades, the home colour under the home tile.</summary>
    public static int Gid(int x, int y)
    {
        foreach (var h in HomeTiles)
            if (h == (x, y)) return 4;
        return (int)(Hash(x / 6, y / 12) % 3) + 1;
    }

    private static string TileMap()
    {
        var words = new byte[Width * Height * 4];
        for (var y = 0; y < Height; y++)
            for (var x = 0; x < Width; x++)
                BinaryPrimitives.WriteUInt32LittleEndian(words.AsSpan((y * Width + x) * 4), (uint)Gid(x, y));
        using var packed = new MemoryStream();
        using (var z = new ZLibStream(packed, CompressionLevel.Optimal)) z.Write(words);
        var imageWidth = 2 * Margin + TileColors.Length * TileW + (TileColors.Length - 1) * Spacing;
        var s = CultureInfo.InvariantCulture;
        return string.Create(s, $"""
            <?xml version="1.0" encoding="UTF-8"?>
            <map version="1.0" orientation="staggered" renderorder="right-down" width="{Width}" height="{Height}" tilewidth="{TileW}" tileheight="{TileH}" staggeraxis="y" staggerindex="even">
             <tileset firstgid="1" name="BG" tilewidth="{TileW}" tileheight="{TileH}" spacing="{Spacing}" margin="{Margin}">
              <image source="BG.png" width="{imageWidth}" height="{TileH + 2 * Margin}"/>
             </tileset>
             <layer name="TileLayer" width="{Width}" height="{Height}">
              <data encoding="base64" compression="zlib">{Convert.ToBase64String(packed.ToArray())}</data>
             </layer>
            </map>
            """);
    }

    /// <summary>One block of (tile + margin) per colour: filled with the darker edge colour, the diamond inside with the colour.</summary>
    private static Texture2D Tileset()
    {
        int block = TileW + Spacing, w = 2 * Margin + TileColors.Length * TileW + (TileColors.Length - 1) * Spacing, h = TileH + 2 * Margin;
        var pixels = new Color32[w * h];
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var k = Math.Min(x / block, TileColors.Length - 1);
                var c = TileColors[k];
                // Pixel centre relative to the tile's own rectangle, in a frame from −1 to 1.
                float u = (x + 0.5f - (Margin + k * block)) / TileW * 2 - 1, v = (y + 0.5f - Margin) / TileH * 2 - 1;
                var inside = MathF.Abs(u) + MathF.Abs(v) <= 1 - 4f / TileH;
                pixels[y * w + x] = inside ? c : new Color32((byte)(c.R * 3 / 4), (byte)(c.G * 3 / 4), (byte)(c.B * 3 / 4), 255);
            }
        var tex = new Texture2D(w, h, "BG");
        tex.SetPixels32(pixels);
        tex.Apply();
        return tex;
    }

    private static (int X, int Y) RandomTile(Random random)
    {
        var x = random.Next(0, 512);
        var y = random.Next(0, 512);
        return ((x & 1) == (y & 1) ? x : x ^ 1, y);
    }

    /// <summary>Decorations near home, two of them under the footprint of the allied city at (254, 258).</summary>
    private static readonly (int X, int Y)[] NearHome = [(253, 259), (255, 259), (258, 252), (251, 263), (260, 262), (249, 253)];

    private static (byte[] Bytes, List<(int X, int Y)> Tiles) DecorationRecords(Random random)
    {
        var bytes = new byte[Decorations * 10];
        var tiles = new List<(int, int)>();
        for (var i = 0; i < Decorations; i++)
        {
            var (x, y) = i < NearHome.Length ? NearHome[i] : RandomTile(random);
            var r = bytes.AsSpan(i * 10);
            BinaryPrimitives.WriteUInt16LittleEndian(r, (ushort)x);
            BinaryPrimitives.WriteUInt16LittleEndian(r[2..], (ushort)y);
            BinaryPrimitives.WriteUInt16LittleEndian(r[4..], (ushort)random.Next(96, 193));
            BinaryPrimitives.WriteUInt16LittleEndian(r[6..], (ushort)random.Next(64, 129));
            BinaryPrimitives.WriteUInt16LittleEndian(r[8..], (ushort)(i % 10 == 9 ? 19999 : random.Next(1, 7)));
            tiles.Add((x, y));
        }
        return (bytes, tiles);
    }

    private static byte[] ObstacleRecords(Random random)
    {
        var bytes = new byte[Obstacles * 4];
        for (var i = 0; i < Obstacles; i++)
        {
            var (x, y) = RandomTile(random);
            BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(i * 4), (ushort)x);
            BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(i * 4 + 2), (ushort)y);
        }
        return bytes;
    }

    /// <summary>A decoration is covered by a building on its own tile or on one of its four neighbours.</summary>
    private static byte[] FootprintRecords(List<(int X, int Y)> decorations)
    {
        var records = new List<(int X, int Y, int Key)>();
        foreach (var (x, y) in decorations)
            foreach (var (dx, dy) in new[] { (0, 0), (-1, -1), (1, -1), (-1, 1), (1, 1) })
            {
                int bx = x + dx, by = y + dy;
                if (bx is >= 0 and < 512 && by is >= 0 and < 512) records.Add((bx, by, x + y * 512));
            }
        var bytes = new byte[records.Count * 8];
        for (var i = 0; i < records.Count; i++)
        {
            var r = bytes.AsSpan(i * 8);
            BinaryPrimitives.WriteUInt16LittleEndian(r, (ushort)records[i].X);
            BinaryPrimitives.WriteUInt16LittleEndian(r[2..], (ushort)records[i].Y);
            BinaryPrimitives.WriteInt32LittleEndian(r[4..], records[i].Key);
        }
        return bytes;
    }

    private static uint Hash(int x, int y)
    {
        unchecked
        {
            var h = (uint)(x * 73856093) ^ (uint)(y * 19349663) ^ Seed;
            h ^= h >> 13;
            h *= 0x5bd1e995;
            h ^= h >> 15;
            return h;
        }
    }
}
