/*
 * Checks what a state reports about LuaJIT's compiler, and which preload list LuaProcess asks for.
 * The first test runs a hot loop twice over: in a normal state, and in one created while
 * AddressSpace holds the free addresses around the library, so that no machine code can be placed
 * near it. AddressSpace reads the process's own memory map and fills the gaps with mmap, which
 * ties this test to Linux.
 */
using System.Globalization;
using System.Runtime.InteropServices;

namespace Engine.Lua.Tests;

/// <summary>LuaJIT's compiler in this process: it compiles, and it turns itself off when it cannot place its code.</summary>
public class JitTests
{
    /// <summary>
    /// 200000 turns are plenty for LuaJIT to count the loop as hot and compile a trace.
    /// </summary>
    private const string HotLoop = "local s = 0 for i = 1, 200000 do s = s + i % 7 end return s";

    [Theory]
    [MemberData(nameof(Vms.Both), MemberType = typeof(Vms))]
    public void LuaJitCompilesTracesAndTurnsItsJitOffWhenItsMachineCodeCannotBePlaced(LuaVm vm)
    {
        using (var lua = Vms.NewState(vm))
        {
            lua.DoString(HotLoop);
            // Plain Lua has no compiler, so its status is null and the rest does not apply.
            if (vm == LuaVm.Lua51)
            {
                Assert.Null(lua.JitStatus);
                return;
            }
            Assert.True(LuaProcess.IsMapped(LuaVm.LuaJit));
            var (compiled, off) = lua.JitStatus!.Value;
            Assert.True(compiled > 0 && !off, $"{compiled} traces compiled, turned off: {off}");
        }

        // A state made while every address within reach of the library is taken cannot place a trace.
        var notices = new List<string>();
        // The addresses must be taken before the state is made. Disposal runs in reverse, so the
        // state closes before they are released.
        using (AddressSpace.BlockAround("libluajit-5.1.so", reach: 1L << 31))
        using (var lua = Vms.NewState(vm))
        {
            lua.NoticeSink = notices.Add;
            for (var i = 0; i < 5; i++) lua.DoString(HotLoop);
            Assert.Equal((0, true), lua.JitStatus);
            Assert.Equal([false], lua.DoString("return (jit.status())"));
        }
        // Five runs of the loop give one notice, not one for each run.
        Assert.Equal(["LuaJIT: failed to allocate mcode memory near the library; its JIT is off and the scripts run interpreted"], notices);
    }

    /// <summary>
    /// A null in wanted means the process goes on as it is; otherwise it is the list to start over
    /// with. Names in the current list may be parted by blanks or colons, and the new list is
    /// joined with colons.
    /// </summary>
    [Theory]
    // LuaJIT goes first into the preload list; a list that names it already is left alone (the loader could not
    // preload it, so starting over would loop).
    [InlineData(LuaVm.LuaJit, "", false, "libluajit-5.1.so.2")]
    [InlineData(LuaVm.LuaJit, "libfoo.so", false, "libluajit-5.1.so.2:libfoo.so")]
    [InlineData(LuaVm.LuaJit, "libluajit-5.1.so.2", true, null)]
    [InlineData(LuaVm.LuaJit, "/usr/lib/libluajit-5.1.so.2", false, null)]
    [InlineData(LuaVm.LuaJit, "", true, null)]
    // liblua5.1 gets the list without LuaJIT; LuaJIT mapped without being listed cannot be undone.
    [InlineData(LuaVm.Lua51, "libluajit-5.1.so.2", true, "")]
    [InlineData(LuaVm.Lua51, "libfoo.so libluajit-5.1.so.2:libbar.so", true, "libfoo.so:libbar.so")]
    [InlineData(LuaVm.Lua51, "", true, null)]
    [InlineData(LuaVm.Lua51, "libfoo.so", false, null)]
    public void TheProcessStartsOverWithThePreloadItsLibraryNeeds(LuaVm vm, string current, bool luaJitMapped, string? wanted) =>
        Assert.Equal(wanted, LuaProcess.PreloadFor(vm, current, luaJitMapped));

