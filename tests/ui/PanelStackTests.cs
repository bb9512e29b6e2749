/*
 * Tests the panel manager's stack: pushing, pre-creating, replacing, freeing and clearing panels,
 * and the timed unloading of their bundles. The fixture's Lua tables record each lifecycle call in
 * "events", and RecordingAnim records show and hide animations in a static list, so a test clears
 * both and then compares exact sequences. Loading takes frames, so Push and PreCreate advance the
 * world until the panel is there. Start calls come one frame after that, so tests that need them,
 * or need them out of the way, run an extra Frame.
 */
using System.Numerics;
using Engine;
using Quillbase;
using static UI.Tests.PanelFixture;

namespace UI.Tests;

public sealed class PanelStackTests : IDisposable
{
    private readonly PanelFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// The order matters: Start runs the script that defines panel_table, which then gives each
    /// panel the Lua table that records its calls.
    /// </summary>
    private void StartWith(params string[] panels)
    {
        f.Start(panels.Select(p => (p, PanelBundle(p))).ToArray());
        foreach (var p in panels) f.Run($"panel_table('{p}')");
    }

    /// <summary>
    /// Returns at once, with no frame run, when a panel of that name already exists; otherwise it
    /// waits for the load. It does not run the further frame in which the panel's Start is called.
    /// </summary>
    private LuaBehaviour Push(string name, int index = 1)
    {
        f.Run($"panels:PushPanel('{name}', {index})");
        f.Until(() => f.Panels.GetUI(name) is not null);
        return f.Panels.GetUI(name)!;
    }

    /// <summary>
    /// Waits for the callback and not for GetUI, because a test may create the same name twice and
    /// GetUI would already find the first one.
    /// </summary>
    private void PreCreate(string name, int index = 1)
    {
        var arrived = false;
        f.Panels.CreatePanelObj(name, index, () => arrived = true);
        f.Until(() => arrived);
    }

    /// <summary>The current panel is the one a push of its own name refuses.</summary>
    private bool IsCurrent(string name)
    {
        // This is a real push: if the name is not current, the push goes ahead and changes the
        // stack or starts a load. It also wipes the console, so earlier log lines must be checked
        // before calling it.
        f.World.Console.Clear();
        f.Panels.PushPanel(name, 1);
        return f.Logged(name + " is current interface");
    }

    [Fact]
    public void AFirstPushMakesThePanelThatASecondPushWhileLoadingAndAPushOfTheCurrentPanelAreRefused()
    {
        StartWith("panel_a");
        f.Run("panels:PushPanel('panel_a', 1)");
        f.Run("panels:PushPanel('panel_a', 1)");
        Assert.True(f.Logged("UI panel_aIs Creating! Wait!!"));

        // This third push also meets the load in progress; the helper merely waits for the first
        // one to end. The single "finish" event shows that only one panel was made.
        var a = Push("panel_a");
        Assert.Equal(["finish 1 true", "panel_a.Awake true"], f.Events());
        Assert.Same(f.MainRoot, a.Transform.Parent);
        Assert.Equal("panel_a", a.Name);
        Assert.True(f.Logged("createui panel_a"));
        Assert.True(f.Logged("CreatePanel::>> panel_a"));

        f.Frame();
        Assert.Equal(["finish 1 true", "panel_a.Awake true", "panel_a.Start", "checkwait panel_a"], f.Events());
        Assert.True(IsCurrent("panel_a"));
        // The refused push inside IsCurrent must not have made a second panel.
        Assert.Equal(1, f.Events().Count(e => e.StartsWith("finish", StringComparison.Ordinal)));
    }

    [Fact]
    public void WithoutAResultFromThePanelCreateScriptThePanelsOwnTableIsToldAndAMissingTemplateIsReportedWithNil()
    {
        f.Start(("panel_a", PanelBundle("panel_a")), ("panel_x", EmptyBundle("panel_x")));
        // With finish_returns false the shared handler returns nothing, which is what makes the
        // manager go on to the panel's own CallPanelFinish.
        f.Run("panel_table('panel_a') finish_returns = false");
        Push("panel_a");
        Assert.Equal(["finish 1 true", "panel_a.CallPanelFinish", "panel_a.Awake true"], f.Events());

        f.Frame();
        f.ClearEvents();
        f.Panels.PushPanel("panel_x", 3);
        f.Until(() => f.Logged("panel_x is No exit"));
        Assert.Equal(["finish 3 false"], f.Events());
        Assert.True(IsCurrent("panel_a"));
        // The lock is released: the next push asks the store again.
        f.Panels.PushPanel("panel_x", 3);
        // IsCurrent cleared the console above, so the one line counted here comes from the second
        // push.
        f.Until(() => f.LineCount("panel_x is No exit") == 1);
        Assert.False(f.Logged("UI panel_xIs Creating! Wait!!"));
    }

