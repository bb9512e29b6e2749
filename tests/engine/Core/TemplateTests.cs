/*
 * Takes object trees through TemplateWriter.Write, Template.Parse and Instantiate and compares
 * what comes out with what went in. Panel is the component under test, with fields of many kinds;
 * BuildTree fills one, and the round trip test reads every value back from the copy. Further tests
 * feed hand-written documents to the parser to pin down wake order, the handling of bad input and
 * references between assets in a bundle. Documents name components by the strings given to
 * ComponentRegistry, so a type has to be registered before its documents are used.
 */
using System.Numerics;
using System.Text;

namespace Engine.Tests;

/// <summary>
/// Calm is the zero value, which a Panel keeps when a document gives a mood that does not exist,
/// such as Sleepy.
/// </summary>
public enum Mood { Calm, Angry }

/// <summary>A persistent event entry: plain public fields, one of them a reference.</summary>
public sealed class ClickCall
{
    public GameObject? Target;
    public string Method = "";
    public int Argument;
}

/// <summary>
/// Holds plain values, an enum, structs, collections, references into the tree and references to
/// assets, so that one round trip covers them together. A new kind of field needs a value in
/// BuildTree and a check in the round trip test, or it goes untested.
/// </summary>
public sealed class Panel : Behaviour
{
    public int Count;
    public float Speed;
    public long Big;
    public bool Flag;
    public string Title = "";
    public Mood Mood;
    public Vector3 Offset;
    public Color Tint = Color.White;
    public Rect Area;
    public int[] Numbers = [];
    public List<string> Words = new();
    public GameObject? Self;
    public Transform? Button;
    public Panel? Other;
    public BoxCollider? Box;
    public List<ClickCall> OnClick = new();
    public Sprite? Icon;
    public Template? Popup;
    public Material? Look;
    /// <summary>
    /// Private but marked SerializeField, and expected to be saved like the public fields; the
    /// property gives the tests access to it.
    /// </summary>
    [SerializeField] private int hidden;
    public int Hidden { get => hidden; set => hidden = value; }
    /// <summary>
    /// Set to an object that is not below the saved root, to show that such a reference comes back
    /// as null.
    /// </summary>
    public GameObject? Outside;
    /// <summary>
    /// A copy must end up with a single entry, its own, so nothing the source panel recorded may
    /// travel along in the document.
    /// </summary>
    public readonly List<string> Woken = new();

    /// <summary>
    /// Reads the references at the moment of waking. A null one leaves a blank in the entry, so the
    /// text shows whether they were set in time.
    /// </summary>
    protected override void Awake() => Woken.Add($"awake other={Other?.Name} button={Button?.Name}");
}

public class TemplateTests
{
    /// <summary>
    /// Tests.Panel is the type string used in the documents below.
    /// </summary>
    static TemplateTests() => ComponentRegistry.Register<Panel>("Tests.Panel");

