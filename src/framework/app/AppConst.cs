/// <summary>
/// Build switches, version strings and the edition index. The scripts may read and change every field;
/// native code reads a field at the moment it needs it.
/// </summary>
public static class AppConst
{
    /// <summary>Edition index: an <see cref="SDK_Type"/> value and the row of <see cref="KeyConst"/>.</summary>
    public static int nLoginType = VersionConst.nChannel;
    public static bool bUseHolvaneSDK = true;
    public static bool UpdateMode = true;
    public static bool LuaServerMode = false;
    public static bool LuaBundleMode = true;
    public static bool bLog = true;
    public static bool bTestMode = true;
    public static bool bPostInfoToServer = false;
    public static string strGameVersion = VersionConst.strGameVersion;
    public static int nBundelVersionCode = VersionConst.nBundelVersionCode;
    public static string strcompatible = VersionConst.strcompatible;
    public static int nFileVersion = VersionConst.nFileVersion;
    public static string strDBVersion = VersionConst.strDBVersion;
    public static bool bLogError = false;

    /// <summary>Restores the build values, for a new run in the same process (tests).</summary>
    public static void RestoreDefaults()
    {
        nLoginType = VersionConst.nChannel;
        bUseHolvaneSDK = true;
        UpdateMode = true;
        LuaServerMode = false;
        LuaBundleMode = true;
        bLog = true;
        bTestMode = true;
        bPostInfoToServer = false;
        strGameVersion = VersionConst.strGameVersion;
        nBundelVersionCode = VersionConst.nBundelVersionCode;
        strcompatible = VersionConst.strcompatible;
        nFileVersion = VersionConst.nFileVersion;
        strDBVersion = VersionConst.strDBVersion;
        bLogError = false;
    }
}
