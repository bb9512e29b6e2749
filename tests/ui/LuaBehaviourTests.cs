/*
 * Exercises the script-facing methods of a panel's LuaBehaviour, mostly by running Lua chunks
 * against it. The constructor pushes one panel, waits until it is up, and publishes the component
 * and its objects as Lua globals. Script handlers report through rec, and tests compare the whole
 * recorded list, so setup events are cleared first. Failures are checked by their return values,
 * raised errors or logged texts.
 */
using System.Numerics;
using Engine;
using Quillbase;
using static UI.Tests.PanelFixture;

namespace UI.Tests;

/// <summary>The per-panel script component as the scripts use it, on a pushed panel with a button, a plain object and a slider.</summary>
public sealed class LuaBehaviourTests : IDisposable
{
    private readonly PanelFixture f = new();
    private readonly LuaBehaviour panel;
    private readonly GameObject button, plain, slider;

    public LuaBehaviourTests()
    {
        // The callback adds the plain object and the slider to the panel's root while the bundle
        // is being made, so they are part of the pushed panel.
        f.Start(("panel_a", PanelBundle("panel_a", extra: root =>
        {
            new GameObject(root.World, "plain", rect: true, parent: root.Transform);
            new GameObject(root.World, "slider", rect: true, parent: root.Transform).AddComponent<Slider>();
        })));
        // The script table for the panel is set up before the push, and the push completes over
        // later frames, so the panel is fetched only after the wait.
        f.Run("panel_table('panel_a')");
        f.Panels.PushPanel("panel_a", 1);
        f.Until(() => f.Panels.GetUI("panel_a") is not null);
        panel = f.Panels.GetUI("panel_a")!;
        button = panel.Transform.Find("btn")!.GameObject;
        plain = panel.Transform.Find("plain")!.GameObject;
        slider = panel.Transform.Find("slider")!.GameObject;
        f.Global("lb", panel);
        f.Global("btn", button);
        f.Global("plain", plain);
        f.Global("root", panel.Transform);
        // Lets one more frame run before clearing, so that what the opening records does not end
        // up in a test's list.
        f.Frame();
        f.ClearEvents();
    }

    public void Dispose() => f.Dispose();

    private void Click() => button.GetComponent<Button>()!.Click();

    [Fact]
    public void ASecondFunctionForTheSameButtonReplacesTheFirstAndKeepsTheTemplatesOwnListeners()
    {
        var templateCalls = 0;
        // Two kinds of listener are set up: a persistent call stored with the event, and one added
        // at run time. The checks show that AddClick keeps the first and drops the second, so
        // templateCalls stays 0 and a single run-time listener remains.
        button.GetComponent<Button>()!.OnClick.PersistentCalls.Add(new PersistentCall { Target = button, Method = "SetActive", Mode = PersistentArgument.Bool, BoolArgument = true });
        button.GetComponent<Button>()!.OnClick.AddListener(() => templateCalls++);
        f.Run("""
            lb:AddClick(btn, function(go) rec('first') end)
            lb:AddClick(btn, function(go) rec('second ' .. tostring(go == btn)) end)
            """);
        Click();
        // The word "true" comes from comparing the handler's argument with the global btn, so it
        // proves that the clicked object is what the script receives.
        Assert.Equal(["second true"], f.Events());
        Assert.Equal(1, button.GetComponent<Button>()!.OnClick.ListenerCount);
        Assert.Equal(1, button.GetComponent<Button>()!.OnClick.PersistentCallCount);
        Assert.Equal(0, templateCalls);
    }

    [Fact]
    public void KeyedClicksReceiveTheirArgumentsAndAReleasedHandlerDoesNothing()
    {
        // The table's entries arrive as separate arguments in order, so { 7, 'x', true } becomes
        // a, b and c.
        f.Run("lb:AddClickByargArray(btn, 'buy', function(a, b, c) rec('buy ' .. a .. ' ' .. b .. ' ' .. tostring(c)) end, { 7, 'x', true })");
        Click();
        Assert.Equal(["buy 7 x true"], f.Events());

        f.Run("lb:ClearClick()");
        Click();
        f.Run("lb:AddClick(btn, function() rec('again') end) lb:RemoveClick(btn)");
        Click();
        // Reading the events does not empty the list, so the entry from the first click is still
        // here. Its being alone shows that neither the cleared nor the removed handler ran.
        Assert.Equal(["buy 7 x true"], f.Events());
        f.AssertNoErrors();
    }

    [Fact]
    public void AScriptErrorInAClickHandlerIsAnErrorWithItsTracebackAndTheNextClickStillRuns()
    {
        // The handler records before it fails, so the list can show that it was entered even
        // though it ended in an error.
        f.Run("lb:AddClick(btn, function() rec('clicked') local t = nil; return t.field end)");
        Click();
        // The script error does not escape from Click. It is collected by the fixture, and
        // AssertNoErrors turns it into the exception whose text is examined here.
        var failure = Assert.ThrowsAny<Xunit.Sdk.XunitException>(f.AssertNoErrors);
        Assert.Contains("attempt to index", failure.Message);
        Assert.Contains("stack traceback:", failure.Message);
        Click();
        Assert.Equal(["clicked", "clicked"], f.Events());
    }

