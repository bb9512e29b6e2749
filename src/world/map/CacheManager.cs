/// <summary>The world-object cache.</summary>
public sealed class CacheManager : Base
{
    /// <summary>
    /// Drops the record of tile (x, y) (script global "RemoveMapPos"). The records themselves are built with the
    /// world-object cache; until then there is nothing to drop.
    /// </summary>
    public void RemoveDataByPos(int x, int y)
    {
    }

    /// <summary>Drops every cached world object (game reset); the cache holds none yet.</summary>
    public void ClearCurMapData()
    {
    }
}
