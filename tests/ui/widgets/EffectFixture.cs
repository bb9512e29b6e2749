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
public sealed class EffectFixture : ScriptFixture
{
    public readonly TimerManager Timers;
    public readonly Transform Ui;

    static EffectFixture() => ClientTypes.Register();

    public EffectFixture(double step = 0.01) : base("effects", step, frameLimit: 2000)
    {
        Timers = Add<TimerManager>(ManagerName.Timer);
        AddLua();
        Ui = new GameObject(World, "Canvas", rect: true).Transform;
        ((RectTransform)Ui).SizeDelta = new Vector2(720, 1280);
    }

    /// <summary>Starts the Lua host; the scripts note what they hear in "events" through "rec".</summary>
    public LuaState StartLua()
    {
        StartHost("events = {} function rec(s) events[#events + 1] = tostring(s) end");
        return State;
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

    /// <summary>Runs frames until game time <paramref name="t"/>.</summary>
    public void To(float t)
    {
        while (World.Time.Time < t - 1e-4f) Frame();
    }
}
