/*
 * Checks the conversions between world points, staggered tile coordinates, flat indices and
 * coarser cells. World y falls as rows grow, and a world tile has x and y of the same parity, so
 * the exhaustive loops start each row at y & 1 and step by 2. Those loops call Assert.Fail with
 * the failing pair instead of asserting on every tile. The tables hold the edges in place:
 * truncation toward zero, clamping, zero divisors and mixed parity.
 */
using System.Numerics;

public class MathScrGridTests
{
    [Theory]
    [InlineData(0, 0, 64, -64)]
    [InlineData(511, 511, 65472, -32768)]
    [InlineData(3, 1, 448, -128)]
    public void VectorByBuild_PlacesTheTileCentre(int x, int y, float px, float py)
    {
        // The centre lies at 64 + 128 × column and −64 × (row + 1), so (3, 1) gives 448 and −128;
        // z is −10.
        Assert.Equal(new Vector3(px, py, -10), MathScr.CacluateVectorByBuild(x, y));
    }

    [Fact]
    public void BuildPos_RoundTripsEverySameParityTile()
    {
        for (var y = 0; y < 512; y++)
            for (var x = y & 1; x < 512; x += 2)
            {
                MathScr.CacluateBuildPos(MathScr.CacluateVectorByBuild(x, y), 128, 64, out var bx, out var by);
                if (bx != x || by != y) Assert.Fail($"({x}, {y}) came back as ({bx}, {by})");
            }
    }

    [Theory]
    [InlineData(0, -40, 2, 2)]      // 40 below the centre: still the tile
    [InlineData(127, -63, 2, 2)]    // the far corner of the owned rectangle
    [InlineData(138, -10, 3, 3)]    // a mixed-parity rectangle belongs to the row below
    [InlineData(-120, 202, 1, 0)]   // row −1 has remainder −1, which differs from 1
    [InlineData(-310, 128, 0, 0)]   // left of tile 0's centre: truncation toward zero
    public void BuildPos_OwnsTheRectangleRightAndDown(float dx, float dy, int x, int y)
    {
        var p = MathScr.CacluateVectorByBuild(2, 2) + new Vector3(dx, dy, 0);
        // Worked for (138, −10): the point is (458, −202). Column (458 − 64) / 128 truncates to 3,
        // and row 202 / 64 truncates to 3, less 1 is 2; 3 and 2 differ in parity, so the row
        // becomes 3.
        MathScr.CacluateBuildPos(p, 128, 64, out var bx, out var by);
        Assert.Equal((x, y), (bx, by));
    }

    [Fact]
    public void BuildPos_ZeroCellGivesZero()
    {
        MathScr.CacluateBuildPos(new Vector3(500, -500, 0), 0, 0, out var x, out var y);
        Assert.Equal((0, 0), (x, y));
    }

    [Theory]
    [InlineData(-1, 4, -1, -1)]
    [InlineData(3, -1, -1, -1)]
    [InlineData(0, 3, -1, 1)]
    [InlineData(5, 0, 5, -1)]
    [InlineData(4, 0, 4, 0)]
    [InlineData(1, 2, 1, 1)]
    [InlineData(2, 2, 2, 0)]
    [InlineData(3, 5, 2, 2)]
    [InlineData(4, 7, 3, 3)]
    [InlineData(5, 7, 5, 3)]
    public void BuildPosByTitlePos_Table(int tx, int ty, int x, int y)
    {
        // An odd ty = 2y + 1 belongs to row y, in column tx or tx − 1, whichever shares y's
        // parity: (3, 5) has y = 2, so x = 2. The same rule can step off the grid, as (0, 3) gives
        // (−1, 1), whereas a negative input gives −1 twice.
        MathScr.CacluateBuildPosByTitlePos(tx, ty, out var rx, out var ry);
        Assert.Equal((x, y), (rx, ry));
    }

