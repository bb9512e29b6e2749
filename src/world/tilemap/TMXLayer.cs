using System.Numerics;
using System.Runtime.InteropServices;
using Engine;

/// <summary>
/// One drawn layer of the background tile map. Every frame it finds the tiles under the camera and, only when that
/// window has left the range it last built or a gid changed, rebuilds its mesh: one textured diamond per tile,
/// reusing the quads still in view and recycling those that scrolled out.
/// </summary>
public class TMXLayer
{
    private const uint FlagMask = TMXTileFlags.kTMXFlippedMask;

    public string _layerName = "";
    public Size _layerSize;
    public Size _mapTileSize;
    public int[] _tiles = [];
    public TMXTilesetInfo _tileSet = new();
    public int _layerOrientation;
    public int _staggerAxis;
    public int _staggerIndex;
    public Dictionary<string, Value> _properties = new();
    public float _vertexZvalue;
    public Matrix4x4 _tileToNodeTransform = Matrix4x4.Identity;
    public Matrix4x4 _tileToNodeTransformInversed = Matrix4x4.Identity;
    public bool _quadsDirty = true;
    public readonly Dictionary<int, V3F_T2F_Quad> _totalQuads = new();
    public readonly List<V3F_T2F_Quad> _QuadBuffer = new();
    public readonly List<int> _indices = new();
    public readonly List<Vector3> _vertices = new();
    public readonly List<Vector2> _uv = new();
    public int _xLastBegin, _xLastEnd = -1, _yLastBegin, _yLastEnd = -1;
    public readonly Dictionary<int, int> _removedTileBak = new();

    // ---- making ----

    public static TMXLayer create(TMXTilesetInfo tileset, TMXLayerInfo layer, TMXMapInfo map)
    {
        var made = new TMXLayer();
        made.initWithTilesetInfo(tileset, layer, map);
        return made;
    }

    public bool initWithTilesetInfo(TMXTilesetInfo tileset, TMXLayerInfo layer, TMXMapInfo map)
    {
        _layerName = layer._name;
        _layerSize = layer._layerSize;
        _tiles = layer._tiles;
        _properties = layer.getProperties();
        _tileSet = tileset;
        _mapTileSize = map.getTileSize();
        _layerOrientation = map.getOrientation();
        if (_layerOrientation == (int)TMXOrientation.Staggered)
        {
            _staggerAxis = map.getStaggerAxis();
            _staggerIndex = map.getStaggerIndex();
        }
        _quadsDirty = true;
        _tileToNodeTransform = TileToNodeTransform();
        _tileToNodeTransformInversed = Matrix4x4.Invert(_tileToNodeTransform, out var inverse) ? inverse : Matrix4x4.Identity;
        return true;
    }

    private int LayerWidth => (int)_layerSize.width;
    private int LayerHeight => (int)_layerSize.height;

    private bool StaggeredOn(TMXStaggerAxis axis) => _layerOrientation == (int)TMXOrientation.Staggered && _staggerAxis == (int)axis;

    /// <summary>Tile coordinates (x, y, 0) to the layer plane, as x' = a·x + b·y + c per row of the table.</summary>
    private Matrix4x4 TileToNodeTransform()
    {
        float tw = _mapTileSize.width, th = _mapTileSize.height, lw = _layerSize.width, lh = _layerSize.height;
        (float a, float b, float c, float d, float e, float f) rows = (TMXOrientation)_layerOrientation switch
        {
            TMXOrientation.Ortho => (tw, 0, 0, 0, -th, th * (lh - 1)),
            TMXOrientation.Iso => (tw / 2, -tw / 2, tw * (lw - 1) / 2, -th / 2, -th / 2, th * (lh - 1)),
            TMXOrientation.Hex => (th * 0.8660254037844386f, 0, 0, -th / 2, -th, th * (lh - 1)),
            TMXOrientation.Staggered when _staggerAxis == (int)TMXStaggerAxis.Y => (tw, 0, 0, 0, -th / 2, th * (lh - 1) / 2),
            TMXOrientation.Staggered => (tw / 2, 0, 0, 0, -th, th * (lh - 1)),
            _ => (1, 0, 0, 0, 1, 0),
        };
        // Row-vector convention: column 1 of the matrix makes x', column 2 makes y'.
        return new Matrix4x4(
            rows.a, rows.d, 0, 0,
            rows.b, rows.e, 0, 0,
            0, 0, 1, 0,
            rows.c, rows.f, 0, 1);
    }

    // ---- positions and keys ----

