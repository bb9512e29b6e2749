using System.Collections;
using Engine;

namespace Quillbase;

/// <summary>
/// A bound bundle picture {"ab", "pic", "color"}: the image is hidden until sprite "pic" of bundle "ab" is on it,
/// so that a late answer for an older picture leaves it hidden; "color" is a table whose missing channels count as 0.
/// </summary>
public class UIBindChild_Image2 : UIBindChildBase
{
    /// <summary>The picture of the latest data; an answer for any other leaves the image hidden.</summary>
    private string wanted = "";

    public void UpdateData(object? value)
    {
        var t = BindValue.Table(value, nameof(UIBindChild_Image2));
        var img = GetComponent<Image>();
        if (img is null) return;
        var both = t.ContainsKey("ab") && t.ContainsKey("pic");
        img.Enabled = false;
        wanted = "";
        if (both)
        {
            wanted = BindValue.ToText(t["pic"]);
            UiManagers.Images?.LoadImage2(BindValue.ToText(t["ab"]), wanted, img, _ =>
            {
                if (img.IsAlive()) img.Enabled = img.Sprite?.Name == wanted;
            }, null);
        }
        if (!t.ContainsKey("color")) return;
        if (!both) img.Enabled = true;
        var c = BindValue.Table(t["color"], "\"color\"");
        img.Color = new Color(Channel(c, "r"), Channel(c, "g"), Channel(c, "b"), Channel(c, "a"));
    }

    private static float Channel(Hashtable c, string name) => (float)BindValue.ToDouble(c[name]);
}
