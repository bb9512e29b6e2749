using System.Collections;
using Engine;

namespace Quillbase;

/// <summary>
/// A bound image: a text names a picture (from the picture bundle of that name), a colour tints the image and
/// its sub-images, a table {"image", "color"} does either; the colour of a loaded picture follows its load.
/// </summary>
public class UIBindChild_Image : UIBindChildBase
{
    /// <summary>The colour to apply.</summary>
    public Color color = Color.White;

    public List<Image> subImages = new();

    public void UpdateData(object? value)
    {
        var img = GetComponent<Image>();
        if (img is null) return;
        color = img.Color;
        switch (value)
        {
            case string picture:
                Load(img, picture);
                break;
            case Color c:
                color = c;
                Tint(img);
                break;
            case Hashtable t:
                if (t.ContainsKey("color")) color = ReadColor(t["color"]);
                if (t.ContainsKey("image")) Load(img, BindValue.ToText(t["image"]));
                else Tint(img);
                break;
        }
    }

    private void Load(Image img, string picture) => UiManagers.Images?.LoadImage(picture, img, () =>
    {
        if (img.IsAlive()) img.Color = color;
    }, false);

    private void Tint(Image img)
    {
        img.Color = color;
        foreach (var sub in subImages)
            if (sub.IsAlive()) sub.Color = color;
    }

    /// <summary>A colour value, or a table {"r", "g", "b", "a"} of numbers where a missing alpha counts as 1.</summary>
    private static Color ReadColor(object? v) => v switch
    {
        Color c => c,
        Hashtable t => new Color((float)BindValue.ToDouble(t["r"]), (float)BindValue.ToDouble(t["g"]), (float)BindValue.ToDouble(t["b"]),
            t.ContainsKey("a") ? (float)BindValue.ToDouble(t["a"]) : 1f),
        _ => throw new FormatException("\"color\" is neither a colour nor a table of channels"),
    };
}
