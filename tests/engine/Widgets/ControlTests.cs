/*
 * Checks sliders, buttons, toggles, input fields and scroll views through the values they hold and
 * the events they raise. Each test builds its own UiFixture, places rects in units from the screen
 * centre, adds widgets and collects their events in a local list or counter. Where a pointer is
 * simulated, ui.Step() runs once before the first tap or drag, so the layout is in place when the
 * hit test happens. Lists such as seen and changes are compared whole, so a surplus report fails a
 * test as surely as a missing one.
 */
using System.Numerics;

namespace Engine.Tests;

public class ControlTests
{
    [Fact]
    public void ASliderReportsEveryRealChangeAlsoFromCodeAndFromItsLimits()
    {
        var ui = new UiFixture();
        var slider = ui.Rect("Slider", 0, 0, 200, 20).AddComponent<Slider>();
        var seen = new List<float>();
        slider.OnValueChanged.AddListener(seen.Add);
        // Widening the range moves no value, so the expected list starts with 40 and holds no
        // entry for this line.
        slider.MaxValue = 100;
        slider.Value = 40;
        slider.Value = 40;                 // no change, no report
        slider.MaxValue = 30;              // clamps the value: a change
        slider.Value = 1000;               // clamped to 30: no change
        slider.WholeNumbers = true;
        // Rounded to 13 before it is reported, so a listener receives the stored value and not the
        // 12.6 that was asked for.
        slider.Value = 12.6f;
        // Takes 13 down to 5 in silence. The 5 must really be stored: were the value still 13,
        // raising the minimum to 10 would change nothing and the last report would be missing.
        slider.SetValueWithoutNotify(5);
        slider.MinValue = 10;              // 5 → 10
        slider.Value = float.NaN;          // counts as the minimum: no change

        Assert.Equal([40f, 30f, 13f, 10f], seen);
        Assert.Equal(10, slider.Value);
    }

    [Fact]
    public void ASliderHandlerThatSetsTheValueAgainSeesTheNestedChange()
    {
        var ui = new UiFixture();
        var slider = ui.Rect("Slider", 0, 0, 200, 20).AddComponent<Slider>();
        slider.MaxValue = 100;
        var seen = new List<float>();
        slider.OnValueChanged.AddListener(v =>
        {
            // Logged before the nested set; the other way round the inner 50 would land in the
            // list ahead of the 80 that caused it.
            seen.Add(v);
            // The nested set reports 50 from inside the report of 80. In that inner call 50 > 50
            // is false, so the recursion ends after one level, and the outer set must not write 80
            // back afterwards.
            if (v > 50) slider.Value = 50;
        });
        slider.Value = 80;
        Assert.Equal([80f, 50f], seen);
        Assert.Equal(50, slider.Value);
    }

    [Fact]
    public void PressingAndDraggingASliderSetsItsValueFromThePointer()
    {
        var ui = new UiFixture();
        var go = ui.Rect("Slider", 0, 0, 200, 20);
        // The Image is what the pointer hits; the slider then receives the press through the same
        // object.
        go.AddComponent<Image>();
        var slider = go.AddComponent<Slider>();
        slider.MaxValue = 10;
        ui.Step();
        // The slider spans x -100 to 100, so the release at 50 lies (50 + 100) / 200 = 0.75 along
        // it, which is 7.5 on a range of 0 to 10.
        ui.Drag(UiFixture.Screen(-50, 0), UiFixture.Screen(50, 0), 2);
        Assert.Equal(7.5f, slider.Value, 3);
    }

    [Fact]
    public void RemoveAllListenersKeepsThePersistentCallsOfTheTemplate()
    {
        var ui = new UiFixture();
        var go = ui.Rect("Btn", 0, 0, 100, 100);
        var button = go.AddComponent<Button>();
        var target = new GameObject(ui.World, "Target");
        // Stored as data, a target plus a method name and argument, where AddListener takes a
        // delegate. RemoveAllListeners may drop the delegates but has to leave this entry, which
        // the click below proves by switching the target off.
        button.OnClick.PersistentCalls.Add(new PersistentCall { Target = target, Method = "SetActive", Mode = PersistentArgument.Bool, BoolArgument = false });
        var runtime = 0;
        button.OnClick.AddListener(() => runtime++);
        button.OnClick.RemoveAllListeners();
        ui.Step();

        button.Click();

        Assert.Equal(0, runtime);
        Assert.False(target.ActiveSelf);
        Assert.Equal(1, button.OnClick.PersistentCallCount);
    }

