using System.Numerics;
using Engine;

namespace Quillbase;

/// <summary>
/// The server map and the land map lie on panels over the city and the world map alike: both views' pointer handlers
/// find a press on the panels with the panel camera's ray first, and hand drags over the two maps to their panels.
/// </summary>
public static class PanelMaps
{
    /// <summary>
    /// Casts the panel camera's ray at <paramref name="pointer"/> against the UI and the server maps. True when it
    /// hits: the press then belongs to the panels, and <paramref name="type"/> is the map it hit, or none for any
    /// other panel (which swallows it).
    /// </summary>
    public static bool Hit(World world, Camera camera, Vector2 pointer, float distance, out int mask, out Ray ray, out RaycastHit hit, out ClickType type)
    {
        mask = LayerMask.GetMask("UI", "servermap");
        ray = camera.ScreenPointToRay(pointer);
        type = ClickType.Click_None;
        if (!Physics.Raycast(world, ray, out hit, distance, mask)) return false;
        type = hit.GameObject.Tag switch
        {
            "servermap" => ClickType.Click_ServerMap,
            "landmap" => ClickType.Click_LandMap,
            _ => ClickType.Click_None,
        };
        return true;
    }

    /// <summary>Hands a drag by <paramref name="move"/> to the panel of the map the press hit, if it hit one.</summary>
    public static void Drag(ClickType pressed, Vector3 move)
    {
        if (pressed == ClickType.Click_ServerMap) Util.CallMethod("panel_serverlist", "movemap", move);
        else if (pressed == ClickType.Click_LandMap) Util.CallMethod("panel_landmap", "SetMapPosByFinger", move);
    }
}
