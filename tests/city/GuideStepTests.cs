/*
 * Checks the tutorial controller as a sequence of steps: a step opens a wait on a button or input
 * field, a click, change or time-out ends it, and a pause leads to the next step. SetLuaFun gives
 * the id that the wait reports, and the reports arrive as text in the fixture's event log, which
 * many tests compare as a whole list to catch extra or misplaced calls. Delays are checked by
 * looking shortly before and shortly after the moment they are due. Hint mode, which follows when
 * the tutorial is left or a step times out, is covered here too.
 */
using Engine;
using Quillbase;

namespace City.Tests;

/// <summary>The tutorial's steps: reports, pauses before the next step, waits and their auto-completion, time-outs, idle hints and the hint check.</summary>
public sealed class GuideStepTests
{
    private static (CityFixture F, NoviceGuideCtr Guide) Entered() => GuideOverlayTests.Entered();

    /// <summary>
    /// The button is placed directly under the window root, so a lift onto the cover and the return
    /// from it can be read from its parent.
    /// </summary>
    private static Button NewButton(CityFixture f, string name = "go")
    {
        var go = new GameObject(f.World, name, rect: true, parent: f.Game.WindowRoot);
        go.AddComponent<Image>();
        return go.AddComponent<Button>();
    }

    /// <summary>
    /// Reads a counter kept on the script side. A name that was never counted has to be present
    /// there as a number for the conversion to give 0.
    /// </summary>
    private static int Count(CityFixture f, string key) => Convert.ToInt32(f.Run($"return counts.{key}")[0]);

    [Fact]
    public void AClickReportsOnceWithTheSelectionSoundAndTheFollowUpLineLeadsToTheNextStep()
    {
        var (f, guide) = Entered();
        using var _ = f;
        var button = NewButton(f);
        guide.SetLuaFun(7);
        // The fourth argument is the follow-up line shown once the step is done, and 0.05 is the
        // pause asked for before the next step.
        guide.AddBtnListener(button, 0, "", "Well done.", "ren1", 0, 0, false, 0, 100, 60, 0.05f, "", [button.Transform]);
        // The requested 0.05 s is too short and is raised to 0.5 s; the Pauses table has the other
        // cases.
        Assert.Equal(0.5f, guide.fWaitToNext);
        Assert.Same(guide.CoverObj!.Transform, button.Transform.Parent);
        button.OnClick.Invoke();
        button.OnClick.Invoke();
        // Two clicks were made but the list holds one report and one sound, so the wait takes the
        // first click only.
        Assert.Equal(["callluafun(7)", "sound(select_1)"], f.Events());

        // Closing the wait puts the button back under its old parent and, because a follow-up line
        // was given, opens the message instead of going straight on.
        guide.RemoveBtnListener(button);
        Assert.Same(f.Game.WindowRoot, button.Transform.Parent);
        Assert.True(guide.MsgObj!.ActiveSelf);
        // The follow-up line ends 10 s after it is typed (or on a tap), then the next step comes after the pause.
        f.Seconds(2f);
        guide.BackCallBack();
        Assert.DoesNotContain("ActGuide()", f.Events());
        guide.BackCallBack();
        // 0.45 s after the second tap there is no request yet and at 0.55 s there is one, which
        // brackets the 0.5 s pause.
        f.Seconds(0.45f);
        Assert.DoesNotContain("ActGuide()", f.Events());
        f.Seconds(0.1f);
        Assert.Contains("ActGuide()", f.Events());
        Assert.False(guide.MsgObj.ActiveSelf);
    }

    /// <summary>
    /// Columns: pause asked for, pause kept. 0.05 becomes 0.5, while 0.1 and 2 stay as they are.
    /// </summary>
    public static TheoryData<float, float> Pauses => new() { { 0.05f, 0.5f }, { 0.1f, 0.1f }, { 2f, 2f } };

    [Theory, MemberData(nameof(Pauses))]
    public void TheNextStepWaitsThePauseOfTheLastButtonStep(float toNext, float pause)
    {
        var (f, guide) = Entered();
        using var _ = f;
        var button = NewButton(f);
        guide.AddBtnListener(button, 0, "", "", "ren1", 0, 0, false, 0, 100, 60, toNext, "", [button.Transform]);
        // With an empty follow-up line nothing has to be read first, so this call asks for the
        // next step itself and HideMsg asks again. Both requests wait for the same pause, which is
        // why two are counted at the end.
        guide.RemoveBtnListener(button);
        guide.HideMsg();
        f.Seconds(pause - 0.05f);
        Assert.DoesNotContain("ActGuide()", f.Events());
        f.Seconds(0.1f);
        Assert.Equal(2, f.Events().Count(e => e == "ActGuide()"));
    }

