/*
 * Times the small item animations frame by frame on a manual clock and checks when they start, how
 * far they move and where they end. The helpers build a list of rows, note when a row's fade
 * begins, and note when an object leaves its rest height. The fixture's default step is 10 ms; the
 * long bob test and the hand test make their own fixtures with other steps. The completion tests
 * also start the Lua host, because the reports end in a script function.
 */
using System.Numerics;
using Engine;
using Quillbase;

namespace UI.Tests.Widgets;

/// <summary>Staggered rows, the completion report, the floating bob and the pointing hand.</summary>
public sealed class ItemAnimationTests : IDisposable
{
    private readonly EffectFixture f = new();

    public void Dispose() => f.Dispose();

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, was {actual}");

    // ---- ListAnima ----

    private (ListAnima List, GameObject[] Rows) Rows(int n, Action<int, GameObject>? shape = null)
    {
        var list = f.Make("news").AddComponent<ListAnima>();
        var rows = new GameObject[n];
        for (var i = 0; i < n; i++)
        {
            rows[i] = f.Make("row" + i, list.Transform);
            rows[i].AddComponent<CanvasGroup>();
            rows[i].AddComponent<ListMember>();
            // Runs after the components are added, so the callback can change the row's alpha,
            // scale or active state.
            shape?.Invoke(i, rows[i]);
        }
        return (list, rows);
    }

    /// <summary>Plays the list and notes, per row, the game time at which its fade first moved (NaN: never).</summary>
    private float[] StartTimes(ListAnima list, GameObject[] rows, float seconds)
    {
        // Taken before PlayAnima, so the returned times count from the call.
        var t0 = f.Now;
        list.PlayAnima();
        var started = Enumerable.Repeat(float.NaN, rows.Length).ToArray();
        var end = t0 + seconds;
        while (f.Now < end)
        {
            // A row counts as started once its alpha lies strictly between 0 and 1, so the resting
            // values are ignored. A row preset to 0.7 would be noted on the first frame even if
            // nothing moved it, so its entry says nothing about the animation.
            f.Frame();
            for (var i = 0; i < rows.Length; i++)
                if (float.IsNaN(started[i]) && rows[i].GetComponent<CanvasGroup>()!.Alpha is > 0 and < 1) started[i] = f.Now - t0;
        }
        return started;
    }

    [Fact]
    public void FourRowsStartOneAfterAnotherAndEndFadedInAtFullSize()
    {
        var (list, rows) = Rows(4);
        var started = StartTimes(list, rows, 1f);
        // A tween first moves on the frame after it is made: one 10 ms frame of slack.
        float[] expected = [0.1f, 0.15f, 0.2f, 0.25f];
        // Starts are 0.1 s plus 0.05 s for each earlier row: row 3 is due at 0.25 s and may be
        // noted up to 0.275 s.
        for (var i = 0; i < 4; i++) Assert.InRange(started[i], expected[i], expected[i] + 0.025f);
        Assert.All(rows, r => Assert.Equal(1, r.GetComponent<CanvasGroup>()!.Alpha));
        Assert.All(rows, r => Near(Vector3.One, r.Transform.LocalScale));
    }

    [Fact]
    public void TheRowsPopPastFullSizeWhileTheyFadeIn()
    {
        var (list, rows) = Rows(1);
        list.PlayAnima();
        var biggest = 0f;
        // Sixty frames cover 0.6 s. The largest scale seen must pass 1.02 but not 1.03, so both a
        // missing overshoot and an excessive one fail.
        for (var i = 0; i < 60; i++)
        {
            f.Frame();
            biggest = MathF.Max(biggest, rows[0].Transform.LocalScale.X);
        }
        Assert.InRange(biggest, 1.02f, 1.03f + 1e-4f);
    }

