/*
 * Runs a TypeWriteText component in a small dialogue hierarchy and checks the text it shows and
 * the order and time of its callbacks. The constructor builds the box, speaker label, button and
 * text; Say stamps t0 and starts a line, and Steps or the fixture's Seconds then lets time pass.
 * Callbacks made by Note write into calls, where a test reads what ran and when. Say has to come
 * first wherever elapsed time matters, because Note measures from t0.
 */
using System.Numerics;
using Engine;
using Quillbase;

namespace UI.Tests.Widgets;

/// <summary>The typing dialogue box: steps and colour tags, timing, taps, callbacks and the backdrop.</summary>
public sealed class TypeWriteTextTests : IDisposable
{
    /// <summary>
    /// The step is half of Say's 0.01 s per character, fine enough for the 0.02 s windows of the
    /// timing assertions.
    /// </summary>
    private readonly EffectFixture f = new(step: 0.005);
    private readonly GameObject box;
    private readonly Text speaker;
    private readonly Button image;
    private readonly Text text;
    private readonly TypeWriteText typer;
    private readonly List<string> calls = new();

    /// <summary>
    /// The typer is never handed the speaker label or the button, yet the tests see it fill one and
    /// answer the other, so both must stay reachable through this hierarchy. It is added last, when
    /// those parts exist.
    /// </summary>
    public TypeWriteTextTests()
    {
        box = f.Make("dialog", size: new Vector2(600, 200));
        speaker = f.Make("Text", f.Make("name", box.Transform).Transform).AddComponent<Text>();
        image = f.Make("Image", box.Transform).AddComponent<Button>();
        var chat = f.Make("ChatText", box.Transform, size: new Vector2(500, 100));
        text = chat.AddComponent<Text>();
        text.FontSize = 24;
        typer = chat.AddComponent<TypeWriteText>();
    }

    public void Dispose() => f.Dispose();

    /// <summary>
    /// The clock and t0 are read when the callback runs, not when it is made: with t0 at 2 and the
    /// clock at 3.005 the entry is "done 1.005".
    /// </summary>
    private Action Note(string what) => () => calls.Add(what + " " + Math.Round(f.Now - t0, 3));

    private float t0;

    private void Say(string line, bool auto = true, float delay = 0.2f, float perChar = 0.01f, RectTransform? backdrop = null, float end = 0.3f, bool withEnd = true)
    {
        t0 = f.Now;
        typer.SetText(line, "Ada", delay, perChar, backdrop, withEnd ? Note("end") : null, end, auto, Note("done"));
    }

    /// <summary>Every distinct text shown while running <paramref name="seconds"/>, in order.</summary>
    private List<string> Steps(float seconds)
    {
        var seen = new List<string>();
        var end = f.Now + seconds;
        while (f.Now < end)
        {
            f.Frame();
            // Only the last entry is compared, so a text that returned after another would be
            // listed again. The empty text before the first character is left out.
            if (text.Value.Length > 0 && (seen.Count == 0 || seen[^1] != text.Value)) seen.Add(text.Value);
        }
        return seen;
    }

    [Fact]
    public void AColourRunIsTypedOneTaggedCharacterPerStepWithItsBlanksJoiningTheNext()
    {
        Say("ab<color=#ff0000>c d</color>e");
        Assert.True(box.ActiveSelf);
        Assert.Equal("Ada", speaker.Value);
        Assert.Equal("", text.Value);
        var steps = Steps(1.5f);
        const string c = "<color=#ff0000>c</color>", d = "<color=#ff0000>d</color>";
        // Six characters stand outside the tags but give five steps: the blank has none of its own
        // and appears untagged in front of the tagged d.
        Assert.Equal(["a", "ab", "ab" + c, "ab" + c + " " + d, "ab" + c + " " + d + "e"], steps);
        Assert.Equal("ff0000", typer.RunColor);
        f.AssertNoErrors();
    }

