using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using Engine;

namespace Quillbase;

/// <summary>
/// The area refresh and the world buildings: the server's world objects of the requested area go through the
/// cache into the batch, and the batch is shown one record per frame on pooled building objects, with the picture,
/// texts, flag, colours, icons, HP bar, captive marker and status effects its kind calls for.
/// </summary>
public sealed partial class MapManager
{
    private const string WorldBuild = "worldbuild";

    public GameObject? BuildPre;

    /// <summary>Status-effect templates by bit: 0 fire, 1 smoke, 2 the safety cover; bits 3–6 have none.</summary>
    public readonly GameObject?[] CityStatusPre = new GameObject?[7];

    public Transform? CityStatusParent;
    public Transform? NameTextParent;
    public Transform? DeActiveParent;
    public GameObject? SceneObjPre;
    public Image? selobj;

    /// <summary>Buildings on show, by tile key.</summary>
    public readonly Dictionary<int, BuildData> ActivedBuilds = new();

    /// <summary>Parked building objects, taken from the end.</summary>
    public readonly List<BuildData> BuildBackUpList = new();

    public readonly List<BuildEffectData> CityEffectList = new();
    public int m_curSiblingIndex;
    public int m_createBuildNumPerFrame = 1;
    public int initBuildCacheNum = 40;
    public int maxBuildCacheNum = 80;
    public readonly List<int> _removeList = new();
    public readonly List<int> CityList = new();
    public Color NameColor = Color.White;
    public long int_id;
    public int nLevel, lv;
    public readonly StringBuilder strBuild = new();
    public readonly string[] strResName = ["rss_rise_1", "rss_wood_1", "rss_stone_1", "rss_ore_1", "rss_gold_1"];
    public readonly string[] strFlag = ["collect_flag_own", "collect_flag_other"];
    public readonly string[] strResStatus = ["icon_function_map_self1", "icon_function_map_ally1", "icon_function_map_enemy1"];
    public readonly string[] strFortStatus = ["zhaying_self", "zhaying_ally", "zhaying_enemy", "zhanling_self", "zhanling_ally", "icon_function_map_enemy1"];
    public string strFort = "other_camp";
    public string strDefaultflag = "w99";
    public string strResNameFun = "getMapBuildName";
    public string strRebelNameFun = "getRebelName";
    public string strTemp = "";

    private static readonly Color Green = new(0, 1, 0, 1);
    private static readonly Color Red = new(1, 0, 0, 1);
    private static readonly Regex colourTags = new("</?color[^>]*>", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant);

    private readonly List<object> worldKeys = new();
    private readonly List<object?> worldValues = new();
    private double[] numberKeys = [];
    private object?[] numberValues = [];

    /// <summary>
    /// The table's values in key order into <see cref="worldValues"/>: a script array's number keys sort as numbers
    /// (the common case, sorted as plain doubles), any other keys after them in ordinal order.
    /// </summary>
    private void OrderedValues(Hashtable table)
    {
        worldValues.Clear();
        var n = table.Count;
        if (numberKeys.Length < n)
        {
            numberKeys = new double[Math.Max(n, numberKeys.Length * 2)];
            numberValues = new object?[numberKeys.Length];
        }
        var count = 0;
        var others = false;
        var e = table.GetEnumerator();
        while (e.MoveNext())
        {
            if (e.Key is double d)
            {
                numberKeys[count] = d;
                numberValues[count++] = e.Value;
            }
            else others = true;
        }
        Array.Sort(numberKeys, numberValues, 0, count);
        for (var i = 0; i < count; i++) worldValues.Add(numberValues[i]);
        Array.Clear(numberValues, 0, count);
        if (!others) return;
        worldKeys.Clear();
        e = table.GetEnumerator();
        while (e.MoveNext())
            if (e.Key is not double) worldKeys.Add(e.Key);
        worldKeys.Sort(keyOrder);
        foreach (var key in worldKeys) worldValues.Add(table[key]);
        worldKeys.Clear();
    }

    /// <summary>Number keys ascending (the order of a script array), then text keys in ordinal order.</summary>
    internal static readonly Comparison<object> keyOrder = static (a, b) => (a, b) switch
    {
        (double x, double y) => x.CompareTo(y),
        (double, _) => -1,
        (_, double) => 1,
        _ => string.CompareOrdinal(Convert.ToString(a, CultureInfo.InvariantCulture), Convert.ToString(b, CultureInfo.InvariantCulture)),
    };

