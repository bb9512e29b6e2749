/*
 * Checks how a panel's binding root registers the widgets below it and passes a Lua table's
 * entries on to them. Tests place widgets first, then call Bind, which fills mRegMap by key and
 * mButtonGroups by group name, and then Notify with a table for the named panel. Ordinary keys
 * reach the registered widgets as "UpdateData", while lock, show_group and button_group_init steer
 * buttons and groups instead. Lua callbacks leave their mark through rec and are read back with
 * f.Events(); refusals and errors are read from the log. A widget added after Bind is unknown to
 * the root until it is registered separately.
 */
using Engine;
using Quillbase;
using UI.Tests.Widgets;

namespace UI.Tests.Binding;

/// <summary>The binding root on a panel, refreshed from the scripts' "panel_data" in a real Lua state.</summary>
public sealed class UIAttrBindParentTests : IDisposable
{
    private readonly WidgetFixture f = new();
    private readonly GameObject panel;

    public UIAttrBindParentTests()
    {
        panel = f.Panel();
        // OnTab records the three arguments a bound button passes: the panel, the button and its
        // param1. shown_globally sits outside panel_test, to be found by a group that names no
        // panel.
        f.Run("""
            panel_test = {}
            function panel_test.OnTab(root, btn, p) rec('tab ' .. root.Name .. ' ' .. btn.Name .. ' ' .. p) end
            function panel_test.ShowShop() rec('shop') end
            function shown_globally() rec('global') end
            """);
    }

    public void Dispose() => f.Dispose();

    [Fact]
    public void AnObjectIsRegisteredAsItsFirstBindingTypeAndATreeControlBesidesIt()
    {
        // The fill binding is added before the text binding, so the object is registered as "fill"
        // and "label" never becomes a key.
        var both = f.Widget<UIBindChild_Image_fillamount>(panel, "both", "fill");
        both.GameObject.AddComponent<Image>();
        both.GameObject.AddComponent<UIBindChild_Text>().key = "label";
        var tree = f.Widget<UIBindChild_TreeCtrl>(panel, "tree", "paths");
        // Unlike above, both keys are registered here: a tree control does not use up the object's
        // one registration.
        tree.GameObject.AddComponent<UIBindChild_Text>().key = "caption";
        var countdown = f.Widget<UIBindChild_TmText>(panel, "countdown", "tm");
        var root = panel.Bind();

        Assert.Equal(["fill", "paths", "caption", "tm"], root.mRegMap.Keys);
        Assert.Equal([countdown.Transform], root.mRegMap["tm"]);

        f.Notify("panel_test", "{ fill = 0.25, label = 'never', caption = 'tree text' }");
        Assert.Equal(0.25f, both.GetComponent<Image>()!.FillAmount);
        // The message reaches every component of the object that answers it, but "label" has no receiver.
        Assert.Equal("0.25", both.TextOf());
        Assert.Equal("tree text", tree.TextOf());
    }

    [Fact]
    public void TwoWidgetsUnderOneKeyUpdateInDepthFirstOrderAndAHiddenOneIsShownFirst()
    {
        var order = new List<string>();
        var a = f.Widget<UIBindChild_Text>(panel, "a", "name");
        var holder = f.Rect("holder", parent: panel.Transform);
        var b = f.Widget<UIBindChild_Text>(holder, "b", "name");
        // Hidden before Bind, so registration has to look at inactive objects too.
        b.GameObject.SetActive(false);
        var c = f.Widget<UIBindChild_Text>(panel, "c", "name");
        var root = panel.Bind();
        // b lies one level deeper yet comes before c; a walk level by level would give a, c, b.
        Assert.Equal([a.Transform, b.Transform, c.Transform], root.mRegMap["name"]);

        f.Notify("panel_test", "{ name = 'Ann', unknown = 5 }");
        Assert.Equal(["Ann", "Ann", "Ann"], new[] { a.TextOf(), b.TextOf(), c.TextOf() });
        Assert.True(b.GameObject.ActiveSelf);
    }

    [Fact]
    public void KeysAreComparedByTheirTextSoArrayKeysReachNumberedWidgets()
    {
        var one = f.Widget<UIBindChild_Text>(panel, "one", "1");
        var three = f.Widget<UIBindChild_Text>(panel, "three", "3");
        panel.Bind();
        // The Lua keys are the numbers 1 and 3, matched to the widgets' "1" and "3". Index 2 is
        // missing, so a walk that stops at the first gap would never reach the 7.5.
        f.Notify("panel_test", "{ 'first', [3] = 7.5 }");
        Assert.Equal("first", one.TextOf());
        Assert.Equal("7.5", three.TextOf());
    }

