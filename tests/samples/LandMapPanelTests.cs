using System.Numerics;
using Engine;
using Quillbase;
using TestSupport;

namespace Samples.Tests;

/// <summary>
/// The sample's land map: its panel template under the application's panel camera, its script on a real Lua VM
/// with the map manager's land meshes, and taps and drags through the world's touch handler.
/// </summary>
public sealed class LandMapPanelTests : ScriptFixture
{
    private readonly GameObject gui;
    private readonly GameObject panel;

    public LandMapPanelTests() : base("landmap")
    {
        ClientTypes.Register();
        World.Input.SetScreenSize(720, 1280);
        gui = BuiltinGui();

        AddLua();
        Add<MapManager>(ManagerName.Map);
        // The world map is the view: its touch handler takes the fingers, the city's lets them be.
        Add<GameManager>(ManagerName.Game).nState = 1;
        var scripts = Path.Combine(SampleContent.SourceDir, "lua");
        StartHost("package.preload['ui'] = function(...) " + File.ReadAllText(Path.Combine(scripts, "ui.lua")) + "\nend");
        Run(File.ReadAllText(Path.Combine(scripts, "panel_landmap.lua")), "=panel_landmap");
        // Home (256, 256), the player's alliance 5 in blue and the rivals' 9 in red; a tile of each alliance, one
        // more of 5, and one that lies off the map.
        Run("""
            _GameData = { user_info = { x = 256, y = 256 } }
            alliance_color = { [5] = { r = 0, g = 0, b = 1, a = 1 }, [9] = { r = 1, g = 0, b = 0, a = 1 } }
            panel_landmap.set_lands({ [5] = { { x = 244, y = 244 }, { x = 256, y = 256 }, { x = 400, y = 400 } }, [9] = { { x = 280, y = 250 } } })
            """, "=lands");

        var template = Template.Parse("panel_landmap", File.ReadAllBytes(Path.Combine(SampleContent.SourceDir, "panels", "panel_landmap.json")));
        panel = template.Instantiate(World);
        panel.Transform.SetParent(gui.Transform.Find("Canvas1/GuiCamera1/MainRoot"), false);
        Global("landmap_panel", panel);
        Run("panel_landmap.Awake(landmap_panel)", "=awake");
        Frames(2);
    }

    private Mesh Colour => panel.Transform.Find("LandMap/Colour")!.GetComponent<MeshFilter>()!.Mesh!;

    private string Info => panel.Transform.Find("Info/Text")!.GetComponent<Text>()!.Value;

    /// <summary>The screen point of an offset (x right, y up) from the land map's centre.</summary>
    private Vector2 Screen(float x, float y)
    {
        var camera = gui.Transform.Find("Canvas1/GuiCamera1")!.GetComponent<Camera>()!;
        var s = camera.WorldToScreenPoint(panel.Transform.Find("LandMap/Touch")!.Position + new Vector3(x, y, 0));
        return new Vector2(s.X, s.Y);
    }

    private void Tap(Vector2 at)
    {
        World.Input.PressPointer(at);
        World.Input.ReleasePointer(at);
        Frame();
    }

    /// <summary>The first corner (x, z) of each coloured cell of the colour mesh, with its colour.</summary>
    private (Vector2 Corner, Color Colour)[] ColouredCells()
    {
        var v = Colour.Vertices.ToArray();
        var c = Colour.Colors.ToArray();
        return Enumerable.Range(0, v.Length / 6).Select(i => (new Vector2(v[6 * i].X, v[6 * i].Z), c[6 * i])).OrderByDescending(p => p.Item1.Y).ThenBy(p => p.Item1.X).ToArray();
    }

    /// <summary>The top-left corner of grid cell (column j, row i).</summary>
    private static Vector2 Cell(int j, int i) => new(-360 + 80 * j, 640 - 80 * i);

    [Fact]
    public void EachCellOfEightByEightTilesAroundHomeTakesItsAlliancesColourAndATapNamesItsTiles()
    {
        var blue = new Color(0, 0, 1, 0.5f);
        var red = new Color(1, 0, 0, 0.5f);
        Assert.Equal([(Cell(2, 6), blue), (Cell(7, 7), red), (Cell(4, 8), blue)], ColouredCells());

        Tap(Screen(0, -40));
        Assert.Equal("Tiles 256,256 to 263,263: alliance 5", Info);
        Tap(Screen(-320, 600));
        Assert.Equal("Tiles 224,192 to 231,199: no alliance", Info);
    }

    [Fact]
    public void ADragOfACellsWidthShowsTheTilesOneCellFurtherAndTapsFollow()
    {
        var from = Screen(0, -40);
        World.Input.PressPointer(from);
        Frame();
        World.Input.MovePointer(from + new Vector2(100, 0));
        Frame();
        World.Input.ReleasePointer(from + new Vector2(100, 0));
        Frame();
        Assert.Equal([(Cell(3, 6), new Color(0, 0, 1, 0.5f)), (Cell(8, 7), new Color(1, 0, 0, 0.5f)), (Cell(5, 8), new Color(0, 0, 1, 0.5f))], ColouredCells());
        Tap(Screen(80, -40));
        Assert.Equal("Tiles 256,256 to 263,263: alliance 5", Info);
    }
}
