/*
 * Reads well-formed maps and checks what the reader makes of them: header, layers, tileset
 * geometry, image paths, properties and external tilesets. Most tests pass text through TmxKit;
 * those about files first write them below the kit's folder and then load the map by path or with
 * a resource path, because that decides where a tileset is looked for. Gids tie the parts
 * together: a tileset's first gid is the base for its rectangles, its cached UVs and the keys of
 * its tile properties.
 */
using System.Numerics;
using Engine;

public class TMXMapInfoStructureTests : IDisposable
{
    private readonly TmxKit kit = new();

    public void Dispose() => kit.Dispose();

    /// <summary>
    /// Spacing is left out and must read as 0.
    /// </summary>
    private const string Ground = "<tileset firstgid=\"1\" name=\"ground\" tilewidth=\"32\" tileheight=\"32\" margin=\"40\"><image source=\"ground.png\" width=\"208\" height=\"208\"/></tileset>";

    /// <summary>
    /// The axis is checked for staggered maps alone: the hexagonal row passes with the axis q and
    /// reports 0. For staggered maps x is 0 and y is 1, odd is 0 and even is 1.
    /// </summary>
    [Theory]
    [InlineData("orthogonal", "", 0, 0, 0)]
    [InlineData("isometric", "", 2, 0, 0)]
    [InlineData("hexagonal", " staggeraxis=\"q\"", 1, 0, 0)]
    [InlineData("staggered", " staggeraxis=\"x\" staggerindex=\"even\"", 3, 0, 1)]
    [InlineData("staggered", " staggeraxis=\"y\" staggerindex=\"odd\"", 3, 1, 0)]
    public void MapHeader(string orientation, string stagger, int o, int axis, int index)
    {
        var info = TmxKit.Read(TmxKit.Map("", $"version=\"1.0\" orientation=\"{orientation}\"{stagger} width=\"513\" height=\"1025\" tilewidth=\"256\" tileheight=\"128\""))!;
        Assert.Equal((o, axis, index), (info.getOrientation(), info.getStaggerAxis(), info.getStaggerIndex()));
        Assert.Equal(new Size(513, 1025), info.getMapSize());
        Assert.Equal(new Size(256, 128), info.getTileSize());
    }

    /// <summary>
    /// Opacity is scaled to 255 and cut, not rounded: 0.5 gives 127.5 and so 127, 0.25 gives 63.75
    /// and so 63. Left out, the attributes mean visible and 255. True and false are accepted in any
    /// of the letter cases listed.
    /// </summary>
    [Theory]
    [InlineData("", true, 255)]
    [InlineData(" visible=\"1\" opacity=\"0.5\"", true, 127)]
    [InlineData(" visible=\"TRUE\" opacity=\"1\"", true, 255)]
    [InlineData(" visible=\"0\" opacity=\"0\"", false, 0)]
    [InlineData(" visible=\"False\" opacity=\"0.25\"", false, 63)]
    public void LayerAttributes(string attributes, bool visible, byte opacity)
    {
        var layer = TmxKit.Read(TmxKit.Map(TmxKit.Layer("<data/>", attributes: attributes)))!.getLayers()[0];
        Assert.Equal((visible, opacity), (layer._visible, layer._opacity));
    }

    [Fact]
    public void LayerNameSizeAndOffset()
    {
        var layer = TmxKit.Read(TmxKit.Map(TmxKit.Layer("<data/>", 4, 5, " x=\"3.5\" y=\"-2\"", "roads")))!.getLayers()[0];
        Assert.Equal("roads", layer._name);
        Assert.Equal(new Size(4, 5), layer._layerSize);
        Assert.Equal(new Vector2(3.5f, -2), layer._offset);
        // The length comes from the layer's own 4 × 5, even though the data element is empty.
        Assert.Equal(20, layer._tiles.Length);
        Assert.True(layer._ownTiles);
        Assert.Equal(Vector2.Zero, TmxKit.Read(TmxKit.Map(TmxKit.Layer("<data/>")))!.getLayers()[0]._offset);
    }

