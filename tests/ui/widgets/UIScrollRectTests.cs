/*
 * Scrolls a UIScrollRect over a SpecialList of rows and checks which rows are active, when the
 * script function is called and which offset is kept. Rows fills and lays out the list, then
 * ScrollTo sets the content's offset and refreshes the view, which is the step that applies these
 * effects. The last test instead refreshes the list itself and follows a badge that is moved to
 * another parent and brought home.
 */
using System.Numerics;
using Engine;
using Quillbase;

namespace UI.Tests.Widgets;

/// <summary>The list scroll view: culling band, the script call past the end, the kept offset, and moved parts.</summary>
public sealed class UIScrollRectTests : IDisposable
{
    private readonly WidgetFixture f = new();
    private readonly UIScrollRect view;
    private readonly RectTransform content;
    private readonly SpecialList list;

    public UIScrollRectTests()
    {
        var go = f.Rect("view", 0, 0, 400, 400);
        ((RectTransform)go.Transform).Pivot = new Vector2(0.5f, 1);
        // The object stays inactive until Content and the list are in place, so whatever the
        // components do on activation finds them wired.
        go.SetActive(false);
        view = go.AddComponent<UIScrollRect>();
        view.Horizontal = false;
        // Without inertia or movement limits the content stays at the offset a test gives it, even
        // past its end.
        view.Inertia = false;
        view.MovementType = MovementType.Unrestricted;
        content = (RectTransform)f.Rect("content", 0, 0, 400, 100, go.Transform).Transform;
        content.AnchorMin = content.AnchorMax = content.Pivot = new Vector2(0.5f, 1);
        view.Content = content;
        list = content.GameObject.AddComponent<SpecialList>();
        list.topHeight = 0;
        go.SetActive(true);
    }

    public void Dispose() => f.Dispose();

    /// <summary>Rows of height 90 with gaps of 10: row i spans [10 + 100 i, 110 + 100 i] from the content's top.</summary>
    private void Rows(int n)
    {
        for (var i = 0; i < n; i++) f.Rect("row" + i, 0, 0, 300, 90, content);
        list.RefreshList(0, 0);
    }

    private void ScrollTo(float y)
    {
        view.SetContentAnchoredPosition(new Vector2(0, y));
        view.RefreshUIList();
    }

    private bool[] Shown() => content.Children.Select(c => c.GameObject.ActiveSelf).ToArray();

    [Fact]
    public void RowsFromAHundredAboveTheTopToTheBottomStayActive()
    {
        Rows(10);
        Assert.Equal(400f, view.fUIHeitht);
        ScrollTo(0);
        // At 0 the band is [-100, 400]: row 3 starts at 310 and is active, row 4 starts at 410 and
        // is not.
        Assert.Equal([true, true, true, true, false, false, false, false, false, false], Shown());
        // At 250 the band is [150, 650]: row 1 ends at 210 > 150, row 6 starts at 610 < 650, row 7 at 710.
        ScrollTo(250);
        Assert.Equal([false, true, true, true, true, true, true, false, false, false], Shown());
        // The band's top is now 210, exactly where row 1 ends: touching the edge is not enough to
        // stay active.
        ScrollTo(310);
        Assert.False(content.GetChild(1).GameObject.ActiveSelf);
    }

    [Fact]
    public void ThePullPastTheEndCallsTheScriptOnceUntilTheContentRestsAtItsEnd()
    {
        f.Run("pulled = 0 function on_pull() pulled = pulled + 1 end");
        Rows(10);
        f.Run("return 1");
        f.Global("view", view);
        f.Run("view:SetLuaFun(on_pull)");
        // At this offset the content's bottom meets the bottom of the 400 high view. The pull has
        // to exceed it by more than 100, so 100 does nothing and 101 calls the script.
        var end = content.Size.Y - 400;
        ScrollTo(end + 100);
        Assert.Equal(0.0, f.Run("return pulled")[0]);
        ScrollTo(end + 101);
        ScrollTo(end + 150);
        Assert.Equal(1.0, f.Run("return pulled")[0]);
        // A value of 0.01 is not yet the end, so the call stays locked; exactly 0 releases it for
        // the next pull.
        view.ValueChange(new Vector2(0, 0.01f));
        ScrollTo(end + 150);
        Assert.Equal(1.0, f.Run("return pulled")[0]);
        view.ValueChange(new Vector2(0, 0));
        ScrollTo(end + 150);
        Assert.Equal(2.0, f.Run("return pulled")[0]);
    }

    [Fact]
    public void AKeptOffsetIsRestoredOnceAndOtherwiseFollowsTheLastRefresh()
    {
        Rows(10);
        ScrollTo(120);
        Assert.Equal(120f, f.Game.scroll_posY);
        // With the flag set, a refresh applies scroll_posY to the content and clears the flag;
        // otherwise it stores the content's offset there.
        f.Game.isSetPos = true;
        f.Game.scroll_posY = 300;
        view.RefreshUIList();
        Assert.Equal(300f, content.AnchoredPosition.Y);
        Assert.False(f.Game.isSetPos);
        ScrollTo(50);
        Assert.Equal(50f, f.Game.scroll_posY);
    }

    [Fact]
    public void MovedPartsComeHomeAtTheirPlacesAndAResumeWithoutAMoveChangesNothing()
    {
        var shared = f.Rect("badges", 0, 0, 400, 400, view.Transform).Transform;
        var changer = content.GameObject.AddComponent<UIChildChangeCtr>();
        var row = f.Rect("row", 0, 0, 300, 90, content).Transform;
        var badge = f.Rect("badge", 40, 5, 20, 20, row).Transform;
        var holder = row.GameObject.AddComponent<UIChildChangeParent>();
        holder.ChildData = [new UIChildChangeParent.ChangeData { NowParent = shared, ChildTrans = [badge] }];

        changer.ResumeParent();
        changer.ResumeParent();
        Assert.Same(row, badge.Parent);

        list.RefreshList(0, 0);
        Assert.Same(shared, badge.Parent);
        var onScreen = badge.Position;
        // The badge changes parent but not its place on screen, which is still its home offset
        // (40, 5) seen from the laid-out row.
        Assert.Equal(row.TransformPoint(new Vector3(40, 5, 0)), onScreen);

        // A second refresh finds the badge already moved and must not lose its home: the resume
        // below still restores (40, 5) under the row.
        list.RefreshList(0, 0);
        Assert.Same(shared, badge.Parent);
        Assert.Equal(onScreen, badge.Position);
        changer.ResumeParent();
        Assert.Same(row, badge.Parent);
        Assert.Equal(new Vector3(40, 5, 0), badge.LocalPosition);
        changer.ResumeParent();
        Assert.Same(row, badge.Parent);
    }
}
