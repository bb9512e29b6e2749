/*
 * Extends the script class that GameManagerWrap builds for GameManager. GameManagerWrap calls
 * Apply while filling its static Classes array, passing a class that already has its own first
 * members, and the result of the chained calls carries on into the rest of that chain. The names
 * given to Members are plain strings, so renaming a member of GameManager means changing its
 * string here too. SetHash is bound by a handwritten function because its argument must be
 * converted before the manager receives it.
 */
using Engine.Lua;

namespace Quillbase;

/// <summary>
/// The script-visible members of the game manager's settings, records, user data, clock and device facts, added to
/// the game manager's wrapper class. "SetHash" takes a script table and keeps it converted, as "GetTable" does.
/// </summary>
public static class GameManagerRecordsWrap
{
    public static LuaClass Apply(LuaClass gameManager) => gameManager
        .Members(
            "bDevelopMode", "nTestPort", "strTestIP", "bLocalServer", "strLocalIP", "bSoundON", "bMusicON", "ItemOrderON",
            "isSetPos", "scroll_posY", "bEffectON", "nMusicVolume", "nSoundVolume", "bOptimize", "globalConstHash",
            "nLang", "nBaseLang", "MobileID", "SeverIP",
            "SaveSeting", "SetLanguage", "SetItemOrder", "SetMusicOn", "SetSoundOn", "SetContry", "GetContry",
            "setIsSetPos", "getIsSetPos", "setScroll_posY", "getScroll_posY",
            "SetPhoneLevel", "GetPhoneLevel", "IsOptimize", "SetOptimize",
            "SetLocalData", "GetAccountID", "GetServerID", "GetRegionID", "GetRecordAccount", "GetUserAccount",
            "SetServerIp", "GetServerIp", "SavePrivateChatList", "LoadPrivateChatList", "SaveBlackList", "LoadBlackList",
            "GetVersionNum", "SetDataToDB", "CheckIsCreateNewAccount", "SetVersionNum",
            "CheckUserName", "CheckPassword", "CheckNameRegexp",
            "GetHash", "UpdateUserdata", "GetUserDataByKey", "GetUserDataByKeyArray",
            "IsMe", "GetMeID", "GetFlagId", "Get_land_home_server_id", "Get_location_server_id", "IsAllianceMember",
            "SetSystemTime", "GetCurServerTime", "GetCurTime", "GetStartTime", "GetSystemInfo")
        .Function("SetHash", SetHash, results: 0);

    private static int SetHash(LuaState lua)
    {
        // Two arguments are the game manager itself, then the table at index 2.
        lua.CheckArgCount(2, "GameManager.SetHash");
        var game = LuaArg.Self<GameManager>(lua, "GameManager.SetHash");
        // Nil skips the conversion and reaches the manager as null.
        game.SetHash(lua.IsNil(2) ? null : DataConver.ParseTable(lua, 2));
        return 0;
    }
}
