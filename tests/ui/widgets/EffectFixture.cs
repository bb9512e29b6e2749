using System.Numerics;
using Engine;
using Engine.Lua;
using Quillbase;
using TestSupport;

namespace UI.Tests.Widgets;

/// <summary>
/// A world on a fine manual clock with the registry, the timer manager and a Lua host that can be started, for
/// the animation and text-effect components. Objects are made under a canvas root.
/// </summary>
public sealed class EffectFixture : WorldFixture
{
    public readonly GameObject Host;
    public readonly TimerManager Timers;
    public readonly LuaManager Lua;
    public readonly Transform Root;

    static EffectFixture() => ClientTypes.Register();

    public EffectFixture(double step = 0.01) : base("effects", step, frameLimit: 2000)
    {
        AppFacade.Begin(World);
        AppConst.RestoreDefaults();
        World.Services.Set(new Settings(Path.Combine(Dir, Settings.DefaultFileName)));
        Host = new GameObject(World, "GameManager");
        Timers = Host.AddComponent<TimerManager>();
        AppFacade.Instance.AddManager(ManagerName.Timer, Timers);
        Lua = Host.AddComponent<LuaManager>();
        Lua.Vm = TestLua.Vm;
        AppFacade.Instance.AddManager(ManagerName.Lua, Lua);
        Root = new GameObject(World, "Canvas", rect: true).Transform;
        ((RectTransform)Root).SizeDelta = new Vector2(720, 1280);
    }

    /// <summary>Starts the Lua host; the scripts note what they hear in "events" through "rec".</summary>
    public LuaState StartLua()
    {
        Lua.InitStart();
        Assert.True(Lua.Enabled, string.Join("\n", World.Console.Recent().Select(l => l.Text)));
        Run("events = {} function rec(s) events[#events + 1] = tostring(s) end");
        return Lua.lua!;
    }

    public object?[] Run(string chunk) => Lua.lua!.DoString(chunk, "=test");

    public void Global(string name, object? value)
    {
        Lua.lua!.Push(value);
        Lua.lua!.SetGlobal(name);
    }

    public string[] Events()
    {
        var text = (string?)Run("return table.concat(events, '|')")[0] ?? "";
        return text.Length == 0 ? [] : text.Split('|');
    }

    /// <summary>A rect object under <paramref name="parent"/> (the canvas root by default).</summary>
    public GameObject Make(string name, Transform? parent = null, Vector3? at = null, Vector2? size = null)
    {
        var go = new GameObject(World, name, rect: true, parent: parent ?? Root);
        var rt = (RectTransform)go.Transform;
        if (size is { } s) rt.SizeDelta = s;
        if (at is { } p) rt.LocalPosition = p;
        return go;
    }

    public float Now => World.Time.Time;

    /// <summary>Runs frames for <paramref name="seconds"/> of game time.</summary>
    public void Seconds(float seconds)
    {
        var end = World.Time.Time + seconds - 1e-4f;
        while (World.Time.Time < end) Frame();
    }

    /// <summary>Runs frames until game time <paramref name="t"/>.</summary>
    public void To(float t)
    {
        while (World.Time.Time < t - 1e-4f) Frame();
    }

    public bool Errors => World.Console.Recent().Any(l => l.Kind == LogKind.Error);

    public string Log => string.Join("\n", World.Console.Recent().Select(l => l.Text));

    protected override void TearDown()
    {
        if (Lua.lua is not null) Lua.Close();
        World.DestroyImmediate(Host);
        AppConst.RestoreDefaults();
    }
}
