using System.Numerics;
using System.Text;

namespace Engine;

/// <summary>
/// What the player did, as the game reads it during a frame (<see cref="World.Input"/>). A backend, or a test,
/// reports events between frames (<see cref="PressPointer"/>, <see cref="BeginTouch"/>, <see cref="PressKey"/>, …);
/// they take effect together when the next frame begins and hold for that whole frame.
/// Screen positions are pixels with the origin at the bottom-left corner, y growing upward.
/// <para>
/// Per-frame states (<see cref="GetPointerDown"/>, <see cref="PointerPosition"/>) tell only where a frame ended up;
/// <see cref="PointerEvents"/> keeps every step of the primary pointer in the order it happened, so that a press and
/// a release within one frame (a quick tap) are both seen, each at its own position. Pointer routing and the map's
/// touch handling read that list.
/// </para>
/// </summary>
public sealed class InputState
{
    private const int Buttons = 3;
    private static readonly int keyCount = Enum.GetValues<KeyCode>().Length;

    private readonly object gate = new();
    private readonly List<Event> pending = new();
    private readonly List<Event> applying = new();
    private readonly List<Event> deferred = new();

    private readonly bool[] buttonHeld = new bool[Buttons];
    private readonly bool[] buttonDown = new bool[Buttons];
    private readonly bool[] buttonUp = new bool[Buttons];
    private readonly bool[] keyHeld = new bool[keyCount];
    private readonly bool[] keyDown = new bool[keyCount];
    private readonly bool[] keyUp = new bool[keyCount];
    private readonly List<Touch> touches = new();
    private readonly List<PointerEvent> pointerEvents = new();
    private readonly StringBuilder typed = new();
    private Vector2 lastPointer;

    private enum Kind { PointerDown, PointerMove, PointerUp, TouchBegin, TouchMove, TouchEnd, TouchCancel, KeyDown, KeyUp, Text, Wheel, Screen }

    private readonly record struct Event(Kind Kind, int Id, Vector2 Position, string? Text = null);

    /// <summary>The pointer (mouse) position.</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>How far the pointer moved since the last frame.</summary>
    public Vector2 PointerDelta { get; private set; }

    /// <summary>Wheel movement in this frame; y positive away from the user.</summary>
    public Vector2 ScrollDelta { get; private set; }

    /// <summary>Text typed in this frame.</summary>
    public string TypedText { get; private set; } = "";

    public int ScreenWidth { get; private set; } = 720;
    public int ScreenHeight { get; private set; } = 1280;

    /// <summary>
    /// The primary pointer's steps in this frame, oldest first: each press, each move while it is down, each release,
    /// with its position. The primary pointer is the primary mouse button; a backend reports it through
    /// <see cref="PressPointer"/>, <see cref="MovePointer"/> and <see cref="ReleasePointer"/> (a touch screen reports its
    /// first finger there too, as finger 0). Moves while it is up and repeated presses or releases are not steps.
    /// </summary>
    public IReadOnlyList<PointerEvent> PointerEvents => pointerEvents;

    /// <summary>Whether a pointer button is held (0 primary, 1 secondary, 2 middle).</summary>
    public bool GetPointer(int button = 0) => (uint)button < Buttons && buttonHeld[button];

    /// <summary>Whether a pointer button went down in this frame.</summary>
    public bool GetPointerDown(int button = 0) => (uint)button < Buttons && buttonDown[button];

    /// <summary>Whether a pointer button was released in this frame.</summary>
    public bool GetPointerUp(int button = 0) => (uint)button < Buttons && buttonUp[button];

    public bool GetKey(KeyCode key) => keyHeld[(int)key];
    public bool GetKeyDown(KeyCode key) => keyDown[(int)key];
    public bool GetKeyUp(KeyCode key) => keyUp[(int)key];

    /// <summary>Whether the back key (Escape) went down in this frame.</summary>
    public bool BackPressed => keyDown[(int)KeyCode.Escape];

    public int TouchCount => touches.Count;
    public Touch GetTouch(int index) => touches[index];
    public IReadOnlyList<Touch> Touches => touches;

    // ---- reporting, from the backend or a test; any thread ----

    public void PressPointer(Vector2 position, int button = 0) => Add(new Event(Kind.PointerDown, button, position));
    public void MovePointer(Vector2 position) => Add(new Event(Kind.PointerMove, 0, position));
    public void ReleasePointer(Vector2 position, int button = 0) => Add(new Event(Kind.PointerUp, button, position));

    public void BeginTouch(int fingerId, Vector2 position) => Add(new Event(Kind.TouchBegin, fingerId, position));
    public void MoveTouch(int fingerId, Vector2 position) => Add(new Event(Kind.TouchMove, fingerId, position));
    public void EndTouch(int fingerId, Vector2 position) => Add(new Event(Kind.TouchEnd, fingerId, position));
    public void CancelTouch(int fingerId) => Add(new Event(Kind.TouchCancel, fingerId, default));

    public void PressKey(KeyCode key) => Add(new Event(Kind.KeyDown, (int)key, default));
    public void ReleaseKey(KeyCode key) => Add(new Event(Kind.KeyUp, (int)key, default));

    /// <summary>Presses and releases a key within the next frame.</summary>
    public void TapKey(KeyCode key)
    {
        PressKey(key);
        ReleaseKey(key);
    }

