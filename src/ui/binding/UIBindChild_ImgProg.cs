using Engine;

namespace Quillbase;

/// <summary>A bound ratio {"cur", "max"}: the image's fill is cur ÷ max; a maximum of 0 or less gives an empty fill.</summary>
public sealed class UIBindChild_ImgProg : UIBindChildBase
{
    public void UpdateData(object? value)
    {
        var t = BindValue.Table(value, nameof(UIBindChild_ImgProg));
        var img = GetComponent<Image>();
        if (img is null) return;
        var max = BindValue.ToDouble(t["max"]);
        img.FillAmount = max > 0 ? (float)(BindValue.ToDouble(t["cur"]) / max) : 0f;
    }
}
