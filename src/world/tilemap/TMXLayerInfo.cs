using System.Numerics;

/// <summary>One tile layer as read: its size in tiles, its gid words row by row from the top-left, and its attributes.</summary>
public class TMXLayerInfo
{
    public string _name = "";
    public Size _layerSize;
    public int[] _tiles = Array.Empty<int>();
    public bool _visible = true;
    public byte _opacity = 255;
    public Vector2 _offset;
    public Dictionary<string, Value> _properties = new();

    /// <summary>False once a drawable layer has taken the gid array over.</summary>
    public bool _ownTiles = true;

    public Dictionary<string, Value> getProperties() => _properties;

    public void setProperties(Dictionary<string, Value> properties) => _properties = properties;

    /// <summary>The tile count width × height, truncated.</summary>
    internal int TileCount => (int)(_layerSize.width * _layerSize.height);
}