    [Fact]
    public void AButtonWaitAutoCompletesAfterItsTimeInOrderAndNeverWithTimeZero()
    {
        var (f, guide) = Entered();
        using var _ = f;
        var button = NewButton(f);
        // This listener is added before the guide's own, yet "clicked" is expected after the
        // report and the sound: auto-completion reports first, then the button's listeners run,
        // and auto() closes the sequence.
        button.OnClick.AddListener(() => f.Run("rec('clicked')"));
        guide.SetLuaFun(3);
        // The seventh argument, 3, is the time in seconds after which the wait completes by
        // itself. Nothing may be logged at 2.9 s and the whole sequence must be there at 3.1 s.
        guide.AddBtnListener(button, 0, "", "", "ren1", 0, 3, false, 0, 100, 60, 0.2f, "", [button.Transform]);
        f.Seconds(2.9f);
        Assert.Empty(f.Events());
        f.Seconds(0.2f);
        Assert.Equal(["callluafun(3)", "sound(select_1)", "clicked", "auto()"], f.Events());
        // 0 means that no wait is open any more.
        Assert.Equal(0, guide.nGuildType);

        f.ClearEvents();
        var other = NewButton(f, "other");
        guide.AddBtnListener(other, 0, "", "", "ren1", 0, 0, false, 0, 100, 60, 0.2f, "", [other.Transform]);
        // With a time of 0 the wait stays open; 5 s is well past the 3 s that completed the one
        // above.
        f.Seconds(5);
        Assert.Empty(f.Events());
    }

    [Fact]
    public void AnInputStepReportsOnlyTheFirstChange()
    {
        var (f, guide) = Entered();
        using var _ = f;
        var go = new GameObject(f.World, "name", rect: true, parent: f.Game.WindowRoot);
        var field = go.AddComponent<InputField>();
        guide.SetLuaFun(9);
        guide.AddInputFiledListener(field, 0, false, [go.Transform]);
        field.Text = "Ada";
        // The listener is still attached here, so only the guide's own bookkeeping can keep this
        // second change from being reported.
        field.Text = "Adam";
        Assert.Equal(["callluafun(9,Ada)"], f.Events());
        guide.RemoveInputFiledListerner(field);
        Assert.Same(f.Game.WindowRoot, go.Transform.Parent);
    }

    [Fact]
    public void ASliderIsSetAsAShareOfItsMaximumAndAMaximumOfZeroLeavesItAlone()
    {
        var (f, guide) = Entered();
        using var _ = f;
        var slider = new GameObject(f.World, "amount", rect: true, parent: f.Game.WindowRoot).AddComponent<Slider>();
        slider.MaxValue = 8;
        guide.SetSliderValue(slider, 2);
        // 2 of a maximum of 8 gives 0.25.
        Assert.Equal(0.25f, slider.NormalizedValue, 4);
        slider.MaxValue = 0;
        // Read after the maximum is changed, so that whatever that change does to the value is not
        // blamed on SetSliderValue.
        var before = slider.Value;
        guide.SetSliderValue(slider, 5);
        Assert.Equal(before, slider.Value);
    }

    [Fact]
    public void OpeningAWaitTakesTheHandlerOffThePreviousWaitsButton()
    {
        var (f, guide) = Entered();
        using var _ = f;
        var first = NewButton(f, "first");
        var second = NewButton(f, "second");
        guide.AddBtnListener(first, 0, "", "", "ren1", 0, 0, false, 0, 100, 60, 0.2f, "", [first.Transform]);
        guide.AddBtnListener(second, 0, "", "", "ren1", 0, 0, false, 0, 100, 60, 0.2f, "", [second.Transform]);
        // The id is set after both waits are open. A handler left on the first button would
        // therefore report 5, and the empty log rules that out.
        guide.SetLuaFun(5);
        first.OnClick.Invoke();
        Assert.Empty(f.Events());
        second.OnClick.Invoke();
        Assert.Equal(["callluafun(5)", "sound(select_1)"], f.Events());
    }

