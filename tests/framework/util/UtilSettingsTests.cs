using Engine;
using Quillbase;
using U = Quillbase.Util;

namespace Framework.Tests.Util;

public sealed class UtilSettingsTests : IDisposable
{
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "qb-util-" + Guid.NewGuid().ToString("N"));
    private readonly World world = new(new ManualClock());
    private readonly Settings settings;

    public UtilSettingsTests()
    {
        AppFacade.Begin(world);
        AppConst.RestoreDefaults();
        world.Console.EchoToStandardError = false;
        settings = new Settings(Path.Combine(dataDir, Settings.DefaultFileName));
        world.Services.Set(settings);
    }

    public void Dispose()
    {
        if (Directory.Exists(dataDir)) Directory.Delete(dataDir, recursive: true);
    }

    [Fact]
    public void EveryKeyCarriesThePrefixOfTheCurrentEdition()
    {
        Assert.Equal("qb0_set_music", U.GetKey("set_music"));
        U.SetInt("set_music", 3);
        U.SetString("set_accountname", "ann");
        Assert.Equal(3, settings.GetInt("qb0_set_music"));
        Assert.Equal("ann", settings.GetString("qb0_set_accountname"));
        AppConst.nLoginType = 8;
        Assert.False(U.HasKey("set_music"));
        Assert.Equal(-1, U.GetInt("set_music", -1));
        Assert.Equal("none", U.GetString("set_accountname", "none"));
        U.SetInt("set_music", 5);
        Assert.Equal(5, settings.GetInt("qb8_set_music"));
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
        Assert.Equal(0, U.GetInt("k", 0));
        U.RemoveData("k");
        Assert.False(U.HasKey("k"));
        settings.Save();
        var reread = new Settings(settings.FilePath);
        Assert.False(reread.HasKey("qb0_k"));
    }

    [Fact]
    public void DataPathsFollowTheSettingsFolder()
    {
        Assert.Equal(Path.GetFullPath(dataDir), U.GetRelativePath());
        Assert.Equal(Path.GetFullPath(dataDir) + "/Quillbase/Lua/", U.DataPath);
    }

    [Fact]
    public void GetFileTextReadsOnlyBelowTheDataPath()
    {
        Directory.CreateDirectory(U.DataPath);
        File.WriteAllText(U.DataPath + "main.lua", "print('hi')");
        Assert.Equal("print('hi')", U.GetFileText(U.DataPath + "main.lua"));
        Assert.Equal("print('hi')", U.GetFileText("Quillbase/Lua/main.lua"));
        var outside = Path.Combine(Path.GetTempPath(), "qb-outside-" + Guid.NewGuid().ToString("N") + ".txt");
        File.WriteAllText(outside, "secret");
        try
        {
            foreach (var path in new[] { outside, "../" + Path.GetFileName(outside), U.DataPath + "../../../" + Path.GetFileName(outside), dataDir + "x/a.txt", "/etc/passwd" })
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
        var bare = new World(new ManualClock());
        AppFacade.Begin(bare);
        var e = Assert.Throws<InvalidOperationException>(() => U.SetInt("k", 1));
        Assert.Contains("settings store", e.Message);
    }
}
