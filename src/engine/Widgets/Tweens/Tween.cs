using System.Numerics;

namespace Engine;

/// <summary>
/// The tween library: move (local or world, by time or speed, along a path), scale, rotate, colour and alpha
/// fades, value tweens with a per-step callback, and position shakes, in game time. Options come as
/// <see cref="TweenArgs"/> or as an argument table (see <see cref="TweenArgs.FromHash"/>, plus the kind's own
/// keys). Nothing happens inside the call: a tween first runs on the next frame.
/// </summary>
public static class Tween
{
    public static Tweener MoveTo(GameObject go, Vector3 position, TweenArgs? args = null) =>
        Make(go, TweenKind.Move, args, t => t.SetVectorTarget(position));

    /// <summary>Moves only the named axes (a move of the height alone: <c>y</c> only).</summary>
    public static Tweener MoveTo(GameObject go, float? x, float? y, float? z, TweenArgs? args = null) =>
        Make(go, TweenKind.Move, args, t => t.SetVectorTarget(new Vector3(x ?? 0, y ?? 0, z ?? 0), x.HasValue, y.HasValue, z.HasValue));

    /// <summary>Moves through the points of <paramref name="path"/> on a smooth curve.</summary>
    public static Tweener MoveAlong(GameObject go, Vector3[] path, TweenArgs? args = null)
    {
        if (path is null || path.Length == 0) throw new ArgumentException("a path needs at least one point", nameof(path));
        return Make(go, TweenKind.Move, args, t => t.SetPath((Vector3[])path.Clone()));
    }

    public static Tweener ScaleTo(GameObject go, Vector3 scale, TweenArgs? args = null) =>
        Make(go, TweenKind.Scale, args, t => t.SetVectorTarget(scale));

    /// <summary>Turns to the Euler angles (degrees) the shortest way.</summary>
    public static Tweener RotateTo(GameObject go, Vector3 euler, TweenArgs? args = null) =>
        Make(go, TweenKind.Rotate, args, t => t.SetVectorTarget(euler));

    /// <summary>Turns by the angles (degrees), whole turns included.</summary>
    public static Tweener RotateBy(GameObject go, Vector3 degrees, TweenArgs? args = null) =>
        Make(go, TweenKind.Rotate, args, t => { t.SetVectorTarget(degrees); t.RotateBy = true; });

    /// <summary>Tints the graphics and sprites of the object (and its descendants unless told otherwise).</summary>
    public static Tweener ColorTo(GameObject go, Color color, TweenArgs? args = null) =>
        Make(go, TweenKind.Color, args, t => t.SetColor(color));

    /// <summary>Fades the alpha of the graphics and sprites of the object (and its descendants unless told otherwise).</summary>
    public static Tweener FadeTo(GameObject go, float alpha, TweenArgs? args = null) =>
        Make(go, TweenKind.Color, args, t => t.SetAlpha(alpha));

    /// <summary>
    /// A number from <paramref name="from"/> to <paramref name="to"/>; every step calls the method named
    /// <see cref="TweenArgs.OnUpdate"/> on <see cref="TweenArgs.OnUpdateTarget"/> (default: <paramref name="go"/>)
    /// with the value, and <see cref="TweenArgs.OnUpdateAction"/>. Value tweens run side by side.
    /// </summary>
    public static Tweener ValueTo(GameObject go, float from, float to, TweenArgs? args = null) =>
        Make(go, TweenKind.Value, args, t => t.SetValues(from, to));

    /// <summary>Shakes the position by up to <paramref name="amount"/> per axis, dying down, back to the start at the end.</summary>
    public static Tweener ShakePosition(GameObject go, Vector3 amount, TweenArgs? args = null) =>
        Make(go, TweenKind.Shake, args, t => t.SetVectorTarget(Vector3.Abs(amount)));

    /// <summary>Ends every tween of the object (and of its descendants when asked); no completion runs.</summary>
    public static void Stop(GameObject go, bool includeChildren = false)
    {
        if (go.IsAlive()) TweenEngine.Of(go.World).Stop(go, includeChildren);
    }

