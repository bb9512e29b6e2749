using System.Numerics;
using Engine;

namespace Quillbase;

/// <summary>
/// Entering and leaving the world view, the repeating view check that asks the scripts for the area under the
/// view, and the world's music and ambient sounds.
/// </summary>
public sealed partial class MapManager
{
    private static readonly Vector2[] cameraRectCorners = [new(0, 1), new(1, 1), new(1, 0), new(0, 0)];

    private Action? pendingJump;

    /// <summary>Enters the world view: the home tile under the screen centre, the cover faded out over 1 s.</summary>
    public void LoadLocalMap()
    {
        var game = gamemager;
        // A first entry before the map is built still needs the scene objects that the build would wire.
        if (!bCreateMap) Init();
        bExitMap = false;
        game?.Canvascr?.GameObject.SetActive(false);
        InvokeRepeating(nameof(PlaySceneSound), 1f, 5f);
        game?.TopLayerTrans?.GameObject.SetActive(true);

        var x = WholeNumber(game?.GetUserDataByKey("x"));
        var y = WholeNumber(game?.GetUserDataByKey("y"));
        nMePosX = x;
        nMePosY = y;
        nMoveX = nLastFrameX = x;
        nMoveY = nLastFrameY = y;
        vMeWorldPos = MathScr.CacluateVectorByBuild(x, y);
        bRefreshMap = true;

        if (bCreateMap) Util.CallMethod("land_mgr", "resetLandObjList");
        else preLoadLocalMap();

        WorldObj?.SetActive(true);
        Util.SetActive(LandTextObj, false);

        if (MoveScr.IsAlive())
        {
            MoveScr.Init();
            vCenterPos = new Vector3(MoveScr.ConvertScreenToTilePoint(vCenterScreen), 0);
            MoveScr.MoveTileToScreenPoint(vCenterScreen, new Vector2(vMeWorldPos.X, vMeWorldPos.Y), 0, ContentScale);
            vCenterPos = new Vector3(MoveScr.ConvertScreenToTilePoint(vCenterScreen), 0);
        }
        // The decorations follow the recentred view, so that the first areas are home's.
        if (bCreateMap) ResetSceneObj(false);
        imagemager?.LoadImageAb("worldbuild", "", null);
        game?.HideCoverImage(pendingJump ??= RunPendingJump, 1f);
        Util.CallMethod("panel_world", "setMapPos", x, y);
        Util.CallMethod("audio", "playworldbackmusic", 1);
        if (!IsInvoking(nameof(CheckViewPos))) InvokeRepeating(nameof(CheckViewPos), 0.1f, 0.33f);
        if (!IsInvoking(nameof(CheckArow))) InvokeRepeating(nameof(CheckArow), 0.1f, 0.03f);
        ReSetAnima();
    }

    /// <summary>Once the cover is gone: the jump that a link or a transfer left for this entry.</summary>
    private void RunPendingJump()
    {
        var set = nLinkPosX != -1 && nLinkPosY != -1;
        if (nPosType == 2 && set)
        {
            GoToPos(nLinkPosX, nLinkPosY, true);
            Util.CallMethod("noviceguide", "ActGuide");
            nLinkPosX = nLinkPosY = -1;
        }
        else if (nPosType == 1 && set)
        {
            GoToPos(nLinkPosX, nLinkPosY, true);
            nLinkPosX = nLinkPosY = -1;
        }
        nPosType = 0;
    }

    private static int WholeNumber(object? value) => value switch
    {
        double d when !double.IsNaN(d) => (int)Math.Clamp(Math.Truncate(d), int.MinValue, int.MaxValue),
        string s when int.TryParse(s, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var i) => i,
        _ => 0,
    };

