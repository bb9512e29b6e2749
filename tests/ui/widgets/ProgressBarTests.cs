/*
 * Runs progress bars against the server clock and checks their fill, text, button action and the
 * script functions they call. The constructor defines Lua globals that record each call, then
 * waits until the run time is near the start of a whole second, because the bar counts in whole
 * seconds. Bar builds a bar from the template and Start gives it a job with a length in seconds.
 * Tests that depend on the button run frames first, since the bar refreshes it as frames pass.
 */
using Engine;
using Quillbase;

namespace UI.Tests.Widgets;

/// <summary>The timed progress bar against the game manager's server clock, with the scripts' bar globals recorded.</summary>
public sealed class ProgressBarTests : IDisposable
{
    private readonly WidgetFixture f = new();
    private readonly GameObject panel;

    public ProgressBarTests()
    {
        panel = f.Rect("panel_city", 0, 0, 720, 1280);
        // The table is named after the panel object, since the end callback is looked up by name
        // in the table of the bar's panel.
        f.Run("""
            function removeProgressData(t, id, b) rec('remove ' .. t .. ' ' .. id .. ' ' .. tostring(b)) end
            function ProgFreeReq(id) rec('free ' .. id) end
            function ProgSpeedUp(t, id) rec('speed ' .. t .. ' ' .. id) end
            function ProgHelp(t, id) rec('help ' .. t .. ' ' .. id) end
            panel_city = { done = function(t, id) rec('done ' .. t .. ' ' .. id) end }
            """);
        // Whole seconds of run time on the server clock line up with the frames from here on.
        f.Until(() => f.World.Time.UnscaledTime % 1 < 1 / 30f);
    }

    public void Dispose() => f.Dispose();

    /// <summary>
    /// In milliseconds, like the start, end and free times handed to the bar.
    /// </summary>
    private long Now => f.Game.GetCurServerTime();

    private ProgressBar Bar(string name = "bar", Transform? parent = null) => BarTemplate.Make(f, parent ?? panel.Transform, name);

    /// <summary>
    /// Turns the length into an end time: 10 seconds from a start of 5,000 end at 15,000.
    /// </summary>
    private static void Start(ProgressBar bar, int type, long id, long start, long seconds, long freeTime = 0, long union = 0, bool help = false) =>
        bar.Set(type, id, start, start + seconds * 1000, freeTime, union, help, "Help", "Free", "Speed up", "Job " + id, "", "");

    [Fact]
    public void ATenSecondJobFillsByWholeSecondsEndsPastItsEndAndClearsAfterTheDelay()
    {
        var bar = Bar();
        bar.endDelayTime = 0.5f;
        bar.panel = panel.Transform;
        bar.end_call_back = "done";
        Start(bar, 1, 7, Now, 10);
        // The fill runs one second ahead of the elapsed time: (0 + 1) / 10 at the start, and (9 +
        // 1) / 10 after nine seconds, when the text still shows one second left.
        Assert.Equal(0.1f, bar.mProgress!.FillAmount, 4);
        Assert.Equal("10s ", bar.mTextTm!.Value);

        f.Seconds(9.01f);
        Assert.Equal(1f, bar.mProgress.FillAmount);
        Assert.Equal("1s ", bar.mTextTm.Value);
        Assert.True(bar.bStart);

        f.Until(() => bar.bEnd, 60);
        // The job ends only when the elapsed time is greater than the total, not when they are
        // equal.
        Assert.True(Now - bar.mStartTm > bar.mTotalTm);
        Assert.Empty(f.Events());
        var ended = f.World.Time.UnscaledTime;
        f.Until(() => f.Events().Length > 0, 60);
        Assert.True(f.World.Time.UnscaledTime - ended >= 0.5f);
        // Both calls wait for endDelayTime, and the panel's own callback comes before the removal.
        Assert.Equal(["done 1 7", "remove 1 7 true"], f.Events());
        Assert.False(bar.GameObject.ActiveSelf);
        Assert.Equal(("0s", 0f), (bar.mTextTm.Value, bar.mProgress.FillAmount));
    }

    [Fact]
    public void AJobShorterThanASecondIsFullWithoutAnInfiniteFill()
    {
        var bar = Bar();
        // Half a second is zero whole seconds, which would leave the fill ratio dividing by zero.
        // The bar must show 1 instead.
        bar.Set(2, 1, Now, Now + 500, 0, 0, false, "", "", "", "", "", "");
        Assert.Equal(1f, bar.mProgress!.FillAmount);
        f.Frames(3);
        Assert.Equal(1f, bar.mProgress.FillAmount);
    }

    /// <summary>
    /// Free needs type 1 and a remainder inside the free time: 200 s is 200,000 ms, below 300,000.
    /// Help needs type 1 or 5, a nonzero alliance and permission. The other rows fall back to
    /// speeding up, and type 3 does so even when help would be allowed.
    /// </summary>
    public static TheoryData<int, long, long, long, bool, string> Actions => new()
    {
        // type, free time (ms), remaining (s), alliance, help allowed → action
        { 1, 300_000, 200, 0, false, "free 7" },
        { 1, 300_000, 600, 9, true, "help 1 7" },
        { 1, 300_000, 600, 0, true, "speed 1 7" },
        { 1, 300_000, 600, 9, false, "speed 1 7" },
        { 5, 300_000, 200, 9, true, "help 5 7" },
        { 5, 300_000, 200, 0, false, "speed 5 7" },
        { 3, 300_000, 200, 9, true, "speed 3 7" },
    };

