using Engine.Lua;

namespace Quillbase;

/// <summary>The scripts' view of the log collector.</summary>
public static class LogManagerWrap
{
    public static readonly ILuaClass Class = new LuaClass<LogManager>().Members(
        "SetLogIP", "AddBootTime", "AddAnalyticsEvent", "AddDataToCache", "AddDataToList", "strUserId", "SetKeyAndValue", "Reset");
}
