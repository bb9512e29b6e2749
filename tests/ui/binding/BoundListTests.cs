/*
 * Feeds UIBindChild_List with Lua tables and checks which row objects it reuses, clones, hides or
 * pages in, and how SpecialList and UIScrollRect follow. The constructor builds a panel holding a
 * 400 by 400 scroll view, and List then fills the view's content with rows, adds the list and
 * binds the panel. A test calls List once, links the scroll view if it needs paging, and only then
 * sends data with Notify. After that it reads the content's children, whose order is the order of
 * the shown items.
 */
using System.Numerics;
using Engine;
using Quillbase;
using UI.Tests.Widgets;

namespace UI.Tests.Binding;

/// <summary>Bound lists fed through "panel_data" in a real Lua state: nodes, modes, pools, paging, groups and the tutorial check.</summary>
public sealed class BoundListTests : IDisposable
{
    private readonly WidgetFixture f = new();
    private readonly GameObject panel;
    private readonly UIScrollRect view;
    private readonly RectTransform content;

    public BoundListTests()
    {
        panel = f.Panel();
        // Pick records eight values whatever it is called with: the brackets around select cut its
        // result to one value, and a missing one becomes "nil". The replaced checkwait lets the
        // tests count the tutorial's calls.
        f.Run("""
            panel_test = {}
            function panel_test.Pick(...) local t = {} for i = 1, 8 do t[i] = tostring((select(i, ...))) end rec('pick ' .. table.concat(t, ',')) end
            function panel_test.First() rec('first') end
            noviceguide.checkwait = function(name) rec('checkwait ' .. name) end
            """);
        var go = f.Rect("view", 0, 0, 400, 400, panel.Transform);
        ((RectTransform)go.Transform).Pivot = new Vector2(0.5f, 1);
        // The view stays inactive until its content and options are set, so it first becomes
        // active fully configured.
        go.SetActive(false);
        view = go.AddComponent<UIScrollRect>();
        view.Horizontal = false;
        view.Inertia = false;
        content = (RectTransform)f.Rect("content", 0, 0, 400, 100, go.Transform).Transform;
        // Content hangs from the top edge, so rows further down have a more negative Y, and a
        // positive content Y scrolls down.
        content.AnchorMin = content.AnchorMax = content.Pivot = new Vector2(0.5f, 1);
        view.Content = content;
        go.SetActive(true);
    }

    public void Dispose() => f.Dispose();

    /// <summary>A row node: a bound text "name" and a list-row button "btn" with a selection frame.</summary>
    private GameObject Row(Transform parent, string name)
    {
        var row = f.Rect(name, 0, 0, 300, 60, parent);
        var text = f.Rect("name", parent: row.Transform);
        text.AddComponent<Text>();
        text.AddComponent<UIBindListChild_Text>().key = "name";
        var btn = f.Rect("btn", parent: row.Transform);
        // The button is off while its key, frame and groups are filled in, and goes on only when
        // they are complete.
        btn.SetActive(false);
        btn.AddComponent<Image>();
        btn.AddComponent<Button>();
        var b = btn.AddComponent<UIBindListChild_Button>();
        b.key = "btn";
        var frame = f.Rect("frame", parent: btn.Transform);
        b.attach = [frame];
        // The flag "1" matches the state '1' that Items writes, and the panel object's name leads
        // the callback to panel_test.Pick.
        b.button_groups = [new GroupArray { group_flag = "1", panel = panel, call_back = "Pick" }];
        btn.SetActive(true);
        return row;
    }

    /// <summary>
    /// Creates the rows first, then the list and its layout, and runs setUp while the content is
    /// still inactive, so setUp may change child 0 before the list clones it. The panel is bound
    /// last, when the rows and the list are in place.
    /// </summary>
    private UIBindChild_List List(int children, Action<UIBindChild_List>? setUp = null)
    {
        content.GameObject.SetActive(false);
        for (var i = 0; i < children; i++) Row(content, "child" + i);
        var list = content.GameObject.AddComponent<UIBindChild_List>();
        list.key = "items";
        content.GameObject.AddComponent<SpecialList>().topHeight = 0;
        setUp?.Invoke(list);
        content.GameObject.SetActive(true);
        panel.Bind();
        return list;
    }

