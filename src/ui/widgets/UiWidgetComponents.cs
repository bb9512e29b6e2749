/*
 * Gives the engine's component registry its name-to-class entries for these widgets, so the whole
 * result is what Register leaves in ComponentRegistry, and no state is kept here.
 */
using Engine;

namespace Quillbase;

/// <summary>The press-animated buttons, the timed progress bar, the event listeners, list layout and scroll views, research and watchtower rows, under their class names, for templates.</summary>
public static class UiWidgetComponents
{
    /// <summary>
    /// The keys come from nameof, so they follow a rename in code: watchtowerInfo is stored as
    /// "watchtowerInfo", lower-case w included, and a template that names it has to change together
    /// with the class.
    /// </summary>
    public static void Register()
    {
        ComponentRegistry.Register<UIButton>(nameof(UIButton));
        ComponentRegistry.Register<UIButton1>(nameof(UIButton1));
        ComponentRegistry.Register<UIButton2>(nameof(UIButton2));
        ComponentRegistry.Register<UINormalButton>(nameof(UINormalButton));
        ComponentRegistry.Register<ProgressBar>(nameof(ProgressBar));
        ComponentRegistry.Register<EventListener>(nameof(EventListener));
        ComponentRegistry.Register<EventBtnOnDrag>(nameof(EventBtnOnDrag));
        ComponentRegistry.Register<SpecialList>(nameof(SpecialList));
        ComponentRegistry.Register<UIScrollRect>(nameof(UIScrollRect));
        ComponentRegistry.Register<UIChildChangeParent>(nameof(UIChildChangeParent));
        ComponentRegistry.Register<UIChildChangeCtr>(nameof(UIChildChangeCtr));
        ComponentRegistry.Register<ResearchChild>(nameof(ResearchChild));
        ComponentRegistry.Register<ResearchInfo>(nameof(ResearchInfo));
        ComponentRegistry.Register<watchtowerInfo>(nameof(watchtowerInfo));
        ComponentRegistry.Register<UiRender>(nameof(UiRender));
    }
}