    /// <summary>
    /// What the push over panel_a meets: a new panel, a current panel of UI type 1, a main panel, a
    /// name without a bundle, a bare child object of the layer, or a panel already in the stack.
    /// </summary>
    public enum Over { NewPanel, TypeOnePanel, MainPanel, MissingBundle, ChildOnly, StackedPanel }

    [Theory]
    [InlineData(Over.NewPanel, true)]
    [InlineData(Over.TypeOnePanel, false)]
    [InlineData(Over.MainPanel, false)]
    [InlineData(Over.MissingBundle, false)]
    [InlineData(Over.ChildOnly, false)]
    [InlineData(Over.StackedPanel, true)]
    public void APushHidesTheCurrentPanelOnlyWhenItShowsAnotherPanelOverOneThatMayBeHidden(Over what, bool hidden)
    {
        StartWith("panel_a", "panel_b", "panel_main");
        // Created before panel_a, so panel_b lies below it in the stack and the later push has to
        // bring it up without a load.
        if (what == Over.StackedPanel) PreCreate("panel_b");
        var a = Push("panel_a");
        if (what == Over.TypeOnePanel) a.SetUiType(1);
        // It has the pushed name but no LuaBehaviour, so the push only switches it on and GetUI
        // does not find it.
        var child = new GameObject(f.World, "panel_child", rect: true, parent: f.MainRoot);
        child.SetActive(false);
        f.ClearEvents();

        switch (what)
        {
            case Over.NewPanel or Over.TypeOnePanel or Over.StackedPanel: Push("panel_b"); break;
            case Over.MainPanel: Push("panel_main"); break;
            case Over.MissingBundle:
                f.Panels.PushPanel("panel_none", 1);
                f.Until(() => f.Logged("panel_noneis load Faile"));
                break;
            case Over.ChildOnly:
                f.Panels.PushPanel("panel_child", 1);
                Assert.True(child.ActiveSelf);
                Assert.Null(f.Panels.GetUI("panel_child"));
                break;
        }

        Assert.Equal(hidden, RecordingAnim.Calls.Contains("hide panel_a/anim"));
        // "anim2" sits under a child that is switched off, so the hide does not reach it.
        Assert.DoesNotContain("hide panel_a/anim2", RecordingAnim.Calls);
        // Hiding a panel plays its hide animation and leaves the object active.
        Assert.True(a.GameObject.ActiveSelf);
        var expectedCurrent = what switch
        {
            Over.MissingBundle or Over.ChildOnly => "panel_a",
            Over.MainPanel => "panel_main",
            _ => "panel_b",
        };
        Assert.True(IsCurrent(expectedCurrent));
    }

    [Fact]
    public void APanelBundleLosesItsDataAfterFiveSecondsAndItsKeyWithRemoveUISoThePanelCanBeMadeAgain()
    {
        StartWith("panel_a");
        Push("panel_a");
        Assert.NotNull(f.Held("panel_a"));
        // The two waits straddle the five-second mark: 4.8 s keeps the data, and 4.8 + 0.4 = 5.2 s
        // drops it. The key then stays with a null value, so HasKey is true while Held is null.
        f.Seconds(4.8f);
        Assert.NotNull(f.Held("panel_a"));
        f.Seconds(0.4f);
        Assert.True(f.HasKey("panel_a"));
        Assert.Null(f.Held("panel_a"));

        f.Panels.RemoveUI("panel_a");
        Assert.False(f.HasKey("panel_a"));
        Assert.Null(f.Panels.GetUI("panel_a"));
        Assert.Contains("panel_a.clearUI", f.Events());
        // Lets the freed object be destroyed before the same name is pushed again.
        f.Frame();
        Push("panel_a");
        Assert.False(f.Logged("panel_ais load Faile"));
    }