    /// <summary>
    /// Builds Lua items without the braces around them, so that a caller can put keys such as mode
    /// in front. Item i carries param1 = 100 + i, which lets a recorded click name its row; extra
    /// is written inside the item's own braces.
    /// </summary>
    private static string Items(int n, Func<int, string>? extra = null) =>
        string.Join(", ", Enumerable.Range(1, n).Select(i => $"{{ name = 'item {i}', btn = {{ state = '1', param1 = {100 + i}, group_name = 'pick' }}{(extra is null ? "" : ", " + extra(i))} }}"));

    /// <summary>
    /// Goes by the current sibling order, so the index follows a row that has been moved.
    /// </summary>
    private string NameOf(int child) => content.GetChild(child).Find("name")!.GetComponent<Text>()!.Value;

    [Fact]
    public void TwoItemsWithoutModeOnFiveChildrenReuseTheFirstTwoAndLayOutTwo()
    {
        var list = List(5);
        content.GetChild(0).Find("btn/frame")!.GameObject.SetActive(false);
        f.Notify("panel_test", $"{{ items = {{ {Items(2)} }} }}");
        // Children beyond the two items are switched off and kept, not destroyed.
        Assert.Equal([true, true, false, false, false], content.Children.Select(c => c.GameObject.ActiveSelf));
        Assert.Equal(("item 1", "item 2"), (NameOf(0), NameOf(1)));
        Assert.Equal(2, content.GetComponent<SpecialList>()!.nCount);
        Assert.Equal(2, view.ChildList!.Count);
        Assert.Equal("panel_test", list.strBaseUiName);
        // The row texts lie below the binding root, yet their key is not registered with it; the
        // list hands them their values.
        Assert.DoesNotContain("name", panel.GetComponent<UIAttrBindParent>()!.mRegMap.Keys);
    }

    [Fact]
    public void AnInPlaceUpdateBindsTheNamedChildWithItsChildnameAndLaysNothingOut()
    {
        List(3);
        f.Notify("panel_test", $"{{ items = {{ {Items(3)} }} }}");
        var layout = content.GetComponent<SpecialList>()!;
        // A rebuild writes the item count here, so an impossible -7 survives only if no layout was
        // done.
        layout.nCount = -7;
        // Switched off by hand to show that an in-place update does not switch a child on.
        content.GetChild(1).GameObject.SetActive(false);

        // A childname that is no number: the childname-rule rows ask by the item key (2 → index 1).
        f.Notify("panel_test", "{ items = { mode = 'update_exist_data', [2] = { childname = 'child2', name = 'by key' } } }");
        Assert.Equal(("item 1", "by key"), (NameOf(0), NameOf(2)));
        Assert.False(content.GetChild(1).GameObject.ActiveSelf);
        Assert.Equal(-7, layout.nCount);

        // A childname that reads as a number is the item's position ("4" → index 3).
        content.GetChild(2).Name = "4";
        // The entry that names child "4" stands at position 1, but the text is taken from position
        // 4. There are only three children, so 'four' can reach index 2 only through that name.
        f.Notify("panel_test", "{ items = { mode = 'update_exist_data', { childname = '4' }, nil, nil, { name = 'four' } } }");
        Assert.Equal("four", NameOf(2));
        // Without a childname the node is the child at the key's position, its active state unchanged.
        f.Notify("panel_test", "{ items = { mode = 'update_exist_data', { name = 'one' }, { name = 'two' } } }");
        Assert.Equal("one", NameOf(0));
        Assert.False(content.GetChild(1).GameObject.ActiveSelf);
    }

    [Fact]
    public void ResetlistIsNoPositionAndAnotherModeRebuildsWithoutClearing()
    {
        List(6);
        // The table has four items beside two named keys; a count of 4 shows that neither mode nor
        // the number in resetlist is taken for an item.
        f.Notify("panel_test", $"{{ items = {{ mode = 'keep', resetlist = 2, {Items(4)} }} }}");
        Assert.Equal(4, content.GetComponent<SpecialList>()!.nCount);
        // Without clearing, the children beyond the items keep their state.
        Assert.All(content.Children, c => Assert.True(c.GameObject.ActiveSelf));
    }

