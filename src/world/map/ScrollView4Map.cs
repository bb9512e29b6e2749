using System.Numerics;
using Engine;
using Quillbase;

/// <summary>
/// The world map's scroll view: its content carries the map plane, seen in perspective by the world camera. On top
/// of the base widget's one-finger dragging it zooms by pinch about the pinch centre, keeps the 720 × 1280 view
/// inside the content after every zoom and move, converts between screen points, map-plane points and background
/// tiles through the camera, moves a map point under a screen point at once or over time, and zooms back in on a
/// double tap while the view is zoomed out into the minimap's range.
/// </summary>
public class ScrollView4Map : ScrollRect
{
    public float _maxScale = 1.3f;
    public float _minScale = 0.7f;

    [NonSerializedState] public Camera? _camera;
    [NonSerializedState] public Transform? _mapTransform;
    [NonSerializedState] public TMXTiledMap? _map;
    [NonSerializedState] public MapManager? _mapManager;
    [NonSerializedState] public int _touchNum;
    [NonSerializedState] public double _lastClickTime;
    [NonSerializedState] public Vector2 _lastClickPoint;
    [NonSerializedState] public float _preDistance;
    [NonSerializedState] public bool _isZoom;
    [NonSerializedState] public float _moveDeltaTime;
    [NonSerializedState] public Vector2 _moveDestScreenPoint;
    [NonSerializedState] public Vector2 _moveSrcScreenPoint;
    [NonSerializedState] public Vector2 _moveTilePoint;
    [NonSerializedState] public float _moveScale;

    protected override void Start() => Init();

    /// <summary>Finds the world camera, the background tile map and the map manager; nothing once the camera is known.</summary>
    public void Init()
    {
        if (_camera.IsAlive()) return;
        _camera = Util.Get<Camera>(GameObject.Find(World, "GUIRoot"), "Canvas3/MapCamera");
        _mapTransform = Content?.Find("Map/BG");
        _map = _mapTransform?.GetComponent<TMXTiledMap>();
        _mapManager = AppFacade.Instance.GetManager<MapManager>(ManagerName.Map);
    }

    /// <summary>The zoom: the content's local x scale.</summary>
    public float getScale() => Content?.LocalScale.X ?? 1;

    // ---- the frame ----

    /// <summary>The view's own step (pinch, double tap, timed move), then the base widget's inertia.</summary>
    protected override void LateUpdate()
    {
        FrameStep();
        base.LateUpdate();
    }

    private void FrameStep()
    {
        if (!_camera.IsAlive() || !Content.IsAlive()) return;
        var input = World.Input;
        if (input.TouchCount == 2)
        {
            var wasZoom = _isZoom;
            _isZoom = true;
            Touch a = input.GetTouch(0), b = input.GetTouch(1);
            var d = Vector2.Distance(a.Position, b.Position);
            // The first frame with two fingers only starts the pinch: the distance of an earlier pinch means nothing now.
            if (!wasZoom || a.Phase == TouchPhase.Began || b.Phase == TouchPhase.Began)
            {
                _preDistance = d;
                StopMovement();
            }
            else if (a.Phase == TouchPhase.Moved && b.Phase == TouchPhase.Moved && _preDistance > 0)
            {
                HandleScale(d * getScale() / _preDistance, (a.Position + b.Position) * 0.5f);
            }
            _preDistance = d;
        }
        else
        {
            if (_isZoom)
            {
                _isZoom = false;
                StopMovement();
            }
            var startShow = _mapManager.IsAlive() ? _mapManager.m_MiniMapStartShowScale : 0.6f;
            if (getScale() <= startShow && (input.TouchCount == 1 || input.GetPointerDown()))
                TestTap(input);
        }
        UpdateMove();
    }

    private void TestTap(InputState input)
    {
        Vector2 tap;
        if (input.TouchCount == 1)
        {
            var t = input.GetTouch(0);
            if (t.Phase != TouchPhase.Ended) return;
            tap = t.Position;
        }
        else tap = input.PointerPosition;
        var now = World.Time.RealtimeSinceStartup;
        if (Vector2.Distance(tap, _lastClickPoint) < 50 && now - _lastClickTime < 0.5)
            MoveTileToScreenPoint(tap, ConvertScreenToTilePoint(tap), 0.7f - getScale(), 0.7f);
        _lastClickPoint = tap;
        _lastClickTime = now;
    }

