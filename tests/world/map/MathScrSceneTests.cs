/*
 * Tests the MathScr helpers that touch engine objects: a transform's path, a rect's anchors and
 * the animation hash tables. Objects are built in a world with a manual clock; paths come from
 * their nesting, anchors from the pointer and the screen size. The hash tables are static members
 * that InitAnimaHash fills, so it runs before they are read.
 */
using System.Numerics;
using Engine;

public class MathScrSceneTests
{
    private readonly World world = new(new ManualClock());

    private GameObject Make(string name, GameObject? parent = null) => new(world, name, parent: parent?.Transform);

    [Fact]
    public void Path_RunsFromTheNearestPanel()
    {
        var canvas = Make("Canvas");
        var bag = Make("panel_bag", canvas);
        var item = Make("Item", Make("List", bag));
        // The walk goes upward and ends at panel_bag, so Canvas stays out of the path; started on
        // panel_bag itself, it returns that one name.
        Assert.Equal("panel_bag/List/Item", MathScr.GetPath(item.Transform, out var panel));
        Assert.Equal("panel_bag", panel);

        Assert.Equal("panel_bag", MathScr.GetPath(bag.Transform, out panel));
        Assert.Equal("panel_bag", panel);
    }

    [Fact]
    public void Path_WithoutPanel_RunsFromTheRootWhichIsNeverTested()
    {
        var root = Make("panel_root");
        var item = Make("Item", Make("List", root));
        Assert.Equal("panel_root/List/Item", MathScr.GetPath(item.Transform, out var panel));
        Assert.Equal("default", panel);
        Assert.Equal("panel_root", MathScr.GetPath(root.Transform, out panel));
        Assert.Equal("default", panel);
        // "Panel" is not "panel": the test is case-sensitive.
        Assert.Equal("Canvas/Panel", MathScr.GetPath(Make("Panel", Make("Canvas")).Transform, out panel));
        Assert.Equal("default", panel);
    }

    [Fact]
    public void Anchors_FollowThePointerFractionOfTheScreen()
    {
        var rect = (RectTransform)new GameObject(world, "tip", rect: true).Transform;
        world.Input.SetScreenSize(720, 1280);
        world.Input.MovePointer(new Vector2(180, 960));
        world.Step();
        // 180 / 720 = 0.25 and 960 / 1280 = 0.75; both anchors get the same pair, so the rect does
        // not stretch with its parent.
        MathScr.CaculateAnchors(rect, new Vector3(5, 6, 7));
        Assert.Equal(new Vector2(0.25f, 0.75f), rect.AnchorMin);
        Assert.Equal(new Vector2(0.25f, 0.75f), rect.AnchorMax);
        Assert.Equal(new Vector3(5, 6, 7), rect.Position);
    }

    [Fact]
    public void AnimaHash_TablesFindTheControllersStates()
    {
        MathScr.InitAnimaHash();
        string[] dirs = { "Up", "LeftUp", "Left", "LeftDown", "Down" };
        var tables = new (int[] Table, string Kind)[]
        {
            (MathScr.RunAnimaArray, ""), (MathScr.AtkAnimaArray, "Atk"), (MathScr.DieAnimaArray, "Die"),
            (MathScr.FadeAnimaArray, "Fade"), (MathScr.IdleAnimaArray, "Idle"), (MathScr.ActAnimaArray, "Act"),
            (MathScr.WorkAnimaArray, "Work"), (MathScr.BackAnimaArray, "GoBack"),
        };
        var states = tables.SelectMany(t => dirs.Select(d => new AnimatorState("Base Layer." + t.Kind + d, Array.Empty<Sprite>(), 10, true)));
        var controller = new AnimatorController("KingMarch", states);
        foreach (var (table, kind) in tables)
        {
            Assert.Equal(5, table.Length);
            // Index k follows the direction codes 0 to 4 of GetDir, from up through left to down,
            // so reordering a table would pick the wrong state.
            for (var k = 0; k < 5; k++) Assert.Equal("Base Layer." + kind + dirs[k], controller.FindState(table[k])?.FullName);
        }

        var before = MathScr.IdleAnimaArray;
        MathScr.InitAnimaHash();
        // A second call replaces the array with a new one of equal contents, so a reference kept
        // from before is no longer the current table.
        Assert.NotSame(before, MathScr.IdleAnimaArray);
        Assert.Equal(before, MathScr.IdleAnimaArray);
    }
}
