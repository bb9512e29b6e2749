using Engine;

namespace Quillbase;

/// <summary>
/// A bound timed fill {"startTm", "endTm"}: the fill grows with the elapsed whole seconds and a text shows the
/// remaining time, both at most once per second of unscaled time; when the job is through it calls
/// <see cref="call_back"/>. A job already through when its data comes, or shorter than a second, is full at once
/// and calls nothing.
/// </summary>
public sealed class UIBindChild_ImgTmProg : UIBindChildBase
{
    public Text? time;
    public Image? img;
    public long mStartTm, mEndTm, mTotalTm;
    public float lastCheckTM;
    public bool bStart;
    public GameObject? panel;
    public string call_back = "";

    private long shownSeconds = -1;

    public void UpdateData(object? value)
    {
        var t = BindValue.Table(value, nameof(UIBindChild_ImgTmProg));
        mStartTm = BindValue.ToLong(t["startTm"]);
        mEndTm = BindValue.ToLong(t["endTm"]);
        mTotalTm = mEndTm - mStartTm;
        lastCheckTM = World.Time.UnscaledTime;
        shownSeconds = -1;
        bStart = TimedFill.Refresh(img, time, mStartTm, mEndTm, ref shownSeconds);
        if (!bStart) TimedFill.ClearText(time, ref shownSeconds);
    }

    protected override void Update()
    {
        if (!bStart) return;
        var now = World.Time.UnscaledTime;
        if (now - lastCheckTM < 1f) return;
        lastCheckTM = now;
        if (TimedFill.Refresh(img, time, mStartTm, mEndTm, ref shownSeconds)) return;
        bStart = false;
        ScriptCallbacks.Call(panel, call_back);
    }
}