    [Fact]
    public void ReservedKeysNeverReachAWidgetRegisteredUnderThem()
    {
        var locked = f.Widget<UIBindChild_Text>(panel, "locked", "lock");
        var shown = f.Widget<UIBindChild_Text>(panel, "shown", "show_group");
        // Gives the text a value to lose, so that a refresh writing to this widget would be
        // noticed.
        locked.GetComponent<Text>()!.Value = "kept";
        panel.Bind();
        f.Notify("panel_test", "{ lock = { nothing = true }, show_group = {}, button_group_init = {} }");
        Assert.Equal("kept", locked.TextOf());
        Assert.Equal("", shown.TextOf());
    }

    [Fact]
    public void ShowGroupShowsOnlyGroupsNamedByTextAndCallsTheirCallbacks()
    {
        GameObject Obj(string n) => f.Rect(n, parent: panel.Transform);
        var shop = new GroupArray { group_flag = "shop", panel = panel, call_back = "ShowShop", group_obj = [Obj("s1"), Obj("s2")] };
        var two = new GroupArray { group_flag = "2", call_back = "shown_globally", group_obj = [Obj("t1")] };
        var other = new GroupArray { group_flag = "other", group_obj = [Obj("o1")] };
        var root = panel.Bind();
        // The groups' objects are active at this point, so those found hidden later were hidden by
        // the refresh.
        root.HideGroups = [shop, two, other];

        // The number 2 does not match the flag "2", so that group stays hidden and its callback is
        // not called; the next refresh passes the text '2' and does match.
        f.Notify("panel_test", "{ show_group = { 'shop', 2 } }");
        Assert.True(shop.group_obj.All(g => g.ActiveSelf));
        Assert.False(two.group_obj[0].ActiveSelf);
        Assert.False(other.group_obj[0].ActiveSelf);
        Assert.Equal(["shop"], f.Events());

        f.ClearEvents();
        f.Notify("panel_test", "{ show_group = { '2' } }");
        Assert.False(shop.group_obj[0].ActiveSelf);
        Assert.True(two.group_obj[0].ActiveSelf);
        Assert.Equal(["global"], f.Events());

        // An empty list is still an order: it hides the groups, where a missing show_group key
        // would give none.
        f.Notify("panel_test", "{ show_group = {} }");
        Assert.All(root.HideGroups.SelectMany(g => g.group_obj), g => Assert.False(g.ActiveSelf));
    }

    /// <summary>
    /// Builds one button of the "tabs" group with its own highlight image. The panel field is left
    /// unset, since Bind fills it in.
    /// </summary>
    private UIAutoBind_Button Tab(string name, int num, int param)
    {
        var go = f.Rect(name, parent: panel.Transform);
        go.AddComponent<Image>();
        go.AddComponent<UIButton>();
        var selected = f.Rect(name + "_on", parent: go.Transform).AddComponent<Image>();
        var b = go.AddComponent<UIAutoBind_Button>();
        b.group_name = "tabs";
        b.group_num = num;
        b.param1 = param;
        b.call_back = "OnTab";
        b.selected_image = selected;
        return b;
    }

    [Fact]
    public void ClickingTheSecondOfAThreeButtonGroupSelectsItAloneAndCallsThePanelScript()
    {
        var tabs = new[] { Tab("tab0", 0, 10), Tab("tab1", 1, 11), Tab("tab2", 2, 12) };
        var root = panel.Bind();
        Assert.Equal(tabs.Select(t => t.Transform), root.mButtonGroups["tabs"]);
        Assert.All(tabs, t => Assert.Same(panel.Transform, t.panel));

        tabs[1].CallBtnListen();
        Assert.Equal([false, true, false], tabs.Select(t => t.selected_image!.GameObject.ActiveSelf));
        // The record reads as panel name, button name and param1, so 11 shows that the clicked
        // tab's own parameter was passed.
        Assert.Equal(["tab panel_test tab1 11"], f.Events());
        Assert.Equal(1, f.LineCount("click tab1.group_name_tabs"));
        Assert.Equal(1, f.LineCount("click panel_test.OnTab"));

        // The Lua number 2.0 picks the tab whose group_num is 2, the third one, and the highlight
        // leaves tab1.
        f.Notify("panel_test", "{ button_group_init = { tabs = 2.0 } }");
        Assert.Equal([false, false, true], tabs.Select(t => t.selected_image!.GameObject.ActiveSelf));
    }

