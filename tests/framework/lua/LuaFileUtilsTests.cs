/*
 * Checks how script names turn into keys and where LuaLoader looks for a script's bytes. Making a
 * loader also sets the static LuaFileUtils.Instance, and the loader's mode comes from the static
 * AppConst, so the constructor and Dispose restore those settings around each test. One test
 * covers bundle mode, where memory comes before the script bundle and the base bundle, and the
 * other covers file mode, where memory comes before the search paths in a temporary folder.
 */
using System.Text;
using Engine;

namespace Quillbase.Tests;

public class LuaFileUtilsTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("luafiles").FullName;

    public LuaFileUtilsTests() => AppConst.RestoreDefaults();

    public void Dispose()
    {
        LuaFileUtils.Instance?.Dispose();
        AppConst.RestoreDefaults();
        Directory.Delete(dir, recursive: true);
    }

    private static string? Text(byte[]? bytes) => bytes is null ? null : Encoding.UTF8.GetString(bytes);

    private static AssetBundle Bundle(string name, params (string Key, string Text)[] texts)
    {
        var w = new BundleWriter(name);
        foreach (var (k, t) in texts) w.AddText(k, t);
        return AssetBundle.LoadFromMemory(w.ToBytes())!;
    }

    /// <summary>
    /// A final segment that is exactly "lua" is cut off and the whole path before it kept, so
    /// ui/panel/lua gives ui/panel. Otherwise the folders and the extension go, so a/b.c/d.e gives
    /// d, and ui/luatools stays luatools because its last segment only begins with lua.
    /// </summary>
    [Theory]
    [InlineData("main.lua", "main")]
    [InlineData("load_first", "load_first")]
    [InlineData("ui/panel_main", "panel_main")]
    [InlineData("ui/luatools", "luatools")]
    [InlineData("ui/panel/lua", "ui/panel")]
    [InlineData("main/lua", "main")]
    [InlineData("a/b.c/d.e", "d")]
    public void Keys_keep_the_last_segment_or_what_stands_before_a_final_lua(string name, string key) =>
        Assert.Equal(key, LuaFileUtils.Key(name));

    [Fact]
    public void Bundle_mode_reads_the_memory_table_over_the_bundle_over_the_base_bundle_and_never_the_disk()
    {
        var loader = new LuaLoader();
        Assert.Same(loader, LuaFileUtils.Instance);
        loader.AddSearchPath(dir);
        File.WriteAllText(Path.Combine(dir, "ondisk.lua"), "disk");
        loader.LuaBundle = Bundle("lua", ("main", "bundle main"), ("panel", "bundle panel"));
        loader.BaseLuaBundle = Bundle("baselua", ("panel", "base panel"), ("basic", "base basic"));
        loader.SetFileData("main.lua", Encoding.UTF8.GetBytes("memory main"));
        // Stored under a name without an extension, this entry is not found by ReadFile, while the
        // one stored as main.lua is.
        loader.SetFileData("tools", Encoding.UTF8.GetBytes("never found: no point"));

        Assert.Equal("memory main", Text(loader.ReadFile("main.lua")));
        Assert.Equal("bundle panel", Text(loader.ReadFile("ui/panel")));
        Assert.Equal("base basic", Text(loader.ReadFile("x/basic")));
        Assert.Null(loader.ReadFile("tools"));
        Assert.Null(loader.ReadFile("ondisk.lua"));

        // Only the script bundle is dropped, so panel, which it had been hiding, now comes from
        // the base bundle.
        loader.UnloadAb();
        Assert.Null(loader.GetLuaAb());
        Assert.Equal("base panel", Text(loader.ReadFile("panel")));
    }

    [Fact]
    public void File_mode_reads_the_memory_table_then_the_file_the_search_paths_give_for_the_name_as_passed()
    {
        AppConst.LuaBundleMode = false;
        var loader = new LuaLoader();
        Assert.False(loader.beZip);
        Directory.CreateDirectory(Path.Combine(dir, "ui"));
        // The file has no extension because ReadFile looks for the name exactly as passed, whereas
        // FindFile adds .lua to a bare name.
        File.WriteAllText(Path.Combine(dir, "ui", "panel"), "disk panel");
        File.WriteAllText(Path.Combine(dir, "main.lua"), "disk main");
        loader.AddSearchPath(dir);
        loader.AddSearchPath(dir + "/", front: true);
        // Both spellings of the folder end up with one closing slash, and duplicates are kept.
        // Removing the path takes out one entry, not both.
        Assert.Equal([dir + "/", dir + "/"], loader.SearchPaths);
        loader.RemoveSearchPath(dir);
        Assert.Equal([dir + "/"], loader.SearchPaths);

        Assert.Equal("disk panel", Text(loader.ReadFile("ui/panel")));
        Assert.Equal("disk main", Text(loader.ReadFile("main.lua")));
        loader.SetFileData("main.lua", Encoding.UTF8.GetBytes("memory main"));
        Assert.Equal("memory main", Text(loader.ReadFile("main.lua")));
        Assert.Null(loader.ReadFile("absent.lua"));
        Assert.Equal(Path.Combine(dir, "main.lua"), loader.FindFile("main"));
        Assert.Equal("", loader.GetFullPathFileName(""));
        Assert.Equal("/abs/x", loader.GetFullPathFileName("/abs/x"));
        Assert.Equal("/abs/x.lua", loader.FindFile("/abs/x"));
    }
}
