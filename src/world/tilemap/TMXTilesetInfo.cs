using Engine;

/// <summary>One tileset: the geometry of its image and the texture rectangles of its tiles, computed once per gid.</summary>
public class TMXTilesetInfo
{
    public string _name = "";
    public int _firstGid;
    public Size _tileSize;
    public int _spacing;
    public int _margin;
    public string _sourceImage = "";
    public string _originSourceImage = "";

    /// <summary>(1, 1) until an image is read, so an image-less tileset never divides by zero.</summary>
    public Size _imageSize = new(1, 1);

    /// <summary>Normalised rectangles by gid − firstgid, flags included; only grows.</summary>
    public Dictionary<int, Rect> _tileTextureUVs = new();

    /// <summary>The pixel rectangle of a tile in the image, y counted from the top; flip flags are ignored.</summary>
    public Rect getRectForGID(int gid)
    {
        var id = unchecked((uint)(gid & (int)TMXTileFlags.kTMXFlippedMask) - (uint)_firstGid);
        var stepX = _tileSize.width + _spacing;
        var stepY = _tileSize.height + _spacing;
        var columns = stepX == 0 ? 0 : (int)((_imageSize.width - 2 * _margin + _spacing) / stepX);
        long column = columns > 0 ? id % (uint)columns : id;
        long row = columns > 0 ? id / (uint)columns : 0;
        return new Rect(stepX * column + _margin, stepY * row + _margin, _tileSize.width, _tileSize.height);
    }

    /// <summary>The tile's rectangle as a fraction of the image size, cached.</summary>
    public Rect getTileTextureUVForGID(int gid)
    {
        var key = unchecked(gid - _firstGid);
        if (_tileTextureUVs.TryGetValue(key, out var uv)) return uv;
        var r = getRectForGID(gid);
        uv = new Rect(r.X / _imageSize.width, r.Y / _imageSize.height, r.Width / _imageSize.width, r.Height / _imageSize.height);
        _tileTextureUVs[key] = uv;
        return uv;
    }
}
