using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine.Lua;

/// <summary>
/// One Lua 5.1 state: stack helpers, chunks, protected calls with tracebacks, native functions, references,
/// native objects as userdata, wrapper classes and the script loader. Used from one thread only.
/// </summary>
public sealed unsafe partial class LuaState : IDisposable
{
    public LuaApi Api { get; }
    public LuaVm Vm => Api.Vm;

    /// <summary>The main thread of the state.</summary>
    public nint MainThread { get; }

    /// <summary>The thread whose stack the helpers work on: the main thread, or the coroutine calling a native function.</summary>
    public nint L { get; private set; }

    /// <summary>
    /// The thread the host's per-frame calls run on (see <see cref="LuaFunction.FrameCall(double, double)"/>):
    /// the traceback handler lies at the bottom of its stack for the state's life, so that a frame call pushes
    /// and pops nothing but the function and its arguments. To the scripts it is the main thread.
    /// </summary>
    internal nint FrameThread { get; private set; }

    // Delegates compare by target and method, so the same method pushed again finds its entry.
    private readonly Dictionary<(NativeFunction, Failure), int> functionSlots = new();
    private readonly LuaStringCache strings = new();
    // Reads argument types, numbers and userdata straight off the stack; null where the library's layout is unknown.
    private readonly StackLayout? layout;
    private readonly ConcurrentQueue<int> releasedRefs = new();
    private int wrapRef, handlerRef, lookupRef, methodRef, resolveRef, jitStatusRef, frameThreadRef, emptyTableRef;
    private bool disposed;

    /// <summary>Reads a script for the loader: the name that a run call received, or a module name with "." turned into "/". Null when no source holds it.</summary>
    public Func<string, byte[]?>? FileReader { get; set; }

    /// <summary>The file name shown for a chunk (for tracebacks and debuggers); null or empty keeps the name as given.</summary>
    public Func<string, string?>? ChunkNameOf { get; set; }

    /// <summary>Where script errors go that no native caller receives (event handlers, resumed coroutines, finalizers).</summary>
    public Action<string> ErrorSink { get; set; } = text => System.Console.Error.WriteLine(text);

    /// <summary>Where the state's own notices go (the JIT turned off), once each.</summary>
    public Action<string> NoticeSink { get; set; } = text => System.Console.Error.WriteLine(text);

    public LuaState(LuaVm vm = LuaVm.LuaJit)
    {
        Api = LuaApi.Load(vm);
        MainThread = Api.luaL_newstate();
        if (MainThread == 0) throw new LuaException($"{vm.Name()}: cannot create a Lua state");
        L = MainThread;
        layout = StackLayout.Probe(Api, L);
        InitDispatch();
        Api.luaL_openlibs(L);
        Bootstrap();
        InitObjects();
    }

    private void Bootstrap()
    {
        // The binding chunk gets the error token, the module reader and the frame thread and gives back its five
        // helpers (no traceback handler exists yet for this one call).
        FrameThread = Api.lua_newthread(L);
        frameThreadRef = Api.luaL_ref(L, LuaApi.RegistryIndex);
        LoadChunk(ReadScript("binding.lua"), "=binding");
        Api.lua_pushlightuserdata(L, (void*)ErrorToken);
        PushRawClosure(LoadModule, Failure.Wrapped);
        Api.lua_rawgeti(L, LuaApi.RegistryIndex, frameThreadRef);
        Call(3, 5);
        resolveRef = Api.luaL_ref(L, LuaApi.RegistryIndex);
        methodRef = Api.luaL_ref(L, LuaApi.RegistryIndex);
        lookupRef = Api.luaL_ref(L, LuaApi.RegistryIndex);
        handlerRef = Api.luaL_ref(L, LuaApi.RegistryIndex);
        wrapRef = Api.luaL_ref(L, LuaApi.RegistryIndex);
        Api.lua_rawgeti(FrameThread, LuaApi.RegistryIndex, handlerRef);
        if (Vm == LuaVm.LuaJit)
        {
            LoadChunk(ReadScript("jit.lua"), "=jit");
            PushFunction(JitNotice, 0);
            Call(1, 1);
            jitStatusRef = Api.luaL_ref(L, LuaApi.RegistryIndex);
        }
        ApplyReach();
    }

