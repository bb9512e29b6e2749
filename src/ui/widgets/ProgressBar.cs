using Engine;

namespace Quillbase;

/// <summary>
/// One timed job of the game: a fill that grows with the elapsed whole seconds of the server clock, a
/// countdown, an icon, a title and one action button (finish free, ask for help, speed up) whose meaning follows
/// the job's situation. When the job has run out it waits <see cref="endDelayTime"/> seconds of unscaled time,
/// calls <see cref="end_call_back"/>, hides itself and tells the scripts ("removeProgressData").
/// </summary>
public sealed class ProgressBar : Behaviour
{
    public enum ButtonState { NONE = 0, FREE = 1, SPEED_UP = 2, HELP = 3 }

    public enum ButtonMode { HIDE = 1, FREE_SHOW = 2, SHOW = 3 }

    /// <summary>The progress list panel's bars, which <see cref="Copy"/> takes jobs from.</summary>
    public const string ListPanel = "panel_progressList";
    public const string ListPath = "progressList/list";

    public int mType = -1;
    public long mFreeTime, mId, mStartTm, mEndTm, mTotalTm;
    public bool bStart;
    public float lastCheckTM;
    public long mUnionId;
    public bool bCanHelp;
    public string helpText = "", freeText = "", speedupText = "";
    public string img_ab = "", pic_name = "";
    public bool bCheck, bEnd;
    public float endStartTm;
    public float endDelayTime;
    public Transform? mButton;
    public Image? mProgress;
    public Text? mTextTm;
    public Image? mIcon;
    public Text? mButtonText;
    public Text? mDescText;
    public ButtonState state = ButtonState.NONE;
    public ButtonMode button_mode = ButtonMode.HIDE;
    public Transform? panel;
    public string end_call_back = "";
    public List<GameObject> attachs = new();

    private long shownSeconds = long.MinValue;

    protected override void Awake()
    {
        if (!mProgress.IsAlive()) mProgress = Util.Get<Image>(this, "bg/progress");
        if (!mTextTm.IsAlive()) mTextTm = Util.Get<Text>(this, "Text_time");
        if (!mIcon.IsAlive()) mIcon = Util.Get<Image>(this, "Image_icon");
        var buttonText = Util.Get<Text>(this, "Button/Text");
        if (buttonText is not null)
        {
            mButtonText = buttonText;
            buttonText.Value = "";
        }
        mButton = Transform.Find("Button");
    }

    public void Set(int type, long id, long startTm, long endTm, long freeTime, long unionId, bool canHelp,
        string? hpText, string? free_text, string? speedUpText, string? desc, string? ab, string? pic)
    {
        mUnionId = unionId;
        bCanHelp = canHelp;
        mFreeTime = freeTime;
        if (id == mId && type == mType && startTm == mStartTm && endTm == mEndTm) return;
        mId = id;
        mStartTm = startTm;
        mType = type;
        mEndTm = endTm;
        mTotalTm = endTm - startTm;
        bStart = false;
        bCheck = true;
        bEnd = false;
        helpText = hpText ?? "";
        freeText = free_text ?? "";
        speedupText = speedUpText ?? "";
        img_ab = ab ?? "";
        pic_name = pic ?? "";
        lastCheckTM = World.Time.UnscaledTime;
        Refresh(UiManagers.ServerTime);
        SetIcon();
        ResetButton();
        mDescText = Util.Get<Text>(this, "Text_title");
        if (mDescText is not null) mDescText.Value = desc ?? "";
        if (mButtonText is not null) mButtonText.Value = "";
        ShowAttachs(true);
    }

