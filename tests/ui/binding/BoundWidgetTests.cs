/*
 * Checks the widgets that show single values of panel_data: counting texts, countdowns, fills,
 * bars, toggles, images, effects and input fields. Each test adds its widgets below one panel,
 * sets their fields, calls Bind and only then sends data with Notify, as a script would. It then
 * steps frames or seconds and reads the Engine components or the events that Lua recorded. The
 * game clock is set in the constructor, so start and end times can be written as plain
 * milliseconds.
 */
using System.Numerics;
using Engine;
using Quillbase;
using UI.Tests.Widgets;

namespace UI.Tests.Binding;

/// <summary>The bound widgets, fed through the panel data of a real Lua state.</summary>
public sealed class BoundWidgetTests : IDisposable
{
    private readonly WidgetFixture f = new(
        ("pics_a", WidgetFixture.PictureBundle("pics_a", "a")),
        ("pics_b", WidgetFixture.PictureBundle("pics_b", "b")),
        ("fx", EffectBundle()));
    private readonly GameObject panel;

    public BoundWidgetTests()
    {
        panel = f.Panel();
        f.Run("panel_test = {}");
        // The clock reads 1000000 ms from here on, so an end time of 1002000 lies two seconds
        // ahead.
        f.Game.SetSystemTime(1_000_000, 0);
    }

    public void Dispose() => f.Dispose();

    private static byte[] EffectBundle()
    {
        var scratch = new World(new ManualClock());
        var go = new GameObject(scratch, "spark");
        return new BundleWriter("fx").AddTemplate("spark", TemplateWriter.Write(go, "spark")).ToBytes();
    }

    /// <summary>
    /// The object's name, such as "gold" or "food", decides whether the text counts up; the key is
    /// the same for all. The shown text is set before any data comes, because counting starts from
    /// it.
    /// </summary>
    private UIBindChild_Text Counter(string name, string shown)
    {
        var w = f.Widget<UIBindChild_Text>(panel, name, "value");
        w.GetComponent<Text>()!.Value = shown;
        panel.Bind();
        return w;
    }

    private void Content(string content) => f.Notify("panel_test", $"{{ value = {{ content = '{content}' }} }}");

    /// <summary>
    /// The first three rows start from texts that suppress the count-up: "0", "999999" and
    /// "999.0K". "title" is a name that does not count, and the last row sends what is already
    /// shown.
    /// </summary>
    [Theory]
    [InlineData("gold", "0", "1500")]
    [InlineData("power", "999999", "5000")]
    [InlineData("food", "999.0K", "13.0K")]
    [InlineData("title", "Old", "New")]
    [InlineData("gold", "1500", "1500")]
    public void SentinelsSameContentAndOtherNamesShowAtOnce(string name, string shown, string content)
    {
        var w = Counter(name, shown);
        Content(content);
        Assert.Equal(content, w.TextOf());
        // Long enough for a pause and a count-up, so a delayed change of text or size would still
        // be caught.
        f.Seconds(3.5f);
        Assert.Equal(content, w.TextOf());
        Assert.Equal(Vector3.One, w.Transform.LocalScale);
    }

    [Fact]
    public void GoldCountsUpAfterItsPauseWithAPopAndEndsOnTheContent()
    {
        var w = Counter("gold", "1500");
        Content("1800");
        // Still inside the pause: the old text stays and nothing has grown yet.
        f.Seconds(2.6f);
        Assert.Equal("1500", w.TextOf());
        Assert.Equal(Vector3.One, w.Transform.LocalScale);

        var seen = new HashSet<string>();
        var biggest = 0f;
        // Looks at single frames, because the numbers in between and the peak size last only a
        // moment.
        for (var i = 0; i < 20; i++)
        {
            f.Frame();
            seen.Add(w.TextOf());
            biggest = Math.Max(biggest, w.Transform.LocalScale.X);
        }
        Assert.True(biggest > 1.45f, $"popped to {biggest}");
        // Both ends are excluded, so a jump from 1500 straight to 1800 would fail.
        Assert.Contains(seen, t => t != "1500" && t != "1800" && long.TryParse(t, out var v) && v is > 1500 and < 1800);
        f.Seconds(0.5f);
        Assert.Equal("1800", w.TextOf());
        Assert.Equal(Vector3.One, w.Transform.LocalScale);
    }

