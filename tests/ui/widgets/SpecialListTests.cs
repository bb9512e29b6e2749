/*
 * Pins down the arithmetic by which SpecialList places its children and sizes its content. Scroll
 * builds a view with the list on its content, Child adds elements of a given size, and
 * RefreshList(0, mode) then does the layout that the assertions read back. Anchors and pivot sit
 * at the content's top centre, so Y runs negative downwards, X is measured from the middle, and a
 * position is an element's centre. Tests that leave vSpace and topHeight alone rely on defaults of
 * 10 for both the gap and the top height.
 */
using System.Numerics;
using Engine;
using Quillbase;

namespace UI.Tests.Widgets;

/// <summary>The list layout: positions, totals, wrapping rows and the reset modes, and what it hands the scroll view.</summary>
public sealed class SpecialListTests : IDisposable
{
    private readonly WidgetFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>A 400 × 400 scroll view (pivot at its top) with a content of width <paramref name="width"/> carrying the layout.</summary>
    private (UIScrollRect View, RectTransform Content, SpecialList List) Scroll(float width = 400)
    {
        var view = f.Rect("view", 0, 0, 400, 400);
        ((RectTransform)view.Transform).Pivot = new Vector2(0.5f, 1);
        // The view stays inactive while it is wired up and goes active only when its content and
        // the list are in place.
        view.SetActive(false);
        var scroll = view.AddComponent<UIScrollRect>();
        scroll.Horizontal = false;
        scroll.Inertia = false;
        var content = (RectTransform)f.Rect("content", 0, 0, width, 100, view.Transform).Transform;
        content.AnchorMin = content.AnchorMax = content.Pivot = new Vector2(0.5f, 1);
        content.AnchoredPosition = Vector2.Zero;
        scroll.Content = content;
        var list = content.GameObject.AddComponent<SpecialList>();
        view.SetActive(true);
        return (scroll, content, list);
    }

    /// <summary>
    /// The default name comes from the current child count, giving c0, c1 and so on.
    /// </summary>
    private RectTransform Child(Transform parent, float w, float h, string? name = null) =>
        (RectTransform)f.Rect(name ?? "c" + parent.ChildCount, 0, 0, w, h, parent).Transform;

    /// <summary>
    /// A gap of 10 gives 2 × 10 = 20. A gap of 0.04 would give 0.08 and a gap of 0 nothing, so both
    /// end at the floor of 10.
    /// </summary>
    [Theory]
    [InlineData(10f, 20f)]
    [InlineData(0.04f, 10f)]
    [InlineData(0f, 10f)]
    public void AnEmptyListIsTwoGapsHighWithATenUnitFloor(float gap, float total)
    {
        var (view, content, list) = Scroll();
        list.vSpace = new Vector2(10, gap);
        list.RefreshList(0, 0);
        Assert.Empty(list.ListData);
        Assert.Equal(total, content.Size.Y, 3);
        // The view holds the very same list object, not a copy, so it sees the rows the layout
        // writes.
        Assert.Same(list.ListData, view.ChildList);
    }

    [Fact]
    public void VerticalRowsStackBelowTheTopHeightAndSkipFlatOrHiddenChildren()
    {
        var (_, content, list) = Scroll();
        var a = Child(content, 300, 40);
        Child(content, 300, 0);
        // Not quite zero, yet still treated as flat: a height of 0.005 gets no row.
        var tiny = Child(content, 300, 0.005f);
        var hidden = Child(content, 300, 30);
        hidden.GameObject.SetActive(false);
        var b = Child(content, 200, 60);
        list.RefreshList(0, 0);

        Assert.Equal(2, list.ListData.Count);
        Assert.Equal([40f, 60f], list.ListData.Select(r => r.fHeight));
        // The first element's top edge lies topHeight + sy below the top; consecutive elements are sy apart.
        Assert.Equal(new Vector2(0, -(10 + 10 + 20)), a.AnchoredPosition);
        // Top height 10, gap 10, the first row's 40, gap 10 and half of 60 make 100. The three
        // skipped children between them take no space.
        Assert.Equal(new Vector2(0, -(40 + 10 + 10 + 10 + 30)), b.AnchoredPosition);
        Assert.Equal(20 + 40 + 10 + 60 + 10, content.Size.Y, 3);
        Assert.Equal(new Vector2(0.5f, 1), a.AnchorMin);
        // nCount covers all five children, whereas ChildSizeList keeps the two that were laid out.
        Assert.Equal(5, list.nCount);
        Assert.Equal(2, list.ChildSizeList.Count);
        Assert.Contains(list.BackUpList, r => r.ChildTrans is null);
        Assert.DoesNotContain(list.ChildSizeList, r => r.ChildTrans == tiny);
    }

