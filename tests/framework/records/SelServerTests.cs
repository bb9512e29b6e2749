/*
 * Builds a small interface tree with one button in it, taps that button to bring up the
 * server-selection screen, and checks what the screen shows and stores. xUnit makes a new instance
 * for each test case, so the constructor rebuilds the world, the template files and the canvas
 * before any test code runs. Tap, Type, Shown and Part drive and read the screen by path below its
 * root. The screen and the message box are looked up afresh among the camera's children on each
 * use, since neither exists until the taps have caused it to be created.
 */
using System.Numerics;
using Engine;
using Quillbase;
using U = Quillbase.Util;

namespace Framework.Tests.Records;

/// <summary>The server-selection screen made from the built-in template and driven by taps on a 720 × 1280 screen.</summary>
public sealed class SelServerTests : IDisposable
{
    private readonly RecordsFixture f = new();
    private readonly GameObject button;
    private readonly GameObject camera;

    public SelServerTests()
    {
        ServerListTemplate.RegisterTypes();
        var resources = Path.Combine(f.Dir, BuiltinResources.FolderName);
        Directory.CreateDirectory(resources);
        // The template files must be on disk before the resource service is pointed at their
        // folder and before a tap asks for the screen.
        File.WriteAllBytes(Path.Combine(resources, ServerListTemplate.FileName), ServerListTemplate.Write());
        File.WriteAllBytes(Path.Combine(resources, "loading_tips.json"), MessageBoxTemplate());
        f.World.Services.Set(new BuiltinResources(resources));
        f.World.Input.SetScreenSize(720, 1280);
        new GameObject(f.World, "EventSystem").AddComponent<EventSystem>();
        var root = new GameObject(f.World, "GUIRoot", rect: true) { Tag = "GUIRoot" };
        root.AddComponent<Canvas>();
        camera = Stretch("GuiCamera1", Stretch("Canvas1", root));
        button = new GameObject(f.World, "SelBtn", rect: true, parent: camera.Transform);
        var rt = (RectTransform)button.Transform;
        rt.SizeDelta = new Vector2(80, 80);
        // Places the button near the top right corner; its centre lands at (660, 1220) in touch
        // coordinates, clear of the middle of the screen.
        rt.AnchoredPosition = new Vector2(300, 580);
        button.AddComponent<Image>();
        button.AddComponent<Button>();
        button.AddComponent<SelServer>();
        f.Add<NetworkManager>(ManagerName.Network).strSever = "10.0.0.1";
        f.OpenDb();
    }

    public void Dispose() => f.Dispose();

    /// <summary>The least "loading_tips" the game manager's message box needs: the text and the one button.</summary>
    private static byte[] MessageBoxTemplate()
    {
        PanelComponents.Register();
        // The box is assembled in a world of its own, so its objects never enter the world under
        // test; only the written bytes do.
        var world = new World(new ManualClock());
        var box = new GameObject(world, "loading_tips", rect: true);
        box.AddComponent<LocalMsgBox>();
        new GameObject(world, LocalMsgBox.TextPath, rect: true, parent: box.Transform).AddComponent<Text>();
        var button = new GameObject(world, LocalMsgBox.ButtonPath, rect: true, parent: box.Transform);
        button.AddComponent<Button>();
        new GameObject(world, "Text", rect: true, parent: button.Transform).AddComponent<Text>();
        // Stored inactive, so a later check that the box is active proves it was switched on after
        // loading.
        box.SetActive(false);
        return TemplateWriter.Write(box, "loading_tips");
    }

    /// <summary>
    /// Null until a box has been created under the camera. SingleOrDefault throws on a second
    /// match, so a duplicate box would fail the test.
    /// </summary>
    private LocalMsgBox? Box => camera.Transform.Children.Select(c => c.GameObject.GetComponent<LocalMsgBox>()).SingleOrDefault(b => b is not null);

    /// <summary>
    /// Anchors at both corners with a zero size delta make the rectangle fill its parent, which
    /// gives nested layers the full canvas area.
    /// </summary>
    private GameObject Stretch(string name, GameObject parent)
    {
        var go = new GameObject(f.World, name, rect: true, parent: parent.Transform);
        var rt = (RectTransform)go.Transform;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        return go;
    }

    /// <summary>
    /// Null until the screen is first opened. It also finds a closed screen, because a closed one
    /// stays under the camera as an inactive object, and it throws if a second copy appears.
    /// </summary>
    private SelServerUI? Screen => camera.Transform.Children.Select(c => c.GameObject.GetComponent<SelServerUI>()).SingleOrDefault(s => s is not null);

    /// <summary>
    /// Finds inactive parts too, which the tests need when they check the page that is hidden. The
    /// screen must already have been opened.
    /// </summary>
    private GameObject Part(string path) => U.Child(Screen!.GameObject, path) ?? throw new InvalidOperationException(path + " is missing");

    /// <summary>A press and release over the middle of <paramref name="target"/>.</summary>
    private void Tap(GameObject target)
    {
        // Opposite corners average to the centre. World coordinates have their origin mid-screen
        // while touches count from a corner, so half of 720 × 1280 is added: (300, 580) becomes
        // (660, 1220).
        var corners = ((RectTransform)target.Transform).GetWorldCorners();
        var centre = (corners[0] + corners[2]) / 2;
        var at = new Vector2(centre.X + 360, centre.Y + 640);
        f.World.Input.BeginTouch(0, at);
        // Press and release are given separate frames so that the input system sees both states;
        // without the frame between them the press could go unnoticed.
        f.Frame();
        f.World.Input.EndTouch(0, at);
        f.Frame();
    }

