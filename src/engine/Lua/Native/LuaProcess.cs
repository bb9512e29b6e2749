using System.Collections;
using System.Runtime.InteropServices;
using System.Text;

namespace Engine.Lua;

/// <summary>
/// Fits the process to the Lua library it is going to run. LuaJIT places its machine code within ±1 GB of the
/// library; loaded late, after the .NET runtime has reserved the address space around where the library lands,
/// it often finds no room and then retries (and fails) on every trace. Preloaded, it is mapped before the runtime
/// starts. liblua5.1, on the other hand, must not share the process with LuaJIT, whose exported symbols would take
/// the calls of the Lua C modules. <see cref="Prepare"/> re-executes the process once, with the library preloaded
/// or the preload removed, when the environment does not fit.
/// </summary>
public static unsafe class LuaProcess
{
    public const string PreloadVariable = "LD_PRELOAD";

    /// <summary>Whether the library of <paramref name="vm"/> is mapped into this process.</summary>
    public static bool IsMapped(LuaVm vm)
    {
        if (!OperatingSystem.IsLinux()) return false;
        var soname = SharedObjectName(vm);
        foreach (var line in File.ReadLines("/proc/self/maps"))
            if (line.Contains(soname, StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>
    /// Re-executes this process (same program, arguments and process id) with the environment that
    /// <paramref name="vm"/> needs, when it does not have it; returns when it has it already, when a re-execution
    /// would not change it, or when re-executing fails.
    /// </summary>
    public static void Prepare(LuaVm vm)
    {
        if (!OperatingSystem.IsLinux()) return;
        var current = Environment.GetEnvironmentVariable(PreloadVariable) ?? "";
        var wanted = PreloadFor(vm, current, IsMapped(LuaVm.LuaJit));
        if (wanted is null || wanted == current) return;
        Reexecute(wanted);
    }

    /// <summary>
    /// The preload list <paramref name="vm"/> needs given the current one and whether LuaJIT is mapped; null when
    /// it needs no change. LuaJIT goes first, so it is mapped before anything else is; liblua5.1 gets the list
    /// without LuaJIT.
    /// </summary>
    internal static string? PreloadFor(LuaVm vm, string current, bool luaJitMapped)
    {
        var entries = current.Split([' ', ':'], StringSplitOptions.RemoveEmptyEntries);
        var jit = SharedObjectName(LuaVm.LuaJit);
        var listed = Array.Exists(entries, e => e.Contains(jit, StringComparison.Ordinal));
        if (vm == LuaVm.LuaJit)
            // Listed but not mapped: the loader could not preload it; doing it again would loop.
            return luaJitMapped || listed ? null : string.Join(':', [LuaVm.LuaJit.LibraryFile(), .. entries]);
        // Mapped without being listed: something else loaded it, which no re-execution undoes.
        return luaJitMapped && listed ? string.Join(':', Array.FindAll(entries, e => !e.Contains(jit, StringComparison.Ordinal))) : null;
    }

    /// <summary>"libluajit-5.1.so" and "liblua5.1.so": the names as they appear in the process's mappings.</summary>
    private static string SharedObjectName(LuaVm vm)
    {
        var file = vm.LibraryFile();
        return file[..(file.IndexOf(".so", StringComparison.Ordinal) + 3)];
    }

    private static void Reexecute(string preload)
    {
        var argv = File.ReadAllBytes("/proc/self/cmdline");
        var args = Encoding.UTF8.GetString(argv).Split('\0');
        // The command line ends with a NUL, which leaves one empty entry at the end.
        var argc = args.Length > 0 && args[^1].Length == 0 ? args.Length - 1 : args.Length;
        if (argc == 0) return;
        var env = new List<string>();
        foreach (DictionaryEntry e in Environment.GetEnvironmentVariables())
        {
            var name = (string)e.Key;
            if (name == PreloadVariable) continue;
            env.Add(name + "=" + e.Value);
        }
        if (preload.Length > 0) env.Add(PreloadVariable + "=" + preload);

        var argvPtrs = ToNative(args.AsSpan(0, argc));
        var envPtrs = ToNative(CollectionsMarshal.AsSpan(env));
        try
        {
            Console.Out.Flush();
            Console.Error.Flush();
            RemoveRuntimeEndpoints();
            execve("/proc/self/exe", argvPtrs, envPtrs);
            // Still here: the exec failed; run on as we are.
        }
        finally
        {
            Free(argvPtrs);
            Free(envPtrs);
        }
    }

    /// <summary>
    /// Removes the debugger and diagnostics endpoints the runtime made for this process id in the temporary folder:
    /// the new image makes its own, and a runtime replaced by an exec never removes the old ones.
    /// </summary>
    private static void RemoveRuntimeEndpoints()
    {
        var pid = Environment.ProcessId;
        foreach (var pattern in new[] { $"dotnet-diagnostic-{pid}-*-socket", $"clr-debug-pipe-{pid}-*" })
        {
            foreach (var file in Directory.EnumerateFiles(Path.GetTempPath(), pattern))
            {
                try { File.Delete(file); }
                catch (IOException) { }
                catch (UnauthorizedAccessException) { }
            }
        }
    }

    /// <summary>A NULL-terminated array of NUL-terminated UTF-8 strings.</summary>
    private static nint* ToNative(ReadOnlySpan<string> strings)
    {
        var array = (nint*)NativeMemory.Alloc((nuint)(strings.Length + 1), (nuint)sizeof(nint));
        for (var i = 0; i < strings.Length; i++) array[i] = Marshal.StringToCoTaskMemUTF8(strings[i]);
        array[strings.Length] = 0;
        return array;
    }

    private static void Free(nint* array)
    {
        for (var p = array; *p != 0; p++) Marshal.FreeCoTaskMem(*p);
        NativeMemory.Free(array);
    }

    [DllImport("libc", EntryPoint = "execve")]
    private static extern int execve([MarshalAs(UnmanagedType.LPUTF8Str)] string path, nint* argv, nint* envp);
}