    [Fact]
    public void FoodCountsWithOneDecimalAndItsLetter()
    {
        var w = Counter("food", "12.5K");
        Content("13.0K");
        f.Seconds(3.0f);
        var seen = new HashSet<string>();
        for (var i = 0; i < 20; i++)
        {
            f.Frame();
            seen.Add(w.TextOf());
        }
        // No frame may lose the decimal or the letter, not even halfway from 12.5K to 13.0K.
        Assert.All(seen, t => Assert.Matches(@"^1[23]\.\dK$", t));
        Assert.Contains(seen, t => t is "12.7K" or "12.8K" or "12.9K");
        f.Seconds(0.5f);
        Assert.Equal("13.0K", w.TextOf());
    }

    [Fact]
    public void TheSameNewContentTwiceDuringThePauseRunsOneCountUp()
    {
        var w = Counter("power", "100");
        Content("200");
        f.Seconds(1f);
        // The old text still shows during the pause, so the widget must recognise content that is
        // already on its way.
        Content("200");
        var pops = 0;
        var popped = false;
        for (var i = 0; i < 150; i++)
        {
            f.Frame();
            var now = w.Transform.LocalScale.X > 1.4f;
            // Counts only the step from small to large, so one pop lasting several frames counts
            // once.
            if (now && !popped) pops++;
            popped = now;
        }
        Assert.Equal(1, pops);
        Assert.Equal("200", w.TextOf());
        Assert.Equal("200", w.onlystr);
    }

    [Fact]
    public void HidingDuringThePauseCancelsTheCountUp()
    {
        var w = Counter("gold", "10");
        Content("20");
        f.Seconds(1f);
        w.GameObject.SetActive(false);
        f.Seconds(0.5f);
        w.GameObject.SetActive(true);
        // Longer than the pause and the count-up together, so a sequence that had survived the
        // hiding would have reached 20.
        f.Seconds(4f);
        Assert.Equal("10", w.TextOf());
        Assert.Equal(Vector3.One, w.Transform.LocalScale);
    }

    [Fact]
    public void ACountUpFromTextThatIsNoNumberEndsOnTheContentAfterThePop()
    {
        // There is no number to start from, so the test asks only for the final text and the
        // normal size.
        var w = Counter("gold", "lots");
        Content("20");
        f.Seconds(4f);
        Assert.Equal("20", w.TextOf());
        Assert.Equal(Vector3.One, w.Transform.LocalScale);
    }

    [Fact]
    public void HideAndColourOfATextTable()
    {
        var w = Counter("title", "x");
        // Colour from three components has an alpha of 1, and hide = false leaves the object
        // active.
        f.Notify("panel_test", "{ value = { hide = false, color = Color.New(1, 0, 0) } }");
        Assert.True(w.GameObject.ActiveSelf);
        Assert.Equal(new Color(1, 0, 0, 1), w.GetComponent<Text>()!.Color);
        f.Notify("panel_test", "{ value = { hide = true } }");
        Assert.False(w.GameObject.ActiveSelf);
    }

