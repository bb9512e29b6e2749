/*
 * Registers the panel component classes with the engine's ComponentRegistry, taking each key from
 * nameof, so renaming a class also changes its registered name and templates that still carry the
 * old name would no longer match it.
 */
using Engine;

namespace Quillbase;

/// <summary>The panel components that templates may carry, under their class names.</summary>
public static class PanelComponents
{
    public static void Register()
    {
        ComponentRegistry.Register<PanelManager>(nameof(PanelManager));
        ComponentRegistry.Register<LuaBehaviour>(nameof(LuaBehaviour));
        ComponentRegistry.Register<UIAnimCommpont>(nameof(UIAnimCommpont));
        ComponentRegistry.Register<UIAnima1>(nameof(UIAnima1));
        ComponentRegistry.Register<UIAnima2>(nameof(UIAnima2));
        ComponentRegistry.Register<UIAnima3>(nameof(UIAnima3));
        ComponentRegistry.Register<LocalMsgBox>(nameof(LocalMsgBox));
        ComponentRegistry.Register<WaitPanel>(nameof(WaitPanel));
        ComponentRegistry.Register<MessagePopups1>(nameof(MessagePopups1));
    }
}
