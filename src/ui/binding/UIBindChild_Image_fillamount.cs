using Engine;

namespace Quillbase;

/// <summary>A bound fill amount: the number becomes the image's fill.</summary>
public sealed class UIBindChild_Image_fillamount : UIBindChildBase
{
    public void UpdateData(object? value)
    {
        var img = GetComponent<Image>();
        if (img is not null) img.FillAmount = (float)BindValue.ToDouble(value);
    }
}
