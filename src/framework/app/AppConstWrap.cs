using Engine.Lua;

namespace Quillbase;

/// <summary>The build switches and version texts, each readable and writable by the scripts.</summary>
public static class AppConstWrap
{
    public static readonly ILuaClass Class = new LuaClass(typeof(AppConst)).Members(
        "nLoginType", "bUseHolvaneSDK", "UpdateMode", "LuaServerMode", "LuaBundleMode", "bLog", "bTestMode", "bPostInfoToServer",
        "strGameVersion", "nBundelVersionCode", "strcompatible", "nFileVersion", "strDBVersion", "bLogError");
}
