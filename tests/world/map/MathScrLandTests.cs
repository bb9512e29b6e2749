/*
 * Covers the division of the 512 by 512 tile grid into lands, diamonds of radius 6 around their
 * centres. Land (lx, ly) has its centre at (7 × lx + 1, 7 × ly + 1); lx and ly share a parity, as
 * do x and y of the positions in it. The tests check the centres, then the list of a land's
 * positions and its order, then that the lands together cover the grid without overlap, and
 * finally the lookup from a position to its land.
 */
using System.Numerics;

public class MathScrLandTests
{
    [Theory]
    [InlineData(1, 1, true)]
    [InlineData(8, 8, true)]
    [InlineData(15, 1, true)]
    [InlineData(8, 1, false)]   // mixed parity
    [InlineData(2, 2, false)]
    public void CheckLandPos_FindsCentres(int x, int y, bool centre)
    {
        Assert.Equal(centre, MathScr.CheckLandPos(x, y));
    }

    [Fact]
    public void CornerLand_ListsOnlyPositionsInsideTheGrid()
    {
        var list = MathScr.ParseLandPosToMapPos(0, 0);
        Vector2[] expected =
        {
            new(1, 1), new(3, 1), new(5, 1), new(7, 1),
            new(2, 2), new(4, 2), new(6, 2),
            new(1, 3), new(3, 3), new(5, 3),
            new(2, 4), new(4, 4),
            new(1, 5), new(3, 5),
            new(2, 6),
            new(1, 7),
        };
        // The centre is (1, 1). (0, 2) would be near enough and of equal parity, but positions
        // start at 1.
        Assert.Equal(expected, list);
    }

    [Fact]
    public void NegativeLand_GivesNothing()
    {
        Assert.Null(MathScr.ParseLandPosToMapPos(-1, 0));
        Assert.Null(MathScr.ParseLandPosToMapPos(0, -1));
    }

    [Fact]
    public void InnerLand_IsTheDiamondOfRadiusSixInListOrder()
    {
        var list = MathScr.ParseLandPosToMapPos(2, 2)!;
        MathScr.GetMapPosByLandPos(2, 2, out var cx, out var cy);
        Assert.Equal((15, 15), (cx, cy));
        Assert.Equal(49, list.Count);
        Assert.Equal(49, list.Distinct().Count());
        Assert.All(list, p => Assert.True(Math.Abs(p.X - cx) + Math.Abs(p.Y - cy) <= 6 && (int)p.X % 2 == (int)p.Y % 2, $"{p}"));
        Assert.Equal(Enumerable.Range(0, 7).Select(i => new Vector2(9 + 2 * i, 15)), list.Take(7));
        // Then, column by column, one row down followed by one row up.
        Assert.Equal(new[] { new Vector2(10, 16), new Vector2(10, 14), new Vector2(12, 16), new Vector2(12, 14) }, list.Skip(7).Take(4));
    }

    [Fact]
    public void Lands_TileTheSameParityPositionsOnce()
    {
        var seen = new Dictionary<Vector2, int>();
        // 73 is the last land needed: its centre 7 × 73 + 1 = 512 is off the grid, but its diamond
        // reaches back to 506.
        for (var ly = 0; ly <= 73; ly++)
            for (var lx = ly & 1; lx <= 73; lx += 2)
                foreach (var p in MathScr.ParseLandPosToMapPos(lx, ly)!)
                    seen[p] = seen.GetValueOrDefault(p) + 1;
        Assert.All(seen, kv => Assert.Equal(1, kv.Value));
        for (var y = 1; y < 512; y++)
            for (var x = 2 - (y & 1); x < 512; x += 2)
                if (!seen.ContainsKey(new Vector2(x, y))) Assert.Fail($"({x}, {y}) is in no land");
    }

    [Theory]
    [InlineData(8, 8, true, 1, 1)]     // a centre
    [InlineData(8, 1, false, -1, -1)]  // mixed parity
    [InlineData(3, 1, true, 0, 0)]
    [InlineData(3, 9, true, 1, 1)]     // b mod 7 = 1: only row 8 is a candidate
    [InlineData(10, 2, false, -1, -1)] // a mod 7 = 1 skips column 15, whose land holds it
    [InlineData(20, 18, true, 3, 3)]
    public void MapPosToLandPos_AsWritten(int x, int y, bool found, int lx, int ly)
    {
        // (20, 18) lies 2 + 4 = 6 from the centre (22, 22), just inside land (3, 3); a failed
        // lookup gives −1 twice.
        Assert.Equal(found, MathScr.ParseMapPosToLandPos(x, y, out var gx, out var gy));
        Assert.Equal((lx, ly), (gx, gy));
    }
}