    [Fact]
    public void ALockedButtonIsGreyAndUnclickableAndUnlockingRestoresItsOwnColour()
    {
        var go = f.Rect("buy", parent: panel.Transform);
        // A colour other than white, so that restoring the button's own colour can be told from
        // resetting it to a default.
        go.AddComponent<Image>().Color = new Color(0.2f, 0.6f, 0.9f, 1f);
        var uiButton = go.AddComponent<UIButton>();
        var badge = f.Rect("padlock", parent: go.Transform);
        badge.SetActive(false);
        var b = go.AddComponent<UIAutoBind_Button>();
        b.lock_name = "buy";
        b.lock_show = [badge];
        b.call_back = "OnTab";
        panel.Bind();

        f.Notify("panel_test", "{ lock = { buy = true } }");
        Assert.False(uiButton.Enabled);
        Assert.True(badge.ActiveSelf);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), b.btn_img!.Color);
        // Clicked while locked: the empty event list shows that the callback is held back, not
        // just that the button looks grey.
        uiButton.Click();
        Assert.Empty(f.Events());

        // 0 unlocks here, although Lua itself treats 0 as true. The click afterwards passes 0
        // because param1 was never set.
        f.Notify("panel_test", "{ lock = { buy = 0 } }");
        Assert.True(uiButton.Enabled);
        Assert.False(badge.ActiveSelf);
        Assert.Equal(new Color(0.2f, 0.6f, 0.9f, 1f), b.btn_img.Color);
        uiButton.Click();
        Assert.Equal(["tab panel_test buy 0"], f.Events());
    }

    [Fact]
    public void AThrowingHandlerFailsAloneAndTheRefreshGoesOn()
    {
        // Shares the key "tm" with the text widget and is registered before it, so its exception
        // comes first and would cost the text its update if it were not contained.
        var bad = f.Widget<UIBindChild_TmText>(panel, "bad", "tm");
        var good = f.Widget<UIBindChild_Text>(panel, "good", "tm");
        var other = f.Widget<UIBindChild_Text>(panel, "other", "name");
        panel.Bind();
        // The lock entry is odd as well: its value is neither a boolean nor a number, and no
        // button carries the name x.
        f.Notify("panel_test", "{ tm = 'not a table', name = 'Bo', lock = { x = 'maybe' } }");
        Assert.Equal("not a table", good.TextOf());
        Assert.Equal("Bo", other.TextOf());
        Assert.Contains(f.World.Console.Recent(), l => l.Kind == LogKind.Error && l.Text.Contains("UpdateData"));
        Assert.False(bad.bStart);
    }

    [Fact]
    public void ARefreshWithoutPanelDataOrOfAnUnknownPanelDoesNothing()
    {
        var w = f.Widget<UIBindChild_Text>(panel, "w", "name");
        panel.Bind();
        // panel_data is nil for the first two calls, the second of which names a panel that does
        // not exist, and a plain number for the third. None may log an error.
        f.Run("panel_data = nil NotifyPanelUpdate('panel_test') NotifyPanelUpdate('panel_none') panel_data = 3 NotifyPanelUpdate('panel_test')");
        Assert.Equal("", w.TextOf());
        Assert.DoesNotContain(f.World.Console.Recent(), l => l.Kind == LogKind.Error);
    }

    [Fact]
    public void LateRegistrationsAndBoundButtonSoundSettingsArriveByKey()
    {
        var root = panel.Bind();
        var late = f.Widget<UIBindChild_Text>(panel, "late", "later");
        // The root was bound while the panel was empty, so the widget has to be announced with its
        // key and transform, in that order.
        panel.SendMessage("reqRegist", new object?[] { "later", late.Transform });
        var go = f.Rect("snd", parent: panel.Transform);
        var button = go.AddComponent<UIButton2>();
        var bound = go.AddComponent<UIAutoBind_Button>();
        bound.strSoundKey = "sounds";
        // Registers a subtree including its top object, since the binding sits on go itself.
        root.RegistChilds(go.Transform);
        Assert.Equal("effect_click_01", button.strDownSound);

        // Only the "up" sound is given, so the "down" sound must keep the value it had before.
        f.Notify("panel_test", "{ later = 'here', sounds = { up = 'chime' } }");
        Assert.Equal("here", late.TextOf());
        Assert.Equal(("effect_click_01", "chime"), (button.strDownSound, button.strUpSound));
    }

    [Fact]
    public void CallbacksNamedByDataResolveOnlyToScriptFunctions()
    {
        // The panel is named after a Lua standard library, so its name and the callback "exit"
        // together point at os.exit. Were that resolved and called, it would end the test process.
        var os = f.Panel("os");
        var exit = f.Rect("exit", parent: os.Transform);
        var b = exit.AddComponent<UIAutoBind_Button>();
        b.call_back = "exit";
        var root = os.Bind();
        root.HideGroups = [new GroupArray { group_flag = "g", call_back = "os.exit" }, new GroupArray { group_flag = "g", call_back = "print" },
            new GroupArray { group_flag = "g", call_back = "missing_function" }];

        b.CallBtnListen();
        f.Notify("os", "{ show_group = { 'g' } }");
        ScriptCallbacks.Call("LuaHelper", "GetGameManager");
        ScriptCallbacks.Call("UIAttrBindParentTests", "nothing");

        // The two outcomes are kept apart: print exists in Lua but is refused, while
        // missing_function is not found. os.exit appears under both, as it is asked for once as a
        // panel's function and once as a plain name.
        Assert.True(f.LogContains("script function os.exit refused"));
        Assert.True(f.LogContains("script function os.exit not found"));
        Assert.True(f.LogContains("script function print refused"));
        Assert.True(f.LogContains("script function missing_function not found"));
        Assert.True(f.LogContains("script function LuaHelper.GetGameManager refused"));
        Assert.Empty(f.Events());
    }
}
