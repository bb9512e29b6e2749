using System.Numerics;
using Engine;

namespace Quillbase;

/// <summary>
/// The city's scroll view: one finger drags the map, two zoom it around their midpoint, the zoom springs back into
/// its band after a pinch, a pinch to the minimum after a spring-back from below asks the scripts for the world
/// map, the map stays inside its bounds, and camera moves glide the map and the zoom. The zoom is the content's
/// local scale; map points are points of the content's local plane.
/// </summary>
public sealed class ScrollViewCityMap : ScrollRect
{
    public Camera? _camera;
    public bool bCheckOut = true;
    public bool _bHasScaledToMin;
    public float _maxScale = 1.5f;
    public float _minScale = 0.7f;
    public float _autoScaleUpper = 1.3f;
    public float _autoScaleLower = 0.9f;
    public float _autoScaleTime = 0.8f;
    public Vector2 _autoScaleCenterPoint;
    public float _autoScaleInitSpd;
    public float _autoScaleAccSpd;
    public float _autoScaleInitValue;
    public float _autoScaleAccumulatedTime;
    public bool _bIsZoom;
    public GameObject? effectui;
    public GameObject? effectuiclose;
    public int _touchNum;
    public float _preDistance;
    public float _moveDeltaTime;
    public Vector2 _moveDestScreenPoint;
    public Vector2 _moveSrcScreenPoint;
    public Vector2 _moveTilePoint;
    public float _moveScale;

    /// <summary>The current zoom: the content's local scale x.</summary>
    public float Zoom => Content.IsAlive() ? Content.LocalScale.X : 1f;

    /// <summary>The first child of the panel "panel_cityeffect", once that panel exists.</summary>
    public GameObject? CityEffect
    {
        get
        {
            if (effectui.IsAlive()) return effectuiclose;
            var panel = AppFacade.Instance.GetManager<PanelManager>(ManagerName.Panel)?.GetUI("panel_cityeffect");
            if (panel is null) return null;
            effectui = panel.GameObject;
            effectuiclose = effectui.Transform.ChildCount > 0 ? effectui.Transform.GetChild(0).GameObject : null;
            return effectuiclose;
        }
    }

    protected override void Start()
    {
        if (_camera.IsAlive()) return;
        _camera = GameObject.Find(World, "GUIRoot")?.Transform.Find("Canvas/GuiCamera")?.GetComponent<Camera>();
    }

    protected override void Update()
    {
        if (!_camera.IsAlive() || !Content.IsAlive()) return;
        var input = World.Input;
        var touches = input.TouchCount;
        if (touches > 1 && _autoScaleAccSpd != 0) StopSpring();
        if (touches == 2)
        {
            _bIsZoom = true;
            var a = input.GetTouch(0);
            var b = input.GetTouch(1);
            var d = Vector2.Distance(a.Position, b.Position);
            if (a.Phase == TouchPhase.Began || b.Phase == TouchPhase.Began) StopMovement();
            // A step from fingers closer than a pixel has no usable ratio.
            else if (a.Phase == TouchPhase.Moved && b.Phase == TouchPhase.Moved && _preDistance >= 1f)
                HandleScale(Zoom * d / _preDistance, (a.Position + b.Position) / 2);
            _preDistance = d;
        }
        else if (_bIsZoom)
        {
            _bIsZoom = false;
            StopMovement();
            StartSpring();
        }
        StepSpring(World.Time.DeltaTime);
        StepMove(World.Time.DeltaTime);
    }

    // ---- zoom ----

    /// <summary>Zooms around a screen point, keeping the map point under it in place.</summary>
    public void HandleScale(float zoom, Vector2 screenPoint)
    {
        if (!Content.IsAlive()) return;
        if (_bHasScaledToMin && zoom <= _minScale)
        {
            _bHasScaledToMin = false;
            _bIsZoom = false;
            StopMovement();
            Util.CallMethod("panel_bottom_group", "OnClickWildButtonCallBack");
            return;
        }
        zoom = Math.Clamp(zoom, _minScale, _maxScale);
        if (zoom == Zoom) return;
        if (zoom > _autoScaleLower) _bHasScaledToMin = false;
        _autoScaleCenterPoint = screenPoint;
        var p = ConvertScreenToTilePoint(screenPoint);
        var scale = Content.LocalScale;
        Content.LocalScale = new Vector3(zoom, zoom, scale.Z);
        if (CityEffect is { } effect) effect.SetActive(MathF.Abs(zoom - 1) < 0.05f);
        var q = ConvertScreenToTilePoint(screenPoint);
        var shift = (q - p) * zoom;
        Content.Position += new Vector3(shift.X, shift.Y, 0);
        CheckOutOfBoundary();
    }

    private void StartSpring()
    {
        _bHasScaledToMin = false;
        var s0 = Zoom;
        float target;
        if (s0 > _autoScaleUpper) target = _autoScaleUpper;
        else if (s0 < _autoScaleLower)
        {
            target = _autoScaleLower;
            _bHasScaledToMin = true;
        }
        else return;
        var delta = target - s0;
        var t = _autoScaleTime;
        _autoScaleInitValue = s0;
        _autoScaleInitSpd = 2 * delta / t;
        _autoScaleAccSpd = 2 * delta / (t * t);
        _autoScaleAccumulatedTime = 0;
    }

