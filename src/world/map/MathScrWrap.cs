/*
 * Builds one Lua class descriptor when the type initialises, through which scripts reach the map
 * mathematics by member name; no calculation happens here.
 */
using Engine.Lua;

namespace Quillbase;

/// <summary>The scripts' view of the shared map mathematics: every public member of <see cref="MathScr"/>.</summary>
public static class MathScrWrap
{
    /// <summary>
    /// Names are plain strings the compiler does not check against MathScr, so renaming a member
    /// there needs the same edit here, odd spellings included. GetMapArrayPos stands once for two
    /// overloads.
    /// </summary>
    public static readonly ILuaClass Class = new LuaClass(typeof(MathScr)).Members(
        "CacluateVectorByBuild", "CacluateBuildPos", "CacluateBuildPosByTitlePos", "GetMapArrayPos", "CoverArrayPosToPos",
        "CoverPosToArrayPos", "GetArrayPos", "CaculateVector", "CacluateVectorByLand", "CacluateLandMapPos",
        "CacluateBuildPosByWorldPos", "GetBuildPos",
        "ParseLandPosToMapPos", "ParseMapPosToLandPos", "GetMapPosByLandPos", "CheckLandPos",
        "GetDir", "SetDir", "GetChildDir",
        "IsInRect", "GetCrossPt",
        "GetByteForUVIndex", "PareseRecordNumToIndex", "RotateUV", "SetUVByIndex", "UVLeftToRight", "UVUpToDown",
        "easeOutCubic", "easeOutQuad", "easeOutQuart", "ByteToInt", "ByteToUshort",
        "FormatSconds", "FormatSconds2", "GetPath", "CaculateAnchors",
        "InitAnimaHash", "RunAnimaArray", "IdleAnimaArray", "ActAnimaArray", "WorkAnimaArray", "AtkAnimaArray",
        "DieAnimaArray", "BackAnimaArray", "FadeAnimaArray");
}
