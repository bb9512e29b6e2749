using Engine;

namespace Quillbase;

/// <summary>
/// The script loader base: the binding layer asks <see cref="Instance"/> for every script. Texts come from the
/// memory table, then (bundle mode) the script bundle and the base script bundle, or (file mode) the search paths.
/// </summary>
public class LuaFileUtils
{
    public static LuaFileUtils? Instance { get; private set; }

    /// <summary>Bundle mode, as the loader was made.</summary>
    public bool beZip;

    /// <summary>Directories for file mode, each ending in "/".</summary>
    protected readonly List<string> searchPaths = [];

    /// <summary>The memory table of script texts, by name with extension ("proto_all.lua").</summary>
    public readonly Dictionary<string, byte[]> FileDataList = new(StringComparer.Ordinal);

    public AssetBundle? LuaBundle;
    public AssetBundle? BaseLuaBundle;

    public LuaFileUtils() => Instance = this;

    public IReadOnlyList<string> SearchPaths => searchPaths;

    public virtual void Dispose()
    {
        if (Instance is null) return;
        Instance = null;
        searchPaths.Clear();
    }

    public virtual string FindFileError(string fileName) => "";

    /// <summary>The script text for a run name ("main.lua") or a module path ("ui/panel"), or null when no source holds it.</summary>
    public virtual byte[]? ReadFile(string fileName)
    {
        var key = Key(fileName);
        var bytes = GetFileData(key);
        if (bytes is not null) return bytes;
        if (AppConst.LuaBundleMode)
            return BundleText(LuaBundle, key) ?? BundleText(BaseLuaBundle, key);
        var path = GetFullPathFileName(fileName);
        return string.IsNullOrEmpty(path) || !File.Exists(path) ? null : File.ReadAllBytes(path);
    }

    /// <summary>
    /// The lookup key of a script name: a module required with its ".lua" ending arrives as "…/lua" and keeps what
    /// stands before that; any other name keeps its last path segment with its extension cut.
    /// </summary>
    public static string Key(string fileName)
    {
        if (fileName.EndsWith("/lua", StringComparison.Ordinal)) return fileName[..^4];
        var key = fileName[(fileName.LastIndexOf('/') + 1)..];
        int dot = key.LastIndexOf('.');
        return dot >= 0 ? key[..dot] : key;
    }

    private static byte[]? BundleText(AssetBundle? bundle, string key) =>
        bundle is { IsUnloaded: false } ? bundle.LoadAsset<TextAsset>(key)?.Bytes : null;

    public void SetFileData(string name, byte[] bytes) => FileDataList[name] = bytes;

    /// <summary>The memory-table entry of a key; a key without a point is looked up with ".lua" appended.</summary>
    public byte[]? GetFileData(string key)
    {
        if (!key.Contains('.')) key += ".lua";
        return FileDataList.GetValueOrDefault(key);
    }

    /// <summary>Unloads the script bundle (objects taken from it stay) and forgets it; the base bundle stays.</summary>
    public void UnloadAb()
    {
        LuaBundle?.Unload(false);
        LuaBundle = null;
    }

    public AssetBundle? GetLuaAb() => LuaBundle;

    private static string WithSlash(string path) => path.EndsWith('/') ? path : path + "/";

    public void AddSearchPath(string path, bool front = false)
    {
        path = WithSlash(path);
        if (front) searchPaths.Insert(0, path);
        else searchPaths.Add(path);
    }

    public void RemoveSearchPath(string path) => searchPaths.Remove(WithSlash(path));

    /// <summary>The disk path of a script for file mode: the name itself when absolute, else the first search path that holds it.</summary>
    public string? GetFullPathFileName(string fileName)
    {
        if (fileName.Length == 0) return "";
        if (Path.IsPathRooted(fileName)) return fileName;
        foreach (var dir in searchPaths)
        {
            var full = dir + fileName;
            if (File.Exists(full)) return full;
        }
        return null;
    }

    /// <summary>The disk file shown for a chunk (for tracebacks and debuggers), or null.</summary>
    public string? FindFile(string fileName)
    {
        if (fileName.Length == 0) return "";
        if (Path.IsPathRooted(fileName))
            return fileName.EndsWith(".lua", StringComparison.Ordinal) ? fileName : fileName + ".lua";
        var name = fileName.EndsWith(".lua", StringComparison.Ordinal) ? fileName[..^4] : fileName;
        foreach (var dir in searchPaths)
        {
            var full = dir + name + ".lua";
            if (File.Exists(full)) return full;
        }
        return null;
    }
}