    // ---- the refresh ----

    /// <summary>
    /// Presents the current <see cref="WorldHash"/>: only while the map is built and shown, and only when the view has
    /// not moved on since the area request. Every object table with a cached "listtype" goes to the cache, in the
    /// table's key order (values that are not tables are skipped), the cache's reconciliation gives the number of
    /// records to present, buildings no longer in the batch are parked and the decorations follow. A value that does
    /// not fit its field stops the refresh with an error for the calling script.
    /// </summary>
    public void RefreshBuildData()
    {
        if (!bCreateMap || bExitMap || !ViewPortContent.IsAlive()) return;
        if (Vector3.Distance(ViewPortContent.Position, vLastFramePos) >= fMinDisForSend * ViewPortContent.LocalScale.X) return;
        if (WorldHash is not { } world) return;
        var cache = Cachemager;
        if (cache is null) return;
        BuildList.Clear();
        cache.ClearDataListFormServer();
        OrderedValues(world);
        foreach (var value in worldValues)
        {
            if (value is not Hashtable table || table["listtype"] is not double kind || kind != Math.Floor(kind)) continue;
            if (kind is 1 or 2 or 3 or 4 or 5 or 8) cache.AddWorldMapData(table, (WorldBuildType)(int)kind);
        }
        worldValues.Clear();
        m_curFrameBuildCount = cache.CheckData(nMoveX, nMoveY);
        ResetFrameBuild();
        ResetSceneObj(false);
    }

    /// <summary>Parks every building on show whose tile is not in the new batch; the presentation starts over.</summary>
    internal void ResetFrameBuild()
    {
        m_curSiblingIndex = 0;
        BuildList.Clear();
        var batch = Cachemager?.NewDataFormServerPos;
        _removeList.Clear();
        foreach (var (key, b) in ActivedBuilds)
            if (batch is null || !b.IsAlive() || !batch.Contains(b.nPos)) _removeList.Add(key);
        foreach (var key in _removeList)
        {
            var b = ActivedBuilds[key];
            ActivedBuilds.Remove(key);
            if (!b.IsAlive()) continue;
            Park(b);
            BuildBackUpList.Add(b);
        }
        _removeList.Clear();
    }

    private static void Park(BuildData b)
    {
        b.SetAct(Vector3.Zero, BuildData.Parked, false);
        ExternFunction.SetAct(b.textparent, BuildData.Parked, false);
    }

    /// <summary>The building step, every frame while the world shows: one record per frame, then the effects' check, then the pool trim.</summary>
    internal void UpdateFrameBuild()
    {
        switch (m_curFrameBuildCount)
        {
            case > 0:
            {
                var batch = Cachemager?.NewDataFormServer;
                if (batch is null)
                {
                    m_curFrameBuildCount = 0;
                    return;
                }
                var n = batch.Count;
                var end = Math.Min(n, n + m_createBuildNumPerFrame - m_curFrameBuildCount);
                for (var i = n - m_curFrameBuildCount; i < end; i++)
                    if (i >= 0) CreateBuildByLocalData(batch[i]);
                m_curFrameBuildCount -= m_createBuildNumPerFrame;
                if (m_curFrameBuildCount <= 0) m_curFrameBuildCount = -1;
                break;
            }
            case -1:
                CityList.Clear();
                foreach (var b in ActivedBuilds.Values)
                    if (b.BuildType == WorldBuildType.Type_City) CityList.Add(b.nPos);
                CheckAllCityEffect(CityList);
                m_curFrameBuildCount = -2;
                break;
            case -2:
                TrimPool();
                m_curFrameBuildCount = 0;
                break;
        }
    }

    /// <summary>Destroys pooled objects from the end while pooled and shown together exceed the limit and fewer than the limit show.</summary>
    private void TrimPool()
    {
        var shown = ActivedBuilds.Count;
        if (shown >= maxBuildCacheNum) return;
        while (BuildBackUpList.Count > 0 && BuildBackUpList.Count + shown > maxBuildCacheNum)
        {
            var b = BuildBackUpList[^1];
            BuildBackUpList.RemoveAt(BuildBackUpList.Count - 1);
            if (!b.IsAlive()) continue;
            if (b.textparent.IsAlive()) World.Destroy(b.textparent.GameObject);
            World.Destroy(b.GameObject);
        }
    }

