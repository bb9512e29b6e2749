/*
 * Builds the object tree a progress bar is tested on, adding children under one 400 by 80 root and
 * returning the bar component. The button branch is optional, so a caller passing false gets a bar
 * whose tree has no "Button" object.
 */
using Engine;
using Quillbase;

namespace UI.Tests.Widgets;

/// <summary>A progress bar laid out as its template expects: "bg/progress", "Text_time", "Image_icon", "Button/Text", "Text_title".</summary>
internal static class BarTemplate
{
    public static ProgressBar Make(WidgetFixture f, Transform parent, string name, bool withButton = true)
    {
        var go = f.Rect(name, 0, 0, 400, 80, parent);
        var bg = f.Rect("bg", parent: go.Transform);
        f.Rect("progress", parent: bg.Transform).AddComponent<Image>().Type = ImageType.Filled;
        f.Rect("Text_time", parent: go.Transform).AddComponent<Text>();
        f.Rect("Image_icon", parent: go.Transform).AddComponent<Image>();
        f.Rect("Text_title", parent: go.Transform).AddComponent<Text>();
        if (withButton)
        {
            var button = f.Rect("Button", parent: go.Transform);
            button.AddComponent<Image>();
            button.AddComponent<Button>();
            f.Rect("Text", parent: button.Transform).AddComponent<Text>().Value = "caption";
        }
        // Added last, so the named children already exist when the component joins the object.
        return go.AddComponent<ProgressBar>();
    }
}