    private int JitNotice(LuaState lua)
    {
        NoticeSink(lua.ToString(1) ?? "");
        return 0;
    }

    /// <summary>
    /// For LuaJIT: how many traces the JIT has compiled in this state, and whether it was turned off because
    /// its machine code could not be placed. Null for liblua5.1, which has no JIT.
    /// </summary>
    public (int Compiled, bool TurnedOff)? JitStatus
    {
        get
        {
            if (jitStatusRef == 0) return null;
            Api.lua_rawgeti(L, LuaApi.RegistryIndex, jitStatusRef);
            Call(0, 2);
            var status = ((int)Api.lua_tonumber(L, -2), Api.lua_toboolean(L, -1) != 0);
            Pop(2);
            return status;
        }
    }

    /// <summary>Runs the base scripts: the "UpdateBeat", "LateUpdateBeat" and "FixedUpdateBeat" event tables and the coroutine helpers.</summary>
    public void Start()
    {
        LoadChunk(ReadScript("base.lua"), "@base.lua");
        PushFunction(ScriptLog, 0);
        PushFunction(CoroutineWait, 0);
        Call(2, 0);
    }

    private static byte[] ReadScript(string name)
    {
        using var s = typeof(LuaState).Assembly.GetManifestResourceStream("Engine.Lua.Scripts." + name)
            ?? throw new InvalidOperationException("missing embedded script " + name);
        using var m = new MemoryStream();
        s.CopyTo(m);
        return m.ToArray();
    }

    private int ScriptLog(LuaState lua)
    {
        ErrorSink(lua.ToString(1) ?? "");
        return 0;
    }

    // ---- native functions --------------------------------------------------------------------------------

    private const nint ErrorToken = 0x5EE0;

    /// <summary>How a native function reports a failure to the script.</summary>
    private enum Failure : byte
    {
        /// <summary>Raised as a Lua error by the trampoline, with the script's line.</summary>
        Raised,
        /// <summary>The error token and the message with the line; the Lua wrapper around it raises the error.</summary>
        Wrapped,
        /// <summary>The error token and the message alone, for Lua code that raises the error itself.</summary>
        Returned,
        /// <summary>Never: the error goes to <see cref="ErrorSink"/> (finalizers).</summary>
        Reported,
    }

    private struct Entry
    {
        public LuaState? State;
        public NativeFunction? Function;
        public Failure Failure;
        /// <summary>The function's own trampoline, or null: then its closure carries its number as an upvalue.</summary>
        public delegate* unmanaged[Cdecl]<nint, int> Stub;
    }

    // Every native function of every state, at its number: a call reads one array element. Grown under the lock;
    // a state's functions are only called on its own thread, which wrote them. The numbers of a closed state are
    // given out again, so a process that makes states one after another keeps one table and one set of stubs.
    private static Entry[] entries = new Entry[1024];
    private static int entryCount = 1;
    private static readonly Stack<int> freeEntries = new();
    private static readonly object entriesGate = new();

    // A process runs one library (see LuaApi.Load): its API, and the trampolines into this process's dispatcher.
    private static LuaApi? processApi;
    private static LuaTrampoline? trampolines;
    private static bool trampolinesTried;
    // Whether this state's native functions raise their errors through trampolines (else through Lua wrappers).
    private bool raiseDirectly;

    private void InitDispatch()
    {
        lock (entriesGate)
        {
            processApi = Api;
            if (!trampolinesTried)
                trampolines = LuaTrampoline.Make((nint)(delegate* unmanaged[Cdecl]<nint, int, int>)&DispatchNumber, Api.LuaErrorAddress);
            trampolinesTried = true;
            raiseDirectly = trampolines is not null && LuaTrampoline.Enabled;
        }
    }

    /// <summary>The number of <paramref name="fn"/>'s entry; a function pushed again keeps its entry.</summary>
    private int AddFunction(NativeFunction fn, Failure failure)
    {
        if (functionSlots.TryGetValue((fn, failure), out var slot)) return slot;
        lock (entriesGate)
        {
            if (!freeEntries.TryPop(out slot))
            {
                if (entryCount == entries.Length) Array.Resize(ref entries, entries.Length * 2);
                slot = entryCount++;
            }
            entries[slot] = new Entry { State = this, Function = fn, Failure = failure, Stub = raiseDirectly ? trampolines!.For(slot) : null };
        }
        functionSlots.Add((fn, failure), slot);
        return slot;
    }

