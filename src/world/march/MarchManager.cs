using System.Collections;

namespace Quillbase;

/// <summary>Marches and their lines on the world map.</summary>
public sealed class MarchManager : Base
{
    /// <summary>The last march table ("_GameData.march_list_info").</summary>
    public Hashtable? MarchHash;

    /// <summary>Keeps the march table. Rebuilding the lines from it is built with the march lines.</summary>
    public void SetHash(Hashtable table) => MarchHash = table ?? throw new ArgumentNullException(nameof(table));

    /// <summary>Drops the marches (game reset): the march table is forgotten.</summary>
    public void ResetMarch() => MarchHash = null;
}
