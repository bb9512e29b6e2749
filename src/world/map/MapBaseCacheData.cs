/*
 * Holds the server's world objects as records, one subclass per cached kind. CacheManager takes a
 * record from the pool of its kind, or makes one, and calls Reset before putting it on a tile. It
 * then writes the shared fields itself (position, name, alliance and land data) and calls SetData
 * for the keys that only this kind has. MapManager later draws the record through the virtual
 * getters of the base type, so it needs no casts, and a kind without a given value answers the
 * default.
 */
using System.Collections;
using System.Numerics;

/// <summary>
/// A cached world object: the fields every kind has. Each cached kind is a subclass that reads its own keys of the
/// server's table (<see cref="SetData"/>) and answers the getters that concern it; the base answers defaults.
/// </summary>
public abstract class MapBaseCacheData
{
    public Vector3 vPos;
    public int nX;
    public int nY;
    /// <summary>
    /// The tile key, nX + 512 * nY, so tile (3, 2) gives 1027. The cache finds records by it and
    /// sorts the batch by it, and MapManager keys the buildings on show with it.
    /// </summary>
    public int nArrayPos;
    /// <summary>
    /// Fixed for life, because it selects the pool the record returns to. When a tile changes kind,
    /// the cache swaps the record instead of converting it.
    /// </summary>
    public readonly WorldBuildType BuildType;
    public string? strName;
    public int nIndex;
    public string abbr = "";
    public string alliance_name = "";
    public int col;
    /// <summary>
    /// Kept as text because it goes straight into labels; CityPicture parses it and counts text
    /// that is no integer as level 0.
    /// </summary>
    public string strLV = "";
    /// <summary>
    /// Written by CacheManager from the "alliance" table, not by SetData.
    /// </summary>
    public int nGuildID;
    public int nLandGuildID;
    public string strLandabbr = "";
    public string strLandGuideName = "";
    public int nLandColor;
    /// <summary>
    /// CacheManager falls back to "home_server_id" when this key gives 0. CityPicture compares the
    /// result with the player's own server to choose the picture.
    /// </summary>
    public int land_home_server_id;
    public long nLandTime;
    public long nEndTime;

    /// <summary>Set while the record waits in its kind's pool, so that it never enters a pool twice.</summary>
    internal bool pooled;

    protected MapBaseCacheData(WorldBuildType kind) => BuildType = kind;

    /// <summary>Reads the kind's own keys of the object table, in order.</summary>
    public virtual void SetData(Hashtable table) { }

    /// <summary>
    /// An owner of 0 means unowned: resource points then hide their flags, and forts show no status
    /// icon.
    /// </summary>
    public virtual long GetOwnID() => 0;
    public virtual ushort GetFlag() => 0;
    public virtual ResType GetResType() => ResType.None;
    public virtual ushort GetDataType() => 0;
    public virtual ushort GetCfgID() => 0;
    public virtual ushort GetCityStatus() => 0;
    public virtual int GetAllianceID() => 0;
    public virtual long GetCurHp() => 0;
    public virtual long GetMaxHp() => 0;
    public virtual Hashtable? GetCaptive() => null;
    public virtual long GetInvade() => 0;
    public virtual string Getpic() => "";
    public virtual long GetEndTime() => 0;
    public virtual long GetLandTime() => 0;

    /// <summary>Back to the values of a new record, for a pooled record that goes to another tile.</summary>
    public virtual void Reset()
    {
        // Leaves out pooled, which the cache has already cleared on taking the record from its
        // pool, and BuildType, which cannot change.
        vPos = default;
        nX = nY = nArrayPos = nIndex = col = nGuildID = nLandGuildID = nLandColor = land_home_server_id = 0;
        strName = null;
        abbr = alliance_name = strLV = strLandabbr = strLandGuideName = "";
        nLandTime = nEndTime = 0;
    }
}

/// <summary>A player's city.</summary>
public sealed class WorldTownData() : MapBaseCacheData(WorldBuildType.Type_City)
{
    public long nOwnID;
    public ushort nFlag;
    public ushort nCityStatus;
    public bool bFighting;
    public Hashtable? CaptiveList;

    public override void SetData(Hashtable table)
    {
        nOwnID = CacheField.Int64(table, "owner");
        strLV = CacheField.RequiredTextForm(table, "level");
        nFlag = CacheField.UInt16(table, "flag");
        nCityStatus = CacheField.UInt16(table, "city_status");
        bFighting = CacheField.Flag(table, "fighting");
        // Null unless both "captives" and its "list" are tables. The record refers to the server's
        // own table, so Reset drops the reference and does not empty the table.
        CaptiveList = table["captives"] is Hashtable captives ? captives["list"] as Hashtable : null;
    }

