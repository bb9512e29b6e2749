using Engine;
using Engine.Lua;
using Quillbase;
using Resources.Tests.Images;

namespace Resources.Tests;

/// <summary>
/// Members the scripts reach through the resource managers' wrappers, called from a real Lua host with every
/// wrapper registered: each chunk makes a right call and a wrong one (caught by pcall) and returns what it saw.
/// </summary>
public sealed class WrapperMemberTests : IDisposable
{
    private readonly ImageFixture f = new();
    private readonly LuaManager host;

    public WrapperMemberTests()
    {
        f.World.Services.Set(new Settings(Path.Combine(f.Store.Dir, Settings.DefaultFileName)));
        foreach (var (key, type) in new (string, Type)[] { (ManagerName.Update, typeof(UpdateManager)), (ManagerName.Music, typeof(MusicManager)) })
            AppFacade.Instance.AddManager(key, f.Store.Root.AddComponent(type));
        host = f.Store.Root.AddComponent<LuaManager>();
        host.Vm = TestSupport.TestLua.Vm;
        AppFacade.Instance.AddManager(ManagerName.Lua, host);
        host.InitStart();
        // "wrong(expect, fn, ...)" is true when the call raises a script error whose text holds `expect`.
        Lua.DoString("""
            function wrong(expect, fn, ...)
              local ok, e = pcall(fn, ...)
              return not ok and string.find(tostring(e), expect, 1, true) ~= nil
            end
            """, "=setup");
    }

    public void Dispose()
    {
        host.Close();
        f.Dispose();
    }

    private LuaState Lua => host.lua!;

    private object?[] Run(string chunk) => Lua.DoString(chunk, "=test");

    public static TheoryData<string, string, object?[]> UpdateManagerMembers => new()
    {
        {
            "Reset returns the request state to its start",
            """
            local u = LuaHelper.GetUpdateManager()
            u.gatewayReqStart = true
            u:Reset()
            return u.gatewayReqStart, wrong("Reset", u.Reset, 42)
            """,
            [false, true]
        },
        {
            "the development fetch comes back as a routine that has not run",
            """
            local u = LuaHelper.GetUpdateManager()
            return u:GetLuaDataFormSeverByBuildModel() ~= nil, wrong("GetLuaDataFormSeverByBuildModel", u.GetLuaDataFormSeverByBuildModel, "x")
            """,
            [true, true]
        },
        {
            "StartUpdateByHash converts the download table and hands it over",
            """
            local u = LuaHelper.GetUpdateManager()
            u:StartUpdateByHash({ probe = "not a folder" })
            return wrong("table", u.StartUpdateByHash, u, "probe"), wrong("StartUpdateByHash", u.StartUpdateByHash, u)
            """,
            [true, true]
        },
    };

    [Theory, MemberData(nameof(UpdateManagerMembers))]
    public void UpdateManagerMembersAreReachableAndCheckTheirArguments(string what, string chunk, object?[] expected)
    {
        Assert.True(expected.SequenceEqual(Run(chunk)), what);
        if (what.StartsWith("StartUpdateByHash"))
            Assert.Equal(1, f.LogCount("updatetable: the folder of probe is not a number: not a folder"));
    }

    /// <summary>The picture and sound managers' wrappers take "Reset", which the base leaves empty.</summary>
    [Theory]
    [InlineData("LuaHelper.GetImageManager()")] // ImageMangerWrap
    [InlineData("LuaHelper.GetMusicManager()")] // MusicManagerWrap
    public void ManagersTakeResetFromTheScripts(string manager)
    {
        var r = Run($"""
            local m = {manager}
            m:Reset()
            return wrong("Reset", m.Reset, 42), wrong("Reset", m.Reset)
            """);
        Assert.Equal([true, true], r);
    }
}