    [Fact]
    public void TwentyThreeItemsArriveAsTenThenFiveFiveAndThreeAtTheEndOfTheView()
    {
        // Of 23 items ten are made at once, which leaves 13 for later calls of five each.
        var list = List(1, l => { l.start_cnt = 10; l.incr_cnt = 5; });
        list.scroll = view;
        view.SetList(list);
        // Rows 60 high with gaps of 200 put the tenth far below the 400-high view. No culling pass
        // then meets the last row, and paging happens only through the calls below.
        content.GetComponent<SpecialList>()!.vSpace = new Vector2(10, 200);
        f.Notify("panel_test", $"{{ items = {{ {Items(23)} }} }}");
        Assert.Equal(10, content.ChildCount);
        Assert.Equal(13, list.un_create_cnt);

        list.CreateNextNode();
        Assert.Equal((15, 8, 5), (content.ChildCount, list.un_create_cnt, list.create_counter));
        Assert.Equal("item 15", NameOf(14));
        list.CreateNextNode();
        // This third call finds only three items left and makes just those, and the one after it
        // has nothing to do.
        list.CreateNextNode();
        Assert.Equal((23, 0), (content.ChildCount, list.un_create_cnt));
        Assert.Equal("item 23", NameOf(22));
        list.CreateNextNode();
        Assert.Equal(23, content.ChildCount);
    }

    [Fact]
    public void TheLastRowInViewPullsEveryPendingItemInOnePass()
    {
        var list = List(1, l => { l.start_cnt = 2; l.incr_cnt = 1; });
        list.scroll = view;
        view.SetList(list);
        // Two rows are made first and one more per request. The fifth spans 290 to 350, so all of
        // them end inside the 400-high view.
        f.Notify("panel_test", $"{{ items = {{ {Items(5)} }} }}");
        // Every row fits in the view: the culling pass reaches each new last row and asks again, one level deep.
        Assert.Equal(5, content.ChildCount);
        Assert.Equal(0, list.un_create_cnt);
        Assert.Equal(5, view.ChildList!.Count);
    }

    /// <summary>With a changer every row is switched on for the new layout, so the badges of the rows above the band move too.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void APassThatPagesInLeavesOnlyTheRowsOfItsBandActive(bool withChanger)
    {
        // The badges' new parent lies beside the content, so a moved badge does not switch on or
        // off with its row.
        var shared = f.Rect("badges", 0, 0, 400, 400, view.Transform).Transform;
        var list = List(1, l =>
        {
            l.start_cnt = 10;
            l.incr_cnt = 1;
            if (!withChanger) return;
            l.GameObject.AddComponent<UIChildChangeCtr>();
            var row = content.GetChild(0);
            var badge = f.Rect("badge", 40, 5, 20, 20, row).Transform;
            // Set on the only existing row before any data arrives, so the clones made from it
            // carry a badge and changer of their own.
            row.GameObject.AddComponent<UIChildChangeParent>().ChildData = [new UIChildChangeParent.ChangeData { NowParent = shared, ChildTrans = [badge] }];
        });
        list.scroll = view;
        view.SetList(list);
        f.Notify("panel_test", $"{{ items = {{ {Items(20)} }} }}");
        // Row i spans [10 + 70 i, 70 + 70 i]: at 0 the band [−100, 400] holds rows 0 … 5 and the last row (9) lies below.
        Assert.Equal(10, content.ChildCount);
        // Row 5 spans 360 to 420 and still touches the band; row 6 starts at 430.
        Assert.Equal([true, true, true, true, true, true, false, false, false, false], content.Children.Select(c => c.GameObject.ActiveSelf));

        // At 400 the band is [300, 800]: rows 10, 11 and 12 are made as the last row shows (row 12 starts at 850,
        // below the band), and the rows above the band, switched on for the new layout, are off again after the pass.
        view.SetContentAnchoredPosition(new Vector2(0, 400));
        view.RefreshUIList();
        Assert.Equal((13, 7), (content.ChildCount, list.un_create_cnt));
        // Row 3 ends at 280, above the band, while row 4 reaches 350. Row 11 starts at 780, just
        // inside, so rows 4 to 11 are on.
        Assert.Equal(Enumerable.Range(0, 13).Select(i => i is >= 4 and < 12), content.Children.Select(c => c.GameObject.ActiveSelf));
        Assert.Equal(13, view.ChildList!.Count);
        // Row 10 spans 710 to 770, and its position is the middle of that span, counted downwards
        // as a negative Y.
        Assert.Equal(-740f, ((RectTransform)content.GetChild(10)).AnchoredPosition.Y);
        Assert.Equal("item 13", NameOf(12));
        // All 13 rows have given up their badge, also those now switched off; without a changer
        // there are no badges at all.
        Assert.Equal(withChanger ? 13 : 0, shared.ChildCount);
    }