    /// <summary>Makes the building pool when the map is built.</summary>
    internal void CreateBuildCacheByMapCreate()
    {
        if (!BuildPre.IsAlive()) return;
        for (var i = 0; i < initBuildCacheNum; i++)
        {
            var b = MakeBuild();
            b.GameObject.Name = i.ToString(CultureInfo.InvariantCulture);
            BuildBackUpList.Add(b);
        }
    }

    internal BuildData MakeBuild()
    {
        var copy = BuildPre!.Clone(BuildPre.Transform.Parent, false);
        copy.Transform.LocalPosition = BuildPre.Transform.LocalPosition;
        copy.Transform.LocalScale = Vector3.One;
        copy.SetActive(true);
        var b = copy.GetComponent<BuildData>() ?? copy.AddComponent<BuildData>();
        b.Init();
        return b;
    }

    /// <summary>The last pooled building, or a new one (not added to the pool) when the pool is empty.</summary>
    internal BuildData? GetFreeBuildData()
    {
        if (BuildBackUpList.Count > 0)
        {
            var b = BuildBackUpList[^1];
            BuildBackUpList.RemoveAt(BuildBackUpList.Count - 1);
            if (b.IsAlive()) return b;
        }
        return BuildPre.IsAlive() ? MakeBuild() : null;
    }

    /// <summary>Shows one record of the batch: on the building that shows its tile already, or on a free one.</summary>
    internal void CreateBuildByLocalData(MapBaseCacheData? record)
    {
        if (record is null) return;
        var unInvadedLand = record.BuildType == WorldBuildType.Type_Land && record.GetInvade() == 0;
        if (ActivedBuilds.TryGetValue(record.nArrayPos, out var shown) && shown.IsAlive())
        {
            if (!unInvadedLand)
            {
                SetBuildData(shown, record);
                shown.Transform.SetSiblingIndex(m_curSiblingIndex++);
            }
            else
            {
                Park(shown);
                BuildBackUpList.Add(shown);
                ActivedBuilds.Remove(record.nArrayPos);
            }
            return;
        }
        var b = GetFreeBuildData();
        if (b is null) return;
        SetBuildData(b, record);
        if (!b.bAct)
        {
            BuildBackUpList.Add(b);
            return;
        }
        b.Transform.SetSiblingIndex(m_curSiblingIndex++);
        ActivedBuilds[record.nArrayPos] = b;
    }

    /// <summary>The appearance of one record on one building.</summary>
    internal void SetBuildData(BuildData? b, MapBaseCacheData? r)
    {
        if (b is null || r is null) return;
        var images = imagemager;
        b.BuildType = r.BuildType;
        Default(images, b.flag, "w4");
        Default(images, b.flagpole, "bg_flagpole");
        Default(images, b.resNameBg, "mapbg_namebar");
        Default(images, b.buildNameBg, "mapbg_name2");
        Default(images, b.RebelBg, "mapbg_name2");
        Default(images, b.HpBack, "mapHP_Back");
        Default(images, b.HpBanner, "mapHP_Tiao");
        Default(images, b.ResStatus, "icon_function_map_enemy1");
        if (b.HeroCaptive.IsAlive() && b.HeroCaptive.Sprite is null)
        {
            images?.LoadImage2(WorldBuild, "world_jindutiao_button_white1", b.HeroCaptiveBg, null, null);
            images?.LoadImage2(WorldBuild, "icon_function_map_prisoner1", b.HeroCaptive, null, null);
        }
        b.nPos = r.nArrayPos;
        b.nX = r.nX;
        b.nY = r.nY;
        b.nIndex = r.nIndex;
        b.nID = r.GetOwnID();
        ExternFunction.SetAct(b.textparent, BuildData.Shown, false);
        b.ParkParts();
        b.BuildPic?.GameObject.SetActive(true);
        BuildList.Add(r.nArrayPos);
        b.SetAct(r.vPos, BuildData.Shown, false);

        var unInvadedLand = r.BuildType == WorldBuildType.Type_Land && r.GetInvade() == 0;
        if (!unInvadedLand && BuildSizeList.TryGetValue(r.nArrayPos, out var covered))
            foreach (var c in covered)
                if (SceneObjList.TryGetValue((int)c.Z, out var d) && d.PicObj.IsAlive()) ExternFunction.SetAct(d.PicObj.Transform, BuildData.Parked, false);

        if (r.BuildType is >= WorldBuildType.Type_City and <= WorldBuildType.Type_Rebel)
        {
            b.RectBuild?.SetSizeWithCurrentAnchors(0, 256);
            b.RectBuild?.SetSizeWithCurrentAnchors(1, 256);
            if (!unInvadedLand) b.GameObject.Name = r.nArrayPos.ToString(CultureInfo.InvariantCulture);
        }
        switch (r.BuildType)
        {
            case WorldBuildType.Type_City: ShowCity(b, r, images); break;
            case WorldBuildType.Type_Res: ShowResource(b, r, images); break;
            case WorldBuildType.Type_Fort: ShowFort(b, r, images); break;
            case WorldBuildType.Type_Land: ShowLand(b, r, images); break;
            case WorldBuildType.Type_Rebel: ShowRebel(b, r, images); break;
            case WorldBuildType.Type_Relic: ShowRelic(b, r, images); break;
        }
    }

