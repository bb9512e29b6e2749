using System.Numerics;

namespace Engine.Tests;

public class CloneTests
{
    internal sealed class Linker : Behaviour
    {
        public GameObject? Target;
        public Transform? TargetTransform;
        public Linker? Peer;
        public List<GameObject> Many = new();
        public GameObject? Outside;
        public int Number;
        [SerializeField] private string secret = "";
        public string Secret { get => secret; set => secret = value; }
    }

    [Fact]
    public void ACloneCopiesStateAndRemapsReferencesInsideItsTree()
    {
        var t = new TestWorld();
        var outside = t.Make("outside");
        var root = t.Make("root");
        root.Tag = "Player";
        root.Layer = 5;
        var child = t.Make("child", root.Transform);
        child.Transform.LocalPosition = new Vector3(1, 2, 3);
        var link = root.AddComponent<Linker>();
        var childLink = child.AddComponent<Linker>();
        childLink.Enabled = false;
        link.Target = child;
        link.TargetTransform = child.Transform;
        link.Peer = childLink;
        link.Many.Add(child);
        link.Many.Add(outside);
        link.Outside = outside;
        link.Number = 7;
        link.Secret = "s";

        var copy = root.Clone();
        var copyChild = copy.Transform.Find("child")!.GameObject;
        var c = copy.GetComponent<Linker>()!;
        Assert.Equal("root(Clone)", copy.Name);
        Assert.Equal(("Player", 5), (copy.Tag, copy.Layer));
        Assert.Same(copyChild, c.Target);
        Assert.Same(copyChild.Transform, c.TargetTransform);
        Assert.Same(copyChild.GetComponent<Linker>(), c.Peer);
        Assert.False(c.Peer!.Enabled);
        Assert.Equal([copyChild, outside], c.Many);
        Assert.NotSame(link.Many, c.Many);
        Assert.Same(outside, c.Outside);
        Assert.Equal((7, "s"), (c.Number, c.Secret));
        Assert.Equal(new Vector3(1, 2, 3), copyChild.Transform.LocalPosition);
        // The original is untouched.
        Assert.Same(child, link.Target);
    }

    [Fact]
    public void ACloneUnderAParentKeepsLocalOrWorldPlacement()
    {
        var t = new TestWorld();
        var parent = t.Make("parent");
        parent.Transform.Position = new Vector3(100, 0, 0);
        var original = t.Make("o");
        original.Transform.Position = new Vector3(1, 0, 0);
        Assert.Equal(new Vector3(101, 0, 0), original.Clone(parent.Transform).Transform.Position);
        Assert.Equal(new Vector3(1, 0, 0), original.Clone(parent.Transform, worldPositionStays: true).Transform.Position);
    }
}
