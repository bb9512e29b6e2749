/*
 * Describes SDKManager and channelSDK to Lua as a static table with one entry per class, each
 * entry listing member names as text.
 */
using Engine.Lua;

namespace Quillbase;

/// <summary>The scripts' view of the platform bridge and its channel component.</summary>
public static class PlatformWraps
{
    /// <summary>
    /// The names are plain strings that the compiler does not check against the classes, so
    /// renaming a listed member means changing its string here too. SDKManager's
    /// SendAnalyticsEvent, EndAnalytics and AnalyticsKilled are public yet absent from the list.
    /// </summary>
    public static readonly ILuaClass[] Classes =
    [
        new LuaClass<SDKManager>().Members(
            "bInitSdk", "InitSDK", "SetStrInfo", "getChannelSDK", "strUserID",
            "ParseURL", "SetIP", "setinputH", "ReStartGame", "TurnToWeb", "GetLanguage", "SetClipBoard", "GetClipBoard", "GetMemory",
            "ExitGame", "SendMsgToServer",
            "LoginToServer", "LoginOut", "EnterServer", "SetLV", "LoginGameRole", "showFAQs", "AutoShowFAQs", "InitFB", "LoginFB",
            "CreateNewAccount", "SetIsLogin", "SetLogOutStatus", "SetChangeStatus", "IsChangeAccount", "LoginGame", "RoleLVUp",
            "SetAccountid", "SetServer", "BuyItem", "UseItem", "StartMission", "CompletedMission", "FailMission",
            "channelName", "channelVersion", "channelType", "Reset"),
        new LuaClass<channelSDK>().Members(
            "bLogined", "instance", "strUserID", "curUserID",
            "InitSDK", "LoginSuccess", "RegisterSucces", "SetEvent", "LoginToServer", "LoginOut", "ExitGame"),
    ];
}