    [Fact]
    public void AnOlderUnloadTimerLeavesTheBundleOfANewerCreationOfThePanelAlone()
    {
        StartWith("panel_a");
        Push("panel_a");
        var first = f.Held("panel_a");
        var created = f.World.Time.Time;
        f.Seconds(1);
        f.Panels.RemoveUI("panel_a");
        f.Frame();
        Push("panel_a");
        var second = f.Held("panel_a");
        Assert.NotNull(second);
        Assert.NotSame(first, second);
        var recreated = f.World.Time.Time;

        // Waits until fixed moments, not for fixed spans. At created + 5.3 the first timer is past
        // due, but the second panel is at most about 4.3 s old, so its bundle must still be
        // loaded. The second wait then passes its own five seconds.
        f.Seconds(created + 5.3f - f.World.Time.Time);
        Assert.Same(second, f.Held("panel_a"));
        Assert.False(second!.IsUnloaded);
        f.Seconds(recreated + 5.3f - f.World.Time.Time);
        Assert.True(f.HasKey("panel_a"));
        Assert.Null(f.Held("panel_a"));
    }

    /// <summary>
    /// One second leaves the bundle still loaded when the panel is freed; six seconds leaves only
    /// the key with a null value. A new creation has to work from both states.
    /// </summary>
    [Theory]
    [InlineData(1f, false)]
    [InlineData(6f, false)]
    [InlineData(6f, true)]
    public void APanelFreedDirectlyCanBeMadeAgain(float freedAfter, bool preCreated)
    {
        StartWith("panel_a");
        if (preCreated) PreCreate("panel_a");
        var a = preCreated ? f.Panels.GetUI("panel_a")! : Push("panel_a");
        f.Seconds(freedAfter);
        // Free goes straight to the panel and bypasses RemoveUI, which would have removed the
        // bundle's key.
        a.Free();
        f.Frame();
        Assert.False(a.IsAlive());

        Push("panel_a");
        Assert.False(f.Logged("panel_ais load Faile"));
        // A later creation of the panel is not spoilt by the first one's timer either.
        f.Seconds(6);
        Assert.True(f.Panels.GetUI("panel_a").IsAlive());
    }

    /// <summary>
    /// The first clearUI comes from Free itself, the second when the object is destroyed on the
    /// next frame.
    /// </summary>
    [Fact]
    public void FreeSendsClearUITwiceAndTheDestroyedEntryIsSkippedByTheStackWalks()
    {
        StartWith("panel_a", "panel_b");
        var a = Push("panel_a");
        Push("panel_b");
        f.Frame();
        f.ClearEvents();
        a.Free();
        Assert.Equal(["panel_a.clearUI"], f.Events());
        Assert.False(a.GameObject.ActiveSelf);
        f.Frame();
        Assert.Equal(["panel_a.clearUI", "panel_a.clearUI"], f.Events());
        Assert.True(f.Logged("~panel_a was destroy!"));

        Assert.Null(f.Panels.GetUI("panel_a"));
        // True because of panel_b, which is still active.
        Assert.True(f.Panels.CheckUIActive());
        f.Panels.CloseAllUI("");
        f.Panels.RemoveUI("panel_a");
        // Neither CloseAllUI nor RemoveUI adds a third clearUI for the destroyed panel; only
        // panel_b hears its Disable.
        Assert.Equal(["panel_a.clearUI", "panel_a.clearUI", "panel_b.Disable"], f.Events());
    }

    [Fact]
    public void RemoveUIFreesEveryPanelOfThatNameAndTheOthersKeepTheirOrder()
    {
        StartWith("panel_a", "panel_b", "panel_c");
        // Builds the stack a, b, a, c from the bottom up, so the two panels to be removed are not
        // neighbours.
        PreCreate("panel_a");
        PreCreate("panel_b");
        PreCreate("panel_a");
        PreCreate("panel_c");
        f.ClearEvents();

        f.Panels.RemoveUI("panel_a");
        Assert.Equal(["panel_a.clearUI", "panel_a.clearUI"], f.Events());
        Assert.Null(f.Panels.GetUI("panel_a"));
        Assert.False(f.HasKey("panel_a"));

        f.ClearEvents();
        f.Panels.ClearAllUI();
        // ClearAllUI works from the top down, so c before b shows that the removal kept their
        // order.
        Assert.Equal(["panel_c.clearUI", "panel_b.clearUI"], f.Events());
        Assert.False(f.HasKey("panel_b"));
        Assert.False(f.HasKey("panel_c"));
    }