    /// <summary>The lower-left corner of the cell of tile (x, y) in the layer plane (y up).</summary>
    public Vector2 getPositionAt(Vector2 tile)
    {
        float x = tile.X, y = tile.Y, tw = _mapTileSize.width, th = _mapTileSize.height, lw = _layerSize.width, lh = _layerSize.height;
        switch ((TMXOrientation)_layerOrientation)
        {
            case TMXOrientation.Ortho:
                return new Vector2(x * tw, th * (lh - y - 1));
            case TMXOrientation.Iso:
                return new Vector2(tw / 2 * (lw + x - y - 1), th / 2 * (2 * lh - x - y - 2));
            case TMXOrientation.Hex:
                return new Vector2(x * tw * 3 / 4, th * (lh - y - 1) - ((int)x % 2 == 1 ? th / 2 : 0));
            case TMXOrientation.Staggered when _staggerAxis == (int)TMXStaggerAxis.Y:
            {
                var odd = (int)y % 2 == 1;
                var shifted = _staggerIndex == (int)TMXStaggerIndex.Odd ? !odd : odd;
                return new Vector2(x * tw - (shifted ? tw / 2 : 0), th / 2 * (lh - y - 1));
            }
            case TMXOrientation.Staggered:
            {
                var odd = (int)x % 2 == 1;
                var shifted = _staggerIndex == (int)TMXStaggerIndex.Odd ? odd : !odd;
                return new Vector2(x * tw / 2, th * (lh - y - 1) - (shifted ? th / 2 : 0));
            }
            default:
                return Vector2.Zero;
        }
    }

    /// <summary>
    /// The cache key of tile (x, y). On staggered x-axis maps the two column parities of a row take separate key
    /// ranges, the range of the columns that come first being as long as their count, so that no width makes
    /// two tiles share a key.
    /// </summary>
    public int calcZOrder(int x, int y)
    {
        var lw = LayerWidth;
        if (!StaggeredOn(TMXStaggerAxis.X)) return lw * y + x;
        if (_staggerIndex == (int)TMXStaggerIndex.Odd)
            return lw * y + (lw + 1) / 2 * (x % 2) + x / 2;
        return lw * y + lw / 2 * ((x + 1) % 2) + x / 2;
    }

    /// <summary>A layer-plane point as (fractional) tile coordinates.</summary>
    private Vector2 TileAt(Vector2 p)
    {
        if (_layerOrientation == (int)TMXOrientation.Hex)
            // Hexagonal columns stand 3/4 of a tile apart; the half-tile drop of odd columns is left to the margins.
            return new Vector2(p.X / (_mapTileSize.width * 0.75f), _layerSize.height - 1 - p.Y / _mapTileSize.height);
        var t = Vector3.Transform(new Vector3(p, 0), _tileToNodeTransformInversed);
        return new Vector2(t.X, t.Y);
    }

    // ---- culling and the mesh ----

    private static readonly Vector2[] viewportCorners = [new(0, 1), new(1, 1), new(0, 0), new(1, 0)];

    /// <summary>The per-frame culling: rebuilds <paramref name="meshFilter"/>'s mesh when the view left the last built range.</summary>
    public void updateTiles(Transform meshTrans, MeshFilter meshFilter, Camera camera)
    {
        var m = StaggeredOn(TMXStaggerAxis.Y) ? 2 : 1;
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        foreach (var corner in viewportCorners)
        {
            var t = TileAt(RayCrossWithPlaneXY(camera.ViewportPointToRay(corner), meshTrans));
            minX = MathF.Min(minX, t.X);
            maxX = MathF.Max(maxX, t.X);
            minY = MathF.Min(minY, t.Y);
            maxY = MathF.Max(maxY, t.Y);
        }
        var yBegin = Whole(MathF.Floor(minY + 1) - m, 0, LayerHeight - 1);
        var yEnd = Whole(m + MathF.Ceiling(maxY + 1), 0, LayerHeight - 1);
        var xBegin = Whole(MathF.Floor(minX) - 1, 0, LayerWidth - 1);
        var xEnd = Whole(MathF.Ceiling(maxX) + 1, 0, LayerWidth - 1);
        if (!_quadsDirty && _yLastBegin <= yBegin && _yLastEnd >= yEnd && _xLastBegin <= xBegin && _xLastEnd >= xEnd) return;

        updateTotalQuads(xBegin, xEnd, yBegin, yEnd);
        var n = _totalQuads.Count * 4;
        CollectionsMarshal.SetCount(_vertices, n);
        CollectionsMarshal.SetCount(_uv, n);
        var vs = CollectionsMarshal.AsSpan(_vertices);
        var us = CollectionsMarshal.AsSpan(_uv);
        var i = 0;
        foreach (var q in _totalQuads.Values)
        {
            vs[i] = q.tl.vertices; us[i] = q.tl.texCoords;
            vs[i + 1] = q.bl.vertices; us[i + 1] = q.bl.texCoords;
            vs[i + 2] = q.tr.vertices; us[i + 2] = q.tr.texCoords;
            vs[i + 3] = q.br.vertices; us[i + 3] = q.br.texCoords;
            i += 4;
        }
        var mesh = meshFilter.Mesh ??= new Mesh { Name = _layerName };
        mesh.Clear();
        mesh.SetVertices(CollectionsMarshal.AsSpan(_vertices));
        mesh.SetTriangles(CollectionsMarshal.AsSpan(_indices));
        mesh.SetUv(CollectionsMarshal.AsSpan(_uv));
        _xLastBegin = xBegin;
        _xLastEnd = xEnd;
        _yLastBegin = yBegin;
        _yLastEnd = yEnd;
    }