    [Fact]
    public void AnInactiveRowIsSkippedWithoutAWaitAndKeepsItsState()
    {
        var (list, rows) = Rows(4, (i, r) =>
        {
            if (i != 1) return;
            // An alpha of 0.7 and a scale of 2 match neither end of the animation, so a write to
            // the skipped row would show.
            r.GetComponent<CanvasGroup>()!.Alpha = 0.7f;
            r.Transform.LocalScale = new Vector3(2, 2, 2);
            r.SetActive(false);
        });
        var started = StartTimes(list, rows, 1f);
        // Row 2 starts at 0.15 s, the slot row 1 had when all four were active, and row 3 moves up
        // to 0.2 s in the same way.
        Assert.InRange(started[2], 0.15f, 0.175f);
        Assert.InRange(started[3], 0.2f, 0.225f);
        Assert.Equal(0.7f, rows[1].GetComponent<CanvasGroup>()!.Alpha);
        Near(new Vector3(2, 2, 2), rows[1].Transform.LocalScale);
    }

    [Fact]
    public void AHiddenListOnlyRefreshesItsRowsAndARowWithoutAMemberStaysInvisible()
    {
        var (list, rows) = Rows(2);
        list.GameObject.SetActive(false);
        // This child has a CanvasGroup but no ListMember. It is still gathered into Rows, which is
        // why the count is 3.
        var late = f.Make("late", list.Transform);
        late.AddComponent<CanvasGroup>();
        list.PlayAnima();
        Assert.Equal(3, list.Rows.Count);
        Assert.All(rows, r => Assert.Equal(1, r.GetComponent<CanvasGroup>()!.Alpha));

        list.GameObject.SetActive(true);
        list.PlayAnima();
        f.Seconds(1);
        Assert.Equal(1, rows[1].GetComponent<CanvasGroup>()!.Alpha);
        // Playing the visible list sets this row's alpha to 0, and without a ListMember nothing
        // fades it back in.
        Assert.Equal(0, late.GetComponent<CanvasGroup>()!.Alpha);
        Near(Vector3.One, late.Transform.LocalScale);
    }

    // ---- AnimaCallBack ----

    [Fact]
    public void ACompletionWithANameReachesTheScriptsByCallTweenAndButtonAndAnEmptyOneDoesNot()
    {
        f.StartLua();
        f.Run("function ui_anima_complated(name) rec(name) end");
        var go = f.Make("close");
        var cb = go.AddComponent<AnimaCallBack>();
        var button = go.AddComponent<Button>();
        // A persistent call names its target method by text and carries a stored string, so this
        // covers the route by which a button reaches the method without code.
        button.OnClick.PersistentCalls.Add(new PersistentCall { Target = cb, Method = "oncomplete", Mode = PersistentArgument.String, StringArgument = "menu" });

        cb.oncomplete("direct");
        cb.oncomplete("");
        cb.oncomplete(null);
        // The tween also finds the method by name, on OnCompleteTarget, when its 0.05 s are over.
        // The 0.1 s that follow are enough for that.
        Tween.ScaleTo(go, Vector3.One, new TweenArgs { Time = 0.05f, OnComplete = "oncomplete", OnCompleteParams = "tweened", OnCompleteTarget = go });
        f.Seconds(0.1f);
        button.Click();
        Assert.Equal(["direct", "tweened", "menu"], f.Events());

        // With the global gone, a completion must pass without an error and without a new entry,
        // so the count stays at 3.
        f.Run("ui_anima_complated = nil");
        cb.oncomplete("nobody");
        Assert.Equal(3, f.Events().Length);
    }

    // ---- Path_bob ----

    /// <summary>Runs <paramref name="seconds"/> and notes the game times at which the object left its rest height upwards.</summary>
    private List<float> Rises(GameObject go, float rest, float seconds, out float highest)
    {
        var rises = new List<float>();
        // Keeps one rise from being counted on every frame. It is set once the object is more than
        // 1 above rest and cleared when it is back within 0.001, so with a rest of 50 a rise is
        // noted above 51.
        var up = false;
        highest = rest;
        var end = f.Now + seconds;
        while (f.Now < end)
        {
            f.Frame();
            var y = go.Transform.LocalPosition.Y;
            highest = MathF.Max(highest, y);
            if (!up && y > rest + 1) { rises.Add(f.Now); up = true; }
            if (up && Math.Abs(y - rest) < 1e-3f) up = false;
        }
        return rises;
    }

