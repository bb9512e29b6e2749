/*
 * Drives a list-row button and a group of slider rows through the "UpdateData" messages, clicks
 * and value changes they answer, then compares widget state and recorded Lua events with what is
 * expected. xUnit makes a new instance for each test, so the constructor's panel and its
 * panel_test functions start afresh and Dispose ends them. RowButton and Sliders build the objects
 * and Table packs the message data. The Lua functions record their arguments through rec, and
 * f.Events() returns those records in order. They pile up until ClearEvents, so a test with
 * several steps must clear them or count on from the earlier ones.
 */
using Engine;
using Quillbase;
using UI.Tests.Widgets;

namespace UI.Tests.Binding;

/// <summary>The list-row button, fed as its list feeds it, and the slider groups, with their reports heard by a real Lua state.</summary>
public sealed class ListRowAndSliderTests : IDisposable
{
    private readonly WidgetFixture f = new();
    private readonly GameObject panel;

    public ListRowAndSliderTests()
    {
        panel = f.Panel();
        // Two writes out eight arguments even when fewer arrive: the extra parentheses round
        // select turn "no value" into nil, which tostring accepts, while a bare select past the
        // end would make tostring raise an error.
        f.Run("""
            panel_test = {}
            function panel_test.Two(...) local t = {} for i = 1, 8 do t[i] = tostring((select(i, ...))) end rec('two ' .. table.concat(t, ',')) end
            function panel_test.One() rec('one') end
            function panel_test.Budget(total) rec('budget ' .. total) end
            """);
    }

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Builds a button with two states, each with one object and one callback; an empty callback
    /// name stands for an entry that has none. The caller still has to send "UpdateData" to choose
    /// a state.
    /// </summary>
    private (UIBindListChild_Button Button, GameObject StateOne, GameObject StateTwo) RowButton(string secondCallback = "Two", bool firstCallback = true)
    {
        var go = f.Rect("btn", parent: panel.Transform);
        // Kept inactive until button_groups is filled, so the components do not become active half
        // set up.
        go.SetActive(false);
        go.AddComponent<Image>();
        go.AddComponent<Button>();
        var b = go.AddComponent<UIBindListChild_Button>();
        var one = f.Rect("one", parent: go.Transform);
        var two = f.Rect("two", parent: go.Transform);
        b.button_groups =
        [
            new GroupArray { group_flag = "1", group_obj = [one], panel = panel, call_back = firstCallback ? "One" : "" },
            new GroupArray { group_flag = "2", group_obj = [two], panel = panel, call_back = secondCallback },
        ];
        go.SetActive(true);
        return (b, one, two);
    }

    /// <summary>
    /// Reads the arguments as key, value, key, value. An odd count runs past the end of the array
    /// and throws, as does a null key, and a repeated key keeps its last value.
    /// </summary>
    private static System.Collections.Hashtable Table(params object?[] pairs)
    {
        var t = new System.Collections.Hashtable();
        for (var i = 0; i < pairs.Length; i += 2) t[pairs[i]!] = pairs[i + 1];
        return t;
    }

    [Fact]
    public void StateTwoShowsItsObjectsAndAClickCallsItsFunctionWithTheEightParameters()
    {
        var (b, one, two) = RowButton();
        // The double 7.0 comes out as "7" in the Lua text, and the seven parameters the table
        // leaves out arrive as nil.
        b.SendMessage("UpdateData", Table("state", "2", "param1", 7.0));
        Assert.Equal((false, true), (one.ActiveSelf, two.ActiveSelf));
        b.GetComponent<Button>()!.Click();
        Assert.Equal(["two 7,nil,nil,nil,nil,nil,nil,nil"], f.Events());
    }

    [Fact]
    public void AClickStopsAtTheFirstMatchingEntryWithACallbackButCallBtnListenRunsThemAll()
    {
        var (b, _, _) = RowButton(firstCallback: false);
        // Both entries now match state "2", and the first has no callback, so the click has to
        // pass over it to reach Two.
        b.button_groups[0].group_flag = "2";
        b.SendMessage("UpdateData", Table("state", "2", "param1", "x"));
        var groupStates = 0;
        var list = f.Rect("list", parent: panel.Transform).AddComponent<GroupCounter>();
        // Counting begins before the second update, so the 2 expected below covers whatever that
        // update and the click send together.
        list.Counted = () => groupStates++;
        b.mBaseParent = list.Transform;
        b.SendMessage("UpdateData", Table("state", "2", "param1", "x", "group_name", "g"));

        b.GetComponent<Button>()!.Click();
        Assert.Equal(2, groupStates);
        Assert.Equal(["two x,nil,nil,nil,nil,nil,nil,nil"], f.Events());

        // With a callback on each matching entry, CallBtnListen calls both in array order: "one",
        // then "two".
        b.button_groups[0].call_back = "One";
        f.ClearEvents();
        b.CallBtnListen();
        Assert.Equal(["one", "two x,nil,nil,nil,nil,nil,nil,nil"], f.Events());
    }