    [Fact]
    public void ACountdownNeverShowsANegativeTimeAndCallsBackOnceAtItsFirstTickAfterTheEnd()
    {
        // The callback's name is looked up in the panel's Lua table, so the table is replaced by
        // one that holds it.
        f.Run("panel_test = { ended = function() rec('ended') end }");
        var w = f.Widget<UIBindChild_TmText>(panel, "tm", "tm");
        w.panel = panel;
        w.call_back = "ended";
        panel.Bind();
        // The end is 2000 ms ahead of the fixed clock, which reads as two seconds; the start lies
        // in the past and does not change that.
        f.Notify("panel_test", "{ tm = { startTm = 990000, endTm = 1002000 } }");
        Assert.Equal("00:00:02", w.TextOf());
        f.Seconds(1.05f);
        Assert.Equal("00:00:01", w.TextOf());
        // About four seconds have passed for a two-second countdown, so the text must stop at zero
        // and the callback must not repeat.
        f.Seconds(3f);
        Assert.Equal("00:00:00", w.TextOf());
        Assert.Equal(["ended"], f.Events());

        f.ClearEvents();
        // Both times are long past. Zero shows at once, but the callback waits for the next tick
        // and does not run inside Notify.
        f.Notify("panel_test", "{ tm = { startTm = 1, endTm = 2 } }");
        Assert.Equal("00:00:00", w.TextOf());
        Assert.Empty(f.Events());
        f.Seconds(1.1f);
        Assert.Equal(["ended"], f.Events());
    }

    [Fact]
    public void ATimedFillAlreadyThroughIsFullWithoutTextOrCallAndARunningOneCallsAtItsEnd()
    {
        f.Run("function fill_done() rec('filled') end");
        var go = f.Rect("prog", parent: panel.Transform);
        var w = go.AddComponent<UIBindChild_ImgTmProg>();
        w.key = "job";
        w.img = go.AddComponent<Image>();
        w.time = f.Rect("time", parent: go.Transform).AddComponent<Text>();
        w.call_back = "fill_done";
        panel.Bind();

        // Times are built from the current server time, since the clock moves on with each step.
        // It is read again below for the same reason.
        var now = f.Game.GetCurServerTime();
        f.Notify("panel_test", $"{{ job = {{ startTm = {now - 20000}, endTm = {now - 10000} }} }}");
        Assert.Equal(1f, w.img.FillAmount);
        Assert.Equal("", w.time.Value);
        // With only 400 ms to run the fill is full from the start and counts as through, so no
        // callback follows.
        f.Notify("panel_test", $"{{ job = {{ startTm = {now}, endTm = {now + 400} }} }}");
        Assert.Equal(1f, w.img.FillAmount);
        f.Seconds(2f);
        Assert.Empty(f.Events());

        now = f.Game.GetCurServerTime();
        f.Notify("panel_test", $"{{ job = {{ startTm = {now}, endTm = {now + 4000} }} }}");
        // A job of four seconds starts at a quarter, as if one second had already passed. The fill
        // is therefore complete, and the callback made, by 3.2 seconds.
        Assert.Equal(0.25f, w.img.FillAmount);
        Assert.Equal("4s ", w.time.Value);
        f.Seconds(3.2f);
        Assert.Equal(["filled"], f.Events());
        Assert.Equal(1f, w.img.FillAmount);
    }

    /// <summary>
    /// 3 of 4 gives 0.75. A maximum of zero or below gives an empty fill, where a plain division
    /// would give infinity or -1.5.
    /// </summary>
    [Theory]
    [InlineData("{ cur = 3, max = 4 }", 0.75f)]
    [InlineData("{ cur = 3, max = 0 }", 0f)]
    [InlineData("{ cur = 3, max = -2 }", 0f)]
    public void ARatioFillHasNoInfiniteValue(string data, float fill)
    {
        var go = f.Rect("ratio", parent: panel.Transform);
        var img = go.AddComponent<Image>();
        go.AddComponent<UIBindChild_ImgProg>().key = "r";
        panel.Bind();
        f.Notify("panel_test", $"{{ r = {data} }}");
        Assert.Equal(fill, img.FillAmount);
    }

    /// <summary>
    /// None of the tables has the thirteen entries of a full job: they hold three, two and none.
    /// </summary>
    [Theory]
    [InlineData("{ 1, 2, 3 }", false)]
    [InlineData("{ prog_type = 5, id = 3 }", false)]
    [InlineData("{}", false)]
    public void ABarBindingWithAnyOtherCountOrAJobNoBarShowsHidesTheBar(string data, bool shown)
    {
        var bar = BarTemplate.Make(f, panel.Transform, "bar");
        bar.GameObject.AddComponent<UIBindChild_ProgBar>().key = "bar";
        panel.Bind();
        f.Notify("panel_test", $"{{ bar = {data} }}");
        Assert.Equal(shown, bar.GameObject.ActiveSelf);
    }

