using Engine;

/// <summary>
/// The world background: on the map root's "BG", it fetches the tile map "BGXML" through the map manager, reads it
/// and makes one <see cref="TMXLayer"/> per visible layer, each drawn by a mesh of its own (the first on this
/// object, the others on children "Layer1", "Layer2", … that share its material and draw order), culled every
/// frame to the world camera. It runs after the map's scroll view and the map's frame step, so that it culls
/// to where the content ends up in the frame.
/// </summary>
public class TMXTiledMap : Base
{
    [NonSerializedState] public Camera? MapCamera;
    [NonSerializedState] public Transform? meshTrans;
    [NonSerializedState] public MeshFilter? meshFilter;
    [NonSerializedState] public Size _mapSize;
    [NonSerializedState] public Size _tileSize;
    [NonSerializedState] public int _mapOrientation;
    [NonSerializedState] public Dictionary<string, Value> _properties = new();
    [NonSerializedState] public Dictionary<int, Value> _tileProperties = new();
    public readonly Dictionary<string, TMXLayer> _tmxLayers = new();
    [NonSerializedState] public Size _imageSize;

    /// <summary>Draw order given to the object's renderer; a scene value.</summary>
    public int _sortingOrder;

    [NonSerializedState] public bool bIsInited;

    /// <summary>The layers in key order with the mesh holder each draws into.</summary>
    private readonly List<(TMXLayer Layer, MeshFilter Filter)> drawn = new();

    protected override void Start() => Init();

    /// <summary>Wires the component and asks the map manager for "BGXML"; later calls do nothing.</summary>
    public void Init()
    {
        if (bIsInited) return;
        meshTrans = Transform;
        if (GetComponent<MeshRenderer>() is { } renderer) renderer.SortingOrder = _sortingOrder;
        meshFilter = GetComponent<MeshFilter>() ?? GameObject.AddComponent<MeshFilter>();
        MapCamera = Quillbase.Util.Get<Camera>(GameObject.Find(World, "GUIRoot"), "Canvas3/MapCamera");
        mapManager?.GetMapData("BGXML", InitMap);
        bIsInited = true;
    }

    /// <summary>The map-data callback: reads and builds the map from the bytes, when any came.</summary>
    public void InitMap(byte[]? bytes)
    {
        if (bytes is null) return;
        initWithByteData(bytes);
    }

    public bool initWithByteData(byte[] bytes)
    {
        var info = TMXMapInfo.createWithByte(bytes);
        if (info is null) return false;
        buildWithMapInfo(info);
        return true;
    }

    public static TMXTiledMap? create(GameObject host, string tmxFile) => Made(host, m => m.initWithTMXFile(tmxFile));

    public static TMXTiledMap? createWithXML(GameObject host, string tmxString, string resourcePath) =>
        Made(host, m => m.initWithXML(tmxString, resourcePath));

    private static TMXTiledMap? Made(GameObject host, Func<TMXTiledMap, bool> init)
    {
        var map = host.GetComponent<TMXTiledMap>() ?? host.AddComponent<TMXTiledMap>();
        return init(map) ? map : null;
    }

    public bool initWithTMXFile(string tmxFile) => Build(TMXMapInfo.create(tmxFile));

    public bool initWithXML(string tmxString, string resourcePath) => Build(TMXMapInfo.createWithXML(tmxString, resourcePath));

    private bool Build(TMXMapInfo? info)
    {
        if (info is null) return false;
        buildWithMapInfo(info);
        return true;
    }

    /// <summary>Takes the map's header and makes the drawn layers; hidden layers use up no key.</summary>
    public void buildWithMapInfo(TMXMapInfo mapInfo)
    {
        _mapSize = mapInfo.getMapSize();
        _tileSize = mapInfo.getTileSize();
        _mapOrientation = mapInfo.getOrientation();
        _properties = mapInfo.getProperties();
        _tileProperties = mapInfo.getTileProperties();
        var n = 0;
        foreach (var record in mapInfo.getLayers())
        {
            if (!record._visible) continue;
            var layer = parseLayer(record, mapInfo);
            if (layer is not null)
            {
                layer._vertexZvalue = 0;
                _tmxLayers[n.ToString(System.Globalization.CultureInfo.InvariantCulture)] = layer;
                drawn.Add((layer, drawn.Count == 0 ? meshFilter ?? GetComponent<MeshFilter>() ?? GameObject.AddComponent<MeshFilter>() : LayerObject(drawn.Count)));
            }
            n++;
        }
    }

    /// <summary>The mesh holder of the n-th drawn layer after the first: a child sharing this object's renderer settings.</summary>
    private MeshFilter LayerObject(int n)
    {
        var child = new GameObject(World, "Layer" + n, parent: Transform) { Layer = GameObject.Layer };
        var filter = child.AddComponent<MeshFilter>();
        var renderer = child.AddComponent<MeshRenderer>();
        if (GetComponent<MeshRenderer>() is { } own)
        {
            renderer.Material = own.Material;
            renderer.SortingOrder = own.SortingOrder;
        }
        return filter;
    }

    public TMXLayer? parseLayer(TMXLayerInfo layerInfo, TMXMapInfo mapInfo)
    {
        var tileset = tilesetForLayer(layerInfo, mapInfo);
        if (tileset is null) return null;
        _imageSize = tileset._imageSize;
        var layer = TMXLayer.create(tileset, layerInfo, mapInfo);
        layerInfo._ownTiles = false;
        return layer;
    }

    /// <summary>The last tileset that some non-zero gid of the layer reaches; none for a layer without tiles.</summary>
    public TMXTilesetInfo? tilesetForLayer(TMXLayerInfo layerInfo, TMXMapInfo mapInfo)
    {
        var tilesets = mapInfo.getTilesets();
        var tiles = layerInfo._tiles;
        for (var i = tilesets.Count - 1; i >= 0; i--)
        {
            var first = tilesets[i]._firstGid;
            foreach (var gid in tiles)
            {
                if (gid == 0) continue;
                if ((gid & (int)TMXTileFlags.kTMXFlippedMask) >= first) return tilesets[i];
            }
        }
        return null;
    }

    public TMXLayer? getLayer(string layerName)
    {
        foreach (var layer in _tmxLayers.Values)
            if (layer._layerName == layerName) return layer;
        return null;
    }

    public TMXLayer? layerNamed(string layerName) => getLayer(layerName);

    public Value getProperty(string propertyName) => _properties.TryGetValue(propertyName, out var v) ? v : new Value();

    public Value getPropertiesForGID(int gid) => _tileProperties.TryGetValue(gid, out var v) ? v : new Value();

    public Size getMapSize() => _mapSize;
    public void setMapSize(Size mapSize) => _mapSize = mapSize;
    public Size getTileSize() => _tileSize;
    public void setTileSize(Size tileSize) => _tileSize = tileSize;
    public int getMapOrientation() => _mapOrientation;
    public void setMapOrientation(int orientation) => _mapOrientation = orientation;
    public Dictionary<string, Value> getProperties() => _properties;
    public void setProperties(Dictionary<string, Value> properties) => _properties = properties;

    protected override void LateUpdate()
    {
        if (drawn.Count == 0 || meshTrans is null || !MapCamera.IsAlive()) return;
        foreach (var (layer, filter) in drawn) layer.updateTiles(meshTrans, filter, MapCamera);
    }
}