    /// <summary>Takes over the job of the progress list's bar of that type and id; false (and nothing changes) without one.</summary>
    public bool Copy(int type, long id)
    {
        var other = FindBar(type, id);
        if (other is null) return false;
        mId = other.mId;
        mType = other.mType;
        mFreeTime = other.mFreeTime;
        mStartTm = other.mStartTm;
        mEndTm = other.mEndTm;
        mTotalTm = other.mTotalTm;
        mUnionId = other.mUnionId;
        bCanHelp = other.bCanHelp;
        helpText = other.helpText;
        freeText = other.freeText;
        speedupText = other.speedupText;
        var title = Util.Get<Text>(this, "Text_title");
        if (title is not null) title.Value = other.GetDesc();
        GameObject.SetActive(true);
        img_ab = other.img_ab;
        pic_name = other.pic_name;
        ShowAttachs(true);
        SetIcon();
        mButton = Transform.Find("Button");
        ResetButton();
        bStart = false;
        bCheck = true;
        bEnd = false;
        shownSeconds = long.MinValue;
        return true;
    }

    /// <summary>The active bar of the progress list panel that shows that job, or none.</summary>
    public ProgressBar? FindBar(int type, long id)
    {
        var list = GameObject.Find(World, ListPanel)?.Transform.Find(ListPath);
        if (list is null) return null;
        for (var i = 0; i < list.ChildCount; i++)
        {
            var child = list.GetChild(i).GameObject;
            if (!child.ActiveInHierarchy) continue;
            var bar = child.GetComponent<ProgressBar>();
            if (bar is not null && bar.mType == type && bar.mId == id) return bar;
        }
        return null;
    }

    /// <summary>Ends the bar: empty, hidden, and the scripts hear "removeProgressData"(type, id, true).</summary>
    public void Clear()
    {
        bStart = bCheck = bEnd = false;
        endStartTm = 0;
        lastCheckTM = 0;
        if (mProgress.IsAlive()) mProgress.FillAmount = 0;
        if (mTextTm.IsAlive()) mTextTm.Value = "0s";
        shownSeconds = long.MinValue;
        GameObject.SetActive(false);
        Util.CallGlobalMethod("removeProgressData", mType, mId, true);
    }

    /// <summary>Hides the bar and its attached objects; no script hears of it and the job stays.</summary>
    public void CloseProgress()
    {
        GameObject.SetActive(false);
        ShowAttachs(false);
    }

    /// <summary>The current button action, as if the button had been pressed; nothing in state NONE.</summary>
    public void AutoBtnCall() => Act(state);

    public bool IsFree() => state == ButtonState.FREE;

    public long GetProgressBarID() => mId;
    public long GetId() => mId;
    public int GetProgressBarType() => mType;
    public new int GetType() => mType;
    public long GetFreeTime() => mFreeTime;
    public long GetStartTm() => mStartTm;
    public long GetEndTm() => mEndTm;
    public long GetTotalTm() => mTotalTm;
    public long GetUnionId() => mUnionId;
    public bool GetCanHelp() => bCanHelp;
    public string GetHelpText() => helpText;
    public string GetFreeText() => freeText;
    public string GetSpeedUpText() => speedupText;
    public string GetImgAb() => img_ab;
    public string GetImgName() => pic_name;
    public string GetDesc() => Util.Get<Text>(this, "Text_title")?.Value ?? "";

    protected override void Update()
    {
        var now = UiManagers.ServerTime;
        if (bCheck && now >= mStartTm)
        {
            bCheck = false;
            bStart = true;
        }
        if (bEnd && World.Time.UnscaledTime - endStartTm >= endDelayTime)
        {
            ShowAttachs(false);
            if (!string.IsNullOrEmpty(end_call_back)) ScriptCallbacks.Call(panel, end_call_back, mType, mId);
            Clear();
        }
        if (!bStart) return;
        lastCheckTM = World.Time.UnscaledTime;
        Refresh(now);
        ChooseButton(now);
        if (now - mStartTm <= mTotalTm) return;
        bStart = false;
        bEnd = true;
        endStartTm = World.Time.UnscaledTime;
        state = ButtonState.NONE;
    }