    [Fact]
    public void WithoutARowGapRowsTouchAndTheTotalStartsFromTen()
    {
        var (_, content, list) = Scroll();
        list.vSpace = new Vector2(10, 0);
        list.topHeight = 0;
        var a = Child(content, 100, 50);
        var b = Child(content, 100, 50);
        list.RefreshList(0, 0);
        Assert.Equal(-25f, a.AnchoredPosition.Y);
        Assert.Equal(-75f, b.AnchoredPosition.Y);
        // The 10 the total starts from plus 2 × 50; neither a gap nor the top height adds
        // anything.
        Assert.Equal(110f, content.Size.Y, 3);
    }

    [Fact]
    public void RowsWrapAtTheContainersWidthAndASetThatFitsIsCentred()
    {
        var (_, content, list) = Scroll(400);
        list.bRow = true;
        var icons = Enumerable.Range(0, 3).Select(_ => Child(content, 80, 50)).ToArray();
        list.RefreshList(0, 0);
        // 3 × 80 + 2 × 10 = 260 of 400: centred, starting 70 in.
        Assert.Single(list.ListData);
        // The leading gap of 10 comes on top of the 70 margin, so the centres are -80, 10 and 100,
        // and the middle icon is not at 0.
        Assert.Equal([-200 + 70 + 10 + 40f, -200 + 70 + 10 + 130f, -200 + 70 + 10 + 220f], icons.Select(i => i.AnchoredPosition.X));
        // In row mode the first row starts 10 below the top, and half of 50 makes 35. The plain
        // stack starts 20 below.
        Assert.All(icons, i => Assert.Equal(-35f, i.AnchoredPosition.Y));

        for (var i = 0; i < 3; i++) Child(content, 80, 30);
        list.RefreshList(0, 0);
        // Four icons need 4 × 80 + 3 × 10 = 350, and a fifth would need 440 of 400, so it wraps.
        // The set no longer fits one row, so the centring margin goes and the first icon starts at
        // the left gap.
        Assert.Equal([4, 2], list.ListData.Select(r => r.ChildList.Count));
        Assert.Equal(-200 + 10 + 40f, icons[0].AnchoredPosition.X);
        Assert.Equal(20 + 50 + 10 + 30 + 10, content.Size.Y, 3);
        // The first row counts as 50 high, its tallest icon, although its fourth is 30. The fifth
        // child's centre is thus at 10 + 50 + 10 + 15 = 85 down.
        Assert.Equal(-35 - 25 - 10 - 15f, ((RectTransform)content.GetChild(4)).AnchoredPosition.Y);
    }

    [Fact]
    public void AnOverWideElementSitsAloneFromTheLeftEdge()
    {
        var (_, content, list) = Scroll(400);
        list.bRow = true;
        var wide = Child(content, 500, 40);
        var small = Child(content, 50, 40);
        list.RefreshList(0, 0);
        Assert.Equal(2, list.ListData.Count);
        // At 500 it is wider than the 400 container, so it keeps a row to itself and runs over on
        // the right rather than being centred.
        Assert.Equal(-200 + 10 + 250f, wide.AnchoredPosition.X);
        Assert.Equal(-200 + 10 + 25f, small.AnchoredPosition.X);
    }

    [Theory]
    [InlineData(3, 0f)]
    [InlineData(12, 20 + 12 * 60 - 400f)]
    public void ResetTwoMeetsTheViewsBottomOnlyForTallContent(int rows, float bottom)
    {
        var (_, content, list) = Scroll();
        for (var i = 0; i < rows; i++) Child(content, 100, 50);
        // An offset that no reset mode would produce, so keeping it under mode 1 can be told from
        // resetting it.
        content.LocalPosition = new Vector3(0, 33, 0);
        list.RefreshList(0, 1);
        Assert.Equal(33f, content.LocalPosition.Y);
        // The scroll view culled the rows out of view; a list activates its nodes before it lays them out.
        foreach (var c in content.Children) c.GameObject.SetActive(true);
        list.RefreshList(0, 2);
        // Twelve rows make 20 + 12 × 60 = 740, which is 340 more than the view's 400. Three rows
        // make 200, which fits, so the content stays at 0.
        Assert.Equal(bottom, content.LocalPosition.Y, 3);
        list.RefreshList(0, 0);
        Assert.Equal(Vector3.Zero, content.LocalPosition);
    }

    [Fact]
    public void OpenListRefreshesAtOnceBelowAHundredthAndLaterThroughTheTimers()
    {
        var timers = AppFacade.Instance.GetManager<TimerManager>(ManagerName.Timer)!;
        var (_, content, list) = Scroll();
        var a = Child(content, 100, 40);
        list.OpenList(0.005f, 0);
        Assert.Single(list.ListData);
        Child(content, 100, 40);
        // Clears pending timers, so a second row can only come from the delayed call that follows.
        timers.StopAllTimer();
        list.OpenList(0.5f, 0);
        f.Seconds(0.4f);
        Assert.Single(list.ListData);
        // 0.6 seconds have passed in all, beyond the 0.5 delay, so the refresh has picked up the
        // child added earlier.
        f.Seconds(0.2f);
        Assert.Equal(2, list.ListData.Count);
        _ = a;
    }
}
