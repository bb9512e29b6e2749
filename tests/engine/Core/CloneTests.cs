/*
 * Checks what GameObject.Clone copies, what it shares and what it redirects. A reference to
 * something inside the cloned tree must lead to its counterpart in the copy, while one that leads
 * outside stays as it is. Linker holds such references directly and in a list; Grouper holds them
 * inside plain records, next to an object that must be shared. The tests compare by identity,
 * because equal values would not show which object a field leads to.
 */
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
        /// <summary>
        /// A private field takes part in cloning through its SerializeField attribute; the property
        /// gives the test access to it.
        /// </summary>
        [SerializeField] private string secret = "";
        public string Secret { get => secret; set => secret = value; }
    }

    /// <summary>A plain record (only saved fields), and a shared object with state of its own.</summary>
    public sealed class Group
    {
        public string Flag = "";
        public GameObject[] Objects = [];
    }

    public sealed class Shared
    {
        /// <summary>
        /// This private, unsaved field is what sets the class apart from Group: a copy made from
        /// saved fields would lose the list, so clones share the object.
        /// </summary>
        private readonly List<int> state = new();
        public int Count => state.Count;
    }

    internal sealed class Grouper : Behaviour
    {
        public List<Group> Groups = new();
        public Group? Single;
        public Shared? Resource;
    }

    [Fact]
    public void ACloneOwnsCopiesOfItsPlainRecordsMappedIntoItsTreeAndSharesObjectsWithStateOfTheirOwn()
    {
        var t = new TestWorld();
        var outside = t.Make("outside");
        var root = t.Make("root");
        var child = t.Make("child", root.Transform);
        var g = root.AddComponent<Grouper>();
        // One entry lies inside the cloned tree and one outside, so a single array shows both the
        // redirected and the kept reference.
        g.Groups.Add(new Group { Flag = "a", Objects = [child, outside] });
        g.Single = new Group { Flag = "b", Objects = [child] };
        g.Resource = new Shared();

        var copy = root.Clone().GetComponent<Grouper>()!;
        var copiedChild = copy.Transform.GetChild(0).GameObject;
        Assert.NotSame(g.Groups[0], copy.Groups[0]);
        Assert.Equal("a", copy.Groups[0].Flag);
        Assert.Equal([copiedChild, outside], copy.Groups[0].Objects);
        Assert.NotSame(g.Single, copy.Single);
        Assert.Same(copiedChild, copy.Single!.Objects[0]);
        // Redirecting must write to the copy's array only; the original record still leads to the
        // original child.
        Assert.Same(child, g.Single.Objects[0]);
        Assert.Same(g.Resource, copy.Resource);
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
        // Components are enabled by default, so only a disabled one can show that the state is
        // copied.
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
        // Only the root gets the "(Clone)" suffix; the child is found under its old name.
        var copyChild = copy.Transform.Find("child")!.GameObject;
        var c = copy.GetComponent<Linker>()!;
        Assert.Equal("root(Clone)", copy.Name);
        Assert.Equal(("Player", 5), (copy.Tag, copy.Layer));
        Assert.Same(copyChild, c.Target);
        Assert.Same(copyChild.Transform, c.TargetTransform);
        Assert.Same(copyChild.GetComponent<Linker>(), c.Peer);
        Assert.False(c.Peer!.Enabled);
        Assert.Equal([copyChild, outside], c.Many);
        // The list itself is new, so adding to one does not change the other.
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
        // By default the local position is kept: 1 under a parent at 100 gives 101 in the world.
        // With worldPositionStays the world position stays 1, which makes the local one -99.
        Assert.Equal(new Vector3(101, 0, 0), original.Clone(parent.Transform).Transform.Position);
        Assert.Equal(new Vector3(1, 0, 0), original.Clone(parent.Transform, worldPositionStays: true).Transform.Position);
    }
}
