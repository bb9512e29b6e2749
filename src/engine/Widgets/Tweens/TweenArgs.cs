using System.Globalization;
using System.Numerics;

namespace Engine;

public enum LoopType { None, Loop, PingPong }

/// <summary>
/// The options of one tween. Defaults: 1 s, ease-out exponential, no delay, world space, no loop. A speed
/// (units or degrees per second) replaces the time, measured when the tween starts. Callbacks are methods
/// named on a target object (default: the tweened object) and called by message, or delegates for code.
/// </summary>
public sealed class TweenArgs
{
    public const float DefaultTime = 1f;
    public const EaseType DefaultEase = EaseType.EaseOutExpo;

    public float Time = DefaultTime;
    public float? Speed;
    public float Delay;
    public EaseType Ease = DefaultEase;
    public LoopType LoopType;

    /// <summary>Cycles for a looping tween; 0 or less runs until stopped.</summary>
    public int Loops;

    public bool IsLocal;

    /// <summary>Colour and fade tweens: also the graphics of the descendants.</summary>
    public bool IncludeChildren = true;

    /// <summary>Path moves: start from where the object is when that is not the first point.</summary>
    public bool MoveToPath = true;

    public string? OnStart, OnUpdate, OnComplete;
    public GameObject? OnStartTarget, OnUpdateTarget, OnCompleteTarget;
    public object? OnStartParams, OnCompleteParams;

    /// <summary>Every step: the value of a value tween, the eased-free progress 0..1 of the other kinds.</summary>
    public Action<float>? OnUpdateAction;
    public Action? OnCompleteAction;

    public TweenArgs Copy() => (TweenArgs)MemberwiseClone();

    /// <summary>
    /// Reads the options of an argument table with the keys "time", "speed", "delay", "easetype", "looptype",
    /// "loops", "islocal", "includechildren", "movetopath", "onstart", "onstarttarget", "onstartparams",
    /// "onupdate", "onupdatetarget", "oncomplete", "oncompletetarget" and "oncompleteparams" (letter case ignored).
    /// An unknown ease or loop name is an <see cref="ArgumentException"/>.
    /// </summary>
    public static TweenArgs FromHash(IReadOnlyDictionary<string, object?> hash)
    {
        var a = new TweenArgs();
        foreach (var (rawKey, value) in hash)
        {
            switch (rawKey.ToLowerInvariant())
            {
                case "time": a.Time = ToFloat(value, rawKey); break;
                case "speed": a.Speed = ToFloat(value, rawKey); break;
                case "delay": a.Delay = ToFloat(value, rawKey); break;
                case "easetype":
                    if (value is EaseType e) a.Ease = e;
                    else if (!Easing.TryParse(value?.ToString(), out a.Ease)) throw new ArgumentException($"unknown ease type '{value}'");
                    break;
                case "looptype":
                    if (value is LoopType l) a.LoopType = l;
                    else if (!Enum.TryParse(value?.ToString(), true, out a.LoopType) || !Enum.IsDefined(a.LoopType)) throw new ArgumentException($"unknown loop type '{value}'");
                    break;
                case "loops": a.Loops = (int)ToFloat(value, rawKey); break;
                case "islocal": a.IsLocal = value is true; break;
                case "includechildren": a.IncludeChildren = value is true; break;
                case "movetopath": a.MoveToPath = value is true; break;
                case "onstart": a.OnStart = value as string; break;
                case "onstarttarget": a.OnStartTarget = value as GameObject; break;
                case "onstartparams": a.OnStartParams = value; break;
                case "onupdate": a.OnUpdate = value as string; break;
                case "onupdatetarget": a.OnUpdateTarget = value as GameObject; break;
                case "oncomplete": a.OnComplete = value as string; break;
                case "oncompletetarget": a.OnCompleteTarget = value as GameObject; break;
                case "oncompleteparams": a.OnCompleteParams = value; break;
            }
        }
        return a;
    }

    internal static float ToFloat(object? value, string key) => value switch
    {
        float f => f,
        double d => (float)d,
        int i => i,
        long l => l,
        string s when float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var p) => p,
        _ => throw new ArgumentException($"tween argument '{key}' is not a number: {value ?? "nothing"}"),
    };

    internal static Vector3 ToVector(object? value, string key) => value switch
    {
        Vector3 v => v,
        Vector2 v => new Vector3(v, 0),
        _ => throw new ArgumentException($"tween argument '{key}' is not a vector: {value ?? "nothing"}"),
    };
}
