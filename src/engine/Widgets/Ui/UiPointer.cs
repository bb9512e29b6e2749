using System.Numerics;

namespace Engine;

/// <summary>Screen pixels to the local plane of a rect, through the root canvas above it.</summary>
public static class UiPointer
{
    /// <summary>The point under a screen pixel in the local space of <paramref name="rt"/>; false without a canvas.</summary>
    public static bool ScreenToLocal(RectTransform rt, Vector2 screenPoint, Vector2 screenSize, out Vector2 local)
    {
        local = default;
        var canvas = rt.GameObject.GetComponentInParent<Canvas>()?.RootCanvas;
        if (canvas is null) return false;
        var world = canvas.ScreenToWorld(screenPoint, screenSize);
        var p = rt.InverseTransformPoint(world);
        local = new Vector2(p.X, p.Y);
        return true;
    }

    public static bool ScreenToLocal(RectTransform rt, PointerEventData e, out Vector2 local) =>
        ScreenToLocal(rt, e.Position, e.ScreenSize == Vector2.Zero ? new Vector2(rt.World.Input.ScreenWidth, rt.World.Input.ScreenHeight) : e.ScreenSize, out local);
}