    /// <summary>Native functions known to this state, for tests of the function table's growth.</summary>
    internal int FunctionCount => functionSlots.Count;

    /// <summary>Numbers ever given to native functions in this process, for tests of their reuse.</summary>
    internal static int EntriesMade
    {
        get
        {
            lock (entriesGate) return entryCount - 1;
        }
    }

    /// <summary>Whether native functions raise their errors through trampolines rather than Lua wrappers, for tests.</summary>
    internal bool RaisesDirectly => raiseDirectly;

    /// <summary>Whether argument checks read the stack directly, for tests.</summary>
    internal bool ReadsStackDirectly => layout is not null;

    /// <summary>Pushes the C function of <paramref name="fn"/>; false when it would have to raise errors and cannot (no trampoline).</summary>
    private bool PushRawClosure(NativeFunction fn, Failure failure)
    {
        var slot = AddFunction(fn, failure);
        var stub = entries[slot].Stub;
        if (stub is not null)
        {
            Api.lua_pushcclosure(L, stub, 0);
            return true;
        }
        if (failure == Failure.Raised) return false;
        Api.lua_pushlightuserdata(L, (void*)(nint)slot);
        Api.lua_pushcclosure(L, &DispatchUpvalue, 1);
        return true;
    }

    /// <summary>
    /// Pushes <paramref name="fn"/> as a Lua function. Without a trampoline, <paramref name="nresults"/> (0, 1, or
    /// -1 for any) picks the cheapest Lua wrapper for it.
    /// </summary>
    public void PushFunction(NativeFunction fn, int nresults = LuaApi.MultipleResults)
    {
        if (PushRawClosure(fn, Failure.Raised)) return;
        Api.lua_rawgeti(L, LuaApi.RegistryIndex, wrapRef);
        PushRawClosure(fn, Failure.Wrapped);
        Api.lua_pushnumber(L, nresults);
        Call(2, 1);
    }

    /// <summary>Pushes a function that cannot fail from the script's view (errors go to <see cref="ErrorSink"/>): for finalizers.</summary>
    internal void PushSafeFunction(NativeFunction fn) => PushRawClosure(fn, Failure.Reported);

    /// <summary>Pushes the native closure without its Lua wrapper: it returns the error token and the message on failure, for Lua code that raises the error itself.</summary>
    internal void PushBareFunction(NativeFunction fn) => PushRawClosure(fn, Failure.Returned);

    /// <summary>Sets the global <paramref name="name"/> to <paramref name="fn"/>.</summary>
    public void Register(string name, NativeFunction fn, int nresults = LuaApi.MultipleResults)
    {
        PushFunction(fn, nresults);
        SetGlobal(name);
    }

    /// <summary>The trampolines' entry: the function's number comes in the second argument.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int DispatchNumber(nint l, int slot) => Dispatch(l, slot);

    /// <summary>The closures' entry without trampolines: the function's number is the closure's upvalue.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int DispatchUpvalue(nint l) => Dispatch(l, (int)(nint)processApi!.lua_touserdata(l, LuaApi.UpvalueIndex(1)));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Dispatch(nint l, int slot)
    {
        ref readonly var e = ref entries[slot];
        var state = e.State;
        if (state is null) return 0;
        // Read before the call: the function may add functions, which may move the table.
        var function = e.Function!;
        var failure = e.Failure;
        var saved = state.L;
        state.L = l;
        int results;
        try
        {
            results = function(state);
        }
        catch (Exception ex)
        {
            results = state.Failed(ex, failure);
        }
        state.L = saved;
        return results;
    }

    /// <summary>What a failed native function gives back, by the way it reports failures.</summary>
    private int Failed(Exception e, Failure failure)
    {
        switch (failure)
        {
            case Failure.Reported:
                ReportError(e);
                return 0;
            case Failure.Raised:
                // Level 1: the script line that called this function; the trampoline raises the message.
                Api.luaL_where(L, 1);
                Push(ToString(-1) + Message(e));
                return -1;
            default:
                return ErrorResult(e, failure == Failure.Wrapped);
        }
    }

    private static string Message(Exception e) => e is LuaException ? e.Message : e.GetType().Name + ": " + e.Message;

