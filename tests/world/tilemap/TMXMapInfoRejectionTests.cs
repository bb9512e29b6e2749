/*
 * Gives the map reader input that it must turn down and checks how the failure shows. Rejections
 * lists maps that yield null and a fixed log line. Malformed lists maps that make the parser
 * throw, and two theories share it: reading from bytes catches the exception, logs it and returns
 * null, while createWithXML lets it reach the caller. The other tests hold the accepted side of
 * the size and depth bounds, input that is no map, and document type declarations that point
 * outside the text.
 */
using System.Text;
using Engine;

public class TMXMapInfoRejectionTests : IDisposable
{
    private readonly TmxKit kit = new();

    public void Dispose() => kit.Dispose();

    /// <summary>
    /// Has no version, so each row that uses it adds one or is refused for the lack of it.
    /// Staggered has a version but neither axis nor index.
    /// </summary>
    private const string Ortho = "orientation=\"orthogonal\" width=\"3\" height=\"2\" tilewidth=\"32\" tileheight=\"32\"";
    private const string Staggered = "version=\"1.0\" orientation=\"staggered\" width=\"3\" height=\"2\" tilewidth=\"32\" tileheight=\"32\"";

    /// <summary>
    /// Each text is matched against a whole log line, so its spelling must equal the reader's
    /// message to the letter. A declared size is enough for a refusal: 4097 × 4096 is one column
    /// more than the largest layer that is read, and a negative width fails in the same way. In the
    /// late property row, the property follows a finished layer and so has no parent to go to.
    /// </summary>
    public static TheoryData<string, string> Rejections => new()
    {
        { TmxKit.Map("", "version=\"1.1\" " + Ortho), "TMX: TMXFormat: Unsupported TMX version:1.1" },
        { TmxKit.Map("", Ortho), "TMX: TMXFormat: Unsupported TMX version:" },
        { TmxKit.Map("", "version=\"1.0\" orientation=\"hexagon\" width=\"3\" height=\"2\" tilewidth=\"32\" tileheight=\"32\""), "TMX: TMXFomat: Unsupported orientation:hexagon" },
        { TmxKit.Map("", Staggered), "TMX: TMXFomat: Unsupported StaggerAxis:" },
        { TmxKit.Map("", Staggered + " staggeraxis=\"z\" staggerindex=\"odd\""), "TMX: TMXFomat: Unsupported StaggerAxis:z" },
        { TmxKit.Map("", Staggered + " staggeraxis=\"y\" staggerindex=\"middle\""), "TMX: TMXFomat: Unsupported StaggerIndex:middle" },
        { TmxKit.Map(TmxKit.Layer("<data encoding=\"csv\">1</data>") + "<property name=\"late\" value=\"7\"/>"),
            "TMX tile map: Parent element is unsupported. Cannot add property named late with value 7" },
        { TmxKit.Map(TmxKit.Layer("<data encoding=\"base64\">  </data>")), "TMX: TiledMap: decode data error" },
        { TmxKit.Map(TmxKit.Layer("<data encoding=\"base64\" compression=\"zlib\">AAAA</data>", width: 0)), "TMX: TiledMap: inflate data error" },
        { TmxKit.Map(TmxKit.Layer("<data encoding=\"csv\">1</data>", width: 5000, height: 5000)), "TMX: TiledMap: decode data error" },
        { TmxKit.Map(TmxKit.Layer("<data>" + "</data>", width: 4097, height: 4096)), "TMX: TiledMap: decode data error" },
        { TmxKit.Map(TmxKit.Layer("<data encoding=\"csv\">1</data>", width: -3)), "TMX: TiledMap: decode data error" },
        // Each layer within its bound, together past the map's: refused when declared, before any is filled.
        { TmxKit.Map(string.Concat(Enumerable.Range(0, 3).Select(i => TmxKit.Layer("", width: 4096, height: 4096, name: "l" + i)))), "TMX: TiledMap: decode data error" },
        { TmxKit.Map(string.Concat(Enumerable.Range(0, 40).Select(i => TmxKit.Layer("", width: 4096, height: 4096, name: "l" + i)))), "TMX: TiledMap: decode data error" },
        // Nesting that would overflow the stack of the walk, and nesting just past the bound.
        { TmxKit.Map(Nested(20_000)), "TMX: TiledMap: decode data error" },
        { TmxKit.Map(Nested(TMXMapInfo.MaxDepth)), "TMX: TiledMap: decode data error" },
    };