    [Fact]
    public void APersistentCallOutsideTheWhitelistIsRefusedAndLogged()
    {
        var ui = new UiFixture();
        var button = ui.Rect("Btn", 0, 0, 100, 100).AddComponent<Button>();
        var victim = new GameObject(ui.World, "Victim");
        // Clone exists on GameObject, as the cloning tests here show, so the refusal comes from
        // the whitelist and not from a missing method.
        button.OnClick.PersistentCalls.Add(new PersistentCall { Target = victim, Method = "Clone" });
        var ok = 0;
        button.OnClick.AddListener(() => ok++);
        ui.Step();

        button.Click();

        // A refused persistent call must not abort the click: the runtime listener still runs, and
        // the refusal shows up in the world's console instead of as an exception.
        Assert.Equal(1, ok);
        Assert.True(ui.World.Console.Contains("not on the whitelist"));
    }

    [Fact]
    public void ANonInteractableButtonOrOneUnderANonInteractableGroupDoesNotClick()
    {
        var ui = new UiFixture();
        var panel = ui.Rect("Panel", 0, 0, 300, 300);
        var group = panel.AddComponent<CanvasGroup>();
        var go = ui.Rect("Btn", 0, 0, 100, 100, panel.Transform);
        go.AddComponent<Image>();
        var button = go.AddComponent<Button>();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        ui.Step();

        // Four taps hit the same spot with one condition changed between them: button off, group
        // off, everything on, raycasts off. Only the third may click, so the final count of 1
        // covers all four cases.
        button.Interactable = false;
        ui.Tap(UiFixture.Screen(0, 0));
        button.Interactable = true;
        group.Interactable = false;
        ui.Tap(UiFixture.Screen(0, 0));
        group.Interactable = true;
        ui.Tap(UiFixture.Screen(0, 0));
        group.BlocksRaycasts = false;
        ui.Tap(UiFixture.Screen(0, 0));

        Assert.Equal(1, clicks);
    }

    [Fact]
    public void AClonedButtonKeepsItsPersistentCallsPointingIntoTheCopy()
    {
        var ui = new UiFixture();
        var root = ui.Rect("Row", 0, 0, 100, 100);
        var mark = new GameObject(ui.World, "Mark", parent: root.Transform);
        var button = root.AddComponent<Button>();
        // The target is a child of the row being cloned, so the copied entry has to be redirected
        // to the copied child. Kept as it was, a click on the copy would switch the original's
        // mark.
        button.OnClick.PersistentCalls.Add(new PersistentCall { Target = mark, Method = "SetActive", Mode = PersistentArgument.Bool });
        button.OnClick.AddListener(() => { });

        var copy = root.Clone(ui.Canvas.Transform).GetComponent<Button>()!;

        Assert.NotSame(button.OnClick, copy.OnClick);
        // Runtime listeners stay behind, since a delegate can't be redirected into the copy the
        // way a stored target can.
        Assert.Equal(0, copy.OnClick.ListenerCount);
        Assert.Equal("Mark", ((GameObject)copy.OnClick.PersistentCalls[0].Target!).Name);
        Assert.NotSame(mark, copy.OnClick.PersistentCalls[0].Target);
    }

    [Fact]
    public void ATogglesClickFlipsItAndChangesAreReported()
    {
        var ui = new UiFixture();
        var go = ui.Rect("Toggle", 0, 0, 100, 100);
        go.AddComponent<Image>();
        var toggle = go.AddComponent<Toggle>();
        var seen = new List<bool>();
        toggle.OnValueChanged.AddListener(seen.Add);
        ui.Step();
        // The tap turns the toggle on and gives the first report. Setting IsOn to true next is no
        // change and stays silent; setting it to false gives the second.
        ui.Tap(UiFixture.Screen(0, 0));
        toggle.IsOn = true;
        toggle.IsOn = false;
        Assert.Equal([true, false], seen);
    }

    [Fact]
    public void CopyingWidgetsKeepsTheirValuesWithoutRunningTheirEvents()
    {
        var ui = new UiFixture();
        var go = ui.Rect("Row", 0, 0, 100, 100);
        var mark = new GameObject(ui.World, "Mark", parent: go.Transform);
        var toggle = go.AddComponent<Toggle>();
        // Set before the persistent call is attached, so the original's mark is not touched while
        // the template is built.
        toggle.IsOn = true;
        toggle.OnValueChanged.PersistentCalls.Add(new PersistentCall { Target = mark, Method = "SetActive", Mode = PersistentArgument.Bool });
        var slider = go.AddComponent<Slider>();
        slider.MaxValue = 10;
        slider.Value = 7;
        var input = go.AddComponent<InputField>();
        input.Text = "abc";

        var copy = go.Clone(ui.Canvas.Transform);

        Assert.True(copy.GetComponent<Toggle>()!.IsOn);
        Assert.Equal(7, copy.GetComponent<Slider>()!.Value);
        Assert.Equal("abc", copy.GetComponent<InputField>()!.Text);
        // Finding the mark still active shows that restoring IsOn on the copy did not run the
        // copied SetActive call.
        Assert.True(copy.Transform.Find("Mark")!.GameObject.ActiveSelf);
    }