    [Fact]
    public void ABarBindingOfThirteenEntriesSetsTheJob()
    {
        var bar = BarTemplate.Make(f, panel.Transform, "bar");
        bar.GameObject.AddComponent<UIBindChild_ProgBar>().key = "bar";
        panel.Bind();
        var now = f.Game.GetCurServerTime();
        // All thirteen keys are present, which is the count the binding accepts. In this literal,
        // double braces insert a value and single ones belong to Lua.
        f.Notify("panel_test", $$"""
            { bar = { type = 1, id = 7, startTm = {{now}}, endTm = {{now + 10000}}, freeTime = 0, unionId = 0, canHelp = 'false',
                      helpText = 'Help', freeText = 'Free', speedupText = 'Speed', desc = 'Barracks', ab = '', pic = '' } }
            """);
        // GetType is the bar's own method here and returns the job type, not the .NET type. The
        // total time is the end minus the start, 10000 ms.
        Assert.Equal((1, 7L, 10000L), (bar.GetType(), bar.GetId(), bar.GetTotalTm()));
        Assert.Equal("Barracks", bar.GetDesc());
    }

    [Fact]
    public void ShowActivatesTheFirstChildrenAndStatusGroupsFollowTheirFlags()
    {
        var row = f.Rect("stars", parent: panel.Transform);
        var stars = Enumerable.Range(0, 3).Select(i => f.Rect("star" + i, parent: row.Transform)).ToArray();
        row.AddComponent<UIBindChild_Show>().key = "stars";
        var status = f.Widget<UIBindChild_StatusCtrl>(panel, "status", "st", text: false);
        var on = f.Rect("on", parent: status.Transform);
        var off = f.Rect("off", parent: status.Transform);
        // Only the "on" group names a callback, so a single event shows that its flag was matched.
        status.status_ctrl = [new GroupArray { group_flag = "on", group_obj = [on], call_back = "status_on" }, new GroupArray { group_flag = "off", group_obj = [off] }];
        f.Run("function status_on() rec('status on') end");
        panel.Bind();
        // Before any data arrives the children are already off.
        Assert.All(stars, s => Assert.False(s.ActiveSelf));

        f.Notify("panel_test", "{ stars = 2, st = { 'on' } }");
        Assert.Equal([true, true, false], stars.Select(s => s.ActiveSelf));
        Assert.Equal((true, false), (on.ActiveSelf, off.ActiveSelf));
        Assert.Equal(["status on"], f.Events());
        // More than there are children: all three light up and the surplus is ignored.
        f.Notify("panel_test", "{ stars = 9 }");
        Assert.All(stars, s => Assert.True(s.ActiveSelf));
        f.Notify("panel_test", "{ stars = 0 }");
        Assert.All(stars, s => Assert.False(s.ActiveSelf));
    }

    [Fact]
    public void TreePathsTurnWhiteByKeyAndClearGreysThemAll()
    {
        var tree = f.Widget<UIBindChild_TreeCtrl>(panel, "tree", "tree", text: false);
        Image Link(string n) => f.Rect(n, parent: tree.Transform).AddComponent<Image>();
        var a = Link("a");
        var b = Link("b");
        a.Color = b.Color = Color.Black;
        tree.paths = [new TreePath { key = "101", path_list = [a] }, new TreePath { key = "102", path_list = [b] }];
        panel.Bind();
        // The number 101 from Lua matches the path key "101", which is a text.
        f.Notify("panel_test", "{ tree = { 101 } }");
        Assert.Equal((Color.White, Color.Black), (a.Color, b.Color));
        // Clearing wins over a key in the same table: 102 is greyed too and does not turn white.
        f.Notify("panel_test", "{ tree = { 102, clear = true } }");
        Assert.Equal((UIBindChild_TreeCtrl.Cleared, UIBindChild_TreeCtrl.Cleared), (a.Color, b.Color));
    }