    /// <summary>
    /// The groups sit inside the map element. MaxDepth of them are refused and MaxDepth - 1 are
    /// read, so the two tests hold the bound from both sides.
    /// </summary>
    private static string Nested(int depth) => string.Concat(Enumerable.Repeat("<objectgroup>", depth)) + string.Concat(Enumerable.Repeat("</objectgroup>", depth));

    [Fact]
    public void LayersUpToTheMapBound_AndNestingUpToTheDepthBound_AreRead()
    {
        // The whole-number quotient is how many layers of the largest size fit in one map.
        // Rejections refuses three such layers, so changing either bound may call for changes
        // there too.
        var layers = (int)(TMXMapInfo.MaxMapBytes / TMXMapInfo.MaxLayerBytes);
        var wide = TmxKit.Read(TmxKit.Map(string.Concat(Enumerable.Range(0, layers).Select(i => TmxKit.Layer("", width: 4096, height: 4096, name: "l" + i)))));
        Assert.Equal(layers, wide!.getLayers().Count);
        Assert.NotNull(TmxKit.Read(TmxKit.Map(Nested(TMXMapInfo.MaxDepth - 1))));
    }

    [Theory]
    [MemberData(nameof(Rejections))]
    public void Rejected_WithItsText(string xml, string text)
    {
        Assert.Null(TmxKit.Read(xml));
        // Contains on a collection looks for an equal element, not for a part of a line.
        Assert.Contains(text, kit.Lines);
    }

    [Fact]
    public void LargestLayer_IsStillRead()
    {
        // One number is given for 4096 · 4096 = 16,777,216 tiles; the array still has its full
        // length.
        var info = TmxKit.Read(TmxKit.Map(TmxKit.Layer("<data encoding=\"csv\">5</data>", width: 4096, height: 4096)));
        Assert.Equal(4096 * 4096, info!.getLayers()[0]._tiles.Length);
    }

