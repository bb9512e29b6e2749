using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;

namespace Quillbase;

/// <summary>The area refresh: the server's world objects of the requested area go through the cache into the batch to present.</summary>
public sealed partial class MapManager
{
    private readonly List<object> worldKeys = new();

    /// <summary>Number keys ascending (the order of a script array), then text keys in ordinal order.</summary>
    private static readonly Comparison<object> keyOrder = static (a, b) => (a, b) switch
    {
        (double x, double y) => x.CompareTo(y),
        (double, _) => -1,
        (_, double) => 1,
        _ => string.CompareOrdinal(Convert.ToString(a, CultureInfo.InvariantCulture), Convert.ToString(b, CultureInfo.InvariantCulture)),
    };

    /// <summary>
    /// Presents the current <see cref="WorldHash"/>: only while the map is built and shown, and only when the view has
    /// not moved on since the area request. Every object table with a cached "listtype" goes to the cache, in the
    /// table's key order, and the cache's reconciliation gives the number of records to present. A value that does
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
        worldKeys.Clear();
        foreach (var key in world.Keys) worldKeys.Add(key);
        worldKeys.Sort(keyOrder);
        foreach (var key in worldKeys)
        {
            if (world[key] is not Hashtable table || !table.ContainsKey("listtype")) continue;
            if (table["listtype"] is not double kind || kind != Math.Floor(kind)) continue;
            if (kind is 1 or 2 or 3 or 4 or 5 or 8) cache.AddWorldMapData(table, (WorldBuildType)(int)kind);
        }
        worldKeys.Clear();
        m_curFrameBuildCount = cache.CheckData(nMoveX, nMoveY);
    }
}
