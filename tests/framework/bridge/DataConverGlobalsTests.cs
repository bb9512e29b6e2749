/*
 * Calls the bridge's global functions from Lua and checks their results as they arrive in C#,
 * where Lua numbers are doubles. Each test that needs Lua builds its own BridgeFixture, which
 * registers the managers and globals, and runs once per Lua VM. Besides the plain results, the
 * tests pin how bad arguments and missing managers behave: they must raise Lua errors that a
 * script can catch with pcall. They also pin which globals hand an argument back and which return
 * nothing.
 */
using System.Globalization;
using Engine;
using Engine.Lua;
using Quillbase;

namespace Framework.Tests.Bridge;

public sealed class DataConverGlobalsTests
{
    /// <summary>
    /// MemberData looks for the name on the test class itself, so the fixture's list is passed on
    /// here.
    /// </summary>
    public static TheoryData<LuaVm> Vms => BridgeFixture.Vms;

    /// <summary>
    /// The script returns every byte as a separate result, so the array has one double per byte of
    /// the string.
    /// </summary>
    private static double[] Bytes(BridgeFixture f, string call) =>
        f.Run($"local s = {call}; return s:byte(1, -1)").Select(v => (double)v!).ToArray();

    /// <summary>
    /// Fractions are cut towards zero, so −2.9 becomes −2, or FF FF FF FE. The 32 and 64 bit
    /// functions stop at their limits: 1e10 gives the largest int and −5 unsigned gives 0. The 16
    /// bit ones wrap instead, so 65537 keeps its low 16 bits and gives 1. Not-a-number becomes 0.
    /// </summary>
    [Theory, MemberData(nameof(Vms))]
    public void NumberToBytesIsBigEndianTruncatedAndSaturated(LuaVm vm)
    {
        using var f = new BridgeFixture(vm);
        var cases = new (string Call, double[] Expected)[]
        {
            ("impl_IntToStream(1)", [0, 0, 0, 1]),
            ("impl_IntToStream(-2.9)", [0xFF, 0xFF, 0xFF, 0xFE]),
            ("impl_IntToStream(1e10)", [0x7F, 0xFF, 0xFF, 0xFF]),
            ("impl_IntToStream(-1e10)", [0x80, 0, 0, 0]),
            ("impl_IntToStream(0/0)", [0, 0, 0, 0]),
            ("impl_ShortToStream(-1)", [0xFF, 0xFF]),
            ("impl_ShortToStream(65537)", [0, 1]),
            ("impl_UShortToStream(65537)", [0, 1]),
            ("impl_UIntToStream(-5)", [0, 0, 0, 0]),
            ("impl_UIntToStream(4294967295)", [0xFF, 0xFF, 0xFF, 0xFF]),
            ("impl_UIntToStream(1e12)", [0xFF, 0xFF, 0xFF, 0xFF]),
            ("impl_Int64ToStream(2^40 + 3)", [0, 0, 1, 0, 0, 0, 0, 3]),
            ("impl_Int64ToStream(-1)", [0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF]),
            ("impl_Int64ToStream(1e300)", [0x7F, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF]),
        };
        foreach (var (call, expected) in cases) Assert.True(expected.SequenceEqual(Bytes(f, call)), call);
    }

    /// <summary>
    /// Despite its name the function reads a double. Bytes 240, 63 at the end are 3FF0 in the high
    /// half, which is 1.0, and 0, 192 are C000, which is −2.0. The ninth byte of the first string
    /// is ignored, while a string under eight bytes is an error.
    /// </summary>
    [Theory, MemberData(nameof(Vms))]
    public void ReadFloatReadsTheFirstEightBytesLittleEndian(LuaVm vm)
    {
        using var f = new BridgeFixture(vm);
        var r = f.Run("return impl_readFloat(string.char(0,0,0,0,0,0,240,63, 9)), impl_readFloat(string.char(0,0,0,0,0,0,0,192))");
        Assert.Equal(new object?[] { 1.0, -2.0 }, r);
        var e = f.Run("return pcall(impl_readFloat, 'short')");
        Assert.Equal(false, e[0]);
        Assert.Contains("8 bytes", (string)e[1]!);
    }

