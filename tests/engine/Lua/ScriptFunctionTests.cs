/*
 * Runs one theory over rows of table, name and expected outcome, and checks how CallScriptFunction
 * resolves each pair in a fresh Lua state. The state first gets a registered class, a native
 * global and a script chunk, and the rows name things from that setup or from the standard
 * libraries. A row passes when the lookup result matches, a value came back only for Found, and
 * the Lua stack is empty again.
 */
namespace Engine.Lua.Tests;

/// <summary>Script functions named by data: only functions the scripts defined are called, by whole names.</summary>
public class ScriptFunctionTests
{
    public static TheoryData<string?, string, ScriptFunctionLookup> Cases => new()
    {
        { "panel_shop", "OnBuy", ScriptFunctionLookup.Found },
        { "panel_shop", "Inherited", ScriptFunctionLookup.Found },
        { null, "on_global", ScriptFunctionLookup.Found },
        { "panel_shop", "Missing", ScriptFunctionLookup.Missing },
        { "panel_none", "OnBuy", ScriptFunctionLookup.Missing },
        { "panel_shop", "count", ScriptFunctionLookup.Missing },
        { "os", "exit", ScriptFunctionLookup.Refused },
        { "io", "open", ScriptFunctionLookup.Refused },
        // Taken out of the scripts' reach altogether (ScriptReach), so not there to be named.
        { "io", "popen", ScriptFunctionLookup.Missing },
        { null, "os.exit", ScriptFunctionLookup.Missing },
        { null, "panel_shop.OnBuy", ScriptFunctionLookup.Missing },
        { null, "print", ScriptFunctionLookup.Refused },
        { null, "native_global", ScriptFunctionLookup.Refused },
        { "Sample", "Make", ScriptFunctionLookup.Refused },
        { "Sample", "Anything", ScriptFunctionLookup.Refused },
        { "panel_shop", "stolen", ScriptFunctionLookup.Refused },
    };

    [Theory, MemberData(nameof(Cases))]
    public void NamesResolveToScriptFunctionsOnly(string? table, string name, ScriptFunctionLookup expected)
    {
        using var lua = Vms.NewState(TestSupport.TestLua.Vm);
        lua.RegisterClass(new LuaClass<Sample>().Members("Make"));
        lua.Register("native_global", _ => 0, 0);
        // Inherited is reachable only through the __index chain, yet counts as Found. count exists
        // but is a number, so it is Missing, while stolen is a native function stored in a script
        // table and is Refused.
        lua.DoString("""
            local base = { Inherited = function(x) return 'inherited ' .. x end }
            panel_shop = setmetatable({ count = 3, stolen = os.exit }, { __index = base })
            function panel_shop.OnBuy(x) return 'bought ' .. x end
            function on_global(x) return 'global ' .. x end
            """);
        var r = lua.CallScriptFunction(table, name, ["it"], out var lookup);
        Assert.Equal(expected, lookup);
        Assert.Equal(expected == ScriptFunctionLookup.Found, r is [string]);
        Assert.Equal(0, lua.Top);
    }
}
