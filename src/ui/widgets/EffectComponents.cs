/*
 * Registers each effect component under its own class name, then allows two methods as persistent
 * button calls. Since the names come from nameof, renaming a class or method also changes the name
 * that templates have to use.
 */
using Engine;

namespace Quillbase;

/// <summary>The list, item and text effects that templates may carry, and the members their buttons may call.</summary>
public static class EffectComponents
{
    public static void Register()
    {
        ComponentRegistry.Register<ListAnima>(nameof(ListAnima));
        ComponentRegistry.Register<ListMember>(nameof(ListMember));
        ComponentRegistry.Register<ChildMoveAnima>(nameof(ChildMoveAnima));
        ComponentRegistry.Register<AnimaCallBack>(nameof(AnimaCallBack));
        ComponentRegistry.Register<Path_bob>(nameof(Path_bob));
        ComponentRegistry.Register<handPingpong>(nameof(handPingpong));
        ComponentRegistry.Register<TypeWriteText>(nameof(TypeWriteText));
        ComponentRegistry.Register<tips>(nameof(tips));
        ComponentRegistry.Register<noticeTips>(nameof(noticeTips));
        ComponentRegistry.Register<TextList>(nameof(TextList));
        ComponentRegistry.Register<UIAdaptText>(nameof(UIAdaptText));
        // CompleteText ignores the call's argument, while oncomplete needs a text: an argument of
        // another type becomes null, and oncomplete then returns without calling the scripts.
        PersistentCallWhitelist.Allow<TypeWriteText>(nameof(TypeWriteText.CompleteText), static (t, _) => t.CompleteText());
        PersistentCallWhitelist.Allow<AnimaCallBack>(nameof(AnimaCallBack.oncomplete), static (a, arg) => a.oncomplete(arg as string));
    }
}