    public override long GetOwnID() => nOwnID;
    public override ushort GetFlag() => nFlag;
    public override ushort GetCityStatus() => nCityStatus;
    /// <summary>
    /// Only cities pass on nGuildID here; the other kinds answer 0 even when theirs is set.
    /// </summary>
    public override int GetAllianceID() => nGuildID;
    public override Hashtable? GetCaptive() => CaptiveList;

    public override void Reset()
    {
        base.Reset();
        nOwnID = 0;
        nFlag = nCityStatus = 0;
        bFighting = false;
        CaptiveList = null;
    }
}

/// <summary>A resource point.</summary>
public sealed class WorldResData() : MapBaseCacheData(WorldBuildType.Type_Res)
{
    public long nOwnID;
    public ResType nType;
    public byte nResStatus;

    public override void SetData(Hashtable table)
    {
        nOwnID = CacheField.Int64(table, "owner");
        strLV = CacheField.RequiredTextForm(table, "level");
        // The cast accepts numbers that ResType does not name. ShowResource loads a picture only
        // for 1 to 5.
        nType = (ResType)CacheField.Int16(table, "res_type");
        nResStatus = CacheField.UInt8(table, "status");
    }

    public override long GetOwnID() => nOwnID;
    public override ResType GetResType() => nType;
    public override ushort GetCityStatus() => nResStatus;

    public override void Reset()
    {
        base.Reset();
        nOwnID = 0;
        nType = ResType.None;
        nResStatus = 0;
    }
}

/// <summary>A fort; its times are its own, the base's stay 0.</summary>
public sealed class WorldFortData() : MapBaseCacheData(WorldBuildType.Type_Fort)
{
    public byte nType;
    public long nOwnID;
    /// <summary>
    /// Hides the base field of the same name: read through a MapBaseCacheData reference, the field
    /// is the base's 0. Callers holding the base type must use GetLandTime and GetEndTime.
    /// </summary>
    public new long nLandTime;
    public new long nEndTime;

    public override void SetData(Hashtable table)
    {
        nOwnID = CacheField.Int64(table, "owner");
        nType = CacheField.UInt8(table, "base_type");
        nLandTime = CacheField.Int64(table, "land_time");
        nEndTime = CacheField.Int64(table, "end_time");
    }

    public override long GetOwnID() => nOwnID;
    public override ushort GetDataType() => nType;
    /// <summary>
    /// ShowFort picks its icon row by this: below 1 the first three icons, from 1 on the next
    /// three.
    /// </summary>
    public override long GetEndTime() => nEndTime;
    public override long GetLandTime() => nLandTime;

    public override void Reset()
    {
        base.Reset();
        nType = 0;
        // The names mean the fort's own times here; base.Reset has cleared only the hidden pair.
        nOwnID = nLandTime = nEndTime = 0;
    }
}

/// <summary>A land.</summary>
public sealed class WorldLandData() : MapBaseCacheData(WorldBuildType.Type_Land)
{
    public ushort nType;
    public long nInvade;

    public override void SetData(Hashtable table)
    {
        nType = CacheField.UInt16(table, "base_type");
        nInvade = CacheField.Int64(table, "invade");
    }

    public override ushort GetDataType() => nType;
    /// <summary>
    /// At 0 the land gets no visible building; any other value is compared with the player's id to
    /// choose the icon.
    /// </summary>
    public override long GetInvade() => nInvade;

    public override void Reset()
    {
        base.Reset();
        nType = 0;
        nInvade = 0;
    }
}

/// <summary>A rebel; its "stat" is kept but no getter reads it.</summary>
public sealed class WorldRebelData() : MapBaseCacheData(WorldBuildType.Type_Rebel)
{
    public long nCurHP;
    public long nMaxHp;
    public ushort nCfgID;
    public byte nStat;

    public override void SetData(Hashtable table)
    {
        nCurHP = CacheField.Int64(table, "cur_hp");
        // Divisor of the HP bar: 250 of 1000 fills a quarter, and a maximum below 1 leaves the bar
        // empty.
        nMaxHp = CacheField.Int64(table, "hp_max");
        nCfgID = CacheField.UInt16(table, "cfg_id");
        nStat = CacheField.UInt8(table, "stat");
    }

    public override long GetCurHp() => nCurHP;
    public override long GetMaxHp() => nMaxHp;
    public override ushort GetCfgID() => nCfgID;

    public override void Reset()
    {
        base.Reset();
        nCurHP = nMaxHp = 0;
        nCfgID = 0;
        nStat = 0;
    }
}

/// <summary>A relic, shown by a picture of its own.</summary>
public sealed class WorldRelicData() : MapBaseCacheData(WorldBuildType.Type_Relic)
{
    /// <summary>
    /// Picture name that ShowRelic loads from "scene", while the other kinds use "worldbuild".
    /// </summary>
    public string pic = "";

    public override void SetData(Hashtable table) => pic = CacheField.TextForm(table, "pic");

    public override string Getpic() => pic;

    public override void Reset()
    {
        base.Reset();
        pic = "";
    }
}
