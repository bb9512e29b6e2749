using System.Numerics;

namespace Engine;

/// <summary>
/// Turns a desktop mouse into the touches a phone would report, for the backend to feed: the primary button
/// is touch 0; the secondary button (or the primary with the pinch modifier held) adds touch 1 mirrored about a
/// point <see cref="PinchRadius"/> pixels left of the press, so dragging away from it spreads the two fingers;
/// a wheel step injects a short pinch about the pointer over the next frames. The mouse itself is reported too.
/// Call <see cref="BeginFrame"/> once per frame, before reporting that frame's mouse events.
/// </summary>
public sealed class DesktopPointer
{
    private readonly InputState input;
    private bool touching, pinching;
    private int touchButton;
    private Vector2 pivot;
    private int wheelStage;
    private Vector2 wheelCentre;
    private float wheelFactor;

    public DesktopPointer(InputState input) => this.input = input;

    /// <summary>Half the distance between the two fingers when a pinch begins, in pixels.</summary>
    public float PinchRadius { get; set; } = 60f;

    /// <summary>How much one wheel step spreads (up) or closes (down) the injected pinch.</summary>
    public float WheelZoomStep { get; set; } = 1.1f;

    public bool IsPinching => pinching || wheelStage > 0;

    public void MouseDown(Vector2 position, int button, bool pinchModifier)
    {
        input.PressPointer(position, button);
        var wantsPinch = button == 1 || (button == 0 && pinchModifier);
        if (touching || wheelStage > 0 || (button != 0 && !wantsPinch)) return;
        touching = true;
        touchButton = button;
        input.BeginTouch(0, position);
        if (!wantsPinch) return;
        pinching = true;
        pivot = position - new Vector2(PinchRadius, 0);
        input.BeginTouch(1, Mirror(position));
    }

    public void MouseMove(Vector2 position)
    {
        input.MovePointer(position);
        if (!touching) return;
        input.MoveTouch(0, position);
        if (pinching) input.MoveTouch(1, Mirror(position));
    }

    public void MouseUp(Vector2 position, int button)
    {
        input.ReleasePointer(position, button);
        // The fingers lift with the button that put them down.
        if (!touching || button != touchButton) return;
        input.EndTouch(0, position);
        if (pinching) input.EndTouch(1, Mirror(position));
        touching = pinching = false;
    }

    /// <summary>A wheel movement: reported as a scroll, and (with no finger down) as a short pinch about the pointer.</summary>
    public void Wheel(Vector2 delta, Vector2 pointer)
    {
        input.Scroll(delta);
        if (touching || wheelStage > 0 || delta.Y == 0) return;
        wheelCentre = pointer;
        wheelFactor = MathF.Pow(WheelZoomStep, delta.Y);
        wheelStage = 1;
        input.BeginTouch(0, wheelCentre - new Vector2(PinchRadius, 0));
        input.BeginTouch(1, wheelCentre + new Vector2(PinchRadius, 0));
    }

    /// <summary>Advances an injected wheel pinch: the fingers move apart (or together) one frame, lift the next.</summary>
    public void BeginFrame()
    {
        if (wheelStage == 0) return;
        var spread = new Vector2(PinchRadius * wheelFactor, 0);
        if (wheelStage == 1)
        {
            input.MoveTouch(0, wheelCentre - spread);
            input.MoveTouch(1, wheelCentre + spread);
            wheelStage = 2;
        }
        else
        {
            input.EndTouch(0, wheelCentre - spread);
            input.EndTouch(1, wheelCentre + spread);
            wheelStage = 0;
        }
    }

    private Vector2 Mirror(Vector2 p) => 2 * pivot - p;
}