    [Fact]
    public void TilesetGeometry_MarginAndSpacing()
    {
        var spaced = "<tileset firstgid=\"101\" name=\"trees\" tilewidth=\"64\" tileheight=\"64\" spacing=\"2\" margin=\"1\"><image source=\"t.png\" width=\"132\" height=\"132\"/></tileset>";
        var sets = TmxKit.Read(TmxKit.Map(Ground + spaced))!.getTilesets();
        var ground = sets[0];
        Assert.Equal(("ground", 1, 40, 0), (ground._name, ground._firstGid, ground._margin, ground._spacing));
        // (208 − 80 + 0) / 32 = 4 columns: firstgid + 4 starts the second row.
        Assert.Equal(new Rect(40, 72, 32, 32), ground.getRectForGID(1 + 4));
        // Gid 4 is the last tile of the first row: 40 + 3 · 32 = 136.
        Assert.Equal(new Rect(136, 40, 32, 32), ground.getRectForGID(1 + 3));
        // The flip bits are taken off before the position is worked out, so a flipped 5 finds the
        // same tile as a plain 5.
        Assert.Equal(new Rect(40, 72, 32, 32), ground.getRectForGID(unchecked((int)(5 | TMXTileFlags.kTMXTileHorizontalFlag))));

        var trees = sets[1];
        // With margin 1 and spacing 2, (132 - 2 + 2) / (64 + 2) gives 2 columns. The fourth tile
        // is then in column 1 of row 1, at 1 + 1 · 66 = 67 both ways.
        Assert.Equal(new Rect(67, 67, 64, 64), trees.getRectForGID(101 + 3));
    }

    [Fact]
    public void TilesetGeometry_NarrowOrImagelessTileset()
    {
        // A tile 64 wide does not fit in an image 32 wide, so the column count is 0 and must not
        // be divided by. Gid 3 lands at 2 · 64 = 128, beyond the image.
        var narrow = "<tileset firstgid=\"1\" name=\"n\" tilewidth=\"64\" tileheight=\"16\"><image source=\"n.png\" width=\"32\" height=\"32\"/></tileset>";
        var noImage = "<tileset firstgid=\"1\" name=\"e\" tilewidth=\"8\" tileheight=\"8\"/>";
        var sets = TmxKit.Read(TmxKit.Map(narrow + noImage))!.getTilesets();
        Assert.Equal(new Rect(128, 0, 64, 16), sets[0].getRectForGID(3)); // no whole column: every id on the first row
        Assert.Equal(new Size(1, 1), sets[1]._imageSize);
        // Without an image the size stays 1 × 1, so dividing by it leaves the pixel rectangle as
        // it was.
        Assert.Equal(sets[1].getRectForGID(2), sets[1].getTileTextureUVForGID(2));
    }

    [Fact]
    public void TextureUV_IsTheNormalisedRectangleCachedPerGidWord()
    {
        var ground = TmxKit.Read(TmxKit.Map(Ground))!.getTilesets()[0];
        var uv = ground.getTileTextureUVForGID(5);
        Assert.Equal(new Rect(40 / 208f, 72 / 208f, 32 / 208f, 32 / 208f), uv);
        // The cache key is the gid less the first gid: 5 - 1 = 4.
        Assert.Equal(uv, ground._tileTextureUVs[4]);
        var flipped = unchecked((int)(5 | TMXTileFlags.kTMXTileVerticalFlag));
        Assert.Equal(uv, ground.getTileTextureUVForGID(flipped));
        // The flipped word has an entry of its own, although its rectangle is the same, because
        // the key keeps the flip bits.
        Assert.Equal(2, ground._tileTextureUVs.Count);
        // Planting a false rectangle proves that the next call answers from the cache and does not
        // compute again.
        ground._tileTextureUVs[4] = new Rect(9, 9, 9, 9);
        Assert.Equal(new Rect(9, 9, 9, 9), ground.getTileTextureUVForGID(5));
    }

