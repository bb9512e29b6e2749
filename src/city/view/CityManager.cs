using System.Collections;

namespace Quillbase;

/// <summary>The city view.</summary>
public sealed class CityManager : Base
{
    /// <summary>The building table ("_GameData.building_info_kv"), keyed by building id as a number.</summary>
    public Hashtable? BuildHash;

    /// <summary>The number of the city's background music track.</summary>
    public int GetBackMusic() => 1;
}
