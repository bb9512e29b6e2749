/*
 * Builds the server-selection screen as an object tree in code and turns it into template bytes.
 * Write registers the component types, makes a temporary world and hands the tree from Build to
 * TemplateWriter. Build puts a password page and a server page under one root, using private
 * helpers that all create their objects through Rect. Object names are a contract:
 * SelServerUI.Init finds its parts by path, such as "server/Image/Text", so a rename here needs
 * the same change there.
 */
using System.Numerics;
using Engine;

namespace Quillbase;

/// <summary>
/// The built-in template "ServerList": the server-selection screen with its password page ("check") and server
/// page ("server") and the parts <see cref="SelServerUI"/> finds by path. Written into the built-in resource
/// folder as "ServerList.json".
/// </summary>
public static class ServerListTemplate
{
    public const string FileName = SelServer.TemplateName + ".json";

    private static readonly Color Shade = new(0, 0, 0, 0.7f);
    private static readonly Color Panel = new(0.13f, 0.2f, 0.29f, 1);
    private static readonly Color Field = new(0.95f, 0.95f, 0.95f, 1);
    private static readonly Color Ink = new(0.1f, 0.1f, 0.1f, 1);
    private static readonly Color Blue = new(0.2f, 0.45f, 0.85f, 1);
    private static readonly Color Red = new(0.9f, 0.3f, 0.3f, 1);

    /// <summary>Registers the component types the template names.</summary>
    public static void RegisterTypes()
    {
        WidgetComponents.Register();
        ComponentRegistry.Register<SelServerUI>(nameof(SelServerUI));
        ComponentRegistry.Register<SelServer>(nameof(SelServer));
    }

    /// <summary>The template document.</summary>
    public static byte[] Write()
    {
        // Registering here means a caller of Write need not call RegisterTypes first.
        RegisterTypes();
        var world = new World(new ManualClock());
        world.Console.EchoToStandardError = false;
        return TemplateWriter.Write(Build(world), SelServer.TemplateName);
    }

    /// <summary>The screen's object tree in <paramref name="world"/>, inactive until opened.</summary>
    public static GameObject Build(World world)
    {
        var root = Rect(world, SelServer.TemplateName, null, Vector2.Zero, Vector2.Zero, stretch: true);
        root.AddComponent<Image>().Color = Shade;

        var check = Rect(world, "check", root, Vector2.Zero, new Vector2(600, 420));
        check.AddComponent<Image>().Color = Panel;
        Label(world, "Title", check, new Vector2(0, 150), new Vector2(560, 60), "Password", Color.White);
        // The spelling "passworld" must stay, because Init looks up "check/passworld".
        Input(world, "passworld", check, new Vector2(0, 60));
        // Starts empty; checkpasswordcallback fills it when the entry is refused.
        Label(world, "Error", check, new Vector2(0, -30), new Vector2(560, 50), "", Red);
        // Lower case on this page, upper case on the server page: Init looks up "check/sure" but
        // "server/SURE".
        Button(world, "sure", check, new Vector2(-140, -140), "OK", Blue);
        Button(world, "exit", check, new Vector2(140, -140), "Exit", Red);

        var server = Rect(world, "server", root, Vector2.Zero, new Vector2(660, 900));
        server.AddComponent<Image>().Color = Panel;
        var header = Rect(world, "Image", server, new Vector2(0, 380), new Vector2(620, 70));
        header.AddComponent<Image>().Color = Blue;
        Label(world, "Text", header, Vector2.Zero, new Vector2(600, 60), "Server:", Color.White);
        // Centre of the first row; each pass moves down 140, so the fields sit at 250, 110, -30
        // and -170, above the buttons at -360.
        var y = 250f;
        foreach (var (name, caption) in (ReadOnlySpan<(string, string)>)[("serverip", "Address"), ("port", "Port"), ("gate", "Gate"), ("url", "Download")])
        {
            // The suffix keeps the caption's name apart from its field, so "server/port" leads to
            // the input. The offset 55 is half the field's height (35) plus half the caption's
            // (20), so the two just touch.
            Label(world, name + "Label", server, new Vector2(0, y + 55), new Vector2(560, 40), caption, Color.White);
            Input(world, name, server, new Vector2(0, y));
            y -= 140;
        }
        Button(world, "SURE", server, new Vector2(-150, -360), "OK", Blue);
        Button(world, "EXIT", server, new Vector2(150, -360), "Exit", Red);
        // Only the password page stays active, the same state Init restores at each opening.
        server.SetActive(false);

        // Sits on the root because SelServer asks the instantiated root for it, and Init's paths
        // start there.
        root.AddComponent<SelServerUI>();
        root.SetActive(false);
        return root;
    }

    private static GameObject Rect(World world, string name, GameObject? parent, Vector2 position, Vector2 size, bool stretch = false)
    {
        var go = new GameObject(world, name, rect: true, parent: parent?.Transform);
        // The cast relies on rect: true above.
        var rt = (RectTransform)go.Transform;
        if (stretch)
        {
            rt.AnchorMin = Vector2.Zero;
            rt.AnchorMax = Vector2.One;
        }
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return go;
    }

    /// <summary>
    /// Returns the text so that Input and Button can adjust it further.
    /// </summary>
    private static Text Label(World world, string name, GameObject parent, Vector2 position, Vector2 size, string value, Color color)
    {
        var text = Rect(world, name, parent, position, size).AddComponent<Text>();
        text.Value = value;
        text.FontSize = 30;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = color;
        return text;
    }

    private static void Input(World world, string name, GameObject parent, Vector2 position)
    {
        var go = Rect(world, name, parent, position, new Vector2(520, 70));
        var background = go.AddComponent<Image>();
        background.Color = Field;
        var text = Label(world, "Text", go, Vector2.Zero, new Vector2(500, 60), "", Ink);
        text.Alignment = TextAnchor.MiddleLeft;
        // Leaves taps to the background image, which is the field's target graphic.
        text.RaycastTarget = false;
        var input = go.AddComponent<InputField>();
        input.TargetGraphic = background;
        input.TextComponent = text;
    }

    private static void Button(World world, string name, GameObject parent, Vector2 position, string caption, Color color)
    {
        var go = Rect(world, name, parent, position, new Vector2(220, 80));
        var image = go.AddComponent<Image>();
        image.Color = color;
        // No click handler is set here; SelServerUI.Init adds the listeners on first opening.
        go.AddComponent<Engine.Button>().TargetGraphic = image;
        Label(world, "Text", go, Vector2.Zero, new Vector2(200, 70), caption, Color.White).RaycastTarget = false;
    }
}
