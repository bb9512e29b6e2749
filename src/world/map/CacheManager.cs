using System.Collections;
using Quillbase;

/// <summary>
/// The world-object cache: one typed record per tile of the objects the server reported around the view. Each area
/// refresh copies the reported tables into their tiles' records, then reconciles: records far from the view and
/// records of the reported area that the server no longer reports are dropped, and the records to present this
/// time form the batch, ordered by tile key. Dropped records wait in the pool of their kind and are handed out again.
/// </summary>
public sealed class CacheManager : Base
{
    private const int GridSize = 512;

    /// <summary>The cached kinds, in handler order.</summary>
    private static readonly WorldBuildType[] cachedKinds =
        [WorldBuildType.Type_City, WorldBuildType.Type_Res, WorldBuildType.Type_Fort, WorldBuildType.Type_Land, WorldBuildType.Type_Rebel, WorldBuildType.Type_Relic];

    /// <summary>Tile key → record.</summary>
    public readonly Dictionary<int, MapBaseCacheData> MapCacheData = new();

    public readonly Queue<MapBaseCacheData> TownCollect = new();
    public readonly Queue<MapBaseCacheData> ResCollect = new();
    public readonly Queue<MapBaseCacheData> FortCollect = new();
    public readonly Queue<MapBaseCacheData> LandCollect = new();
    public readonly Queue<MapBaseCacheData> RebelCollect = new();
    public readonly Queue<MapBaseCacheData> RelicCollect = new();

    /// <summary>Per kind: copy a table into the current record, return a record to its pool, take one from the pool.</summary>
    private readonly Action<Hashtable>?[] MapFun = new Action<Hashtable>?[(int)WorldBuildType.Max];
    private readonly Action<MapBaseCacheData>?[] CollectFun = new Action<MapBaseCacheData>?[(int)WorldBuildType.Max];
    private readonly Action?[] AllocFun = new Action?[(int)WorldBuildType.Max];

    [Engine.NonSerializedState] public ushort nX;
    [Engine.NonSerializedState] public ushort nY;
    [Engine.NonSerializedState] public int nPos;

    /// <summary>The record being filled; none between operations.</summary>
    [Engine.NonSerializedState] public MapBaseCacheData? WorldBaseData;

    public readonly List<MapBaseCacheData> RefreshList = new();
    public readonly List<MapBaseCacheData> NewDataFormServer = new();
    public readonly HashSet<int> NewDataFormServerPos = new();
    public readonly List<int> DelList = new();

    /// <summary>Half-width, in tiles, of the area presented; twice it is the half-width kept. A scene value.</summary>
    public int CacheRangeX = 10;

    /// <summary>The same for rows.</summary>
    public int CacheRangeY = 15;

    [Engine.NonSerializedState] public int nMinX, nMaxX, nMinY, nMaxY;

    private static readonly Comparison<MapBaseCacheData> byTileKey = static (a, b) => a.nArrayPos.CompareTo(b.nArrayPos);

    public CacheManager()
    {
        Register(WorldBuildType.Type_City, AddWorldCity, CollectTownData, NewTownData);
        Register(WorldBuildType.Type_Res, AddWorldRes, CollectResData, NewResData);
        Register(WorldBuildType.Type_Fort, AddWorldFort, CollectFortData, NewFortData);
        Register(WorldBuildType.Type_Land, AddWorldLand, CollectLandData, NewLandData);
        Register(WorldBuildType.Type_Rebel, AddWorldRebel, CollectRebelData, NewRebelData);
        Register(WorldBuildType.Type_Relic, AddWorldRelic, CollectRelic, NewRelic);
    }

    private void Register(WorldBuildType kind, Action<Hashtable> copy, Action<MapBaseCacheData> collect, Action alloc)
    {
        MapFun[(int)kind] = copy;
        CollectFun[(int)kind] = collect;
        AllocFun[(int)kind] = alloc;
    }

    private static bool IsCached(WorldBuildType kind) => Array.IndexOf(cachedKinds, kind) >= 0;

    // ---- one area refresh ----

    /// <summary>Empties the batch and its key set.</summary>
    public void ClearDataListFormServer()
    {
        NewDataFormServer.Clear();
        NewDataFormServerPos.Clear();
    }