    /// <summary>Leaves the world view: the repeating calls stop and the city canvas shows again; the built map stays.</summary>
    public void ExitMap()
    {
        CancelInvoke(nameof(CheckArow));
        CancelInvoke(nameof(PlaySceneSound));
        CancelInvoke(nameof(CheckViewPos));
        bExitMap = true;
        var game = gamemager;
        game?.Canvascr?.GameObject.SetActive(true);
        ArowObj?.ArowTrans?.GameObject.SetActive(false);
        foreach (var b in ActivedBuilds.Values)
            if (b.IsAlive()) BuildBackUpList.Add(b);
        ActivedBuilds.Clear();
        foreach (var b in BuildBackUpList)
        {
            if (!b.IsAlive()) continue;
            b.SetAct(Vector3.Zero, BuildData.Parked, false);
            ExternFunction.SetAct(b.textparent, BuildData.Parked, false);
        }
        game?.TopLayerTrans?.GameObject.SetActive(false);
        bFingerUp = true;
        WorldObj?.SetActive(false);
        marchmager?.SetLineRootAct(false);
    }

    /// <summary>
    /// The view check, every 0.33 s while the world shows: reports a new centre tile to "panel_world", refreshes the
    /// view's corners on the map plane, and asks "panel_main" for the area when the centre has moved more than 4
    /// columns or 6 rows from the last request (or right after entering).
    /// </summary>
    public void CheckViewPos()
    {
        if (!ViewPortContent.IsAlive() || !bCreateMap || !isBGActived || gamemager?.nGameState != 1 || !MoveScr.IsAlive()) return;
        vCenterPos = new Vector3(MoveScr.ConvertScreenToTilePoint(vCenterScreen), 0);
        MathScr.CacluateBuildPos(vCenterPos, 128, 64, out var tx, out var ty);
        if (tx != nLastFrameX || ty != nLastFrameY)
        {
            Util.CallMethod("panel_world", "setMapPos", tx, ty);
            nLastFrameX = tx;
            nLastFrameY = ty;
        }
        if (WorldCamera is { } cam)
            for (var i = 0; i < 4; i++)
                vCameraRect[i] = TMXLayer.RayCrossWithPlaneXY(cam.ViewportPointToRay(cameraRectCorners[i]), ViewPortContent);
        if (Math.Abs(tx - nMoveX) <= 4 && Math.Abs(ty - nMoveY) <= 6 && !bRefreshMap) return;

        vLastFramePos = ViewPortContent.Position;
        bRefreshMap = false;
        (nMoveX, nMoveY) = AreaRequestTile(tx, ty);
        Util.CallMethod("panel_main", "SendMapMove", nMoveX, nMoveY);
    }

    /// <summary>The tile an area request asks for: the centre tile clamped to [1, 511], y moved to x's parity.</summary>
    internal static (int X, int Y) AreaRequestTile(int tx, int ty)
    {
        var x = Math.Clamp(tx, 1, 511);
        var y = Math.Clamp(ty, 1, 511);
        if ((x & 1) != (y & 1)) y = y + 1 < 512 ? y + 1 : y - 1;
        return (x, y);
    }

    /// <summary>The ambient sound, checked every 5 s while the world shows: after a random pause of 1 to 4 units, a random sound.</summary>
    public void PlaySceneSound()
    {
        var now = World.Time.Time;
        if (now - fSoundStart <= fTimeDelay) return;
        fSoundStart = now;
        fTimeDelay = World.Random.Range(1f, 4f) * nSoundTime;
        var n = World.Random.Range(0, nSoundCount);
        if (n == 0) n = 1;
        Util.CallMethod("audio", "playworldscenesound", n);
    }

    /// <summary>The number of the world music track: always 1.</summary>
    public int GetBackMusic() => 1;

    /// <summary>The world has one music track whatever the count given.</summary>
    public void SetMusicCount(int count) => nBackMusic = 1;

    public void SetSoundValue(int count, int time)
    {
        nSoundCount = count;
        nSoundTime = time;
    }

    /// <summary>When the map has been built, removes every battle animation.</summary>
    public void ExitAnima()
    {
        if (bCreateMap) Warmager?.ClearWar();
    }

    /// <summary>Turns the march lines back on and rebuilds them, every march where its times say now.</summary>
    public void ReSetAnima()
    {
        var marches = marchmager;
        if (marches is null) return;
        marches.SetLineRootAct(true);
        marches.RefreshMarchData();
    }
}