    /// <summary>A stand-in list that counts the "SetGroupState" it hears.</summary>
    public sealed class GroupCounter : Behaviour
    {
        public Action? Counted;
        /// <summary>
        /// The message finds this method by its name, so a rename would silence the counter. The
        /// parameters are ignored, and until Counted is set a message does nothing.
        /// </summary>
        public void SetGroupState(object?[] param) => Counted?.Invoke();
    }

    [Fact]
    public void AClickDelayOfHalfASecondIgnoresAClickAfterAThirdAndTakesOneAfterSixTenths()
    {
        var (b, _, _) = RowButton();
        b.SendMessage("UpdateData", Table("state", "2", "click_delay", 0.5));
        var click = b.GetComponent<Button>()!;
        click.Click();
        // The second click comes at 0.3 s, inside the 0.5 s delay, and the third at 0.6 s. The
        // third is taken although it follows the ignored one by just 0.3 s, so an ignored click
        // must not restart the delay.
        f.Seconds(0.3f);
        click.Click();
        Assert.Single(f.Events());
        f.Seconds(0.3f);
        click.Click();
        Assert.Equal(2, f.Events().Length);
    }

    [Fact]
    public void WithoutAGroupNameTheAttachObjectsKeepTheirStateAndClicksSendNoGroupState()
    {
        var (b, _, _) = RowButton();
        var frame = f.Rect("frame", parent: b.Transform);
        b.attach = [frame];
        // The frame starts out active, so the update itself hides it: a group name without
        // init_state counts as not selected.
        b.SendMessage("UpdateData", Table("state", "2", "group_name", "g"));
        Assert.False(frame.ActiveSelf);
        b.SendMessage("UpdateData", Table("state", "2", "group_name", "g", "init_state", true));
        Assert.True(frame.ActiveSelf);
        // The frame is showing from the step before, so its staying visible proves this update
        // left it alone. The group name falls back to empty instead of lingering from the earlier
        // data.
        b.SendMessage("UpdateData", Table("state", "2"));
        Assert.Equal("", b.group_name);
        Assert.True(frame.ActiveSelf);
    }

    // ---- slider groups ----

    private (sliderList Group, InputAndSliderGroup[] Rows) Sliders(ulong budget, params ulong[] maxima)
    {
        // One object carries the group and is also the parent of the rows, which are created in
        // the order of the maxima, so sibling order and array order agree.
        var holder = f.Rect("rows", parent: panel.Transform);
        var group = holder.AddComponent<sliderList>();
        group.listParent = holder.Transform;
        var rows = new List<InputAndSliderGroup>();
        foreach (var max in maxima)
        {
            var go = f.Rect("row" + rows.Count, parent: holder.Transform);
            // Inactive until the slider, input, text and both buttons are assigned, so the row
            // does not wake with null fields.
            go.SetActive(false);
            var row = go.AddComponent<InputAndSliderGroup>();
            row.parentScript = group;
            row.slider = f.Rect("slider", parent: go.Transform).AddComponent<Slider>();
            row.input = f.Rect("input", parent: go.Transform).AddComponent<InputField>();
            row.maxText = f.Rect("max", parent: go.Transform).AddComponent<Text>();
            row.subBtn = f.Rect("sub", parent: go.Transform).AddComponent<UIButton>();
            row.addBtn = f.Rect("add", parent: go.Transform).AddComponent<UIButton>();
            go.SetActive(true);
            // The last three arguments are the floor, the start value and the show-only flag: the
            // row starts at 0, has no floor and accepts changes.
            row.InitData("r" + rows.Count, max, rows.Count, 0, 0, false);
            row.SetButtons(1);
            group.AddCtrl(row);
            rows.Add(row);
        }
        group.CalcCurVal();
        group.SetParams(budget, "panel_test", "Budget");
        // Drops whatever the set-up reported, so the expected lists hold just the reports of the
        // test's own changes.
        f.ClearEvents();
        return (group, rows.ToArray());
    }

    /// <summary>
    /// Reads the position the slider really ended on, after any clamping; the cast cuts off a
    /// fraction.
    /// </summary>
    private ulong Value(InputAndSliderGroup row) => (ulong)row.slider!.Value;

    [Fact]
    public void TheBudgetWinsAndEveryChangeReportsTheTotalAgainThroughItsReentry()
    {
        var (group, rows) = Sliders(100, 80, 80);
        // 80 fits both the row's maximum and the budget, so the slider need not be moved back and
        // there are two reports here, against three for the corrected change below.
        rows[0].slider!.Value = 80;
        Assert.Equal(["budget 80", "budget 80"], f.Events());
        f.ClearEvents();
        // The first row holds 80 of 100, so the 50 asked for is cut to 100 - 80 = 20.
        rows[1].slider!.Value = 50;
        Assert.Equal((80ul, 20ul, 100ul), (Value(rows[0]), Value(rows[1]), group.curVal));
        Assert.Equal("20", rows[1].input!.Text);
        // The change reports, and so do its slider echo and its input echo.
        Assert.Equal(["budget 100", "budget 100", "budget 100"], f.Events());
    }

