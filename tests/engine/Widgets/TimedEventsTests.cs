/*
 * Checks that a TimedEvents component calls named methods on its object's listener at set times
 * after activation. Make builds the object from a JSON template, RunFrames moves the manual clock
 * on by 0.1 s a frame, and Listener logs each call with its game time. The static constructor has
 * to register the component names and allowed methods before a template can use them.
 */
using System.Numerics;
using System.Text;
using TestSupport;

namespace Engine.Tests;

public class TimedEventsTests
{
    /// <summary>Notes what reaches it, with the game time it arrived at.</summary>
    private class Listener : Behaviour
    {
        public readonly List<string> Heard = new();

        private void Note(string what) => Heard.Add($"{World.Time.Time:0.0} {what}");

        public void Go() => Note("Go");
        public void Boom(Vector3 at) => Note($"Boom {at.X},{at.Y}");
        public void Count(float n) => Note($"Count {n}");
        public void Say(string text) => Note($"Say {text}");
        public void Hide() => GameObject.SetActive(false);
        /// <summary>
        /// Public like the others but left out of the Allow list, so a call to it should be
        /// refused.
        /// </summary>
        public void Secret() => Note("Secret");
    }

    private sealed class LoudListener : Listener;

    static TimedEventsTests()
    {
        WidgetComponents.Register();
        ComponentRegistry.Register<Listener>("Tests.TimedListener");
        ComponentRegistry.Register<LoudListener>("Tests.LoudListener");
        TimedEvents.Allow<Listener>("Go", "Boom", "Count", "Say", "Hide");
    }

    private static World NewWorld()
    {
        var w = new World(new ManualClock(0.1));
        w.Console.EchoToStandardError = false;
        return w;
    }

    /// <summary>
    /// The raw string opens with three dollar signs, so only triple braces interpolate and JSON's
    /// own braces stay literal. The events argument holds the entries without their enclosing
    /// brackets.
    /// </summary>
    private static GameObject Make(World w, string listener, string events, bool active = true) =>
        Template.Parse("T", Encoding.UTF8.GetBytes($$$"""
            {"root": {"name": "Scene", "active": {{{(active ? "true" : "false")}}}, "components": [
              {"type": "{{{listener}}}"},
              {"type": "TimedEvents", "fields": {"Events": [{{{events}}}]}}
            ]}}
            """)).Instantiate(w);

    [Fact]
    public void EntriesArriveInGameTimeFromActivationWithTheirArgumentInTimeThenListOrder()
    {
        var w = NewWorld();
        w.RunFrames(10);
        var go = Make(w, "Tests.TimedListener", """
            {"Time": 0.5, "Method": "Say", "Text": "late"},
            {"Time": 0.2, "Method": "Boom", "Vector": [3, 4, 0]},
            {"Time": 0.2, "Method": "Count", "Number": 7},
            {"Time": 0, "Method": "Go"}
            """);
        w.RunFrames(8);
        // The object is made at 1.0 s, so an entry for 0.2 arrives at 1.2, and the one for 0 on
        // the first frame after, at 1.1. Boom and Count share a time and keep their list order.
        Assert.Equal(["1.1 Go", "1.2 Boom 3,4", "1.2 Count 7", "1.5 Say late"], go.GetComponent<Listener>()!.Heard);
    }

    [Fact]
    public void ANameTheClassDoesNotAllowIsRefusedWithALogLineAndSubclassesShareTheirBaseAllowance()
    {
        var w = NewWorld();
        var go = Make(w, "Tests.LoudListener", """{"Time": 0.1, "Method": "Secret"}, {"Time": 0.1, "Method": "Nowhere"}, {"Time": 0.2, "Method": "Go"}""");
        w.RunFrames(5);
        // Looking up the base type finds the LoudListener, which was itself never passed to Allow.
        var heard = go.GetComponent<Listener>()!.Heard;
        Assert.Equal(["0.2 Go"], heard);
        var refused = w.Console.Recent().Where(l => l.Kind == LogKind.Error).Select(l => l.Text).ToArray();
        Assert.Equal(2, refused.Length);
        Assert.Contains("allows Secret", refused[0]);
        Assert.Contains("allows Nowhere", refused[1]);
        // Allow checks its names against the class, so a misspelt one fails at registration and
        // not at play time.
        Assert.Throws<ArgumentException>(() => TimedEvents.Allow<Listener>("NoSuchMethod"));
    }

    [Fact]
    public void AnInactiveListWaitsAHiddenOneStopsAndActivatingAgainPlaysFromTheStart()
    {
        var w = NewWorld();
        var go = Make(w, "Tests.TimedListener", """{"Time": 0.3, "Method": "Go"}, {"Time": 0.4, "Method": "Hide"}, {"Time": 0.5, "Method": "Go"}""", active: false);
        var heard = go.GetComponent<Listener>()!.Heard;
        w.RunFrames(10);
        Assert.Empty(heard);

        go.SetActive(true);
        w.RunFrames(10);
        // Activated at 1.0 s, the list plays Go at 1.3 and hides its object at 1.4, so the entry
        // for 0.5 is not reached.
        Assert.Equal(["1.3 Go"], heard);
        Assert.False(go.ActiveSelf);

        go.SetActive(true);
        w.RunFrames(4);
        // Time starts over at the second activation, at 2.0 s, which puts Go at 2.3.
        Assert.Equal(["1.3 Go", "2.3 Go"], heard);
    }
}