    /// <summary>A range bound clamped to [lo, hi] while still a float, so far-off rays never overflow the cast.</summary>
    private static int Whole(float v, int lo, int hi) => v <= lo || float.IsNaN(v) ? lo : v >= hi ? hi : (int)v;

    private int GidAt(int x, int y) => _tiles[x + y * LayerWidth];

    /// <summary>Brings the quad cache to the range x0..x1, y0..y1 and writes the triangle list.</summary>
    public void updateTotalQuads(int x0, int x1, int y0, int y1)
    {
        _indices.Clear();
        for (var y = _yLastEnd; y >= _yLastBegin; y--)
            for (var x = _xLastEnd; x >= _xLastBegin; x--)
            {
                if ((x >= x0 && x <= x1 && y >= y0 && y <= y1) || GidAt(x, y) == 0) continue;
                if (_totalQuads.Remove(calcZOrder(x, y), out var gone)) _QuadBuffer.Add(gone);
            }

        // Written in place: at most six indexes per tile of the range, trimmed to the tiles there are.
        CollectionsMarshal.SetCount(_indices, Math.Max(0, (x1 - x0 + 1) * (y1 - y0 + 1) * 6));
        var ix = CollectionsMarshal.AsSpan(_indices);
        var k = 0;
        var lw = LayerWidth;
        for (var y = y0; y <= y1; y++)
            for (var x = x0; x <= x1; x++)
            {
                var gid = _tiles[x + y * lw];
                if (gid == 0) continue;
                int b = 4 * k, at = 6 * k;
                ix[at] = b;
                ix[at + 1] = b + 1;
                ix[at + 2] = b + 2;
                ix[at + 3] = b + 3;
                ix[at + 4] = b + 2;
                ix[at + 5] = b + 1;
                k++;
                var key = calcZOrder(x, y);
                if (_totalQuads.ContainsKey(key)) continue;
                var quad = TakeQuad();
                Fill(quad, x, y, gid);
                _totalQuads[key] = quad;
            }
        CollectionsMarshal.SetCount(_indices, 6 * k);
        _quadsDirty = false;
    }

    private V3F_T2F_Quad TakeQuad()
    {
        var n = _QuadBuffer.Count;
        if (n == 0) return new V3F_T2F_Quad();
        var q = _QuadBuffer[n - 1];
        _QuadBuffer.RemoveAt(n - 1);
        return q;
    }

    /// <summary>
    /// The diamond inside the tile's W × H cell: left, top, bottom and right corners with the matching points of the
    /// tile's texture rectangle. Flip flags mirror the picture inside the diamond; the corners stay where they are.
    /// </summary>
    private void Fill(V3F_T2F_Quad q, int x, int y, int gid)
    {
        var p = getPositionAt(new Vector2(x, y));
        float w = _tileSet._tileSize.width, h = _tileSet._tileSize.height;
        float l = p.X, r = p.X + w, bottom = p.Y, top = p.Y + h, z = _vertexZvalue;
        var uv = _tileSet.getTileTextureUVForGID((int)((uint)gid & FlagMask));
        float ua = uv.X, ub = uv.X + uv.Width, va = uv.Y, vb = uv.Y + uv.Height;
        var left = new Vector2(ua, 1 - (va + vb) / 2);
        var upper = new Vector2((ua + ub) / 2, 1 - va);
        var lower = new Vector2((ua + ub) / 2, 1 - vb);
        var right = new Vector2(ub, 1 - (va + vb) / 2);
        var flags = (uint)gid;
        if ((flags & TMXTileFlags.kTMXTileDiagonalFlag) != 0)
        {
            (left, upper) = (upper, left);
            (right, lower) = (lower, right);
        }
        if ((flags & TMXTileFlags.kTMXTileHorizontalFlag) != 0) (left, right) = (right, left);
        if ((flags & TMXTileFlags.kTMXTileVerticalFlag) != 0) (upper, lower) = (lower, upper);
        q.bl = new V3F_T2F(new Vector3(l, top - h / 2, z), left);
        q.br = new V3F_T2F(new Vector3(r - w / 2, top, z), upper);
        q.tl = new V3F_T2F(new Vector3(l + w / 2, bottom, z), lower);
        q.tr = new V3F_T2F(new Vector3(r, bottom + h / 2, z), right);
    }

