using System.Numerics;
using Engine;
using Quillbase;

/// <summary>
/// A pooled world building: one object that shows one world object of the cache at a time, with its picture, its
/// name board (moved under the map's board parent, so that boards draw above every building), flag, name
/// backgrounds, HP bar, status icon, captive marker and, for cities, the status effects of its tile. Parts are
/// shown at z −10 and parked (hidden without deactivating) at z −3000.
/// </summary>
public class BuildData : Base
{
    public const float Shown = -10, Parked = -3000;

    [NonSerializedState] public GameObject? BuildObj;
    [NonSerializedState] public int nPos;
    [NonSerializedState] public int nCityStatus;
    [NonSerializedState] public int nX, nY;
    [NonSerializedState] public Image? BuildPic;
    [NonSerializedState] public RectTransform? RectBuild;
    [NonSerializedState] public long nID;
    [NonSerializedState] public int nIndex;
    [NonSerializedState] public WorldBuildType BuildType;
    [NonSerializedState] public Transform? textparent;
    [NonSerializedState] public Transform? playerText;
    [NonSerializedState] public Text? playerName, unionName, LvText;
    [NonSerializedState] public Text? resName;
    [NonSerializedState] public Transform? resText;
    [NonSerializedState] public Text? resLv;
    [NonSerializedState] public Image? flag, flagpole;
    [NonSerializedState] public Image? resNameBg;
    [NonSerializedState] public Image? RebelBg;
    [NonSerializedState] public RectTransform? resrect;
    [NonSerializedState] public Image? buildNameBg;
    [NonSerializedState] public Image? HpBack, HpBanner;
    [NonSerializedState] public Image? ResStatus;
    [NonSerializedState] public Image? HeroCaptiveBg, HeroCaptive;
    [NonSerializedState] public Transform? flagTrans;
    [NonSerializedState] public Vector3 vtemp;
    [NonSerializedState] public bool bAct;

    /// <summary>Binds the parts, moves the name board under the map's board parent, parks every part and puts the default pictures on.</summary>
    public void Init()
    {
        BuildObj = GameObject;
        var t = Transform;
        BuildPic = Util.Get<Image>(t, "Build");
        RectBuild = Util.Child(t, "Build")?.Transform as RectTransform;
        textparent = Util.Child(t, "info/worldinfo")?.Transform;
        playerText = Util.Child(t, "info/worldinfo/player")?.Transform;
        playerName = Util.Get<Text>(t, "info/worldinfo/player/name");
        unionName = Util.Get<Text>(t, "info/worldinfo/player/union");
        LvText = Util.Get<Text>(t, "info/worldinfo/player/lv");
        resName = Util.Get<Text>(t, "info/worldinfo/res/name");
        resText = Util.Child(t, "info/worldinfo/res")?.Transform;
        resLv = Util.Get<Text>(t, "info/worldinfo/res/level");
        flag = Util.Get<Image>(t, "flag/qi");
        flagpole = Util.Get<Image>(t, "flag/qigan");
        resNameBg = Util.Get<Image>(t, "text_bg/res_bg");
        RebelBg = Util.Get<Image>(t, "text_bg/npc_bg");
        resrect = Util.Child(t, "text_bg/res_bg")?.Transform as RectTransform;
        buildNameBg = Util.Get<Image>(t, "text_bg/player_bg");
        HpBack = Util.Get<Image>(t, "hp");
        HpBanner = Util.Get<Image>(t, "hp/tiao");
        ResStatus = Util.Get<Image>(t, "status");
        HeroCaptiveBg = Util.Get<Image>(t, "captivestatus_bg");
        HeroCaptive = Util.Get<Image>(t, "captivestatus_bg/captivestatus_icon");
        flagTrans = Util.Child(t, "flag")?.Transform;

        if (textparent.IsAlive() && mapManager?.NameTextParent is { } boards) textparent.SetParent(boards, true);
        ExternFunction.SetAct(textparent, Shown, false);
        ParkParts();
        var images = imagemager;
        images?.LoadImage2("worldbuild", "w4", flag, null, null);
        images?.LoadImage2("worldbuild", "bg_flagpole", flagpole, null, null);
        images?.LoadImage2("worldbuild", "mapbg_namebar", resNameBg, null, null);
        images?.LoadImage2("worldbuild", "mapbg_name2", buildNameBg, null, null);
        images?.LoadImage2("worldbuild", "mapbg_name2", RebelBg, null, null);
        images?.LoadImage2("worldbuild", "mapHP_Back", HpBack, null, null);
        images?.LoadImage2("worldbuild", "mapHP_Tiao", HpBanner, null, null);
        SetAct(Vector3.Zero, Parked, false);
    }