    public void TypeText(string text) => Add(new Event(Kind.Text, 0, default, text));
    public void Scroll(Vector2 delta) => Add(new Event(Kind.Wheel, 0, delta));

    public void SetScreenSize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"screen size {width}x{height} is not positive");
        Add(new Event(Kind.Screen, width, new Vector2(width, height)));
    }

    private void Add(Event e)
    {
        lock (gate) pending.Add(e);
    }

    /// <summary>Ends the last frame's transitions and applies what was reported since.</summary>
    internal void BeginFrame()
    {
        Array.Clear(buttonDown);
        Array.Clear(buttonUp);
        Array.Clear(keyDown);
        Array.Clear(keyUp);
        ScrollDelta = Vector2.Zero;
        typed.Clear();
        pointerEvents.Clear();
        for (var i = touches.Count - 1; i >= 0; i--)
        {
            var t = touches[i];
            if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled) touches.RemoveAt(i);
            else touches[i] = t with { Phase = TouchPhase.Stationary, DeltaPosition = Vector2.Zero };
        }

        lock (gate)
        {
            applying.AddRange(pending);
            pending.Clear();
        }
        foreach (var e in applying)
        {
            // Once a finger's event waits for the next frame, its later events wait too, to keep their order.
            if (e.Kind is >= Kind.TouchBegin and <= Kind.TouchCancel && IsDeferred(e.Id)) deferred.Add(e);
            else Apply(e);
        }
        applying.Clear();
        if (deferred.Count > 0)
        {
            lock (gate) pending.InsertRange(0, deferred);
            deferred.Clear();
        }

        PointerDelta = PointerPosition - lastPointer;
        lastPointer = PointerPosition;
        TypedText = typed.Length == 0 ? "" : typed.ToString();
    }

    private void Apply(Event e)
    {
        switch (e.Kind)
        {
            case Kind.PointerDown when (uint)e.Id < Buttons:
                MovePrimary(e.Position);
                if (!buttonHeld[e.Id])
                {
                    buttonDown[e.Id] = true;
                    if (e.Id == 0) pointerEvents.Add(new PointerEvent(PointerAction.Press, e.Position));
                }
                buttonHeld[e.Id] = true;
                break;
            case Kind.PointerMove:
                MovePrimary(e.Position);
                break;
            case Kind.PointerUp when (uint)e.Id < Buttons:
                MovePrimary(e.Position);
                if (buttonHeld[e.Id])
                {
                    buttonUp[e.Id] = true;
                    if (e.Id == 0) pointerEvents.Add(new PointerEvent(PointerAction.Release, e.Position));
                }
                buttonHeld[e.Id] = false;
                break;
            case Kind.TouchBegin:
                if (FindTouch(e.Id) < 0) touches.Add(new Touch(e.Id, e.Position, Vector2.Zero, TouchPhase.Began));
                break;
            case Kind.TouchMove:
            {
                var i = FindTouch(e.Id);
                if (i < 0) break;
                var t = touches[i];
                // A finger that begins and moves in one frame still reads as began.
                var phase = t.Phase == TouchPhase.Began ? TouchPhase.Began : TouchPhase.Moved;
                touches[i] = new Touch(e.Id, e.Position, t.DeltaPosition + (e.Position - t.Position), phase);
                break;
            }
            case Kind.TouchEnd:
            {
                var i = FindTouch(e.Id);
                if (i < 0) break;
                var t = touches[i];
                // A tap within one frame shows as began in this frame and ended in the next.
                if (t.Phase == TouchPhase.Began) { deferred.Add(e); break; }
                touches[i] = new Touch(e.Id, e.Position, t.DeltaPosition + (e.Position - t.Position), TouchPhase.Ended);
                break;
            }
            case Kind.TouchCancel:
            {
                var i = FindTouch(e.Id);
                if (i >= 0) touches[i] = touches[i] with { Phase = TouchPhase.Canceled };
                break;
            }
            case Kind.KeyDown when e.Id > 0 && e.Id < keyCount:
                if (!keyHeld[e.Id]) keyDown[e.Id] = true;
                keyHeld[e.Id] = true;
                break;
            case Kind.KeyUp when e.Id > 0 && e.Id < keyCount:
                if (keyHeld[e.Id]) keyUp[e.Id] = true;
                keyHeld[e.Id] = false;
                break;
            case Kind.Text:
                typed.Append(e.Text);
                break;
            case Kind.Wheel:
                ScrollDelta += e.Position;
                break;
            case Kind.Screen:
                ScreenWidth = (int)e.Position.X;
                ScreenHeight = (int)e.Position.Y;
                break;
        }
    }

    /// <summary>Moves the pointer; while the primary button is down that is one of its steps.</summary>
    private void MovePrimary(Vector2 position)
    {
        if (buttonHeld[0] && position != PointerPosition) pointerEvents.Add(new PointerEvent(PointerAction.Move, position));
        PointerPosition = position;
    }

    private bool IsDeferred(int fingerId)
    {
        foreach (var d in deferred)
            if (d.Id == fingerId) return true;
        return false;
    }

    private int FindTouch(int fingerId)
    {
        for (var i = 0; i < touches.Count; i++)
            if (touches[i].FingerId == fingerId && touches[i].Phase is not (TouchPhase.Ended or TouchPhase.Canceled)) return i;
        return -1;
    }
}
