/*
 * Pins down the geometry and the hierarchy rules of Transform and RectTransform: Euler angles,
 * changes of parent, sibling order, lookup by path or tag, and placement by anchors. Tests that
 * need objects build a small tree with TestWorld.Make and read the result back at once, without
 * stepping a frame. Positions are mostly compared through Near and rotations through AngleBetween,
 * because the values pass through float arithmetic.
 */
using System.Numerics;

namespace Engine.Tests;

public class TransformTests
{
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    /// <summary>
    /// The angle in degrees of the turn from one rotation to the other. A quaternion and its
    /// negative are the same rotation, hence Abs; rounding can lift the dot product just above 1,
    /// where Acos gives NaN, hence Min. For a quarter turn the dot is 0.707, Acos gives 45° and
    /// doubling makes it 90°.
    /// </summary>
    private static float AngleBetween(Quaternion a, Quaternion b) => 2 * MathF.Acos(MathF.Min(1, MathF.Abs(Quaternion.Dot(a, b)))) * MathUtil.Rad2Deg;

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(10, 20, 30)]
    [InlineData(0, 180, 0)]
    [InlineData(45, 0, 90)]
    [InlineData(350, 270, 5)]
    [InlineData(89.9, 10, 0)]
    [InlineData(90, 0, 0)]   // gimbal lock: the angles may differ, the rotation may not
    [InlineData(270, 30, 0)]
    public void EulerAnglesRoundTripToTheSameRotation(float x, float y, float z)
    {
        var q = MathUtil.FromEuler(new Vector3(x, y, z));
        var back = MathUtil.FromEuler(MathUtil.ToEuler(q));
        Assert.True(AngleBetween(q, back) < 0.05f, $"{MathUtil.ToEuler(q)}");
        var e = MathUtil.ToEuler(q);
        // InRange accepts both ends, so exactly 360 passes as well as 0.
        Assert.All([e.X, e.Y, e.Z], v => Assert.InRange(v, 0f, 360f));
    }

    [Fact]
    public void EulerOrderIsZThenXThenY()
    {
        // 90° about z takes x to y; 90° about y then takes y to y (unchanged) — so (0, 90, 90) maps x to y.
        var q = MathUtil.FromEuler(new Vector3(0, 90, 90));
        Near(Vector3.UnitY, Vector3.Transform(Vector3.UnitX, q));
        // 90° about y takes z to x.
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, MathUtil.FromEuler(new Vector3(0, 90, 0))));
    }

    [Fact]
    public void ReparentingKeepsWorldValuesOrLocalValues()
    {
        var t = new TestWorld();
        var parent = t.Make("parent");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);

        var keepWorld = t.Make("w");
        keepWorld.Transform.Position = new Vector3(1, 2, 3);
        // To stay put under a parent that is moved, turned and doubled, the local values must
        // change: the local position becomes (1, 4.5, 1.5), which scales to (2, 9, 3), turns to
        // (-9, 2, 3) and shifts by 10 to (1, 2, 3).
        keepWorld.Transform.SetParent(parent.Transform, worldPositionStays: true);
        Near(new Vector3(1, 2, 3), keepWorld.Transform.Position);
        Near(Vector3.One, keepWorld.Transform.LossyScale);
        Assert.True(AngleBetween(Quaternion.Identity, keepWorld.Transform.Rotation) < 0.01f);

        var keepLocal = t.Make("l");
        keepLocal.Transform.LocalPosition = new Vector3(1, 0, 0);
        keepLocal.Transform.SetParent(parent.Transform, worldPositionStays: false);
        Near(new Vector3(1, 0, 0), keepLocal.Transform.LocalPosition);
        Near(new Vector3(10, 2, 0), keepLocal.Transform.Position);  // scaled by 2, turned by 90°
        Near(new Vector3(1, 0, 0), parent.Transform.InverseTransformPoint(keepLocal.Transform.Position));

        // A null parent makes the object a root of the scene again.
        keepLocal.Transform.SetParent(null, true);
        Near(new Vector3(10, 2, 0), keepLocal.Transform.Position);
        Assert.Contains(keepLocal.Transform, t.World.Scene.Roots);
        // Since keepWorld is a child of parent, this would close a loop in the hierarchy.
        Assert.Throws<InvalidOperationException>(() => parent.Transform.SetParent(keepWorld.Transform));
    }

    [Fact]
    public void ReparentingUnderAHiddenParentHidesTheObject()
    {
        var t = new TestWorld();
        var hidden = t.Make("hidden");
        hidden.SetActive(false);
        var go = t.Make("go");
        var r = go.AddComponent<Recorder>();
        // The Recorder is already enabled and no frame follows, so the move itself must send
        // OnDisable.
        go.Transform.SetParent(hidden.Transform);
        Assert.False(go.ActiveInHierarchy);
        Assert.False(r.IsActiveAndEnabled);
        Assert.Contains("go.OnDisable", t.Log);
    }

    [Fact]
    public void SiblingOrderCanBeReadAndChanged()
    {
        var t = new TestWorld();
        var p = t.Make("p").Transform;
        var a = t.Make("a", p).Transform;
        var b = t.Make("b", p).Transform;
        var c = t.Make("c", p).Transform;
        string Order() => string.Join("", p.Children.Select(x => x.Name));
        Assert.Equal("abc", Order());
        c.SetAsFirstSibling();
        Assert.Equal("cab", Order());
        c.SetAsLastSibling();
        // The index is the place after the move: abc with a at index 1 gives bac.
        a.SetSiblingIndex(1);
        Assert.Equal("bac", Order());
        // An index past the end means the last place, here 2 of 0 to 2.
        b.SetSiblingIndex(99);
        Assert.Equal("acb", Order());
        Assert.Equal(2, b.GetSiblingIndex());
        Assert.Same(c, p.GetChild(1));
    }

    /// <summary>
    /// Names must match in full, so Panel does not find Panel (1), and a doubled slash is not
    /// skipped over.
    /// </summary>
    [Theory]
    [InlineData("Canvas1/GuiCamera1", "GuiCamera1")]
    [InlineData("Canvas1/Panel (1)/Item Name", "Item Name")]
    [InlineData("Canvas1/Panel (1)", "Panel (1)")]
    [InlineData("Canvas1/Panel", null)]
    [InlineData("Canvas1//GuiCamera1", null)]
    [InlineData("", null)]
    public void FindFollowsSlashPathsWithBlanksAndParentheses(string path, string? expected)
    {
        var t = new TestWorld();
        var root = t.Make("GUIRoot");
        var canvas = t.Make("Canvas1", root.Transform);
        t.Make("GuiCamera1", canvas.Transform);
        var panel = t.Make("Panel (1)", canvas.Transform);
        t.Make("Item Name", panel.Transform);
        Assert.Equal(expected, root.Transform.Find(path)?.Name);
        // A search from the scene starts with the root's own name, while Transform.Find starts
        // below the object. Rows that expect null are checked through Transform.Find alone.
        if (expected is not null) Assert.Equal(expected, GameObject.Find(t.World, "GUIRoot/" + path)?.Name);
    }

    [Fact]
    public void SceneFindSkipsHiddenObjects_AndTagsAreFound()
    {
        var t = new TestWorld();
        var a = t.Make("a");
        a.Tag = "Player";
        var b = t.Make("b", a.Transform);
        b.Tag = "Player";
        Assert.Same(b, GameObject.Find(t.World, "b"));
        Assert.Equal([a, b], GameObject.FindGameObjectsWithTag(t.World, "Player"));
        // Hiding a hides its child b too, so neither the name nor the tag finds anything.
        a.SetActive(false);
        Assert.Null(GameObject.Find(t.World, "b"));
        Assert.Null(GameObject.FindWithTag(t.World, "Player"));
    }

    [Fact]
    public void RectTransformPlacesByAnchorsInsideItsParent()
    {
        var t = new TestWorld();
        var parent = (RectTransform)t.Make("canvas", rect: true).Transform;
        parent.SizeDelta = new Vector2(720, 1280);
        var child = (RectTransform)t.Make("bar", parent, rect: true).Transform;
        child.AnchorMin = new Vector2(0, 1);
        child.AnchorMax = new Vector2(1, 1);
        child.Pivot = new Vector2(0.5f, 1);
        child.SizeDelta = new Vector2(-20, 100);
        child.AnchoredPosition = new Vector2(0, -10);
        // The anchors span the parent's full width and no height, so SizeDelta adds to 720 and to
        // 0: 720 - 20 = 700 and 0 + 100 = 100.
        Assert.Equal(new Vector2(700, 100), child.Size);
        // The anchors lie on the top edge, 640 above the parent's centre, and the pivot sits 10
        // below that.
        Near(new Vector3(0, 630, 0), child.LocalPosition);
        // Measured from the pivot at the middle of the top edge: x starts at -0.5 * 700 and y at
        // -1 * 100.
        Assert.Equal(new Rect(-350, -100, 700, 100), child.Rect);
        // Corner 0 is the bottom left and corner 2 the top right: 630 - 100 = 530 and 630.
        var corners = child.GetWorldCorners();
        Near(new Vector3(-350, 530, 0), corners[0]);
        Near(new Vector3(350, 630, 0), corners[2]);

        // Setting the position works back to the anchored one: 600 - 640 = -40.
        child.LocalPosition = new Vector3(5, 600, 0);
        Assert.Equal(new Vector2(5, -40), child.AnchoredPosition);
    }
}