    /// <summary>
    /// Columns: time-out in seconds, whether it is armed. The limit of one second itself counts as
    /// armed.
    /// </summary>
    public static TheoryData<float, bool> TimeOuts => new() { { 0.9f, false }, { 1f, true } };

    [Theory, MemberData(nameof(TimeOuts))]
    public void AStepTimeOutBelowOneSecondIsOffAndAnExpiredOneStartsHintMode(float seconds, bool armed)
    {
        var (f, guide) = Entered();
        using var _ = f;
        var target = NewButton(f);
        guide.AddBtnListener(target, 0, "", "", "ren1", 0, 0, false, 0, 100, 60, 0.2f, "", [target.Transform]);
        guide.SetWaitTime(seconds);
        Assert.Equal(armed, guide.bWaitUI);
        // 1.2 s is past both values, so a missing BreakGuide() for 0.9 means the time-out is off
        // and not merely still running.
        f.Seconds(1.2f);
        Assert.Equal(armed, f.Events().Contains("BreakGuide()"));
        Assert.Equal(armed, guide.bGuideGame);
        if (!armed) return;
        Assert.False(guide.CoverObj!.ActiveSelf);
        // The expired step also undoes its lift: the cover is hidden and the button is back under
        // its old parent.
        Assert.Same(f.Game.WindowRoot, target.Transform.Parent);
        // In hint mode the end of the cinematic asks for no step.
        f.ClearEvents();
        guide.EndCityAnima();
        Assert.DoesNotContain("ActGuide()", f.Events());
    }

    [Fact]
    public void ANewWaitRestartsTheStepTimeOut()
    {
        var (f, guide) = Entered();
        using var _ = f;
        guide.SetWaitTime(2);
        f.Seconds(1.5f);
        var target = NewButton(f);
        // Opened at 1.5 s, this wait restarts the 2 s. The old time-out would have struck at 2 s,
        // yet nothing has come at 2.5 s; the new one is due at 3.5 s and is found at 3.6 s.
        guide.AddBtnListener(target, 0, "", "", "ren1", 0, 0, false, 0, 100, 60, 0.2f, "", [target.Transform]);
        f.Seconds(1f);
        Assert.DoesNotContain("BreakGuide()", f.Events());
        f.Seconds(1.1f);
        Assert.Contains("BreakGuide()", f.Events());
    }

    [Fact]
    public void WhileGuidingTheExitButtonShowsAfterTenIdleSecondsAndAgainTenLater()
    {
        var (f, guide) = Entered();
        using var _ = f;
        var exit = f.Gui.Transform.Find("Canvas1/GuiCamera1/ExitGuide")!.GameObject;
        guide.SetIsGuide(true);
        guide.RecordTime(true);
        f.Seconds(9.9f);
        Assert.False(exit.ActiveSelf);
        f.Seconds(0.2f);
        Assert.True(exit.ActiveSelf);
        // The test hides the button by hand and leaves the timer running, so it must come back at
        // 20 s: still hidden at 19.9 s, shown at 20.2 s.
        exit.SetActive(false);
        f.Seconds(9.8f);
        Assert.False(exit.ActiveSelf);
        f.Seconds(0.3f);
        Assert.True(exit.ActiveSelf);

        // A press stops the timer; the exit button leaves the tutorial into hint mode.
        guide.RecordTime(false);
        exit.GetComponent<Button>()!.OnClick.Invoke();
        Assert.Contains("exitguide()", f.Events());
        Assert.True(guide.bGuideGame);
        Assert.False(exit.ActiveSelf);
    }

    [Fact]
    public void InHintModeTheButtonBobsEveryFrameFromTenIdleSecondsUntilATouch()
    {
        var (f, guide) = Entered();
        using var _ = f;
        guide.SetValueToGuideGame(false, true);
        guide.RecordTime(true);
        f.Seconds(9.9f);
        Assert.Equal(0, Count(f, "startguidebtnanima"));
        f.Frames(5);
        // The five frames cross the ten-second mark, and the frame on which it falls depends on
        // rounding, hence 3 to 5 instead of an exact number.
        Assert.InRange(Count(f, "startguidebtnanima"), 3, 5);
        // More than 300 calls in about ten seconds shows that the pause check is made frame by
        // frame, even before the hint is due.
        Assert.True(Count(f, "pause_check") > 300);
        guide.RecordTime(false);
        var bobs = Count(f, "startguidebtnanima");
        f.Frames(5);
        Assert.Equal(bobs, Count(f, "startguidebtnanima"));
    }

