/*
 * Checks that TemplateCopies makes the same objects as Template.Instantiate by cloning a build
 * that it keeps inactive under a holder at the root of the scene. Both tests parse the Shot
 * document and look the holder up afresh through Holder, since one of them destroys it midway.
 * Waking is read from the log that Recorder components write to their TestWorld, and the static
 * constructor registers Recorder before either test runs.
 */
namespace Engine.Tests;

public class TemplateCopiesTests
{
    static TemplateCopiesTests() => ComponentRegistry.Register<Recorder>("Recorder");

    /// <summary>
    /// C is inactive, so its Recorder stays silent when the tree is made: an instance logs Awake
    /// and OnEnable for the root and for B.
    /// </summary>
    private static readonly byte[] Shot = """
        {"root": {"name": "A", "rect": {"sizeDelta": [8, 40]}, "components": [{"type": "Recorder"}],
                  "children": [{"name": "B", "components": [{"type": "Recorder"}]},
                               {"name": "C", "active": false, "components": [{"type": "Recorder"}]}]}}
        """u8.ToArray();

    private static GameObject? Holder(TestWorld t) =>
        t.World.Scene.Roots.FirstOrDefault(r => r.Name == TemplateCopies.HolderName)?.GameObject;

    [Fact]
    public void ACopyIsWhatTheTemplateMakesAndOnlyCopiesWake()
    {
        var t = new TestWorld();
        var template = Template.Parse("A", Shot);
        var parent = t.Make("parent", rect: true);
        var made = template.Instantiate(t.World, parent.Transform);
        // Copied, because the Clear below empties the very list that the log lives in.
        var expected = new List<string>(t.Log);
        t.Log.Clear();

        var copies = TemplateCopies.Of(t.World);
        var first = copies.Make(template, parent.Transform);
        var second = copies.Make(template, parent.Transform);

        foreach (var copy in (GameObject[])[first, second])
        {
            Assert.Equal(made.Name, copy.Name);
            Assert.Same(parent.Transform, copy.Transform.Parent);
            Assert.Equal(((RectTransform)made.Transform).SizeDelta, ((RectTransform)copy.Transform).SizeDelta);
            Assert.Equal(made.Transform.Children.Select(c => (c.Name, c.GameObject.ActiveSelf)), copy.Transform.Children.Select(c => (c.Name, c.GameObject.ActiveSelf)));
        }
        Assert.NotSame(first, second);
        // Each copy wakes as an instance does; the build they are cloned from never wakes.
        Assert.Equal([.. expected, .. expected], t.Log);
        // Two copies were made and the holder has one child, so both came from the same build.
        var build = Assert.Single(Holder(t)!.Transform.Children);
        Assert.False(build.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void ADestroyedHolderIsMadeAgainAndUnloadedTemplatesAreNotCopied()
    {
        var t = new TestWorld();
        var copies = TemplateCopies.Of(t.World);
        var plain = Template.Parse("A", Shot);
        copies.Make(plain);
        // Here copies has already used this holder, so the next Make must notice that it is gone
        // and set up both holder and build again.
        t.World.DestroyImmediate(Holder(t)!);
        var again = copies.Make(plain);
        Assert.Equal("A(Clone)", again.Name);
        Assert.Single(Holder(t)!.Transform.Children);

        var bytes = new BundleWriter("copies-test").AddTemplate("Shot", Shot).ToBytes();
        var bundle = AssetBundle.LoadFromMemory(bytes)!;
        var loaded = bundle.LoadAsset<Template>("shot")!;
        // Made before the unload, so a build of this template exists by then; Make must throw all
        // the same, while the copy already handed out lives on.
        var kept = copies.Make(loaded);
        bundle.Unload(true);
        Assert.Throws<InvalidOperationException>(() => copies.Make(loaded));
        Assert.True(kept.IsAlive());

        // The next build drops the build of the unloaded template.
        copies.Make(Template.Parse("Other", """{"root": {"name": "Other"}}"""u8));
        t.Step();
        // The template in plain was not unloaded, so its build stays beside the new one; a third
        // child would be the build of the unloaded template.
        Assert.Equal(["A(Clone)", "Other(Clone)"], Holder(t)!.Transform.Children.Select(c => c.Name));
    }
}
