/*
 * Covers calling methods by name through SendMessage and BroadcastMessage, and finding components
 * by type. The small behaviours record what reaches them, so a test sends a message and then reads
 * Heard, Calls or Pings. MessageTable is asked directly whether a type answers to a name.
 */
namespace Engine.Tests;

public class MessagingTests
{
    private class Base : Behaviour
    {
        public readonly List<string> Heard = new();
        protected virtual void OnHit(int amount) => Heard.Add($"base {amount}");
        /// <summary>
        /// Private in the base class, so looking only at Derived's own and inherited visible
        /// methods would miss it. The lookup has to go through the base types as well.
        /// </summary>
        private void Ping() => Heard.Add("base ping");
    }

    private sealed class Derived : Base
    {
        protected override void OnHit(int amount) => Heard.Add($"derived {amount}");
        public void OnlyHere(string text) => Heard.Add($"derived {text}");
    }

    private sealed class Bystander : Behaviour
    {
        public int Calls;
        private void Ping() => Calls++;
    }

    /// <summary>
    /// One message reaches each component on the object that has the method, so Ping counts on
    /// both. OnHit runs the override only, and a name that nobody has is ignored without an
    /// exception.
    /// </summary>
    [Fact]
    public void MessagesReachDerivedTypesAndTheirOverrides()
    {
        var t = new TestWorld();
        var go = t.Make();
        var d = go.AddComponent<Derived>();
        var b = go.AddComponent<Bystander>();
        go.SendMessage("OnHit", 3);
        go.SendMessage("Ping");
        go.SendMessage("OnlyHere", "x");
        go.SendMessage("Missing");
        Assert.Equal(["derived 3", "base ping", "derived x"], d.Heard);
        Assert.Equal(1, b.Calls);
        Assert.True(MessageTable.Has(typeof(Derived), "Ping"));
    }

    /// <summary>
    /// The double 2.0 becomes the int 2. Text that is no number leaves the method uncalled, and the
    /// console entry names the method.
    /// </summary>
    [Fact]
    public void ArgumentsAreConvertedOrRefusedWithALoggedError()
    {
        var t = new TestWorld();
        var d = t.Make().AddComponent<Derived>();
        d.SendMessage("OnHit", 2.0);         // a number of another type
        d.SendMessage("OnHit", "not a number");
        Assert.Equal(["derived 2"], d.Heard);
        Assert.True(t.World.Console.Contains("OnHit"));
    }

    /// <summary>
    /// The hidden branch is skipped and the sibling tree outside root is not touched, while depth
    /// does not matter.
    /// </summary>
    [Fact]
    public void BroadcastReachesTheActiveSubtreeOnly()
    {
        var t = new TestWorld();
        var root = t.Make("root");
        var a = t.Make("a", root.Transform).AddComponent<Bystander>();
        var hidden = t.Make("hidden", root.Transform);
        var h = hidden.AddComponent<Bystander>();
        var deep = t.Make("deep", a.Transform).AddComponent<Bystander>();
        var outside = t.Make("outside").AddComponent<Bystander>();
        hidden.SetActive(false);
        root.BroadcastMessage("Ping");
        Assert.Equal((1, 0, 1, 0), (a.Calls, h.Calls, deep.Calls, outside.Calls));
    }

    [Fact]
    public void GetComponentMatchesBaseTypesInSelfAndDescendants()
    {
        var t = new TestWorld();
        var root = t.Make("root");
        var child = t.Make("child", root.Transform);
        var d = child.AddComponent<Derived>();
        var hidden = t.Make("hidden", root.Transform);
        var h = hidden.AddComponent<Derived>();
        hidden.SetActive(false);
        Assert.Same(d, root.GetComponentInChildren<Base>());
        Assert.Equal([d], root.GetComponentsInChildren<Base>());
        Assert.Equal([d, h], root.GetComponentsInChildren<Base>(includeInactive: true));
        Assert.Same(d, child.GetComponent<Behaviour>());
        // The search upwards starts at the object itself, so it finds the child's own Transform,
        // whose parent is root.
        Assert.Same(root.Transform, child.GetComponentInParent<Transform>()!.Parent);
    }

    private sealed class SpanTaker : Behaviour
    {
        public int Pings;
        /// <summary>
        /// A span cannot be boxed into an object argument, so this method can never be called by
        /// name. It must be left out of the table without costing the type its other messages, such
        /// as Ping.
        /// </summary>
        public void Take(Span<byte> bytes) => bytes.Clear();
        public void Ping() => Pings++;
    }

    [Fact]
    public void MethodsTakingSpansAreNotMessagesAndDoNotSpoilTheTable()
    {
        var world = new World(new ManualClock());
        var taker = new GameObject(world, "t").AddComponent<SpanTaker>();
        taker.SendMessage("Ping");
        taker.SendMessage("Take");
        Assert.Equal(1, taker.Pings);
        Assert.False(MessageTable.Has(typeof(SpanTaker), "Take"));
    }
}
