/// <summary>The version values of this build, copied by <see cref="AppConst"/>.</summary>
public static class VersionConst
{
    public static int nChannel = 0;
    public static string strGameVersion = "1.25.21";
    public static int nBundelVersionCode = 50;
    public static int nFileVersion = 9;
    public static string strcompatible = "[]";
    public static string strDBVersion = "1597418944269";
    public static int abVersion = 76;
    public static string strChannel = "7767355";
}
