using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Lua;

namespace Quillbase;

/// <summary>
/// Two land pictures drawn for the scripts: the land map, a 9 × 16 grid of 80-unit cells built as a colour mesh of
/// the coloured cells and a textured back mesh of every cell, whose taps become cell indexes; and the dominion
/// minimap, a texture of one pixel per world tile on a diamond projection, painted in the alliances' colours.
/// </summary>
public sealed partial class MapManager
{
    private const int GridColumns = 9, GridRows = 16, Cell = 80, GridVertices = GridColumns * GridRows * 6;

    /// <summary>Colour of each coloured cell, by the cell's first vertex index.</summary>
    public readonly Dictionary<int, Color> VerColList = new();
    public readonly Dictionary<int, Vector2[]> LineUVList = new();

    /// <summary>The grid's vertices, six per cell, built once.</summary>
    public readonly List<Vector3> VecList = new();

    public Vector2[]? OwnLand, EmptyLand;

    /// <summary>Colour of each alliance id.</summary>
    public readonly Dictionary<int, Color> Alliance_Colors = new();

    public Color32[]? _DominionRTColorsOriginal;
    public int _DominionRT_W, _DominionRT_H;

    private Color32[] dominionWork = [];
    private readonly DominionList dominionList = new();
    private readonly Vector3[] cellQuad = new Vector3[4];

    // ---- the land map ----

    public void ClearVerColList()
    {
        VerColList.Clear();
        LineUVList.Clear();
    }

    /// <summary>Colours a cell (by its first vertex index) half transparent; <paramref name="a"/> is not used.</summary>
    public void SetVerColAlone(int key, float r, float g, float b, float a) => VerColList[key] = new Color(r, g, b, 0.5f);

    public void SetVerCol(int key, float r, float g, float b, float a, Vector2 uv0, Vector2 uv1, Vector2 uv2, Vector2 uv3, Vector2 uv4, Vector2 uv5)
    {
        SetVerColAlone(key, r, g, b, a);
        LineUVList[key] = [uv0, uv1, uv2, uv3, uv4, uv5];
    }

    public void SetOwnLandUV(Vector2 uv0, Vector2 uv1, Vector2 uv2, Vector2 uv3, Vector2 uv4, Vector2 uv5) => OwnLand = [uv0, uv1, uv2, uv3, uv4, uv5];

    public void SetEmptyLandUV(Vector2 uv0, Vector2 uv1, Vector2 uv2, Vector2 uv3, Vector2 uv4, Vector2 uv5) => EmptyLand = [uv0, uv1, uv2, uv3, uv4, uv5];

    /// <summary>Builds the colour mesh, then the back mesh; the line mesh is not used.</summary>
    public void SetMeshVerColor(MeshFilter? colour, MeshFilter? line, MeshFilter? back)
    {
        CreateLandTriangle1(colour);
        CreateLandBackTriangle(back);
    }

    private void BuildGrid()
    {
        if (VecList.Count > 0) return;
        for (var i = 0; i < GridRows; i++)
            for (var j = 0; j < GridColumns; j++)
            {
                float x0 = -360 + Cell * j, x1 = x0 + Cell, z1 = 640 - Cell * i, z0 = z1 - Cell;
                VecList.Add(new Vector3(x0, 0, z1));
                VecList.Add(new Vector3(x1, 0, z0));
                VecList.Add(new Vector3(x0, 0, z0));
                VecList.Add(new Vector3(x0, 0, z1));
                VecList.Add(new Vector3(x1, 0, z1));
                VecList.Add(new Vector3(x1, 0, z0));
            }
    }

    /// <summary>The colour mesh: six vertices of the grid per coloured cell, in the colour's order. A key outside the grid fails before the mesh changes.</summary>
    public void CreateLandTriangle1(MeshFilter? holder)
    {
        if (holder is null) return;
        BuildGrid();
        foreach (var key in VerColList.Keys)
            if (key < 0 || key + 5 >= VecList.Count)
                throw new ArgumentOutOfRangeException(nameof(holder), $"the land cell key {key} lies outside the grid of {VecList.Count} vertices");
        var n = VerColList.Count * 6;
        var vertices = new Vector3[n];
        var indices = new int[n];
        var colours = new Color[n];
        var m = 0;
        foreach (var (key, colour) in VerColList)
            for (var k = key; k < key + 6; k++)
            {
                vertices[m] = VecList[k];
                indices[m] = m;
                colours[m] = colour;
                m++;
            }
        var mesh = holder.Mesh ??= new Mesh { Name = "land" };
        mesh.Clear();
        mesh.SetVertices(vertices);
        mesh.SetTriangles(indices);
        mesh.SetColors(colours);
    }

