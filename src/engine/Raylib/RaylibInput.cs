using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Engine.Backend;

/// <summary>
/// Reports the window's mouse, keyboard, text and wheel to the core's <see cref="InputState"/> as events.
/// Positions turn from the window's top-left origin into screen pixels from the bottom-left. The mouse goes
/// through <see cref="DesktopPointer"/>, which also makes it touch 0 and emulates a pinch (secondary button,
/// or Ctrl with the primary button; the wheel injects a short one). Mouse events come in the order they happened
/// from <see cref="PointerHook"/>; the state at the poll then makes up for anything the hook did not hear (it is
/// off, or events were dropped while the game was blocked).
/// </summary>
internal sealed class RaylibInput
{
    private static readonly (KeyboardKey Key, KeyCode Code)[] keys = BuildKeyMap();
    private static readonly Dictionary<KeyboardKey, KeyCode> codes = keys.ToDictionary(k => k.Key, k => k.Code);
    private static readonly MouseButton[] buttons = [MouseButton.Left, MouseButton.Right, MouseButton.Middle];

    private readonly StringBuilder typed = new();
    private readonly bool[] held = new bool[3];
    private readonly List<RawPointerEvent> events = new();
    private InputState? target;
    private DesktopPointer? pointer;
    private Vector2 lastPosition = new(float.NaN);
    private int screenWidth, screenHeight;

    /// <summary>Reads what the window gathered since the last poll and reports it for the next frame.</summary>
    public void Feed(InputState input)
    {
        if (!ReferenceEquals(input, target))
        {
            target = input;
            pointer = new DesktopPointer(input);
            screenWidth = screenHeight = 0;
            Array.Clear(held);
        }
        var mouse = pointer!;
        mouse.BeginFrame();

        var width = Raylib.GetScreenWidth();
        var height = Raylib.GetScreenHeight();
        if (width != screenWidth || height != screenHeight)
        {
            screenWidth = width;
            screenHeight = height;
            input.SetScreenSize(width, height);
        }

        PointerHook.Drain(events);
        foreach (var e in events)
        {
            var at = new Vector2(e.Position.X, height - e.Position.Y);
            if (e.Move) MoveTo(mouse, at);
            else if ((uint)e.Button < buttons.Length) SetButton(mouse, e.Button, e.Down, at, e.Control);
        }
        events.Clear();

        var raw = Raylib.GetMousePosition();
        var position = new Vector2(raw.X, height - raw.Y);
        MoveTo(mouse, position);
        var modifier = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        for (var i = 0; i < buttons.Length; i++) SetButton(mouse, i, Raylib.IsMouseButtonDown(buttons[i]), position, modifier);

        // Presses come from the window's queue, which also holds keys pressed and released between two polls.
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            if (!codes.TryGetValue((KeyboardKey)k, out var code)) continue;
            input.PressKey(code);
            if (!Raylib.IsKeyDown((KeyboardKey)k)) input.ReleaseKey(code);
        }
        foreach (var (key, code) in keys)
            if (Raylib.IsKeyReleased(key)) input.ReleaseKey(code);

        Span<char> utf16 = stackalloc char[2];
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c >= 0x20 && Rune.TryCreate(c, out var rune)) typed.Append(utf16[..rune.EncodeToUtf16(utf16)]);
        if (typed.Length > 0)
        {
            input.TypeText(typed.ToString());
            typed.Clear();
        }

        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero) mouse.Wheel(wheel, position);
    }

    private void MoveTo(DesktopPointer mouse, Vector2 position)
    {
        if (position == lastPosition) return;
        lastPosition = position;
        mouse.MouseMove(position);
    }

    private void SetButton(DesktopPointer mouse, int button, bool down, Vector2 position, bool modifier)
    {
        if (down == held[button]) return;
        held[button] = down;
        if (down) mouse.MouseDown(position, button, modifier);
        else mouse.MouseUp(position, button);
    }

    private static (KeyboardKey, KeyCode)[] BuildKeyMap()
    {
        var map = new List<(KeyboardKey, KeyCode)>
        {
            (KeyboardKey.Escape, KeyCode.Escape), (KeyboardKey.Enter, KeyCode.Return), (KeyboardKey.KpEnter, KeyCode.Return),
            (KeyboardKey.Backspace, KeyCode.Backspace), (KeyboardKey.Tab, KeyCode.Tab), (KeyboardKey.Space, KeyCode.Space),
            (KeyboardKey.Delete, KeyCode.Delete), (KeyboardKey.Insert, KeyCode.Insert), (KeyboardKey.Home, KeyCode.Home),
            (KeyboardKey.End, KeyCode.End), (KeyboardKey.PageUp, KeyCode.PageUp), (KeyboardKey.PageDown, KeyCode.PageDown),
            (KeyboardKey.Left, KeyCode.LeftArrow), (KeyboardKey.Right, KeyCode.RightArrow),
            (KeyboardKey.Up, KeyCode.UpArrow), (KeyboardKey.Down, KeyCode.DownArrow),
            (KeyboardKey.LeftShift, KeyCode.LeftShift), (KeyboardKey.RightShift, KeyCode.RightShift),
            (KeyboardKey.LeftControl, KeyCode.LeftControl), (KeyboardKey.RightControl, KeyCode.RightControl),
            (KeyboardKey.LeftAlt, KeyCode.LeftAlt), (KeyboardKey.RightAlt, KeyCode.RightAlt),
            (KeyboardKey.Minus, KeyCode.Minus), (KeyboardKey.Equal, KeyCode.Equals), (KeyboardKey.Comma, KeyCode.Comma),
            (KeyboardKey.Period, KeyCode.Period), (KeyboardKey.Slash, KeyCode.Slash), (KeyboardKey.Semicolon, KeyCode.Semicolon),
            (KeyboardKey.Apostrophe, KeyCode.Quote), (KeyboardKey.LeftBracket, KeyCode.LeftBracket),
            (KeyboardKey.RightBracket, KeyCode.RightBracket), (KeyboardKey.Backslash, KeyCode.Backslash),
            (KeyboardKey.Grave, KeyCode.BackQuote),
        };
        for (var i = 0; i < 10; i++) map.Add((KeyboardKey.Zero + i, KeyCode.Alpha0 + i));
        for (var i = 0; i < 26; i++) map.Add((KeyboardKey.A + i, KeyCode.A + i));
        for (var i = 0; i < 12; i++) map.Add((KeyboardKey.F1 + i, KeyCode.F1 + i));
        return map.ToArray();
    }
}
