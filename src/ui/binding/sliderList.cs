using Engine;

namespace Quillbase;

/// <summary>A group of slider rows sharing one budget: the running total, capped by the rows, reported to the panel's script.</summary>
public sealed class sliderList : Behaviour
{
    /// <summary>The object whose children are the rows.</summary>
    public Transform? listParent;

    public ulong maxVal;
    public ulong curVal;
    public string mPanel = "";
    public string mCallback = "";
    public List<InputAndSliderGroup> ctrlList = new();

    public void SetParams(ulong max, string? panel_name, string? callback)
    {
        maxVal = max;
        mPanel = panel_name ?? "";
        mCallback = callback ?? "";
        Report();
    }

    public void SetCurValue(ulong v)
    {
        curVal = v;
        Report();
    }

    public void AddcurVal(ulong v)
    {
        curVal += v;
        Report();
    }

    /// <summary>Recounts the total from the rows' sliders, without a report.</summary>
    public void CalcCurVal()
    {
        ulong sum = 0;
        foreach (var row in ctrlList)
            if (row.IsAlive() && row.slider.IsAlive() && row.slider.Value > 0) sum += (ulong)row.slider.Value;
        curVal = sum;
    }

    public void AddCtrl(InputAndSliderGroup? row)
    {
        if (row is not null && !ctrlList.Contains(row)) ctrlList.Add(row);
    }

    public void Clear()
    {
        ctrlList.Clear();
        curVal = 0;
    }

    /// <summary>Each row, in sibling order, to its maximum as far as the budget allows: earlier rows are served first.</summary>
    public void SetAllMax()
    {
        if (!listParent.IsAlive()) return;
        for (var i = 0; i < listParent.ChildCount; i++) listParent.GetChild(i).GameObject.SendMessage("SetMax");
    }

    public ulong GetMaxValue() => maxVal;
    public ulong GetCurValue() => curVal;
    public Transform? GetListParent() => listParent;

    private void Report()
    {
        if (mPanel.Length > 0 && mCallback.Length > 0) ScriptCallbacks.Call(mPanel, mCallback, (double)curVal);
    }
}