    /// <summary>
    /// Covers missing, surplus and wrongly typed arguments as well as values that cannot be used:
    /// an infinite time, 29 February in a year without one, and hour 24. The numeric string '4' is
    /// refused too, although Lua itself would often convert it.
    /// </summary>
    [Theory, MemberData(nameof(Vms))]
    public void WrongArgumentsRaiseALuaErrorThatPcallCatches(LuaVm vm)
    {
        using var f = new BridgeFixture(vm);
        var calls = new[]
        {
            "impl_readFloat()", "impl_readFloat(1)", "impl_ShortToStream('x')", "impl_UShortToStream()", "impl_IntToStream(1, 2)",
            "impl_UIntToStream({})", "impl_Int64ToStream(nil)", "GetTable()", "GetTable(1)", "NotifyPanelUpdate()", "GetTime(1)",
            "GetUTCTime('x')", "GetUTCTime(1/0)", "RemoveMapPos(1)", "RemoveMapPos('a', 2)", "GetNewMsgTable(1)", "GetGiftTable()",
            "GetNewSharePosTable('t')", "GetNewShareReport({}, {})", "SetTGTS(nil)", "get_system_language(1)", "SetTextAnchor('4')",
            "ConverToUTC(5)", "ConverToUTC('2020-01')", "ConverToUTC('2021-02-29')", "ConverToUTC('2020-01-01-24')",
            "LuaAddComponent(1, 'x')", "LuaAddComponent(nil)",
        };
        foreach (var call in calls)
        {
            var r = f.Run($"local ok, msg = pcall(function() return {call} end) return ok, msg, 'after'");
            Assert.True(r[0] is false, call);
            Assert.IsType<string>(r[1]);
            // Shows that the script goes on after the caught error, not merely that an error was
            // raised.
            Assert.Equal("after", r[2]);
        }
        // No failed call may leave values behind on the Lua stack, or they would pile up over a
        // long run.
        Assert.Equal(0, f.Lua.Top);
    }

    [Theory, MemberData(nameof(Vms))]
    public void AnErrorMessageNamesTheGlobalAndTheScriptLine(LuaVm vm)
    {
        using var f = new BridgeFixture(vm);
        var r = f.Run("local ok, msg = pcall(impl_IntToStream, 'x')\nreturn msg");
        Assert.Contains("impl_IntToStream", (string)r[0]!);
        var e = Assert.Throws<LuaException>(() => f.Lua.DoString("\n\nGetUTCTime()", "@caller.lua"));
        Assert.StartsWith("caller.lua:3:", e.Message);
    }

    /// <summary>
    /// GetUTCTime takes seconds and rounds down, so 86399.5 shows 23:59:59 and −1 falls in 1969.
    /// ConverToUTC returns milliseconds: one second past the epoch gives 1000. Missing time fields
    /// count as zero, a seventh field is ignored, and an hour of 'x' counts as 0, leaving the 5
    /// seconds as 5000.
    /// </summary>
    [Theory, MemberData(nameof(Vms))]
    public void TimeGlobalsFormatAndParseWithoutTimeZone(LuaVm vm)
    {
        using var f = new BridgeFixture(vm);
        var r = f.Run("""
            return GetUTCTime(0), GetUTCTime(86400 - 0.5), GetUTCTime(1e9), GetUTCTime(-1),
                   ConverToUTC('1970-01-01-00-00-01'), ConverToUTC('2001-09-09-01-46-40'), ConverToUTC('1970-1-2'),
                   ConverToUTC('1970-01-01-00-00-01-99'), ConverToUTC('1970-01-01-x-00-05')
            """);
        Assert.Equal(new object?[]
        {
            "1970/01/01 00:00:00", "1970/01/01 23:59:59", "2001/09/09 01:46:40", "1969/12/31 23:59:59",
            1000.0, 1e12, 86400000.0, 1000.0, 5000.0,
        }, r);
    }

    [Theory, MemberData(nameof(Vms))]
    public void GetTimeIsWholeSecondsOfUnscaledRunTime(LuaVm vm)
    {
        using var f = new BridgeFixture(vm);
        f.Clock.Step = 0.3;
        // Stops scaled time, so only the unscaled clock can give a result above zero. The 2.4
        // seconds are cut to 2 and returned as 2000 milliseconds.
        f.World.Time.TimeScale = 0;
        f.Frames(8); // 2.4 s unscaled
        Assert.Equal(new object?[] { 2000.0 }, f.Run("return GetTime()"));
    }

    /// <summary>
    /// Numbers 0 to 8 come back as TextAnchor values, and others come back unchanged as numbers.
    /// </summary>
    [Theory, MemberData(nameof(Vms))]
    public void SetTextAnchorMapsZeroToEightAndReturnsOtherNumbers(LuaVm vm)
    {
        using var f = new BridgeFixture(vm);
        var r = f.Run("return SetTextAnchor(0), SetTextAnchor(4), SetTextAnchor(8), SetTextAnchor(9), SetTextAnchor(-1)");
        Assert.Equal(new object?[] { TextAnchor.UpperLeft, TextAnchor.MiddleCenter, TextAnchor.LowerRight, 9.0, -1.0 }, r);
        // The returned anchor is a native value to Lua, so a script cannot compare it with the
        // number it passed in.
        Assert.Equal(new object?[] { false }, f.Run("return SetTextAnchor(4) == 4"));
    }