    private void Type(string path, string text) => Part(path).GetComponent<InputField>()!.Text = text;

    private string Shown(string path) => Part(path).GetComponent<Text>()!.Value;

    [Fact]
    public void TheSixthTapOpensThePasswordPageAndSixMoreOpenItAgain()
    {
        // Five taps are one short of the threshold, so nothing has been created yet.
        for (var i = 0; i < 5; i++) Tap(button);
        Assert.Null(Screen);
        Tap(button);
        Assert.True(Screen!.GameObject.ActiveSelf);
        Assert.True(Part("check").ActiveSelf);
        Assert.False(Part("server").ActiveSelf);
        Assert.Equal("Server:10.0.0.1", Shown("server/Image/Text"));
        Assert.Equal("2016", Part("server/port").GetComponent<InputField>()!.Text);

        Tap(Part("check/exit"));
        Assert.False(Screen.GameObject.ActiveSelf);
        // The count starts again after the screen has opened: five more taps leave it closed and
        // the sixth reopens it.
        for (var i = 0; i < 5; i++) Tap(button);
        Assert.False(Screen.GameObject.ActiveSelf);
        Tap(button);
        Assert.True(Screen.GameObject.ActiveSelf);
    }

    [Fact]
    public void WithoutTestModeTheButtonDoesNothing()
    {
        AppConst.bTestMode = false;
        // A second button is created after test mode is turned off. It sits at the centre of the
        // screen, away from the first, so the taps land on it alone.
        var other = new GameObject(f.World, "Other", rect: true, parent: button.Transform.Parent);
        ((RectTransform)other.Transform).SizeDelta = new Vector2(80, 80);
        other.AddComponent<Image>();
        other.AddComponent<Button>();
        other.AddComponent<SelServer>();
        // Seven taps are one more than the number that opens the screen in test mode.
        for (var i = 0; i < 7; i++) Tap(other);
        Assert.Null(Screen);
    }

    [Theory]
    [InlineData(null, "pw")]
    [InlineData("secret", "Secret")]
    public void AWrongPasswordOrAnUnsetOneKeepsThePasswordPage(string? setting, string typed)
    {
        // With null the password setting stays unset, and then no typed text is accepted. The
        // other case differs from the stored password in its first letter's case only, so the
        // comparison must be case-sensitive.
        if (setting is not null) f.Settings.SetString(SelServerUI.PasswordSettingKey, setting);
        for (var i = 0; i < 6; i++) Tap(button);
        // Confirming with an empty entry shows no error text; the message appears once something
        // wrong has been typed.
        Tap(Part("check/sure"));
        Assert.Equal("", Shown("check/Error"));
        Type("check/passworld", typed);
        Tap(Part("check/sure"));
        Assert.Equal("Password is error", Shown("check/Error"));
        Assert.True(Part("check").ActiveSelf);
        Assert.False(Part("server").ActiveSelf);
    }

    [Fact]
    public void ConfirmingStoresTheServerRecordAndTheOptionalAddresses()
    {
        f.Settings.SetString(SelServerUI.PasswordSettingKey, "secret");
        for (var i = 0; i < 6; i++) Tap(button);
        Type("check/passworld", "secret");
        Tap(Part("check/sure"));
        Assert.True(Part("server").ActiveSelf);
        Assert.False(Part("check").ActiveSelf);

        // An address without a port is not enough: nothing is written and no message box appears.
        Type("server/port", "");
        Type("server/serverip", "10.0.0.7");
        Tap(Part("server/SURE"));
        f.Settle();
        Assert.False(f.Rows().ContainsKey("serverip"));

        Assert.Null(Box);

        Type("server/port", "2017");
        Tap(Part("server/SURE"));
        f.Settle();
        // Address and port are stored as one comma-separated value under a single key.
        Assert.Equal("10.0.0.7,2017", f.Rows()["serverip"]);
        Assert.True(Box!.GameObject.ActiveSelf);
        Assert.Equal("Restart game!", U.Get<Text>(Box, LocalMsgBox.TextPath)!.Value);
        Assert.Equal("ReStart", U.Get<Text>(Box, LocalMsgBox.CaptionPath)!.Value);
        // The gate and url entries were still empty, so confirming left their settings unwritten
        // rather than storing empty texts.
        Assert.False(U.HasKey(nameof(SettingType.set_gateip)));
        Assert.False(U.HasKey(nameof(SettingType.set_cdn)));

        Type("server/gate", "gate.example:8001");
        Type("server/url", "http://cdn.example/");
        Tap(Part("server/SURE"));
        f.Settle();
        Assert.Equal("gate.example:8001", U.GetString(nameof(SettingType.set_gateip), ""));
        Assert.Equal("http://cdn.example/", U.GetString(nameof(SettingType.set_cdn), ""));

        // Opening again starts over on the password page with every entry empty.
        Tap(Part("server/EXIT"));
        for (var i = 0; i < 6; i++) Tap(button);
        Assert.True(Part("check").ActiveSelf);
        Assert.Equal("", Part("check/passworld").GetComponent<InputField>()!.Text);
        Assert.Equal("", Part("server/gate").GetComponent<InputField>()!.Text);
    }
}
