using System.Globalization;
using System.Numerics;
using Engine;

namespace Quillbase;

/// <summary>
/// The map's view and taps: every frame the zoom decides how far the dominion minimap has faded in over the map,
/// where the world camera stands and when the scripts hear that the view switched; the home arrow points home
/// while home is off screen; taps mark tiles and reach the scripts; the scripts move the view and set the home tile.
/// </summary>
public sealed partial class MapManager
{
    public GameObject? ReturnBtn;
    public ArowData? ArowObj;
    public Transform? MiniMapRoot, BGThumb, Dominion, MiniMapObjects, miniMapHome;
    public RawImage? DominionRawImage;
    public Texture2D? DominionRT;
    public CanvasGroup? cgMinimap, cgMap;
    public bool isMiniMapActived;
    public float m_lastScale;
    public bool bShowLand, bShowForever;
    public int nClickX, nClickY;
    public GameObject? MoveCityPre;

    /// <summary>The home arrow's parts.</summary>
    public sealed class ArowData
    {
        public Transform? ArowTrans;
        public Text? DistText;
        public Transform? Objtrans;
        public Transform? PicTrans;
    }

    // ---- the frame step ----

    /// <summary>The map's frame step: the minimap's fade, the camera, the roots, then one building and the decorations.</summary>
    protected override void LateUpdate()
    {
        if (bExitMap || !MoveScr.IsAlive()) return;
        float z = MoveScr.getScale(), l = m_lastScale, s = m_MiniMapStartShowScale, f = m_MiniMapFullShowScale;
        if (z < l && l > s && z <= s)
        {
            Util.CallMethod("minimap_mgr", "SwitchDominionMap");
            Util.CallMethod("minimap_mgr", "SwitchToMiniMapUI");
        }
        if (z > l && l <= s && z > s) Util.CallMethod("minimap_mgr", "SwitchToWorldUI");
        var t = (s - Math.Clamp(z, f, s)) / (s - f);
        if (cgMinimap.IsAlive()) cgMinimap.Alpha = t;
        if (cgMap.IsAlive()) cgMap.Alpha = 1 - t;
        m_lastScale = z;
        if (WorldCamera is { } cam)
        {
            cam.FieldOfView = WorldCameraFov + t * (WorldCameraFovScaleEnd - WorldCameraFov);
            var p = cam.Transform.LocalPosition;
            cam.Transform.LocalPosition = p with { Y = WorldCameraPositionY + t * (WorldCameraPositionYScaleEnd - WorldCameraPositionY) };
            var e = cam.Transform.LocalEulerAngles;
            cam.Transform.LocalEulerAngles = e with { X = WorldCameraRotationX + t * (WorldCameraRotationXScaleEnd - WorldCameraRotationX) };
        }
        isBGActived = MapRoot?.GameObject.ActiveSelf ?? isBGActived;
        isMiniMapActived = MiniMapRoot?.GameObject.ActiveSelf ?? false;
        if (z <= f)
        {
            if (MapRoot is { } root && root.GameObject.ActiveSelf) root.GameObject.SetActive(false);
            if (!isMiniMapActived) ShowMiniMap(true);
        }
        else
        {
            if (MapRoot is { } root && !root.GameObject.ActiveSelf) root.GameObject.SetActive(true);
            if (z < s && !isMiniMapActived) ShowMiniMap(true);
            else if (z >= s && isMiniMapActived) ShowMiniMap(false);
        }
        if (MiniMapRoot is { } mini && mini.GameObject.ActiveSelf && miniMapHome is { } home)
            home.LocalScale = new Vector3(0.5f / z, 0.5f / z, 1);
        UpdateFrameBuild();
        UpdateSceneObj();
    }

    private void ShowMiniMap(bool show)
    {
        ReturnBtn?.SetActive(show);
        MiniMapRoot?.GameObject.SetActive(show);
        var game = gamemager;
        Dominion?.GameObject.SetActive(game is not null && game.Get_land_home_server_id() == game.Get_location_server_id());
        if (show && miniMapHome is { } home) home.LocalPosition = vMeWorldPos;
    }

    // ---- the home arrow ----

    /// <summary>The home arrow, every 0.03 s while the world shows: hidden over the minimap, else pointing home.</summary>
    public void CheckArow()
    {
        if (!bCreateMap || ArowObj?.ArowTrans is not { } arrow) return;
        if (isMiniMapActived)
        {
            arrow.GameObject.SetActive(false);
            return;
        }
        RefershArow(360);
    }

