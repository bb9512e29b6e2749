/*
 * Turns a TMX document, given as bytes, text or a file name, into lists and tables that the
 * getters hand out. Each entry point calls InternalInit, loads an XmlDocument and passes its root
 * to parseElement, which runs the handler for that element and then calls itself for the children.
 * The handlers talk to each other through fields: _parentElement names the owner of the next
 * property or tile, and two first-gid fields carry a number into an external tileset. Element
 * order therefore matters, as handlers work on the last tileset or layer added. A read fails
 * either by a logged error and false, or by an exception, which only parseXMLFileByByte catches.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.IO.Compression;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Xml;
using Quillbase;

/// <summary>
/// Reads a TMX tile map (map version "1.0") into plain records: the map header, tilesets and layers in file order,
/// and the map, layer and tile properties. One handler per element name walks the tree and keeps a small parse
/// state here. DTDs and external entities are never resolved; external tilesets are read only from the map's own
/// folder (or the resource path), and layers are bounded in size, one by one and together, before anything is
/// allocated for them; so is the depth of the element tree, which the walk descends by recursion.
/// </summary>
public class TMXMapInfo
{
    /// <summary>The largest gid array of one layer, in bytes.</summary>
    public const int MaxLayerBytes = 64 * 1024 * 1024;

    /// <summary>The largest sum of the gid arrays of all layers of one map, in bytes.</summary>
    public const long MaxMapBytes = 2L * MaxLayerBytes;

    /// <summary>The deepest element nesting read; maps nest five deep (map, tileset, tile, properties, property).</summary>
    public const int MaxDepth = 32;

    /// <summary>
    /// Also logged when the tree is too deep or a layer too large, so the text alone does not prove
    /// that base64 data was bad.
    /// </summary>
    private const string DecodeError = "TMX: TiledMap: decode data error";
    private const string InflateError = "TMX: TiledMap: inflate data error";

    /// <summary>The application's data folder: map files and external tilesets are read below it.</summary>
    public static string DataFolder { get; set; } = Path.Combine(AppContext.BaseDirectory, "app");

    /// <summary>
    /// CloseInput lets Load close the file or memory stream just by disposing the reader. Comments
    /// are not filtered out here, so one among the walked elements reaches ParseElementAndChildren
    /// and throws.
    /// </summary>
    private static readonly XmlReaderSettings readerSettings = new()
    {
        DtdProcessing = DtdProcessing.Ignore,
        XmlResolver = null,
        CloseInput = true,
    };

    // ---- results ----
    private int _orientation;
    /// <summary>
    /// Set only for staggered maps, as is _staggerIndex; with other orientations both keep their
    /// initial 0, which says nothing about the map.
    /// </summary>
    private int _staggerAxis;
    private int _staggerIndex;
    private Size _mapSize;
    private Size _tileSize;
    private List<TMXTilesetInfo> _tilesets = new();
    private List<TMXLayerInfo> _layers = new();
    private Dictionary<string, Value> _properties = new();
    /// <summary>
    /// Keyed by gid, that is the tileset's first gid plus the tile's id; each value wraps a table
    /// from property name to value.
    /// </summary>
    private Dictionary<int, Value> _tileProperties = new();

    // ---- parse state ----
    internal string _TMXFileName = "";
    internal string _resources = "";
    internal string? _externalTilesetFilename;
    /// <summary>
    /// A TMXProperty number telling ParseProperty which table to fill, and ParseTile whether it
    /// sees a layer cell or a tileset entry.
    /// </summary>
    private int _parentElement;
    private int _parentGID;
    private int _layerAttribs = (int)TMXLayerAttrib.TMXLayerAttribNone;
    /// <summary>
    /// The next free cell of the last layer while its gids come from tile elements; ParseData sets
    /// it to 0 for each such layer.
    /// </summary>
    internal int _xmlTileIndex;
    /// <summary>
    /// The first gid from the referring tileset element, kept for the tileset read from the
    /// external file. It counts only while _recordFirstGID is false.
    /// </summary>
    internal int _currentFirstGID = -1;
    internal bool _recordFirstGID = true;
    private bool readingExternalTileset;
    /// <summary>
    /// Bytes of all layers accepted so far, held against MaxMapBytes before the next one is
    /// accepted.
    /// </summary>
    private long layerBytes;
    private int depth;

    // ---- entry points ----

    /// <summary>The map of a TMX document's bytes, or null when it cannot be read (the reason is logged).</summary>
    public static TMXMapInfo? createWithByte(byte[] bytes)
    {
        var info = new TMXMapInfo();
        return info.initWithByte(bytes) ? info : null;
    }

    public bool initWithByte(byte[] bytes)
    {
        // Must come before the parse, since it sets the file name or folder that image and tileset
        // paths are built from.
        InternalInit("", "");
        return parseXMLFileByByte(bytes);
    }

    /// <summary>The map of a document text; errors in the document reach the caller.</summary>
    public static TMXMapInfo? createWithXML(string tmxString, string resourcePath)
    {
        var info = new TMXMapInfo();
        return info.initWithXML(tmxString, resourcePath) ? info : null;
    }

    public bool initWithXML(string tmxString, string resourcePath)
    {
        InternalInit("", resourcePath);
        return parseXMLString(tmxString);
    }

    /// <summary>The map of a file below <see cref="DataFolder"/>; errors in the document reach the caller.</summary>
    public static TMXMapInfo? create(string tmxFile)
    {
        var info = new TMXMapInfo();
        return info.initWithTMXFile(tmxFile) ? info : null;
    }

    public bool initWithTMXFile(string tmxFile)
    {
        InternalInit(tmxFile, "");
        return parseXMLFile(_TMXFileName);
    }

    /// <summary>
    /// An empty argument leaves the earlier name or folder in place. The result lists and
    /// layerBytes are not touched here, so the static factories use a new instance for each map.
    /// </summary>
    private void InternalInit(string tmxFileName, string resourcePath)
    {
        if (tmxFileName.Length > 0) _TMXFileName = tmxFileName;
        if (resourcePath.Length > 0) _resources = resourcePath;
        _parentElement = (int)TMXProperty.TMXPropertyNone;
        _layerAttribs = (int)TMXLayerAttrib.TMXLayerAttribNone;
        _currentFirstGID = -1;
    }

    public bool parseXMLFileByByte(byte[] bytes)
    {
        // The try covers loading as well as walking, so malformed XML, a missing attribute and bad
        // numbers all end as a logged exception and false.
        try
        {
            return parseXML(Load(XmlReader.Create(new MemoryStream(bytes, writable: false), readerSettings)));
        }
        catch (Exception e)
        {
            Util.LogException(e, "TMXMapInfo.parseXMLFileByByte");
            return false;
        }
    }

    public bool parseXMLString(string xmlString)
    {
        // Empty text gives false without a log entry, whereas malformed text throws from Load.
        if (string.IsNullOrEmpty(xmlString)) return false;
        return parseXML(Load(XmlReader.Create(new StringReader(xmlString), readerSettings)));
    }

    public bool parseXMLFile(string xmlFilename)
    {
        // Path.Join, unlike Path.Combine, keeps DataFolder in front even when the file name starts
        // with a separator. A missing file gives false without a log entry.
        var path = Path.Join(DataFolder, xmlFilename);
        if (!File.Exists(path)) return false;
        return parseXML(Load(XmlReader.Create(File.OpenRead(path), readerSettings)));
    }

    /// <summary>
    /// The root must be a map element; any other root gives false before a handler has run.
    /// </summary>
    public bool parseXML(XmlDocument doc) => doc.DocumentElement is { Name: "map" } map && parseElement(map);

    private static XmlDocument Load(XmlReader reader)
    {
        using (reader)
        {
            var doc = new XmlDocument { XmlResolver = null };
            doc.Load(reader);
            return doc;
        }
    }

    // ---- the element walk ----

    /// <summary>Handles one element by name, then walks its children, which must all be elements.</summary>
    public bool parseElement(XmlElement element)
    {
        // The root is entered at depth 0, so 32 nested elements pass and the 33rd is refused. The
        // root of an external tileset counts on from the tileset element that refers to it.
        if (depth >= MaxDepth)
        {
            Util.LogError(DecodeError, true);
            return false;
        }
        depth++;
        // The finally keeps the count right when a handler returns false or throws.
        try
        {
            return ParseElementAndChildren(element);
        }
        finally
        {
            depth--;
        }
    }

    private bool ParseElementAndChildren(XmlElement element)
    {
        var name = element.Name;
        // A false from a handler passes up through the pending parseElement calls and ends the
        // read. A name without a case does nothing itself, but its children are still walked; that
        // is how the property elements inside a properties element are reached.
        switch (name)
        {
            case "map": if (!ParseMap(element)) return false; break;
            case "tileset": if (!ParseTileset(element)) return false; break;
            case "image": ParseImage(element); break;
            case "tile": ParseTile(element); break;
            case "property": if (!ParseProperty(element)) return false; break;
            case "layer": if (!ParseLayer(element)) return false; break;
            case "data": if (!ParseData(element)) return false; break;
            case "objectgroup": _parentElement = (int)TMXProperty.TMXPropertyObjectGroup; break;
            case "object": _parentElement = (int)TMXProperty.TMXPropertyObject; break;
        }

        // Encoded data holds text, which ParseData has already read and which would throw below as
        // a non-element node. Data without an encoding holds tile elements and has to be walked.
        if (name != "data" || element.GetAttribute("encoding").Length == 0)
        {
            foreach (XmlNode child in element.ChildNodes)
            {
                if (child is not XmlElement childElement)
                    throw new InvalidDataException($"TMX: unexpected {child.NodeType} node in <{name}>");
                if (!parseElement(childElement)) return false;
            }
        }

        // Closing steps, run only after the children, which still needed the owner set by the
        // handler. Once a layer has closed, a property outside a new owner meets the None case of
        // ParseProperty and ends the read.
        switch (name)
        {
            case "map":
            case "layer":
            case "objectgroup":
            case "object":
                _parentElement = (int)TMXProperty.TMXPropertyNone;
                break;
            case "tileset":
                // Ends the effect of an external reference, so that the next tileset reads its own
                // firstgid again. This runs even if the external file added nothing.
                _recordFirstGID = true;
                break;
        }
        return true;
    }

    private bool ParseMap(XmlElement e)
    {
        var version = e.GetAttribute("version");
        if (version != "1.0")
        {
            Util.LogError("TMX: TMXFormat: Unsupported TMX version:" + version, true);
            return false;
        }
        var orientation = e.GetAttribute("orientation");
        switch (orientation)
        {
            case "orthogonal": _orientation = (int)TMXOrientation.Ortho; break;
            case "isometric": _orientation = (int)TMXOrientation.Iso; break;
            case "hexagonal": _orientation = (int)TMXOrientation.Hex; break;
            case "staggered": _orientation = (int)TMXOrientation.Staggered; break;
            default:
                Util.LogError("TMX: TMXFomat: Unsupported orientation:" + orientation, true);
                return false;
        }
        // Both stagger attributes are required here, and an absent one reads as an empty string
        // and is refused by the default case.
        if (_orientation == (int)TMXOrientation.Staggered)
        {
            var axis = e.GetAttribute("staggeraxis");
            switch (axis)
            {
                case "x": _staggerAxis = (int)TMXStaggerAxis.X; break;
                case "y": _staggerAxis = (int)TMXStaggerAxis.Y; break;
                default:
                    Util.LogError("TMX: TMXFomat: Unsupported StaggerAxis:" + axis, true);
                    return false;
            }
            var index = e.GetAttribute("staggerindex");
            switch (index)
            {
                case "odd": _staggerIndex = (int)TMXStaggerIndex.Odd; break;
                case "even": _staggerIndex = (int)TMXStaggerIndex.Even; break;
                default:
                    Util.LogError("TMX: TMXFomat: Unsupported StaggerIndex:" + index, true);
                    return false;
            }
        }
        _mapSize = new Size(RequiredFloat(e, "width"), RequiredFloat(e, "height"));
        _tileSize = new Size(RequiredFloat(e, "tilewidth"), RequiredFloat(e, "tileheight"));
        // Set last, so that properties met before the first tileset tile, layer or object go to
        // the map's own table.
        _parentElement = (int)TMXProperty.TMXPropertyMap;
        return true;
    }

    private bool ParseTileset(XmlElement e)
    {
        var source = e.GetAttribute("source");
        // A tileset element with a source adds no tileset itself; the root of the external file
        // comes back through this method and does.
        if (source.Length > 0) return ReadExternalTileset(e, source);

        var tileset = new TMXTilesetInfo { _name = e.GetAttribute("name") };
        if (_recordFirstGID)
        {
            // A negative firstgid counts as 0.
            tileset._firstGid = Math.Max(RequiredInt(e, "firstgid"), 0);
        }
        else
        {
            // The root of an external file takes the number from the referring element; a firstgid
            // written in the external file is not read.
            tileset._firstGid = _currentFirstGID;
            _currentFirstGID = 0;
        }
        tileset._spacing = OptionalInt(e, "spacing");
        tileset._margin = OptionalInt(e, "margin");
        tileset._tileSize = new Size(RequiredFloat(e, "tilewidth"), RequiredFloat(e, "tileheight"));
        _tilesets.Add(tileset);
        return true;
    }

    /// <summary>
    /// Walks the top element of an external tileset file. A file that is missing, or that would lie outside the
    /// map's folder, adds nothing and the walk goes on; an external tileset may not refer to another one.
    /// </summary>
    private bool ReadExternalTileset(XmlElement e, string source)
    {
        if (readingExternalTileset)
        {
            Util.LogError("TMX: an external tileset cannot refer to another one: " + source, true);
            return false;
        }
        // Recorded before any check, so it holds the name even when the file is refused or
        // missing.
        _externalTilesetFilename = source;
        var folder = FolderOfMap();
        _currentFirstGID = Math.Max(RequiredInt(e, "firstgid"), 0);
        // Tells ParseTileset to use the number just stored. Both have to be set before
        // parseElement walks the file.
        _recordFirstGID = false;

        // GetFullPath resolves the ".." parts before the comparison. With the map "maps/a.tmx",
        // the source "../x.tsx" becomes x.tsx directly in DataFolder, which is not below maps, so
        // it is logged and skipped.
        var root = Path.GetFullPath(Path.Join(DataFolder, folder));
        var path = Path.GetFullPath(Path.Join(DataFolder, folder + source));
        if (!IsBelow(path, root))
        {
            Util.LogError("TMX: external tileset outside the map's folder: " + source, true);
            return true;
        }
        if (!File.Exists(path)) return true;

        if (Load(XmlReader.Create(File.OpenRead(path), readerSettings)).DocumentElement is not { } top) return true;
        // Set only around the walk and cleared in the finally, so a map may refer to several
        // external tilesets one after another, but none of them to a further one.
        readingExternalTileset = true;
        try
        {
            return parseElement(top);
        }
        finally
        {
            readingExternalTileset = false;
        }
    }

    /// <summary>The folder part of the map's file name up to its last "/", or the resource path and "/".</summary>
    private string FolderOfMap()
    {
        // A folder in the file name wins over the resource path. For "maps/a.tmx" this gives
        // "maps/", with the slash, so a source can be appended directly.
        var slash = _TMXFileName.LastIndexOf('/');
        return slash >= 0 ? _TMXFileName[..(slash + 1)] : _resources + "/";
    }

    private static bool IsBelow(string path, string root)
    {
        // The closing separator makes whole folder names count: without it, a path in "maps2"
        // would pass as being below "maps".
        var prefix = Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar;
        return path.StartsWith(prefix, StringComparison.Ordinal);
    }

    private void ParseImage(XmlElement e)
    {
        // The image belongs to the last tileset added, so one must exist by now.
        if (_tilesets.Count == 0) throw new InvalidDataException("TMX: an image before any tileset");
        var tileset = _tilesets[^1];
        var source = e.GetAttribute("source");
        tileset._originSourceImage = source;
        var slash = _TMXFileName.LastIndexOf('/');
        // With the source "t.png", the map "maps/a.tmx" gives "maps/t.png" and the resource path
        // "res" gives "res/t.png". With neither, the source stays as it is, without a leading
        // slash.
        tileset._sourceImage = slash >= 0
            ? _TMXFileName[..(slash + 1)] + source
            : _resources + (_resources.Length > 0 ? "/" : "") + source;
        tileset._imageSize = new Size(RequiredFloat(e, "width"), RequiredFloat(e, "height"));
    }

    private void ParseTile(XmlElement e)
    {
        // The same element name has two meanings: below a layer it is one cell's gid, elsewhere it
        // describes a tile of the last tileset.
        if (_parentElement == (int)TMXProperty.TMXPropertyLayer)
        {
            var layer = _layers[^1];
            var gid = OptionalGid(e, "gid");
            // The index moves only when a gid is stored. Surplus tiles are ignored, and cells
            // without a tile element keep gid 0.
            if (_xmlTileIndex < layer.TileCount && _xmlTileIndex < layer._tiles.Length) layer._tiles[_xmlTileIndex++] = gid;
            return;
        }
        if (_tilesets.Count == 0) throw new InvalidDataException("TMX: a tile before any tileset");
        // With a first gid of 101, the tile with id 4 gets its properties under 105.
        _parentGID = _tilesets[^1]._firstGid + RequiredInt(e, "id");
        // A fresh table each time: a second tile element with the same gid replaces the first
        // one's properties.
        _tileProperties[_parentGID] = new Value(new Dictionary<string, Value>());
        _parentElement = (int)TMXProperty.TMXPropertyTile;
    }

    private bool ParseProperty(XmlElement e)
    {
        var name = e.GetAttribute("name");
        var value = e.GetAttribute("value");
        // Properties of objects and object groups match no case and are dropped without an error.
        switch ((TMXProperty)_parentElement)
        {
            case TMXProperty.TMXPropertyNone:
                Util.LogError("TMX tile map: Parent element is unsupported. Cannot add property named " + name + " with value " + value, true);
                return false;
            case TMXProperty.TMXPropertyMap:
                // Add throws on a repeated name, here and for layers, while a tile's later value
                // replaces the earlier one.
                _properties.Add(name, new Value(value));
                break;
            case TMXProperty.TMXPropertyLayer:
                _layers[^1]._properties.Add(name, new Value(value));
                break;
            case TMXProperty.TMXPropertyTile:
                var table = _tileProperties[_parentGID].asValueMap();
                if (table is not null) table[name] = new Value(value);
                break;
        }
        return true;
    }

    private bool ParseLayer(XmlElement e)
    {
        var layer = new TMXLayerInfo
        {
            _name = e.GetAttribute("name"),
            _layerSize = new Size(RequiredFloat(e, "width"), RequiredFloat(e, "height")),
        };
        // Sizes come from the file: refuse what would exhaust memory, in one layer or in all, before allocating for it.
        var bytes = (double)layer._layerSize.width * layer._layerSize.height * 4;
        // Written as a negated "all hold" so that NaN, which ParseFloat accepts, is refused too,
        // since each comparison with it is false. A layer of 4096 × 4096 tiles takes exactly 64
        // MiB and just passes; two of them fill the map's limit.
        if (!(layer._layerSize.width >= 0 && layer._layerSize.height >= 0 && bytes <= MaxLayerBytes && layerBytes + bytes <= MaxMapBytes))
        {
            Util.LogError(DecodeError, true);
            return false;
        }
        layerBytes += (long)bytes;
        // A layer without the attribute is visible, and upper or lower case makes no difference.
        layer._visible = e.GetAttribute("visible").ToLowerInvariant() switch
        {
            "" or "1" or "true" => true,
            "0" or "false" => false,
            var other => throw new FormatException($"TMX: layer visibility '{other}' is neither 0, 1, true nor false"),
        };
        // The fraction is scaled to a byte and truncated: 0.5 gives 127.5 and is stored as 127.
        layer._opacity = e.HasAttribute("opacity")
            ? unchecked((byte)(int)(ParseFloat(e.GetAttribute("opacity"), "opacity") * 255))
            : (byte)255;
        layer._offset = new Vector2(OptionalFloat(e, "x"), OptionalFloat(e, "y"));
        _layers.Add(layer);
        _parentElement = (int)TMXProperty.TMXPropertyLayer;
        return true;
    }

    private bool ParseData(XmlElement e)
    {
        if (_layers.Count == 0) throw new InvalidDataException("TMX: layer data outside a layer");
        var layer = _layers[^1];
        var encoding = e.GetAttribute("encoding");
        var compression = e.GetAttribute("compression");
        // Starts afresh for each data element, so that one layer's compression does not carry over
        // to the next.
        _layerAttribs = (int)TMXLayerAttrib.TMXLayerAttribNone;
        if (encoding == "base64")
        {
            _layerAttribs |= (int)TMXLayerAttrib.TMXLayerAttribBase64;
            if (compression == "gzip") _layerAttribs |= (int)TMXLayerAttrib.TMXLayerAttribGzip;
            else if (compression == "zlib") _layerAttribs |= (int)TMXLayerAttrib.TMXLayerAttribZlib;
            else if (compression.Length > 0) Util.LogError("TMX: unsupported compression method", true);
        }
        else if (encoding == "csv")
        {
            _layerAttribs |= (int)TMXLayerAttrib.TMXLayerAttribCSV;
        }

        // Only makes room: the gids arrive afterwards, when the walk hands the tile children to
        // ParseTile. The array and the index must be ready before that.
        if (encoding.Length == 0)
        {
            layer._tiles = new int[layer.TileCount];
            _xmlTileIndex = 0;
            return true;
        }
        if ((_layerAttribs & (int)TMXLayerAttrib.TMXLayerAttribBase64) != 0) return ReadBase64(layer, e.InnerText);
        if ((_layerAttribs & (int)TMXLayerAttrib.TMXLayerAttribCSV) != 0)
        {
            layer._tiles = ReadCsv(e.InnerText, layer.TileCount);
            return true;
        }
        // An encoding that is neither base64 nor csv gives a layer of the right size with only
        // empty cells.
        layer._tiles = new int[layer.TileCount];
        return true;
    }

    private bool ReadBase64(TMXLayerInfo layer, string text)
    {
        // White space, such as line breaks around the text, is skipped by the decoder; other
        // foreign characters throw a FormatException.
        var bytes = Convert.FromBase64String(text);
        if (bytes.Length == 0)
        {
            Util.LogError(DecodeError, true);
            return false;
        }
        var compressed = (_layerAttribs & (int)(TMXLayerAttrib.TMXLayerAttribGzip | TMXLayerAttrib.TMXLayerAttribZlib)) != 0;
        if (!compressed)
        {
            layer._tiles = convetByteArrayToIntArray(bytes);
            return true;
        }

        // ParseLayer has already held this product to MaxLayerBytes, so the cast to int cannot
        // overflow.
        var size = (int)(layer._layerSize.width * layer._layerSize.height * 4);
        if (size <= 0)
        {
            Util.LogError(InflateError, true);
            return false;
        }
        // Inflate straight into the gid array: one buffer of the exact layer size, little-endian words.
        var tiles = new int[(size + 3) / 4];
        // The byte view shares memory with tiles, so inflating into it fills the gids without a
        // copy.
        var target = MemoryMarshal.AsBytes(tiles.AsSpan())[..size];
        // Reading stops at the layer's size, however much more the stream would give. If the data
        // ends early there is no exception, and the remaining gids stay 0.
        using (var inflater = Inflater(bytes)) inflater.ReadAtLeast(target, target.Length, throwOnEndOfStream: false);
        FromLittleEndian(tiles);
        // Fractional sizes can leave a partial word. At 2.5 × 1 the size is 10 bytes, so three
        // words are allocated and the last is cut off, leaving the two that TileCount also gives.
        layer._tiles = size % 4 == 0 ? tiles : tiles[..(size / 4)];
        return true;
    }

    /// <summary>A gzip stream, or for zlib the raw deflate data after the two header bytes (the checksum is not checked).</summary>
    private Stream Inflater(byte[] bytes)
    {
        if ((_layerAttribs & (int)TMXLayerAttrib.TMXLayerAttribGzip) != 0)
            return new GZipStream(new MemoryStream(bytes, writable: false), CompressionMode.Decompress);
        // DeflateStream takes bare deflate data, hence the skipped header. With two bytes or fewer
        // the body is empty and the gids stay 0.
        var body = bytes.Length > 2 ? new MemoryStream(bytes, 2, bytes.Length - 2, writable: false) : new MemoryStream();
        return new DeflateStream(body, CompressionMode.Decompress);
    }

    /// <summary>Gid words from CSV text: lines of comma-separated unsigned decimals, row by row.</summary>
    private static int[] ReadCsv(string text, int count)
    {
        // Sized by the layer and not by the text: too few numbers leave the last cells at 0, too
        // many throw.
        var tiles = new int[count];
        var next = 0;
        foreach (var rawLine in text.AsSpan().EnumerateLines())
        {
            // Rows usually end in a comma, which would otherwise give an empty last piece. An
            // empty piece inside a row, as in "1,,2", still throws.
            var line = rawLine.Trim().TrimEnd(',');
            if (line.IsEmpty) continue;
            foreach (var range in line.Split(','))
            {
                var piece = line[range].Trim();
                // Parsed as unsigned because a gid with its top bit set exceeds int.MaxValue:
                // 2147483649 is accepted and stored as the int -2147483647, with the same bits.
                if (!uint.TryParse(piece, NumberStyles.None, CultureInfo.InvariantCulture, out var gid))
                    throw new FormatException($"TMX: CSV layer data holds '{piece.ToString()}', not a gid");
                if (next >= count) throw new InvalidDataException($"TMX: CSV layer data holds more than {count} gids");
                tiles[next++] = unchecked((int)gid);
            }
        }
        return tiles;
    }

    /// <summary>One little-endian word per 4 bytes; a trailing remainder is dropped.</summary>
    public int[] convetByteArrayToIntArray(byte[] bytes)
    {
        // Integer division drops the remainder: 10 bytes give 2 words.
        var tiles = new int[bytes.Length / 4];
        // Copies in the machine's own byte order; FromLittleEndian then puts the words right on a
        // big-endian machine.
        MemoryMarshal.Cast<byte, int>(bytes.AsSpan(0, tiles.Length * 4)).CopyTo(tiles);
        FromLittleEndian(tiles);
        return tiles;
    }

    private static void FromLittleEndian(Span<int> words)
    {
        if (!BitConverter.IsLittleEndian) BinaryPrimitives.ReverseEndianness(words, words);
    }

    // ---- attribute numbers (a point is the decimal separator) ----

    private static float RequiredFloat(XmlElement e, string name) =>
        e.HasAttribute(name) ? ParseFloat(e.GetAttribute(name), name) : throw Missing(e, name);

    private static float OptionalFloat(XmlElement e, string name) =>
        e.HasAttribute(name) ? ParseFloat(e.GetAttribute(name), name) : 0;

    private static int RequiredInt(XmlElement e, string name) =>
        e.HasAttribute(name) ? ParseInt(e.GetAttribute(name), name) : throw Missing(e, name);

    private static int OptionalInt(XmlElement e, string name) =>
        e.HasAttribute(name) ? ParseInt(e.GetAttribute(name), name) : 0;

    /// <summary>An unsigned 32-bit decimal whose bits go unchanged into the gid word, so flip flags survive.</summary>
    private static int OptionalGid(XmlElement e, string name)
    {
        // A tile element without a gid is an empty cell, not an error.
        if (!e.HasAttribute(name)) return 0;
        var text = e.GetAttribute(name);
        return uint.TryParse(text.AsSpan().Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var gid)
            ? unchecked((int)gid)
            : throw new FormatException($"TMX: {name} '{text}' is not a gid");
    }

    /// <summary>
    /// The invariant culture keeps "0.5" the same number on machines whose language uses a decimal
    /// comma. Exponents and surrounding white space are accepted.
    /// </summary>
    private static float ParseFloat(string text, string name) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v)
            ? v
            : throw new FormatException($"TMX: {name} '{text}' is not a number");

    private static int ParseInt(string text, string name) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)
            ? v
            : throw new FormatException($"TMX: {name} '{text}' is not a whole number");

    /// <summary>
    /// Returns the exception instead of throwing it, so the callers can use it in a throw
    /// expression.
    /// </summary>
    private static InvalidDataException Missing(XmlElement e, string name) => new($"TMX: <{e.Name}> lacks the attribute '{name}'");

    // ---- accessors ----

    public int getOrientation() => _orientation;
    public void setOrientation(int orientation) => _orientation = orientation;
    public int getStaggerAxis() => _staggerAxis;
    public void setStaggerAxis(int staggerAxis) => _staggerAxis = staggerAxis;
    public int getStaggerIndex() => _staggerIndex;
    public void setStaggerIndex(int staggerIndex) => _staggerIndex = staggerIndex;
    public Size getMapSize() => _mapSize;
    public void setMapSize(Size mapSize) => _mapSize = mapSize;
    public Size getTileSize() => _tileSize;
    public void setTileSize(Size tileSize) => _tileSize = tileSize;
    /// <summary>
    /// Hands out the list itself, as the other collection getters do, so a caller's changes show in
    /// this map.
    /// </summary>
    public List<TMXTilesetInfo> getTilesets() => _tilesets;
    public void setTilesets(List<TMXTilesetInfo> tilesets) => _tilesets = tilesets;
    public List<TMXLayerInfo> getLayers() => _layers;
    public void setLayers(List<TMXLayerInfo> layers) => _layers = layers;
    public Dictionary<string, Value> getProperties() => _properties;
    public void setProperties(Dictionary<string, Value> properties) => _properties = properties;
    public Dictionary<int, Value> getTileProperties() => _tileProperties;
    public void setTileProperties(Dictionary<int, Value> tileProperties) => _tileProperties = tileProperties;
    /// <summary>
    /// Parse state more than a result: after a successful read it is back at none, because the map
    /// element closes last.
    /// </summary>
    public int getParentElement() => _parentElement;
    public void setParentElement(int element) => _parentElement = element;
    public int getParentGID() => _parentGID;
    public void setParentGID(int gid) => _parentGID = gid;
    /// <summary>
    /// Describes the last data element read, not the whole map.
    /// </summary>
    public int getLayerAttribs() => _layerAttribs;
    public void setLayerAttribs(int attribs) => _layerAttribs = attribs;
}
