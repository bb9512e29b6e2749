using System.Numerics;

public class MathScrQuadTests
{
    // A diamond: top, right, bottom, left.
    private static readonly Vector2[] Diamond = { new(0, 10), new(20, 0), new(0, -10), new(-20, 0) };
    private static readonly Vector2[] Square = { new(0, 0), new(10, 0), new(10, 10), new(0, 10) };

    [Theory]
    [InlineData(0, 0, 10, 10, 0, 10, 10, 0, true, 5, 5)]      // an X
    [InlineData(0, 0, 10, 0, 5, 0, 5, 10, true, 5, 0)]        // touching at an end point
    [InlineData(0, 0, 10, 0, 0, 1, 10, 1, false, 0, 0)]       // parallel
    [InlineData(0, 0, 4, 4, 0, 10, 10, 0, false, 0, 0)]       // would meet beyond b
    public void Segments(float ax, float ay, float bx, float by, float cx, float cy, float dx, float dy, bool meet, float x, float y)
    {
        Assert.Equal(meet, MathScr.IsInRect(new(ax, ay), new(bx, by), new(cx, cy), new(dx, dy), out var cross));
        Assert.Equal(new Vector3(x, y, 0), cross);
    }

    [Theory]
    [InlineData(0, 5, 100, true)]
    [InlineData(-9, -4, 100, true)]
    [InlineData(0, 0, 100, false)]    // level with the left and right corners: four crossings
    [InlineData(0, 10, 100, false)]   // level with the top corner: both crossings at one x
    [InlineData(30, 5, 100, false)]
    [InlineData(0, 5, 5, false)]      // the probe does not reach the edges
    public void Quad_Diamond(float x, float y, float h, bool inside)
    {
        Assert.Equal(inside, MathScr.IsInRect(Diamond, new Vector2(x, y), h));
        var corners3 = Diamond.Select(c => new Vector3(c, 50)).ToArray();
        Assert.Equal(inside, MathScr.IsInRect(corners3, new Vector3(x, y, -7), h));
    }

    [Theory]
    [InlineData(5, 5, true)]
    [InlineData(0, 5, false)]   // on an edge: strict
    [InlineData(11, 5, false)]
    public void Quad_SquareIgnoresParallelEdges(float x, float y, bool inside)
    {
        Assert.Equal(inside, MathScr.IsInRect(Square, new Vector2(x, y), 800));
    }

    [Fact]
    public void CrossPt_CountsEdgeCrossings()
    {
        Assert.Equal(2, MathScr.GetCrossPt(Square, new Vector2(-5, 5), new Vector2(15, 5), out var points));
        Assert.Equal(new[] { new Vector3(10, 5, 0), new Vector3(0, 5, 0) }, points);

        Assert.Equal(1, MathScr.GetCrossPt(Square, new Vector2(5, 5), new Vector2(5, 15), out points));
        Assert.Equal(new[] { new Vector3(5, 10, 0), Vector3.Zero }, points);

        Assert.Equal(0, MathScr.GetCrossPt(Square, new Vector2(20, 20), new Vector2(30, 20), out points));
        Assert.Equal(2, points.Length);

        // Through two opposite corners: each corner crosses two edges, so the third crossing gives 0.
        Assert.Equal(0, MathScr.GetCrossPt(Square, new Vector2(-5, -5), new Vector2(15, 15), out _));
    }
}