    /// <summary>Points the arrow home when home lies farther than <paramref name="limit"/> from the view centre.</summary>
    public void RefershArow(float limit)
    {
        if (ArowObj?.ArowTrans is not { } arrow) return;
        var d = Vector3.Distance(vCenterPos, vMeWorldPos);
        if (!(d > limit))
        {
            arrow.GameObject.SetActive(false);
            return;
        }
        arrow.GameObject.SetActive(true);
        var u = Vector3.Normalize(vMeWorldPos - vCenterPos);
        var c = Vector3.Dot(u, new Vector3(-1, 0, 0));
        var angle = MathF.Acos(Math.Clamp(c, -1f, 1f)) / 3.14f * 180f;
        if (vMeWorldPos.Y > vCenterPos.Y) angle = -angle;
        var r = MathF.Min(MathF.Abs(280f / c), 426f);
        arrow.LocalPosition = u * r;
        arrow.LocalEulerAngles = new Vector3(0, 0, angle);
        if (ArowObj.DistText is { } text) text.Value = ((int)(d / 144)).ToString(CultureInfo.InvariantCulture) + " KM";
        var flip = angle < -90 || angle > 90 ? Vector3.Zero : new Vector3(0, 0, -180);
        if (ArowObj.PicTrans is { } pic) pic.LocalEulerAngles = flip;
        if (ArowObj.Objtrans is { } obj) obj.LocalEulerAngles = flip;
    }

    // ---- moving the view ----

    public bool IsMePos(int x, int y) => x == nMePosX && y == nMePosY;

    public void SetMePos(int x, int y)
    {
        nMePosX = x;
        nMePosY = y;
        vMeWorldPos = MathScr.CacluateVectorByBuild(x, y);
    }

    /// <summary>Brings the home tile under the screen centre at once, zoom unchanged.</summary>
    public void GoHome()
    {
        if (nMePosX < 0 || nMePosY < 0 || !MoveScr.IsAlive()) return;
        vMeWorldPos = MathScr.CacluateVectorByBuild(nMePosX, nMePosY);
        MoveScr.MoveTileToScreenPoint(vCenterScreen, new Vector2(vMeWorldPos.X, vMeWorldPos.Y), 0, 0);
    }

    /// <summary>Brings the home tile under the screen centre over (0.7 − zoom) s while zooming to 0.7; above 0.7 nothing moves.</summary>
    public void GoHomeByMiniMap()
    {
        if (nMePosX < 0 || nMePosY < 0 || !MoveScr.IsAlive()) return;
        vMeWorldPos = MathScr.CacluateVectorByBuild(nMePosX, nMePosY);
        MoveScr.MoveTileToScreenPoint(vCenterScreen, new Vector2(vMeWorldPos.X, vMeWorldPos.Y), 0.7f - MoveScr.getScale(), 0.7f);
    }

    /// <summary>Brings tile (x, y) (each above 508 taken as 508) under the screen centre; with a mark, the tile blinks after 1 s.</summary>
    public Vector3 GoToPos(int x, int y, bool bShowMark)
    {
        x = Math.Min(x, 508);
        y = Math.Min(y, 508);
        var p = MathScr.CacluateVectorByBuild(x, y);
        MoveScr?.MoveTileToScreenPoint(vCenterScreen, new Vector2(p.X, p.Y), 0, 0);
        if (bShowMark)
        {
            nClickX = nClickY = -1;
            ClickGround(p, null, 4, 1);
        }
        return p;
    }

    public void SetLinkPos(int x, int y)
    {
        nLinkPosX = x;
        nLinkPosY = y;
        nPosType = 1;
    }

    public void settransferpos(int x, int y)
    {
        nLinkPosX = x;
        nLinkPosY = y;
        nPosType = 2;
    }

    public Vector2[] GetCameraRect() => vCameraRect;

    // ---- taps ----

