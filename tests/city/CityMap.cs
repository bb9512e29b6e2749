using System.Numerics;
using Engine;
using Quillbase;

namespace City.Tests;

/// <summary>
/// A small city map made in code under the scroll content, laid out as the city view expects: "Map" at the
/// content's centre, the slot root "Build", the centre pictures, the board parents, the animation root "Anima"
/// with "buildanima" and the builder template "Building", and the repair marker.
/// </summary>
public sealed class CityMap
{
    public static readonly string[] Families = ["", "Idle", "Act", "Work", "Atk", "Die", "GoBack"];
    public static readonly string[] Directions = ["Up", "LeftUp", "Left", "LeftDown", "Down"];

    private readonly World world;
    public readonly GameObject Map, Build, Center, BoardPic, BoardText, Anima, BuildAnima, Building, Repair;
    public readonly AllAnimaCtr Owner;

    /// <summary>A controller with every state of every family and direction, one frame each.</summary>
    public static readonly AnimatorController Controller = MakeController("Figure");

    public static AnimatorController MakeController(string name)
    {
        var t = new Texture2D(2, 2, name);
        t.Fill(new Color32(255, 255, 255, 255));
        var sprite = Sprite.FromTexture(t, name);
        var states = new List<AnimatorState>();
        foreach (var f in Families)
            foreach (var d in Directions)
                states.Add(new AnimatorState(AnimatorController.DefaultLayer + "." + f + d, [sprite], 8, true));
        return new AnimatorController(name, states);
    }

    public CityMap(World world, RectTransform content)
    {
        this.world = world;
        Map = Rect("Map", content.GameObject);
        var rt = (RectTransform)Map.Transform;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1);
        rt.AnchoredPosition = new Vector2(2048, -1024);
        Build = Rect("Build", Map);
        Center = Rect("Center", Map);
        for (var k = 0; k < 3; k++) Rect("Center" + k, Center).AddComponent<Image>();
        BoardPic = Rect("BoardPic", Map);
        BoardText = Rect("BoardText", Map);
        Anima = Rect("Anima", Map);
        Owner = Anima.AddComponent<AllAnimaCtr>();
        BuildAnima = Rect("buildanima", Anima);
        Building = Rect("Building", Anima);
        Rect("Image", Building).AddComponent<Image>();
        Figure("March", Building);
        var builders = Building.AddComponent<BuilderAnima>();
        builders.vPosArray = [new(-40, 0, 0), new(40, 0, 0), new(-40, -40, 0), new(40, -40, 0)];
        builders.vAngle = [Vector3.Zero, Vector3.Zero, Vector3.Zero, Vector3.Zero];
        Building.SetActive(false);
        Repair = Rect("repair", Rect("open", Rect("panel_cityeffect", Map)));
    }

    public GameObject Rect(string name, GameObject parent) => new(world, name, rect: true, parent: parent.Transform);

    /// <summary>A figure: a picture with a state machine playing the test controller.</summary>
    public Animator Figure(string name, GameObject parent)
    {
        var go = Rect(name, parent);
        go.AddComponent<Image>();
        var a = go.AddComponent<Animator>();
        a.Controller = Controller;
        return a;
    }

    /// <summary>
    /// Slot <paramref name="n"/> at a local position of the slot root: a building collider tagged "Build", the marker
    /// pair "up"/"down" and one picture "Image0" (hidden until a building is drawn), and its "buildanima" child.
    /// </summary>
    public RootData Slot(int n, Vector2 at, int pictures = 1)
    {
        var go = Rect(n.ToString(System.Globalization.CultureInfo.InvariantCulture), Build);
        go.Transform.LocalPosition = new Vector3(at, 0);
        go.Tag = "Build";
        go.Layer = LayerMask.NameToLayer("Build");
        go.AddComponent<BoxCollider>().Size = new Vector3(200, 200, 1);
        var slot = go.AddComponent<RootData>();
        slot.nPos = n;
        Rect("up", go).SetActive(false);
        Rect("down", go).SetActive(false);
        for (var i = 0; i < pictures; i++)
        {
            var pic = Rect("Image" + i, go);
            slot.DataList.Add(new RootData.NodeData { BuildRect = (RectTransform)pic.Transform, BuildPic = pic.AddComponent<Image>() });
        }
        Rect(n.ToString(System.Globalization.CultureInfo.InvariantCulture), BuildAnima).SetActive(false);
        return slot;
    }

    /// <summary>A collider of the city tagged <paramref name="tag"/> on the given layer, at a local position of the map.</summary>
    public GameObject Tapped(string name, string tag, string layer, Vector2 at)
    {
        var go = Rect(name, Map);
        go.Transform.LocalPosition = new Vector3(at, 0);
        go.Tag = tag;
        go.Layer = LayerMask.NameToLayer(layer);
        go.AddComponent<BoxCollider>().Size = new Vector3(100, 100, 1);
        return go;
    }

    /// <summary>A scene group of <paramref name="figures"/> figures under the animation root, at a local position of the map.</summary>
    public T Group<T>(string name, Vector2 at, int figures = 1) where T : SceneAnima, new()
    {
        var go = Rect(name, Anima);
        go.Transform.LocalPosition = new Vector3(at, 0);
        for (var i = 0; i < figures; i++) Figure("f" + i, go);
        return go.AddComponent<T>();
    }
}
