using Engine;

namespace Quillbase;

/// <summary>The press-animated buttons, the timed progress bar and the event listeners, under their class names, for templates.</summary>
public static class UiWidgetComponents
{
    public static void Register()
    {
        ComponentRegistry.Register<UIButton>(nameof(UIButton));
        ComponentRegistry.Register<UIButton1>(nameof(UIButton1));
        ComponentRegistry.Register<UIButton2>(nameof(UIButton2));
        ComponentRegistry.Register<UINormalButton>(nameof(UINormalButton));
        ComponentRegistry.Register<ProgressBar>(nameof(ProgressBar));
        ComponentRegistry.Register<EventListener>(nameof(EventListener));
        ComponentRegistry.Register<EventBtnOnDrag>(nameof(EventBtnOnDrag));
    }
}