    /// <summary>A tap on the world ground: closes the building panel, marks the free tile under the pointer and hands it to the scripts.</summary>
    public void MapClick()
    {
        if (isMiniMapActived || !MoveScr.IsAlive()) return;
        Util.CallMethod("panel_wildbuildInfo", "Disable");
        var pointer = World.Input.PointerPosition;
        var c = MoveScr.ConvertScreenToTileCoord(pointer);
        MathScr.CacluateBuildPosByTitlePos((int)c.X, (int)c.Y, out nClickX, out nClickY);
        // A tap off the map has no tile, as a blocked tile has none to act on; tile (0, 0) stays refused.
        if (nClickX is < 0 or > 511 || nClickY is < 0 or > 511) return;
        var key = nClickX + 512 * nClickY;
        if (key == 0 || ObstacleList.Contains(key)) return;
        Util.Logred("Click Child (" + c.X.ToString("F1", CultureInfo.InvariantCulture) + ", " + c.Y.ToString("F1", CultureInfo.InvariantCulture)
            + ") MapXY: " + nClickX.ToString(CultureInfo.InvariantCulture) + "," + nClickY.ToString(CultureInfo.InvariantCulture));
        ClickGround(MathScr.CacluateVectorByBuild(nClickX, nClickY), null, 4, 0);
        Util.CallGlobalMethod("openWildOpPanel", nClickX, nClickY);
    }

    /// <summary>
    /// The tile marker: placed at <paramref name="p"/>, it blinks <paramref name="count"/> times after
    /// <paramref name="delay"/> s and goes. The map has no routines to start by name, so <paramref name="routine"/>
    /// (which every caller leaves empty) starts none.
    /// </summary>
    public void ClickGround(Vector3 p, string? routine, int count, float delay)
    {
        if (!selobj.IsAlive()) return;
        var holder = selobj.Transform.Parent;
        if (holder is not null)
        {
            holder.LocalPosition = p;
            holder.GameObject.SetActive(true);
            holder.SetAsFirstSibling();
        }
        Tween.Stop(selobj.GameObject);
        for (var i = 0; i < count; i++)
            Tween.FadeTo(selobj.GameObject, i % 2 == 0 ? 0.5882353f : 0f, new TweenArgs { Time = 0.1f, Delay = i * 0.1f + delay });
        Tween.FadeTo(selobj.GameObject, 0f, new TweenArgs { Time = 0.1f, Delay = count * 0.1f + delay, OnCompleteAction = ShowSelGroundPicComplete });
    }

    public void ShowSelGroundPicComplete() => selobj?.Transform.Parent?.GameObject.SetActive(false);

    /// <summary>A building's prisoner button: its name's second "_" part is the tile key of the building.</summary>
    public void ClickCaptiveHeroBtn(GameObject? obj)
    {
        var parts = obj?.Name.Split('_');
        if (parts is not { Length: >= 2 } || !int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var key)) return;
        if (GetBuild(key) is { } b) Util.CallMethod("panel_wild_prison_list", "InitData", b.nX, b.nY);
    }

    public void GovernmentCallback()
    {
        Util.CallGlobalMethod("click_goverment");
        Util.Log("Click govenment", true, false, Util.ColorNormal);
    }

    /// <summary>A wonder: its name's second and third "_" parts go to the scripts.</summary>
    public void WonderCallback(Transform? t)
    {
        var parts = t?.GameObject.Name.Split('_');
        if (parts is not { Length: >= 3 }
            || !int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var a)
            || !int.TryParse(parts[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out var b)) return;
        Util.CallGlobalMethod("click_wonder", a, b);
    }

    public void OnClickMap() => Util.SetActive(LandTextObj, bShowForever || bShowLand);
    public void OnBtnUpByMap() => Util.SetActive(LandTextObj, bShowForever);
    public void SetIsShowland(bool show) => bShowLand = show;
    public void SetIsShowText(bool show) => bShowForever = show;
    public void SetFingerStatus(bool up) => bFingerUp = up;

    /// <summary>
    /// The "Move_City" effect at a city near the last requested area, destroyed after 5 s. It stands on the city's
    /// point of the map plane, which is the building parent's own plane.
    /// </summary>
    public void ShowOtherCityEffect(int x, int y)
    {
        if (gamemager?.bUseSmallPic == true) return;
        if (Math.Abs(nMoveX - x) >= 4 && Math.Abs(nMoveY - y) > 4) return;
        if (!MoveCityPre.IsAlive())
        {
            var template = World.Services.Get<BuiltinResources>()?.Load<Template>("Move_City");
            if (template is null) return;
            MoveCityPre = template.Instantiate(World, DeActiveParent);
            MoveCityPre.SetActive(false);
        }
        var copy = MoveCityPre.Clone(BuildPre?.Transform.Parent, false);
        copy.SetActive(true);
        copy.Transform.LocalPosition = MathScr.CacluateVectorByBuild(x, y);
        World.Destroy(copy, 5);
    }
}