    [Fact]
    public void AnInputFieldTakesTypedDigitsUpToItsLimitAndEndsTheEditOnReturn()
    {
        var ui = new UiFixture();
        var go = ui.Rect("Input", 0, 0, 300, 60);
        go.AddComponent<Image>();
        var input = go.AddComponent<InputField>();
        input.ContentType = ContentType.IntegerNumber;
        input.CharacterLimit = 4;
        var changes = new List<string>();
        var ends = new List<string>();
        input.OnValueChanged.AddListener(changes.Add);
        input.OnEndEdit.AddListener(ends.Add);
        ui.Step();

        ui.Tap(UiFixture.Screen(0, 0));
        Assert.True(input.IsFocused);
        // The integer content type drops the letter, and the frame's typing arrives as a single
        // change to "12", not one per character.
        ui.World.Input.TypeText("1a2");
        ui.Step();
        // With "12" present and a limit of 4, just 3 and 4 fit; the 5 is dropped.
        ui.World.Input.TypeText("345");
        ui.Step();
        ui.World.Input.TapKey(KeyCode.Backspace);
        ui.Step();
        ui.World.Input.TapKey(KeyCode.Return);
        ui.Step();
        // Typed after Return took the focus away, so it must reach nothing. The assignment from
        // code below needs no focus, yet still passes the digit filter: "77x" becomes "77".
        ui.World.Input.TypeText("9");
        ui.Step();
        input.Text = "77x";

        Assert.Equal(["12", "1234", "123", "77"], changes);
        Assert.Equal(["123"], ends);
        Assert.False(input.IsFocused);
    }

    [Fact]
    public void AScrollViewPulledPastItsEndSpringsBackToExactlyZero()
    {
        var ui = new UiFixture();
        var (scroll, content) = ui.ScrollList<ScrollRect>();
        var positions = new List<Vector2>();
        scroll.OnValueChanged.AddListener(positions.Add);
        ui.Step();
        Assert.Equal(1, scroll.VerticalNormalizedPosition);

        scroll.VerticalNormalizedPosition = 0;
        // The normalized position runs from 1 at the top of the content to 0 at its end, so a
        // value below 0 means the content was pulled past the end.
        Assert.Equal(0, scroll.VerticalNormalizedPosition);
        // Pull the content 150 units further up, past its end, and let go.
        ui.Drag(UiFixture.Screen(0, 0), UiFixture.Screen(0, 150), 5);
        Assert.True(scroll.VerticalNormalizedPosition < 0);
        ui.Step(60);

        // Compared without a tolerance on purpose: the spring has to land on the limit and stop,
        // not creep towards it, and the last reported position must say the same.
        Assert.Equal(0f, scroll.VerticalNormalizedPosition);
        Assert.Equal(0f, positions[^1].Y);
        Assert.Equal(Vector2.Zero, scroll.Velocity);
        scroll.VerticalNormalizedPosition = 1;
        Assert.Equal(0, content.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void AFlickCoastsByInertiaUntilStopped()
    {
        var ui = new UiFixture();
        var (scroll, content) = ui.ScrollList<ScrollRect>();
        ui.Step();
        ui.Drag(UiFixture.Screen(0, -100), UiFixture.Screen(0, 100), 4);
        // Taken right after release, so growth in the next step can come from inertia alone.
        var released = content.AnchoredPosition.Y;
        ui.Step();
        Assert.True(content.AnchoredPosition.Y > released);
        Assert.True(scroll.Velocity.Y > 0);
        scroll.StopMovement();
        var stopped = content.AnchoredPosition.Y;
        ui.Step(5);
        // Exact equality over five steps shows that StopMovement removes the remaining speed and
        // doesn't merely slow the content.
        Assert.Equal(stopped, content.AnchoredPosition.Y);
    }

    [Fact]
    public void TheViewportClipsRowsForThePointer()
    {
        var ui = new UiFixture();
        var (scroll, content) = ui.ScrollList<ScrollRect>();
        // Anchored to the top of the content below, the row's centre sits at 200 - 700 = -500:
        // still on the screen, but 300 units under the viewport's lower edge at -200.
        var row = ui.Rect("Far", 0, -700, 300, 80, content.Transform);
        ((RectTransform)row.Transform).AnchorMin = ((RectTransform)row.Transform).AnchorMax = new Vector2(0.5f, 1);
        row.AddComponent<Image>();
        var rec = row.AddComponent<Recorder>();
        ui.Step();
        // The row lies below the 400-unit viewport: a tap there reaches nothing of the list.
        ui.Tap(UiFixture.Screen(0, -500));
        Assert.Empty(rec.Log);
        Assert.True(UiClip.TryGetClipRect(row.Transform, out var clip));
        Assert.Equal(new Rect(-200, -200, 400, 400), clip);
    }
}