    [Fact]
    public void ImagePaths_FollowTheResourcePath()
    {
        var info = TMXMapInfo.createWithXML(TmxKit.Map(Ground), "world/bg")!;
        Assert.Equal("world/bg/ground.png", info.getTilesets()[0]._sourceImage);
        Assert.Equal("ground.png", info.getTilesets()[0]._originSourceImage);
        // With no resource path the image name stays as it is written in the map.
        Assert.Equal("ground.png", TmxKit.Read(TmxKit.Map(Ground))!.getTilesets()[0]._sourceImage);
    }

    /// <summary>
    /// A tileset does not become a parent, so properties directly inside it go to whatever was
    /// current before: the map at first, then tile 2 once that tile has been read. Properties of
    /// object groups and objects are left out of the map's and the tiles' results.
    /// </summary>
    [Fact]
    public void Properties_GoToTheMostRecentParent()
    {
        var xml = TmxKit.Map(
            "<properties><property name=\"region\" value=\"north\"/></properties>"
            + "<tileset firstgid=\"10\" name=\"t\" tilewidth=\"8\" tileheight=\"8\">"
            + "<properties><property name=\"joins\" value=\"map\"/></properties>"
            + "<tile id=\"2\"><properties><property name=\"kind\" value=\"sand\"/><property name=\"kind\" value=\"water\"/></properties></tile>"
            + "<properties><property name=\"after\" value=\"tile\"/></properties>"
            + "<tile id=\"5\"/>"
            + "</tileset>"
            + TmxKit.Layer("<properties><property name=\"depth\" value=\"3\"/></properties><data/>")
            + "<objectgroup name=\"o\"><properties><property name=\"skip\" value=\"1\"/></properties><object id=\"1\"><properties><property name=\"skip\" value=\"2\"/></properties></object></objectgroup>");
        var info = TmxKit.Read(xml)!;
        Assert.Equal(new[] { "region=north", "joins=map" }, info.getProperties().Select(p => $"{p.Key}={p.Value.asString()}"));
        Assert.Equal("3", info.getLayers()[0].getProperties()["depth"].asString());
        // Tile properties are keyed by gid, here first gid 10 plus id 2. The second kind replaces
        // the first instead of failing.
        var tile = info.getTileProperties()[12].asValueMap()!;
        Assert.Equal(new[] { "kind=water", "after=tile" }, tile.Select(p => $"{p.Key}={p.Value.asString()}"));
        // Tile 5 has no properties but still gets an empty map under 10 + 5 = 15.
        Assert.Empty(info.getTileProperties()[15].asValueMap()!);
        Assert.Equal(2, info.getTileProperties().Count);
        Assert.Equal(0, info.getParentElement());
    }

    [Fact]
    public void ExternalTileset_BesideTheMapFile()
    {
        kit.Write("maps/world.tmx", TmxKit.Map("<tileset firstgid=\"33\" source=\"sets/trees.tsx\"/>" + Ground.Replace("firstgid=\"1\"", "firstgid=\"50\"")));
        kit.Write("maps/sets/trees.tsx", "<?xml version=\"1.0\"?><tileset firstgid=\"7\" name=\"trees\" tilewidth=\"64\" tileheight=\"64\" spacing=\"2\">"
            + "<image source=\"trees.png\" width=\"132\" height=\"66\"/><tile id=\"1\"><properties><property name=\"solid\" value=\"true\"/></properties></tile></tileset>");
        var info = TMXMapInfo.create("maps/world.tmx")!;
        var sets = info.getTilesets();
        // The first gid comes from the referring element, 33, and not from the 7 in the tileset
        // file.
        Assert.Equal(new[] { ("trees", 33), ("ground", 50) }, sets.Select(s => (s._name, s._firstGid)));
        // The image path is built from the map's folder, not from the sets folder that holds the
        // tileset file.
        Assert.Equal("maps/trees.png", sets[0]._sourceImage);
        Assert.Equal(new Size(64, 64), sets[0]._tileSize);
        // The key is again built on the map's first gid: 33 + 1 = 34.
        Assert.Equal("true", info.getTileProperties()[34].asValueMap()!["solid"].asString());
        Assert.Equal("sets/trees.tsx", info._externalTilesetFilename);
    }

