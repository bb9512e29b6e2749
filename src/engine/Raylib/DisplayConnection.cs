using System.Runtime.InteropServices;

namespace Engine.Backend;

/// <summary>
/// A connection to the X display, made before raylib's own: when its window library cannot connect, raylib carries
/// on into OpenGL and crashes the process, so a display that cannot be reached has to be found out first.
/// Keep it open until the window has connected: an X server whose last client leaves resets itself and turns away
/// whoever connects meanwhile, so a check that disconnected first would make the window's connection the one refused.
/// </summary>
internal sealed unsafe class DisplayConnection : IDisposable
{
    private readonly delegate* unmanaged[Cdecl]<nint, int> close;
    private nint display;

    private DisplayConnection(nint display, delegate* unmanaged[Cdecl]<nint, int> close)
    {
        this.display = display;
        this.close = close;
    }

    /// <summary>Connects to the display named by DISPLAY (nothing to do off Linux).</summary>
    /// <exception cref="WindowUnavailableException">No window can be opened here; the message says why.</exception>
    public static DisplayConnection Open()
    {
        if (!OperatingSystem.IsLinux()) return new DisplayConnection(0, null);
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
            throw new WindowUnavailableException("cannot open a window: no display is set (DISPLAY); run with --headless or under xvfb-run");
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
            throw new WindowUnavailableException("cannot open a window: the X11 client library libX11.so.6 is missing (Debian package libx11-6)");
        if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
            throw new WindowUnavailableException("cannot open a window: libX11.so.6 lacks XOpenDisplay");
        nint display;
        fixed (byte* bytes = System.Text.Encoding.UTF8.GetBytes(name + "\0"))
            display = ((delegate* unmanaged[Cdecl]<byte*, nint>)open)(bytes);
        if (display == 0) throw new WindowUnavailableException($"cannot open a window: the X display {name} cannot be reached");
        return new DisplayConnection(display, (delegate* unmanaged[Cdecl]<nint, int>)close);
    }

    public void Dispose()
    {
        if (display == 0) return;
        close(display);
        display = 0;
    }
}