    [Theory]
    [InlineData("en-US", "english")]
    [InlineData("fr", "french")]
    [InlineData("zh-CN", "chinesesimplified")]
    [InlineData("zh-Hant-TW", "chinesetraditional")]
    [InlineData("pt-BR", "portuguese")]
    [InlineData("", "unknown")]
    public void SystemLanguageIsTheLowerCaseLanguageName(string culture, string expected) =>
        Assert.Equal(expected, DataConver.SystemLanguage(CultureInfo.GetCultureInfo(culture)));

    /// <summary>
    /// The result depends on the machine's UI culture, so it is compared with SystemLanguage and
    /// not with a fixed name.
    /// </summary>
    [Theory, MemberData(nameof(Vms))]
    public void GetSystemLanguageGivesALowerCaseName(LuaVm vm)
    {
        using var f = new BridgeFixture(vm);
        var name = (string)f.Run("return get_system_language()")[0]!;
        Assert.Equal(DataConver.SystemLanguage(CultureInfo.CurrentUICulture), name);
        Assert.Equal(name.ToLowerInvariant(), name);
    }

    /// <summary>
    /// The comparisons with == test identity: the script gets back the very table it passed, not a
    /// copy. NotifyPanelUpdate returns nothing and must stay last in the list, where it adds no
    /// result; further forward Lua would fill its place with nil.
    /// </summary>
    [Theory, MemberData(nameof(Vms))]
    public void TableGlobalsAndRemoveMapPosReturnTheirLastArgument(LuaVm vm)
    {
        using var f = new BridgeFixture(vm);
        var r = f.Run("""
            local t = { chat_type = 1, msg = 'hi' }
            local gifts = { { gift_type = 1, gift_id = 5 } }
            return GetNewMsgTable(t) == t, GetGiftTable(gifts) == gifts, GetNewSharePosTable(t) == t, GetNewShareReport(t) == t,
                   SetTGTS(t) == t, RemoveMapPos(3.7, 4.2), NotifyPanelUpdate('panel_none')
            """);
        Assert.Equal(new object?[] { true, true, true, true, true, 4.2 }, r);
    }

    /// <summary>
    /// These globals look up a manager when called. Without one they must fail inside Lua with a
    /// message saying what is not registered, so pcall can catch it.
    /// </summary>
    [Theory, MemberData(nameof(Vms))]
    public void GlobalsNeedingAMissingManagerRaiseALuaError(LuaVm vm)
    {
        using var f = new BridgeFixture(vm, withManagers: false);
        foreach (var call in new[] { "GetTime()", "GetNewMsgTable({})", "RemoveMapPos(1, 2)", "NotifyPanelUpdate('p')" })
        {
            var r = f.Run($"return pcall(function() return {call} end)");
            Assert.True(r[0] is false, call);
            Assert.Contains("is registered", (string)r[1]!);
        }
    }

    /// <summary>
    /// The type name is returned whether or not anything was added, so the result alone proves
    /// nothing and the components are counted afterwards. TimerManager is a real type, yet it is
    /// refused because it was not registered by that name. A nil target is accepted when a name
    /// follows.
    /// </summary>
    [Theory, MemberData(nameof(Vms))]
    public void LuaAddComponentAddsOnlyRegisteredTypesAndOnlyOnce(LuaVm vm)
    {
        using var f = new BridgeFixture(vm);
        ComponentRegistry.Register<BridgeMarker>("BridgeMarker");
        var go = f.Global("target", new GameObject(f.World, "target"));
        var r = f.Run("""
            return LuaAddComponent(target, 'BridgeMarker'), LuaAddComponent(target, 'BridgeMarker'),
                   LuaAddComponent(target, 'System.IO.File'), LuaAddComponent(target, 'Quillbase.TimerManager'),
                   LuaAddComponent(nil, 'BridgeMarker')
            """);
        Assert.Equal(new object?[] { "BridgeMarker", "BridgeMarker", "System.IO.File", "Quillbase.TimerManager", "BridgeMarker" }, r);
        Assert.Single(go.GetComponents<BridgeMarker>());
        Assert.Null(go.GetComponent<TimerManager>());
    }

    /// <summary>
    /// An empty component used only here, so any instance on the target must come from
    /// LuaAddComponent.
    /// </summary>
    public sealed class BridgeMarker : Behaviour
    {
    }
}