    /// <summary>Inaccessible reservations over every free address near a mapped library, released on dispose.</summary>
    private sealed class AddressSpace : IDisposable
    {
        /// <summary>
        /// Flag values as Linux defines them. ProtNone with MapNoReserve claims addresses without
        /// using up memory.
        /// </summary>
        private const int ProtNone = 0, MapPrivate = 0x02, MapAnonymous = 0x20, MapNoReserve = 0x4000, MapFixedNoReplace = 0x100000;
        /// <summary>
        /// Holds just the ranges that were mapped here, so Dispose leaves other mappings alone.
        /// </summary>
        private readonly List<(nint At, nint Length)> blocks = new();

        [DllImport("libc", SetLastError = true)]
        private static extern nint mmap(nint addr, nint length, int prot, int flags, int fd, nint offset);

        [DllImport("libc", SetLastError = true)]
        private static extern int munmap(nint addr, nint length);

        public static AddressSpace BlockAround(string library, long reach)
        {
            var space = new AddressSpace();
            try
            {
                // Other threads map memory meanwhile: fill the gaps until none is left.
                for (var attempt = 0; attempt < 20; attempt++)
                {
                    var maps = Maps();
                    var lib = maps.Where(m => m.Path.Contains(library, StringComparison.Ordinal)).ToArray();
                    Assert.NotEmpty(lib);
                    // The window reaches from below the library's lowest mapping to above its
                    // highest, by the same distance.
                    long from = lib.Min(m => m.Start) - reach, to = lib.Max(m => m.End) + reach;
                    var gaps = 0;
                    var cursor = from;
                    // The map is listed in address order. The empty entry appended at the end of
                    // the window exposes the gap behind the last real mapping.
                    foreach (var (start, end, _) in maps.Where(m => m.End > from && m.Start < to).Append((to, to, "")))
                    {
                        // With the cursor at 100 and a mapping from 150 to 200, the gap is 100 to
                        // 150 and the cursor moves on to 200.
                        if (start > cursor)
                        {
                            gaps++;
                            // MapFixedNoReplace makes the call fail with -1 if another thread took
                            // the range meanwhile, where a plain fixed mapping would overwrite it.
                            var p = mmap((nint)cursor, (nint)(start - cursor), ProtNone, MapPrivate | MapAnonymous | MapNoReserve | MapFixedNoReplace, -1, 0);
                            // A kernel that does not know the flag treats the address as a hint
                            // and may map elsewhere; such a block is given back.
                            if (p == (nint)cursor) space.blocks.Add((p, (nint)(start - cursor)));
                            else if (p != -1) munmap(p, (nint)(start - cursor));
                        }
                        cursor = Math.Max(cursor, end);
                    }
                    // Counts gaps found, not gaps filled, so success takes a fresh look at the map
                    // that finds none.
                    if (gaps == 0) return space;
                }
                throw new InvalidOperationException("the address space near the library kept changing");
            }
            catch
            {
                // The caller gets no object to dispose when this throws, so the blocks are
                // released here.
                space.Dispose();
                throw;
            }
        }

        private static List<(long Start, long End, string Path)> Maps()
        {
            var result = new List<(long, long, string)>();
            foreach (var line in File.ReadLines("/proc/self/maps"))
            {
                // Six pieces at most keep a path with blanks whole; an anonymous mapping has no
                // sixth piece.
                var fields = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
                var range = fields[0].Split('-');
                result.Add((long.Parse(range[0], NumberStyles.HexNumber), long.Parse(range[1], NumberStyles.HexNumber), fields.Length > 5 ? fields[5] : ""));
            }
            return result;
        }

        public void Dispose()
        {
            foreach (var (at, length) in blocks) munmap(at, length);
            // Cleared so that a second call cannot unmap addresses that were reused since.
            blocks.Clear();
        }
    }
}