    /// <summary>Leaves the error token and the message as the results; the Lua wrapper raises the error.</summary>
    private int ErrorResult(Exception e, bool withPosition)
    {
        var message = Message(e);
        Api.lua_settop(L, 0);
        var where = "";
        if (withPosition)
        {
            // Level 2: the script line that called the Lua wrapper of this native function.
            Api.luaL_where(L, 2);
            where = ToString(-1) ?? "";
            Api.lua_settop(L, 0);
        }
        Api.lua_pushlightuserdata(L, (void*)ErrorToken);
        Push(where + message);
        return 2;
    }

    private void ReportError(Exception e)
    {
        try { ErrorSink(e is LuaException le ? le.FullText : e.ToString()); }
        catch (Exception sinkFailure) { System.Console.Error.WriteLine(sinkFailure); }
    }

    // ---- chunks and calls ----------------------------------------------------------------------------------

    /// <summary>
    /// Compiles <paramref name="bytes"/> under <paramref name="chunkName"/> and pushes the chunk; a syntax error
    /// throws, and so does a binary (compiled) chunk, which is never loaded.
    /// </summary>
    public void LoadChunk(ReadOnlySpan<byte> bytes, string chunkName)
    {
        if (!bytes.IsEmpty && bytes[0] == ScriptReach.BinaryChunkMark)
            throw new LuaException((chunkName.StartsWith('@') || chunkName.StartsWith('=') ? chunkName[1..] : chunkName) + ": " + ScriptReach.BinaryRefused);
        var name = LuaApi.Utf8Z(chunkName);
        int rc;
        fixed (byte* b = bytes)
        fixed (byte* n = name)
            rc = Api.luaL_loadbuffer(L, b, (nuint)bytes.Length, n);
        if (rc != 0)
        {
            var message = ToString(-1) ?? "cannot load " + chunkName;
            Pop(1);
            throw new LuaException(message);
        }
    }

    /// <summary>
    /// Calls the function below the <paramref name="nargs"/> arguments on the top of the stack in protected mode;
    /// leaves <paramref name="nresults"/> results (-1 for all). A script error throws a <see cref="LuaException"/>
    /// with the traceback, and the stack is left as it was below the function.
    /// </summary>
    public void Call(int nargs, int nresults)
    {
        int fnIndex = Api.lua_gettop(L) - nargs;
        Api.lua_rawgeti(L, LuaApi.RegistryIndex, handlerRef);
        Api.lua_insert(L, fnIndex);
        int rc = Api.lua_pcall(L, nargs, nresults, fnIndex);
        if (rc != 0)
        {
            var text = ToString(-1) ?? "(error object is not a string)";
            Api.lua_settop(L, fnIndex - 1);
            throw SplitError(text);
        }
        Api.lua_remove(L, fnIndex);
    }

    /// <summary>Pushes the traceback handler, for <see cref="CallAboveHandler"/>.</summary>
    internal void PushHandler() => Api.lua_rawgeti(L, LuaApi.RegistryIndex, handlerRef);

    /// <summary>
    /// The per-frame fast path of <see cref="Call"/>: the handler was pushed before the function, so nothing
    /// has to be moved under it. Leaves no results.
    /// </summary>
    internal void CallAboveHandler(int nargs)
    {
        int rc = Api.lua_pcall(L, nargs, 0, -(nargs + 2));
        if (rc != 0)
        {
            var text = ToString(-1) ?? "(error object is not a string)";
            Api.lua_settop(L, -3);
            throw SplitError(text);
        }
        Api.lua_settop(L, -2);
    }

    /// <summary>
    /// A failed frame call: the error with its traceback, taken off the frame thread, whose stack goes back to
    /// the handler alone.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    internal LuaException FrameFailure()
    {
        var saved = L;
        L = FrameThread;
        var text = ToString(-1) ?? "(error object is not a string)";
        L = saved;
        Api.lua_settop(FrameThread, 1);
        return SplitError(text);
    }

    private static LuaException SplitError(string text)
    {
        int at = text.IndexOf("\nstack traceback:", StringComparison.Ordinal);
        return at < 0 ? new LuaException(text) : new LuaException(text[..at], text[(at + 1)..]);
    }

