/// <summary>
/// Passes layer data through the map reader in each supported format and compares the resulting
/// tile words, flip bits included. Most tests wrap a data element with TmxKit, whose default layer
/// has six tiles, and then look at _tiles. The later tests pin down what happens when the data is
/// too short, too long, damaged or of an unknown kind; the result depends on the format.
/// </summary>
public class TMXMapInfoEncodingTests : IDisposable
{
    // Tile 1 flipped horizontally is 2^31 + 1; every flag combination appears once.
    private static readonly uint[] Gids = { 2147483649, 2, 0, 0x40000003, 0x20000004, 0xE0000005 };
    /// <summary>
    /// The cast keeps all 32 bits, so 2147483649 becomes -2147483647 and the flags survive in a
    /// signed word.
    /// </summary>
    private static readonly int[] Expected = Gids.Select(g => unchecked((int)g)).ToArray();

    private readonly TmxKit kit = new();

    public void Dispose() => kit.Dispose();

    [Theory]
    [InlineData("xml", 1)]
    [InlineData("csv", 17)]
    [InlineData("base64", 3)]
    [InlineData("zlib", 11)]
    [InlineData("gzip", 7)]
    public void EveryEncoding_GivesTheSameGidsWithFlags(string format, int attribs)
    {
        var info = TmxKit.Read(TmxKit.Map(TmxKit.Layer(TmxKit.Data(format, Gids))));
        Assert.NotNull(info);
        Assert.Equal(Expected, info.getLayers().Single()._tiles);
        // The attribs value differs for each format, so it shows which path the reader took even
        // though the tiles come out equal.
        Assert.Equal(attribs, info.getLayerAttribs());
        Assert.True(info.getLayers()[0]._tiles[0] < 0, "bit 31 makes the word negative");
    }

    [Fact]
    public void AllEncodingsInOneDocument_AreEqual()
    {
        string[] formats = { "xml", "csv", "base64", "zlib", "gzip" };
        var info = TmxKit.Read(TmxKit.Map(string.Concat(formats.Select(f => TmxKit.Layer(TmxKit.Data(f, Gids), name: f)))));
        Assert.NotNull(info);
        // The layers come back in document order, each named after its format.
        Assert.Equal(formats, info.getLayers().Select(l => l._name));
        Assert.All(info.getLayers(), l => Assert.Equal(Expected, l._tiles));
    }

    [Fact]
    public void PlainTiles_ExtraDroppedMissingZero()
    {
        // Eight tiles meet a layer of six, and gids 7 and 8 are dropped without an error.
        var extra = "<data>" + string.Concat(Enumerable.Range(1, 8).Select(i => $"<tile gid=\"{i}\"/>")) + "</data>";
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 6 }, TmxKit.Read(TmxKit.Map(TmxKit.Layer(extra)))!.getLayers()[0]._tiles);

        // A tile without a gid still takes its place as 0, so the 9 lands at index 2 and not at
        // index 1.
        var few = "<data><tile gid=\"7\"/><tile/><tile gid=\"9\"/></data>";
        Assert.Equal(new[] { 7, 0, 9, 0, 0, 0 }, TmxKit.Read(TmxKit.Map(TmxKit.Layer(few)))!.getLayers()[0]._tiles);
    }

    [Fact]
    public void Csv_SkipsEmptyLinesAndTrailingCommasAndAllowsBlanks()
    {
        // Commas at the end of a line add no tiles, so the six numbers fill the layer exactly.
        // Blanks around a number are accepted too.
        var data = "<data encoding=\"csv\">\n\n 1 , 2,3,,\n\n4,5 ,  6,\n</data>";
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 6 }, TmxKit.Read(TmxKit.Map(TmxKit.Layer(data)))!.getLayers()[0]._tiles);
        var shortCsv = "<data encoding=\"csv\">1,2</data>";
        Assert.Equal(new[] { 1, 2, 0, 0, 0, 0 }, TmxKit.Read(TmxKit.Map(TmxKit.Layer(shortCsv)))!.getLayers()[0]._tiles);
    }

    [Fact]
    public void Compressed_ShortStreamLeavesZerosAndZlibChecksumIsNotChecked()
    {
        var zlib = TmxKit.Zlib(TmxKit.Words(new uint[] { 8, 9 }));
        // The last byte belongs to the Adler-32 checksum at the end of a zlib stream. Flipping it
        // leaves the packed words whole, and they are still read.
        zlib[^1] ^= 0xFF;
        var data = $"<data encoding=\"base64\" compression=\"zlib\">{Convert.ToBase64String(zlib)}</data>";
        Assert.Equal(new[] { 8, 9, 0, 0, 0, 0 }, TmxKit.Read(TmxKit.Map(TmxKit.Layer(data)))!.getLayers()[0]._tiles);

        // Longer streams fill the layer and stop there.
        var gzip = TmxKit.Gzip(TmxKit.Words(Enumerable.Range(1, 10).Select(i => (uint)i)));
        data = $"<data encoding=\"base64\" compression=\"gzip\">{Convert.ToBase64String(gzip)}</data>";
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 6 }, TmxKit.Read(TmxKit.Map(TmxKit.Layer(data)))!.getLayers()[0]._tiles);
    }

    [Fact]
    public void UncompressedBase64_KeepsItsOwnLength()
    {
        // Nine bytes make two words and one byte over. Unlike compressed data, the result is not
        // padded to the layer's six tiles, so _tiles can be shorter than the layer.
        var data = $"<data encoding=\"base64\">{Convert.ToBase64String(new byte[] { 1, 0, 0, 0, 2, 0, 0, 0, 3 })}</data>";
        Assert.Equal(new[] { 1, 2 }, TmxKit.Read(TmxKit.Map(TmxKit.Layer(data)))!.getLayers()[0]._tiles);
    }

    [Fact]
    public void UnknownCompression_IsLoggedAndReadAsUncompressed()
    {
        // The words are in fact not compressed, so reading them as plain base64 gives the right
        // tiles and the same attribs as that format.
        var data = $"<data encoding=\"base64\" compression=\"lz4\">{Convert.ToBase64String(TmxKit.Words(Gids))}</data>";
        var info = TmxKit.Read(TmxKit.Map(TmxKit.Layer(data)));
        Assert.Equal(Expected, info!.getLayers()[0]._tiles);
        Assert.Equal(3, info.getLayerAttribs());
        Assert.True(kit.LogContains("TMX: unsupported compression method"));
    }

    [Fact]
    public void OtherEncoding_GivesZeros()
    {
        // The text is not decoded at all; the layer keeps six zeros and the map is still read.
        var info = TmxKit.Read(TmxKit.Map(TmxKit.Layer("<data encoding=\"hex\">ff</data>")));
        Assert.Equal(new int[6], info!.getLayers()[0]._tiles);
    }

    [Fact]
    public void ByteArrayToInts_LittleEndianDropsRemainder()
    {
        // The first four bytes give 0x04030201, four of 0xFF give -1, and the ninth byte is left
        // out.
        var words = new TMXMapInfo().convetByteArrayToIntArray(new byte[] { 1, 2, 3, 4, 0xFF, 0xFF, 0xFF, 0xFF, 9 });
        Assert.Equal(new[] { 0x04030201, -1 }, words);
    }
}
