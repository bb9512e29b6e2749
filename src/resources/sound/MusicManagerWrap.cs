using Engine;
using Engine.Lua;
using A = Quillbase.ResourceLuaArgs;

namespace Quillbase;

/// <summary>
/// The scripts' view of <see cref="MusicManager"/>. "Playsound" takes its position as {x=, y=, z=} and
/// "SetBackMusicVolue" a script function as its action; the rest are compiled from the member list.
/// </summary>
public static class MusicManagerWrap
{
    public static readonly ILuaClass Class = new LuaClass<MusicManager>().Members(
            "PlayBacksound", "EnableMusic", "EnableSound", "EnableEffect", "SetMusicVolume", "SetSoundVolume",
            "GetSoundTime", "SetSoundValum", "StopSound", "StopCurMusic", "ClearSound", "ClearMusic", "ClearAll",
            "ChangeBackMusic", "getGamemanager", "Reset")
        .Function("Playsound", Playsound, results: 0)
        .Function("SetBackMusicVolue", SetBackMusicVolue, results: 0);

    private static int Playsound(LuaState lua)
    {
        const string f = "MusicManager.Playsound";
        lua.CheckArgCount(4, 5, f);
        var self = LuaArg.Self<MusicManager>(lua, f);
        self.Playsound(LuaArg.String(lua, 2, f), A.Vector3(lua, 3, f), LuaArg.Boolean(lua, 4, f),
            lua.Top >= 5 ? LuaArg.Object<Transform>(lua, 5, f) : null);
        return 0;
    }

    private static int SetBackMusicVolue(LuaState lua)
    {
        const string f = "MusicManager.SetBackMusicVolue";
        lua.CheckArgCount(4, 5, f);
        var self = LuaArg.Self<MusicManager>(lua, f);
        self.SetBackMusicVolue(LuaArg.Single(lua, 2, f), LuaArg.Single(lua, 3, f), LuaArg.Boolean(lua, 4, f), A.Action(lua, 5, f));
        return 0;
    }
}