    /// <summary>Runs a chunk and returns all its results.</summary>
    public object?[] DoBuffer(ReadOnlySpan<byte> bytes, string chunkName)
    {
        int top = Api.lua_gettop(L);
        LoadChunk(bytes, chunkName);
        Call(0, LuaApi.MultipleResults);
        return PopResults(top);
    }

    public object?[] DoString(string chunk, string chunkName = "=chunk") =>
        DoBuffer(System.Text.Encoding.UTF8.GetBytes(chunk), chunkName);

    /// <summary>Runs the script that <see cref="FileReader"/> gives for <paramref name="fileName"/>; one that no source holds throws.</summary>
    public object?[] DoFile(string fileName)
    {
        var bytes = FileReader?.Invoke(fileName) ?? throw new LuaException($"cannot open {fileName}");
        return DoBuffer(bytes, ChunkName(fileName));
    }

    /// <summary>The "@name" chunk name of a script file.</summary>
    public string ChunkName(string fileName)
    {
        var shown = ChunkNameOf?.Invoke(fileName);
        return "@" + (string.IsNullOrEmpty(shown) ? fileName : shown);
    }

    /// <summary>require(<paramref name="module"/>) in protected mode; returns what require returns.</summary>
    public object? Require(string module)
    {
        GetGlobal("require");
        Push(module);
        Call(1, 1);
        var v = ToObject(-1);
        Pop(1);
        return v;
    }

    private int LoadModule(LuaState lua)
    {
        var path = lua.ToString(1) ?? "";
        var bytes = FileReader?.Invoke(path);
        if (bytes is null)
        {
            Push($"\n\tcannot open {path}");
            return 1;
        }
        LoadChunk(bytes, ChunkName(path));
        return 1;
    }

    /// <summary>Pops every value above <paramref name="top"/> and returns them in order.</summary>
    public object?[] PopResults(int top)
    {
        int n = Api.lua_gettop(L) - top;
        if (n <= 0) return [];
        var results = new object?[n];
        for (int i = 0; i < n; i++) results[i] = ToObject(top + 1 + i);
        Api.lua_settop(L, top);
        return results;
    }

    /// <summary>Pushes the value of a dotted global name ("a.b.c"); nil when a part is missing. Metamethods run protected.</summary>
    public void PushPath(string dottedName)
    {
        Api.lua_rawgeti(L, LuaApi.RegistryIndex, lookupRef);
        Push(dottedName);
        Call(1, 1);
    }

    /// <summary>The function named by a dotted global name, or null when there is none.</summary>
    public LuaFunction? GetFunction(string dottedName)
    {
        PushPath(dottedName);
        var f = Api.lua_type(L, -1) == (int)LuaType.Function ? new LuaFunction(this, Api.luaL_ref(L, LuaApi.RegistryIndex)) : null;
        if (f is null) Pop(1);
        return f;
    }

    /// <summary>The table named by a dotted global name, or null when there is none.</summary>
    public LuaTable? GetTable(string dottedName)
    {
        PushPath(dottedName);
        var t = Api.lua_type(L, -1) == (int)LuaType.Table ? new LuaTable(this, Api.luaL_ref(L, LuaApi.RegistryIndex)) : null;
        if (t is null) Pop(1);
        return t;
    }

    /// <summary>
    /// Calls the global function <paramref name="name"/> with its own name and an empty table as its arguments,
    /// keeping no results: the per-frame call of a receive handler, which allocates nothing. False when there is
    /// no such function. A script error throws, as <see cref="Call"/> does.
    /// </summary>
    public bool CallWithOwnNameAndEmptyTable(string name)
    {
        int top = Api.lua_gettop(L);
        PushHandler();
        // A plain global first, found without running the lookup; anything else as a call by name finds it.
        GetGlobal(name);
        if (Api.lua_type(L, -1) != (int)LuaType.Function)
        {
            Pop(1);
            PushPath(name);
            if (Api.lua_type(L, -1) != (int)LuaType.Function)
            {
                Api.lua_settop(L, top);
                return false;
            }
        }
        Push(name);
        PushEmptyArgumentTable();
        CallAboveHandler(2);
        Api.lua_settop(L, top);
        return true;
    }

