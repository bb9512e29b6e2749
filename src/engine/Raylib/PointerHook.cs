using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Backend;

/// <summary>One mouse event as the window library delivered it: a button going down or up, or the cursor moving.</summary>
internal readonly record struct RawPointerEvent(int Button, bool Down, bool Move, bool Control, Vector2 Position);

/// <summary>
/// Hears every mouse button change and cursor move as the window library delivers it. Raylib keeps only the state
/// at each poll, so a press and release that arrive between two polls (a quick tap, a synthetic click) leave no
/// trace there; this puts its own button and cursor callbacks in front of raylib's (which it still calls) and queues
/// the events in order. The callbacks live in the window library bundled with Raylib-cs, which keeps them internal:
/// they are found through the library's symbol table. When that fails the hook stays off and says why.
/// One window per process, so the hook is process-wide; it runs on the window's thread, inside its polls.
/// </summary>
internal static unsafe class PointerHook
{
    private const int Press = 1;
    private const int ControlModifier = 0x2;

    private static readonly List<RawPointerEvent> queue = new();
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> raylibButton;
    private static delegate* unmanaged[Cdecl]<nint, double, double, void> raylibCursor;
    private static delegate* unmanaged[Cdecl]<nint, nint, nint> setButtonCallback;
    private static delegate* unmanaged[Cdecl]<nint, nint, nint> setCursorCallback;
    private static nint window;

    public static bool Installed => window != 0;

    /// <summary>Why the hook is off, when it is.</summary>
    public static string? Problem { get; private set; }

    /// <summary>Puts the hook in front of the open window's callbacks; false (with <see cref="Problem"/>) when it cannot.</summary>
    public static bool Install()
    {
        if (Installed) return true;
        Problem = null;
        try
        {
            if (!FindFunctions(out var problem))
            {
                Problem = problem;
                return false;
            }
            var handle = (nint)Raylib.GetWindowHandle();
            if (handle == 0)
            {
                Problem = "no window is open";
                return false;
            }
            raylibButton = (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)setButtonCallback(handle, (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, void>)&OnButton);
            raylibCursor = (delegate* unmanaged[Cdecl]<nint, double, double, void>)setCursorCallback(handle, (nint)(delegate* unmanaged[Cdecl]<nint, double, double, void>)&OnCursor);
            window = handle;
            return true;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or DllNotFoundException or EntryPointNotFoundException or UnauthorizedAccessException)
        {
            Problem = e.Message;
            return false;
        }
    }

    /// <summary>Gives raylib its callbacks back; done before the window closes.</summary>
    public static void Remove()
    {
        if (!Installed) return;
        setButtonCallback(window, (nint)raylibButton);
        setCursorCallback(window, (nint)raylibCursor);
        window = 0;
        queue.Clear();
    }

    /// <summary>Moves the events queued since the last call, oldest first, into <paramref name="into"/>.</summary>
    public static void Drain(List<RawPointerEvent> into)
    {
        into.AddRange(queue);
        queue.Clear();
    }

    /// <summary>Forgets what was queued (events that came while the game could not take them).</summary>
    public static void Discard() => queue.Clear();

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(nint handle, int button, int action, int mods)
    {
        if (raylibButton != null) raylibButton(handle, button, action, mods);
        try
        {
            queue.Add(new RawPointerEvent(button, action == Press, false, (mods & ControlModifier) != 0, Raylib.GetMousePosition()));
        }
        catch (Exception)
        {
            // Nothing may unwind into the window library; a lost event is made up by the next poll's state.
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnCursor(nint handle, double x, double y)
    {
        if (raylibCursor != null) raylibCursor(handle, x, y);
        try
        {
            queue.Add(new RawPointerEvent(0, false, true, false, Raylib.GetMousePosition()));
        }
        catch (Exception)
        {
            // As above.
        }
    }

    private static bool FindFunctions(out string? problem)
    {
        problem = null;
        if (setButtonCallback != null) return true;
        if (!OperatingSystem.IsLinux())
        {
            problem = "the mouse event hook is made for Linux";
            return false;
        }
        var library = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
        var known = NativeLibrary.GetExport(library, nameof(Raylib.InitWindow));
        if (dladdr(known, out var info) == 0 || info.FileName == 0)
        {
            problem = "the raylib library's file cannot be found";
            return false;
        }
        var path = Marshal.PtrToStringUTF8(info.FileName)!;
        const string button = "glfwSetMouseButtonCallback", cursor = "glfwSetCursorPosCallback";
        var offsets = ElfSymbols.Find(path, [nameof(Raylib.InitWindow), button, cursor]);
        if (!offsets.TryGetValue(nameof(Raylib.InitWindow), out var initWindow) || !offsets.ContainsKey(button) || !offsets.ContainsKey(cursor))
        {
            problem = $"{path} does not list the window library's mouse callbacks";
            return false;
        }
        // The file on disk must be the one loaded: its exported function has to sit where the table says.
        var loadedAt = (ulong)info.Base;
        if (loadedAt + initWindow != (ulong)known)
        {
            problem = $"{path} does not match the raylib library that is loaded";
            return false;
        }
        setButtonCallback = (delegate* unmanaged[Cdecl]<nint, nint, nint>)(nint)(loadedAt + offsets[button]);
        setCursorCallback = (delegate* unmanaged[Cdecl]<nint, nint, nint>)(nint)(loadedAt + offsets[cursor]);
        return true;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public nint FileName;
        public nint Base;
        public nint SymbolName;
        public nint SymbolAddress;
    }

    [DllImport("libc.so.6")]
    private static extern int dladdr(nint address, out DlInfo info);
}
