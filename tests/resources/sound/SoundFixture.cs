using Engine;
using Engine.Lua;
using Quillbase;
using Resources.Tests.Store;

namespace Resources.Tests.Sound;

/// <summary>
/// The store fixture with an open database holding sound bundles, and beside the store the game manager (switches
/// and volumes), the timers and the music manager; optionally a Lua host recording the "audio" calls.
/// </summary>
internal sealed class SoundFixture : IDisposable
{
    public readonly StoreFixture Store = new();
    public readonly GameManager Game;
    public readonly MusicManager Music;
    public LuaManager? Lua;

    public SoundFixture(params (string Key, byte[] Value)[] rows)
    {
        WidgetComponents.Register();
        Store.World.Services.Set(new Settings(Path.Combine(Store.Dir, Settings.DefaultFileName)));
        Store.CreateDatabase(rows);
        Store.OpenDb();
        Game = Store.Root.AddComponent<GameManager>();
        AppFacade.Instance.AddManager(ManagerName.Game, Game);
        AppFacade.Instance.AddManager(ManagerName.Timer, Store.Root.AddComponent<TimerManager>());
        Music = Store.Root.AddComponent<MusicManager>();
        AppFacade.Instance.AddManager(ManagerName.Music, Music);
    }

    public World World => Store.World;

    /// <summary>Starts a Lua host whose "audio" module records its calls in audio.calls.</summary>
    public LuaState StartLua()
    {
        Lua = Store.Root.AddComponent<LuaManager>();
        Lua.Vm = TestSupport.TestLua.Vm;
        AppFacade.Instance.AddManager(ManagerName.Lua, Lua);
        Lua.InitStart();
        Lua.lua!.DoString("""
            audio = { calls = {} }
            function audio.playcitybackmusic(n) audio.calls[#audio.calls + 1] = "city " .. n end
            function audio.playworldbackmusic(n) audio.calls[#audio.calls + 1] = "world " .. n end
            """);
        return Lua.lua;
    }

    public string AudioCalls() => (string)Lua!.lua!.DoString("return table.concat(audio.calls, ',')")[0]!;

    public void Frames(int n) => Store.Frames(n);

    public int Until(Func<bool> done, int limit = 300) => Store.Until(done, limit);

    public int LogCount(string fragment) => Store.LogCount(fragment);

    /// <summary>The objects under the manager named <paramref name="name"/>.</summary>
    public int Children(string name) => Music.Transform.Children.Count(t => t.GameObject.Name == name && t.GameObject.IsAlive());

    /// <summary>
    /// A sound bundle: a template named like the bundle whose object carries an audio source with a two-second
    /// clip of silence.
    /// </summary>
    public static byte[] SoundBundle(string name, bool playOnAwake = false, bool loop = false)
    {
        WidgetComponents.Register();
        var wav = Wav(seconds: 2);
        var scratch = new World(new ManualClock());
        var go = new GameObject(scratch, name);
        var source = go.AddComponent<AudioSource>();
        source.PlayOnAwake = playOnAwake;
        source.Loop = loop;
        source.Clip = AudioClip.FromBytes(name + "_clip", wav);
        return new BundleWriter(name).AddAudio(name + "_clip", wav).AddTemplate(name, TemplateWriter.Write(go, name)).ToBytes();
    }

    private static byte[] Wav(int seconds)
    {
        const int rate = 8000;
        var data = rate * 2 * seconds;
        var bytes = new byte[44 + data];
        void Ascii(int at, string s) { for (var i = 0; i < s.Length; i++) bytes[at + i] = (byte)s[i]; }
        void Int(int at, int v) => BitConverter.TryWriteBytes(bytes.AsSpan(at), v);
        void Short(int at, short v) => BitConverter.TryWriteBytes(bytes.AsSpan(at), v);
        Ascii(0, "RIFF"); Int(4, 36 + data); Ascii(8, "WAVE");
        Ascii(12, "fmt "); Int(16, 16); Short(20, 1); Short(22, 1); Int(24, rate); Int(28, rate * 2); Short(32, 2); Short(34, 16);
        Ascii(36, "data"); Int(40, data);
        return bytes;
    }

    public void Dispose()
    {
        Lua?.Close();
        Store.Dispose();
    }
}
