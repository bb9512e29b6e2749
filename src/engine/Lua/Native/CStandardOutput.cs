using System.Runtime.InteropServices;

namespace Engine.Lua;

/// <summary>
/// The scripts' print writes through the C library's stdout, which is fully buffered when it is not a terminal:
/// redirected to a file or a pipe, every line would show only at exit, and be lost when the process is stopped.
/// Line buffering makes each line appear as it is printed.
/// </summary>
internal static unsafe class CStandardOutput
{
    private const int LineBuffered = 1;  // _IOLBF

    public static void BufferByLine()
    {
        if (!OperatingSystem.IsLinux()) return;
        if (!NativeLibrary.TryLoad("libc.so.6", out var libc)) return;
        if (!NativeLibrary.TryGetExport(libc, "stdout", out var stdoutVariable) || !NativeLibrary.TryGetExport(libc, "setvbuf", out var setvbuf)) return;
        var stream = *(nint*)stdoutVariable;
        ((delegate* unmanaged[Cdecl]<nint, byte*, int, nuint, int>)setvbuf)(stream, null, LineBuffered, 0);
    }
}
