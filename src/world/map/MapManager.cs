using System.Collections;
using System.Globalization;
using Engine;

namespace Quillbase;

/// <summary>The world map: tables the scripts hand down and the alliance colours.</summary>
public sealed class MapManager : Base
{
    /// <summary>World objects of the requested area ("_GameData.grid_info").</summary>
    public Hashtable? WorldHash;

    /// <summary>The flag table ("flag_data").</summary>
    public Hashtable? FlagHash;

    /// <summary>Cache of <see cref="GuideScr"/>.</summary>
    private NoviceGuideCtr? GuideCtrScr;

    /// <summary>The novice-tutorial controller on the game manager's guide root, found on first use and kept.</summary>
    public NoviceGuideCtr? GuideScr
    {
        get
        {
            if (!GuideCtrScr.IsAlive()) GuideCtrScr = gamemager?.GuideRoot?.GetComponent<NoviceGuideCtr>();
            return GuideCtrScr.IsAlive() ? GuideCtrScr : null;
        }
    }

    /// <summary>Colour of each alliance id.</summary>
    public readonly Dictionary<int, Color> Alliance_Colors = new();

    /// <summary>
    /// Rebuilds <see cref="Alliance_Colors"/> from the script table "alliance_color": every entry whose value is a
    /// table with "r" gives the colour (r, g, b, a; absent channels 0) of the alliance whose id is the key truncated.
    /// </summary>
    public void InitAlliance_color(Hashtable table)
    {
        ArgumentNullException.ThrowIfNull(table);
        Alliance_Colors.Clear();
        foreach (DictionaryEntry e in table)
        {
            if (e.Value is not Hashtable c || !c.ContainsKey("r")) continue;
            var id = (int)Math.Truncate(Convert.ToDouble(e.Key, CultureInfo.InvariantCulture));
            Alliance_Colors[id] = new Color(Channel(c, "r"), Channel(c, "g"), Channel(c, "b"), Channel(c, "a"));
        }
    }

    /// <summary>
    /// Receives the dominion table "minimap_mgr.MiniMapData.MapDominionList". Painting the minimap from it is built
    /// with the minimap; until then the table is not acted on.
    /// </summary>
    public void RefreshMiniMap(Hashtable table) => ArgumentNullException.ThrowIfNull(table);

    /// <summary>
    /// Enters the world map. Drawing the map itself is built with the world map; until then the map has nothing
    /// to load, so the world canvas shows at once and the cover fades out over 1 s.
    /// </summary>
    public void LoadLocalMap()
    {
        var game = gamemager;
        game?.WorldObj?.SetActive(true);
        game?.HideCoverImage(null, 1f);
    }

    /// <summary>Leaves the world map: hides the world canvas.</summary>
    public void ExitMap() => gamemager?.WorldObj?.SetActive(false);

    /// <summary>Pre-loads the world map's data while the city shows; the map has no data to load yet.</summary>
    public void preLoadLocalMap() { }

    /// <summary>Stops the world map's animations; the map has none yet.</summary>
    public void ExitAnima() { }

    /// <summary>Restarts the world map's animations; the map has none yet.</summary>
    public void ReSetAnima() { }

    /// <summary>Redraws the world objects from <see cref="WorldHash"/>; the map draws no world objects yet.</summary>
    public void RefreshBuildData() { }

    /// <summary>The number of the world map's background music track.</summary>
    public int GetBackMusic() => 1;

    private static float Channel(Hashtable c, string key) =>
        c[key] is { } v ? Convert.ToSingle(v, CultureInfo.InvariantCulture) : 0f;
}
