using System.Numerics;
using Engine;
using Engine.Lua;
using Quillbase;
using TestSupport;

namespace UI.Tests.Widgets;

/// <summary>
/// A system world on a fine manual clock with the timer manager and a Lua host that can be started, for the
/// animation and text-effect components. Objects are made under a canvas root.
/// </summary>
public sealed class EffectFixture : SystemFixture
{
    public readonly TimerManager Timers;
    public readonly LuaManager Lua;
    public readonly Transform Ui;

    static EffectFixture() => ClientTypes.Register();

    public EffectFixture(double step = 0.01) : base("effects", step, frameLimit: 2000)
    {
        Timers = Add<TimerManager>(ManagerName.Timer);
        Lua = Add<LuaManager>(ManagerName.Lua);
        Lua.Vm = TestLua.Vm;
        Ui = new GameObject(World, "Canvas", rect: true).Transform;
        ((RectTransform)Ui).SizeDelta = new Vector2(720, 1280);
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
        var go = new GameObject(World, name, rect: true, parent: parent ?? Ui);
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

    protected override void TearDown()
    {
        if (Lua.lua is not null) Lua.Close();
        base.TearDown();
    }
}
