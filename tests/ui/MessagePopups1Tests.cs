/*
 * Checks the native message popup on a small hand-built tree: a Text, a button list with a confirm
 * button and an exit button, and the component on the root. Each test sets a static callback,
 * calls SetText, clicks a button, then looks at the call count and at which objects are still
 * active. The callbacks are static and so outlive the popup, which is why the constructor and
 * Dispose both clear them.
 */
using System.Numerics;
using Engine;
using Quillbase;
using TestSupport;

namespace UI.Tests;

public sealed class MessagePopups1Tests : IDisposable
{
    private readonly SystemFixture f = new("popups");
    private readonly World world;
    private readonly GameObject popup, exit;
    private readonly Button sure;
    private readonly MessagePopups1 box;

    public MessagePopups1Tests()
    {
        world = f.World;
        popup = new GameObject(world, "popup", rect: true);
        new GameObject(world, "Text", rect: true, parent: popup.Transform).AddComponent<Text>();
        var list = new GameObject(world, "BtnList", rect: true, parent: popup.Transform);
        sure = new GameObject(world, "btn", rect: true, parent: list.Transform).AddComponent<Button>();
        exit = new GameObject(world, "Exitbtn", rect: true, parent: list.Transform);
        exit.AddComponent<Button>();
        box = popup.AddComponent<MessagePopups1>();
        MessagePopups1.clickend = MessagePopups1.clickExit = null;
    }

    public void Dispose()
    {
        MessagePopups1.clickend = MessagePopups1.clickExit = null;
        f.Dispose();
    }

    [Fact]
    public void ACallbackSetOnceIsCalledOnceAndEveryClickClosesThePopup()
    {
        var ends = 0;
        MessagePopups1.clickend = () => ends++;
        box.SetText("Leave the alliance?", "Yes", "No", isExitBtnShowFalg: false);
        Assert.Equal("Leave the alliance?", popup.Transform.Find("Text")!.GetComponent<Text>()!.Value);
        Assert.False(exit.ActiveSelf);

        // The first click uses the callback up. The popup is then reopened without setting a new
        // one, so the second click closes it while ends stays at 1.
        sure.Click();
        Assert.Equal(1, ends);
        Assert.False(popup.ActiveSelf);
        box.SetText("again", "", "", true);
        sure.Click();
        Assert.Equal(1, ends);
        Assert.False(popup.ActiveSelf);
    }

    [Fact]
    public void TwoButtonsShowTheExitButtonAndMoveTheConfirmButtonAside()
    {
        var exits = 0;
        MessagePopups1.clickExit = () => exits++;
        // Passing false leaves the exit button hidden, so its appearance below is the work of
        // SetTwoBtn.
        box.SetText("Quit?", "", "", false);
        box.SetTwoBtn();
        Assert.True(exit.ActiveSelf);
        Assert.Equal(new Vector3(-145, -65, 0), sure.Transform.LocalPosition);
        exit.GetComponent<Button>()!.Click();
        Assert.Equal(1, exits);
        Assert.False(popup.ActiveSelf);
    }
}