    [Fact]
    public void BuildPosByTitlePos_FourBackgroundTilesOfEachWorldTile()
    {
        for (var y = 0; y < 512; y++)
            for (var x = y & 1; x < 512; x += 2)
                foreach (var (tx, ty) in new[] { (x, 2 * y), (x, 2 * y + 1), (x + 1, 2 * y + 1), (x, 2 * y + 2) })
                {
                    MathScr.CacluateBuildPosByTitlePos(tx, ty, out var rx, out var ry);
                    if (rx != x || ry != y) Assert.Fail($"tile ({tx}, {ty}) gave ({rx}, {ry}), not ({x}, {y})");
                }
    }

    [Theory]
    [InlineData(719, -1279, 0, 0, 0, 0)]
    [InlineData(720, -1280, 0, 0, 1, 1)]
    [InlineData(1500, -2600, 60, -40, 2, 2)]
    [InlineData(-10, 10, 0, 0, 0, 0)]
    public void MapArrayPos_PointForm(float px, float py, float ox, float oy, int ax, int ay)
    {
        // Cells measure 720 by 1280 from the origin: (1500 − 60) / 720 and (−2600 + 40) / −1280
        // are both exactly 2, which already counts as cell 2.
        MathScr.GetMapArrayPos(new Vector3(px, py, -10), new Vector3(ox, oy, 0), out var x, out var y);
        Assert.Equal((ax, ay), (x, y));
    }

    [Theory]
    [InlineData(10, 7, 3, 2, 3, 3)]
    [InlineData(-7, 7, 2, 0, -3, 0)]
    public void MapArrayPos_IntegerForm(int px, int py, int w, int h, int ax, int ay)
    {
        // A zero size zeroes its own axis alone, and −7 / 2 truncates to −3, so negative cells are
        // not clamped.
        MathScr.GetMapArrayPos(px, py, w, h, out var x, out var y);
        Assert.Equal((ax, ay), (x, y));
    }

    [Theory]
    [InlineData(512, 512, 600, -3, 511)]
    [InlineData(512, 512, 3, 2, 1027)]
    [InlineData(512, 512, -1, 700, 511 * 512)]
    public void CoverArrayPosToPos_ClampsIntoTheGrid(int w, int h, int x, int y, int key)
    {
        // Each coordinate is clamped before the key y × w + x is formed: (600, −3) becomes (511,
        // 0), key 511.
        Assert.Equal(key, MathScr.CoverArrayPosToPos(w, h, x, y));
    }

    [Theory]
    [InlineData(512, 512, 513, 3, 1)]
    [InlineData(512, 512, 511, 511, 0)]
    [InlineData(512, 512, 512 * 600 + 300, 511, 511)]
    [InlineData(0, 4, 5, -1, 0)]
    public void CoverPosToArrayPos_StaggersOddRows(int w, int h, int p, int x, int y)
    {
        // Not the inverse of CoverArrayPosToPos: the column is doubled and an odd row adds one.
        // 513 is row 1, column 1, hence x = 2 × 1 + 1 = 3. Results are clamped to the grid, and a
        // zero width leaves x at −1.
        MathScr.CoverPosToArrayPos(w, h, p, out var ax, out var ay);
        Assert.Equal((x, y), (ax, ay));
    }

    [Fact]
    public void ArrayPos_CellOfACentredArea()
    {
        // Distances count from the left and top edges of the centred area: 360 / 128 truncates to
        // 2 and 640 / 64 is 10.
        MathScr.GetArrayPos(new Vector3(0, 0, 0), new Vector2(720, 1280), 128, 64, out var x, out var y);
        Assert.Equal((2, 10), (x, y));
        MathScr.GetArrayPos(new Vector3(-360, 640, 0), new Vector2(720, 1280), 0, 64, out x, out y);
        Assert.Equal((0, 0), (x, y));
    }