    /// <summary>
    /// Builds WaitPanel with two children both named Text; the first holds Inner (1) with a second
    /// Panel, the other is inactive and carries a disabled collider. The root panel's fields get
    /// values unlike their defaults, so a field that is dropped on the way cannot pass for one that
    /// was kept.
    /// </summary>
    private static (GameObject Root, Panel Panel) BuildTree(TestWorld t, Sprite icon, Template popup)
    {
        var root = t.Make("WaitPanel", rect: true);
        root.Tag = "PopupsWindow";
        root.Layer = 5;
        var rt = (RectTransform)root.Transform;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = new Vector2(-10, 20);
        rt.AnchoredPosition = new Vector2(3, 4);
        rt.LocalScale = new Vector3(2, 2, 1);
        var button = t.Make("Text", root.Transform);
        button.Transform.LocalPosition = new Vector3(1, 2, 3);
        button.Transform.LocalEulerAngles = new Vector3(0, 0, 30);
        var twin = t.Make("Text", root.Transform);   // same name: reached by index
        twin.SetActive(false);
        var box = twin.AddComponent<BoxCollider>();
        box.Size = new Vector3(4, 5, 0);
        box.Enabled = false;
        var inner = t.Make("Inner (1)", button.Transform);
        var other = inner.AddComponent<Panel>();
        other.Title = "inner";

        var p = root.AddComponent<Panel>();
        // 1L << 40 does not fit into an int and the title contains quotes, so a narrowed number or
        // a missing escape would show.
        p.Count = -3; p.Speed = 1.25f; p.Big = 1L << 40; p.Flag = true; p.Title = "Wait \"here\"";
        p.Mood = Mood.Angry; p.Offset = new Vector3(1, -2, 3.5f); p.Tint = new Color(0.1f, 0.2f, 0.3f, 0.4f);
        p.Area = new Rect(1, 2, 3, 4); p.Numbers = [1, 2, 3]; p.Words = ["a", "b"];
        p.Self = root; p.Button = button.Transform; p.Other = other; p.Box = box;
        p.OnClick = [new ClickCall { Target = twin, Method = "Hide", Argument = 2 }];
        p.Icon = icon; p.Popup = popup; p.Hidden = 9; p.Outside = t.Make("outside");
        p.Look = new Material("Unlit/Texture") { Name = "ground", RenderQueue = 2000, Color = new Color(1, 0.5f, 0.25f, 1), MainTexture = icon.Texture };
        p.Look.MainTextureOffset = new Vector2(0.5f, 0);
        p.Look.MainTextureScale = new Vector2(2, 1);
        return (root, p);
    }

