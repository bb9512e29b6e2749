using Engine;
using Engine.Lua;

namespace Quillbase;

/// <summary>
/// The engine classes the scripts reach directly, mostly from panel events: scene objects, their transforms and
/// components, and text widgets. A component is asked for by type: GetComponent(LuaHelper.GetType("Text")).
/// </summary>
public static class EngineWraps
{
    public static readonly ILuaClass[] Classes =
    [
        new LuaClass<GameObject>().Members("Name", "Tag", "Layer", "ActiveSelf", "ActiveInHierarchy", "SetActive", "Transform", "GetComponent"),
        new LuaClass<Transform>().Members("GameObject", "Name", "Find", "GetChild", "ChildCount", "Parent", "GetSiblingIndex", "SetAsLastSibling"),
        new LuaClass<Text>().Members("Value", "FontSize", "Enabled", "GameObject", "Transform"),
    ];
}