    [Fact]
    public void ExternalTileset_UnderTheResourcePathForText()
    {
        kit.Write("res/trees.tsx", "<tileset name=\"trees\" tilewidth=\"16\" tileheight=\"16\"/>");
        var info = TMXMapInfo.createWithXML(TmxKit.Map("<tileset firstgid=\"-4\" source=\"trees.tsx\"/>"), "res")!;
        // A negative first gid is raised to 0.
        Assert.Equal(0, info.getTilesets().Single()._firstGid);
    }

    [Fact]
    public void ExternalTileset_MissingAddsNothing()
    {
        // A missing file is passed over: the map is still read and the tileset after it is kept.
        var info = TmxKit.Read(TmxKit.Map("<tileset firstgid=\"1\" source=\"none.tsx\"/>" + Ground))!;
        Assert.Equal(new[] { "ground" }, info.getTilesets().Select(s => s._name));
    }

    [Theory]
    [InlineData("../outside.tsx")]
    [InlineData("../../outside.tsx")]
    [InlineData("sub/../../outside.tsx")]
    public void ExternalTileset_OutsideTheMapFolderIsRefused(string source)
    {
        // The file exists where the first and third sources lead, so its absence from the result
        // comes from the refusal and not from a failed search.
        kit.Write("outside.tsx", "<tileset name=\"outside\" tilewidth=\"16\" tileheight=\"16\"/>");
        kit.Write("maps/world.tmx", TmxKit.Map($"<tileset firstgid=\"1\" source=\"{source}\"/>" + Ground));
        var info = TMXMapInfo.create("maps/world.tmx")!;
        Assert.Equal(new[] { "ground" }, info.getTilesets().Select(s => s._name));
        Assert.True(kit.LogContains("TMX: external tileset outside the map's folder: " + source));
    }

    [Fact]
    public void ExternalTileset_AbsolutePathStaysBelowTheDataFolder()
    {
        // A leading slash is taken from the data folder, so /etc/trees.tsx finds this file and not
        // one at the root of the disk.
        kit.Write("etc/trees.tsx", "<tileset name=\"inside\" tilewidth=\"16\" tileheight=\"16\"/>");
        // This file is real but lies in the system's temporary folder. The fresh Guid keeps
        // parallel runs from sharing a name, and the finally block deletes it even when an
        // assertion fails.
        var outside = Path.Combine(Path.GetTempPath(), "tmx-outside-" + Guid.NewGuid() + ".tsx");
        File.WriteAllText(outside, "<tileset name=\"outside\" tilewidth=\"16\" tileheight=\"16\"/>");
        try
        {
            var info = TmxKit.Read(TmxKit.Map($"<tileset firstgid=\"1\" source=\"{outside}\"/><tileset firstgid=\"2\" source=\"/etc/trees.tsx\"/>"))!;
            Assert.Equal(new[] { "inside" }, info.getTilesets().Select(s => s._name));
        }
        finally
        {
            File.Delete(outside);
        }
    }

    [Fact]
    public void ExternalTileset_CannotReferToAnother()
    {
        kit.Write("loop.tsx", "<tileset firstgid=\"1\" source=\"loop.tsx\"/>");
        // Following the reference would never end. Unlike a missing or outside tileset, which is
        // passed over, this one makes the whole map fail.
        Assert.Null(TmxKit.Read(TmxKit.Map("<tileset firstgid=\"1\" source=\"loop.tsx\"/>")));
        Assert.True(kit.LogContains("TMX: an external tileset cannot refer to another one: loop.tsx"));
    }
}