    [Theory]
    [InlineData(0, 4, 20, -20)]
    [InlineData(4, 4, 10, -30)]
    [InlineData(5, 4, 30, -30)]
    [InlineData(3, 0, 80, -20)]
    public void CaculateVector_StaggeredCells(int i, int n, float x, float y)
    {
        var o = new Vector3(100, 200, 5);
        // With n = 4, cell 5 is column 1 of row 1: x = 10 + 20 × 1 = 30 and y = −10 × (1 + 2) =
        // −30; even rows start at 20. Subtracting o without its z shows that the result's z is
        // −10, not 5.
        Assert.Equal(new Vector3(x, y, -10), MathScr.CaculateVector(i, n, 99, 10, 10, o) - new Vector3(o.X, o.Y, 0));
    }

    [Fact]
    public void LandVectorsAndCells()
    {
        var o = new Vector3(100, -50, 3);
        Assert.Equal(new Vector3(130, -90, -10), MathScr.CacluateVectorByLand(3, 4, 10, 10, o));
        MathScr.CacluateLandMapPos(new Vector3(135, -95, 0), new Vector2(100, -50), 10, 10, out var lx, out var ly);
        Assert.Equal((3, 4), (lx, ly));
        // The two axes subtract in opposite order: (100 − 300) / 100 and (−200 + 100) / 50 both
        // give −2.
        MathScr.CacluateBuildPosByWorldPos(new Vector3(300, -200, 0), new Vector3(100, -100, 0), Vector3.Zero, 100, 50, out var bx, out var by);
        Assert.Equal((-2, -2), (bx, by));
    }

    private static readonly Vector3[] Corners = { new(0, 10, 1), new(-20, 0, 1), new(0, -10, 1), new(20, 0, 1) };

    // n = 4 columns, m = 8 rows; expected point as (corner, dx, dy), or no corner for false.
    [Theory]
    [InlineData(0, 0, 0, -5, 0)]     // r 0, c even: P0 − (0, ch)
    [InlineData(1, -1, 0, 0, -1)]    // r 0, c odd
    [InlineData(3, -1, 0, 0, -1)]    // last column
    [InlineData(8, 2, 0, 5, 0)]      // r 2, c even: P2 + (0, ch), p − 2n
    [InlineData(9, 0, 0, -5, 9)]     // r 2, c odd: P0 − (0, ch), p
    [InlineData(17, 2, 0, 5, 9)]     // r 4, c odd: P2 + (0, ch), p − 2n
    [InlineData(5, 3, -3, 0, 0)]     // r 1, c odd: P3 − (cw, 0), p − n − 1
    [InlineData(4, 1, 3, 0, 0)]      // r 1, c even: P1 + (cw, 0), p − n
    [InlineData(12, -1, 0, 0, -1)]   // r 3, c 0
    [InlineData(13, 1, 3, 0, 9)]     // r 3, c odd: P1 + (cw, 0), p − n
    [InlineData(14, 3, -3, 0, 9)]    // r 3, c even: P3 − (cw, 0), p − n − 1
    [InlineData(24, 2, 0, 5, 16)]    // r 6 = m − 2, but r mod 4 = 2: still a cell
    public void BuildPos_NeighbouringChildCell(int p, int corner, float dx, float dy, int index)
    {
        // The z of 77 must not reach the point, which keeps the corner's z of 1; the cell sizes 3
        // and 5 differ so that swapped axes would show.
        var offset = new Vector3(1000, 2000, 77);
        var ok = MathScr.GetBuildPos(3, 5, p, 4, 8, offset, Corners, out var point, out var got);
        Assert.Equal(corner >= 0, ok);
        Assert.Equal(index, got);
        var expected = corner >= 0 ? Corners[corner] + new Vector3(dx + 1000, dy + 2000, 0) : Vector3.Zero;
        Assert.Equal(expected, point);
    }

    [Theory]
    [InlineData(16, 6)]   // r 4 = m − 2 with r mod 4 = 0
    [InlineData(16, 5)]   // r 4 = m − 1
    [InlineData(21, 6)]   // r 5 = m − 1 with r mod 4 = 1
    public void BuildPos_RefusedAtTheLastRows(int p, int m)
    {
        Assert.False(MathScr.GetBuildPos(3, 5, p, 4, m, Vector3.Zero, Corners, out var point, out var index));
        Assert.Equal((Vector3.Zero, -1), (point, index));
    }
}
