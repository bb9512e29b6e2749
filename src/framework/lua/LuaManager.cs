using Engine;
using Engine.Lua;

namespace Quillbase;

/// <summary>
/// Owns the one Lua state of the game scripts: creates it with its libraries, wrappers and globals, runs
/// "main.lua", calls the scripts' "Update", "LateUpdate" and "FixedUpdate" and steps the Lua collector every
/// frame, and calls script functions by name for native code. A script error in any call from native code is
/// logged with its traceback; the frame goes on.
/// </summary>
public sealed class LuaManager : Base
{
    public LuaState? lua;
    public LuaLoader? loader;
    private LuaFunction? updateFunc, lateUpdateFunc, fixedUpdateFunc;

    /// <summary>Frames since the collector was last restarted; starts at 100 so the first frame restarts it.</summary>
    public int nCount = 100;

    /// <summary>The Lua library the state runs on (the "--lua" option).</summary>
    public LuaVm Vm { get; set; } = LuaVm.LuaJit;

    public LuaEvent? UpdateEvent { get; private set; }
    public LuaEvent? LateUpdateEvent { get; private set; }
    public LuaEvent? FixedUpdateEvent { get; private set; }

    protected override void Awake()
    {
        // A script bundle's arrival from the store continues the start-up chain.
        loader = new LuaLoader { StartupContinuation = () => gamemager?.StartCheckUpdate() };
    }

    /// <summary>Creates and starts the state; any failure is logged and leaves the component disabled.</summary>
    public void InitStart()
    {
        try
        {
            var state = new LuaState(Vm);
            lua = state;
            state.FileReader = name => LuaFileUtils.Instance?.ReadFile(name);
            state.ChunkNameOf = name => LuaFileUtils.Instance?.FindFile(name);
            state.ErrorSink = text => Util.LogError(text, true);
            state.NoticeSink = text => World.Console.Warning(text);
            state.OpenLibraries();
            LuaBinder.Bind(state);
            DataConver.Register(state, AppFacade.Instance);
            SocketWork.Register(state, NetManager);
            state.BindCoroutineHost(this);
            loader?.AddSearchPath(Util.DataPath);
            state.Start();
            UpdateEvent = GetEvent(state, "UpdateBeat");
            LateUpdateEvent = GetEvent(state, "LateUpdateBeat");
            FixedUpdateEvent = GetEvent(state, "FixedUpdateBeat");
            Enabled = true;
        }
        catch (Exception e)
        {
            Util.LogException(e, "LuaManager.InitStart");
        }
    }

    private static LuaEvent GetEvent(LuaState state, string name)
    {
        using var table = state.GetTable(name) ?? throw new LuaException($"the base scripts did not create {name}");
        return LuaEvent.Wrap(table);
    }

    /// <summary>Runs "main.lua", keeps its per-frame functions and calls its "main" once.</summary>
    public void RunGameLua()
    {
        if (lua is null)
        {
            Util.LogError("RunGameLua: the Lua state is not created", true);
            return;
        }
        DoFile2("main.lua");
        KeepFrameFunctions();
        var main = Lookup("main");
        if (main is null) return;
        Protected(main.Invoke);
        SafeRelease(ref main);
    }

    /// <summary>Keeps the scripts' "Update", "LateUpdate" and "FixedUpdate" as they are defined now, for the frames.</summary>
    internal void KeepFrameFunctions()
    {
        SafeRelease(ref updateFunc);
        SafeRelease(ref lateUpdateFunc);
        SafeRelease(ref fixedUpdateFunc);
        updateFunc = Lookup("Update");
        lateUpdateFunc = Lookup("LateUpdate");
        fixedUpdateFunc = Lookup("FixedUpdate");
    }

    private LuaFunction? Lookup(string name)
    {
        try { return lua?.GetFunction(name); }
        catch (LuaException e)
        {
            Util.LogError(e.FullText, true);
            return null;
        }
    }

