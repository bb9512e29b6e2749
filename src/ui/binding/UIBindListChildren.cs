using Engine;

namespace Quillbase;

// The list-row twins of the bound widgets: each shows its value as its panel-level base does, asked from its list
// on "Bind" by its index rule; those with "Delete" hide their item node.

public class UIBindListChild_Image : UIBindChild_Image
{
    public Transform? mNodeParent;
    public void Bind(object?[] o) => ListRow.Bind(this, o, childnameRule: false, ref mNodeParent);
    public void Delete() => ListRow.Delete(mNodeParent);
}

public sealed class UIBindListChild_Image2 : UIBindChild_Image2
{
    public Transform? mNodeParent;
    public void Bind(object?[] o) => ListRow.Bind(this, o, childnameRule: true, ref mNodeParent);
    public void Delete() => ListRow.Delete(mNodeParent);
}

public sealed class UIBindListChild_Image3 : UIBindChild_Image3
{
    public Transform? mNodeParent;
    public void Bind(object?[] o) => ListRow.Bind(this, o, childnameRule: true, ref mNodeParent);
    public void Delete() => ListRow.Delete(mNodeParent);
}

public sealed class UIBindListChild_Image4 : UIBindChild_Image4
{
    public Transform? mNodeParent;
    public void Bind(object?[] o) => ListRow.Bind(this, o, childnameRule: true, ref mNodeParent);
    public void Delete() => ListRow.Delete(mNodeParent);
}

public sealed class UIBindListChild_ProgBar : UIBindChild_ProgBar
{
    public Transform? mNodeParent;
    public void Bind(object?[] o) => ListRow.Bind(this, o, childnameRule: false, ref mNodeParent);
}

public sealed class UIBindListChild_Show : UIBindChild_Show
{
    public Transform? mNodeParent;
    public void Bind(object?[] o) => ListRow.Bind(this, o, childnameRule: false, ref mNodeParent);
}

public sealed class UIBindListChild_StatusCtrl : UIBindChild_StatusCtrl
{
    public Transform? mNodeParent;
    public void Bind(object?[] o) => ListRow.Bind(this, o, childnameRule: true, ref mNodeParent);
}

public sealed class UIBindListChild_Text : UIBindChild_Text
{
    public Transform? mNodeParent;
    public void Bind(object?[] o) => ListRow.Bind(this, o, childnameRule: true, ref mNodeParent);
    public void Delete() => ListRow.Delete(mNodeParent);
}

public sealed class UIBindListChild_TmText : UIBindChild_TmText
{
    public Transform? mNodeParent;
    public void Bind(object?[] o) => ListRow.Bind(this, o, childnameRule: false, ref mNodeParent);
    public void Delete() => ListRow.Delete(mNodeParent);
}

public sealed class UIBindListChild_Toggle : UIBindChild_Toggle
{
    public Transform? mNodeParent;
    public void Bind(object?[] o) => ListRow.Bind(this, o, childnameRule: false, ref mNodeParent);
}

/// <summary>A row fill {"cur", "max"}: the image on its object shows cur ÷ max; a maximum of 0 or less gives an empty fill.</summary>
public class UIBindListChild_ImgProg : UIBindListChild_Image
{
    public new void UpdateData(object? value)
    {
        var t = BindValue.Table(value, GetType().Name);
        var img = GetComponent<Image>();
        if (img is null) return;
        var max = BindValue.ToDouble(t["max"]);
        img.FillAmount = max > 0 ? (float)(BindValue.ToDouble(t["cur"]) / max) : 0f;
    }
}

/// <summary>
/// A row timed fill {"startTm", "endTm"}, as the panel widget: the fill and the remaining time refresh at most once
/// per second of unscaled time, and <see cref="call_back"/> is called when the job is through; a job already
/// through when its value comes shows an empty text and calls nothing.
/// </summary>
public sealed class UIBindListChild_ImgTmProg : UIBindListChild_ImgProg
{
    public Text? time;
    public Image? img;
    public long mStartTm, mEndTm, mTotalTm;
    public float lastCheckTM;
    public bool bStart;
    public GameObject? panel;
    public string call_back = "";

    private long shownSeconds = -1;

    public new void UpdateData(object? value)
    {
        var t = BindValue.Table(value, nameof(UIBindListChild_ImgTmProg));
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

/// <summary>
/// A row slider {"name", "max", "id", "init_val", "cur_val", "show_only", "btn_change"}: sets up the slider row on
/// its object, which it renames; unlike the panel widget it joins no group and recounts no total.
/// </summary>
public sealed class UIBindListChild_Slider : UIBindChildBase
{
    public Transform? mNodeParent;

    public void Bind(object?[] o) => ListRow.Bind(this, o, childnameRule: false, ref mNodeParent);

    public void UpdateData(object? value)
    {
        var t = BindValue.Table(value, nameof(UIBindListChild_Slider));
        SliderValues.Read(t, out var name, out var max, out var id, out var init, out var cur, out var showOnly, out var change);
        GameObject.Name = name;
        if (GetComponent<InputAndSliderGroup>() is not { } row) return;
        row.InitData(name, max, id, init, cur, showOnly);
        row.SetButtons(change);
    }
}
