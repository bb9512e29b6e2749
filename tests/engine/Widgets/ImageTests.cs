/*
 * Checks the triangles and colours an Image produces, without rendering anything. Tests set up an
 * image in a fresh UiFixture, call PopulateMesh into a list and measure the result: its area
 * through the Area helper, its outermost or distinct positions, and its texture coordinates. The
 * remaining tests read back clamped properties and the opacity that canvas groups pass down.
 */
using System.Numerics;

namespace Engine.Tests;

public class ImageTests
{
    /// <summary>
    /// Adds up half the absolute cross product of two edges for each run of three vertices. Taking
    /// the absolute value makes winding irrelevant, but overlapping triangles count twice. The list
    /// length must be a multiple of 3, or the indexer throws.
    /// </summary>
    private static float Area(List<UiVertex> tris)
    {
        var a = 0f;
        for (var i = 0; i < tris.Count; i += 3)
        {
            var p = tris[i].Position; var q = tris[i + 1].Position; var r = tris[i + 2].Position;
            a += MathF.Abs((q.X - p.X) * (r.Y - p.Y) - (r.X - p.X) * (q.Y - p.Y)) / 2;
        }
        return a;
    }

    [Theory]
    [InlineData(0.42f, 0.42f)]
    [InlineData(-1f, 0f)]
    [InlineData(2f, 1f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 1f)]
    public void FillAmountIsClampedAndNaNIsZero(float set, float read)
    {
        var ui = new UiFixture();
        var img = ui.Rect("Bar", 0, 0, 200, 20).AddComponent<Image>();
        img.FillAmount = set;
        Assert.Equal(read, img.FillAmount);
    }

    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.42f)]
    [InlineData(FillMethod.Horizontal, 1, 0.42f)]
    [InlineData(FillMethod.Vertical, 0, 0.3f)]
    [InlineData(FillMethod.Radial360, 0, 0.25f)]
    [InlineData(FillMethod.Radial360, 2, 0.75f)]
    [InlineData(FillMethod.Radial180, 1, 0.5f)]
    [InlineData(FillMethod.Radial90, 3, 1f)]
    public void AFilledImageCoversItsFillAmountOfTheRect(FillMethod method, int origin, float amount)
    {
        var ui = new UiFixture();
        var img = ui.Rect("Fill", 0, 0, 200, 200).AddComponent<Image>();
        img.Type = ImageType.Filled;
        img.FillMethod = method;
        img.FillOrigin = origin;
        img.FillAmount = amount;
        var tris = new List<UiVertex>();
        img.PopulateMesh(tris);
        // Area is the one measure that fits bars and pies alike: 0.42 of a 200 by 200 rect must
        // cover 16800 square units, whichever edge or corner the fill starts from.
        Assert.Equal(200 * 200 * amount, Area(tris), 0);
    }

    [Fact]
    public void AHorizontalBarEndsAtItsFillEdgeWithMatchingTextureCoordinates()
    {
        var ui = new UiFixture();
        var img = ui.Rect("Bar", 0, 0, 200, 20).AddComponent<Image>();
        img.Type = ImageType.Filled;
        img.FillMethod = FillMethod.Horizontal;
        img.FillAmount = 0.42f;
        var tris = new List<UiVertex>();
        img.PopulateMesh(tris);
        // The bar starts at x = -100 and 0.42 of its 200 units is 84, so it ends at -16. U stops
        // at 0.42 too: the texture is cut off there, not squeezed into the shorter bar.
        Assert.Equal(-100 + 84, tris.Max(v => v.Position.X), 3);
        Assert.Equal(0.42f, tris.Max(v => v.Uv.X), 4);
        img.FillAmount = 0;
        // Emptied first so that vertices from the earlier call can't hide what a zero fill
        // produces.
        tris.Clear();
        img.PopulateMesh(tris);
        Assert.Empty(tris);
    }

    [Fact]
    public void ASlicedImageKeepsItsBordersAndStretchesItsCentre()
    {
        var ui = new UiFixture();
        var tex = new Texture2D(30, 30);
        // All four borders are 10 of the texture's 30 pixels, which puts the cuts at one third and
        // two thirds in texture coordinates.
        var sprite = new Sprite("panel", tex, new Rect(0, 0, 30, 30), new Vector2(0.5f, 0.5f), new Vector4(10, 10, 10, 10));
        var img = ui.Rect("Panel", 0, 0, 300, 100).AddComponent<Image>();
        img.Sprite = sprite;
        img.Type = ImageType.Sliced;
        var tris = new List<UiVertex>();
        img.PopulateMesh(tris);
        // Nine patches of two triangles, six vertices each, give 54.
        Assert.Equal(9 * 6, tris.Count);
        // Distinct compares floats exactly, so neighbouring patches must use identical edge
        // values; a tiny mismatch would add a fifth entry. Corners stay 10 units wide while the
        // centre stretches to 280.
        var xs = tris.Select(v => v.Position.X).Distinct().OrderBy(x => x).ToArray();
        Assert.Equal([-150f, -140f, 140f, 150f], xs);
        var us = tris.Select(v => v.Uv.X).Distinct().OrderBy(u => u).ToArray();
        Assert.Equal(new[] { 0f, 1 / 3f, 2 / 3f, 1f }, us, (a, b) => MathF.Abs(a - b) < 1e-5f);
        Assert.Equal(300 * 100, Area(tris), 1);
    }

    [Fact]
    public void ACanvasGroupFadesEveryGraphicBelowIt()
    {
        var ui = new UiFixture();
        var panel = ui.Rect("Panel", 0, 0, 100, 100);
        var group = panel.AddComponent<CanvasGroup>();
        var inner = ui.Rect("Inner", 0, 0, 50, 50, panel.Transform);
        var nested = inner.AddComponent<CanvasGroup>();
        var img = inner.AddComponent<Image>();
        group.Alpha = 0.5f;
        nested.Alpha = 0.5f;
        // Nested groups multiply, 0.5 × 0.5 = 0.25. Ignoring the parents leaves the group's own
        // 0.5. Both numbers are exact in binary, so no tolerance is needed.
        Assert.Equal(0.25f, img.DrawColor.A);
        nested.IgnoreParentGroups = true;
        Assert.Equal(0.5f, img.DrawColor.A);
        group.Alpha = float.NaN;
        Assert.Equal(0f, group.Alpha);
    }
}