    private void StepSpring(float dt)
    {
        if (_autoScaleAccSpd == 0) return;
        var zoom = Zoom;
        var above = zoom > _autoScaleUpper;
        var below = zoom < _autoScaleLower;
        if ((above || below) && _autoScaleAccumulatedTime < _autoScaleTime)
        {
            var t = _autoScaleAccumulatedTime = MathF.Min(_autoScaleAccumulatedTime + dt, _autoScaleTime);
            var s = _autoScaleInitValue + _autoScaleInitSpd * t + _autoScaleAccSpd * t * t / 2;
            if (above) s = MathF.Max(s, _autoScaleUpper);
            else s = MathF.Min(s, _autoScaleLower);
            HandleScale(s, _autoScaleCenterPoint);
        }
        else StopSpring();
    }

    private void StopSpring() => _autoScaleInitSpd = _autoScaleAccSpd = _autoScaleInitValue = _autoScaleAccumulatedTime = 0;

    // ---- bounds ----

    /// <summary>Keeps the map's edges at or beyond the screen's (while the bounds are on).</summary>
    public bool CheckOutOfBoundary()
    {
        if (!bCheckOut || !Content.IsAlive()) return true;
        Content.AnchoredPosition = DesignScreen.KeepCovered(Content.AnchoredPosition, Content.Size, Zoom);
        return true;
    }

    // ---- conversions ----

    /// <summary>The map point under a screen point: the camera ray crossed with the content plane.</summary>
    public Vector2 ConvertScreenToTilePoint(Vector2 screenPoint)
    {
        if (!_camera.IsAlive() || !Content.IsAlive())
        {
            Util.LogWarning("the city camera is missing", true);
            return Vector2.Zero;
        }
        return TMXLayer.RayCrossWithPlaneXY(_camera.ScreenPointToRay(screenPoint), Content);
    }

    /// <summary>The screen point of a map point.</summary>
    public Vector2 ConvertTileToScreenPoint(Vector2 mapPoint)
    {
        if (!_camera.IsAlive() || !Content.IsAlive())
        {
            Util.LogWarning("the city camera is missing", true);
            return Vector2.Zero;
        }
        var s = _camera.WorldToScreenPoint(Content.TransformPoint(new Vector3(mapPoint, 0)));
        return new Vector2(s.X, s.Y);
    }

    // ---- animated moves ----

    /// <summary>Puts a map point under a screen point: at once (time 0) or gliding over the time, with an optional target zoom (0: none).</summary>
    public void MoveTileToScreenPoint(Vector2 screenPoint, Vector2 mapPoint, float time, float zoom)
    {
        if (!_camera.IsAlive() || !Content.IsAlive()) return;
        StopMovement();
        _moveDeltaTime = 0;
        if (time <= 0)
        {
            Shift(screenPoint, mapPoint);
            if (zoom != 0) HandleScale(zoom, screenPoint);
            else CheckOutOfBoundary();
            return;
        }
        _moveDestScreenPoint = screenPoint;
        _moveSrcScreenPoint = ConvertTileToScreenPoint(mapPoint);
        _moveTilePoint = mapPoint;
        _moveScale = zoom;
        _moveDeltaTime = time;
    }

    /// <summary>Moves the content so that <paramref name="mapPoint"/> lies under <paramref name="screenPoint"/>.</summary>
    private void Shift(Vector2 screenPoint, Vector2 mapPoint) =>
        Content!.AnchoredPosition += (ConvertScreenToTilePoint(screenPoint) - mapPoint) * Zoom;

    private void StepMove(float dt)
    {
        if (_moveDeltaTime <= 0) return;
        // The last step lands exactly on the destination and the target zoom.
        var k = MathF.Min(dt / _moveDeltaTime, 1f);
        var last = k >= 1f;
        _moveSrcScreenPoint = last ? _moveDestScreenPoint : _moveSrcScreenPoint + (_moveDestScreenPoint - _moveSrcScreenPoint) * k;
        Shift(_moveSrcScreenPoint, _moveTilePoint);
        if (_moveScale != 0)
        {
            var zoom = Zoom;
            HandleScale(last ? _moveScale : zoom + (_moveScale - zoom) * k, _moveSrcScreenPoint);
        }
        else CheckOutOfBoundary();
        _moveDeltaTime -= dt;
        if (!last) return;
        _moveDeltaTime = 0;
        Shift(_moveDestScreenPoint, _moveTilePoint);
        CheckOutOfBoundary();
    }

    // ---- drags ----

    public override void OnBeginDrag(PointerEventData e)
    {
        if (World.Input.TouchCount < 2) base.OnBeginDrag(e);
    }

    public override void OnDrag(PointerEventData e)
    {
        var touches = World.Input.TouchCount;
        if (touches >= 2)
        {
            _touchNum = touches;
            return;
        }
        if (_touchNum < 2 || touches != 1)
        {
            base.OnDrag(e);
            return;
        }
        // One finger left after a pinch: the drag starts over here, so the map does not jump.
        _touchNum = 1;
        base.OnBeginDrag(e);
    }
}