    [Fact]
    public void AddClick2RegistersOnTheChildAtThePathAndReportsWhatIsMissing()
    {
        var r = f.Run("""
            local a = lb:AddClick2(root, 'panel_a', 'btn', function(go) rec('child ' .. tostring(go == btn)) end)
            local b = lb:AddClick2(root, 'panel_a', 'none', function() end)
            local c = lb:AddClick2(root, 'panel_a', 'btn', nil)
            return a == btn, b, c
            """);
        // The first call returns the button's own object, and the two failures return nil, which
        // arrives as null.
        Assert.Equal(new object?[] { true, null, null }, r);
        Click();
        // The later call with a nil function left the earlier handler in place, so the click still
        // reaches it.
        Assert.Equal(["child true"], f.Events());
        Assert.True(f.World.Console.Contains("add click2 failed, no object found on the path, path = panel_a/none"));
        Assert.True(f.Logged("add click2 failed, luafunc == null and path = panel_a/btn"));
    }

    [Fact]
    public void AClickOnAnObjectWithoutAButtonIsAScriptErrorAndMissingArgumentsAreIgnored()
    {
        // Only the first call is wrapped in pcall, because it is expected to raise. The two calls
        // with nil arguments run bare, so an error from either would break the chunk.
        var r = f.Run("""
            local ok, err = pcall(function() lb:AddClick(plain, function() end) end)
            lb:AddClick(nil, function() end)
            lb:AddClick(btn, nil)
            return ok, err
            """);
        Assert.Equal(false, r[0]);
        Assert.Contains("has no Button", (string)r[1]!);
        Click();
        // Nothing was registered on the button by the call that passed nil as its function, so the
        // click records nothing.
        Assert.Empty(f.Events());
    }

    [Fact]
    public void SliderHandlersGetTheObjectAndTheNewValueAndEachFailureHasItsText()
    {
        const string path = "GUIRoot/Canvas1/GuiCamera1/MainRoot/panel_a/slider";
        const string plainPath = "GUIRoot/Canvas1/GuiCamera1/MainRoot/panel_a/plain";
        // Unlike the click methods, these calls take a full scene path. A second handler for the
        // same slider raises an error, seen as false from pcall, whereas an unknown path, a nil
        // function and an object without a slider each return nil and log a text.
        var r = f.Run($$"""
            local s = lb:addSliderChange('{{path}}', function(go, v) rec('slider ' .. go.Name .. ' ' .. v) end)
            local twice = pcall(function() lb:addSliderChange('{{path}}', function() end) end)
            local none = lb:addSliderChange('nowhere', function() end)
            local nofn = lb:addSliderChange('{{path}}', nil)
            local noslider = lb:addSliderChange('{{plainPath}}', function() end)
            return s ~= nil, twice, none, nofn, noslider
            """);
        Assert.Equal(new object?[] { true, false, null, null, null }, r);
        slider.GetComponent<Slider>()!.Value = 0.5f;
        // In "slider slider 0.5" the first word is the handler's own, the second is the object's
        // name and the last is the new value. The rejected second handler has not replaced the
        // first.
        Assert.Equal(["slider slider 0.5"], f.Events());
        Assert.True(f.Logged("add scroll failed, no object found on the path, path = nowhere"));
        Assert.True(f.Logged("add scrolll failed, luafunc == null and path = " + path));
        Assert.True(f.Logged("add scrolll failed, the object has no slider, path = " + plainPath));
    }

    [Fact]
    public void PlayAnimaPlaysOnlyTheNamedCollectedAnimationAndTheTypeIsKept()
    {
        f.Run("lb:PlayAnima('anim') lb:PlayAnima('anim2') lb:PlayAnima('nothing') lb:SetUiType(1)");
        // Of the three names asked for, 'anim' alone leads to a recorded call; the other two pass
        // without one.
        Assert.Equal(["play panel_a/anim"], RecordingAnim.Calls);
        // The type was set as 1 and comes back as the double 1.0, since it passes through Lua.
        Assert.Equal(1.0, f.Run("return lb:GetUIType()")[0]);
        f.Run("lb:CloseUI()");
        Assert.Equal(["panel_a.Disable"], f.Events());
    }

    [Fact]
    public void SetEffectReusesTheEffectKeptUnderItsNameUntilItIsGivenATimeToLive()
    {
        var app = Directory.CreateTempSubdirectory("effects").FullName;
        try
        {
            // A separate world holds the objects the template is written from, so they never
            // appear in the panel's world. The file must exist before resources are pointed at its
            // directory.
            var scratch = new World(new ManualClock());
            var fx = new GameObject(scratch, "Level up");
            new GameObject(scratch, "spark", parent: fx.Transform);
            Directory.CreateDirectory(Path.Combine(app, BuiltinResources.FolderName));
            File.WriteAllBytes(Path.Combine(app, BuiltinResources.FolderName, "Level up.json"), TemplateWriter.Write(fx));
            f.World.Services.Set(BuiltinResources.InAppDirectory(app));
            var other = f.MainRoot;

            // A time of 0 sets no end to the effect and keeps it under its name for reuse.
            panel.SetEffect("up", panel.Transform, 0);
            var first = panel.Transform.Find("Level up(Clone)")!.GameObject;
            Assert.Equal(new Vector3(0, 0, -40), first.Transform.LocalPosition);
            // The same object is moved to the new parent and now has two seconds to live. From
            // then on it is no longer reused, which is why the next call creates a second one.
            panel.SetEffect("up", other, 2);
            Assert.Same(other, first.Transform.Parent);
            Assert.Equal(Vector3.One, first.Transform.LocalScale);
            panel.SetEffect("up", panel.Transform, 0);
            var second = panel.Transform.Find("Level up(Clone)")!.GameObject;
            Assert.NotSame(first, second);
            // Runs just past the two seconds: the timed effect is gone, while the one started with
            // 0 lives on.
            f.Seconds(2.1f);
            Assert.False(first.IsAlive());
            Assert.True(second.IsAlive());
        }
        finally
        {
            Directory.Delete(app, recursive: true);
        }
    }
}
