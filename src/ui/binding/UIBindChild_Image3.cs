using Engine;

namespace Quillbase;

/// <summary>
/// A bound web picture {"ab", "pic", "color"}: picture "pic" of folder "ab", or the sprite "default" of the
/// bundle named like the folder when the picture cannot be had. An empty name counts as missing.
/// </summary>
public class UIBindChild_Image3 : UIBindChildBase
{
    public ImageManger? imagemager;

    public void UpdateData(object? value)
    {
        if (!imagemager.IsAlive()) imagemager = LuaHelper.GetImageManager();
        WebPicture.Show(this, imagemager, value);
    }
}

/// <summary>The same widget as <see cref="UIBindChild_Image3"/>, under a binding type of its own.</summary>
public class UIBindChild_Image4 : UIBindChildBase
{
    public void UpdateData(object? value) => WebPicture.Show(this, UiManagers.Images, value);
}

/// <summary>What the two web-picture widgets do.</summary>
internal static class WebPicture
{
    public static void Show(UIBindChildBase widget, ImageManger? images, object? value)
    {
        var t = BindValue.Table(value, widget.GetType().Name);
        var img = widget.GetComponent<Image>();
        if (img is null) return;
        var ab = t.ContainsKey("ab") ? BindValue.ToText(t["ab"]) : "";
        var pic = t.ContainsKey("pic") ? BindValue.ToText(t["pic"]) : "";
        var both = ab.Length > 0 && pic.Length > 0;
        img.Enabled = false;
        if (both && images.IsAlive())
        {
            images.LoadWebImgae(pic, img, ab, done =>
            {
                if (!img.IsAlive()) return;
                if (done)
                {
                    img.Enabled = img.Sprite is not null;
                    Util.Log("loadok", true, false, Util.ColorNormal);
                    return;
                }
                Util.Log("load fail,instead default pic", true, false, Util.ColorNormal);
                images.LoadImage2(ab, "default", img, _ =>
                {
                    if (img.IsAlive()) img.Enabled = img.Sprite is not null;
                }, null);
            });
        }
        if (!t.ContainsKey("color")) return;
        if (!both) img.Enabled = true;
        var c = BindValue.Table(t["color"], "\"color\"");
        img.Color = new Color((float)BindValue.ToDouble(c["r"]), (float)BindValue.ToDouble(c["g"]), (float)BindValue.ToDouble(c["b"]), (float)BindValue.ToDouble(c["a"]));
    }
}
