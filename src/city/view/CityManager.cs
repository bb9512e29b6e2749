using System.Collections;
using Engine;

namespace Quillbase;

/// <summary>
/// The city view as far as the start-up and the view switches need it: entering and leaving the city canvas,
/// the first entry that marks the city built and starts play, and the building table from the scripts. The
/// building slots, their animations and the city's sounds are built with the city view; until then the
/// city shows no buildings.
/// </summary>
public sealed class CityManager : Base
{
    /// <summary>The building table ("_GameData.building_info_kv"), keyed by building id as a number.</summary>
    public Hashtable? BuildHash;

    /// <summary>True once the city has been built for the first time.</summary>
    public bool bCreateCity;

    /// <summary>Enters the city view; the five arguments are not used. The cover fades out over 0.5 s.</summary>
    public void SetMapData(string name, int x, int y, float fx, float fy)
    {
        var game = gamemager;
        if (game is not null) game.nMusicVolume = 100;
        CityCanvas?.SetActive(true);
        if (bCreateCity)
        {
            if (game is { bNewPlayer: true }) return;
            RefreshBuild();
            game?.HideCoverImage(null, 0.5f);
            return;
        }
        game?.SetGameStartLog(GameStartTimeNode.Game_StartCreateCity);
        // The first city ends the loading screen: the bar on the cover goes with the cover.
        UpdateMager?.HideUpDateUI();
        game?.HideCoverImage(null, 0.5f);
        game?.SetGameLoadEndLog(GameStartTimeNode.Game_AllLoadOk);
        game?.SetCurGameState((int)GameState.Game_Playing);
        bCreateCity = true;
    }

    /// <summary>Leaves the city view: hides the city canvas and stops its animations.</summary>
    public void ExitCity()
    {
        CityCanvas?.SetActive(false);
        StopAllAnima();
    }

    /// <summary>Stops the city animations; the city has no animation controller yet, so there is nothing to stop.</summary>
    public void StopAllAnima() { }

    /// <summary>Plays the city animations; the city has no animation controller yet, so there is nothing to play.</summary>
    public void StartAllAnima() { }

    /// <summary>Resets the city for a server change: leaves the city view.</summary>
    public void ReSetCity() => ExitCity();

    /// <summary>Redraws the buildings once the city is built; without a building table from the scripts it logs that.</summary>
    public void RefreshBuild()
    {
        if (!bCreateCity) return;
        if (BuildHash is null) Util.Log("BuildHash is null!!!", true, false, Util.ColorNormal);
    }

    /// <summary>The number of the city's background music.</summary>
    public int GetBackMusic() => 1;

    private GameObject? CityCanvas => Util.Child(gamemager?.GUIRoot, "Canvas");
}
