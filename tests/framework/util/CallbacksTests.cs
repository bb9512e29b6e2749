/*
 * Checks what happens to exceptions thrown by callbacks: they are logged as errors with their
 * stack, the caller carries on, and with error reporting switched on a script message box opens as
 * well. The constructor starts a Lua host and replaces the script's message box function with one
 * that appends to a `boxes` table, which Boxes reads back.
 */
using Engine;
using Engine.Lua;
using Quillbase;
using Quillbase.Tests;
using TestSupport;
using U = Quillbase.Util;

namespace Framework.Tests.Util;

/// <summary>Caught exceptions after start-up, when <see cref="U.Log(object?, bool, bool, string)"/> no longer writes locally.</summary>
public sealed class CallbacksTests : IDisposable
{
    private readonly LuaHostFixture f = new(TestLua.Vm);

    public CallbacksTests()
    {
        f.Manager.InitStart();
        // Must follow InitStart, which creates the Lua state used here.
        f.Manager.lua!.DoString("boxes = {} function call_message_box(id, text) boxes[#boxes + 1] = id .. '|' .. text end");
        U.gamemager = f.Add<GameManager>(ManagerName.Game);
        // Drops start-up output so that the tests can count console lines exactly.
        f.World.Console.Clear();
    }

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Entries are joined by line breaks in Lua and split again here; an empty table gives an empty
    /// array.
    /// </summary>
    private string[] Boxes() => ((string?)f.Eval("table.concat(boxes, '\\n')") ?? "").Split('\n', StringSplitOptions.RemoveEmptyEntries);

    public static TheoryData<string, Action, string, string> Failures => new()
    {
        { "native", () => throw new InvalidOperationException("boom"), "TimerManager callback: System.InvalidOperationException: boom", "   at " },
        { "script", () => throw new LuaException("[string \"x\"]:1: attempt to index a nil value", "stack traceback:\n\t[C]: in ?"), "TimerManager callback: [string \"x\"]:1: attempt to index", "stack traceback:" },
    };

    [Theory, MemberData(nameof(Failures))]
    public void AFailingCallbackIsAnErrorWithItsStackAndTheCallerGoesOn(string kind, Action fail, string start, string stack)
    {
        // Confirms that ordinary lines are no longer written locally, so the single line found
        // below can come only from the failure.
        U.Log("an ordinary line", true, false, U.ColorNormal);
        Assert.Empty(f.World.Console.Recent());

        Callbacks.Run(fail, "TimerManager");

        var line = Assert.Single(f.World.Console.Recent());
        Assert.True(line.Kind == LogKind.Error, kind);
        Assert.StartsWith(start, line.Text, StringComparison.Ordinal);
        Assert.Contains(stack, line.Text, StringComparison.Ordinal);
        // The fixture's own error check has to fail here, which proves the line counts as an
        // error.
        Assert.ThrowsAny<Xunit.Sdk.XunitException>(f.AssertNoErrors);
        Assert.Empty(Boxes());
    }

    [Fact]
    public void WithErrorsSwitchedOnACaughtExceptionAlsoOpensTheScriptMessageBoxOnTheMainThreadOnly()
    {
        AppConst.bLogError = true;
        U.LogException(new InvalidOperationException("off the main thread"), "worker", bMainThread: false);
        Callbacks.Run(_ => throw new InvalidOperationException("boom"), 7, "TimerManager");
        Assert.Equal(["ScriptError|TimerManager callback: boom"], Boxes());
        // Both failures are logged, but the one marked as off the main thread opens no box.
        Assert.Equal(2, f.World.Console.Recent().Count(l => l.Kind == LogKind.Error));
    }

    [Fact]
    public void AMissingCallbackIsNoFailure()
    {
        Callbacks.Run(null, "PanelManager");
        Callbacks.Run<int>(null, 1, "PanelManager");
        f.AssertNoErrors();
    }
}
