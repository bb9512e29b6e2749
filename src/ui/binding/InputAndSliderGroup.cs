using System.Globalization;
using Engine;

namespace Quillbase;

/// <summary>
/// One row of a shared budget: a slider, an optional number input, optional add and subtract buttons and labels.
/// Every change passes through <see cref="OnSliderChanged"/>, which keeps the row between its floor and its
/// maximum and the group's total within the budget, and reports the new total.
/// </summary>
public sealed class InputAndSliderGroup : Behaviour
{
    public sliderList? parentScript;
    public Slider? slider;
    public InputField? input;
    public Text? maxText;
    public Text? nameText;
    public UIButton? subBtn;
    public UIButton? addBtn;
    public int mId;

    /// <summary>The row floor; 1 until the row is first set up.</summary>
    public ulong mInit_val = 1;

    public bool bShowOnly;

    /// <summary>The row's amount as counted in the group total.</summary>
    public ulong mCurVal;

    protected override void Awake()
    {
        input?.OnValueChanged.AddListener(OnInputChange);
        slider?.OnValueChanged.AddListener(OnSliderChanged);
    }

    public void InitData(string? name, ulong max, int id, ulong init_val, ulong cur_val, bool show_only)
    {
        mInit_val = 0;
        mCurVal = 0;
        if (nameText.IsAlive()) nameText.Value = name ?? "";
        if (slider.IsAlive())
        {
            slider.Value = 0;
            slider.MinValue = 0;
            slider.MaxValue = max;
        }
        var floor = Math.Min(max, init_val);
        mInit_val = floor;
        var cur = cur_val > max ? max : cur_val < floor ? floor : cur_val;
        if (slider.IsAlive()) slider.Value = cur;
        if (input.IsAlive()) input.Text = cur.ToString(CultureInfo.InvariantCulture);
        if (maxText.IsAlive()) maxText.Value = max.ToString(CultureInfo.InvariantCulture);
        mId = id;
        bShowOnly = show_only;
    }

    /// <summary>The input's change: empty counts as 0; a text that is no unsigned whole number is ignored.</summary>
    public void OnInputChange(string? text)
    {
        if (bShowOnly) return;
        if (string.IsNullOrEmpty(text)) OnSliderChanged(0);
        else if (ulong.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var v)) OnSliderChanged(v);
    }

    public void OnSliderChanged(float value)
    {
        if (bShowOnly || !parentScript.IsAlive() || !slider.IsAlive()) return;
        var v = ToAmount(value);
        v = Math.Min(v, ToAmount(slider.MaxValue));
        v = Math.Max(v, mInit_val);
        var group = parentScript;
        // The other rows' share never wraps below zero, and over the budget this row gets nothing.
        var others = group.curVal > mCurVal ? group.curVal - mCurVal : 0;
        var total = others + v;
        if (total >= group.maxVal)
        {
            v = group.maxVal > others ? group.maxVal - others : 0;
            total = others + v;
        }
        group.SetCurValue(total);
        mCurVal = v;
        slider.Value = v;
        if (input.IsAlive()) input.Text = v.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>To the row's maximum as far as the budget allows (also the message "SetMax").</summary>
    public void SetMax()
    {
        if (slider.IsAlive()) OnSliderChanged(slider.MaxValue);
    }

    /// <summary>The add and subtract buttons change the amount by <paramref name="change"/>, from the amount when pressed.</summary>
    public void SetButtons(long change)
    {
        if (addBtn.IsAlive())
        {
            addBtn.OnClick.RemoveAllListeners();
            addBtn.OnClick.AddListener(() => OnSliderChanged(change + Whole()));
        }
        if (subBtn.IsAlive())
        {
            subBtn.OnClick.RemoveAllListeners();
            subBtn.OnClick.AddListener(() => OnSliderChanged(Whole() - change));
        }
    }

    public int GetID() => mId;

    public long GetCur() => slider.IsAlive() ? (long)slider.Value : 0;

    private long Whole() => slider.IsAlive() ? (long)slider.Value : 0;

    private static ulong ToAmount(float value) => value <= 0 || float.IsNaN(value) ? 0 : value >= ulong.MaxValue ? ulong.MaxValue : (ulong)value;
}