    /// <summary>The back mesh: every cell, with the coloured cells' texture patch or the empty one. A patch that is not set fails before the mesh changes.</summary>
    public void CreateLandBackTriangle(MeshFilter? holder)
    {
        if (holder is null) return;
        BuildGrid();
        var needOwn = false;
        var needEmpty = false;
        for (var key = 0; key < VecList.Count; key += 6)
            if (VerColList.ContainsKey(key)) needOwn = true;
            else needEmpty = true;
        if (needOwn && OwnLand is not { Length: 6 }) throw new InvalidOperationException("the texture patch of coloured land cells (SetOwnLandUV) is not set");
        if (needEmpty && EmptyLand is not { Length: 6 }) throw new InvalidOperationException("the texture patch of empty land cells (SetEmptyLandUV) is not set");
        var vertices = new Vector3[VecList.Count];
        var indices = new int[VecList.Count];
        var uv = new Vector2[VecList.Count];
        for (var key = 0; key < VecList.Count; key += 6)
        {
            var patch = VerColList.ContainsKey(key) ? OwnLand! : EmptyLand!;
            for (var k = 0; k < 6; k++)
            {
                vertices[key + k] = VecList[key + k];
                indices[key + k] = key + k;
                uv[key + k] = patch[k];
            }
        }
        var mesh = holder.Mesh ??= new Mesh { Name = "landback" };
        mesh.Clear();
        mesh.SetVertices(vertices);
        mesh.SetTriangles(indices);
        mesh.SetUv(uv);
    }

    /// <summary>A tap on a land map: the scripts name the mesh holder of the tapped map, whose cell under the tap they hear of.</summary>
    public void ClickLandMapCallBack(Vector3 hitPoint, Vector3 objectPosition, Transform? parent)
    {
        if (Util.CallMethod("panel_landmap", "getmapbyname", parent?.GameObject.Name ?? "") is [MeshFilter holder, ..])
            CaclusteLandMapPos(hitPoint, objectPosition, holder);
    }

    /// <summary>The cell of <paramref name="holder"/>'s mesh under the tap's offset from the map's position, handed to the scripts with its bottom-left corner.</summary>
    public void CaclusteLandMapPos(Vector3 hitPoint, Vector3 objectPosition, MeshFilter? holder)
    {
        if (holder?.Mesh is not { } mesh) return;
        var q = new Vector3(hitPoint.X - objectPosition.X, hitPoint.Y - objectPosition.Y, hitPoint.Z);
        var v = mesh.Vertices;
        for (int c = 0, i = 0; i + 5 < v.Length; c++, i += 6)
        {
            cellQuad[0] = new Vector3(v[i].X, v[i].Z, 0);
            cellQuad[1] = new Vector3(v[i + 2].X, v[i + 2].Z, 0);
            cellQuad[2] = new Vector3(v[i + 1].X, v[i + 1].Z, 0);
            cellQuad[3] = new Vector3(v[i + 4].X, v[i + 4].Z, 0);
            if (!MathScr.IsInRect(cellQuad, q, 144)) continue;
            Util.CallMethod("panel_landmap", "clicklandmapcallback", c, new Vector3(v[i].X, v[i].Y, v[i + 2].Z));
            return;
        }
    }

    // ---- alliance colours and the dominion minimap ----