    /// <summary>
    /// Looks assets up by name without regard to case, and by type as well, so that a sprite and a
    /// texture of one name stay apart. Null means there is no match.
    /// </summary>
    private sealed class Source(params Asset[] assets) : IAssetSource
    {
        public string Name => "test";
        public Asset? Load(string name, Type type) =>
            assets.FirstOrDefault(a => type.IsInstanceOfType(a) && string.Equals(a.Name, name, StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void ARoundTripRebuildsTheTreeWithItsReferencesAndValues()
    {
        var t = new TestWorld();
        var icon = Sprite.FromTexture(AssetTests.Checker(), "icon");
        var popup = Template.Parse("Popup", """{"root":{"name":"Popup"}}"""u8);
        var (root, _) = BuildTree(t, icon, popup);

        var json = TemplateWriter.Write(root);
        // The texture is listed beside the sprite because the panel's material refers to it
        // directly.
        var template = Template.Parse("WaitPanel", json, new Source(icon, popup, icon.Texture));
        var copy = template.Instantiate(t.World);

        Assert.Equal("WaitPanel(Clone)", copy.Name);
        Assert.Equal(("PopupsWindow", 5), (copy.Tag, copy.Layer));
        var rt = Assert.IsType<RectTransform>(copy.Transform);
        Assert.Equal((Vector2.Zero, Vector2.One, new Vector2(-10, 20), new Vector2(3, 4), new Vector3(2, 2, 1)),
            (rt.AnchorMin, rt.AnchorMax, rt.SizeDelta, rt.AnchoredPosition, rt.LocalScale));
        Assert.Equal(["Text", "Text"], copy.Transform.Children.Select(c => c.Name));
        var button = copy.Transform.GetChild(0);
        var twin = copy.Transform.GetChild(1).GameObject;
        Assert.Equal(new Vector3(1, 2, 3), button.LocalPosition);
        Assert.Equal(30f, button.LocalEulerAngles.Z, 3);
        Assert.False(twin.ActiveSelf);
        var box = twin.GetComponent<BoxCollider>()!;
        Assert.Equal((new Vector3(4, 5, 0), false), (box.Size, box.Enabled));

        var p = copy.GetComponent<Panel>()!;
        Assert.Equal((-3, 1.25f, 1L << 40, true, "Wait \"here\"", Mood.Angry), (p.Count, p.Speed, p.Big, p.Flag, p.Title, p.Mood));
        Assert.Equal((new Vector3(1, -2, 3.5f), new Color(0.1f, 0.2f, 0.3f, 0.4f), new Rect(1, 2, 3, 4)), (p.Offset, p.Tint, p.Area));
        Assert.Equal([1, 2, 3], p.Numbers);
        Assert.Equal(["a", "b"], p.Words);
        Assert.Same(copy, p.Self);
        Assert.Same(button, p.Button);
        Assert.Same(button.Find("Inner (1)")!.GetComponent<Panel>(), p.Other);
        Assert.Equal("inner", p.Other!.Title);
        Assert.Same(box, p.Box);
        var call = Assert.Single(p.OnClick);
        // The target lies inside a list of plain objects, so references have to be resolved below
        // the component's own fields too.
        Assert.Equal((twin, "Hide", 2), (call.Target, call.Method, call.Argument));
        Assert.Same(icon, p.Icon);
        Assert.Same(popup, p.Popup);
        var look = p.Look!;
        Assert.Equal(("Unlit/Texture", "ground", 2000, new Color(1, 0.5f, 0.25f, 1)), (look.Shader, look.Name, look.RenderQueue, look.Color));
        Assert.Equal((icon.Texture, new Vector2(0.5f, 0), new Vector2(2, 1)), (look.MainTexture, look.MainTextureOffset, look.MainTextureScale));
        Assert.Equal(9, p.Hidden);
        Assert.Null(p.Outside);  // outside the tree: cannot be saved

        // References are in place before anything wakes; a second round trip writes the same document.
        Assert.Equal(["awake other=Inner (1) button=Text"], p.Woken);
        // Instantiate appended (Clone) to the name; unless the old name is put back, the two
        // documents differ there.
        copy.Name = "WaitPanel";
        Assert.Equal(Encoding.UTF8.GetString(json), Encoding.UTF8.GetString(TemplateWriter.Write(copy)));
    }

    [Fact]
    public void InstancesWakeInHierarchyOrderAndStartOnTheNextFrame()
    {
        var t = new TestWorld();
        var json = """
        {"root": {"name": "A", "components": [{"type": "Recorder"}],
                  "children": [{"name": "B", "components": [{"type": "Recorder"}]},
                               {"name": "C", "active": false, "components": [{"type": "Recorder"}]}]}}
        """u8.ToArray();
        // Repeats the registration that TemplateCopiesTests makes; the name goes to the same type
        // again, so it is no conflict.
        ComponentRegistry.Register<Recorder>("Recorder");
        var template = Template.Parse("A", json);
        var parent = t.Make("parent");
        var a = template.Instantiate(t.World, parent.Transform);
        Assert.Same(parent.Transform, a.Transform.Parent);
        // A parent comes before its child, and an object gets both Awake and OnEnable before the
        // next one wakes. C is inactive and logs nothing.
        Assert.Equal(["A(Clone).Awake", "A(Clone).OnEnable", "B.Awake", "B.OnEnable"], t.Log);
        t.Log.Clear();
        t.Step();
        // Recorder logs the update hooks as well, so the entries are cut down to Start.
        Assert.Equal(["A(Clone).Start", "B.Start"], t.Log.Where(l => l.EndsWith("Start")));
        // The template can be used again.
        Assert.NotSame(a, template.Instantiate(t.World));
    }

    [Fact]
    public void UnknownTypesAndBadFieldsAreLoggedAndLeftOut()
    {
        var t = new TestWorld();
        var json = """
        {"root": {"name": "X", "components": [
            {"type": "System.Diagnostics.Process"},
            {"type": "Tests.Panel", "fields": {"Count": "seven", "Nope": 1, "Title": "kept", "Mood": "Sleepy", "Other": {"$ref": "missing"}}}]}}
        """u8.ToArray();
        var x = Template.Parse("X", json).Instantiate(t.World);
        var p = Assert.Single(x.Components.OfType<Panel>());
        // Title is kept while Count, Mood and Other stay at 0, Calm and null: a bad value costs
        // its own field and not the whole component.
        Assert.Equal(("kept", 0, Mood.Calm, null), (p.Title, p.Count, p.Mood, (Panel?)p.Other));
        // The two are the Panel and the object's transform; the unknown type added nothing.
        Assert.Equal(2, x.Components.Count);
        Assert.True(t.World.Console.Contains("unknown component type 'System.Diagnostics.Process'"));
        Assert.True(t.World.Console.Contains("Nope"));
        Assert.True(t.World.Console.Contains("Sleepy"));
    }

    /// <summary>
    /// Among the rows are an array at the top, a root that is a number, a root without a name, a
    /// component without a type and a format number that is not accepted. The other documents
    /// written out in these tests give no format and still parse, so it may be left out. Parse must
    /// report FormatException itself, because Assert.Throws does not accept another exception type.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("[]")]
    [InlineData("""{"root": 3}""")]
    [InlineData("""{"root": {"children": []}}""")]
    [InlineData("""{"root": {"name": "a", "components": [{"fields": {}}]}}""")]
    [InlineData("""{"format": 9, "root": {"name": "a"}}""")]
    public void DocumentsThatAreNotTemplatesAreRefused(string json)
    {
        Assert.Throws<FormatException>(() => Template.Parse("t", Encoding.UTF8.GetBytes(json)));
    }

    [Fact]
    public void ReferencesToOtherTemplatesResolveThroughTheBundle()
    {
        var t = new TestWorld();
        var popup = TemplateWriter.Write(t.Make("Popup"));
        // POPUP has to find Popup, so case does not count. The name atlas is given to a texture
        // and to a sprite in the bundle below, and the type of the Icon field, Sprite, decides
        // between them.
        var main = """{"root": {"name": "Main", "components": [{"type": "Tests.Panel", "fields": {"Popup": {"$asset": "POPUP"}, "Icon": {"$asset": "atlas"}}}]}}"""u8.ToArray();
        var bytes = new BundleWriter("templates-test")
            .AddTemplate("Popup", popup).AddTemplate("Main", main)
            .AddTexture(AssetTests.Checker(2, 2, "atlas")).AddSprite("atlas", "atlas", new Rect(0, 0, 2, 2)).ToBytes();
        var b = AssetBundle.LoadFromMemory(bytes)!;
        var mainTemplate = b.LoadAsset<Template>("main")!;
        var popupTemplate = b.LoadAsset<Template>("popup");
        b.Unload(false);
        // Unloading keeps the template usable with what it references, which was loaded with it.
        var p = mainTemplate.Instantiate(t.World).GetComponent<Panel>()!;
        // Same object, not merely an equal one: the reference and LoadAsset must share one loaded
        // template.
        Assert.Same(popupTemplate, p.Popup);
        Assert.Equal(2, p.Icon!.Texture.Width);

        // This bundle stays loaded, and its popup and sprite are asked for only after the instance
        // was made, so LoadAsset must return the objects the template already refers to.
        var b2 = AssetBundle.LoadFromMemory(bytes)!;
        var p2 = b2.LoadAsset<Template>("main")!.Instantiate(t.World).GetComponent<Panel>()!;
        Assert.Same(b2.LoadAsset<Template>("popup"), p2.Popup);
        Assert.Same(b2.LoadAsset<Sprite>("atlas"), p2.Icon);
        Assert.Equal("Popup(Clone)", p2.Popup!.Instantiate(t.World).Name);
    }

    [Fact]
    public void RegisteringANameForAnotherTypeIsRefused()
    {
        // Camera is taken by the engine's own type; the refused call must also leave that entry as
        // it was.
        Assert.Throws<InvalidOperationException>(() => ComponentRegistry.Register<BoxCollider>("Camera"));
        Assert.Equal(typeof(Camera), ComponentRegistry.Resolve("Camera"));
        // Lookup goes by the registered name, so the name with its namespace finds nothing.
        Assert.Null(ComponentRegistry.Resolve("Engine.Camera"));
    }
}
