/*
 * Runs a single Lua script against the game, log and SDK managers through their script wrappers,
 * then reads the globals it left behind to check what came back. The managers, the bindings and
 * the database row have to be in place first, because the script calls them as soon as it starts.
 */
using Engine.Lua;
using Quillbase;

namespace Framework.Tests.Records;

public sealed class ScriptAccessTests : IDisposable
{
    private readonly RecordsFixture f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void ScriptsReachTheRecordsTheCollectorAndTheBridgeThroughTheirWrappers()
    {
        var log = f.Add<LogManager>(ManagerName.Log);
        f.Add<SDKManager>(ManagerName.SDK);
        LuaBinder.Bind(f.Lua);
        f.Lua.RegisterClasses([GameManagerRecordsWrap.Apply(new LuaClass<GameManager>())]);
        f.OpenDb(("serverip", "10.0.0.5,2016"));
        f.Lua.DoString("""
            local gm = LuaHelper.GetGameManager()
            gm:SetHash({ id = 7, name = "ann", alliance = { id = 3 } })
            me = gm:GetMeID()
            ally = gm:IsAllianceMember(3)
            gm:GetServerIp(function(ip, port) got = ip .. ":" .. port end)
            ok = gm:CheckUserName("abcd")
            local s, l = gm:GetStartTime()
            start = s + l
            LuaHelper.GetLog():AddDataToCache("40", "", "process")
            lang = LuaHelper.GetSDK():GetLanguage()
            """, "=test");
        // GetServerIp answers through a callback, so pending work is run down before `got` is
        // read.
        f.Settle();
        // Lua numbers reach C# as doubles, hence 7.0 for the integer id 7.
        Assert.Equal(7.0, f.Lua.DoString("return me", "=r")[0]);
        Assert.Equal(true, f.Lua.DoString("return ally", "=r")[0]);
        Assert.Equal(true, f.Lua.DoString("return ok", "=r")[0]);
        Assert.Equal(0.0, f.Lua.DoString("return start", "=r")[0]);
        Assert.Equal("en", f.Lua.DoString("return lang", "=r")[0]);
        Assert.Equal("10.0.0.5:2016", f.Lua.DoString("return got", "=r")[0]);
        Assert.Single(log.MsgList);
    }
}
