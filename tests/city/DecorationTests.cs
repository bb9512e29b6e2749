using System.Numerics;
using Engine;
using Quillbase;

namespace City.Tests;

/// <summary>The city's decorations: cycle gating, overlapping build effects, the quiet-city effect and the moving props.</summary>
public sealed class DecorationTests
{
    public static TheoryData<float, float, float, float> Gating => new()
    {
        // delay, runTick at creation, seconds run, runTick afterwards
        { 0f, 0f, 40f, 0f },
        { 0.005f, 0f, 40f, 0f },
        { 30f, -1f, 40f, -1f },
        { 30f, 0f, 29.9f, 0f },
        { 30f, 0f, 31f, 30f },
        // A cycle of oldGScript lasts 4 s; with a delay of 3 a new one starts every 3 s all the same.
        { 3f, 0f, 10f, 9f },
    };

    [Theory, MemberData(nameof(Gating))]
    public void ACycleStartsOnceGameTimeIsDelayPastTheLastStartUnlessTheDelayOrTheTickSaysNever(float delay, float runTick, float seconds, float expected)
    {
        using var w = new MarchWorld();
        var go = new GameObject(w.World, "old", parent: w.Field.Transform);
        var toggle = go.AddComponent<oldGScript>();
        toggle.delay = delay;
        toggle.runTick = runTick;
        w.Seconds(seconds);
        Assert.Equal(expected, toggle.runTick, 0.1f);
    }

    [Fact]
    public void BuildEffectCyclesThirtySecondsApartOverlapAndMixTheirEffects()
    {
        using var w = new MarchWorld(step: 0.1);
        w.World.Random.Reseed(5);
        var go = new GameObject(w.World, "effects", parent: w.Field.Transform);
        var children = Enumerable.Range(1, 4).Select(i => new GameObject(w.World, i.ToString(), parent: go.Transform)).ToArray();
        var effects = go.AddComponent<Buildeffect>();
        effects.delay = 30;
        effects.runTick = w.World.Time.Time;
        w.Frame();
        Assert.Equal(children.Select(c => c.Transform), effects.Myeffect);
        Assert.All(children, c => Assert.False(c.ActiveSelf));

        // Every change of what shows, with its time after the creation.
        var t0 = effects.runTick;
        var changes = new List<(float T, int Shown)>();
        var last = -1;
        var runningAt65 = 0;
        while (w.World.Time.Time - t0 < 100)
        {
            w.Frame();
            if (runningAt65 == 0 && w.World.Time.Time - t0 >= 65) runningAt65 = w.World.RoutineCount;
            var shown = Array.FindIndex(children, c => c.ActiveSelf);
            Assert.True(children.Count(c => c.ActiveSelf) <= 1);
            if (shown != last) changes.Add((w.World.Time.Time - t0, last = shown));
        }

        // The first cycle starts at 30 s: 3–4 s hidden, then effects 1, 2 … each for 10–19 whole seconds.
        Assert.Equal(0, changes[0].Shown);
        Assert.InRange(changes[0].T, 33f, 34.2f);
        var firstShowing = changes[1].T - changes[0].T;
        Assert.Equal(MathF.Round(firstShowing), firstShowing, 0.15f);
        Assert.InRange(firstShowing, 9.9f, 19.1f);
        // The second starts at 60 s while the first (at least 52 s long) still runs: effect 1 comes again 3–4 s later.
        Assert.Equal(2, runningAt65);
        Assert.Contains(changes, c => c.Shown == 0 && c.T is > 63f and < 64.2f);
        Assert.InRange(effects.runTick - t0, 89.9f, 90.2f);
    }

    [Fact]
    public void TheQuietCityEffectShowsOnlyInTheCityWithNoWindowOpenCheckedEveryFiveSecondsAfterTwenty()
    {
        using var f = new CityFixture();
        f.EnterFirstTime();
        var holder = new GameObject(f.World, "quiet", parent: f.Content);
        var effect = new GameObject(f.World, "fx", parent: holder.Transform);
        var quiet = holder.AddComponent<particlleIsShow>();
        quiet.Effect = effect;
        f.Frame();
        Assert.False(effect.ActiveSelf);
        f.Seconds(19.8f);
        Assert.False(effect.ActiveSelf);
        f.Seconds(0.4f);
        Assert.True(effect.ActiveSelf);

        // A window opens: hidden at the next check; closed again: shown at the one after.
        var window = new GameObject(f.World, "panel_x", parent: f.Content);
        var panel = window.AddComponent<LuaBehaviour>();
        f.Game.GetComponent<PanelManager>()!.AddPanelToStack(panel);
        f.Seconds(5f);
        Assert.False(effect.ActiveSelf);
        window.SetActive(false);
        f.Seconds(5f);
        Assert.True(effect.ActiveSelf);

        // The world map is the view: hidden.
        f.Game.nState = 1;
        f.Seconds(5f);
        Assert.False(effect.ActiveSelf);
        f.Game.nState = 0;
        f.Seconds(5f);
        Assert.True(effect.ActiveSelf);
    }

    public static TheoryData<string, string[], float, bool, bool, bool> Props => new()
    {
        // case, flags set, travel seconds, then: other shown, effect shown, prop still shown
        { "walker", ["man", "car"], 2f, true, false, false },
        { "car before plane", ["car", "feiji"], 8f, false, true, true },
        { "plane", ["feiji"], 8f, false, false, true },
        { "bomber", ["hongzha", "run"], 3f, false, false, true },
        { "rocket", ["huojiandan"], 0.5f, true, false, false },
        { "runner", ["run"], 5f, false, false, false },
    };

    [Theory, MemberData(nameof(Props))]
    public void APropMovesOnceByItsFirstFlagAndDoesWhatItsKindDoesOnArrival(string name, string[] flags, float seconds, bool otherShown, bool effectShown, bool stillShown)
    {
        _ = name;
        using var w = new MarchWorld();
        var other = new GameObject(w.World, "other", parent: w.Field.Transform);
        var effect = new GameObject(w.World, "effect", parent: w.Field.Transform);
        other.SetActive(false);
        effect.SetActive(false);
        var go = new GameObject(w.World, "prop", parent: w.Field.Transform);
        var prop = go.AddComponent<movefrom>();
        prop.other = other;
        prop.effect = effect;
        prop.pos = new Vector3(100, 50, 0);
        prop.time = 2f;
        foreach (var flag in flags) typeof(movefrom).GetField(flag)!.SetValue(prop, true);
        w.Frame();
        w.Seconds(seconds * 0.5f);
        // Linear: half way in half the time.
        Assert.Equal(50, go.Transform.LocalPosition.X, 7f);
        w.Seconds(seconds * 0.5f + 0.1f);
        Assert.Equal(new Vector3(100, 50, 0), go.Transform.LocalPosition);
        Assert.Equal((otherShown, effectShown, stillShown), (other.ActiveSelf, effect.ActiveSelf, go.ActiveSelf));

        // Shown again, it does not move again.
        go.SetActive(true);
        go.Transform.LocalPosition = Vector3.Zero;
        w.Seconds(1f);
        Assert.Equal(Vector3.Zero, go.Transform.LocalPosition);
    }

    [Fact]
    public void APropWithoutAFlagStaysPut()
    {
        using var w = new MarchWorld();
        var go = new GameObject(w.World, "prop", parent: w.Field.Transform);
        go.AddComponent<movefrom>().pos = new Vector3(100, 0, 0);
        w.Seconds(2f);
        Assert.Equal(Vector3.Zero, go.Transform.LocalPosition);
    }
}
