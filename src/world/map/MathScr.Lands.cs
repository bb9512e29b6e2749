using System.Numerics;

/// <summary>Lands: territories of 49 map positions, the diamond of Manhattan radius 6 around (7 · lx + 1, 7 · ly + 1).</summary>
public partial class MathScr
{
    private const int LandPitch = 7;
    private const int LandRadius = 6;
    private const int GridSize = 512;

    /// <summary>True for a land centre: x mod 7 = 1, y mod 7 = 1 and equal parity.</summary>
    public static bool CheckLandPos(int x, int y) => x % LandPitch == 1 && y % LandPitch == 1 && x % 2 == y % 2;

    public static void GetMapPosByLandPos(int lx, int ly, out int x, out int y)
    {
        x = LandPitch * lx + 1;
        y = LandPitch * ly + 1;
    }

    /// <summary>
    /// The positions of land (lx, ly): the centre row from left to right, then for each distance i the position
    /// i rows down followed by the one i rows up, column by column. The bounds are tested on the column and row
    /// before the +1 shift, so only coordinates 1..512 are listed. Null for a negative land.
    /// </summary>
    public static List<Vector2>? ParseLandPosToMapPos(int lx, int ly)
    {
        if (lx < 0 || ly < 0) return null;
        var list = new List<Vector2>(49);
        for (var i = 0; i <= LandRadius; i++)
        {
            for (var c = LandPitch * lx - LandRadius + i; c <= LandPitch * lx + LandRadius - i; c += 2)
            {
                if (!InGrid(c)) continue;
                if (InGrid(LandPitch * ly + i)) list.Add(new Vector2(c + 1, LandPitch * ly + 1 + i));
                if (i > 0 && InGrid(LandPitch * ly - i)) list.Add(new Vector2(c + 1, LandPitch * ly + 1 - i));
            }
        }
        return list;
    }

    private static bool InGrid(int v) => v >= 0 && v < GridSize;

    /// <summary>
    /// The land holding map position (x, y), found among the up to four candidate centres around it; false with
    /// (−1, −1) for a mixed-parity position or when no candidate lies at distance 2, 4 or 6.
    /// </summary>
    public static bool ParseMapPosToLandPos(int x, int y, out int lx, out int ly)
    {
        lx = -1;
        ly = -1;
        if (x % 2 != y % 2) return false;
        if (x % LandPitch == 1 && y % LandPitch == 1)
        {
            lx = x / LandPitch;
            ly = y / LandPitch;
            return true;
        }
        var a = x / LandPitch;
        var b = y / LandPitch;
        var columns = a % LandPitch == 1 ? 1 : 2;
        var rows = b % LandPitch == 1 ? 1 : 2;
        for (var i = 0; i < columns; i++)
        {
            var cx = LandPitch * a + 1 + LandPitch * i;
            for (var j = 0; j < rows; j++)
            {
                var cy = LandPitch * b + 1 + LandPitch * j;
                var d = Math.Abs(x - cx) + Math.Abs(y - cy);
                if (d != 2 && d != 4 && d != 6) continue;
                lx = cx / LandPitch;
                ly = cy / LandPitch;
                return true;
            }
        }
        return false;
    }
}