    private static byte[] TemplateBundle()
    {
        // The source row lives in a world of its own, so only the written template reaches the
        // test's world.
        var scratch = new World(new ManualClock());
        var row = new GameObject(scratch, "row_a", rect: true);
        ((RectTransform)row.Transform).SizeDelta = new Vector2(300, 60);
        var text = new GameObject(scratch, "name", rect: true, parent: row.Transform);
        text.AddComponent<Text>();
        text.AddComponent<UIBindListChild_Text>().key = "name";
        return new BundleWriter("rows").AddTemplate("row_a", TemplateWriter.Write(row, "row_a")).ToBytes();
    }

    [Fact]
    public void TemplateNodesAreReusedInPoolOrderAfterAClearingUpdateAndAnUnknownPrefabFallsBack()
    {
        var bundle = AssetBundle.LoadFromMemory(TemplateBundle())!;
        var template = bundle.LoadAsset<Template>("row_a")!;
        var list = List(1, l => l.prefab_list = [new default_prefab { key = "a", prefab = template }]);
        // Two items share one template, and the third names a key that prefab_list does not hold.
        f.Notify("panel_test", "{ items = { { prefab = 'a', name = 'x1' }, { prefab = 'a', name = 'x2' }, { prefab = 'zzz', name = 'x3' } } }");
        var pool = list.recover["a"];
        Assert.Equal(2, pool.Count);
        var (first, second) = (pool[0].trans!, pool[1].trans!);
        // The unknown template falls back to the child at its position: child 0, moved to position 2 by the pooled nodes.
        Assert.Equal(3, content.ChildCount);
        Assert.Equal(("child0", "x3"), (content.GetChild(2).Name, content.GetChild(2).Find("name")!.GetComponent<Text>()!.Value));

        f.Notify("panel_test", "{ items = { { prefab = 'a', name = 'y1' }, { prefab = 'a', name = 'y2' } } }");
        // Nodes stay listed in the pool while they are in use. The count is therefore still 2, and
        // the items get the same nodes in the same order.
        Assert.Equal(2, pool.Count);
        Assert.Same(first, content.GetChild(0));
        Assert.Same(second, content.GetChild(1));
        Assert.Equal("y2", second.Find("name")!.GetComponent<Text>()!.Value);
        bundle.Unload(false);
    }

    [Fact]
    public void ADeletedItemHidesItsNodeAndAResetShowsEverythingAgain()
    {
        List(2);
        // Only item 2 is marked as deleted; x = 0 is a filler for item 1 that no row widget is
        // bound to.
        f.Notify("panel_test", $"{{ items = {{ {Items(2, i => i == 2 ? "delete = true" : "x = 0")} }} }}");
        Assert.False(content.GetChild(1).GameObject.ActiveSelf);
        f.Notify("panel_test", $"{{ items = {{ {Items(2)} }} }}");
        Assert.True(content.GetChild(1).GameObject.ActiveSelf);
        Assert.Equal("item 2", NameOf(1));
    }

