using System.Runtime.InteropServices;

namespace Engine.Lua;

/// <summary>
/// The C functions native functions are pushed as: for each, a few instructions of machine code that pass its
/// number to the managed dispatcher and, when that reports a failure (−1, the message on the stack top), jump
/// on to <c>lua_error</c>. The managed frame has returned by then, so the error never unwinds through it, and
/// scripts call native functions directly, without a Lua wrapper or an upvalue to read. Made for x86-64 Linux
/// only; elsewhere, or where no executable memory can be had, there are none and the binding wraps native
/// functions in Lua instead.
/// </summary>
internal sealed unsafe class LuaTrampoline
{
    private const int ProtRead = 1, ProtWrite = 2, ProtExec = 4, MapPrivate = 0x02, MapAnonymous = 0x20;
    private const int PageSize = 4096, StubSize = 32, StubsPerPage = PageSize / StubSize;

    /// <summary>Whether states made from now on use the trampolines; set off by tests of the wrapped path.</summary>
    internal static bool Enabled = true;

    private readonly nint common;
    private readonly List<nint> pages = new();

    private LuaTrampoline(nint common) => this.common = common;

    /// <summary>
    /// Trampolines into <paramref name="dispatch"/> (an unmanaged-callable <c>int (lua_State*, int number)</c>)
    /// raising through <paramref name="raise"/> (<c>lua_error</c>); null when none can be made here.
    /// </summary>
    public static LuaTrampoline? Make(nint dispatch, nint raise)
    {
        if (RuntimeInformation.ProcessArchitecture != Architecture.X64 || !OperatingSystem.IsLinux()) return null;
        var page = Map();
        if (page == 0) return null;
        var code = new Span<byte>((void*)page, PageSize);
        var n = 0;
        // The stub has put the function's number in esi, the second argument, and left rdi, the state, alone.
        Emit(code, ref n, 0x53);                    // push rbx          keep the state (and align the stack)
        Emit(code, ref n, 0x48, 0x89, 0xFB);        // mov rbx, rdi
        Emit(code, ref n, 0x48, 0xB8);              // mov rax, dispatch
        Address(code, ref n, dispatch);
        Emit(code, ref n, 0xFF, 0xD0);              // call rax
        Emit(code, ref n, 0x83, 0xF8, 0xFF);        // cmp eax, -1
        Emit(code, ref n, 0x74, 0x02);              // je raise
        Emit(code, ref n, 0x5B);                    // pop rbx
        Emit(code, ref n, 0xC3);                    // ret
        Emit(code, ref n, 0x48, 0x89, 0xDF);        // raise: mov rdi, rbx
        Emit(code, ref n, 0x5B);                    // pop rbx           this frame is gone before lua_error unwinds
        Emit(code, ref n, 0x48, 0xB8);              // mov rax, lua_error
        Address(code, ref n, raise);
        Emit(code, ref n, 0xFF, 0xE0);              // jmp rax
        return Seal(page) ? new LuaTrampoline(page) : null;
    }

    /// <summary>The C function of native function number <paramref name="number"/>; null when its page cannot be made.</summary>
    public delegate* unmanaged[Cdecl]<nint, int> For(int number)
    {
        var index = number / StubsPerPage;
        while (pages.Count <= index)
        {
            // A page of stubs is written whole, for the numbers it covers, then made executable.
            var page = Map();
            if (page == 0) return null;
            var code = new Span<byte>((void*)page, PageSize);
            for (var k = 0; k < StubsPerPage; k++)
            {
                var n = k * StubSize;
                Emit(code, ref n, 0xBE);            // mov esi, number
                BitConverter.TryWriteBytes(code[n..], pages.Count * StubsPerPage + k);
                n += 4;
                Emit(code, ref n, 0x48, 0xB8);      // mov rax, common
                Address(code, ref n, common);
                Emit(code, ref n, 0xFF, 0xE0);      // jmp rax
            }
            if (!Seal(page)) return null;
            pages.Add(page);
        }
        return (delegate* unmanaged[Cdecl]<nint, int>)(pages[index] + number % StubsPerPage * StubSize);
    }

    private static void Emit(Span<byte> code, ref int n, params ReadOnlySpan<byte> bytes)
    {
        bytes.CopyTo(code[n..]);
        n += bytes.Length;
    }

    private static void Address(Span<byte> code, ref int n, nint address)
    {
        BitConverter.TryWriteBytes(code[n..], (long)address);
        n += 8;
    }

    private static nint Map()
    {
        var page = mmap(0, PageSize, ProtRead | ProtWrite, MapPrivate | MapAnonymous, -1, 0);
        return page == -1 ? 0 : page;
    }

    private static bool Seal(nint page)
    {
        if (mprotect(page, PageSize, ProtRead | ProtExec) == 0) return true;
        munmap(page, PageSize);
        return false;
    }

    [DllImport("libc")]
    private static extern nint mmap(nint addr, nint length, int prot, int flags, int fd, nint offset);

    [DllImport("libc")]
    private static extern int mprotect(nint addr, nint length, int prot);

    [DllImport("libc")]
    private static extern int munmap(nint addr, nint length);
}
