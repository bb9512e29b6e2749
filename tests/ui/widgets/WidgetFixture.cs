using System.Numerics;
using System.Text;
using System.Text.Json;
using Engine;
using Quillbase;
using TestSupport;

namespace UI.Tests.Widgets;

/// <summary>
/// A world with an event system and a 720 × 1280 canvas (1 pixel = 1 unit), a real store on a SQLite file holding
/// the given bundles, the game, picture, music, log and timer managers, and a started Lua host whose scripts note
/// what they hear in the global "events" ("noviceguide.showfingerobj" among them). The log manager queues its
/// records without sending them, so tests read what a tap logged.
/// </summary>
public sealed class WidgetFixture : ScriptFixture
{
    public const string Scripts = """
        events = {}
        function rec(s) events[#events + 1] = s end
        noviceguide = { showfingerobj = function(b) rec('finger ' .. tostring(b)) end }
        """;

    public readonly Canvas Canvas;
    public readonly EventSystem EventSystem;
    public readonly GameManager Game;
    public readonly ImageManger Images;
    public readonly MusicManager Music;
    public readonly LogManager Log;

    static WidgetFixture() => ClientTypes.Register();

    public WidgetFixture(params (string Key, byte[] Bundle)[] rows) : base("widgets")
    {
        World.Input.SetScreenSize(720, 1280);
        EventSystem = new GameObject(World, "EventSystem").AddComponent<EventSystem>();
        Canvas = new GameObject(World, "Canvas", rect: true).AddComponent<Canvas>();

        AddDb();
        Add<TimerManager>(ManagerName.Timer);
        Game = Add<GameManager>(ManagerName.Game);
        Images = Add<ImageManger>(ManagerName.Pic);
        Music = Add<MusicManager>(ManagerName.Music);
        Log = Add<LogManager>(ManagerName.Log);
        Log.bLoopSend = true;
        // Only the records the tests make: no online-time records.
        Log.CancelInvoke();
        AddLua();
        StartHost(Scripts, rows);
        Frame();
    }

    public override void ClearEvents()
    {
        base.ClearEvents();
        Log.MsgList.Clear();
    }

    /// <summary>The (category, text) of every queued log record, oldest first.</summary>
    public (string Col, string Str)[] Records() => Log.MsgList.Select(r =>
    {
        using var doc = JsonDocument.Parse(Encoding.UTF8.GetString(Convert.FromBase64String(r)));
        var m = doc.RootElement.GetProperty("msgs")[0];
        return (m.GetProperty("col").GetString()!, m.GetProperty("str").GetString()!);
    }).ToArray();

    /// <summary>A rect object under <paramref name="parent"/> (default: the canvas) centred at (x, y).</summary>
    public GameObject Rect(string name, float x = 0, float y = 0, float w = 100, float h = 100, Transform? parent = null)
    {
        var go = new GameObject(World, name, rect: true, parent: parent ?? Canvas.Transform);
        var rt = (RectTransform)go.Transform;
        rt.SizeDelta = new Vector2(w, h);
        rt.AnchoredPosition = new Vector2(x, y);
        return go;
    }

    /// <summary>The screen pixel over canvas point (x, y).</summary>
    public static Vector2 Screen(float x, float y) => new(x + 360, y + 640);

    // ---- bundles ----

    /// <summary>A sound bundle: a template named like it whose object carries an audio source with a short silent clip.</summary>
    public static byte[] SoundBundle(string name)
    {
        var wav = Wav();
        var scratch = new World(new ManualClock());
        var go = new GameObject(scratch, name);
        go.AddComponent<AudioSource>().Clip = AudioClip.FromBytes(name + "_clip", wav);
        return new BundleWriter(name).AddAudio(name + "_clip", wav).AddTemplate(name, TemplateWriter.Write(go, name)).ToBytes();
    }

    /// <summary>A bundle with one solid 4 × 4 sprite per name.</summary>
    public static byte[] PictureBundle(string name, params string[] sprites)
    {
        var w = new BundleWriter(name);
        foreach (var sprite in sprites)
        {
            var t = new Texture2D(4, 4);
            t.Fill(new Color32(200, 100, 50, 255));
            w.AddTexture(sprite + "_tex", t.EncodeToPng());
            w.AddSprite(sprite, sprite + "_tex", new Rect(0, 0, 4, 4));
        }
        return w.ToBytes();
    }

    private static byte[] Wav()
    {
        const int rate = 8000, samples = 800;
        var m = new MemoryStream();
        var b = new BinaryWriter(m);
        b.Write("RIFF"u8);
        b.Write(36 + samples * 2);
        b.Write("WAVEfmt "u8);
        b.Write(16);
        b.Write((short)1);
        b.Write((short)1);
        b.Write(rate);
        b.Write(rate * 2);
        b.Write((short)2);
        b.Write((short)16);
        b.Write("data"u8);
        b.Write(samples * 2);
        b.Write(new byte[samples * 2]);
        return m.ToArray();
    }
}
