/*
 * Checks the settings helpers and the file reader against a settings store in the fixture's own
 * folder. The helpers add a prefix to each key, so the tests read the store directly to see the
 * full name and go through the helpers to see what callers get. Both the prefix and the paths
 * depend on shared static state: the login type and the world last given to the facade.
 */
using Engine;
using Quillbase;
using TestSupport;
using U = Quillbase.Util;

namespace Framework.Tests.Util;

public sealed class UtilSettingsTests : IDisposable
{
    private readonly SystemFixture f = new("qb-util");

    public void Dispose() => f.Dispose();

    [Fact]
    public void EveryKeyCarriesThePrefixOfTheCurrentEdition()
    {
        Assert.Equal("qb0_set_music", U.GetKey("set_music"));
        U.SetInt("set_music", 3);
        U.SetString("set_accountname", "ann");
        Assert.Equal(3, f.Settings.GetInt("qb0_set_music"));
        Assert.Equal("ann", f.Settings.GetString("qb0_set_accountname"));
        // The prefix holds the login type, so 8 turns "qb0_" into "qb8_" and the values stored
        // before are out of sight, not deleted. Going back to 0 brings the 3 back.
        AppConst.nLoginType = 8;
        Assert.False(U.HasKey("set_music"));
        Assert.Equal(-1, U.GetInt("set_music", -1));
        Assert.Equal("none", U.GetString("set_accountname", "none"));
        U.SetInt("set_music", 5);
        Assert.Equal(5, f.Settings.GetInt("qb8_set_music"));
        AppConst.nLoginType = 0;
        Assert.Equal(3, U.GetInt("set_music", -1));
    }

    [Fact]
    public void SettersReplaceTheValueAndItsKindAndRemoveDeletes()
    {
        U.SetInt("k", 1);
        U.SetInt("k", 2);
        Assert.Equal(2, U.GetInt("k", 0));
        U.SetString("k", "text");
        Assert.Equal("text", U.GetString("k", ""));
        // The key now holds a text, so reading it as an integer gives the default.
        Assert.Equal(0, U.GetInt("k", 0));
        U.RemoveData("k");
        Assert.False(U.HasKey("k"));
        f.Settings.Save();
        // A second store reads the saved file, which shows the removal reached the disk and not
        // just memory.
        var reread = new Settings(f.Settings.FilePath);
        Assert.False(reread.HasKey("qb0_k"));
    }

    [Fact]
    public void DataPathsFollowTheSettingsFolder()
    {
        Assert.Equal(Path.GetFullPath(f.Dir), U.GetRelativePath());
        Assert.Equal(Path.GetFullPath(f.Dir) + "/Quillbase/Lua/", U.DataPath);
    }

    [Fact]
    public void GetFileTextReadsOnlyBelowTheDataPath()
    {
        Directory.CreateDirectory(U.DataPath);
        File.WriteAllText(U.DataPath + "main.lua", "print('hi')");
        Assert.Equal("print('hi')", U.GetFileText(U.DataPath + "main.lua"));
        // A relative path is resolved against the settings folder, not against the process's
        // working directory.
        Assert.Equal("print('hi')", U.GetFileText("Quillbase/Lua/main.lua"));
        var outside = Path.Combine(Path.GetTempPath(), "qb-outside-" + Guid.NewGuid().ToString("N") + ".txt");
        File.WriteAllText(outside, "secret");
        try
        {
            // The outside file exists, so a refusal cannot be mistaken for a missing file. Three
            // steps up from Quillbase/Lua/ leave the settings folder, and the folder name with "x"
            // added shares its leading text, which a plain prefix comparison would let through.
            foreach (var path in new[] { outside, "../" + Path.GetFileName(outside), U.DataPath + "../../../" + Path.GetFileName(outside), f.Dir + "x/a.txt", "/etc/passwd" })
                Assert.Throws<UnauthorizedAccessException>(() => U.GetFileText(path));
        }
        finally
        {
            File.Delete(outside);
        }
        Assert.Throws<FileNotFoundException>(() => U.GetFileText(U.DataPath + "missing.lua"));
    }

    [Fact]
    public void WithoutASettingsStoreTheHelpersFailClearly()
    {
        // This world has no settings service. The helpers look at the current world, so it has to
        // be made current first.
        var bare = new World(new ManualClock());
        AppFacade.Begin(bare);
        var e = Assert.Throws<InvalidOperationException>(() => U.SetInt("k", 1));
        Assert.Contains("settings store", e.Message);
    }
}
