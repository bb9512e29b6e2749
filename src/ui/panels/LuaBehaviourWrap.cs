/*
 * Describes LuaBehaviour to the Lua side through one static list of member names.
 */
using Engine.Lua;

namespace Quillbase;

/// <summary>The scripts' view of <see cref="LuaBehaviour"/>.</summary>
public static class LuaBehaviourWrap
{
    /// <summary>
    /// Members are matched by string, so renaming one in LuaBehaviour means changing it here too.
    /// </summary>
    public static readonly ILuaClass Class = new LuaClass<LuaBehaviour>().Members(
        "PlayAnima", "SetEffect", "SetUiType", "GetUIType", "AddClick", "AddClickByargArray", "AddClick2",
        "addSliderChange", "RemoveClick", "ClearClick", "CloseUI", "Disable", "Enable", "Free");
}