    [Fact]
    public void TheHintCheckRunsOnceAndNotAfterTheTownHallReachesLevelTen()
    {
        var (f, guide) = Entered();
        using var _ = f;
        guide.SetValueToGuideGame(false, true);
        guide.StartInvokeFun("checkui");
        // Not one of the tutorial's repeats, so it is refused with a log entry, which the last
        // assert looks for.
        guide.StartInvokeFun("Update");
        f.Seconds(1.1f);
        Assert.Equal(["checkuibytime()"], f.Events());
        f.Seconds(5f);
        // The check repeats: one call by 1.1 s and exactly two by 6.1 s.
        Assert.Equal(2, f.Events().Count(e => e == "checkuibytime()"));

        // The last number is the level, 1 in the table set by Entered. Refreshing the building at
        // level 10 stops the running check and ends hint mode, and a later start is refused.
        f.City.SetBuildHash(CityFixture.Table(CityFixture.Building(1, 1, 10, 10)));
        f.City.RefreshBuildByID(1);
        Assert.False(guide.IsInvoking("checkui"));
        Assert.False(guide.bGuideGame);
        guide.StartInvokeFun("checkui");
        Assert.False(guide.IsInvoking("checkui"));
        // The refusal may turn up in the fixture's log or in the world's console; either is
        // enough.
        Assert.True(f.Logged("NoviceGuideCtr: 'Update' is not a repeat of the tutorial") || f.World.Console.Recent().Any(l => l.Text.Contains("'Update' is not a repeat", StringComparison.Ordinal)));
    }

    [Fact]
    public void LeavingTheTutorialClosesItsWaitSoNoStaleClickReports()
    {
        var (f, guide) = Entered();
        using var _ = f;
        var button = NewButton(f);
        guide.SetLuaFun(4);
        guide.AddBtnListener(button, 0, "", "", "ren1", 0, 3, false, 0, 100, 60, 0.2f, "", [button.Transform]);
        guide.SetWaitTime(2);
        guide.exitguide();
        button.OnClick.Invoke();
        // Outlasts both the 3 s auto-completion and the 2 s time-out that were pending when the
        // tutorial was left.
        f.Seconds(3.5f);
        // Only the hint check of hint mode follows: no report, no auto-completion, no time-out.
        Assert.Equal(["exitguide()", "checkuibytime()"], f.Events());
        Assert.Equal(0, guide.nGuildType);
        Assert.Null(guide.ActBtn);
    }

    [Fact]
    public void ATapOnTheCoverFinishesTheLineThenClicksTheStepsButton()
    {
        var (f, guide) = Entered();
        using var _ = f;
        var button = NewButton(f);
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        guide.AddBtnListener(button, 0, "Tap the button.", "", "ren1", 0, 0, false, 30, 100, 60, 0.2f, "Brumo", [button.Transform]);
        f.Seconds(1f);
        // One second in, typing has hardly begun, as 0.9 s of it is waiting. The tap completes the
        // text and must not reach the button yet.
        guide.BackCallBack();
        Assert.Equal("Tap the button.", guide.MsgText!.GetComponent<Text>()!.Value);
        Assert.Equal(0, clicks);
        // The line's own button closes the message, while the step's button stays lifted. Only now
        // does a tap on the cover count as a click on it.
        guide.MsgText.GetComponent<TypeWriteText>()!.Msgbtn!.OnClick.Invoke();
        Assert.False(guide.MsgObj!.ActiveSelf);
        Assert.Same(guide.CoverObj!.Transform, button.Transform.Parent);
        guide.BackCallBack();
        Assert.Equal(1, clicks);
        Assert.Contains("sound(select_1)", f.Events());
    }

