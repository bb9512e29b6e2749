/*
 * Checks the mesh, markers and debug lines of PlaneRender, the texture offsets written by testmask
 * and test, and the button lookup of TestBtn. The Grid helper configures a PlaneRender on an
 * inactive object and then activates it, so the mesh is built from the given scale and UVs. The
 * tests compare that mesh with the markers under the tagged player object and with the lines drawn
 * in a frame. The mask test makes its own fixture because it varies the time step.
 */
using System.Numerics;
using Engine;
using Quillbase;
using TestSupport;

namespace Devtools.Tests;

/// <summary>The grid-mesh prototype, the texture-offset test components and the button finder.</summary>
public sealed class ToolTests : IDisposable
{
    private readonly SystemFixture f = new("tools");

    public void Dispose() => f.Dispose();

    private (PlaneRender Grid, Transform Player) Grid(float scale)
    {
        // The markers become children of the object with this tag, so it is made before the grid
        // is activated.
        var player = new GameObject(f.World, "player") { Tag = PlaneRender.MarkerParentTag };
        var go = new GameObject(f.World, "grid");
        go.SetActive(false);
        var grid = go.AddComponent<PlaneRender>();
        grid.fScale = scale;
        // One entry for each of a tile's six vertices, repeated for every tile: Uv[4] and Uv[1294]
        // agree because 1294 = 215 * 6 + 4.
        grid.vUV = [new(0, 1), new(0, 0), new(0.5f, 0.5f), new(0, 1), new(1, 0.5f), new(0, 0)];
        go.SetActive(true);
        return (grid, player.Transform);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    public void TheGridHasThirtySixRowsOfSixSplitDiamondsWithAMarkerPerVertex(float s)
    {
        var (grid, player) = Grid(s);
        var mesh = grid.Built!;
        // 36 rows of 6 tiles with 6 vertices each make 1296 vertices, and a third of that, 432,
        // triangles.
        Assert.Equal(1296, mesh.VertexCount);
        Assert.Equal(432, mesh.Triangles.Length / 3);
        // The indices simply count up, so no vertex is shared, and vertex i, index i and marker i
        // belong together.
        Assert.Equal(Enumerable.Range(0, 1296), mesh.Triangles.ToArray());
        var v = mesh.Vertices;
        Assert.All(v.ToArray(), p => Assert.Equal(0, p.Y));
        // The first tile: its top, bottom and left corners, then the right triangle.
        Assert.Equal(new Vector3(144 * s - 360, 0, 640), v[0]);
        // The tile's bottom corner lies a full tile height below its top, 71.11 at scale 1.
        Assert.Equal(640 - v[1].Z, 640 * s / 9, 3);
        Assert.Equal(71.1f * s, v[0].Z - v[1].Z, 1);
        // Vertex 6 opens the second tile, one tile width to the right.
        Assert.Equal(144 * s, v[6].X - v[0].X, 3);
        // Odd rows are shifted left by half a tile.
        Assert.Equal(-72 * s, v[36].X - v[0].X, 3);
        // A row takes 6 * 6 = 36 vertices, so v[36] opens the second row. It lies half a tile
        // height lower, 35.56 at scale 1, which makes the diamonds interlock.
        Assert.Equal(v[0].Z - 320 * s / 9, v[36].Z, 3);
        // The third row is back at the X of the first.
        Assert.Equal(0, v[72].X - v[0].X, 3);
        Assert.Equal(new Vector2(1, 0.5f), mesh.Uv[4]);
        Assert.Equal(new Vector2(1, 0.5f), mesh.Uv[1296 - 2]);

        Assert.Equal(1296, player.ChildCount);
        Assert.Equal(Enumerable.Range(1, 1296).Select(i => i.ToString()), player.Children.Select(c => c.Name));
        // Names count from 1 but child indices from 0, so child 7 is named "8" and marks vertex 7.
        Assert.Equal(v[7], player.GetChild(7).Position);
    }

    [Fact]
    public void EveryFrameDrawsThreeLinesPerTriangleAndAResetRebuildsWithoutLeavingMarkers()
    {
        var (grid, player) = Grid(1);
        f.Frame();
        var lines = f.World.DebugLines.Lines;
        // 432 triangles with three edges each; that this equals the vertex count follows from no
        // vertex being shared.
        Assert.Equal(1296, lines.Length);
        var corners = grid.Markers.Take(3).Select(m => m.Transform.Position).ToArray();
        Assert.Equal(new DebugLine(corners[0], corners[1], PlaneRender.LineColor), lines[0]);
        Assert.Equal(new DebugLine(corners[1], corners[2], PlaneRender.LineColor), lines[1]);
        Assert.Equal(new DebugLine(corners[0], corners[2], PlaneRender.LineColor), lines[2]);

        var first = grid.Markers[0];
        grid.fScale = 2;
        // The flag is a request: a frame rebuilds the grid, destroys the old markers and sets the
        // flag back to false.
        grid.ResetPic = true;
        f.Frames(2);
        Assert.False(grid.ResetPic);
        Assert.False(first.IsAlive());
        Assert.Equal(1296, player.ChildCount);
        Assert.Equal(new Vector3(144 * 2 - 360, 0, 640), grid.Built!.Vertices[0]);
        // The count is that of one frame although several have run, so lines do not pile up from
        // frame to frame.
        Assert.Equal(1296, f.World.DebugLines.Count);

        // Called directly, ResetUV adds a second set of markers, named from 0, and leaves the
        // first set in place: 2 * 1296 = 2592.
        grid.ResetUV();
        Assert.Equal(2592, grid.Markers.Count);
        Assert.Equal("0", grid.Markers[1296].Name);
        Assert.Equal("1295", grid.Markers[^1].Name);
    }

    [Fact]
    public void AMissingMeshFilterIsAddedAndAnExistingMeshIsReused()
    {
        var go = new GameObject(f.World, "with filter");
        go.SetActive(false);
        var mesh = new Mesh();
        // The filter has its mesh before the object wakes, and the grid must fill that very
        // instance instead of replacing it.
        go.AddComponent<MeshFilter>().Mesh = mesh;
        var grid = go.AddComponent<PlaneRender>();
        go.SetActive(true);
        Assert.Same(mesh, grid.Built);
        Assert.Equal(1296, mesh.VertexCount);

        var (bare, _) = Grid(1);
        Assert.Same(bare.GetComponent<MeshFilter>()!.Mesh, bare.Built);
    }

    [Theory]
    [InlineData(1 / 30.0)]
    [InlineData(1 / 5.0)]
    [InlineData(1 / 3.0)]
    public void TheMaskOffsetStaysWithinZeroAndOneAndTurnsOnlyAtTheSnaps(double step)
    {
        using var clocked = new SystemFixture("mask", step);
        var go = new GameObject(clocked.World, "mask", rect: true);
        var image = go.AddComponent<Image>();
        var mask = go.AddComponent<testmask>();
        // The image was given no material here, so it is fetched after a frame in which the
        // component could supply one.
        clocked.Frame();
        var material = image.Material!;
        var previous = 0f;
        var rising = true;
        var turns = new List<float>();
        for (var i = 0; i < 600; i++)
        {
            clocked.Frame();
            var v = material.GetTextureOffset(testmask.OffsetName).Y;
            Assert.InRange(v, 0, 1);
            Assert.Equal(v, mask.fvalue);
            // A turn is a move against the current direction. An unchanged value is none, and
            // previous then holds the extreme that was reached.
            if (rising && v < previous || !rising && v > previous)
            {
                turns.Add(previous);
                rising = !rising;
            }
            previous = v;
        }
        // Assert.All passes on an empty list, so this makes sure that the value turned at least
        // once.
        Assert.NotEmpty(turns);
        // With large steps the value would overshoot the ends; turning at exactly 0 or 1 shows
        // that it is snapped to them first.
        Assert.All(turns, t => Assert.True(t is 0 or 1, $"turned at {t}"));
    }

    [Fact]
    public void TheCullingTestShiftsItsTextureHalfUpAndTheButtonTestFindsItsButton()
    {
        var go = new GameObject(f.World, "culling", rect: true);
        var image = go.AddComponent<Image>();
        var kept = new Material();
        image.Material = kept;
        go.AddComponent<test>();
        var bare = new GameObject(f.World, "bare", rect: true);
        var bareImage = bare.AddComponent<Image>();
        bare.AddComponent<test>();
        var button = new GameObject(f.World, "button", rect: true);
        var pressed = button.AddComponent<UIButton>();
        var finder = button.AddComponent<TestBtn>();
        f.Frame();
        // The offset must arrive in the material the image already had; the bare image below must
        // have been given one.
        Assert.Equal(new Vector2(0, 0.5f), kept.GetTextureOffset(test.OffsetName));
        Assert.Equal(new Vector2(0, 0.5f), bareImage.Material!.GetTextureOffset(test.OffsetName));
        Assert.Same(pressed, finder.Button);
    }
}
