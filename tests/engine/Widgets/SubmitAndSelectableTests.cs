/*
 * Checks how buttons and pointer handlers react to keyboard, touch and selection changes in a
 * headless UI. A test queues input on the world of its own UiFixture, and ui.Step then runs a
 * frame that turns it into clicks or pointer events. Selection and registry changes are asserted
 * without a step, since they take effect at once.
 */
namespace Engine.Tests;

public sealed class SubmitAndSelectableTests
{
    [Fact]
    public void ReturnSubmitsOnlyTheSelectedInteractableButton()
    {
        var ui = new UiFixture();
        var a = ui.Rect("A", 0, 0, 100, 100).AddComponent<Button>();
        var b = ui.Rect("B", 0, 200, 100, 100).AddComponent<Button>();
        var clicks = new List<string>();
        a.OnClick.AddListener(() => clicks.Add("A"));
        b.OnClick.AddListener(() => clicks.Add("B"));
        ui.Step();

        ui.World.Input.TapKey(KeyCode.Return);
        ui.Step();
        // Nothing is selected yet, so Return has no target even though both buttons are
        // interactable.
        Assert.Empty(clicks);

        ui.Events.SetSelected(a.GameObject);
        ui.World.Input.TapKey(KeyCode.Return);
        ui.Step();
        Assert.Equal(["A"], clicks);

        a.Interactable = false;
        ui.World.Input.TapKey(KeyCode.Return);
        ui.Step();
        // The list still holds the one earlier click, so this Return added nothing.
        Assert.Equal(["A"], clicks);
    }

    [Fact]
    public void DisablingASelectableLeavesTheSelectablesAndTheSelectionAndEnablingJoinsAgain()
    {
        var ui = new UiFixture();
        var a = ui.Rect("A", 0, 0, 100, 100).AddComponent<Button>();
        var registry = CanvasRegistry.Of(ui.World);
        Assert.Contains(a, registry.Selectables);
        ui.Events.SetSelected(a.GameObject);
        Assert.True(a.IsSelected);

        a.Enabled = false;
        Assert.DoesNotContain(a, registry.Selectables);
        // Disabling also clears the event system's selection, with no frame run in between.
        Assert.Null(ui.Events.Selected);
        Assert.False(a.IsSelected);

        a.Enabled = true;
        Assert.Contains(a, registry.Selectables);
        ui.World.DestroyImmediate(a.GameObject);
        Assert.DoesNotContain(a, registry.Selectables);
    }

    [Fact]
    public void AFingerThatSlidesOffAnObjectExitsItWhileStillHeld()
    {
        var ui = new UiFixture();
        var go = ui.Rect("Target", 0, 0, 100, 100);
        go.AddComponent<Image>();
        var rec = go.AddComponent<Recorder>();
        ui.Step();

        ui.World.Input.BeginTouch(0, UiFixture.Screen(0, 0));
        ui.Step();
        // The target spans -50 to 50 around the canvas centre, so y = 300 is well outside it.
        ui.World.Input.MoveTouch(0, UiFixture.Screen(0, 300));
        ui.Step();
        // The suffix test drops begindrag, drag and enddrag alike, which leaves enter, down, exit
        // and up to compare.
        Assert.Equal(["Target:enter", "Target:down", "Target:exit"], rec.Log.Where(e => !e.EndsWith("drag")).ToArray());
        ui.World.Input.EndTouch(0, UiFixture.Screen(0, 300));
        ui.Step();
        // The release goes to the object that was pressed, though the finger is no longer over it.
        Assert.Equal("Target:up", rec.Log.Where(e => !e.EndsWith("drag")).Last());
    }

    [Fact]
    public void PrimaryPointerDataIsAPrimaryPressAtThePointer()
    {
        var ui = new UiFixture();
        ui.World.Input.MovePointer(new System.Numerics.Vector2(30, 40));
        ui.Step();
        var e = PointerEventData.Primary(ui.World);
        Assert.Equal(PointerButton.Left, e.Button);
        Assert.Equal(new System.Numerics.Vector2(30, 40), e.Position);
        Assert.Equal(new System.Numerics.Vector2(720, 1280), e.ScreenSize);
    }
}
