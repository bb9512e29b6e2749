using System.Numerics;
using Engine;
using Engine.Lua;

namespace Quillbase;

/// <summary>
/// The engine classes the scripts reach directly, mostly from panel events: scene objects, their transforms and
/// components, text widgets, buttons ("Click"), input fields and sliders. A component is asked for by type: GetComponent(LuaHelper.GetType("Text")).
/// Vectors cross as values: "Vector3.New(x, y, z)" makes one, and its components read as "v.x", "v.y", "v.z".
/// Colours too: "Color.New(r, g, b [, a])" with channels 0..1 (alpha 1 when left out), read as "c.r" … "c.a".
/// </summary>
public static class EngineWraps
{
    public static readonly ILuaClass[] Classes =
    [
        new LuaClass<GameObject>().Members("Name", "Tag", "Layer", "ActiveSelf", "ActiveInHierarchy", "SetActive", "Transform", "GetComponent")
            .Function("SendMessage", SendMessage, results: 1),
        new LuaClass<Transform>().Members("GameObject", "Name", "Find", "GetChild", "ChildCount", "Parent", "SetParent", "GetSiblingIndex", "SetAsLastSibling",
            "LocalPosition", "LocalEulerAngles"),
        new LuaClass<Text>().Members("Value", "FontSize", "Enabled", "GameObject", "Transform"),
        new LuaClass<InputField>().Members("Text", "GameObject", "Transform"),
        new LuaClass<Button>().Members("Click", "Enabled", "GameObject", "Transform"),
        new LuaClass<Slider>().Members("Value", "MaxValue", "GameObject", "Transform"),
        new LuaClass<Vector2>()
            .Function("New", NewVector2, isStatic: true, results: 1)
            .Property("x", s => Component<Vector2>(s, "Vector2.x", v => v.X), null)
            .Property("y", s => Component<Vector2>(s, "Vector2.y", v => v.Y), null),
        new LuaClass<Vector3>()
            .Function("New", NewVector3, isStatic: true, results: 1)
            .Property("x", s => Component<Vector3>(s, "Vector3.x", v => v.X), null)
            .Property("y", s => Component<Vector3>(s, "Vector3.y", v => v.Y), null)
            .Property("z", s => Component<Vector3>(s, "Vector3.z", v => v.Z), null),
        new LuaClass<Color>()
            .Function("New", NewColor, isStatic: true, results: 1)
            .Property("r", s => Component<Color>(s, "Color.r", c => c.R), null)
            .Property("g", s => Component<Color>(s, "Color.g", c => c.G), null)
            .Property("b", s => Component<Color>(s, "Color.b", c => c.B), null)
            .Property("a", s => Component<Color>(s, "Color.a", c => c.A), null),
    ];

    /// <summary>obj:SendMessage(name[, arg]): true when a component that allows the name took it (<see cref="ScriptMessages"/>).</summary>
    private static int SendMessage(LuaState lua)
    {
        const string f = "GameObject.SendMessage";
        lua.CheckArgCount(2, 3, f);
        var go = LuaArg.Self<GameObject>(lua, f);
        lua.Push(ScriptMessages.Send(go, LuaArg.String(lua, 2, f) ?? "", lua.Top >= 3 ? lua.ToObject(3) : null));
        return 1;
    }

    /// <summary>Vector2.New(x, y): both components are numbers; a missing one is 0.</summary>
    private static int NewVector2(LuaState lua)
    {
        const string f = "Vector2.New";
        lua.Push((object)new Vector2(Number(lua, 1, f), Number(lua, 2, f)));
        return 1;
    }

    /// <summary>Vector3.New(x, y, z): every component is a number; a missing one is 0.</summary>
    private static int NewVector3(LuaState lua)
    {
        const string f = "Vector3.New";
        lua.Push((object)new Vector3(Number(lua, 1, f), Number(lua, 2, f), Number(lua, 3, f)));
        return 1;
    }

    /// <summary>Color.New(r, g, b [, a]): a missing channel is 0, a missing alpha 1.</summary>
    private static int NewColor(LuaState lua)
    {
        const string f = "Color.New";
        lua.Push((object)new Color(Number(lua, 1, f), Number(lua, 2, f), Number(lua, 3, f), lua.Top < 4 || lua.IsNil(4) ? 1f : Number(lua, 4, f)));
        return 1;
    }

    private static float Number(LuaState lua, int index, string f) => lua.Top < index || lua.IsNil(index) ? 0f : (float)lua.CheckNumber(index, f);

    private static int Component<T>(LuaState lua, string f, Func<T, float> part) where T : struct
    {
        lua.Push((double)part(LuaArg.Value<T>(lua, 1, f)));
        return 1;
    }
}
