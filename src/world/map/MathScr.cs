using System.Numerics;
using Engine;

/// <summary>
/// The shared map mathematics of the world map, marches, battles, city and UI: conversions between the
/// staggered 512 × 512 grid, the map plane and screen-sized areas (this file), lands, directions, quad tests,
/// corner-index records, texts, numbers, scene paths and the animation-state tables (the other parts).
/// Floats become integers by truncation toward zero; a zero divisor gives 0, never an exception.
/// Also a component type; an instance has no behaviour.
/// </summary>
public partial class MathScr : Component
{
    internal const int AreaWidth = 720;
    internal const int AreaHeight = 1280;

    /// <summary>Integer quotient truncated toward zero; 0 for a zero divisor.</summary>
    internal static int Div(int a, int b) => b switch { 0 => 0, -1 => unchecked(-a), _ => a / b };

    /// <summary>Remainder with the sign of the dividend; the dividend itself for a zero divisor.</summary>
    internal static int Mod(int a, int b) => b switch { 0 => a, -1 => 0, _ => a % b };

    /// <summary>trunc(a / b), 0 for a zero divisor.</summary>
    internal static int TruncDiv(float a, float b) => b == 0 ? 0 : (int)(a / b);

    private static int Clamp(int value, int min, int max) => value < min ? min : value > max ? max : value;

    /// <summary>Centre of map position (x, y) on the map plane, at the depth of placed objects.</summary>
    public static Vector3 CacluateVectorByBuild(int x, int y) => new(128f * x + 64f, -64f * y - 64f, -10f);

    /// <summary>
    /// The map position owning a map-plane point: each position owns the w × h rectangle reaching right and down
    /// from its centre; a rectangle of mixed parity belongs to the position one row further down.
    /// </summary>
    public static void CacluateBuildPos(Vector3 p, float w, float h, out int x, out int y)
    {
        x = TruncDiv(p.X - 64f, w);
        y = -TruncDiv(p.Y + 64f, h);
        if (y % 2 != x % 2) y += 1;
    }

    /// <summary>The map position of a tile of the background tile map (half-size staggered tiles), or (−1, −1).</summary>
    public static void CacluateBuildPosByTitlePos(int x, int y, out int rx, out int ry)
    {
        rx = -1;
        ry = -1;
        if (x < 0 || y < 0) return;
        switch (y % 4)
        {
            case 0:
            case 2:
                rx = x;
                var odd = x % 2 == 1;
                ry = (odd && y % 4 == 2) || (!odd && y % 4 == 0) ? y / 2 : (y - 2) / 2;
                break;
            case 1:
                rx = x & ~1;
                ry = (y - 1) / 2;
                break;
            default:
                ry = (y - 1) / 2;
                rx = x % 2 == 1 ? x : x >= 2 ? x - 1 : -1;
                break;
        }
    }

    /// <summary>The area (720 × 1280 units, rows downward) of a map-plane point relative to an origin.</summary>
    public static void GetMapArrayPos(Vector3 p, Vector3 o, out int x, out int y)
    {
        x = Div((int)(p.X - o.X), AreaWidth);
        y = Div(-(int)(p.Y - o.Y), AreaHeight);
    }

    public static void GetMapArrayPos(int x, int y, int width, int height, out int ax, out int ay)
    {
        ax = Div(x, width);
        ay = Div(y, height);
    }

    /// <summary>The index of (x, y), clamped into a W × H grid: the tile key when W = H = 512.</summary>
    public static int CoverArrayPosToPos(int W, int H, int x, int y) => Clamp(x, 0, W - 1) + Clamp(y, 0, H - 1) * W;

    /// <summary>The staggered position of index p: columns two apart, odd rows shifted by one; clamped above only.</summary>
    public static void CoverPosToArrayPos(int W, int H, int p, out int x, out int y)
    {
        var row = Div(p, W);
        x = Math.Min(2 * Mod(p, W) + (row & 1), W - 1);
        y = Math.Min(row, H - 1);
    }

    /// <summary>The cell of a point in an area of size s centred on the origin, rows downward.</summary>
    public static void GetArrayPos(Vector3 p, Vector2 s, float w, float h, out int x, out int y)
    {
        x = TruncDiv(p.X + s.X * 0.5f, w);
        y = TruncDiv(s.Y * 0.5f - p.Y, h);
    }

    /// <summary>The point of cell i of a staggered block of n columns (the row count is not needed).</summary>
    public static Vector3 CaculateVector(int i, int n, int m, float w, float h, Vector3 o)
    {
        var r = Div(i, n);
        var c = Mod(i, n);
        return new Vector3(o.X + 2f * c * w + (r % 2 != 0 ? w : 2f * w), o.Y - (2 + r) * h, -10f);
    }

    public static Vector3 CacluateVectorByLand(int x, int y, float w, float h, Vector3 o) => new(o.X + x * w, o.Y - y * h, -10f);

    public static void CacluateLandMapPos(Vector3 p, Vector2 o, float w, float h, out int x, out int y)
    {
        x = TruncDiv(p.X - o.X, w);
        y = -TruncDiv(p.Y - o.Y, h);
    }

    /// <summary>Cell of a point relative to a reference point; x is negated, y is not (the callers rely on it).</summary>
    public static void CacluateBuildPosByWorldPos(Vector3 p, Vector3 r, Vector3 origin, float w, float h, out int x, out int y)
    {
        x = -TruncDiv(p.X - r.X, w);
        y = TruncDiv(p.Y - r.Y, h);
    }

    /// <summary>
    /// The neighbouring child cell of cell p in a staggered block of n columns and m rows, placed against the
    /// corners P0..P3 of the cell; false (point zero, index −1) at the block's edges.
    /// </summary>
    public static bool GetBuildPos(float cw, float ch, int p, int n, int m, Vector3 o, Vector3[] corners, out Vector3 point, out int index)
    {
        point = Vector3.Zero;
        index = -1;
        var r = Div(p, n);
        var c = Mod(p, n);
        var cOdd = c % 2 != 0;
        Vector3 result;
        int resultIndex;
        if (r % 2 == 0)
        {
            if (c == n - 1 || r == m - 1) return false;
            var r4 = r % 4;
            if (cOdd && r == 0) return false;
            if (cOdd ? r4 == 0 : r4 == 2) (result, resultIndex) = (corners[2] + new Vector3(0, ch, 0), p - 2 * n);
            else if (cOdd ? r4 == 2 : (r4 == 0 && r != m - 2)) (result, resultIndex) = (corners[0] - new Vector3(0, ch, 0), p);
            else return false;
        }
        else if (r % 4 == 1)
        {
            if (r == m - 1) return false;
            if (cOdd) (result, resultIndex) = (corners[3] - new Vector3(cw, 0, 0), p - n - 1);
            else (result, resultIndex) = (corners[1] + new Vector3(cw, 0, 0), p - n);
        }
        else if (r % 4 == 3)
        {
            if (c == 0) return false;
            if (cOdd) (result, resultIndex) = (corners[1] + new Vector3(cw, 0, 0), p - n);
            else (result, resultIndex) = (corners[3] - new Vector3(cw, 0, 0), p - n - 1);
        }
        else return false;

        point = new Vector3(result.X + o.X, result.Y + o.Y, result.Z);
        index = resultIndex;
        return true;
    }
}