    [Fact]
    public void ClearFunctionUIFreesOnlyThePanelsOfTheOtherWindowsLayer()
    {
        StartWith("panel_a", "panel_b", "panel_c");
        // Index 2 is the OtherRoot layer and index 1 the MainRoot layer, so only a and c are to
        // go, the top one first.
        PreCreate("panel_a", 2);
        PreCreate("panel_b", 1);
        PreCreate("panel_c", 2);
        f.ClearEvents();

        f.Panels.ClearFunctionUI();
        Assert.Equal(["panel_c.clearUI", "panel_a.clearUI"], f.Events());
        Assert.NotNull(f.Panels.GetUI("panel_b"));
        Assert.True(f.HasKey("panel_b"));
        Assert.False(f.HasKey("panel_a"));
    }

    [Fact]
    public void CheckUIActiveCountsOnlyActiveWindowsThatAreNotMainPanels()
    {
        StartWith("panel_main", "tips", "panel_a");
        PreCreate("panel_a");
        // A pre-created panel is inactive and does not count. Neither do "panel_main" and "tips"
        // once they are shown.
        Assert.False(f.Panels.CheckUIActive());
        Push("panel_main");
        Push("tips");
        Assert.False(f.Panels.CheckUIActive());
        Push("panel_a");
        Assert.True(f.Panels.CheckUIActive());
    }

    [Fact]
    public void CloseAllUIAsksOnlyTheOtherActiveWindowsToClose()
    {
        StartWith("panel_main", "panel_a", "panel_b", "panel_c");
        PreCreate("panel_c");
        Push("panel_main");
        Push("panel_a");
        Push("panel_b");
        f.ClearEvents();

        f.Panels.CloseAllUI("panel_b");
        // The main panel is exempt, panel_b is the name passed in, and panel_c was never shown,
        // which leaves panel_a.
        Assert.Equal(["panel_a.Disable"], f.Events());
    }

    [Fact]
    public void ReplacePanelFreesTheTopPanelAndPushes()
    {
        StartWith("panel_a", "panel_b");
        // Nothing has been pushed yet, so there is no top panel to replace and the call is refused
        // with a log line.
        f.Panels.ReplacePanel("panel_a", 1);
        Assert.True(f.Logged("_panelStack is null, don't can replace Panel"));
        var a = Push("panel_a");
        f.Panels.ReplacePanel("panel_a", 1);
        Assert.True(f.Logged("panel_a is current interface"));
        f.ClearEvents();

        f.Panels.ReplacePanel("panel_b", 1);
        // The old panel is told and its bundle key dropped within the call, before panel_b has
        // loaded.
        Assert.Equal(["panel_a.clearUI"], f.Events());
        Assert.False(f.HasKey("panel_a"));
        f.Until(() => f.Panels.GetUI("panel_b") is not null);
        Assert.False(a.IsAlive());
        Assert.True(IsCurrent("panel_b"));
    }

    [Fact]
    public void AnEmptyPanelNameIsRefusedWithALogLineAndStillCallsBackOnce()
    {
        StartWith("panel_a");
        var a = Push("panel_a");
        f.World.Console.Clear();
        f.Panels.PushPanel("", 1);
        f.Panels.ReplacePanel("", 1);
        Assert.Equal(2, f.World.Console.Recent().Count(l => l.Text.Contains("the panel or bundle name is empty", StringComparison.Ordinal)));
        Assert.True(a.IsAlive());
        Assert.True(IsCurrent("panel_a"));

        var calls = 0;
        f.Panels.CreatePanelObj("", 1, () => calls++);
        // The callback must not run inside the call, even when the name is refused at once. The 30
        // frames then show that it comes, and only once.
        Assert.Equal(0, calls);
        f.Frames(30);
        Assert.Equal(1, calls);
    }