    /// <summary>The store records the loader reads scripts from: the script bundle and the base script bundle.</summary>
    public const string ScriptBundle = "lua", BaseScriptBundle = "baselua";

    public void InitLuaBundle()
    {
        if (AppConst.LuaBundleMode) loader?.AddBundle(ScriptBundle);
    }

    public void InitBaseLuaBundle() => loader?.AddBaseLuaBundle(BaseScriptBundle);

    /// <summary>Whether a store record holds scripts (the records are named without regard to case).</summary>
    public static bool IsScriptBundle(string name) =>
        string.Equals(name, ScriptBundle, StringComparison.OrdinalIgnoreCase) || string.Equals(name, BaseScriptBundle, StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Null when every script of <paramref name="bundle"/> compiles; otherwise the first that does not, with its
    /// error. Each is loaded without running, in a scratch state of the same library, so nothing of it runs.
    /// </summary>
    public string? CompileProblem(AssetBundle bundle)
    {
        try
        {
            using var scratch = new LuaState(Vm);
            foreach (var script in bundle.LoadAllAssets<TextAsset>())
            {
                try
                {
                    scratch.LoadChunk(script.Bytes, "@" + script.Name);
                    scratch.Pop(1);
                }
                catch (LuaException e)
                {
                    return e.Message;
                }
            }
            return null;
        }
        catch (Exception e) when (e is InvalidDataException or LuaException)
        {
            return e.Message;
        }
    }

    public void ClearLuaBundle() => loader?.UnloadAb();

    public void SetLuaBundle(AssetBundle? bundle)
    {
        if (loader is not null) loader.LuaBundle = bundle;
    }

    public void SetFileData(string name, byte[] bytes) => loader?.SetFileData(name, bytes);

    /// <summary>Runs a script by name; the first value it returns as an array, or null.</summary>
    public object?[]? DoFile(string name)
    {
        var state = lua;
        if (state is null) return null;
        object?[]? results = null;
        Protected(() => results = state.DoFile(name));
        return FirstAsArray(results);
    }

    public void DoFile2(string name)
    {
        var state = lua;
        if (state is not null) Protected(() => state.DoFile(name));
    }

    /// <summary>Runs the given text under the chunk name of <paramref name="name"/>.</summary>
    public object?[]? DoFile(string name, byte[] bytes)
    {
        var state = lua;
        if (state is null) return null;
        object?[]? results = null;
        Protected(() => results = state.DoBuffer(bytes, state.ChunkName(name)));
        return FirstAsArray(results);
    }

    public object?[]? DoFileByByte(string name, byte[]? bytes) => bytes is null ? null : DoFile(name, bytes);

    /// <summary>Runs the stored panel configuration of that name; the first element of the array it gives, or null.</summary>
    public object? DoConfigFile(string name)
    {
        var bytes = facade.GetManager<PanelManager>(ManagerName.Panel)?.GetConfig(name);
        if (bytes is null) return null;
        var array = DoFile(name, bytes);
        return array is { Length: > 0 } ? array[0] : null;
    }

    private static object?[]? FirstAsArray(object?[]? results)
    {
        if (results is not { Length: > 0 } || results[0] is null) return null;
        if (results[0] is LuaTable t)
        {
            using (t) return t.ToArray();
        }
        return [results[0]];
    }

    /// <summary>The results of the script function of that dotted name; null when disabled, missing, or failing (logged).</summary>
    public object?[]? CallFunction(string name, params object?[] args)
    {
        var state = lua;
        if (!Enabled || state is null) return null;
        object?[]? results = null;
        Protected(() => results = state.CallFunction(name, args));
        return results;
    }

    public object?[]? CallFunction_Arg(string name, object? arg) => CallFunction(name, [arg]);

    /// <summary>
    /// Calls the global script function <paramref name="name"/> as <see cref="CallFunction"/> would with its own
    /// name and an empty array, but allocating nothing: for calls made every frame. A failure is logged.
    /// </summary>
    public void CallWithOwnName(string name)
    {
        var state = lua;
        if (!Enabled || state is null) return;
        try { state.CallWithOwnNameAndEmptyTable(name); }
        catch (LuaException e) { Report(e); }
    }

    /// <summary>
    /// The results of a script function that a template or data names: <paramref name="function"/> of the
    /// script table <paramref name="module"/>, or the global function when the module is null. A name that does
    /// not resolve to a function the scripts defined (missing, or a library or native function) is one console
    /// line and gives null, as does a failing call (logged with its traceback).
    /// </summary>
    public object?[]? CallNamedFunction(string? module, string function, params object?[] args)
    {
        var state = lua;
        if (!Enabled || state is null) return null;
        object?[]? results = null;
        var lookup = ScriptFunctionLookup.Found;
        Protected(() => results = state.CallScriptFunction(module, function, args, out lookup));
        if (lookup != ScriptFunctionLookup.Found)
        {
            var shown = module is null ? function : module + "." + function;
            World.Console.Warning(lookup == ScriptFunctionLookup.Refused
                ? $"script function {shown} refused: only functions of the scripts may be named"
                : $"script function {shown} not found");
        }
        return results;
    }

    public void LuaGC()
    {
        if (Enabled) lua?.Gc(LuaGcOp.Collect, 0);
    }

    public void Close()
    {
        SafeRelease(ref updateFunc);
        SafeRelease(ref lateUpdateFunc);
        SafeRelease(ref fixedUpdateFunc);
        UpdateEvent?.Dispose();
        LateUpdateEvent?.Dispose();
        FixedUpdateEvent?.Dispose();
        UpdateEvent = LateUpdateEvent = FixedUpdateEvent = null;
        lua?.Dispose();
        lua = null;
        loader?.Dispose();
        loader = null;
    }

    public static void SafeRelease(ref LuaFunction? func)
    {
        func?.Dispose();
        func = null;
    }

    protected override void Update()
    {
        var state = lua;
        if (state is null) return;
        CallUpdate(World.Time.DeltaTime, World.Time.UnscaledDeltaTime);
        state.Collect();
        if (nCount >= 100)
        {
            nCount = 0;
            state.Gc(LuaGcOp.Restart, 0);
        }
        state.Gc(LuaGcOp.Step, 1);
        nCount++;
    }

    /// <summary>
    /// The scripts' "Update" as each frame calls it: a frame call straight to the function, since a closure per
    /// call would allocate every frame; a script error is logged.
    /// </summary>
    internal void CallUpdate(double deltaTime, double unscaledDeltaTime)
    {
        if (updateFunc?.FrameCall(deltaTime, unscaledDeltaTime) is { } e) Report(e);
    }

    protected override void LateUpdate()
    {
        if (lateUpdateFunc?.FrameCall() is { } e) Report(e);
    }

    protected override void FixedUpdate()
    {
        if (fixedUpdateFunc?.FrameCall(World.Time.FixedDeltaTime) is { } e) Report(e);
    }

    protected override void OnDestroy()
    {
        loader?.UnloadAb();
    }

    /// <summary>Says at the end of a run whether LuaJIT compiled the scripts: a run without traces ran interpreted.</summary>
    protected override void OnApplicationQuit()
    {
        if (lua is { IsDisposed: false } state && state.JitStatus is var (compiled, off))
            World.Console.Write($"lua: LuaJIT compiled {compiled} traces{(off ? ", then its JIT was turned off" : "")}");
    }

    /// <summary>Runs a call into the scripts; a script error is logged with its traceback instead of stopping the caller.</summary>
    private static void Protected(Action call)
    {
        try { call(); }
        catch (LuaException e) { Report(e); }
    }

    private static void Report(LuaException e) => Util.LogError(e.FullText, true);

    private static string Describe(Exception e) => e is LuaException le ? le.FullText : e.ToString();
}