    [Fact]
    public void AClickInAGroupShowsItsFrameAloneEvenOverCulledRowsAndCallsWithEightParameters()
    {
        List(3);
        f.Notify("panel_test", $"{{ items = {{ {Items(3)} }} }}");
        var buttons = content.Children.Select(c => c.Find("btn")!.GetComponent<UIBindListChild_Button>()!).ToArray();
        // Stands in for a culled row: the group must also reach a button whose row is inactive.
        content.GetChild(2).GameObject.SetActive(false);
        buttons[1].GetComponent<Button>()!.Click();
        Assert.Equal([false, true, false], buttons.Select(b => b.attach[0].ActiveSelf));
        // The second item's param1 is 102, and the seven parameters it leaves out arrive as nil.
        Assert.Equal(["pick 102,nil,nil,nil,nil,nil,nil,nil"], f.Events().Where(h => h.StartsWith("pick")));
    }

    [Fact]
    public void TheTutorialHearsThePanelTenSecondsAfterEachUpdateUnlessTheListIsHidden()
    {
        List(2);
        f.Notify("panel_test", $"{{ items = {{ {Items(1)} }} }}");
        f.Seconds(5);
        f.Notify("panel_test", $"{{ items = {{ {Items(2)} }} }}");
        // The updates at 0 and 5 seconds each start their own wait. At 10.1 only the first has
        // ended, and at 15.1 the second has too, so a later update does not cancel an earlier one.
        f.Seconds(5.1f);
        Assert.Equal(["checkwait panel_test"], f.Events().Where(h => h.StartsWith("checkwait")));
        f.Seconds(5);
        Assert.Equal(2, f.Events().Count(h => h.StartsWith("checkwait")));
        f.Notify("panel_test", $"{{ items = {{ {Items(2)} }} }}");
        // Hiding the list after a third update drops its call: 11 seconds pass and the count stays
        // 2.
        content.GameObject.SetActive(false);
        f.Seconds(11);
        Assert.Equal(2, f.Events().Count(h => h.StartsWith("checkwait")));
    }

    [Fact]
    public void AClonedRowSwitchesItsOwnObjectsNotTheOriginals()
    {
        List(1);
        var original = content.GetChild(0);
        var group = new GroupArray { group_flag = "2", group_obj = [original.Find("btn/frame")!.GameObject] };
        // Added before the data arrives, so the row cloned for the second item gets a copy of this
        // group.
        original.Find("btn")!.GetComponent<UIBindListChild_Button>()!.button_groups.Add(group);
        f.Notify("panel_test", $"{{ items = {{ {Items(1)}, {{ name = 'two', btn = {{ state = '2' }} }} }} }}");
        var clone = content.GetChild(1);
        // The clone's state shows its own frame; the original's state 1 keeps its own hidden.
        Assert.True(clone.Find("btn/frame")!.GameObject.ActiveSelf);
        Assert.False(original.Find("btn/frame")!.GameObject.ActiveSelf);
        var cloneGroups = clone.Find("btn")!.GetComponent<UIBindListChild_Button>()!.button_groups;
        // The copy must be a separate object whose reference points to the clone's frame.
        // Otherwise the clone's state would switch the original's frame.
        Assert.NotSame(group, cloneGroups[1]);
        Assert.Same(clone.Find("btn/frame")!.GameObject, cloneGroups[1].group_obj[0]);

        f.Notify("panel_test", "{ items = { { name = 'one', btn = { state = '1' } }, { name = 'two', btn = { state = '1' } } } }");
        Assert.False(clone.Find("btn/frame")!.GameObject.ActiveSelf);
    }

    [Fact]
    public void ASecondRebuildMakesNoNodesAndNoMeasurementRecords()
    {
        List(1);
        f.Notify("panel_test", $"{{ items = {{ {Items(30)} }} }}");
        var layout = content.GetComponent<SpecialList>()!;
        var nodes = content.Children.ToArray();
        // Measurement records sit either in the list in use or in the spare one. Comparing both
        // together lets a record move between them, but not be added or lost.
        var records = layout.ChildSizeList.Concat(layout.BackUpList).ToHashSet();
        f.Notify("panel_test", $"{{ items = {{ {Items(30)} }} }}");
        Assert.Equal(nodes, content.Children);
        Assert.True(records.SetEquals(layout.ChildSizeList.Concat(layout.BackUpList)));
    }
}