    private static void Default(ImageManger? images, Image? image, string picture)
    {
        if (image.IsAlive() && image.Sprite is null) images?.LoadImage2(WorldBuild, picture, image, null, null);
    }

    private static void Show(Component? part) => ExternFunction.SetAct(part?.Transform, BuildData.Shown, false);

    private void ShowCity(BuildData b, MapBaseCacheData r, ImageManger? images)
    {
        var game = gamemager;
        int flagId;
        if (game is not null && game.GetMeID() == b.nID)
        {
            NameColor = Color.White;
            flagId = game.GetFlagId();
        }
        else
        {
            flagId = r.GetFlag();
            NameColor = game?.IsAllianceMember(r.nGuildID) == true ? Green : Red;
        }
        images?.LoadImage2(WorldBuild, flagId == 23 ? strDefaultflag : "w" + flagId.ToString(CultureInfo.InvariantCulture), b.flag, null, null);
        if (b.LvText.IsAlive()) { b.LvText.Color = NameColor; b.LvText.Value = "[Lv." + r.strLV + "]"; }
        if (b.playerName.IsAlive()) { b.playerName.Color = NameColor; b.playerName.Value = r.strName ?? ""; }
        if (b.unionName.IsAlive()) { b.unionName.Color = NameColor; b.unionName.Value = string.IsNullOrEmpty(r.abbr) ? "" : "[" + r.abbr + "]"; }
        b.SetCityStatus(r.GetCityStatus(), CityStatusPre, CityStatusParent, this);
        images?.LoadImage2(WorldBuild, CityPicture(r, flagId), b.BuildPic, _ =>
        {
            Show(b.buildNameBg);
            ExternFunction.SetAct(b.playerText, BuildData.Shown, false);
            ExternFunction.SetAct(b.flagTrans, BuildData.Shown, false);
        }, null);
        if (r.GetCaptive() is { Count: > 0 }) Show(b.HeroCaptiveBg);
    }

    /// <summary>The picture stage of a city level: 1 up to level 4, … 10 from level 41.</summary>
    internal static int CityStage(int level) => level switch
    {
        <= 4 => 1,
        <= 9 => 2,
        <= 14 => 3,
        <= 20 => 4,
        21 => 5,
        <= 24 => 6,
        <= 29 => 7,
        <= 34 => 8,
        <= 40 => 9,
        _ => 10,
    };

    /// <summary>The city picture: the flag table's prefix for the flag, or "t1_"; "R" for another server (for "t1_" only from stage 9).</summary>
    internal string CityPicture(MapBaseCacheData r, int flagId)
    {
        var level = int.TryParse(r.strLV, NumberStyles.Integer, CultureInfo.InvariantCulture, out var l) ? l : 0;
        var s = CityStage(level);
        var other = r.land_home_server_id != (gamemager?.Get_land_home_server_id() ?? 0);
        strBuild.Clear();
        if (FlagHash?[flagId.ToString(CultureInfo.InvariantCulture)] is Hashtable entry && entry[2.0] is { } prefix)
        {
            strBuild.Append(Convert.ToString(prefix, CultureInfo.InvariantCulture)).Append("lv").Append(s);
            if (other) strBuild.Append('R');
        }
        else
        {
            strBuild.Append("t1_lv").Append(s);
            if (other && s >= 9) strBuild.Append('R');
        }
        return strBuild.ToString();
    }

