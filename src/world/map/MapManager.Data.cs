using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using Engine;

namespace Quillbase;

/// <summary>
/// The map data of the bundle "config": the raw tile map "BGXML", the Base64 record files "WorldMapBuild" (10-byte
/// decorations), "BuildObstacle" (4-byte blocked tiles) and "BuildSize" (8-byte footprints), all little-endian,
/// and the background texture "BG"; and building the map from them once.
/// </summary>
public sealed partial class MapManager
{
    private const int DecorationRecord = 10, ObstacleRecord = 4, FootprintRecord = 8;

    /// <summary>A map build waits for "config"; a second preload meanwhile does nothing.</summary>
    private bool buildPending;

    /// <summary>A map without decorations is noted once, not on every refresh that asks for them again.</summary>
    private bool decorationsMissingNoted;

    /// <summary>
    /// Hands the bytes of the map-data asset <paramref name="name"/> to <paramref name="callback"/>: at once when
    /// held, else once the store has answered the bundle "config" (nothing when the asset is not in it). Without a
    /// store nothing is answered.
    /// </summary>
    public void GetMapData(string name, Action<byte[]?>? callback)
    {
        if (localmapdata.TryGetValue(name, out var held))
        {
            callback?.Invoke(held);
            return;
        }
        var db = dbmager;
        if (db is null) return;
        db.SetDBCtr(DBCtrlType.Type_Get, "config", null, null, bundle =>
        {
            if (bundle is not null) TakeMapData(bundle);
            callback?.Invoke(localmapdata.GetValueOrDefault(name));
        }, true);
    }

    private void TakeMapData(AssetBundle bundle)
    {
        foreach (var asset in bundle.LoadAllAssets<TextAsset>())
            localmapdata[asset.Name] = asset.Name.Equals(TileMapName, StringComparison.OrdinalIgnoreCase) ? asset.Bytes : FromBase64(asset);
        if (bundle.LoadAsset<Texture2D>("BG") is { } texture && BGRender?.Material is { } material) material.MainTexture = texture;
    }

    /// <summary>The records of a Base64 text asset; text that is not Base64 gives no records, with a warning.</summary>
    private static byte[] FromBase64(TextAsset asset)
    {
        try { return Convert.FromBase64String(Encoding.UTF8.GetString(asset.Bytes).Trim('\uFEFF', ' ', '\r', '\n', '\t')); }
        catch (FormatException)
        {
            Util.LogWarning($"MapManager: the map data \"{asset.Name}\" is not Base64 and holds no records", true);
            return [];
        }
    }

    /// <summary>The whole records of a map-data asset; a missing asset or a trailing partial record is noted.</summary>
    private ReadOnlySpan<byte> Records(string name, int size)
    {
        if (!localmapdata.TryGetValue(name, out var bytes))
        {
            Util.LogWarning($"MapManager: the map data has no \"{name}\"", true);
            return [];
        }
        var whole = bytes.Length - bytes.Length % size;
        if (whole != bytes.Length)
            Util.LogWarning($"MapManager: \"{name}\" ends in a partial record of {bytes.Length - whole} bytes, which is left out", true);
        return bytes.AsSpan(0, whole);
    }

    /// <summary>
    /// Builds the map once: waits for "BGXML", then wires the scene, fills the decoration, obstacle and footprint
    /// tables and tells the scripts ("land_mgr"."init"). Without a usable "config" the map stays unbuilt, and the
    /// next preload or entry tries again.
    /// </summary>
    public void preLoadLocalMap()
    {
        if (bCreateMap || buildPending) return;
        buildPending = true;
        GetMapData(TileMapName, bytes =>
        {
            buildPending = false;
            if (bCreateMap) return;
            if (bytes is null)
            {
                Util.LogError("MapManager: the map data \"config\" is missing or has no BGXML; the world map is not built", true);
                return;
            }
            Init();
            SceneObjList.Clear();
            LoadSceneBuildData();
            ReadObstacles();
            ReadFootprints();
            Util.CallMethod("land_mgr", "init");
            bCreateMap = true;
        });
    }

    private void ReadObstacles()
    {
        ObstacleList.Clear();
        var r = Records("BuildObstacle", ObstacleRecord);
        for (var i = 0; i < r.Length; i += ObstacleRecord)
            ObstacleList.Add(BinaryPrimitives.ReadUInt16LittleEndian(r[i..]) + BinaryPrimitives.ReadUInt16LittleEndian(r[(i + 2)..]) * 512);
    }

    private void ReadFootprints()
    {
        BuildSizeList.Clear();
        SceneObjSizeList.Clear();
        var r = Records("BuildSize", FootprintRecord);
        for (var i = 0; i < r.Length; i += FootprintRecord)
        {
            int x = BinaryPrimitives.ReadUInt16LittleEndian(r[i..]), y = BinaryPrimitives.ReadUInt16LittleEndian(r[(i + 2)..]);
            var covered = BinaryPrimitives.ReadInt32LittleEndian(r[(i + 4)..]);
            var key = x + y * 512;
            if (!BuildSizeList.TryGetValue(key, out var list)) BuildSizeList[key] = list = new List<Vector3>();
            list.Add(new Vector3(x, y, covered));
            if (!SceneObjSizeList.TryGetValue(covered, out var tiles)) SceneObjSizeList[covered] = tiles = new List<int>();
            tiles.Add(key);
        }
    }
}
