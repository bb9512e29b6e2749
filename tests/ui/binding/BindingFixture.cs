using Engine;
using Quillbase;
using UI.Tests.Widgets;

namespace UI.Tests.Binding;

/// <summary>Builds panels with bound widgets on the widget fixture and refreshes them from "panel_data" through the real script road.</summary>
internal static class BindingPanels
{
    /// <summary>A panel root under the canvas; its binding root is added by <see cref="Bind"/> once the widgets are there.</summary>
    public static GameObject Panel(this WidgetFixture f, string name = "panel_test") => f.Rect(name, 0, 0, 720, 1280);

    /// <summary>A widget object with a text, carrying <typeparamref name="T"/> under <paramref name="key"/>.</summary>
    public static T Widget<T>(this WidgetFixture f, GameObject parent, string name, string key, bool text = true) where T : UIBindChildBase, new()
    {
        var go = f.Rect(name, parent: parent.Transform);
        if (text) go.AddComponent<Text>();
        var w = go.AddComponent<T>();
        w.key = key;
        return w;
    }

    public static UIAttrBindParent Bind(this GameObject panel) => panel.AddComponent<UIAttrBindParent>();

    /// <summary>Sets "panel_data" from a Lua table constructor and calls "NotifyPanelUpdate" as a script does.</summary>
    public static void Notify(this WidgetFixture f, string panel, string data) =>
        f.Run($"panel_data = {data}\nNotifyPanelUpdate('{panel}')");

    public static string TextOf(this Component c) => c.GetComponent<Text>()!.Value;
}