    /// <summary>
    /// Some rows look like input that is accepted elsewhere. Seven csv numbers for six tiles fail,
    /// though surplus tile elements are dropped. An empty csv field between two numbers fails,
    /// though trailing commas pass. A property name given twice fails on a map or a layer, though
    /// on a tile the later value wins. Missing required attributes, words in place of numbers and
    /// negative gids fail as well.
    /// </summary>
    public static TheoryData<string> Malformed => new()
    {
        "<map version=\"1.0\"",
        TmxKit.Map("<!-- a comment --><tileset/>"),
        TmxKit.Map("stray text"),
        TmxKit.Map("", "version=\"1.0\" orientation=\"orthogonal\" width=\"3\" tilewidth=\"32\" tileheight=\"32\""),
        TmxKit.Map("", "version=\"1.0\" orientation=\"orthogonal\" width=\"three\" height=\"2\" tilewidth=\"32\" tileheight=\"32\""),
        TmxKit.Map("<tileset name=\"t\" tilewidth=\"32\" tileheight=\"32\"/>"),
        TmxKit.Map("<image source=\"a.png\" width=\"1\" height=\"1\"/>"),
        TmxKit.Map("<tileset firstgid=\"1\" name=\"t\" tilewidth=\"32\" tileheight=\"32\"><image source=\"a.png\" width=\"1\"/></tileset>"),
        TmxKit.Map("<tileset firstgid=\"1\" name=\"t\" tilewidth=\"32\" tileheight=\"32\"><tile/></tileset>"),
        TmxKit.Map("<properties><property name=\"a\" value=\"1\"/><property name=\"a\" value=\"2\"/></properties>"),
        TmxKit.Map(TmxKit.Layer("<properties><property name=\"b\" value=\"1\"/><property name=\"b\" value=\"1\"/></properties>")),
        TmxKit.Map(TmxKit.Layer("<data encoding=\"csv\">1,2,3,4,5,6,7</data>")),
        TmxKit.Map(TmxKit.Layer("<data encoding=\"csv\">1,x,3</data>")),
        TmxKit.Map(TmxKit.Layer("<data encoding=\"csv\">1,,3</data>")),
        TmxKit.Map(TmxKit.Layer("<data encoding=\"csv\">-1</data>")),
        TmxKit.Map(TmxKit.Layer("<data encoding=\"base64\">not base64!</data>")),
        TmxKit.Map(TmxKit.Layer("<data encoding=\"base64\" compression=\"zlib\">AAAAAAAAAAAA</data>")),
        TmxKit.Map(TmxKit.Layer("<data><tile gid=\"-4\"/></data>")),
        TmxKit.Map(TmxKit.Layer("<data/>", attributes: " visible=\"maybe\"")),
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void Malformed_FromBytesIsLoggedAndFails(string xml)
    {
        Assert.Null(TmxKit.Read(xml));
        // A caught exception is reported as an error with its stack.
        Assert.Contains(kit.World.Console.Recent(), l => l.Kind == LogKind.Error && l.Text.StartsWith("TMXMapInfo.parseXMLFileByByte: System.", StringComparison.Ordinal) && l.Text.Contains("   at ", StringComparison.Ordinal));
    }

    [Theory]
    [MemberData(nameof(Malformed))]
    public void Malformed_FromTextReachesTheCaller(string xml)
    {
        // The exception types differ from row to row, so any type is accepted; what matters is
        // that nothing is swallowed on this path.
        Assert.ThrowsAny<Exception>(() => TMXMapInfo.createWithXML(xml, ""));
    }

    [Fact]
    public void NotAMap_GivesNothing()
    {
        // The XML is well formed but its root is not a map, so the result is null. Empty text and
        // a missing file end the same way, without an exception.
        Assert.Null(TmxKit.Read("<tileset firstgid=\"1\" name=\"t\" tilewidth=\"32\" tileheight=\"32\"/>"));
        Assert.Null(TMXMapInfo.createWithXML("", "res"));
        Assert.Null(TMXMapInfo.create("maps/none.tmx"));
    }

    [Fact]
    public void ExternalEntities_AreNeverResolved()
    {
        // The file really exists, so its text would turn up in the log if the entity were resolved
        // and reported.
        kit.Write("secret.txt", "TOPSECRET");
        var secret = Path.Combine(kit.Folder, "secret.txt");
        var xml = $"<?xml version=\"1.0\"?><!DOCTYPE map [<!ENTITY xxe SYSTEM \"file://{secret}\">]>"
            + "<map version=\"1.0\" orientation=\"orthogonal\" width=\"1\" height=\"1\" tilewidth=\"1\" tileheight=\"1\">"
            + "<properties><property name=\"p\" value=\"&xxe;\"/></properties></map>";
        // The map is refused as a whole, rather than read with an empty property.
        Assert.Null(TMXMapInfo.createWithByte(Encoding.UTF8.GetBytes(xml)));
        Assert.DoesNotContain(kit.Lines, l => l.Contains("TOPSECRET"));
    }

    [Fact]
    public void DoctypeOfOlderMaps_IsIgnored()
    {
        // An XML declaration may stand only at the very start, so the slice cuts the 38 characters
        // of the one in the kit's map and the new declaration and doctype take its place.
        var xml = "<?xml version=\"1.0\"?><!DOCTYPE map SYSTEM \"http://127.0.0.1:9/map.dtd\">" + TmxKit.Map(TmxKit.Layer("<data encoding=\"csv\">4</data>"))[38..];
        Assert.Equal(4, TmxKit.Read(xml)!.getLayers()[0]._tiles[0]);
    }
}