    private void ShowResource(BuildData b, MapBaseCacheData r, ImageManger? images)
    {
        var k = (int)r.GetResType();
        var name = GlobalText(strResNameFun, (double)k, r.strLV);
        if (k is >= 1 and <= 5)
        {
            images?.LoadImage2(WorldBuild, strResName[k - 1], b.BuildPic, _ =>
            {
                Show(b.resNameBg);
                ExternFunction.SetAct(b.resText, BuildData.Shown, false);
            }, null);
        }
        if (b.resLv.IsAlive()) b.resLv.Value = r.strLV;
        if (b.resName.IsAlive()) b.resName.Value = name;
        if (b.resrect.IsAlive())
        {
            var lang = gamemager?.nLang ?? 0;
            var width = (lang is 3 or 7 or 35 ? 160 : 120) + 15 * VisibleLength(name);
            b.resrect.SetSizeWithCurrentAnchors(0, width);
        }
        var o = r.GetOwnID();
        var own = b.Transform.Find(strFlag[0])?.GameObject;
        var other = b.Transform.Find(strFlag[1])?.GameObject;
        if (o == 0)
        {
            own?.SetActive(false);
            other?.SetActive(false);
            return;
        }
        var game = gamemager;
        var icon = game?.IsMe(o) == true ? strResStatus[0] : SameAlliance(r) ? strResStatus[1] : strResStatus[2];
        images?.LoadImage2(WorldBuild, icon, b.ResStatus, null, null);
        Show(b.ResStatus);
        if (own is not null && other is not null)
        {
            var me = game?.GetMeID() ?? 0;
            own.SetActive(o == me);
            other.SetActive(o != me);
        }
    }

    /// <summary>The characters a name shows: its colour markup does not count.</summary>
    internal static int VisibleLength(string name) => colourTags.Replace(name, "").Length;

    private bool SameAlliance(MapBaseCacheData r) => gamemager?.IsAllianceMember(r.nGuildID) == true;

    private void ShowFort(BuildData b, MapBaseCacheData r, ImageManger? images)
    {
        var o = r.GetOwnID();
        if (o != 0)
        {
            var e = r.GetEndTime();
            var column = gamemager?.IsMe(o) == true ? 0 : SameAlliance(r) ? 1 : 2;
            images?.LoadImage2(WorldBuild, strFortStatus[(e >= 1 ? 3 : 0) + column], b.ResStatus, null, null);
            Show(b.ResStatus);
        }
        images?.LoadImage2(WorldBuild, strFort, b.BuildPic, null, null);
    }

    private void ShowLand(BuildData b, MapBaseCacheData r, ImageManger? images)
    {
        var v = r.GetInvade();
        if (v == 0)
        {
            b.SetAct(Vector3.Zero, BuildData.Parked, false);
            BuildList.Remove(r.nArrayPos);
            return;
        }
        images?.LoadImage2(WorldBuild, strFort, b.BuildPic, null, null);
        var icon = gamemager?.IsMe(v) == true ? "zhaying_self" : SameAlliance(r) ? "zhaying_ally" : "zhaying_enemy";
        images?.LoadImage2(WorldBuild, icon, b.ResStatus, null, null);
        Show(b.ResStatus);
    }

    private void ShowRebel(BuildData b, MapBaseCacheData r, ImageManger? images)
    {
        var cfg = r.GetCfgID().ToString(CultureInfo.InvariantCulture);
        foreach (var t in new[] { b.LvText, b.playerName, b.unionName })
            if (t.IsAlive()) t.Color = Color.White;
        if (b.playerName.IsAlive()) b.playerName.Value = GlobalText(strRebelNameFun, cfg);
        if (b.LvText.IsAlive()) b.LvText.Value = "";
        if (b.unionName.IsAlive()) b.unionName.Value = "";
        Show(b.HpBack);
        Show(b.HpBanner);
        var max = r.GetMaxHp();
        if (b.HpBanner.IsAlive()) b.HpBanner.FillAmount = max < 1 ? 0 : (float)((double)r.GetCurHp() / max);
        images?.LoadImage2(WorldBuild, "npc_" + GlobalText("getRebellv", cfg), b.BuildPic, _ =>
        {
            Show(b.RebelBg);
            ExternFunction.SetAct(b.playerText, BuildData.Shown, false);
        }, null);
    }

