using System.Numerics;

namespace Engine;

public enum PointerButton { Left = 0, Right = 1, Middle = 2 }

/// <summary>
/// One pointer (a finger, or the mouse) as the event routing follows it from press to release. Positions are
/// screen pixels from the bottom-left corner.
/// </summary>
public sealed class PointerEventData
{
    /// <summary>The finger id of a touch; -1 for the primary mouse button, -2 secondary, -3 middle.</summary>
    public int PointerId { get; internal set; }
    public PointerButton Button { get; internal set; }
    public Vector2 Position { get; internal set; }
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    public Vector2 ScrollDelta { get; internal set; }

    /// <summary>The object under the pointer (the hit graphic's object).</summary>
    public GameObject? PointerCurrentRaycast { get; internal set; }

    /// <summary>The object that took the press (the nearest press handler above the hit).</summary>
    public GameObject? PointerPress { get; set; }

    /// <summary>The object hit at the press, whether or not anything handled it.</summary>
    public GameObject? RawPointerPress { get; internal set; }

    /// <summary>The object that takes the drag (the nearest drag handler above the press hit).</summary>
    public GameObject? PointerDrag { get; set; }

    /// <summary>The object the pointer is over, for enter and exit.</summary>
    public GameObject? PointerEnter { get; internal set; }

    public bool Dragging { get; internal set; }

    /// <summary>Whether the release may still click; a begun drag clears it.</summary>
    public bool EligibleForClick { get; set; }

    /// <summary>Presses in a row on the same object, each within 0.3 s of unscaled time of the one before.</summary>
    public int ClickCount { get; internal set; }

    /// <summary>The object that took the previous press of this pointer.</summary>
    public GameObject? LastPress { get; internal set; }
    public float ClickTime { get; internal set; }

    /// <summary>Set by a handler to stop the drag threshold from applying (scroll views start at once).</summary>
    public bool UseDragThreshold { get; set; } = true;

    /// <summary>Whether the pointer moved since the last frame.</summary>
    public bool IsPointerMoving => Delta.LengthSquared() > 0;

    /// <summary>Whether this finger is on the screen (the mouse: always false).</summary>
    public bool Down { get; internal set; }

    /// <summary>Screen size in pixels when the event was made, for converting positions to canvas units.</summary>
    public Vector2 ScreenSize { get; internal set; }

    /// <summary>
    /// The data of a primary-button press at the pointer's position now, for a handler called by code rather than
    /// by the routing (a script tapping a button).
    /// </summary>
    public static PointerEventData Primary(World world)
    {
        var input = world.Input;
        return new PointerEventData
        {
            PointerId = -1,
            Button = PointerButton.Left,
            Position = input.PointerPosition,
            PressPosition = input.PointerPosition,
            ScreenSize = new Vector2(input.ScreenWidth, input.ScreenHeight),
            EligibleForClick = true,
            ClickCount = 1,
        };
    }

    public override string ToString() => $"pointer {PointerId} at {Position} press {PointerPress?.Name ?? "-"} drag {PointerDrag?.Name ?? "-"}";
}
