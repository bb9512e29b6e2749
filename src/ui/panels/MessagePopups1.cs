using System.Numerics;
using Engine;

namespace Quillbase;

/// <summary>
/// A two-button popup for templates that carry it: a message, a confirm button and an optional exit button.
/// The callbacks are shared by every popup and each runs at most once per setting.
/// </summary>
public sealed class MessagePopups1 : Behaviour
{
    public delegate void clickMessagePopups1End();

    public static clickMessagePopups1End? clickend;
    public static clickMessagePopups1End? clickExit;

    private static readonly Vector3 TwoButtonSurePosition = new(-145, -65, 0);

    private Text? txtInfo;
    private Button? sure_btn;
    private Button? Exit_btn;
    private bool ready;

    protected override void Start() => InitUI();

    private void InitUI()
    {
        if (ready) return;
        ready = true;
        txtInfo = Util.Get<Text>(this, "Text");
        sure_btn = Util.Get<Button>(this, "BtnList/btn");
        Exit_btn = Util.Get<Button>(this, "BtnList/Exitbtn");
        sure_btn?.OnClick.RemoveAllListeners();
        sure_btn?.OnClick.AddListener(ClickAction);
        Exit_btn?.OnClick.RemoveAllListeners();
        Exit_btn?.OnClick.AddListener(ExitClickAction);
    }

    /// <summary>Shows the popup with <paramref name="info"/>; the exit button only when <paramref name="isExitBtnShowFalg"/> is set. The captions are the template's.</summary>
    public void SetText(string? info, string? strbtnText, string? strExitBtn, bool isExitBtnShowFalg)
    {
        InitUI();
        if (txtInfo is not null) txtInfo.Value = info ?? "";
        Exit_btn?.GameObject.SetActive(isExitBtnShowFalg);
        GameObject.SetActive(true);
    }

    /// <summary>Shows the exit button and moves the confirm button aside for it.</summary>
    public void SetTwoBtn()
    {
        InitUI();
        Exit_btn?.GameObject.SetActive(true);
        if (sure_btn is not null) sure_btn.Transform.LocalPosition = TwoButtonSurePosition;
    }

    public void ClickAction()
    {
        InitUI();
        clickend?.Invoke();
        clickend = null;
        GameObject.SetActive(false);
    }

    public void ExitClickAction()
    {
        InitUI();
        clickExit?.Invoke();
        clickExit = null;
        GameObject.SetActive(false);
    }
}
