using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;
using Engine;

namespace Quillbase;

/// <summary>
/// The player's city: enters and leaves the city view, builds it on the first entry, fills the building slots from
/// the scripts' building table ("_GameData.building_info_kv"), plays the city music and the ambient sounds, shows
/// construction animations and name boards, answers what stands where, and handles taps and camera moves.
/// </summary>
public sealed partial class CityManager : Base
{
    private const string SoundCheckName = nameof(CheckSceneSound);

    /// <summary>The building table, keyed by building id as a number.</summary>
    public Hashtable? BuildHash;
    public bool bCreateCity;
    public bool bCheckGuide;
    public int nSoundCount = 7;
    public int nSoundDelay = 5;
    public float fSoundStart;
    public float fTimeDelay;
    public Dictionary<int, GameObject> BuildAnima = new();
    public GameObject? up;
    public GameObject? down;
    public bool bEnterGame;
    public int nBackMusic = 1;

    // Scene objects, looked up by Init and InitBuild.
    public GameObject? maproot;
    public ScrollViewCityMap? MoveScr;
    public Transform? CityTrans;
    public GameObject? BuildRoot;
    public List<RootData> BuildList = new();
    public List<GameObject> CenterTrans = new();
    public Transform? boardParent;
    public Transform? boardTxtParent;
    public Transform? buildAnimaParent;
    public AllAnimaCtr? AnimaScr;
    public NoviceGuideCtr? Guidectr;

    public readonly StringBuilder systemInfo = new();

    public bool IsCreateCity => bCreateCity;

    /// <summary>Reading gives the latch; writing any value sets it.</summary>
    public bool IsCheckGuide
    {
        get => bCheckGuide;
        set => bCheckGuide = true;
    }

    /// <summary>Looks up and keeps the city's scene objects; nothing once the city canvas is known.</summary>
    private void Init()
    {
        if (maproot.IsAlive()) return;
        var gui = gamemager?.GUIRoot;
        maproot = Util.Child(gui, "Canvas");
        if (maproot is null) return;
        MoveScr = Util.Get<ScrollViewCityMap>(gui, "Canvas/ScrollView");
        const string map = "ScrollView/Viewport/Content/Map";
        CityTrans = Util.Child(maproot, map)?.Transform;
        boardParent = Util.Child(maproot, map + "/BoardPic")?.Transform;
        boardTxtParent = Util.Child(maproot, map + "/BoardText")?.Transform;
        AnimaScr = Util.Get<AllAnimaCtr>(maproot, map + "/Anima");
        buildAnimaParent = Util.Child(maproot, map + "/Anima/buildanima")?.Transform;
        AnimaScr?.Init();
        Guidectr = GameObject.FindWithTag(World, "GuideRoot")?.GetComponent<NoviceGuideCtr>();
        var input = World.Input;
        vCenterScreen = new Vector2(0.5f * input.ScreenWidth, 0.5f * input.ScreenHeight);
        vCenterOffset = new Vector2(0.28f * input.ScreenWidth, 0.7f * input.ScreenHeight);
    }

    /// <summary>Enters the city view: the first entry builds the city, a later one redraws it behind the fading cover.</summary>
    public void SetMapData()
    {
        var game = gamemager;
        if (game is not null) game.nMusicVolume = 100;
        Init();
        maproot?.SetActive(true);
        if (bCreateCity)
        {
            if (game is { bNewPlayer: true })
            {
                // The game manager faded the cover in; only the city fades it out again.
                game.HideCoverImage(null, 0.5f);
                return;
            }
            Util.CallMethod("audio", "playcitybackmusic", 1);
            InvokeRepeating(SoundCheckName, 1f, 5f);
            RefreshBuild();
            UpdateMager?.HideUpDateUI();
            Guidectr?.StartInvokeFun(nameof(NoviceGuideCtr.checkui));
            game?.HideCoverImage(() =>
            {
                BuildRoot?.SetActive(true);
                AnimaScr?.PlayAnima();
            }, 0.5f);
            return;
        }
        game?.SetGameStartLog(GameStartTimeNode.Game_StartCreateCity);
        Util.CallMethod("audio", "playcitybackmusic", 1);
        InvokeRepeating(SoundCheckName, 10f, 5f);
        Util.Child(game?.GUIRoot, "Canvas/GuiCamera/btn_skip")?.SetActive(false);
        if (game is { bNewPlayer: true }) Util.CallMethod("panel_selflag", "InitData", true);
        game?.HideCoverImage(() =>
        {
            BuildRoot?.SetActive(true);
            UpdateMager?.HideUpDateUI();
        }, 0.5f);
        CreateMap();
        bCreateCity = true;
    }