    [Fact]
    public void ContinuingOnTheWorldMapCallsTheScriptThreeSecondsLaterAndInTheCityNothing()
    {
        var (f, guide) = Entered();
        using var _ = f;
        guide.ContinueGuide();
        // Longer than the 3 s delay, so the empty log means that in the city no call was scheduled
        // at all.
        f.Seconds(3.2f);
        Assert.Empty(f.Events());
        f.Game.nState = 1;
        guide.ContinueGuide();
        f.Seconds(2.9f);
        Assert.Empty(f.Events());
        f.Seconds(0.2f);
        Assert.Equal(["continueguide()"], f.Events());
    }

    [Fact]
    public void TheScriptsReachTheControllerWithTransformTablesButtonsAndAllowedMessagesOnly()
    {
        var (f, guide) = Entered();
        using var _ = f;
        var a = new GameObject(f.World, "a", rect: true, parent: f.Game.WindowRoot);
        var b = NewButton(f, "b");
        f.State.Push(a);
        f.State.SetGlobal("a");
        f.State.Push(b.GameObject);
        f.State.SetGlobal("b");
        var r = f.Run("""
            local g = LuaHelper.GetMapManager() and LuaHelper.GetMapManager().GuideScr or nil
            return g
            """);
        // Without a map manager the expression gives nil instead of raising an error; adding the
        // manager afterwards makes the controller reachable.
        Assert.Null(r[0]);
        f.Add<MapManager>(ManagerName.Map);
        r = f.Run("""
            local g = LuaHelper.GetMapManager().GuideScr
            g:ChangeUIParent(false, { a.Transform, b.Transform }, false)
            local lifted = a.Transform.Parent.Name
            g:ResumeUI()
            local button = b:GetComponent(LuaHelper.GetType("Button"))
            g:SetLuaFun(11)
            g:AddBtnListener(button, 0, "", "", "ren1", 0, 0, false, 0, 10, 10, 0.2, "", { b.Transform })
            button:Click()
            local bad = pcall(g.ChangeUIParent, g, false, { 5 }, false)
            return lifted, a.Transform.Parent.Name, g == LuaHelper.GetMapManager().GuideScr, g:GetPlayerPicname("ren6"),
              b:SendMessage("SetActive", false), bad
            """);
        // In order: parent while lifted, parent after the restore, the same controller object on a
        // second read, the picture shared by ren6 and ren5, a message that is refused, and a call
        // that fails because its table holds a number instead of a transform.
        Assert.Equal(["GuideCover", "MainRoot", true, "ren5", false, false], r);
        Assert.Contains("callluafun(11)", f.Events());
        Assert.True(b.GameObject.ActiveSelf);
    }

    [Fact]
    public void AButtonStepThatAutoCompletesShowsItsFollowUpLineAndMovesOn()
    {
        var (f, guide) = Entered();
        using var _ = f;
        var button = NewButton(f, "quest");
        f.State.Push(button);
        f.State.SetGlobal("quest");
        f.Add<MapManager>(ManagerName.Map);
        // Replaces the script callback with one that calls RemoveBtnListener while the report is
        // still being made, so auto-completion has to bear its wait being closed from inside.
        f.Run("noviceguide.callluafun = function(id) rec('callluafun(' .. id .. ')') LuaHelper.GetMapManager().GuideScr:RemoveBtnListener(quest) end");
        guide.SetCoverObjAct(true);
        guide.SetLuaFun(2);
        guide.AddBtnListener(button, 2, "Open your quests here.", "Well done.", "ren3", 0, 3, false, 0.5f, 180, 80, 0.05f, "Orlen", [button.Transform]);
        var tap = guide.MsgText!.GetComponent<TypeWriteText>()!.Msgbtn!;
        f.Seconds(1.5f);
        tap.OnClick.Invoke();
        f.Seconds(1f);
        tap.OnClick.Invoke();
        // At 2.5 s the 3 s wait is still open, so the button must still be on the cover; one
        // second later it has completed.
        Assert.Same(guide.CoverObj!.Transform, button.Transform.Parent);
        f.Seconds(1f);
        Assert.Contains("auto()", f.Events());
        Assert.True(guide.MsgObj!.ActiveSelf, string.Join("|", f.Events()));
        // The text may still be held by the typewriter or already be in the text component,
        // depending on how far typing has come, so whichever has it is compared.
        Assert.Equal("Well done.", guide.MsgText.Line.Length > 0 ? guide.MsgText.Line : guide.MsgText.GetComponent<Text>()!.Value);
    }
}