    [Fact]
    public void ABobWithoutADelayNeverMoves()
    {
        var go = f.Make("guide", at: new Vector3(0, 50, 0));
        var bob = go.AddComponent<Path_bob>();
        bob.moveLen = 20;
        // The delay is left at its default, and 15 s pass without a rise. The highest point is
        // compared exactly, so even a tiny movement fails.
        Assert.Empty(Rises(go, 50, 15, out var highest));
        Assert.Equal(50, highest);
    }

    [Fact]
    public void ABobRisesEveryDelayAfterASeededPauseAndItsCompanionRisesWithIt()
    {
        // At 30 steps a second the 20 s need about 600 frames, where the default 10 ms step would
        // need 2000.
        using var coarse = new EffectFixture(step: 1.0 / 30);
        var go = coarse.Make("guide", at: new Vector3(0, 50, 0));
        var label = coarse.Make("label", at: new Vector3(30, 50, 0));
        var bob = go.AddComponent<Path_bob>();
        bob.delay = 6;
        bob.moveLen = 20;
        bob.text = label;
        // Repeats the random sequence the bob's pauses come from. The predictions hold only while
        // the bob is the first to draw from its source and draws once for each start.
        var expected = new RandomSource(0);

        var rises = new List<float>();
        var labelRises = 0;
        // The same latch as in Rises, kept separately for the object and its companion so that
        // their rises can be counted against each other.
        bool up = false, labelUp = false;
        var highest = 0f;
        while (coarse.Now < 20)
        {
            coarse.Frame();
            var y = go.Transform.LocalPosition.Y;
            highest = MathF.Max(highest, y);
            if (!up && y > 51) { rises.Add(coarse.Now); up = true; }
            if (up && Math.Abs(y - 50) < 1e-3f) up = false;
            var ly = label.Transform.LocalPosition.Y;
            if (!labelUp && ly > 51) { labelRises++; labelUp = true; }
            if (labelUp && Math.Abs(ly - 50) < 1e-3f) labelUp = false;
        }
        // Starts at 6 and 12 s (18 s too, whose rise may fall after 20 s), each after a pause of 1–5 s.
        var r1 = expected.Range(1f, 5f);
        // The draws must be made in the order of the starts. If the first gave 2, the first rise
        // would be expected between 8 and 8.15 s; the second start at 12 s adds its own pause.
        var r2 = expected.Range(1f, 5f);
        Assert.True(rises.Count >= 2, string.Join(", ", rises));
        Assert.InRange(rises[0], 6 + r1, 6 + r1 + 0.15f);
        Assert.InRange(rises[1], 12 + r2, 12 + r2 + 0.15f);
        // A rest height of 50 and a moveLen of 20 put the peak at 70.
        Assert.InRange(highest, 69.9f, 70.01f);
        Assert.Equal(rises.Count, labelRises);
        Assert.Equal(50, go.Transform.LocalPosition.Y, 3);
        // The companion shares the rise only and keeps its own horizontal place.
        Assert.Equal(30, label.Transform.LocalPosition.X);
    }

    // ---- handPingpong ----

    [Theory]
    [InlineData(50, 75f)]
    [InlineData(100, 0f)]
    [InlineData(25, 37.5f)]
    public void TheHandTravelsTheDiagonalAndBack(int frames, float p)
    {
        // Steps of 0.0125 s move the hand 1.5 along each axis. It is at 37.5 after 25 frames,
        // turns at 75 after 50, and is back at 0 after 100.
        using var clock = new EffectFixture(step: 0.0125);
        var hand = clock.Make("hand").AddComponent<handPingpong>();
        clock.Frames(frames);
        Near(new Vector3(p, -p, 0), hand.Transform.LocalPosition, 0.01f);
    }
}