    /// <summary>
    /// Rebuilds <see cref="Alliance_Colors"/> from the script table "alliance_color": every entry whose value is a
    /// table with "r" gives the colour (r, g, b, a; absent channels 0) of the alliance whose id is the key truncated.
    /// A key that is no number (or numeric text) within the integer range is skipped.
    /// </summary>
    public void InitAlliance_color(Hashtable table)
    {
        ArgumentNullException.ThrowIfNull(table);
        Alliance_Colors.Clear();
        var e = table.GetEnumerator();
        while (e.MoveNext())
        {
            if (e.Value is not Hashtable c || !c.ContainsKey("r")) continue;
            double number;
            if (e.Key is double d) number = d;
            else if (e.Key is string s && double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var parsed)) number = parsed;
            else continue;
            number = Math.Truncate(number);
            if (double.IsNaN(number) || number < int.MinValue || number > int.MaxValue) continue;
            Alliance_Colors[(int)number] = new Color(Channel(c, "r"), Channel(c, "g"), Channel(c, "b"), Channel(c, "a"));
        }
    }

    private static float Channel(Hashtable c, string key) =>
        c[key] is { } v ? Convert.ToSingle(v, CultureInfo.InvariantCulture) : 0f;

    /// <summary>
    /// Repaints the dominion minimap from "minimap_mgr.MiniMapData.MapDominionList" converted to a hash table: the
    /// texture as first read, each listed tile in its alliance's colour. The texture is written once the whole list is
    /// painted, so a tile of an alliance without a colour fails with the texture as it was.
    /// </summary>
    public void RefreshMiniMap(Hashtable table)
    {
        ArgumentNullException.ThrowIfNull(table);
        if (DominionBase() is { } texture && dominionList.Read(table)) PaintDominion(texture);
    }

    /// <summary>
    /// As <see cref="RefreshMiniMap(Hashtable)"/>, reading the script table at <paramref name="index"/> in place: the
    /// route the table router and the scripts take, which makes no object per tile.
    /// </summary>
    public void RefreshMiniMap(LuaState lua, int index)
    {
        ArgumentNullException.ThrowIfNull(lua);
        if (DominionBase() is { } texture && dominionList.Read(lua, index)) PaintDominion(texture);
    }

    // The dominion texture, its pixels kept on the first repaint.
    private Texture2D? DominionBase()
    {
        if (DominionRT is not { } texture) return null;
        if (_DominionRTColorsOriginal is null)
        {
            _DominionRTColorsOriginal = texture.GetPixels32();
            _DominionRT_W = texture.Width;
            _DominionRT_H = texture.Height;
        }
        return texture;
    }

    private void PaintDominion(Texture2D texture)
    {
        var original = _DominionRTColorsOriginal!;
        int w = _DominionRT_W, h = _DominionRT_H;
        if (dominionWork.Length != original.Length) dominionWork = new Color32[original.Length];
        Array.Copy(original, dominionWork, dominionWork.Length);
        // The last line whose pixels all lie within the integer range.
        var lastLine = (int.MaxValue - (w - 1)) / w;
        for (var a = 0; a < dominionList.Count; a++)
        {
            var id = dominionList.Id(a);
            if (!Alliance_Colors.TryGetValue(id, out var colour)) throw new KeyNotFoundException($"the dominion list names alliance {id}, which has no colour");
            var c32 = (Color32)colour;
            var tiles = dominionList.Tiles(a);
            for (var i = 0; i + 1 < tiles.Length; i += 2)
            {
                int x = tiles[i], y = tiles[i + 1];
                // p = offset + w · line: for an offset within a row and a line that keeps p in range, the column and
                // the line are those two, without the two divisions that would cost more than the rest of the tile.
                int offset = w / 2 + (x - y) / 2, line = (x + y) / 2, column;
                if ((uint)offset < (uint)w && line >= 0 && line <= lastLine) column = offset;
                else
                {
                    var p = Projected(w, x, y);
                    column = p % w;
                    line = p / w;
                }
                if (column < 0 || column >= w) continue;
                // Tiles with x + y of at most 1 fall one row past the texture's top: they take the top row.
                var row = Math.Clamp(h - line, 0, h - 1);
                dominionWork[row * w + column] = c32;
            }
        }
        texture.SetPixels32(dominionWork);
        texture.Apply();
    }

    private static int Projected(int w, int x, int y) => w / 2 + (x - y) / 2 + w * ((x + y) / 2);

    /// <summary>The pixel of tile (x, y), the row counted from the texture's first row without the flip.</summary>
    public void convertServerPos2RT(int w, int h, int x, int y, out int px, out int py)
    {
        var p = Projected(w, x, y);
        px = p % w;
        py = p / w;
    }
}