    private void ShowRelic(BuildData b, MapBaseCacheData r, ImageManger? images)
    {
        images?.LoadImage2("scene", r.Getpic(), b.BuildPic, null, null);
        b.Transform.LocalPosition = r.vPos + new Vector3(0, 178, 0);
        b.RectBuild?.SetSizeWithCurrentAnchors(0, 700);
        b.RectBuild?.SetSizeWithCurrentAnchors(1, 700);
    }

    /// <summary>The first result of a script global as text; nothing gives empty text.</summary>
    private static string GlobalText(string function, params object?[] args) =>
        Util.CallGlobalMethod(function, args) is [var first, ..] && first is not null ? Convert.ToString(first, CultureInfo.InvariantCulture) ?? "" : "";

    // ---- lookups and the status effects ----

    /// <summary>The building that stands for tile (x, y): a building on show first, else a parked one.</summary>
    public BuildData? GetBuildByXY(int x, int y) => GetBuild(x + y * nMaxArrayX);

    /// <summary>The building whose tile key is <paramref name="key"/>: one on show first, else a parked one (an un-invaded land's).</summary>
    public BuildData? GetBuild(int key)
    {
        foreach (var b in ActivedBuilds.Values)
            if (b.IsAlive() && b.nPos == key) return b;
        foreach (var b in BuildBackUpList)
            if (b.IsAlive() && b.nPos == key) return b;
        return null;
    }

    public List<CityEffectData>? GetCityEffectList(int pos)
    {
        foreach (var e in CityEffectList)
            if (e.nPos == pos) return e.EffectList;
        return null;
    }

    public GameObject? GetCityEffect(int type, int pos)
    {
        if (GetCityEffectList(pos) is not { } list) return null;
        foreach (var e in list)
            if (e.nType == type) return e.EffectObj.IsAlive() ? e.EffectObj : null;
        return null;
    }

    public void SetCityEffect(int type, int pos, GameObject? obj)
    {
        if (GetCityEffectList(pos) is { } list)
        {
            foreach (var e in list)
                if (e.nType == type)
                {
                    if (e.EffectObj.IsAlive() && e.EffectObj != obj) World.Destroy(e.EffectObj);
                    e.EffectObj = obj;
                    return;
                }
            list.Add(new CityEffectData { nType = type, EffectObj = obj });
            return;
        }
        var entry = new BuildEffectData { nPos = pos };
        entry.EffectList.Add(new CityEffectData { nType = type, EffectObj = obj });
        CityEffectList.Add(entry);
    }

    public bool ClearCityEffect(int pos)
    {
        for (var i = 0; i < CityEffectList.Count; i++)
        {
            var entry = CityEffectList[i];
            if (entry.nPos != pos) continue;
            foreach (var e in entry.EffectList)
                if (e.EffectObj.IsAlive()) World.Destroy(e.EffectObj);
            entry.EffectList.Clear();
            CityEffectList.RemoveAt(i);
            return true;
        }
        return false;
    }

    /// <summary>Drops the effects of every tile that is not in <paramref name="cities"/>.</summary>
    public void CheckAllCityEffect(List<int>? cities)
    {
        if (cities is null) return;
        for (var i = CityEffectList.Count - 1; i >= 0; i--)
        {
            var entry = CityEffectList[i];
            if (cities.Contains(entry.nPos)) continue;
            foreach (var e in entry.EffectList)
                if (e.EffectObj.IsAlive()) World.Destroy(e.EffectObj);
            CityEffectList.RemoveAt(i);
        }
    }

    public Transform? GetTextParent() => NameTextParent;
    public Transform? GetEffectParent() => CityStatusParent;
    public Transform? GetDeActiveParent() => DeActiveParent;
    public Transform? GetBuildParent() => BuildPre?.Transform.Parent;
}
