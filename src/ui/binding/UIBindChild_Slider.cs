namespace Quillbase;

/// <summary>
/// A bound slider row {"name", "max", "id", "init_val", "cur_val", "show_only", "btn_change"}: sets up the row on
/// its object (which it renames), joins it to its group and recounts the group's total.
/// </summary>
public sealed class UIBindChild_Slider : UIBindChildBase
{
    public sliderList? ctrl;

    public void UpdateData(object? value)
    {
        var t = BindValue.Table(value, nameof(UIBindChild_Slider));
        SliderValues.Read(t, out var name, out var max, out var id, out var init, out var cur, out var showOnly, out var change);
        GameObject.Name = name;
        var row = GetComponent<InputAndSliderGroup>();
        if (row is null) return;
        row.InitData(name, max, id, init, cur, showOnly);
        if (ctrl is not null)
        {
            ctrl.AddCtrl(row);
            ctrl.CalcCurVal();
        }
        row.SetButtons(change);
    }
}
