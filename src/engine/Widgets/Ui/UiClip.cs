using System.Numerics;

namespace Engine;

/// <summary>
/// Clipping of UI: an object with a <see cref="RectMask"/>, and the viewport of a scroll view (unless the scroll
/// view is set not to clip), clip everything below them to their rect. Rects are compared in world space as
/// axis-aligned boxes.
/// </summary>
public static class UiClip
{
    /// <summary>Whether <paramref name="t"/> clips its descendants.</summary>
    public static bool Clips(Transform t)
    {
        if (t is not RectTransform) return false;
        var comps = t.GameObject.components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i].destroyed) continue;
            if (comps[i] is RectMask { Enabled: true }) return true;
            if (comps[i] is ScrollRect { Enabled: true, ClipsView: true } s && s.ViewRect == t) return true;
        }
        var parent = t.Parent;
        if (parent is null) return false;
        var pc = parent.GameObject.components;
        for (var i = 0; i < pc.Count; i++)
            if (pc[i] is ScrollRect { Enabled: true, ClipsView: true } s && !pc[i].destroyed && s.Viewport == t) return true;
        return false;
    }

    /// <summary>The world-space box that clips <paramref name="t"/>, or false when nothing above it clips.</summary>
    public static bool TryGetClipRect(Transform t, out Rect world)
    {
        world = default;
        var any = false;
        for (var p = t.Parent; p is not null; p = p.Parent)
        {
            if (!Clips(p)) continue;
            var box = WorldBox((RectTransform)p);
            world = any ? Intersect(world, box) : box;
            any = true;
        }
        return any;
    }

    /// <summary>Whether a world point lies inside every clipping rect above <paramref name="t"/>.</summary>
    public static bool Contains(Transform t, Vector3 worldPoint)
    {
        for (var p = t.Parent; p is not null; p = p.Parent)
        {
            if (!Clips(p)) continue;
            var local = p.InverseTransformPoint(worldPoint);
            if (!((RectTransform)p).Rect.Contains(new Vector2(local.X, local.Y))) return false;
        }
        return true;
    }

    /// <summary>The axis-aligned world box around a rect's corners.</summary>
    public static Rect WorldBox(RectTransform rt) => Box(rt.Rect, rt.LocalToWorldMatrix);

    /// <summary>The axis-aligned box around the corners of <paramref name="r"/> carried through <paramref name="m"/>.</summary>
    public static Rect Box(Rect r, Matrix4x4 m)
    {
        var a = Vector3.Transform(new Vector3(r.X, r.Y, 0), m);
        var b = Vector3.Transform(new Vector3(r.X, r.YMax, 0), m);
        var c = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        var d = Vector3.Transform(new Vector3(r.XMax, r.Y, 0), m);
        var minX = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X));
        var maxX = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        var minY = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y));
        var maxY = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        return new Rect(minX, minY, maxX - minX, maxY - minY);
    }

    public static Rect Intersect(Rect a, Rect b)
    {
        var x0 = MathF.Max(a.X, b.X);
        var y0 = MathF.Max(a.Y, b.Y);
        var x1 = MathF.Min(a.XMax, b.XMax);
        var y1 = MathF.Min(a.YMax, b.YMax);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }
}