    [Fact]
    public void AToggleKeepsItsArgumentsForTheCallbackOfItsChange()
    {
        // The callback gets the five parameters first and the toggle's state last; parameters that
        // were not sent are nil.
        f.Run("function panel_test.Changed(a, b, c, d, e, on) rec(tostring(a) .. ' ' .. tostring(b) .. ' ' .. tostring(c) .. ' ' .. tostring(on)) end");
        var go = f.Rect("tg", parent: panel.Transform);
        var toggle = go.AddComponent<Toggle>();
        var w = go.AddComponent<UIBindChild_Toggle>();
        w.key = "tg";
        w.panel = panel.Transform;
        w.call_back = "Changed";
        panel.Bind();
        f.Notify("panel_test", "{ tg = { param1 = 5, param2 = 'x', init = true } }");
        Assert.True(toggle.IsOn);
        Assert.Equal(["5 x nil true"], f.Events());
        // No new data is sent here, so 5 and 'x' can only come from what the widget kept.
        toggle.IsOn = false;
        Assert.Equal("5 x nil false", f.Events()[^1]);
    }

    [Fact]
    public void ImagesTakeTextsColoursAndTablesWithTheirOwnAlphaRules()
    {
        var one = f.Widget<UIBindChild_Image>(panel, "one", "img", text: false);
        var img = one.GameObject.AddComponent<Image>();
        var sub = f.Rect("sub", parent: one.Transform).AddComponent<Image>();
        one.subImages = [sub];
        var two = f.Widget<UIBindChild_Image2>(panel, "two", "img2", text: false);
        var img2 = two.GameObject.AddComponent<Image>();
        panel.Bind();

        // Neither colour table gives an alpha. UIBindChild_Image fills in 1 and passes the colour
        // on to its sub-images, while UIBindChild_Image2 ends with 0 but stays enabled.
        f.Notify("panel_test", "{ img = { color = { r = 1, g = 0, b = 0 } }, img2 = { color = { r = 1, g = 0, b = 0 } } }");
        Assert.Equal((new Color(1, 0, 0, 1), new Color(1, 0, 0, 1)), (img.Color, sub.Color));
        Assert.Equal(new Color(1, 0, 0, 0), img2.Color);
        Assert.True(img2.Enabled);
        // A colour given directly as the value keeps its own alpha of 0.5, also on the sub-image.
        f.Notify("panel_test", "{ img = Color.New(0, 0, 1, 0.5) }");
        Assert.Equal(new Color(0, 0, 1, 0.5f), sub.Color);
    }

    [Fact]
    public void ALateAnswerForAnOlderBundlePictureLeavesTheImageHidden()
    {
        var two = f.Widget<UIBindChild_Image2>(panel, "two", "img2", text: false);
        var img = two.GameObject.AddComponent<Image>();
        panel.Bind();
        f.Notify("panel_test", "{ img2 = { ab = 'pics_b', pic = 'b' } }");
        f.Until(() => img.Enabled);
        Assert.Equal("b", img.Sprite!.Name);

        // Both requests go out without a frame between them, so the answer for pics_a arrives when
        // pics_b is already the wanted bundle. The old picture stays until then, and the image
        // ends up disabled.
        f.Notify("panel_test", "{ img2 = { ab = 'pics_a', pic = 'a' } }");
        f.Notify("panel_test", "{ img2 = { ab = 'pics_b', pic = 'b' } }");
        Assert.True(img.Enabled);
        f.Seconds(1f);
        Assert.False(img.Enabled);
    }