    /// <summary>
    /// Copies one object table into its tile's record and adds the record to the batch; none for a kind that is not
    /// cached, a tile off the grid or a second table for a tile already in the batch (the last two with a warning).
    /// A value that does not fit its field throws <see cref="CacheFieldException"/>.
    /// </summary>
    public MapBaseCacheData? AddWorldMapData(Hashtable table, WorldBuildType kind)
    {
        if (!IsCached(kind)) return null;
        nY = CacheField.UInt16(table, "y");
        nX = CacheField.UInt16(table, "x");
        if (nX >= GridSize || nY >= GridSize)
        {
            Util.LogWarning($"CacheManager: a {kind} at ({nX}, {nY}) lies off the map and is skipped", true);
            return null;
        }
        nPos = nX + GridSize * nY;
        if (NewDataFormServerPos.Contains(nPos))
        {
            Util.LogWarning($"CacheManager: a second object for ({nX}, {nY}) in one answer is skipped", true);
            return null;
        }
        if (!GetData(nPos, kind)) return null;
        var r = WorldBaseData!;
        r.nX = nX;
        r.nY = nY;
        r.nArrayPos = nPos;
        r.vPos = MathScr.CacluateVectorByBuild(nX, nY);
        r.strName = CacheField.OptionalText(table, "name");
        r.land_home_server_id = CacheField.Int32(table, "land_home_server_id");
        if (r.land_home_server_id == 0) r.land_home_server_id = CacheField.Int32(table, "home_server_id");
        r.abbr = "";
        if (kind != WorldBuildType.Type_Relic && table.ContainsKey("alliance"))
        {
            r.abbr = "";
            r.nGuildID = 0;
            if (table["alliance"] is Hashtable alliance)
            {
                if (alliance.ContainsKey("abbr")) r.abbr = CacheField.OptionalText(alliance, "abbr") ?? "";
                if (alliance.ContainsKey("id")) r.nGuildID = CacheField.Int32(alliance, "id");
            }
        }
        if (table["landalliance"] is Hashtable land)
        {
            if (land.ContainsKey("abbr")) r.strLandabbr = CacheField.OptionalText(land, "abbr") ?? "";
            if (land.ContainsKey("alliance_id")) r.nLandGuildID = CacheField.Int32(land, "alliance_id");
            if (land.ContainsKey("name")) r.strLandGuideName = CacheField.TextForm(land, "name");
            if (land.ContainsKey("logo")) r.nLandColor = CacheField.Int32(land, "logo");
        }
        MapFun[(int)kind]!(table);
        NewDataFormServerPos.Add(nPos);
        NewDataFormServer.Add(r);
        return r;
    }

    /// <summary>
    /// Finds the tile's record of that kind, or takes one from the kind's pool (a record that stood for another tile
    /// starts from defaults); a record of another kind on the tile goes back to its pool. The result is current.
    /// </summary>
    public bool GetData(int key, WorldBuildType kind)
    {
        WorldBaseData = null;
        if (MapCacheData.TryGetValue(key, out var held))
        {
            if (held.BuildType == kind)
            {
                WorldBaseData = held;
                return true;
            }
            CollectData(held);
            MapCacheData.Remove(key);
        }
        if (!IsCached(kind)) return false;
        AllocFun[(int)kind]!();
        if (WorldBaseData is null) return false;
        WorldBaseData.Reset();
        MapCacheData[key] = WorldBaseData;
        return true;
    }

    /// <summary>
    /// Reconciles the cache with the batch around the centre tile (mx, my) and returns the batch length. Records
    /// beyond twice the range go, records inside the reported box that were not reported go, records within the
    /// range outside the box join the batch; records of this batch are never dropped.
    /// </summary>
    public int CheckData(int mx, int my)
    {
        int rx = CacheRangeX, ry = CacheRangeY;
        int minX = GridSize, minY = GridSize, maxX = 0, maxY = 0;
        foreach (var r in NewDataFormServer)
        {
            if (r.nX < minX) minX = r.nX;
            if (r.nX > maxX) maxX = r.nX;
            if (r.nY < minY) minY = r.nY;
            if (r.nY > maxY) maxY = r.nY;
        }
        DelList.Clear();
        RefreshList.Clear();
        foreach (var (key, r) in MapCacheData)
        {
            var reported = NewDataFormServerPos.Contains(key);
            if (r.nX < mx - 2 * rx || r.nX > mx + 2 * rx || r.nY < my - 2 * ry || r.nY > my + 2 * ry)
            {
                if (!reported) DelList.Add(key);
            }
            else if (r.nX >= minX && r.nX <= maxX && r.nY >= minY && r.nY <= maxY)
            {
                if (!reported) DelList.Add(key);
            }
            else if (r.nX >= mx - rx && r.nX <= mx + rx && r.nY >= my - ry && r.nY <= my + ry)
            {
                RefreshList.Add(r);
            }
        }
        foreach (var key in DelList)
        {
            CollectData(MapCacheData[key]);
            MapCacheData.Remove(key);
        }
        foreach (var r in RefreshList)
        {
            if (!NewDataFormServerPos.Add(r.nArrayPos)) continue;
            NewDataFormServer.Add(r);
        }
        NewDataFormServer.Sort(byTileKey);
        return NewDataFormServer.Count;
    }

