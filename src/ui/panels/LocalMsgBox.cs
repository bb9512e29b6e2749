using Engine;

namespace Quillbase;

/// <summary>
/// The message box for errors the native side reports itself, usable before any script runs: a text and one
/// button whose caption and action follow the <see cref="MsgType"/>. Only the last message opened is shown.
/// </summary>
public sealed class LocalMsgBox : Base
{
    public const string TextPath = "Text";
    public const string ButtonPath = "blue_retry";
    public const string CaptionPath = "blue_retry/Text";

    private Text? msgText;
    private Text? BtnText;
    private Button? btn;
    private bool ready;

    private void Init()
    {
        if (ready) return;
        ready = true;
        msgText = Util.Get<Text>(this, TextPath);
        BtnText = Util.Get<Text>(this, CaptionPath);
        btn = Util.Get<Button>(this, ButtonPath);
    }

    /// <summary>Shows <paramref name="str"/> with the one button of <paramref name="errortype"/>; earlier actions leave the button.</summary>
    public void OPenMsg(string? str, MsgType errortype)
    {
        Init();
        if (msgText is not null) msgText.Value = str ?? "";
        var (caption, action) = errortype switch
        {
            MsgType.Type_UpdateFail => ("Retry", (Action)ReTryToConnect),
            MsgType.Type_ConnectFail or MsgType.Type_VerSionFail => ("Quit", ExitGame),
            MsgType.Type_ReStart => ("ReStart", ReStartGame),
            _ => ("Ok", CloseUi),
        };
        if (btn is not null)
        {
            btn.OnClick.RemoveAllListeners();
            btn.OnClick.AddListener(action);
        }
        if (BtnText is not null) BtnText.Value = caption;
        GameObject.SetActive(true);
    }

    public void CloseUi() => GameObject.SetActive(false);

    /// <summary>Asks the update scripts to download again, when there is an update manager, and closes.</summary>
    public void ReTryToConnect()
    {
        if (UpdateMager is not null) Util.CallMethod("update_check", "retrydownload");
        CloseUi();
    }

    /// <summary>Quits through the game manager, when there is one, and closes.</summary>
    public void ExitGame()
    {
        gamemager?.QuitGame();
        CloseUi();
    }

    /// <summary>Restarts the application through the platform bridge; the box stays open.</summary>
    public void ReStartGame() => SDKMager?.ReStartGame();
}