    /// <summary>
    /// Without a closing tag the opening one is typed letter by letter, 14 steps in the fourth row.
    /// In the last row a closing tag lacking its final bracket still ends the run, so there are
    /// just two steps.
    /// </summary>
    [Theory]
    [InlineData("a<b", new[] { "a", "a<", "a<b" })]
    [InlineData("x<#y", new[] { "x", "x<", "x<#", "x<#y" })]
    [InlineData("1<2>#", new[] { "1", "1<", "1<2", "1<2>", "1<2>#" })]
    [InlineData("<color=#0f0>ok", new[] { "<", "<c", "<co", "<col", "<colo", "<color", "<color=", "<color=#", "<color=#0", "<color=#0f", "<color=#0f0", "<color=#0f0>", "<color=#0f0>o", "<color=#0f0>ok" })]
    [InlineData("<color=#0f0>ok</color", new[] { "<color=#0f0>o</color>", "<color=#0f0>o</color><color=#0f0>k</color>" })]
    public void AStrayAngleBracketIsTypedAsAPlainCharacter(string line, string[] expected)
    {
        Say(line);
        Assert.Equal(expected, Steps(1.5f));
        Assert.True(typer.IsComplete);
        f.AssertNoErrors();
    }

    [Fact]
    public void ATenCharacterLineIsShownThenCompletedThenEndedOnTime()
    {
        float shown = float.NaN;
        Say("0123456789");
        while (f.Now - t0 < 2)
        {
            f.Frame();
            if (float.IsNaN(shown) && text.Value == "0123456789") shown = f.Now - t0;
        }
        // 0.2 s delay, 0.5 s, ten characters at 0.01 s: the last one shows as its own wait begins.
        Assert.InRange(shown, 0.79f, 0.81f);
        Assert.Equal(2, calls.Count);
        Assert.StartsWith("done ", calls[0]);
        // The last character's wait ends at 0.8 s and completion follows 0.2 s later; Say's end
        // delay of 0.3 s then puts the end at 1.3 s.
        Assert.InRange(double.Parse(calls[0][5..]), 1.0, 1.02);
        Assert.StartsWith("end ", calls[1]);
        Assert.InRange(double.Parse(calls[1][4..]), 1.3, 1.32);
        Assert.Equal("", typer.Line);
        Assert.True(typer.TypedAt > t0);
    }

    [Fact]
    public void TheFirstTapCompletesTheSecondLeavesAndTheThirdDoesNothing()
    {
        const string line = "tap <color=#ff4040>me</color> now";
        Say(line);
        // Typing starts about 0.7 s after Say, so the tap at 0.75 s lands in the middle of the
        // line.
        f.Seconds(0.75f);
        Assert.NotEqual(line, text.Value);
        image.Click();
        // Completing puts in the line as written, with one tag pair round the whole run instead of
        // one per character. It happens inside the click, without a frame in between.
        Assert.Equal(line, text.Value);
        Assert.Single(calls);
        Assert.StartsWith("done", calls[0]);
        f.Seconds(2);
        // The tap stopped the routine: no automatic end.
        Assert.Single(calls);
        typer.CompleteText();
        Assert.Equal(2, calls.Count);
        Assert.StartsWith("end", calls[1]);
        image.Click();
        typer.CompleteText();
        Assert.Equal(2, calls.Count);
        Assert.Equal(line, text.Value);
    }

    [Fact]
    public void WithoutTheAutomaticEndOnlyATapAfterCompletionEndsTheLine()
    {
        Say("manual", auto: false);
        // With the automatic end on, six characters would have ended at about 1.26 s, so 3 s shows
        // that it stays away.
        f.Seconds(3);
        Assert.Single(calls);
        Assert.True(typer.IsComplete);
        image.Click();
        Assert.Equal(2, calls.Count);
        Assert.StartsWith("end", calls[1]);
    }

    [Fact]
    public void AfterTheAutomaticEndATapDoesNothing()
    {
        Say("auto");
        f.Seconds(2);
        Assert.Equal(2, calls.Count);
        image.Click();
        Assert.Equal(2, calls.Count);
    }