    [Fact]
    public void AnEmptyWebPictureNameLoadsNothing()
    {
        var three = f.Widget<UIBindChild_Image3>(panel, "three", "web", text: false);
        var img = three.GameObject.AddComponent<Image>();
        // Enabled beforehand, so that finding it disabled below is the widget's doing.
        img.Enabled = true;
        panel.Bind();
        f.Notify("panel_test", "{ web = { ab = 'head', pic = '' } }");
        f.Seconds(0.5f);
        Assert.False(img.Enabled);
        // Neither the success line nor the failure line is logged, so no load was even tried.
        Assert.Equal(0, f.LineCount("loadok"));
        Assert.Equal(0, f.LineCount("load fail,instead default pic"));
    }

    [Fact]
    public void AnEffectIsGatedByTheDeviceClassAndComesBackAfterItsDelay()
    {
        var fx = f.Widget<UIBindEffectCtrl>(panel, "fx", "fx", text: false);
        fx.destroy_delay_sec = 2;
        fx.lowest_level = Phone_Performance_Level.LEVEL_1024M;
        panel.Bind();
        // With optimising on, a device class below lowest_level keeps the effect from being
        // loaded.
        f.Game.bOptimize = true;
        f.Game.mPhoneLevel = Phone_Performance_Level.LEVEL_512M;
        f.Notify("panel_test", "{ fx = { play = true, ab = 'fx', effect = 'spark', uiname = 'sparkle' } }");
        f.Seconds(0.5f);
        Assert.Null(fx.effect);

        f.Game.mPhoneLevel = Phone_Performance_Level.LEVEL_2048M;
        // With play = false the effect is still loaded, under the name given in uiname, but stays
        // inactive.
        f.Notify("panel_test", "{ fx = { play = false, ab = 'fx', effect = 'spark', uiname = 'sparkle' } }");
        f.Until(() => fx.effect is not null);
        Assert.Equal(("sparkle", false), (fx.effect!.Name, fx.effect.ActiveSelf));
        Assert.Same(fx.Transform, fx.effect.Transform.Parent);

        f.Notify("panel_test", "{ fx = { play = true, ab = 'fx', effect = 'spark' } }");
        Assert.True(fx.effect.ActiveSelf);
        // Just past destroy_delay_sec of 2, the effect is gone; playing it again has to load a new
        // one, hence the wait below.
        f.Seconds(2.2f);
        Assert.Null(fx.effect);
        f.Notify("panel_test", "{ fx = { play = true, ab = 'fx', effect = 'spark' } }");
        f.Until(() => fx.effect is not null);
        Assert.True(fx.effect!.ActiveSelf);

        fx.destroy_delay_sec = 0;
        // No data is sent from here on: lowering the device class removes the effect within a
        // frame, and raising it brings the effect back.
        f.Game.mPhoneLevel = Phone_Performance_Level.LEVEL_512M;
        f.Frame();
        Assert.Null(fx.effect);
        f.Game.mPhoneLevel = Phone_Performance_Level.LEVEL_2048M;
        f.Until(() => fx.effect is not null);
    }

    [Fact]
    public void AnInputFieldShowsItsValueAndCallsBackWithItsText()
    {
        f.Run("function panel_test.Typed(t) rec('typed ' .. t) end function edited(t) rec('edited ' .. t) end");
        var go = f.Rect("input", parent: panel.Transform);
        go.SetActive(false);
        var field = go.AddComponent<InputField>();
        var w = go.AddComponent<UIBindChild_InputCtrl>();
        w.key = "name";
        w.ctrl = field;
        w.panel = panel;
        // The two callbacks are found in different places: "Typed" in the panel's table and
        // "edited" among the global functions.
        w.call_back = "Typed";
        w.edit_end_call_back = "edited";
        go.SetActive(true);
        panel.Bind();
        // The number is shown as text, and setting it already runs the change callback, which is
        // why "typed 42" is recorded without any typing.
        f.Notify("panel_test", "{ name = 42 }");
        Assert.Equal("42", field.Text);
        // The callback passes on the event's argument, "done", and not the field's text, which is
        // still 42.
        field.OnEndEdit.Invoke("done");
        Assert.Equal(["typed 42", "edited done"], f.Events());
    }
}
