using Engine;
using Engine.Lua;

namespace Quillbase;

/// <summary>
/// Pointer handlers the scripts call directly (a tour tapping a button): the script passes nil, or nothing, and
/// the handler receives the data of a primary-button press at the pointer's position; pointer data the routing
/// made passes through unchanged.
/// </summary>
public static class ScriptPointer
{
    /// <summary>Exposes <paramref name="handler"/> as the method <paramref name="name"/> of the wrapper class.</summary>
    public static LuaClass PointerHandler<T>(this LuaClass cls, string name, Action<T, PointerEventData> handler) where T : Component
    {
        var shown = cls.Name + "." + name;
        return cls.Function(name, s =>
        {
            var self = LuaArg.Self<T>(s, shown);
            var data = s.Top >= 2 ? LuaArg.Object<PointerEventData>(s, 2, shown) : null;
            handler(self, data ?? PointerEventData.Primary(self.World));
            return 0;
        }, results: 0);
    }
}