    /// <summary>
    /// Pushes an empty table for <see cref="CallWithOwnNameAndEmptyTable"/>: the one of the last call while it is
    /// still empty and has no metatable, else a new one, so that a call every frame makes no garbage.
    /// </summary>
    private void PushEmptyArgumentTable()
    {
        if (emptyTableRef != 0)
        {
            Api.lua_rawgeti(L, LuaApi.RegistryIndex, emptyTableRef);
            Api.lua_pushnil(L);
            if (Api.lua_next(L, -2) == 0)
            {
                if (Api.lua_getmetatable(L, -1) == 0) return;
                Pop(1);
            }
            else Pop(2);
            Pop(1);
            Api.luaL_unref(L, LuaApi.RegistryIndex, emptyTableRef);
        }
        Api.lua_createtable(L, 0, 0);
        Api.lua_pushvalue(L, -1);
        emptyTableRef = Api.luaL_ref(L, LuaApi.RegistryIndex);
    }

    /// <summary>Calls the function of a dotted global name with <paramref name="args"/>; null when there is no such function.</summary>
    public object?[]? CallFunction(string dottedName, params object?[] args)
    {
        int top = Api.lua_gettop(L);
        PushPath(dottedName);
        if (Api.lua_type(L, -1) != (int)LuaType.Function)
        {
            Api.lua_settop(L, top);
            return null;
        }
        PushArgs(args);
        Call(args.Length, LuaApi.MultipleResults);
        return PopResults(top);
    }

    /// <summary>
    /// Calls a script function named by data: function <paramref name="name"/> of the global table
    /// <paramref name="table"/>, or the global function <paramref name="name"/> when the table is null. Names are
    /// whole names, never dotted paths; only functions the scripts defined are called, never library, native or
    /// wrapper functions. The results, or null when the name did not resolve (<paramref name="lookup"/> says why).
    /// </summary>
    public object?[]? CallScriptFunction(string? table, string name, object?[] args, out ScriptFunctionLookup lookup)
    {
        int top = Api.lua_gettop(L);
        Api.lua_rawgeti(L, LuaApi.RegistryIndex, resolveRef);
        if (table is null) PushNil();
        else Push(table);
        Push(name);
        Call(2, 2);
        if (Api.lua_type(L, -2) != (int)LuaType.Function)
        {
            lookup = ToNumber(-1) == 2 ? ScriptFunctionLookup.Refused : ScriptFunctionLookup.Missing;
            Api.lua_settop(L, top);
            return null;
        }
        lookup = ScriptFunctionLookup.Found;
        Pop(1);
        PushArgs(args);
        Call(args.Length, LuaApi.MultipleResults);
        return PopResults(top);
    }

    /// <summary>Calls target:name(args…) (the method may come from a metatable) and returns all results.</summary>
    public object?[] CallMethod(LuaRef target, string name, params object?[] args)
    {
        int top = Api.lua_gettop(L);
        Api.lua_rawgeti(L, LuaApi.RegistryIndex, methodRef);
        target.Push();
        Push(name);
        PushArgs(args);
        Call(args.Length + 2, LuaApi.MultipleResults);
        return PopResults(top);
    }

    internal void PushArgs(object?[] args)
    {
        if (Api.lua_checkstack(L, args.Length + 8) == 0) throw new LuaException("too many arguments");
        foreach (var a in args) Push(a);
    }

    // ---- collector and references --------------------------------------------------------------------------

    public int Gc(LuaGcOp op, int data) => Api.lua_gc(L, (int)op, data);

    /// <summary>Queues a registry reference for release; references may be dropped on the finalizer thread.</summary>
    internal void ReleaseRef(int reference)
    {
        if (reference > 0) releasedRefs.Enqueue(reference);
    }

    /// <summary>
    /// Per-frame release: registry references whose native holders were collected or disposed, and the script
    /// references to native objects that were destroyed.
    /// </summary>
    public void Collect()
    {
        if (disposed) return;
        while (releasedRefs.TryDequeue(out var r)) Api.luaL_unref(MainThread, LuaApi.RegistryIndex, r);
        CollectDestroyedObjects();
    }

    public bool IsDisposed => disposed;

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Api.lua_close(MainThread);
        // The finalizers have run: the state's entries let go of it and of its functions.
        lock (entriesGate)
            foreach (var slot in functionSlots.Values)
            {
                entries[slot] = default;
                freeEntries.Push(slot);
            }
        GC.SuppressFinalize(this);
    }
}
