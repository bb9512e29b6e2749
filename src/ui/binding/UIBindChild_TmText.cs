using Engine;

namespace Quillbase;

/// <summary>
/// A bound countdown {"startTm", "endTm", "color"}: the remaining time as a clock, refreshed at most once per
/// second of unscaled time and never below zero; at the end it calls <see cref="call_back"/> once.
/// </summary>
public class UIBindChild_TmText : UIBindChild_Text
{
    /// <summary>The countdown text; the text on this object when the template leaves it unset.</summary>
    public Text? text;

    public GameObject? panel;
    public string call_back = "";
    public long mStartTm, mEndTm, mTotalTm;
    public bool bStart;
    public float lastCheckTM;
    public string init_str = "00:00:00";

    private long shownSeconds = -1;

    public new void UpdateData(object? value)
    {
        var t = BindValue.Table(value, nameof(UIBindChild_TmText));
        mStartTm = BindValue.ToLong(t["startTm"]);
        mEndTm = BindValue.ToLong(t["endTm"]);
        mTotalTm = mEndTm - mStartTm;
        bStart = true;
        lastCheckTM = World.Time.UnscaledTime;
        var label = Label;
        shownSeconds = -1;
        Show(label);
        if (label is not null && t.ContainsKey("color")) label.Color = t["color"] is Color c ? c : throw new FormatException("\"color\" is not a colour");
    }

    protected override void Update()
    {
        if (!bStart) return;
        var now = World.Time.UnscaledTime;
        if (now - lastCheckTM < 1f) return;
        lastCheckTM = now;
        var remaining = Show(Label);
        if (remaining > 0) return;
        bStart = false;
        ScriptCallbacks.Call(panel, call_back);
    }

    private Text? Label => text.IsAlive() ? text : GetComponent<Text>();

    /// <summary>Shows the remaining whole seconds (the text is made again only when they change); returns the remaining milliseconds.</summary>
    private long Show(Text? label)
    {
        var remaining = mEndTm - UiManagers.ServerTime;
        var seconds = Math.Max(0, remaining) / 1000;
        if (label is not null && seconds != shownSeconds)
        {
            shownSeconds = seconds;
            label.Value = MathScr.FormatSconds2(seconds);
        }
        return remaining;
    }
}
