/*
 * Exercises the game manager through INetworkHost, which supplies a development server address, an
 * address label, a reconnect spinner and a connect-failure box. Each test starts an AppRig, takes
 * the host from the world's services, calls it or reads from it, and compares the outcome with the
 * game's fields and scene objects.
 */
using Engine;
using Quillbase;

namespace App.Tests;

/// <summary>What the game-server link asks of the game manager, through the host the executable registers.</summary>
public class NetworkHostTests
{
    private static INetworkHost Host(AppRig rig) => rig.World.Services.Get<INetworkHost>()!;

    [Theory]
    [InlineData(false, "10.1.2.3", false)]
    [InlineData(true, "", false)]
    [InlineData(true, "10.1.2.3", true)]
    public void The_development_server_replaces_the_requested_one_only_when_on_and_set(bool develop, string ip, bool used)
    {
        using var rig = new AppRig();
        rig.Start();
        rig.Game.bDevelopMode = develop;
        rig.Game.strTestIP = ip;
        rig.Game.nTestPort = 4021;
        // Null means that nothing replaces the requested server. In the second row the switch is
        // on and the port is set, yet the empty strTestIP alone keeps the result null.
        Assert.Equal(used ? ("10.1.2.3", 4021) : null, Host(rig).DevelopServer);
    }

    [Fact]
    public void The_label_the_spinner_and_the_connect_failure_box_are_the_scene_s()
    {
        using var rig = new AppRig();
        rig.Start();
        var host = Host(rig);
        var game = rig.Game;
        Assert.Same(game, host);

        host.SetAddressLabel("10.0.0.9:2016", showParent: false);
        Assert.Equal("10.0.0.9:2016", game.IpText!.Value);
        // showParent switches the label's parent object, not the text itself, so the new address
        // is written even while the label is hidden.
        Assert.False(game.IpText.Transform.Parent!.GameObject.ActiveSelf);
        host.SetAddressLabel("192.168.0.2:2016", showParent: true);
        Assert.True(game.IpText.Transform.Parent!.GameObject.ActiveSelf);

        // Hiding before anything was shown makes no wait panel.
        host.HideReconectWait();
        Assert.Equal(0, game.LoginRoot!.ChildCount);
        host.ShowReconnectWait();
        Assert.True(game.IsShowWaitObj());
        host.HideReconectWait();
        Assert.False(game.IsShowWaitObj());

        host.OpenConnectFailBox("Connect Server Fail");
        var box = game.LocalBox!;
        Assert.True(box.GameObject.ActiveSelf);
        Assert.Equal("Connect Server Fail", Quillbase.Util.Get<Text>(box, LocalMsgBox.TextPath)!.Value);
        Assert.Equal("Quit", Quillbase.Util.Get<Text>(box, LocalMsgBox.CaptionPath)!.Value);
    }
}