    [Theory]
    [MemberData(nameof(Actions))]
    public void TheButtonOffersTheActionOfTheJobsSituation(int type, long freeTime, long remaining, long union, bool help, string action)
    {
        var bar = Bar();
        bar.button_mode = ProgressBar.ButtonMode.SHOW;
        // Starting a second ago and adding one to the length leaves exactly the remaining time
        // named in the row.
        Start(bar, type, 7, Now - 1000, remaining + 1, freeTime, union, help);
        f.Frames(2);
        Assert.Equal(action.StartsWith("free") ? "Free" : action.StartsWith("help") ? "Help" : "Speed up", bar.mButtonText!.Value);
        Assert.Equal(action.StartsWith("free"), bar.IsFree());
        bar.mButton!.GetComponent<Button>()!.Click();
        bar.AutoBtnCall();
        // One entry comes from the button click and one from AutoBtnCall, which must choose the
        // same action.
        Assert.Equal([action, action], f.Events());
    }

    [Fact]
    public void Type99HidesItsButtonOnEveryFrameWhateverTheMode()
    {
        var bar = Bar();
        bar.button_mode = ProgressBar.ButtonMode.SHOW;
        Start(bar, 99, 1, Now, 100);
        f.Frames(2);
        Assert.False(bar.mButton!.GameObject.ActiveSelf);
        Assert.Equal(ProgressBar.ButtonState.NONE, bar.state);
        // With the state at NONE there is no action to run, so the call must leave no event.
        bar.AutoBtnCall();
        Assert.Empty(f.Events());
    }

    [Fact]
    public void FreeShowModeShowsTheButtonOnlyWhileAType1JobIsFreeOrHelpable()
    {
        var bar = Bar();
        bar.button_mode = ProgressBar.ButtonMode.FREE_SHOW;
        // With 100 s left and only 10 s of free time the job is not free, and without an alliance
        // it cannot be helped, so the button stays hidden.
        Start(bar, 1, 1, Now, 100, freeTime: 10_000);
        f.Frames(2);
        Assert.False(bar.mButton!.GameObject.ActiveSelf);
        bar.Set(1, 1, bar.mStartTm, bar.mEndTm, 10_000, 4, true, "", "", "", "", "", "");
        f.Frames(2);
        Assert.True(bar.mButton.GameObject.ActiveSelf);
        Assert.Equal(ProgressBar.ButtonState.HELP, bar.state);

        var other = Bar("other");
        other.button_mode = ProgressBar.ButtonMode.FREE_SHOW;
        // A type 5 job with an alliance and permission can be helped, yet this mode still hides
        // its button.
        Start(other, 5, 2, Now, 100, union: 4, help: true);
        f.Frames(2);
        Assert.False(other.mButton!.GameObject.ActiveSelf);
    }

    [Fact]
    public void SettingTheSameJobAgainChangesOnlyTheAllianceHelpAndFreeTime()
    {
        var bar = Bar();
        Start(bar, 1, 7, Now, 100);
        // Type, id, start and end all match the running job, so only the three situation values
        // are taken over and the new texts are ignored.
        bar.Set(1, 7, bar.mStartTm, bar.mEndTm, 5, 8, true, "H2", "F2", "S2", "Other title", "", "");
        Assert.Equal((5L, 8L, true), (bar.GetFreeTime(), bar.GetUnionId(), bar.GetCanHelp()));
        Assert.Equal(("Help", "Job 7"), (bar.GetHelpText(), bar.GetDesc()));
    }

    [Fact]
    public void ClearCallsRemoveProgressDataAndCloseProgressCallsNothing()
    {
        var bar = Bar();
        var attached = f.Rect("badge", parent: panel.Transform);
        bar.attachs = [attached];
        Start(bar, 2, 77, Now, 100);
        Assert.True(attached.ActiveSelf);
        bar.CloseProgress();
        Assert.False(bar.GameObject.ActiveSelf);
        Assert.False(attached.ActiveSelf);
        Assert.Empty(f.Events());
        // Closing hides the bar and its attached objects but keeps the job's data, so the id can
        // still be read.
        Assert.Equal(77, bar.GetId());

        // Shown again so that the later check proves Clear hides the bar itself.
        bar.GameObject.SetActive(true);
        bar.Clear();
        Assert.Equal(["remove 2 77 true"], f.Events());
        Assert.False(bar.GameObject.ActiveSelf);
    }

    [Fact]
    public void CopyTakesTheJobOfTheProgressListsBarOrChangesNothing()
    {
        var list = f.Rect(ProgressBar.ListPanel);
        var holder = f.Rect("progressList", parent: list.Transform);
        var rows = f.Rect("list", parent: holder.Transform);
        var hidden = Bar("hidden", rows.Transform);
        // Has the same type and id as the source but is inactive and started later. Copying from
        // it by mistake would show up as a wrong start time.
        Start(hidden, 5, 3, Now, 60);
        hidden.GameObject.SetActive(false);
        var source = Bar("source", rows.Transform);
        Start(source, 5, 3, Now - 5000, 60);
        source.img_ab = "uipic";

        var copy = Bar("copy");
        Assert.False(copy.Copy(5, 4));
        // A failed copy must leave the bar without a job, which reads as type -1.
        Assert.Equal(-1, copy.GetType());
        Assert.True(copy.Copy(5, 3));
        Assert.Equal((5, 3L, source.mStartTm, 60_000L, "Job 3", "uipic"), (copy.GetType(), copy.GetId(), copy.GetStartTm(), copy.GetTotalTm(), copy.GetDesc(), copy.GetImgAb()));
        // Both bars refresh from the same start and clock in these frames, so their fill and text
        // must agree.
        f.Frames(2);
        Assert.Equal(source.mProgress!.FillAmount, copy.mProgress!.FillAmount);
        Assert.Equal(source.mTextTm!.Value, copy.mTextTm!.Value);
    }
}
