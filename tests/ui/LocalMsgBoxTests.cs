/*
 * Checks the message box that shows a text and one button whose caption and action depend on the
 * message kind. The constructor starts a panel fixture, defines a script function that records
 * retries, and builds a box by hand with MakeBox. Tests open a message, press the button through
 * its click event, and then read the box's visibility, the recorded events, the log and the quit
 * request.
 */
using Engine;
using Quillbase;

namespace UI.Tests;

public sealed class LocalMsgBoxTests : IDisposable
{
    private readonly PanelFixture f = new();
    private readonly GameObject box;
    private readonly LocalMsgBox msg;

    public LocalMsgBoxTests()
    {
        f.Start();
        // Records the number of arguments it was called with, so the event "retry 0" shows both
        // that the retry reached the script and that it passed nothing.
        f.Run("update_check = { retrydownload = function(...) rec('retry ' .. select('#', ...)) end }");
        box = MakeBox(f.World, f.GuiCamera);
        msg = box.GetComponent<LocalMsgBox>()!;
    }

    /// <summary>The box as the built-in "loading_tips" holds it: a message text and one button with a caption.</summary>
    public static GameObject MakeBox(World world, Transform parent)
    {
        // Children are named by the constants the component publishes, and the tests find them by
        // the same constants.
        var box = new GameObject(world, "loading_tips", rect: true, parent: parent);
        new GameObject(world, LocalMsgBox.TextPath, rect: true, parent: box.Transform).AddComponent<Text>();
        var button = new GameObject(world, LocalMsgBox.ButtonPath, rect: true, parent: box.Transform);
        button.AddComponent<Button>();
        new GameObject(world, "Text", rect: true, parent: button.Transform).AddComponent<Text>();
        // The box is hidden and its children are in place before the component is attached, so a
        // visible box later on is the work of OPenMsg.
        box.SetActive(false);
        box.AddComponent<LocalMsgBox>();
        return box;
    }

    public void Dispose() => f.Dispose();

    private string Text(string path) => box.Transform.Find(path)!.GetComponent<Text>()!.Value;

    private void Press() => box.Transform.Find(LocalMsgBox.ButtonPath)!.GetComponent<Button>()!.Click();

    private const string RestartFailed = "Java Activity is null, Restart fail!";

    /// <summary>
    /// Each row gives the kind, the expected caption, whether a press closes the box, and the
    /// expected side effect. The rows for max and for the undefined value 42 pin the fallback to a
    /// plain "Ok".
    /// </summary>
    [Theory]
    [InlineData(MsgType.None, "Ok", true, null)]
    [InlineData(MsgType.Type_UpdateFail, "Retry", true, "retry 0")]
    [InlineData(MsgType.Type_ConnectFail, "Quit", true, null)]
    [InlineData(MsgType.Type_VerSionFail, "Quit", true, null)]
    [InlineData(MsgType.Type_ReStart, "ReStart", false, RestartFailed)]
    [InlineData(MsgType.max, "Ok", true, null)]
    [InlineData((MsgType)42, "Ok", true, null)]
    public void TheButtonsCaptionAndActionFollowTheKind(MsgType type, string caption, bool closes, string? effect)
    {
        // Both managers are present so that the retry and restart kinds can reach their actions.
        f.Add<UpdateManager>(ManagerName.Update);
        f.Add<SDKManager>(ManagerName.SDK);
        msg.OPenMsg("The store cannot be opened.", type);
        Assert.True(box.ActiveSelf);
        Assert.Equal("The store cannot be opened.", Text(LocalMsgBox.TextPath));
        Assert.Equal(caption, Text(LocalMsgBox.CaptionPath));

        Press();
        Assert.Equal(!closes, box.ActiveSelf);
        // The effect column holds either a script event or a log text. A row with the log text or
        // null therefore expects no events, and the next check expects the log text in the restart
        // row alone.
        Assert.Equal(effect == "retry 0" ? ["retry 0"] : [], f.Events());
        Assert.Equal(effect == RestartFailed, f.Logged(RestartFailed));
        // Without a host application a restart ends in quitting, as the quit kinds do.
        Assert.Equal(caption is "Quit" or "ReStart", f.World.QuitRequested);
    }

    [Fact]
    public void RetryWithoutAnUpdateManagerOnlyCloses()
    {
        msg.OPenMsg("no update", MsgType.Type_UpdateFail);
        Press();
        Assert.False(box.ActiveSelf);
        // The recording function is still defined here, so an empty list shows that the script was
        // not called.
        Assert.Empty(f.Events());
    }

    [Fact]
    public void AMessageOpenedAgainReplacesTheTextAndTheAction()
    {
        f.Add<SDKManager>(ManagerName.SDK);
        msg.OPenMsg("first", MsgType.Type_ReStart);
        msg.OPenMsg("second", MsgType.None);
        Assert.Equal("second", Text(LocalMsgBox.TextPath));
        // One listener means the second opening dropped the first action. Had the restart stayed
        // attached, the press would also log its failure, which the last check rules out.
        Assert.Equal(1, box.Transform.Find(LocalMsgBox.ButtonPath)!.GetComponent<Button>()!.OnClick.ListenerCount);
        Press();
        Assert.False(box.ActiveSelf);
        Assert.False(f.Logged(RestartFailed));
    }
}