    // ---- other operations ----

    /// <summary>Drops the record of tile (x, y) (script global "RemoveMapPos"); nothing for a tile off the grid or without one.</summary>
    public void RemoveDataByPos(int x, int y)
    {
        if (x < 0 || y < 0 || x >= GridSize || y >= GridSize) return;
        var key = MathScr.CoverArrayPosToPos(GridSize, GridSize, x, y);
        if (!MapCacheData.Remove(key, out var r)) return;
        CollectData(r);
    }

    /// <summary>Drops every record (game reset); the batch stays.</summary>
    public void ClearCurMapData()
    {
        foreach (var r in MapCacheData.Values) CollectData(r);
        MapCacheData.Clear();
        RefreshList.Clear();
        WorldBaseData = null;
    }

    public List<MapBaseCacheData> GetServerDataList() => NewDataFormServer;
    public HashSet<int> GetServerDataPosList() => NewDataFormServerPos;
    public List<MapBaseCacheData> GetLocalRefreshList() => RefreshList;
    public bool IsInDataList(int key) => NewDataFormServerPos.Contains(key);

    public int IsInLocalRefrshList(int key)
    {
        for (var i = 0; i < RefreshList.Count; i++)
            if (RefreshList[i].nArrayPos == key) return i;
        return -1;
    }

    /// <summary>Fills <see cref="RefreshList"/> with the cached records within the range of (cx, cy), row by row.</summary>
    public void GetDataList(int cx, int cy)
    {
        RefreshList.Clear();
        nMinX = Math.Max(cx - CacheRangeX, 0);
        nMaxX = Math.Min(cx + CacheRangeX, GridSize - 1);
        nMinY = Math.Max(cy - CacheRangeY, 0);
        nMaxY = Math.Min(cy + CacheRangeY, GridSize - 1);
        for (var y = nMinY; y <= nMaxY; y++)
            for (var x = nMinX; x <= nMaxX; x++)
            {
                nPos = x + y * GridSize;
                if (MapCacheData.TryGetValue(nPos, out var r)) RefreshList.Add(r);
            }
    }

    // ---- the handler families ----

    private void CollectData(MapBaseCacheData r) => CollectFun[(int)r.BuildType]!(r);

    private void Copy(Hashtable table)
    {
        if (table is null || WorldBaseData is null) return;
        WorldBaseData.SetData(table);
    }

    public void AddWorldCity(Hashtable table) => Copy(table);
    public void AddWorldRes(Hashtable table) => Copy(table);
    public void AddWorldFort(Hashtable table) => Copy(table);
    public void AddWorldLand(Hashtable table) => Copy(table);
    public void AddWorldRebel(Hashtable table) => Copy(table);
    public void AddWorldRelic(Hashtable table) => Copy(table);

    private static void Pool(Queue<MapBaseCacheData> pool, MapBaseCacheData r)
    {
        if (r.pooled) return;
        r.pooled = true;
        pool.Enqueue(r);
    }

    public void CollectTownData(MapBaseCacheData r) => Pool(TownCollect, r);
    public void CollectResData(MapBaseCacheData r) => Pool(ResCollect, r);
    public void CollectFortData(MapBaseCacheData r) => Pool(FortCollect, r);
    public void CollectLandData(MapBaseCacheData r) => Pool(LandCollect, r);
    public void CollectRebelData(MapBaseCacheData r) => Pool(RebelCollect, r);
    public void CollectRelic(MapBaseCacheData r) => Pool(RelicCollect, r);

    private void Take(Queue<MapBaseCacheData> pool, Func<MapBaseCacheData> make)
    {
        if (pool.TryDequeue(out var r))
        {
            r.pooled = false;
            WorldBaseData = r;
        }
        else WorldBaseData = make();
    }

    public void NewTownData() => Take(TownCollect, static () => new WorldTownData());
    public void NewResData() => Take(ResCollect, static () => new WorldResData());
    public void NewFortData() => Take(FortCollect, static () => new WorldFortData());
    public void NewLandData() => Take(LandCollect, static () => new WorldLandData());
    public void NewRebelData() => Take(RebelCollect, static () => new WorldRebelData());
    public void NewRelic() => Take(RelicCollect, static () => new WorldRelicData());

    protected override void OnDestroy()
    {
        MapCacheData.Clear();
        RefreshList.Clear();
        TownCollect.Clear();
        ResCollect.Clear();
        FortCollect.Clear();
        LandCollect.Clear();
        WorldBaseData = null;
    }
}