    // ---- zoom and bounds ----

    /// <summary>Zooms to <paramref name="s"/> (clamped to the limits) keeping the map point under screen point <paramref name="m"/>.</summary>
    public void HandleScale(float s, Vector2 m)
    {
        if (!Content.IsAlive()) return;
        s = Math.Clamp(s, _minScale, _maxScale);
        if (s == getScale()) return;
        var p0 = ConvertScreenToTilePoint(m);
        Content.LocalScale = new Vector3(s, s, Content.LocalScale.Z);
        var d = (ConvertScreenToTilePoint(m) - p0) * s;
        Content.Position += new Vector3(d.X, d.Y, 0);
        CheckOutOfBoundary();
    }

    /// <summary>Keeps the 720 × 1280 view inside the content: the content's anchored position is clamped; always true.</summary>
    public bool CheckOutOfBoundary()
    {
        if (Content is not RectTransform c) return true;
        c.AnchoredPosition = DesignScreen.KeepCovered(c.AnchoredPosition, c.Size, getScale());
        return true;
    }

    /// <summary>Every move of the content (drags and inertia included) ends inside the bounds.</summary>
    public override void SetContentAnchoredPosition(Vector2 position)
    {
        base.SetContentAnchoredPosition(position);
        CheckOutOfBoundary();
    }

    // ---- moves ----

    /// <summary>
    /// Brings map point <paramref name="tp"/> under screen point <paramref name="sp"/>: at once for a duration of 0,
    /// else over <paramref name="deltaTime"/> seconds (a negative one never runs); a non-zero <paramref name="scale"/>
    /// is the zoom to reach on the way. Any running move ends.
    /// </summary>
    public void MoveTileToScreenPoint(Vector2 sp, Vector2 tp, float deltaTime, float scale)
    {
        if (!_camera.IsAlive() || !Content.IsAlive()) return;
        StopMovement();
        _moveDeltaTime = 0;
        if (deltaTime == 0)
        {
            Shift(sp, tp);
            if (scale != 0) HandleScale(scale, sp);
            else CheckOutOfBoundary();
            return;
        }
        _moveDeltaTime = deltaTime;
        _moveDestScreenPoint = sp;
        _moveSrcScreenPoint = ConvertTileToScreenPoint(tp);
        _moveScale = scale;
        _moveTilePoint = tp;
    }

    /// <summary>One frame of the timed move; the last frame ends exactly on the destination.</summary>
    public void UpdateMove()
    {
        if (_moveDeltaTime <= 0 || !Content.IsAlive()) return;
        var dt = World.Time.DeltaTime;
        _moveSrcScreenPoint += (_moveDestScreenPoint - _moveSrcScreenPoint) * dt / _moveDeltaTime;
        Shift(_moveSrcScreenPoint, _moveTilePoint);
        if (_moveScale != 0) HandleScale(getScale() + dt * (_moveScale - getScale()) / _moveDeltaTime, _moveSrcScreenPoint);
        else CheckOutOfBoundary();
        _moveDeltaTime -= dt;
        if (_moveDeltaTime >= 0) return;
        _moveDeltaTime = 0;
        Shift(_moveDestScreenPoint, _moveTilePoint);
        CheckOutOfBoundary();
    }

    /// <summary>Moves the content so that map point <paramref name="tp"/> lies under screen point <paramref name="sp"/>.</summary>
    private void Shift(Vector2 sp, Vector2 tp)
    {
        var c = (RectTransform)Content!;
        c.AnchoredPosition += (ConvertScreenToTilePoint(sp) - tp) * getScale();
    }

    // ---- dragging ----

    public override void OnBeginDrag(PointerEventData e)
    {
        if (World.Input.TouchCount >= 2) return;
        _lastClickPoint = Vector2.Zero;
        base.OnBeginDrag(e);
    }

