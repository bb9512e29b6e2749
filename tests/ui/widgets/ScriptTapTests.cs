/*
 * Runs Lua snippets against live widgets to pin down what scripts can call, set and read on them.
 * A test publishes a component with f.Global, acts on it through f.Run, and then checks either the
 * C# object or the values the snippet returns. Numbers come back from Lua as doubles, which is why
 * the expected lists hold doubles.
 */
using Engine;
using Quillbase;

namespace UI.Tests.Widgets;

/// <summary>What the scripts reach of the buttons and bars: pointer handlers called with nil, colours, the bar's members.</summary>
public sealed class ScriptTapTests : IDisposable
{
    private readonly WidgetFixture f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void AScriptTapsAUIButtonWithNilPointerDataAndItClicksAfterTheAnimation()
    {
        var panel = f.Rect("panel_res", 0, 0, 720, 1280);
        var go = f.Rect("Collect", parent: panel.Transform);
        go.AddComponent<Image>();
        var button = go.AddComponent<UIButton>();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        f.Global("collect", button);
        f.Frame();
        // Drops whatever was recorded during setup, so Records below holds just what the tap
        // causes.
        f.ClearEvents();

        // The down call passes nil and the up call passes nothing; both must be accepted as
        // missing pointer data.
        f.Run("collect:OnPointerDown(nil) collect:OnPointerUp()");
        Assert.Equal(0, clicks);
        // The click waits for the press animation: none right after the release, exactly one
        // within eight frames.
        f.Frames(8);
        Assert.Equal(1, clicks);
        Assert.Equal([("panel_res", "panel_res/Collect"), ("panel_res", "panel_res/Collect")], f.Records());

        f.Run("collect:SetBtnSound('a', 'b') collect:setbtnenable(false)");
        Assert.Equal(("a", "b"), (button.strDownSound, button.strUpSound));
        // Disabling the button from a script must also take it out of the canvas's selectables.
        Assert.DoesNotContain(button, CanvasRegistry.Of(f.World).Selectables);
    }

    [Fact]
    public void ScriptsMakeColoursAndReadTheirChannels()
    {
        // With three arguments alpha defaults to 1; the fourth sets it, here to 0.5.
        var r = f.Run("local c = Color.New(0.25, 0.5, 1) local d = Color.New(1, 0, 0, 0.5) return c.r, c.g, c.b, c.a, d.a");
        Assert.Equal([0.25, 0.5, 1.0, 1.0, 0.5], r.Select(x => (double)x!));
        Assert.Equal(new Color(0.25f, 0.5f, 1f, 1f), f.Run("return Color.New(0.25, 0.5, 1)")[0]);
    }

    [Fact]
    public void ScriptsSetABarsEndCallbackAndModeAndReadItsJob()
    {
        var bar = BarTemplate.Make(f, f.Canvas.Transform, "bar");
        f.Global("bar", bar);
        f.Run("""
            bar.endDelayTime = 2
            bar.end_call_back = 'finish'
            bar.button_mode = ButtonMode.SHOW
            bar:Set(1, 7, 0, 10000, 0, 0, false, 'h', 'f', 's', 'title', '', '')
            """);
        Assert.Equal((2f, "finish", ProgressBar.ButtonMode.SHOW), (bar.endDelayTime, bar.end_call_back, bar.button_mode));
        Assert.Equal([1.0, 7.0, 10000.0, "title"], f.Run("return bar:GetType(), bar:GetId(), bar:GetTotalTm(), bar:GetDesc()"));
    }
}