    /// <summary>Parks every part that a kind shows only when it needs it.</summary>
    internal void ParkParts()
    {
        ExternFunction.SetAct(playerText, Parked, false);
        ExternFunction.SetAct(flagTrans, Parked, false);
        ExternFunction.SetAct(resText, Parked, false);
        ExternFunction.SetAct(ResStatus?.Transform, Parked, false);
        ExternFunction.SetAct(resNameBg?.Transform, Parked, false);
        ExternFunction.SetAct(buildNameBg?.Transform, Parked, false);
        ExternFunction.SetAct(RebelBg?.Transform, Parked, false);
        ExternFunction.SetAct(HpBack?.Transform, Parked, false);
        ExternFunction.SetAct(HpBanner?.Transform, Parked, false);
        ExternFunction.SetAct(HeroCaptiveBg?.Transform, Parked, false);
    }

    /// <summary>
    /// Places the building at <paramref name="position"/> (local) with the z given to its local (or world) position.
    /// A shown building takes its name board and its tile's status effects along; a parked one hides its effects.
    /// </summary>
    public void SetAct(Vector3 position, float z, bool world)
    {
        bAct = z > -300;
        Transform.LocalPosition = position;
        ExternFunction.SetAct(Transform, z, world);
        var effects = mapManager?.GetCityEffectList(nPos);
        if (bAct)
        {
            if (textparent.IsAlive()) textparent.Position = Transform.Position;
            if (effects is null) return;
            foreach (var e in effects)
            {
                if (!e.EffectObj.IsAlive()) continue;
                var et = e.EffectObj.Transform;
                ExternFunction.SetAct(et, z, true);
                e.EffectObj.SetActive(true);
                et.Position = Transform.Position;
                et.LocalPosition += new Vector3(0, 90, 0);
            }
            return;
        }
        if (effects is null) return;
        foreach (var e in effects)
        {
            if (!e.EffectObj.IsAlive()) continue;
            ExternFunction.SetAct(e.EffectObj.Transform, z, true);
            e.EffectObj.SetActive(false);
        }
    }

    /// <summary>
    /// The status effects of a city's tile by bit: a set bit makes its effect from the template (when there is one)
    /// and shows it, a clear bit destroys it; no bits at all destroy every effect of the tile.
    /// </summary>
    public void SetCityStatus(int bits, GameObject?[] templates, Transform? parent, MapManager manager)
    {
        if (bits == 0)
        {
            nCityStatus = 0;
            if (manager.GetCityEffectList(nPos) is { } list)
                foreach (var e in list)
                {
                    if (e.EffectObj.IsAlive()) World.Destroy(e.EffectObj);
                    e.EffectObj = null;
                }
            return;
        }
        nCityStatus = bits;
        for (var bit = 0; bit < 7; bit++)
        {
            var existing = manager.GetCityEffect(bit, nPos);
            var set = (bits & (1 << bit)) != 0;
            if (set)
            {
                if (!existing.IsAlive() && bit < templates.Length && templates[bit].IsAlive())
                {
                    var copy = templates[bit]!.Clone(parent, false);
                    copy.Transform.Position = Transform.Position;
                    copy.Transform.LocalPosition += new Vector3(0, 90, 0);
                    copy.Transform.LocalScale = Vector3.One;
                    copy.SetActive(true);
                    copy.Name = "CoverObj" + nPos.ToString(System.Globalization.CultureInfo.InvariantCulture);
                    manager.SetCityEffect(bit, nPos, copy);
                    existing = copy;
                }
                existing?.SetActive(true);
            }
            else if (existing.IsAlive())
            {
                World.Destroy(existing);
                if (manager.GetCityEffectList(nPos) is { } list)
                    foreach (var e in list)
                        if (e.nType == bit) e.EffectObj = null;
            }
        }
    }
}

/// <summary>The status effects of one tile.</summary>
public sealed class BuildEffectData
{
    public int nPos;
    public readonly List<CityEffectData> EffectList = new();
}

/// <summary>One status effect: its bit (0–6) and its object, or none.</summary>
public sealed class CityEffectData
{
    public int nType;
    public GameObject? EffectObj;
}
