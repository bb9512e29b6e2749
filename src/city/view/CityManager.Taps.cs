using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;

namespace Quillbase;

/// <summary>Taps on things in the city and the moves of the city camera (carried out by the city scroll view).</summary>
public sealed partial class CityManager
{
    /// <summary>Added to a building's local position to give its point on the city map's content plane.</summary>
    public static readonly Vector3 MapOffset = new(2048, -1024, 0);

    /// <summary>Building taps closer together than this, in seconds of game time, count once.</summary>
    public const float TapInterval = 0.4f;

    public Vector2 vCenterScreen;
    public Vector2 vCenterOffset;
    public Vector3 vMovePos;
    public Vector3 vCenterPos;
    public Vector3 vCenterOffsetPos;
    public float fStartScale = 1;
    public float fBuildCallTime;
    public Vector3 vNextScale = new(1.01f, 1.02f, 1);
    public float fScaleTime = 0.1f;
    public float fRecoveTime = 0.5f;
    public string? repairname;

    private static Vector3 MapPoint(GameObject obj) => obj.Transform.LocalPosition + MapOffset;

    /// <summary>A building was tapped: it bounces (when its "Image0" shows) and the scripts hear of it.</summary>
    public void BuildCallBack(GameObject? obj)
    {
        var now = World.Time.Time;
        if (now - fBuildCallTime < TapInterval) return;
        fBuildCallTime = now;
        if (!obj.IsAlive()) return;
        if (obj.Transform.Find("Image0") is { } image && image.GameObject.ActiveInHierarchy) ClickBuildAnima(obj);
        Util.CallMethod("buildview", "ClickBuild", obj);
        Util.CallGlobalMethod("build_click_effects", obj.Name);
    }

    /// <summary>Scales the building up a little and back.</summary>
    public void ClickBuildAnima(GameObject? obj)
    {
        if (!obj.IsAlive()) return;
        Tween.ScaleTo(obj, vNextScale, new TweenArgs { Time = fScaleTime, IsLocal = true });
        Tween.ScaleTo(obj, Vector3.One, new TweenArgs { Time = fRecoveTime, Delay = fScaleTime, IsLocal = true });
    }

    public void clicksoidler() => Util.CallGlobalMethod("showbarrackinfo");

    public void clickboxef() => Util.CallGlobalMethod("click_build_box");

    public void clickHarvestIcon(GameObject? icon)
    {
        if (!icon.IsAlive()) return;
        Util.CallGlobalMethod("harvest_res", ParseNumber(icon.Name));
    }

    /// <summary>The repair marker was tapped: the number of its target (the last one seen, or 0) goes to the scripts.</summary>
    public void clickrepair()
    {
        var marker = CityTrans?.Find("panel_cityeffect/open/repair");
        if (marker is { ChildCount: > 0 }) repairname = marker.GetChild(0).Name;
        Util.CallGlobalMethod("click_build_ef", ParseNumber(repairname), gamemager?.GetCurServerTime() ?? 0L);
    }

    public void clickitem(GameObject? obj) =>
        Util.CallMethod("ui_anima", "showcollectitemanima", obj, gamemager?.GetMousePos() ?? Vector3.Zero);

    private static int ParseNumber(string? text) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) ? n : 0;

    /// <summary>The tutorial's tap on a building: after the delay the tap (the interval rule applies), 1 s later its next step.</summary>
    public void GuideToClickBuild(GameObject? obj, float delay) => StartRoutine(GuideTap(obj, delay));

    private IEnumerator GuideTap(GameObject? obj, float delay)
    {
        yield return Wait.Seconds(delay);
        BuildCallBack(obj);
        yield return Wait.Seconds(1f);
        Util.CallMethod("noviceguide", "ActGuide");
    }

    /// <summary>Zoom 1 at once, then a 1 s glide that brings the building to the screen centre.</summary>
    public void MoveToPos(GameObject? obj, float time)
    {
        if (!obj.IsAlive() || MoveScr is not { } scroll) return;
        vMovePos = MapPoint(obj);
        scroll.HandleScale(1f, vCenterScreen);
        scroll.MoveTileToScreenPoint(vCenterScreen, Flat(vMovePos), 1f, 0f);
    }

    /// <summary>Glides to the slot's building; false (and no move) when no slot has that number.</summary>
    public bool MoveToBuild(int pos, float delay)
    {
        var slot = GetRoot(pos);
        if (slot is null) return false;
        MoveToPos(slot.GameObject, 0);
        StartRoutine(HighlightLater(slot.GameObject, delay));
        return true;
    }

    private IEnumerator HighlightLater(GameObject building, float delay)
    {
        yield return Wait.Seconds(delay);
        if (Guidectr.IsAlive()) Guidectr.ShowBuild(building);
    }

    /// <summary>A 1 s glide that brings a building position (map point less the offset) to the screen centre.</summary>
    public void SetAutoMove(Vector3 position, float time) =>
        MoveScr?.MoveTileToScreenPoint(vCenterScreen, new Vector2(position.X + MapOffset.X, position.Y + MapOffset.Y), 1f, 0f);

    /// <summary>A close-up: zoom 1.2 and the building brought under the offset point, past the bounds if need be.</summary>
    public void MapAutoMove(GameObject? obj)
    {
        if (!obj.IsAlive() || MoveScr is not { } scroll) return;
        fStartScale = scroll.Zoom;
        vMovePos = MapPoint(obj);
        scroll.HandleScale(1.2f, vCenterScreen);
        vCenterPos = Deep(scroll.ConvertScreenToTilePoint(vCenterScreen));
        vCenterOffsetPos = Deep(scroll.ConvertScreenToTilePoint(vCenterOffset));
        vMovePos += vCenterPos - vCenterOffsetPos;
        scroll.bCheckOut = false;
        scroll.MoveTileToScreenPoint(vCenterScreen, Flat(vMovePos), 0.3f, 1.2f);
    }

    /// <summary>A 1 s glide back to the building at the screen centre; the bounds stay as they are.</summary>
    public void MapAutoBack(GameObject? obj)
    {
        if (!obj.IsAlive()) return;
        vMovePos = MapPoint(obj);
        MoveScr?.MoveTileToScreenPoint(vCenterScreen, Flat(vMovePos), 1f, 0f);
    }

    /// <summary>Ends a close-up: the bounds come back and the zoom glides back to where it was in 0.3 s.</summary>
    public void ResumeScale(GameObject? obj)
    {
        if (!obj.IsAlive() || MoveScr is not { } scroll) return;
        vMovePos = MapPoint(obj);
        scroll.bCheckOut = true;
        scroll.MoveTileToScreenPoint(vCenterScreen, Flat(vMovePos), 0.3f, fStartScale);
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    private static Vector3 Deep(Vector2 v) => new(v.X, v.Y, 0);
}
