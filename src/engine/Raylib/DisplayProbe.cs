using System.Runtime.InteropServices;

namespace Engine.Backend;

/// <summary>
/// Checks that an X display can be opened before raylib tries: its window library crashes the process
/// instead of failing when there is no display.
/// </summary>
internal static unsafe class DisplayProbe
{
    /// <summary>Why no window can be opened here, or null when one can.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return "cannot open a window: no display is set (DISPLAY); run with --headless or under xvfb-run";
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
            return "cannot open a window: the X11 client library libX11.so.6 is missing (Debian package libx11-6)";
        if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
            return "cannot open a window: libX11.so.6 lacks XOpenDisplay";
        nint connection;
        fixed (byte* name = System.Text.Encoding.UTF8.GetBytes(display + "\0"))
            connection = ((delegate* unmanaged[Cdecl]<byte*, nint>)open)(name);
        if (connection == 0) return $"cannot open a window: the X display {display} cannot be reached";
        ((delegate* unmanaged[Cdecl]<nint, int>)close)(connection);
        return null;
    }
}
