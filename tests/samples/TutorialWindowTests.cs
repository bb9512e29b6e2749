using System.Numerics;
using Engine;
using Engine.Backend;
using Microsoft.Data.Sqlite;
using Quillbase;
using TestSupport;

namespace Samples.Tests;

/// <summary>
/// The tutorial in a real window: the application's own scene with its tutorial layer, on the store the sample's
/// content build writes (its portraits and its prologue), drawn frame by frame and read back pixel by pixel.
/// </summary>
public sealed class TutorialWindowTests : IDisposable
{
    private const int W = 360, H = 640;
    // Screen pixels per design unit: the design screen is 720 × 1280.
    private const float Scale = W / DesignScreen.Width;
    private const string Line = "My lord, riders on the hills!";

    private readonly SampleContent content = new();
    private readonly World world = new(new ManualClock(1.0 / 30));
    private readonly GameObject gui;

    public TutorialWindowTests()
    {
        ClientTypes.Register();
        world.Console.EchoToStandardError = false;
        AppFacade.Begin(world);
        AppConst.RestoreDefaults();
        world.Services.Set(new Settings(Path.Combine(content.Root, Settings.DefaultFileName)));
        world.Services.Set(BuiltinResources.InAppDirectory(content.AppDir));
        world.Input.SetScreenSize(W, H);
        var resources = world.Services.Get<BuiltinResources>()!;
        foreach (var root in new[] { "EventSystem", "GUIRoot" })
            resources.Load<Template>(BuiltinScene.SceneFolder + "/" + root)!.Instantiate(world).Name = root;
        gui = GameObject.Find(world, "GUIRoot")!;
        gui.Transform.Find("Canvas1/GuiCamera1/Cover")!.GameObject.SetActive(false);

        var host = new GameObject(world, "GameManager");
        var db = Add<DBManager>(host, ManagerName.DB);
        db.PersistentDataPath = content.Root;
        Add<ImageManger>(host, ManagerName.Pic);
        var lua = Add<LuaManager>(host, ManagerName.Lua);
        lua.Vm = TestLua.Vm;
        Add<GameManager>(host, ManagerName.Game);
        var opened = false;
        db.SetDBCtr(DBCtrlType.Type_Open, content.Database, null, d => opened = d.bSucces, null, false);
        Until(new HostLoop(world), () => opened);
        lua.InitStart();
        lua.lua!.DoString($"function GetStringbyID(key) return '{Line}' end", "=test");
    }

    private static T Add<T>(GameObject host, string key) where T : Component, new()
    {
        var m = host.AddComponent<T>();
        AppFacade.Instance.AddManager(key, m);
        return m;
    }

    private void Until(HostLoop loop, Func<bool> done, int frames = 600)
    {
        // The store answers from its worker thread: frames go on, a little apart, until it has.
        for (var i = 0; i < frames && !done(); i++)
        {
            loop.Frame();
            if (!done()) Thread.Sleep(2);
        }
        Assert.True(done(), string.Join("\n", world.Console.Recent().Select(l => l.Text)));
    }

    /// <summary>Pixels of the screen rectangle (pixels, y down) that match.</summary>
    private static int Count(byte[] rgba, int x0, int y0, int x1, int y1, Func<byte, byte, byte, bool> match)
    {
        var n = 0;
        for (var y = Math.Max(0, y0); y < Math.Min(H, y1); y++)
            for (var x = Math.Max(0, x0); x < Math.Min(W, x1); x++)
            {
                var o = (y * W + x) * 4;
                if (match(rgba[o], rgba[o + 1], rgba[o + 2])) n++;
            }
        return n;
    }

    private static bool White(byte r, byte g, byte b) => r > 180 && g > 180 && b > 180;

    /// <summary>A design point of the panel camera's space (origin at the centre, y up) on the screen (pixels, y down).</summary>
    private static (int X, int Y) OnScreen(Vector2 design) => ((int)(W / 2f + design.X * Scale), (int)(H / 2f - design.Y * Scale));