    [Fact]
    public void SetAllMaxServesTheRowsInSiblingOrder()
    {
        var (group, rows) = Sliders(100, 80, 80);
        // The first row takes its full 80 and the second gets the 20 that remain; in the opposite
        // order the values would be swapped.
        group.SetAllMax();
        Assert.Equal((80ul, 20ul, 100ul), (Value(rows[0]), Value(rows[1]), group.curVal));
        Assert.Equal("budget 100", f.Events()[^1]);
    }

    [Fact]
    public void TheFloorHoldsAgainstSubtractAndEmptyInputAndAShowOnlyRowIgnoresChanges()
    {
        var (_, rows) = Sliders(100, 80);
        // Sets the row up again with a floor of 1 and a start of 1, so a subtract click has
        // nowhere to go. Empty input likewise falls back to 1, not to 0.
        rows[0].InitData("r0", 80, 0, 1, 1, false);
        rows[0].subBtn!.Click();
        Assert.Equal(1ul, Value(rows[0]));
        rows[0].OnInputChange("12");
        Assert.Equal(12ul, Value(rows[0]));
        rows[0].OnInputChange("");
        Assert.Equal(1ul, Value(rows[0]));
        rows[0].OnInputChange("-4");
        rows[0].OnInputChange("abc");
        Assert.Equal(1ul, Value(rows[0]));

        rows[0].InitData("r0", 80, 0, 0, 30, true);
        // Calls the handler directly instead of moving the slider, so a reading of 30 afterwards
        // means the row did not take over the 60.
        rows[0].OnSliderChanged(60);
        rows[0].addBtn!.Click();
        Assert.Equal(30ul, Value(rows[0]));
        Assert.Equal("30", rows[0].input!.Text);
    }

    /// <summary>
    /// In the first case 120 is cut to the maximum of 80, and in the second 3 is raised to the
    /// floor of 10. In the third the floor of 100 is itself cut to 80, which then lifts the start
    /// of 40 to 80. The budget of 1000 never comes into play.
    /// </summary>
    [Theory]
    [InlineData(120ul, 5ul, 80ul)]
    [InlineData(3ul, 10ul, 10ul)]
    [InlineData(40ul, 100ul, 80ul)]
    public void InitDataClampsTheStartBetweenTheFloorAndTheMaximum(ulong cur, ulong floor, ulong expected)
    {
        var (_, rows) = Sliders(1000, 80);
        rows[0].InitData("r0", 80, 0, floor, cur, false);
        Assert.Equal(expected, Value(rows[0]));
        Assert.Equal(Math.Min(80ul, floor), rows[0].mInit_val);
        Assert.Equal("80", rows[0].maxText!.Value);
    }

    [Fact]
    public void EmptyNamesNeverReportAndNothingWrapsBelowZeroAfterClear()
    {
        var (group, rows) = Sliders(100, 80, 80);
        rows[0].slider!.Value = 60;
        // Clear zeroes the total while the slider still stands at 60. Unsigned, 0 - 60 would wrap
        // to 18446744073709551556 and leave the row no budget at all.
        group.Clear();
        f.ClearEvents();
        // The cleared total is below this row's own share: the others' share is 0, not a wrapped number.
        rows[0].slider!.Value = 30;
        Assert.Equal(30ul, group.curVal);
        Assert.Equal(["budget 30", "budget 30"], f.Events());

        // The other row's 30 already exceeds the new budget of 10, so the remainder must stop at 0
        // and not wrap. The two events counted at the end are the ones from the change before.
        group.SetParams(10, "", "Budget");
        rows[1].slider!.Value = 40;
        // Over the budget the row gets nothing and the total is the real sum; nothing reports without a panel name.
        Assert.Equal((0ul, 30ul), (Value(rows[1]), group.curVal));
        Assert.Equal(2, f.Events().Length);
    }

    [Fact]
    public void TheBoundSliderSetsUpItsRowJoinsTheGroupAndTheListRowJoinsNothing()
    {
        var (group, rows) = Sliders(100, 80);
        // Sliders has already added the row to the group; emptying it first means the total of 20
        // can come only from the bound slider joining.
        group.Clear();
        var bound = rows[0].GameObject.AddComponent<UIBindChild_Slider>();
        bound.ctrl = group;
        bound.SendMessage("UpdateData", Table("name", "wood", "max", 50.0, "id", 4.0, "cur_val", 20.0, "btn_change", 5.0));
        Assert.Equal(("wood", 20ul, 4, 20ul), (rows[0].Name, Value(rows[0]), rows[0].GetID(), group.curVal));
        // btn_change was 5, so one click takes the row from 20 to 25.
        rows[0].addBtn!.Click();
        Assert.Equal(25ul, Value(rows[0]));

        group.Clear();
        // Must be gone before the next message, because "UpdateData" reaches each component on the
        // object that answers it, and the bound slider would join the group again.
        f.World.DestroyImmediate(bound);
        var row = rows[0].GameObject.AddComponent<UIBindListChild_Slider>();
        row.SendMessage("UpdateData", Table("name", "ore", "max", 50.0, "cur_val", 10.0));
        Assert.Empty(group.ctrlList);
    }
}
