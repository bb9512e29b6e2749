/*
 * Reads the same staggered map from five fixture files that differ in how the layer data is
 * stored. One theory checks that the version in the files is refused with a logged error; the
 * other rewrites that version to 1.0 in a temporary copy and compares the parsed map with one set
 * of expected values. xUnit builds a new instance for each format, so every case gets its own
 * TmxKit, and Dispose releases it.
 */
using Engine;

/// <summary>Maps written by the Tiled editor itself (see fixtures/README.md), in each layer format.</summary>
public class TiledFixtureTests : IDisposable
{
    /// <summary>
    /// The three highest bits of a 32-bit gid, where TMX keeps a tile's flip flags; the bits below
    /// them hold the tile's number.
    /// </summary>
    private const uint H = 0x80000000, V = 0x40000000, D = 0x20000000;

    /// <summary>
    /// Four columns by three rows, with the flags left in because the reader keeps them in _tiles.
    /// The unchecked cast preserves the bit pattern, so 4 | H, which is 0x80000004, becomes
    /// -2147483644.
    /// </summary>
    private static readonly int[] GroundGids = new uint[]
    {
        1, 2, 0, 4 | H,
        5 | V, 6 | D, 7 | H | V | D, 0,
        16, 3, 2 | H | V, 9,
    }.Select(g => unchecked((int)g)).ToArray();

    private static readonly string Fixtures = Path.Combine(AppContext.BaseDirectory, "fixtures");

    private readonly TmxKit kit = new();

    public void Dispose() => kit.Dispose();

    public static TheoryData<string> Formats => new() { "csv", "xml", "base64", "zlib", "gzip" };

    [Theory]
    [MemberData(nameof(Formats))]
    public void AsWritten_TiledsMapVersionIsRefused(string format)
    {
        var bytes = File.ReadAllBytes(Path.Combine(Fixtures, $"tiled-{format}.tmx"));
        Assert.Null(TMXMapInfo.createWithByte(bytes));
        Assert.True(kit.LogContains("TMX: TMXFormat: Unsupported TMX version:1.8"));
    }

    [Theory]
    [MemberData(nameof(Formats))]
    public void AsVersion10_EveryFormatReadsTheSameMap(string format)
    {
        // Only the map's own version attribute is replaced. The match is literal, so a fixture
        // saved with another version would pass through unchanged.
        var text = File.ReadAllText(Path.Combine(Fixtures, $"tiled-{format}.tmx")).Replace("<map version=\"1.8\"", "<map version=\"1.0\"");
        kit.Write("maps/world.tmx", text);
        // Must follow kit.Write, which creates the maps folder that File.Copy needs. The tileset
        // has to sit beside the map that refers to it.
        File.Copy(Path.Combine(Fixtures, "trees.tsx"), Path.Combine(kit.Folder, "maps", "trees.tsx"));

        var info = TMXMapInfo.create("maps/world.tmx");
        Assert.NotNull(info);
        Assert.Equal((int)TMXOrientation.Staggered, info.getOrientation());
        Assert.Equal(((int)TMXStaggerAxis.Y, (int)TMXStaggerIndex.Odd), (info.getStaggerAxis(), info.getStaggerIndex()));
        Assert.Equal(new Size(4, 3), info.getMapSize());
        Assert.Equal(new Size(128, 64), info.getTileSize());
        Assert.Equal("north", info.getProperties()["region"].asString());
        Assert.Equal("42", info.getProperties()["seed"].asString());

        var (ground, trees) = (info.getLayers()[0], info.getLayers()[1]);
        Assert.Equal(("ground", true, (byte)255), (ground._name, ground._visible, ground._opacity));
        Assert.Equal(GroundGids, ground._tiles);
        Assert.Equal("0", ground.getProperties()["depth"].asString());
        Assert.Equal(("trees", false, (byte)127), (trees._name, trees._visible, trees._opacity));
        Assert.Equal(Enumerable.Repeat(new[] { 26, 27, 28, 29 }, 3).SelectMany(r => r), trees._tiles);

        var (groundSet, treeSet) = (info.getTilesets()[0], info.getTilesets()[1]);
        Assert.Equal(("ground", 1, 40, 0, "maps/ground.png"), (groundSet._name, groundSet._firstGid, groundSet._margin, groundSet._spacing, groundSet._sourceImage));
        // Gid 5 is the fifth tile, first in the second row of four: x is the margin 40, y is 40 +
        // 32 = 72.
        Assert.Equal(new Rect(40, 72, 32, 32), groundSet.getRectForGID(5));
        Assert.Equal(("trees", 26, 1, 2, "maps/trees.png"), (treeSet._name, treeSet._firstGid, treeSet._margin, treeSet._spacing, treeSet._sourceImage));
        // Gid 29 is local tile 3, second column and second row of two: 1 + 1 * (64 + 2) = 67 on
        // both axes.
        Assert.Equal(new Rect(67, 67, 64, 64), treeSet.getRectForGID(29));

        // Tile properties are keyed by global gid, so 27 is local tile 1 of the tileset that
        // starts at 26.
        Assert.Equal("water", info.getTileProperties()[4].asValueMap()!["kind"].asString());
        Assert.Equal("true", info.getTileProperties()[27].asValueMap()!["solid"].asString());
    }
}