    private void CreateMap()
    {
        InitBuild();
        var game = gamemager;
        game?.SetGameLoadEndLog(GameStartTimeNode.Game_AllLoadOk);
        game?.SetCurGameState((int)GameState.Game_Playing);
        AnimaScr?.PlayAnima();
    }

    /// <summary>Leaves the city view: hides it, pauses its animations and stops its sounds and hint checks.</summary>
    public void ExitCity()
    {
        Init();
        maproot?.SetActive(false);
        AnimaScr?.StopAnima();
        CancelInvoke(SoundCheckName);
        Guidectr?.CancelInvokeFun(nameof(NoviceGuideCtr.checkui));
    }

    /// <summary>
    /// A game reset: the boards go (renamed at once, so a quick redraw loads new ones; destroyed 1 s later), the
    /// view is left and the construction animations removed. The table, the slots and the built flag stay.
    /// </summary>
    public void ReSetCity()
    {
        foreach (var parent in new[] { boardParent, boardTxtParent })
        {
            if (!parent.IsAlive()) continue;
            foreach (var board in parent.Children.ToArray())
            {
                board.Name = RemovedBoardName;
                World.Destroy(board.GameObject, 1f);
            }
        }
        ExitCity();
        RemoveAllBuildAnima();
    }

    private const string RemovedBoardName = "(removed)";

    /// <summary>The prologue is over: the windows and the city come back, and the prologue object goes.</summary>
    public void ReStart(GameObject? prologue)
    {
        var game = gamemager;
        game?.WindowRoot?.GameObject.SetActive(true);
        game?.BottomRoot?.GameObject.SetActive(true);
        BuildRoot?.SetActive(true);
        if (!IsCheckGuide) Util.CallMethod("panel_gonggao", "InitData");
        AnimaScr?.PlayAnima();
        RefreshBuild();
        Logmager?.AddDataToList("NewBieAnimaEnd", "", "NewBie");
        Util.CallMethod("audio", "playcitybackmusic", 1);
        if (prologue.IsAlive()) World.Destroy(prologue);
        game?.SetCurGameState((int)GameState.Game_Playing);
        StartRoutine(ReleaseUnusedLater());
    }

    private static IEnumerator ReleaseUnusedLater()
    {
        yield return Wait.Seconds(1f);
        GC.Collect();
    }

    /// <summary>The ambient sound: after the pause drawn last, one of the city's sounds (1 twice as likely), and a new pause.</summary>
    private void CheckSceneSound()
    {
        var now = World.Time.Time;
        if (now - fSoundStart <= fTimeDelay) return;
        fSoundStart = now;
        fTimeDelay = World.Random.Range(1f, 4f) * nSoundDelay;
        var n = World.Random.Range(0, nSoundCount + 1);
        Util.CallMethod("audio", "playcityscenesound", Math.Max(1, n));
    }

    public void SetSoundCount(int count, int delay)
    {
        nSoundCount = count;
        nSoundDelay = delay;
    }

    public int GetBackMusic() => nBackMusic;

    /// <summary>The city has one background music, whatever the scripts say.</summary>
    public void SetMusicCount(int count) => nBackMusic = 1;

    public Hashtable? GetBuildHash() => BuildHash;

    public void SetBuildHash(Hashtable? table) => BuildHash = table;

    public void StopAllAnima() => AnimaScr?.StopAnima();

    public void StartAllAnima() => AnimaScr?.PlayAnima();

    public void HideBuild() => BuildRoot?.SetActive(false);

    /// <summary>Puts a picture on the image at <paramref name="path"/> under <paramref name="parent"/>, then runs the completion.</summary>
    public void LoadImage(string? bundle, string? picture, string path, Transform? parent, Action? completion)
    {
        var image = Util.Get<Image>(parent, path);
        var images = imagemager;
        if (images is null) return;
        images.LoadImage2(bundle, picture, image, _ => completion?.Invoke(), null);
    }

    /// <summary>A memory report: five lines of a label and a figure in megabytes.</summary>
    public string GetMemoryInfo()
    {
        const double mb = 1048576;
        var gc = GC.GetGCMemoryInfo();
        using var process = System.Diagnostics.Process.GetCurrentProcess();
        var c = CultureInfo.InvariantCulture;
        systemInfo.Clear();
        systemInfo.Append(c, $"Total allocated memory: {process.PrivateMemorySize64 / mb:F2}MB\n");
        systemInfo.Append(c, $"Total reserved memory: {process.VirtualMemorySize64 / mb:F2}MB\n");
        systemInfo.Append(c, $"Free reserved memory: {(gc.TotalCommittedBytes - gc.HeapSizeBytes) / mb:F2}MB\n");
        systemInfo.Append(c, $"Managed heap size: {gc.HeapSizeBytes / mb:F2}MB\n");
        systemInfo.Append(c, $"Managed heap used: {GC.GetTotalMemory(false) / mb:F2}");
        return systemInfo.ToString();
    }
}