    [Fact]
    public void ALineShowsTypedInItsBoxWithTheSpeakersNameAndPortraitWhileTheFrameAndFingerMarkItsTarget()
    {
        // The window belongs to this thread for its whole life.
        using var window = new RaylibBackend(new WindowSettings { Width = W, Height = H, Audio = false });
        var loop = new HostLoop(world, window);
        var guide = gui.Transform.Find("Canvas1/GuiCamera1/GuideRoot")!.GetComponent<NoviceGuideCtr>()!;
        var target = new GameObject(world, "Quest", rect: true, parent: gui.Transform.Find("Canvas1/GuiCamera1"));
        var rt = (RectTransform)target.Transform;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(180, 80);
        rt.AnchoredPosition = new Vector2(0, 300);
        guide.vSize = new Vector2(180, 80);
        // The line at the dialogue box's height, as the sample's steps place it.
        var box = OnScreen(new Vector2(0, -DesignScreen.Height / 2 + 250));
        guide.SetAutoShowUI("Open your quests here.", "ren1", "Brumo", -DesignScreen.Height / 2 + 250, false, 5, target.Transform);
        Until(loop, () => guide.MsgText!.IsComplete && guide.FingerObj!.GameObject.ActiveSelf && guide.HeadIcon!.Enabled);
        for (var i = 0; i < 10; i++) loop.Frame();
        var frame = window.CaptureFrame();

        // The box (dark blue-grey) along the bottom, its typed line in white on its left part.
        Assert.True(Count(frame, 20, box.Y - 40, 170, box.Y + 40, (r, g, b) => b > r && r < 40 && g < 45) > 1500, "the dialogue box");
        Assert.True(Count(frame, 10, box.Y - 40, 180, box.Y + 20, White) > 80, "the typed line");
        // The speaker's name above the line, inside the box beside its tab, not past the screen's edge.
        var name = Count(frame, 8, box.Y - 50, 100, box.Y - 25, White);
        Assert.True(name > 15, $"the speaker's name: {name} pixels");
        // The portrait of "ren1" (its body blue) on the box's right.
        Assert.True(Count(frame, W / 2, box.Y - 80, W, box.Y + 80, (r, g, b) => Math.Abs(r - 0x3a) < 12 && Math.Abs(g - 0x6f) < 12 && Math.Abs(b - 0xb0) < 12) > 400, "the portrait");
        // The frame's yellow over the target, no wider.
        var at = OnScreen(new Vector2(0, 300));
        Assert.True(Count(frame, at.X - 40, at.Y - 15, at.X + 40, at.Y + 15, (r, g, b) => r > g && g > b + 30) > 1500, "the frame");
        Assert.Equal(0, Count(frame, at.X - 40, at.Y + 40, at.X + 40, at.Y + 60, (r, g, b) => r > g && g > b + 30));
        // The finger's solid yellow beside the line, in the box.
        Assert.True(Count(frame, W / 2, box.Y - 30, W / 2 + 40, box.Y + 30, (r, g, b) => r > 240 && g > 215 && b < 100) > 300, "the finger beside the line");
    }

    [Fact]
    public void TheProloguesFirstDialogueLineShowsTypedInItsBoxUnderItsScene()
    {
        using var window = new RaylibBackend(new WindowSettings { Width = W, Height = H, Audio = false });
        var loop = new HostLoop(world, window);
        var bundle = AssetBundle.LoadFromMemory(content.Records()["guide_prologue"])!;
        var prologue = bundle.LoadAsset<Template>("guide_prologue")!.Instantiate(world, gui.Transform.Find("Canvas1/GuiCamera1"));
        var guide = prologue.GetComponent<GuideCtr>()!;
        // The opening runs 16 s before its first dialogue group.
        Until(loop, () => guide.MsgObj?.ActiveInHierarchy == true && guide.MsgText!.Line == Line && guide.MsgText.IsComplete, 900);
        for (var i = 0; i < 10; i++) loop.Frame();
        var frame = window.CaptureFrame();

        Assert.True(Count(frame, 10, 470, 350, 530, White) > 150, "the prologue's typed line");
        // The scene above the box is drawn: its sky and its ground.
        Assert.True(Count(frame, 0, 0, W, 100, (r, g, b) => b > 180 && b > r + 40) > 20000, "the sky");
    }

    public void Dispose()
    {
        AppConst.RestoreDefaults();
        SqliteConnection.ClearAllPools();
        content.Dispose();
    }
}
