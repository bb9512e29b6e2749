using System.Globalization;
using System.Net.NetworkInformation;
using System.Numerics;
using Engine;
using Engine.Lua;

namespace Quillbase;

/// <summary>
/// Shared utilities of every subsystem and the scripts: script calls, logging, settings behind the edition prefix,
/// conversions and time, scene-object lookups and hiding, data paths and memory.
/// </summary>
public static class Util
{
    public const string ColorNormal = "<color=#ffffff>";
    public const string ColorRed = "<color=#ff0000>";
    public const string ColorGreen = "<color=#00ff00>";

    /// <summary>Set by <see cref="GameManager.Init"/>; its presence switches logging from the console to the trace endpoint.</summary>
    public static GameManager? gamemager;

    // ---- script calls ----

    /// <summary>
    /// The results of the script function <paramref name="module"/>.<paramref name="func"/> called with
    /// <paramref name="args"/>; null when there is no Lua host, the host is not running, or the function is
    /// missing or failed (a script error is logged with its traceback). Callers treat null as "not handled".
    /// </summary>
    public static object?[]? CallMethod(string module, string func, params object?[] args) => CallFunction(module + "." + func, args);

    public static object?[]? CallMethod_Arg(string module, string func, object? arg) => CallFunction(module + "." + func, [arg]);

    /// <summary>The same as <see cref="CallMethod"/> for a global function name.</summary>
    public static object?[]? CallGlobalMethod(string func, params object?[] args) => CallFunction(func, args);