    // ---- editing ----

    private int IndexOf(Vector2 tile)
    {
        int x = (int)tile.X, y = (int)tile.Y;
        return x < 0 || y < 0 || x >= LayerWidth || y >= LayerHeight ? -1 : x + y * LayerWidth;
    }

    /// <summary>The id bits of the tile's gid (0 off the layer); <paramref name="flags"/> gets its flip bits.</summary>
    public int getTileGIDAt(Vector2 tile, out int flags)
    {
        var i = IndexOf(tile);
        var gid = i < 0 ? 0u : (uint)_tiles[i];
        flags = (int)(gid & ~FlagMask);
        return (int)(gid & FlagMask);
    }

    /// <summary>Stores gid | flags on the tile; gid 0 removes it. Nothing when the tile already has that id and flags.</summary>
    public void setTileGID(int gid, Vector2 tile, int flags = 0)
    {
        var i = IndexOf(tile);
        if (i < 0) return;
        var old = (uint)_tiles[i];
        if ((old & FlagMask) == (uint)gid && (old & ~FlagMask) == (uint)flags) return;
        if (gid == 0)
        {
            removeTileAt(tile);
            return;
        }
        _tiles[i] = gid | flags;
        Discard(tile);
    }

    /// <summary>Clears the tile, keeping its gid for <see cref="restoreTileAt"/>.</summary>
    public void removeTileAt(Vector2 tile)
    {
        var i = IndexOf(tile);
        if (i < 0) return;
        var old = _tiles[i];
        if (((uint)old & FlagMask) != 0) _removedTileBak[i] = old;
        if (old == 0) return;
        _tiles[i] = 0;
        Discard(tile);
    }

    /// <summary>Puts back a gid that <see cref="removeTileAt"/> kept, and forgets it.</summary>
    public void restoreTileAt(Vector2 tile)
    {
        var i = IndexOf(tile);
        if (i < 0 || !_removedTileBak.Remove(i, out var gid)) return;
        if (_tiles[i] == gid) return;
        _tiles[i] = gid;
        Discard(tile);
    }

    /// <summary>The tile's quad leaves the cache, so that the next update shows its new picture.</summary>
    private void Discard(Vector2 tile)
    {
        if (_totalQuads.Remove(calcZOrder((int)tile.X, (int)tile.Y), out var q)) _QuadBuffer.Add(q);
        _quadsDirty = true;
    }

    // ---- accessors ----

    public Value getProperty(string name) => _properties.TryGetValue(name, out var v) ? v : new Value();

    public string getLayerName() => _layerName;
    public void setLayerName(string name) => _layerName = name;
    public Size getLayerSize() => _layerSize;
    public void setLayerSize(Size size) => _layerSize = size;
    public Size getMapTileSize() => _mapTileSize;
    public void setMapTileSize(Size size) => _mapTileSize = size;
    public int[] getTiles() => _tiles;

    /// <summary>A new gid array: every gid counts as changed.</summary>
    public void setTiles(int[] tiles)
    {
        _tiles = tiles;
        foreach (var q in _totalQuads.Values) _QuadBuffer.Add(q);
        _totalQuads.Clear();
        _quadsDirty = true;
    }

    public TMXTilesetInfo getTileSet() => _tileSet;
    public void setTileSet(TMXTilesetInfo tileset) => _tileSet = tileset;
    public int getLayerOrientation() => _layerOrientation;
    public void setLayerOrientation(int orientation) => _layerOrientation = orientation;
    public Dictionary<string, Value> getProperties() => _properties;
    public void setProperties(Dictionary<string, Value> properties) => _properties = properties;

    /// <summary>Exchanges two values.</summary>
    public static void Swap<T>(ref T a, ref T b) => (a, b) = (b, a);

    /// <summary>
    /// Where <paramref name="ray"/> crosses the local z = 0 plane of <paramref name="transform"/>, as local (x, y).
    /// A ray parallel to the plane gives (0, 0); a crossing behind the ray's origin is returned as well.
    /// </summary>
    public static Vector2 RayCrossWithPlaneXY(Ray ray, Transform transform)
    {
        var toLocal = transform.WorldToLocalMatrix;
        var origin = Vector3.Transform(ray.Origin, toLocal);
        // The local image of (origin + direction) minus the local origin, taken as the matrix's linear part alone so
        // that no digits are lost subtracting two far-off points.
        var d = Vector3.TransformNormal(ray.Direction, toLocal);
        if (d.Z == 0) return Vector2.Zero;
        var t = -origin.Z / d.Z;
        return new Vector2(origin.X + d.X * t, origin.Y + d.Y * t);
    }
}