    /// <summary>
    /// Fill = elapsed whole seconds + 1 over the total whole seconds (full for a total under one second);
    /// the countdown text is made again only when its second changes.
    /// </summary>
    private void Refresh(long now)
    {
        var total = mTotalTm / 1000;
        if (mProgress.IsAlive()) mProgress.FillAmount = total > 0 ? (float)((double)((now - mStartTm) / 1000 + 1) / total) : 1f;
        var seconds = (mEndTm - now) / 1000;
        if (seconds == shownSeconds || !mTextTm.IsAlive()) return;
        shownSeconds = seconds;
        mTextTm.Value = MathScr.FormatSconds(seconds);
    }

    private void ChooseButton(long now)
    {
        var remaining = mEndTm - now;
        var helpable = bCanHelp && mUnionId != 0;
        if (mButton.IsAlive())
        {
            var go = mButton.GameObject;
            switch (button_mode)
            {
                case ButtonMode.HIDE:
                    if (go.ActiveSelf) go.SetActive(false);
                    break;
                case ButtonMode.FREE_SHOW:
                    if (mType == 1 && (remaining <= mFreeTime || helpable))
                    {
                        if (!go.ActiveSelf) go.SetActive(true);
                    }
                    else if (go.ActiveSelf)
                    {
                        go.SetActive(false);
                        ClickOf(mButton)?.OnClick.RemoveAllListeners();
                    }
                    break;
                case ButtonMode.SHOW:
                    if (!go.ActiveSelf) go.SetActive(true);
                    break;
            }
        }
        if (!mButtonText.IsAlive()) return;
        if (mType == 99)
        {
            if (mButton.IsAlive()) mButton.GameObject.SetActive(false);
            return;
        }
        var chosen = mType switch
        {
            1 => remaining <= mFreeTime ? ButtonState.FREE : helpable ? ButtonState.HELP : ButtonState.SPEED_UP,
            5 => helpable ? ButtonState.HELP : ButtonState.SPEED_UP,
            _ => ButtonState.SPEED_UP,
        };
        if (chosen == state) return;
        state = chosen;
        mButtonText.Value = chosen switch
        {
            ButtonState.FREE => freeText,
            ButtonState.HELP => helpText,
            _ => speedupText,
        };
        Listen(chosen);
    }

    /// <summary>The button's one listener performs <paramref name="action"/> (a method of its own, so that frames without a change capture nothing).</summary>
    private void Listen(ButtonState action)
    {
        if (ClickOf(mButton) is not { } button) return;
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(() => Act(action));
    }

    private void Act(ButtonState action)
    {
        switch (action)
        {
            case ButtonState.FREE: Util.CallGlobalMethod("ProgFreeReq", mId); break;
            case ButtonState.SPEED_UP: Util.CallGlobalMethod("ProgSpeedUp", mType, mId); break;
            case ButtonState.HELP: Util.CallGlobalMethod("ProgHelp", mType, mId); break;
        }
    }

    private void SetIcon()
    {
        if (!mIcon.IsAlive()) return;
        if (img_ab.Length > 0 && pic_name.Length > 0)
        {
            mIcon.Enabled = true;
            UiManagers.Images?.LoadImage2(img_ab, pic_name, mIcon, null, null);
        }
        else mIcon.Enabled = false;
    }

    /// <summary>The button shows only in mode SHOW, with no action until the state is chosen again.</summary>
    private void ResetButton()
    {
        if (!mButton.IsAlive()) return;
        mButton.GameObject.SetActive(button_mode == ButtonMode.SHOW);
        state = ButtonState.NONE;
        ClickOf(mButton)?.OnClick.RemoveAllListeners();
    }

    private void ShowAttachs(bool show)
    {
        foreach (var go in attachs)
            if (go.IsAlive()) go.SetActive(show);
    }

    private static Button? ClickOf(Transform? t) => t.IsAlive() ? t.GameObject.GetComponent<Button>() : null;
}