    public static int Count(GameObject go) => go.IsAlive() ? TweenEngine.Of(go.World).CountOf(go) : 0;

    // ---- argument tables ----

    /// <summary>An argument table from alternating keys and values: <c>Hash("position", p, "time", 2f)</c>.</summary>
    public static Dictionary<string, object?> Hash(params object?[] pairs)
    {
        if (pairs.Length % 2 != 0) throw new ArgumentException("an argument table needs pairs of key and value", nameof(pairs));
        var d = new Dictionary<string, object?>(StringComparer.OrdinalIgnoreCase);
        for (var i = 0; i < pairs.Length; i += 2)
            d[pairs[i] as string ?? throw new ArgumentException($"key {i / 2} is not a text", nameof(pairs))] = pairs[i + 1];
        return d;
    }

    /// <summary>Move by table: "position" (or "x", "y", "z" alone) or "path", with the common options.</summary>
    public static Tweener MoveTo(GameObject go, IReadOnlyDictionary<string, object?> hash)
    {
        var args = TweenArgs.FromHash(hash);
        if (Get(hash, "path") is { } p) return MoveAlong(go, p as Vector3[] ?? throw new ArgumentException("tween argument 'path' is not a list of points"), args);
        if (Get(hash, "position") is { } pos) return MoveTo(go, TweenArgs.ToVector(pos, "position"), args);
        return MoveTo(go, Axis(hash, "x"), Axis(hash, "y"), Axis(hash, "z"), args);
    }

    public static Tweener ScaleTo(GameObject go, IReadOnlyDictionary<string, object?> hash) =>
        ScaleTo(go, TweenArgs.ToVector(Get(hash, "scale"), "scale"), TweenArgs.FromHash(hash));

    public static Tweener RotateTo(GameObject go, IReadOnlyDictionary<string, object?> hash) =>
        RotateTo(go, TweenArgs.ToVector(Get(hash, "rotation"), "rotation"), TweenArgs.FromHash(hash));

    public static Tweener RotateBy(GameObject go, IReadOnlyDictionary<string, object?> hash) =>
        RotateBy(go, TweenArgs.ToVector(Get(hash, "amount"), "amount"), TweenArgs.FromHash(hash));

    public static Tweener FadeTo(GameObject go, IReadOnlyDictionary<string, object?> hash) =>
        FadeTo(go, TweenArgs.ToFloat(Get(hash, "alpha"), "alpha"), TweenArgs.FromHash(hash));

    public static Tweener ColorTo(GameObject go, IReadOnlyDictionary<string, object?> hash) =>
        ColorTo(go, Get(hash, "color") is Color c ? c : throw new ArgumentException("tween argument 'color' is not a colour"), TweenArgs.FromHash(hash));

    public static Tweener ValueTo(GameObject go, IReadOnlyDictionary<string, object?> hash) =>
        ValueTo(go, TweenArgs.ToFloat(Get(hash, "from"), "from"), TweenArgs.ToFloat(Get(hash, "to"), "to"), TweenArgs.FromHash(hash));

    public static Tweener ShakePosition(GameObject go, IReadOnlyDictionary<string, object?> hash) =>
        ShakePosition(go, TweenArgs.ToVector(Get(hash, "amount"), "amount"), TweenArgs.FromHash(hash));

    private static object? Get(IReadOnlyDictionary<string, object?> hash, string key)
    {
        if (hash.TryGetValue(key, out var v)) return v;
        foreach (var (k, value) in hash)
            if (string.Equals(k, key, StringComparison.OrdinalIgnoreCase)) return value;
        return null;
    }

    private static float? Axis(IReadOnlyDictionary<string, object?> hash, string key) =>
        Get(hash, key) is { } v ? TweenArgs.ToFloat(v, key) : null;

    private static Tweener Make(GameObject go, TweenKind kind, TweenArgs? args, Action<Tweener> setUp)
    {
        if (!go.IsAlive()) throw new ArgumentException("cannot tween a destroyed object", nameof(go));
        var t = new Tweener(kind, go, args?.Copy() ?? new TweenArgs(), go.World.Time.FrameCount);
        setUp(t);
        return TweenEngine.Of(go.World).Add(t);
    }
}