    [Fact]
    public void AnEmptyLineClosesTheBoxAndRunsThePendingEndCallbackOnce()
    {
        Say("first", auto: false);
        f.Seconds(2);
        Assert.Single(calls);
        // The callback that runs belongs to "first", still pending because that line had no
        // automatic end. Neither callback of the empty line itself may run.
        typer.SetText("", "", 0, 0, null, () => calls.Add("never"), 0, true, () => calls.Add("never"));
        Assert.False(box.ActiveSelf);
        Assert.Equal("", text.Value);
        Assert.Equal(2, calls.Count);
        Assert.StartsWith("end", calls[1]);
        typer.SetText("", "", 0, 0, null, null, 0, true, null);
        Assert.Equal(2, calls.Count);
    }

    [Fact]
    public void HidingTheBoxStopsTypingAndStartShowTypesAgainOverWhatWasTyped()
    {
        Say("abcdef");
        f.Seconds(0.72f);
        var typed = text.Value;
        Assert.InRange(typed.Length, 1, 5);
        box.SetActive(false);
        f.Seconds(1);
        box.SetActive(true);
        // Reactivating the box does not resume the stopped routine; only StartShow does, and it
        // appends the whole line without clearing the text first.
        Assert.Equal(typed, text.Value);
        typer.StartShow();
        f.Seconds(1.5f);
        Assert.Equal(typed + "abcdef", text.Value);
        Assert.Single(calls, c => c.StartsWith("done"));

        Say("ghij");
        f.Seconds(0.75f);
        typer.StopShow();
        typed = text.Value;
        f.Seconds(1);
        Assert.Equal(typed, text.Value);
    }

    [Fact]
    public void ABackdropIsMadeTwentyUnitsTallerThanTheWholeLine()
    {
        var backdrop = (RectTransform)f.Make("back", box.Transform, size: new Vector2(321, 5)).Transform;
        const string line = "a line long enough to wrap over more than one row of this dialogue box, and then some more";
        Say(line, backdrop: backdrop);
        Assert.Equal("", text.Value);
        // The text is still empty here although the backdrop already has its size, so the test
        // fills in the whole line to measure the same height itself.
        text.Value = line;
        var whole = text.PreferredHeight;
        Assert.True(whole > 30, $"a wrapped line expected, height {whole}");
        Assert.Equal(whole + 20, backdrop.Size.Y, 3);
        Assert.Equal(321, backdrop.Size.X);
    }

    [Fact]
    public void AFailingCallbackIsReportedAndTheBoxGoesOn()
    {
        // This end callback notes a bare "end" without a time, since t0 is not set here.
        typer.SetText("oops", "", 0, 0.01f, null, () => calls.Add("end"), 0, false, () => throw new InvalidOperationException("broken completion"));
        f.Seconds(1.5f);
        Assert.True(typer.IsComplete);
        Assert.Contains(f.World.Console.Recent(), l => l.Kind == LogKind.Error && l.Text.Contains("broken completion"));
        image.Click();
        Assert.Equal(["end"], calls);
    }

    [Fact]
    public void TheDelayedCompletionRunsItsCallbackOnceAfterAFifth()
    {
        Say("x", auto: false);
        // One call only completes "x" and leaves its end callback pending. Setting a non-empty
        // line does not run that callback, or the check for an empty list below would fail.
        typer.CompleteText();
        calls.Clear();
        // The 5 s delay keeps the line's own typing from completing within the 0.22 s observed, so
        // "late" can only come from the routine started by hand.
        typer.SetText("y", "", 5, 0.01f, null, null, 0, true, () => calls.Add("late"));
        typer.StartRoutine(typer.DelayToCallCompleteFun());
        f.Seconds(0.19f);
        Assert.Empty(calls);
        f.Seconds(0.03f);
        Assert.Equal(["late"], calls);
    }
}
