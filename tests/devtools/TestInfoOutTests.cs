/*
 * Exercises the on-screen log of TestInfoOut, both through the static SetOutInfo and through
 * errors written to the world's console, and reads back the Text it fills. MakePanel builds the
 * object tree and adds the component; a test then writes lines or steps frames and compares the
 * result. Which panel receives the lines is shared by the whole process, so the order in which
 * panels are made and destroyed decides what a test sees.
 */
using Engine;
using Quillbase;
using TestSupport;

namespace Devtools.Tests;

public sealed class TestInfoOutTests : IDisposable
{
    private readonly SystemFixture f = new("devtools");
    private readonly World world;

    public TestInfoOutTests() => world = f.World;

    public void Dispose() => f.Dispose();

    private sealed record Panel(GameObject Root, TestInfoOut Log, GameObject Info, Text Text, Button Clear, Scrollbar Bar);

    /// <summary>The debug-log object with its named children; the component comes last, as a template wakes it.</summary>
    private Panel MakePanel()
    {
        var root = new GameObject(world, "DebugLog", rect: true);
        // The component is handed no references to these children, so their names and nesting are
        // what it has to find them by.
        var info = new GameObject(world, "Info", rect: true, parent: root.Transform);
        var holder = new GameObject(world, "TestInfo", rect: true, parent: info.Transform);
        var text = new GameObject(world, "Text", rect: true, parent: holder.Transform).AddComponent<Text>();
        var button = new GameObject(world, "Button", rect: true, parent: info.Transform).AddComponent<Button>();
        var bar = new GameObject(world, "Scrollbar", rect: true, parent: info.Transform).AddComponent<Scrollbar>();
        var log = root.AddComponent<TestInfoOut>();
        return new Panel(root, log, info, text, button, bar);
    }

    private void Step(int frames) => f.Frames(frames);

    [Fact]
    public void LinesAreAppendedErrorsInRedAndTheScrollbarGoesToTheStart()
    {
        var p = MakePanel();
        // Starting away from 0 makes the jump back to the start visible.
        p.Bar.Value = 0.7f;
        TestInfoOut.SetOutInfo("plain", false);
        TestInfoOut.SetOutInfo("broken", true);
        Assert.Equal("plain\n<color=#ff0000>broken</color>\n", p.Text.Value);
        Assert.Equal(0f, p.Bar.Value);
    }

    [Fact]
    public void TheHundredAndFirstLineStartsTheLogAgainAndAClearRestartsTheCount()
    {
        var p = MakePanel();
        for (var i = 1; i <= 100; i++) TestInfoOut.SetOutInfo("l" + i, false);
        Assert.StartsWith("l1\n", p.Text.Value);
        TestInfoOut.SetOutInfo("l101", false);
        Assert.Equal("l101\n", p.Text.Value);

        p.Clear.Click();
        Assert.Equal("", p.Text.Value);
        for (var i = 1; i <= 100; i++) TestInfoOut.SetOutInfo("m" + i, false);
        Assert.StartsWith("m1\n", p.Text.Value);
        Assert.EndsWith("m100\n", p.Text.Value);
    }

    [Fact]
    public void ThePanelFollowsBShowAtTheRepeatingCheck()
    {
        var p = MakePanel();
        p.Log.bShow = false;
        // The panel is still shown after frame 14 and hidden by frame 16, so the flag is acted on
        // by a timed check and not at once. The next check falls in frames 45 to 47: 28 more
        // frames change nothing, and 3 further ones show the panel again.
        Step(14);
        Assert.True(p.Info.ActiveSelf);
        Step(2);
        Assert.False(p.Info.ActiveSelf);

        p.Log.bShow = true;
        Step(28);
        Assert.False(p.Info.ActiveSelf);
        Step(3);
        Assert.True(p.Info.ActiveSelf);
    }

    [Fact]
    public void OnlyTheFirstPanelSetsUpUntilItsTextIsGone()
    {
        // With no panel set up the line is dropped without an exception; the first panel's text
        // below does not contain it.
        TestInfoOut.SetOutInfo("before any panel", false);
        var first = MakePanel();
        var second = MakePanel();
        TestInfoOut.SetOutInfo("one", false);
        Assert.Equal("one\n", first.Text.Value);
        Assert.Equal("", second.Text.Value);

        // The second panel was awake all along but does not take over when the first goes, so
        // "nowhere" is lost. A panel made afterwards fills the empty place.
        world.DestroyImmediate(first.Root);
        TestInfoOut.SetOutInfo("nowhere", false);
        var third = MakePanel();
        TestInfoOut.SetOutInfo("three", false);
        Assert.Equal("three\n", third.Text.Value);
        Assert.Equal("", second.Text.Value);
    }

    [Fact]
    public async Task ErrorLinesOfTheConsoleFromAnyThreadAppearInRedOnTheNextFrameUntilThePanelIsGone()
    {
        var p = MakePanel();
        Step(1);
        world.Console.Write("an ordinary line");
        world.Console.Warning("a warning");
        await Task.Run(() => Util.LogException(new InvalidOperationException("off the main thread"), "worker", bMainThread: false));
        // The error came from another thread and waits for the next frame, so the text is still
        // empty here.
        Assert.Equal("", p.Text.Value);
        Step(1);
        Assert.StartsWith("<color=#ff0000>worker: System.InvalidOperationException: off the main thread", p.Text.Value);
        // One piece after the split means one red line; a warning shown in red as well would add a
        // second.
        Assert.Single(p.Text.Value.Split("<color=", StringSplitOptions.RemoveEmptyEntries));

        world.DestroyImmediate(p.Root);
        var next = MakePanel();
        // The exact match below also shows that the destroyed panel leaves no second copy of the
        // line and that the earlier error is not shown again.
        world.Console.Error("after the first panel");
        Step(1);
        Assert.Equal("<color=#ff0000>after the first panel</color>\n", next.Text.Value);
    }
}