    public override void OnDrag(PointerEventData e)
    {
        var touches = World.Input.TouchCount;
        if (touches > 1 || _isZoom)
        {
            _touchNum = touches;
            return;
        }
        if (_touchNum >= 2 && touches == 1)
        {
            // The finger left over from a pinch starts panning from where it is, without a jump.
            _touchNum = 1;
            base.OnBeginDrag(e);
            return;
        }
        base.OnDrag(e);
    }

    public override void OnEndDrag(PointerEventData e) => base.OnEndDrag(e);

    /// <summary>
    /// A mouse wheel has no pinch to stand for: on the desktop each notch zooms about the pointer by a tenth, within
    /// the limits, instead of scrolling the map.
    /// </summary>
    public override void OnScroll(PointerEventData e)
    {
        if (!Content.IsAlive() || e.ScrollDelta.Y == 0) return;
        HandleScale(getScale() * (1 + 0.1f * e.ScrollDelta.Y), e.Position);
    }

    // ---- conversions ----

    /// <summary>The map-plane point under a screen point.</summary>
    public Vector2 ConvertScreenToTilePoint(Vector2 sp)
    {
        if (!_camera.IsAlive())
        {
            Util.LogWarning("ScrollView4Map ConvertScreenToTilePoint Error: _camera is null.", true);
            return Vector2.Zero;
        }
        return Content.IsAlive() ? TMXLayer.RayCrossWithPlaneXY(_camera.ScreenPointToRay(sp), Content) : Vector2.Zero;
    }

    /// <summary>The screen point where a map-plane point shows.</summary>
    public Vector2 ConvertTileToScreenPoint(Vector2 tp)
    {
        if (!_camera.IsAlive())
        {
            Util.LogWarning("ScrollView4Map ConvertTileToScreenPoint Error: _camera is null.", true);
            return Vector2.Zero;
        }
        if (!Content.IsAlive()) return Vector2.Zero;
        var s = _camera.WorldToScreenPoint(Content.TransformPoint(new Vector3(tp, 0)));
        return new Vector2(s.X, s.Y);
    }

    /// <summary>The background tile under a screen point; (−1, −1) without the tile map.</summary>
    public Vector2 ConvertScreenToTileCoord(Vector2 sp)
    {
        if (!_map.IsAlive() || !_mapTransform.IsAlive())
        {
            Util.LogWarning("ScrollView4Map ConvertScreenToTileCoord Error: _map is null.", true);
            return new Vector2(-1, -1);
        }
        if (!_camera.IsAlive())
        {
            Util.LogWarning("ScrollView4Map ConvertScreenToTilePoint Error: _camera is null.", true);
            return Vector2.Zero;
        }
        var q = TMXLayer.RayCrossWithPlaneXY(_camera.ScreenPointToRay(sp), _mapTransform);
        return StaggeredCoordForPosition(_map.getMapSize(), _map.getTileSize(), q);
    }

    /// <summary>The tile of a staggered (y axis) tile map under a point of its plane.</summary>
    public static Vector2 StaggeredCoordForPosition(Size mapSize, Size tileSize, Vector2 p)
    {
        float tw = tileSize.width, th = tileSize.height, mh = mapSize.height;
        var col = MathF.Floor(p.X / tw);
        var xr = (int)MathF.Floor(p.X) % (int)tw;
        var yy = mh * th / 2 + th / 2 - p.Y;
        var row = 2 * MathF.Floor(yy / th);
        var yr = (int)MathF.Floor(yy) % (int)th;
        var dy = th / 2 - yr;
        var slope = th / tw;
        if (xr <= tw / 2)
        {
            var k = dy / xr;
            if (k > slope) return new Vector2(col, row - 1);
            if (k < -slope) return new Vector2(col, row + 1);
            return new Vector2(col, row);
        }
        var k2 = dy / (tw - xr);
        if (k2 > slope) return new Vector2(col + 1, row - 1);
        if (k2 < -slope) return new Vector2(col + 1, row + 1);
        return new Vector2(col, row);
    }
}
