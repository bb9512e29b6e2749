/*
 * Tests the two meshes of the land map, the taps on them, the parsing of alliance colours and the
 * painting of the dominion texture. A land cell is six vertices, and its key is the index of its
 * first vertex, so key 6 is the second cell. SetVerColAlone collects coloured keys and
 * SetMeshVerColor builds both meshes from them. The dominion tests set colours first and then
 * refresh with a list, because painting looks up a colour for each alliance. Mesh and texture
 * versions serve to prove that a failed call changed nothing.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Quillbase;

namespace WorldMap.Tests;

/// <summary>The land map's meshes, its taps, the alliance colours and the dominion minimap.</summary>
public sealed class LandMapTests : IDisposable
{
    private readonly ViewFixture f = new();
    private readonly MapManager map;
    private readonly MeshFilter colour, back;

    public LandMapTests()
    {
        f.Start();
        map = f.Map;
        colour = new GameObject(f.World, "colour").AddComponent<MeshFilter>();
        back = new GameObject(f.World, "back").AddComponent<MeshFilter>();
    }

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Texture coordinates in the vertex order of a cell: entries 0 and 3 are one corner and so are
    /// 1 and 5, just as in the mesh's vertices. The two patches take opposite quarters of the
    /// texture, so a test can tell which one a cell got.
    /// </summary>
    private static readonly Vector2[] Own = [new(0, 0), new(0.5f, 0), new(0, 0.5f), new(0, 0), new(0.5f, 0.5f), new(0.5f, 0)];
    private static readonly Vector2[] Empty = [new(0.5f, 0.5f), new(1, 0.5f), new(0.5f, 1), new(0.5f, 0.5f), new(1, 1), new(1, 0.5f)];

    private void Patches()
    {
        map.SetOwnLandUV(Own[0], Own[1], Own[2], Own[3], Own[4], Own[5]);
        map.SetEmptyLandUV(Empty[0], Empty[1], Empty[2], Empty[3], Empty[4], Empty[5]);
    }

    [Fact]
    public void AColouredCellIsRedAtHalfAlphaInTheColourMeshAndTakesTheOwnPatchInTheBackMesh()
    {
        Patches();
        map.SetMeshVerColor(colour, null, back);
        Assert.Equal(0, colour.Mesh!.VertexCount);
        // Six coordinates make one cell; without any coloured key each cell carries the empty
        // patch.
        Assert.All(back.Mesh!.Uv.ToArray().Chunk(6), cell => Assert.Equal(Empty, cell));

        // The same key is set twice with different alphas. The mesh still holds one cell of six
        // vertices at alpha 0.5, so neither the repeat nor the given alpha shows in it.
        map.SetVerColAlone(6, 1, 0, 0, 1);
        map.SetVerColAlone(6, 1, 0, 0, 0.2f);
        map.SetMeshVerColor(colour, null, back);
        var v = colour.Mesh.Vertices.ToArray();
        Assert.Equal(new Vector3[] { new(-280, 0, 640), new(-200, 0, 560), new(-280, 0, 560), new(-280, 0, 640), new(-200, 0, 640), new(-200, 0, 560) }, v);
        Assert.All(colour.Mesh.Colors.ToArray(), c => Assert.Equal(new Color(1, 0, 0, 0.5f), c));
        Assert.Equal([0, 1, 2, 3, 4, 5], colour.Mesh.Triangles.ToArray());
        var uv = back.Mesh.Uv.ToArray();
        // 864 coordinates are 144 cells of six; the coloured cell 1 owns the range from 6 up to,
        // but not including, 12.
        Assert.Equal(864, uv.Length);
        Assert.Equal(Own, uv[6..12]);
        Assert.Equal(Empty, uv[..6]);
    }

    [Fact]
    public void AKeyOffACellStraddlesTwoCellsInTheColourMeshAndIsNoCellOfTheBackMesh()
    {
        Patches();
        // Key 3 covers vertices 3 to 8: the second triangle of cell 0, starting at x = -360, and
        // the first triangle of cell 1, starting at x = -280. The back mesh knows only whole
        // cells, whose keys are multiples of 6, so it ignores this one.
        map.SetVerColAlone(3, 0, 1, 0, 1);
        map.SetMeshVerColor(colour, null, back);
        Assert.Equal(new Vector3(-360, 0, 640), colour.Mesh!.Vertices[0]);
        Assert.Equal(new Vector3(-280, 0, 640), colour.Mesh.Vertices[3]);
        Assert.All(back.Mesh!.Uv.ToArray().Chunk(6), cell => Assert.Equal(Empty, cell));
    }

    [Fact]
    public void AKeyOutsideTheGridOrAMissingPatchFailsBeforeTheMeshChanges()
    {
        Patches();
        map.SetVerColAlone(6, 1, 0, 0, 1);
        map.SetMeshVerColor(colour, null, back);
        var before = colour.Mesh!.Version;
        // A key needs itself and the five vertices after it. The last index is 863, so 858 is the
        // last key that fits, and 859 would reach 864.
        map.SetVerColAlone(859, 1, 0, 0, 1);
        Assert.Throws<ArgumentOutOfRangeException>(() => map.CreateLandTriangle1(colour));
        Assert.Equal(before, colour.Mesh.Version);
        // Dropping the earlier keys leaves 12, a proper cell, as the only one, so the second
        // failure comes from the missing patch alone.
        map.ClearVerColList();
        map.SetVerColAlone(12, 1, 0, 0, 1);
        map.OwnLand = null;
        var backBefore = back.Mesh!.Version;
        Assert.Throws<InvalidOperationException>(() => map.CreateLandBackTriangle(back));
        Assert.Equal(backBefore, back.Mesh.Version);
    }

    [Fact]
    public void ATapOnTheLandMapReportsTheCellUnderItAndItsBottomLeftCorner()
    {
        Patches();
        map.SetMeshVerColor(colour, null, back);
        f.State.Push(back);
        f.State.SetGlobal("back_mesh");
        // The mesh is registered under the name of the tapped object, which is how the tap finds
        // it; the object called "unknown" has no entry and so gives no event.
        f.Run("land_maps['landmap'] = back_mesh");
        var holder = new GameObject(f.World, "landmap").Transform;
        // The holder's position is taken off the tap: (650, 2630) less (1000, 2000) is (-350,
        // 630). Cell 0 spans x from -360 to -280 and z from 560 to 640, so its bottom left corner
        // is (-360, 0, 560).
        map.ClickLandMapCallBack(new Vector3(-350 + 1000, 630 + 2000, 0), new Vector3(1000, 2000, 0), holder);
        Assert.Equal(["land cell 0 -360,0,560"], f.Events());
        f.ClearEvents();
        map.ClickLandMapCallBack(new Vector3(0, 0, 0), Vector3.Zero, new GameObject(f.World, "unknown").Transform);
        Assert.Empty(f.Events());
    }

    [Fact]
    public void AllianceKeysAreTruncatedNumbersOrNumericTextAndOthersAreSkipped()
    {
        // Four entries must be skipped: a key that is no number, one beyond the integer range, a
        // colour without "r", and a value that is no table.
        map.InitAlliance_color(new Hashtable
        {
            ["12"] = new Hashtable { ["r"] = 1.0 },
            [12.9] = new Hashtable { ["r"] = 0.5, ["g"] = 0.25 },
            ["x"] = new Hashtable { ["r"] = 1.0 },
            [1e12] = new Hashtable { ["r"] = 1.0 },
            [3.0] = new Hashtable { ["g"] = 1.0 },
            [4.0] = "no table",
        });
        // "12" and 12.9 are one key: whichever came later holds it.
        Assert.Equal([12], map.Alliance_Colors.Keys);
        // A Hashtable has no fixed order, so either entry of key 12 may be the later one and both
        // red values are accepted.
        Assert.Contains(map.Alliance_Colors[12].R, new[] { 0.5f, 1f });
    }

    /// <summary>
    /// Builds the list in the form a converted script table has: numbers as doubles, tiles counted
    /// from 1, and one group for each alliance.
    /// </summary>
    private static Hashtable Dominion(params (int Alliance, (int X, int Y)[] Tiles)[] lands)
    {
        var d = new Hashtable();
        foreach (var (alliance, tiles) in lands)
        {
            var group = new Hashtable();
            for (var i = 0; i < tiles.Length; i++) group[(double)(i + 1)] = new Hashtable { ["x"] = (double)tiles[i].X, ["y"] = (double)tiles[i].Y };
            d[(double)alliance] = new Hashtable { ["tileList"] = new Hashtable { [1.0] = group } };
        }
        return new Hashtable { [0.0] = d };
    }

    [Fact]
    public void TheDominionPaintsEachTileOnTheDiamondFromTheOriginalPixelsEveryTime()
    {
        f.Enter();
        var texture = map.DominionRT!;
        Assert.Same(texture, map.DominionRawImage!.Texture);
        map.InitAlliance_color(new Hashtable { [5.0] = new Hashtable { ["r"] = 1.0, ["a"] = 1.0 }, [9.0] = new Hashtable { ["r"] = 0.0, ["b"] = 1.0, ["a"] = 1.0 } });
        map.RefreshMiniMap(Dominion((5, [(100, 40)]), (9, [(0, 0)])));
        // The place is px = 256 + (x - y) / 2 and py = (x + y) / 2, so (100, 40) gives (286, 70).
        // py counts rows from the top and the texture from the bottom, hence 512 - 70 = 442.
        Assert.Equal(new Color32(255, 0, 0, 255), texture.GetPixel32(286, 442));
        map.convertServerPos2RT(512, 512, 100, 40, out var px, out var py);
        Assert.Equal((286, 70), (px, py));
        // Tile (0, 0) falls one row past the top: it takes the top row.
        Assert.Equal(new Color32(0, 0, 255, 255), texture.GetPixel32(256, 511));

        map.RefreshMiniMap(Dominion((9, [(200, 200)])));
        Assert.Equal(new Color32(0, 0, 0, 0), texture.GetPixel32(286, 442));

        // An alliance without a colour fails, and what shows stays as it was.
        var version = texture.Version;
        // Alliance 9 has a colour and 77 has none. The unchanged version shows that not even the
        // tile of 9 reached the texture.
        Assert.Throws<KeyNotFoundException>(() => map.RefreshMiniMap(Dominion((9, [(10, 10)]), (77, [(20, 20)]))));
        Assert.Equal(version, texture.Version);
        map.RefreshMiniMap(new Hashtable { [1.0] = new Hashtable() });
        Assert.Equal(version, texture.Version);
    }

    private static readonly Color32 Red = new(255, 0, 0, 255);

    /// <summary>Enters the world view with alliance 5 coloured red; the dominion texture.</summary>
    private Texture2D EnteredWithAlliance5InRed()
    {
        f.Enter();
        map.InitAlliance_color(new Hashtable { [5.0] = new Hashtable { ["r"] = 1.0, ["a"] = 1.0 } });
        return map.DominionRT!;
    }

    [Fact]
    public void TilesOffTheDiamondTakeThePixelOfTheirPlaceInTheTextureOrNone()
    {
        var texture = EnteredWithAlliance5InRed();
        // Left and right of the diamond a tile's place runs into the next row; with x + y below 0 it lies before the
        // texture's first pixel, so nothing is painted for (-5, 3).
        map.RefreshMiniMap(Dominion((5, [(0, 600), (600, 0), (600, -602), (-5, 3)])));
        var painted = new List<(int, int)>();
        for (var y = 0; y < 512; y++)
            for (var x = 0; x < 512; x++)
                if (texture.GetPixel32(x, y) == Red) painted.Add((x, y));
        Assert.Equal([(44, 211), (468, 213), (345, 511)], painted);
    }

    [Fact]
    public void TheScriptsListPaintsThroughTheTableRouterAndTheWrapperAndAMissingColourIsAScriptError()
    {
        var texture = EnteredWithAlliance5InRed();
        f.Run("""
            minimap_mgr.MiniMapData = { MapDominionList = { [0] = { [5] = { tileList = { { { x = 100, y = 40 } } } } } } }
            GetTable('minimap_mgr.MiniMapData.MapDominionList')
            """);
        Assert.Equal(Red, texture.GetPixel32(286, 442));

        var version = texture.Version;
        // Alliance 77 is added beside the valid alliance 5, so the earlier red pixel must survive
        // the failed call.
        var r = f.Run("""
            minimap_mgr.MiniMapData.MapDominionList[0][77] = { tileList = { { { x = 20, y = 20 } } } }
            return pcall(GetTable, 'minimap_mgr.MiniMapData.MapDominionList')
            """);
        Assert.Equal(false, r[0]);
        Assert.Contains("alliance 77, which has no colour", (string)r[1]!);
        Assert.Equal(version, texture.Version);
        Assert.Equal(Red, texture.GetPixel32(286, 442));

        // The wrapper reads its list the same way; nil paints nothing and leaves the texture, a number is refused.
        r = f.Run("""
            local map = LuaHelper.GetMapManager()
            map:RefreshMiniMap({ [0] = { [5] = { tileList = { { { x = 200, y = 200 } } } } } })
            map:RefreshMiniMap(nil)
            return pcall(map.RefreshMiniMap, map, 5)
            """);
        Assert.Equal(false, r[0]);
        Assert.Contains("table expected", (string)r[1]!);
        Assert.Equal(new Color32(0, 0, 0, 0), texture.GetPixel32(286, 442));
        // Tile (200, 200) lies at (256, 200), so row 512 - 200 = 312. That it is still red shows
        // that neither the nil nor the refused number touched the texture.
        Assert.Equal(Red, texture.GetPixel32(256, 312));
    }
}