    /// <summary>
    /// In order: a good bundle, a name with no row in the store, a bundle without the template, and
    /// an empty name.
    /// </summary>
    public static TheoryData<string> CreateCases => new() { "panel_a", "panel_none", "panel_x", "" };

    [Theory]
    [MemberData(nameof(CreateCases))]
    public void CreatePanelObjCallsBackExactlyOnceOnALaterFrameOnEveryPath(string name)
    {
        f.Start(("panel_a", PanelBundle("panel_a")), ("panel_x", EmptyBundle("panel_x")));
        f.Run($"panel_table('panel_a') arrived = 0 panels:CreatePanelObj('{name}', 1, function() arrived = arrived + 1 end)");
        Assert.Equal(0.0, f.Run("return arrived")[0]);
        f.Until(() => (double)f.Run("return arrived")[0]! > 0);
        // The extra second gives a second callback time to arrive and break the count of one.
        f.Seconds(1);
        Assert.Equal(1.0, f.Run("return arrived")[0]);
        Assert.Equal(name == "panel_a", f.Panels.GetUI("panel_a") is not null);
        if (name == "panel_none") Assert.True(f.Logged("panel_noneis load Faile"));
        if (name == "panel_x") Assert.True(f.Logged("panel_x is No exit"));
    }

    [Fact]
    public void APreCreatedPanelIsInactiveAtTheLayersOriginAndWakesAtItsFirstShowWithoutShowAnimations()
    {
        StartWith("panel_a", "panel_b");
        PreCreate("panel_a", 3);
        var a = f.Panels.GetUI("panel_a")!;
        Assert.False(a.GameObject.ActiveSelf);
        Assert.Same(f.BottomRoot, a.Transform.Parent);
        // PanelBundle stores the root at (5, 6, 7) with scale 2, so zero and one here show that
        // creation resets both.
        Assert.Equal(Vector3.Zero, a.Transform.LocalPosition);
        Assert.Equal(Vector3.One, a.Transform.LocalScale);
        // Pre-creation calls neither the shared finish handler nor the panel's Awake.
        Assert.Empty(f.Events());
        Assert.True(f.Logged("CreatePanelByInit::>> panel_a"));
        // Stacked and current while still hidden.
        Assert.Same(a, f.Panels.Current);
        f.ClearEvents();

        f.Panels.PushPanel("panel_b", 1);
        f.Until(() => f.Panels.GetUI("panel_b") is not null);
        f.Frame();
        f.ClearEvents();
        f.Panels.PushPanel("panel_a", 3);
        // The panel exists already, so the push shows it and Awake runs before any frame passes.
        Assert.Equal(["panel_a.Awake true"], f.Events());
        Assert.True(a.GameObject.ActiveSelf);
        Assert.Equal(["hide panel_b/anim"], RecordingAnim.Calls);
        f.Frame();
        Assert.Equal(["panel_a.Awake true", "panel_a.Start", "checkwait panel_a"], f.Events());

        Push("panel_b");
        f.Panels.PushPanel("panel_a", 3);
        // The list was last cleared before panel_a's first show, which gave only "hide panel_b".
        // Pushing b then adds hide a, play b, and pushing a again adds hide b, play a. So panel_a
        // plays its show animation from the second show on.
        Assert.Equal(["hide panel_b/anim", "hide panel_a/anim", "play panel_b/anim", "hide panel_b/anim", "play panel_a/anim"], RecordingAnim.Calls);
    }

    [Fact]
    public void TheLastPreCreatedPanelIsCurrentWhileHiddenAndItsFirstPushShowsIt()
    {
        StartWith("panel_a", "panel_b");
        PreCreate("panel_a");
        PreCreate("panel_b");
        var b = f.Panels.GetUI("panel_b")!;
        Assert.Same(b, f.Panels.Current);
        Assert.False(b.GameObject.ActiveSelf);
        f.ClearEvents();

        f.World.Console.Clear();
        f.Panels.PushPanel("panel_b", 1);
        // Being current is not enough for a refusal: while the panel is still hidden, a push shows
        // it.
        Assert.False(f.Logged("panel_b is current interface"));
        Assert.True(b.GameObject.ActiveSelf);
        Assert.Equal(["panel_b.Awake true"], f.Events());
        Assert.True(IsCurrent("panel_b"));
    }
}
