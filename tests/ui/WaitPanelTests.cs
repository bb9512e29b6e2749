/*
 * Drives a WaitPanel through Lua calls and stepped time, and checks when its two parts are visible
 * and which Lua function its time-out calls. The constructor builds the panel's object tree by
 * hand and hands the component to Lua as the global "wait", which Show and the tests' scripts rely
 * on. Time moves only when a test calls Seconds, so each check sits just before or just after a
 * limit.
 */
using Engine;
using Quillbase;

namespace UI.Tests;

public sealed class WaitPanelTests : IDisposable
{
    private readonly PanelFixture f = new();
    private readonly GameObject root, waitPart, reconnect, spinner;
    private readonly WaitPanel wait;

    public WaitPanelTests()
    {
        f.Start();
        // The two recorders write differently, so an event shows which one ran: the panel table's
        // function gives "12345", the global one "1,2,3,4,5".
        f.Run("""
            panel_w = { ontimeout = function(a, b, c, d, e) rec('panel_w.ontimeout ' .. a .. b .. c .. d .. e) end }
            function ontimeout(...) rec('global ' .. table.concat({ ... }, ',')) end
            """);
        root = MakePanel(f.World, f.LoginRoot);
        waitPart = root.Transform.Find(WaitPanel.WaitPath)!.GameObject;
        reconnect = root.Transform.Find("Reconnect")!.GameObject;
        spinner = root.Transform.Find(WaitPanel.SpinnerPath)!.GameObject;
        wait = root.GetComponent<WaitPanel>()!;
        f.Global("wait", wait);
    }

    /// <summary>The panel as the built-in "WaitPanel" holds it: the wait part and the reconnect part with its spinner.</summary>
    public static GameObject MakePanel(World world, Transform parent)
    {
        // Names and nesting must match the paths the constructor looks up, because it dereferences
        // each result of Find.
        var root = new GameObject(world, "WaitPanel", rect: true, parent: parent);
        new GameObject(world, WaitPanel.WaitPath, rect: true, parent: root.Transform);
        var reconnect = new GameObject(world, "Reconnect", rect: true, parent: root.Transform);
        new GameObject(world, "bg", rect: true, parent: reconnect.Transform);
        reconnect.SetActive(false);
        root.SetActive(false);
        root.AddComponent<WaitPanel>();
        return root;
    }

    public void Dispose() => f.Dispose();

    /// <summary>
    /// The trailing 1 to 5 are the arguments the time-out hands back to the Lua function.
    /// </summary>
    private void Show(string panel, bool armed = true, float timeout = 3, float delay = 1) =>
        f.Run($"wait:ShowWait('please wait', {(armed ? "true" : "false")}, {timeout}, 'ontimeout', {delay}, '{panel}', 1, 2, 3, 4, 5)");

    [Fact]
    public void TheWaitPartShowsAfterItsDelayAndAfterTheTimeOutThePanelTableIsCalledAndThePanelHides()
    {
        // A younger sibling takes the last place, so the index check below passes only if ShowWait
        // moves the panel to the end.
        new GameObject(f.World, "later", parent: f.LoginRoot);
        Show("panel_w");
        Assert.True(root.ActiveSelf);
        Assert.False(waitPart.ActiveSelf);
        Assert.Equal(f.LoginRoot.ChildCount - 1, root.Transform.GetSiblingIndex());

        // With delay 1 and time-out 3 the checks fall at 0.9, 1.1, 2.9 and 3.1 seconds. The call
        // at 3.1 shows that the time-out counts from ShowWait and not from the end of the delay.
        f.Seconds(0.9f);
        Assert.False(waitPart.ActiveSelf);
        f.Seconds(0.2f);
        Assert.True(waitPart.ActiveSelf);
        f.Seconds(1.8f);
        Assert.True(root.ActiveSelf);
        Assert.Empty(f.Events());
        f.Seconds(0.2f);
        Assert.Equal(["panel_w.ontimeout 12345"], f.Events());
        Assert.False(root.ActiveSelf);
        // Longer than a whole time-out, so a repeating callback would show up as a second event.
        f.Seconds(4);
        Assert.Single(f.Events());
    }

    [Fact]
    public void WithoutAPanelNameTheGlobalFunctionIsCalled()
    {
        Show("", timeout: 0.5f, delay: 0);
        f.Seconds(0.6f);
        Assert.Equal(["global 1,2,3,4,5"], f.Events());
        Assert.False(root.ActiveSelf);
    }

    [Fact]
    public void HideBeforeTheDelayMeansTheWaitPartIsNeverShownAndNothingIsCalled()
    {
        Show("panel_w");
        f.Seconds(0.5f);
        wait.Hide();
        Assert.False(root.ActiveSelf);
        // Shown again without a time-out: the earlier, stopped sequence and callback do not come back.
        Show("panel_w", armed: false, delay: 5);
        // At 4.5 seconds after the first Show, its delay of 1 and time-out of 3 would both have
        // passed, while the second delay of 5 has not. The further 2 seconds after Hide go past
        // that one too.
        f.Seconds(4);
        Assert.False(waitPart.ActiveSelf);
        Assert.True(root.ActiveSelf);
        Assert.Empty(f.Events());
        wait.Hide();
        f.Seconds(2);
        Assert.False(waitPart.ActiveSelf);
    }

    [Fact]
    public void AWaitWithoutTimeOutStaysUntilHidden()
    {
        // The time-out of 0.1 is passed but not armed, so 3 seconds go by without a call.
        Show("panel_w", armed: false, timeout: 0.1f, delay: 0);
        f.Seconds(3);
        Assert.True(root.ActiveSelf);
        Assert.True(waitPart.ActiveSelf);
        Assert.Empty(f.Events());
        f.Run("wait:HideReconectWait()");
        Assert.False(root.ActiveSelf);
    }

    [Fact]
    public void TheFirstReconnectIndicatorStaysShownAndSpinsUntilHidden()
    {
        f.Run("wait:ShowReconnectWait()");
        Assert.True(root.ActiveSelf);
        Assert.True(reconnect.ActiveSelf);
        Assert.False(waitPart.ActiveSelf);
        f.Seconds(0.5f);
        Assert.True(root.ActiveSelf);
        var z = spinner.Transform.LocalEulerAngles.Z;
        // Angles read from 0 to 360, so 270 is a quarter turn backwards after 0.5 seconds. A
        // steady spin at that rate would read about 162 at 1.1 seconds; the range checked then
        // shows that the turn has started over.
        Assert.InRange(z, 260f, 280f);
        f.Seconds(0.6f);
        Assert.True(root.ActiveSelf);
        Assert.InRange(spinner.Transform.LocalEulerAngles.Z, 330f, 360f);

        f.Run("wait:HideReconectWait()");
        Assert.False(root.ActiveSelf);
        Assert.False(reconnect.ActiveSelf);
    }

    [Fact]
    public void APanelWithoutItsChildrenDoesNothingForTheReconnectIndicator()
    {
        var bare = new GameObject(f.World, "bare", rect: true, parent: f.LoginRoot);
        bare.SetActive(false);
        var panel = bare.AddComponent<WaitPanel>();
        panel.ShowReconnectWait();
        Assert.False(bare.ActiveSelf);
        // The time-out works without a wait part: the call comes after 0.2 seconds and the panel
        // is inactive again by 0.3.
        panel.ShowWait("", true, 0.2f, "ontimeout", 0, "", 0, 0, 0, 0, 0);
        f.Seconds(0.3f);
        Assert.False(bare.ActiveSelf);
        Assert.Equal(["global 0,0,0,0,0"], f.Events());
    }
}