    private static object?[]? CallFunction(string name, object?[] args) =>
        AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)?.CallFunction(name, args ?? [null]);

    /// <summary>The engine console of the running world, or standard error when no world runs.</summary>
    private static void ConsoleLine(string line, LogKind kind = LogKind.Info)
    {
        var console = Facade.World?.Console;
        if (console is not null) console.Write(line, kind);
        else System.Console.Error.WriteLine(line);
    }

    /// <summary>
    /// The core log operation: before <see cref="GameManager.Init"/> the line goes to the console wrapped in its colour
    /// tag; afterwards only main-thread lines leave, as trace requests, and only when trace posting is on.
    /// The error flag changes nothing.
    /// </summary>
    public static void Log(object? obj, bool bMainThread, bool bError, string strCol)
    {
        var text = obj?.ToString() ?? "";
        if (gamemager is null)
        {
            ConsoleLine(strCol + text + "</color>");
            return;
        }
        if (bMainThread && AppConst.bPostInfoToServer) TraceClient.Send(gamemager.strLocalIP, text);
    }

    /// <summary>Formats with numbered placeholders ("{0}", "{1}", …), then logs an ordinary line.</summary>
    public static void Log(string format, object?[] args) => Log(Format(format, args), true, false, ColorNormal);

    public static void Logred(object? obj) => Log(obj, true, false, ColorRed);

    public static void LogWarning(string text, bool bMainThread)
    {
        ConsoleLine(text, LogKind.Warning);
        if (bMainThread) Log("Warning: " + text, true, false, ColorNormal);
    }

    public static void LogWarning(string format, object?[] args) => LogWarning(Format(format, args), true);

    /// <summary>
    /// Writes the console line; with <see cref="AppConst.bLogError"/> set, a main-thread error also goes out as a
    /// trace line and opens the script message box ("call_message_box" with "ScriptError" and the text).
    /// </summary>
    public static void LogError(string text, bool bMainThread)
    {
        ConsoleLine(text, LogKind.Error);
        ScriptErrorBox(text, bMainThread);
    }

    /// <summary>
    /// Reports an exception caught at a boundary: an error with its stack (a script error with its traceback) on the
    /// engine console, which the on-screen log shows too, then, as any error, the trace line and the script
    /// message box when <see cref="AppConst.bLogError"/> is set.
    /// </summary>
    public static void LogException(Exception e, string where, bool bMainThread = true)
    {
        var console = Facade.World?.Console;
        if (console is not null) console.Exception(e, where);
        else System.Console.Error.WriteLine(where + ": " + e);
        ScriptErrorBox(where + ": " + (e is LuaException ? e.ToString() : e.Message), bMainThread);
    }

    /// <summary>With <see cref="AppConst.bLogError"/> set, a main-thread error also goes out as a trace line and opens the script message box.</summary>
    private static void ScriptErrorBox(string text, bool bMainThread)
    {
        if (!AppConst.bLogError || !bMainThread) return;
        Log("Error: " + text, true, false, ColorNormal);
        // A failure of the message box is itself logged through here: it must not open the box again.
        if (showingErrorBox) return;
        showingErrorBox = true;
        try
        {
            CallGlobalMethod("call_message_box", "ScriptError", text);
        }
        finally
        {
            showingErrorBox = false;
        }
    }

    [ThreadStatic] private static bool showingErrorBox;

    public static void LogError(string format, object?[] args) => LogError(Format(format, args), true);

    public static void logobject(object? obj, bool bMainThread) => ConsoleLine(obj?.ToString() ?? "");

    private static string Format(string format, object?[] args) =>
        args.Length == 0 ? format : string.Format(CultureInfo.InvariantCulture, format, args);

    /// <summary>
    /// Shows the text in the platform bridge's debug text (when the bridge exists), then sends it to the development
    /// trace endpoint, URL-escaped; nothing is sent while no development host is set.
    /// </summary>
    public static void LogServer(object? obj, bool bClear)
    {
        var text = obj?.ToString() ?? "";
        var sdk = SDKManager._Instance;
        if (sdk.IsAlive()) sdk.SetStrInfo(text, bClear);
        var host = (gamemager ?? AppFacade.Instance.GetManager<GameManager>(ManagerName.Game))?.strLocalIP;
        TraceClient.Send(host, text);
    }

    // ---- settings, every key behind the edition prefix ----

    /// <summary>The edition prefix followed by <paramref name="key"/>.</summary>
    public static string GetKey(string key) => KeyConst.Current(KeyConst.strSaveKey) + key;

    public static int GetInt(string key, int defaultValue) => Store.GetInt(GetKey(key), defaultValue);

    public static string GetString(string key, string defaultValue) => Store.GetString(GetKey(key), defaultValue);

    public static bool HasKey(string key) => Store.HasKey(GetKey(key));

    /// <summary>Deletes the key, then stores the value.</summary>
    public static void SetInt(string key, int value)
    {
        var store = Store;
        var k = GetKey(key);
        store.DeleteKey(k);
        store.SetInt(k, value);
    }

    /// <summary>Deletes the key, then stores the value.</summary>
    public static void SetString(string key, string value)
    {
        var store = Store;
        var k = GetKey(key);
        store.DeleteKey(k);
        store.SetString(k, value);
    }

    public static void RemoveData(string key) => Store.DeleteKey(GetKey(key));

    /// <summary>The settings store the host registered with the running world.</summary>
    private static Settings Store =>
        RunningWorld.Services.Get<Settings>() ?? throw new InvalidOperationException("no settings store is registered with the world");

    // ---- conversions and time ----

    /// <summary>
    /// A 32-bit integer: numbers round to the nearest integer with halves to even, texts parse as decimal integers,
    /// booleans give 1 or 0. A value out of range fails (<see cref="OverflowException"/>), as does a text that is no integer.
    /// </summary>
    public static int Int(object? value) => Convert.ToInt32(value ?? throw new ArgumentNullException(nameof(value)), CultureInfo.InvariantCulture);

    /// <summary>The 64-bit form of <see cref="Int"/>.</summary>
    public static long Long(object? value) => Convert.ToInt64(value ?? throw new ArgumentNullException(nameof(value)), CultureInfo.InvariantCulture);

    /// <summary>A 32-bit float (texts are parsed) rounded to two decimals, halves to even.</summary>
    public static float Float(object? value)
    {
        var f = Convert.ToSingle(value ?? throw new ArgumentNullException(nameof(value)), CultureInfo.InvariantCulture);
        return (float)Math.Round(f, 2, MidpointRounding.ToEven);
    }

    /// <summary>An integer from <paramref name="min"/> up to but not including <paramref name="max"/>.</summary>
    public static int Random(int min, int max) => RunningWorld.Random.Range(min, max);

    /// <summary>A float from <paramref name="min"/> to <paramref name="max"/>, both included.</summary>
    public static float Random(float min, float max) => RunningWorld.Random.Range(min, max);

    /// <summary>The text after its last "_"; a text without "_" whole.</summary>
    public static string Uid(string uid)
    {
        ArgumentNullException.ThrowIfNull(uid);
        var i = uid.LastIndexOf('_');
        return i < 0 ? uid : uid[(i + 1)..];
    }

    /// <summary>Milliseconds since 1970-01-01 00:00:00 UTC, truncated.</summary>
    public static long GetTime() => (DateTime.UtcNow.Ticks - DateTime.UnixEpoch.Ticks) / TimeSpan.TicksPerMillisecond;

    /// <summary>Left shift by <paramref name="bits"/> modulo 64.</summary>
    public static long BitMoveLeft(long num, int bits) => num << bits;

    /// <summary>Arithmetic right shift (the sign stays) by <paramref name="bits"/> modulo 64.</summary>
    public static long BitMoveRight(long num, int bits) => num >> bits;

    // ---- scene objects ----

    /// <summary>The object at the relative path below <paramref name="go"/>, or null.</summary>
    public static GameObject? Child(GameObject? go, string subnode) => go.IsAlive() ? Child(go.Transform, subnode) : null;

    public static GameObject? Child(Transform? go, string subnode)
    {
        if (!go.IsAlive() || string.IsNullOrEmpty(subnode)) return null;
        return go.Find(subnode)?.GameObject;
    }

    /// <summary>The object at the relative path below the parent of <paramref name="go"/>, or null (also for a root object).</summary>
    public static GameObject? Peer(GameObject? go, string subnode) => go.IsAlive() ? Peer(go.Transform, subnode) : null;

    public static GameObject? Peer(Transform? go, string subnode) => go.IsAlive() ? Child(go.Parent, subnode) : null;

    /// <summary>Destroys every child of <paramref name="go"/>, from the last to the first.</summary>
    public static void ClearChild(Transform? go)
    {
        if (!go.IsAlive()) return;
        for (var i = go.ChildCount - 1; i >= 0; i--) go.World.Destroy(go.GetChild(i).GameObject);
    }

    /// <summary>x below this counts as hidden by <see cref="SetActive"/>.</summary>
    private const float HiddenBelowX = -500000f;
    private const float HideShiftX = 1000000f;

    /// <summary>Hides or shows an object by moving its local x far to the left and back; it stays active either way.</summary>
    public static void SetActive(GameObject? go, bool show)
    {
        if (!go.IsAlive()) return;
        var t = go.Transform;
        var p = t.LocalPosition;
        var hidden = p.X < HiddenBelowX;
        if (show == !hidden) return;
        t.LocalPosition = new Vector3(show ? p.X + HideShiftX : p.X - HideShiftX, p.Y, p.Z);
    }

    /// <summary>The component of kind T on the object at <paramref name="subnode"/> below <paramref name="go"/>, or null.</summary>
    public static T? Get<T>(GameObject? go, string subnode) where T : class => Child(go, subnode)?.GetComponent<T>();

    public static T? Get<T>(Transform? go, string subnode) where T : class => Child(go, subnode)?.GetComponent<T>();

    public static T? Get<T>(Component? go, string subnode) where T : class => go.IsAlive() ? Child(go.Transform, subnode)?.GetComponent<T>() : null;

    /// <summary>Replaces every component of kind T on the object by one new one, which it returns; null for a missing object.</summary>
    public static T? Add<T>(GameObject? go) where T : Component, new()
    {
        if (!go.IsAlive()) return null;
        foreach (var old in go.GetComponents<T>()) go.World.Destroy(old);
        return go.AddComponent<T>();
    }

    public static T? Add<T>(Transform? go) where T : Component, new() => go.IsAlive() ? Add<T>(go.GameObject) : null;

    // ---- environment ----

    /// <summary>The development script directory: the application data path followed by "/Quillbase/Lua/".</summary>
    public static string DataPath => GetRelativePath() + "/Quillbase/Lua/";

    /// <summary>The application data path: the folder of the world's settings store.</summary>
    public static string GetRelativePath() => Path.GetDirectoryName(Store.FilePath)!;

    /// <summary>
    /// The whole file as text. Only files below the application data path are read (a relative path is taken from
    /// there), so a script cannot read arbitrary files of the machine.
    /// </summary>
    public static string GetFileText(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(GetRelativePath()));
        var full = Path.GetFullPath(path, root);
        if (!full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new UnauthorizedAccessException($"'{path}' is outside the application data path");
        return File.ReadAllText(full);
    }

    /// <summary>True when any network interface other than loopback and tunnels is up.</summary>
    public static bool NetAvailable => NetworkInterface.GetIsNetworkAvailable();

    /// <summary>True when a local-area interface (wired or wireless) is up, as opposed to a carrier data link.</summary>
    public static bool IsWifi
    {
        get
        {
            try
            {
                return NetworkInterface.GetAllNetworkInterfaces().Any(n => n.OperationalStatus == OperationalStatus.Up && n.NetworkInterfaceType
                    is NetworkInterfaceType.Ethernet or NetworkInterfaceType.Wireless80211 or NetworkInterfaceType.GigabitEthernet
                    or NetworkInterfaceType.FastEthernetT or NetworkInterfaceType.FastEthernetFx or NetworkInterfaceType.Ethernet3Megabit);
            }
            catch (NetworkInformationException)
            {
                return false;
            }
        }
    }

    // ---- memory ----

    /// <summary>A full collection of native garbage, then a full Lua collection when the registry has the Lua host.</summary>
    public static void ClearMemory()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)?.LuaGC();
    }

    private static World RunningWorld => Facade.World ?? throw new InvalidOperationException("no world is running");
}
