/*
 * Moves a content rect inside a view rect and keeps track of both as boxes in the view's local
 * space. UpdateBounds refreshes those boxes, and CalculateOffset reads them to tell how far the
 * content lies past an end, so the refresh has to come first. Drag and wheel handlers move the
 * content at once; LateUpdate then adds spring or inertia, measures the drag speed and reports
 * changes against the values saved at the last report. Scrollbars drive the content through
 * listeners and are written back silently, which keeps the two from triggering each other.
 */
using System.Numerics;

namespace Engine;

public enum MovementType { Unrestricted, Elastic, Clamped }

/// <summary>
/// A scroll view: its content moves inside the viewport (which clips it) by dragging and by the wheel, springs
/// back elastically when pulled past its ends, keeps moving by inertia after a release and reports every move
/// of the content through <see cref="OnValueChanged"/> with the normalised position (0 at the left/bottom end,
/// 1 at the right/top end, exactly). The drag handlers are virtual so that subclasses can take them over.
/// </summary>
public class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>Normalised positions this close to an end read as the end itself.</summary>
    private const float EndSnap = 1e-4f;

    private ScrollRectEvent onValueChanged = new();
    /// <summary>
    /// Both are taken when a drag begins. Each drag step starts again from them, so rounding and
    /// the elastic pull do not add up over the steps.
    /// </summary>
    private Vector2 pointerStartLocal, contentStartPosition;
    /// <summary>
    /// The boxes are in the view's local space; the prev values are those of the last report.
    /// </summary>
    private Rect viewBounds, contentBounds, prevViewBounds, prevContentBounds;
    private Vector2 prevPosition;
    /// <summary>
    /// The wheel sets scrolling for the spring of the next LateUpdate, which clears it; hasPrev is
    /// false until the first report, which forces that report.
    /// </summary>
    private bool dragging, scrolling, hasPrev;
    /// <summary>
    /// The bars that hold the listeners now, remembered so that the listeners can be taken off even
    /// after the properties name other bars.
    /// </summary>
    private Scrollbar? boundHorizontal, boundVertical;
    /// <summary>
    /// Kept in fields because RemoveListener needs the same delegates that AddListener received.
    /// </summary>
    private readonly Action<float> onHorizontalBar, onVerticalBar;

    public ScrollRect()
    {
        onHorizontalBar = v => SetNormalizedPosition(v, 0);
        onVerticalBar = v => SetNormalizedPosition(v, 1);
    }

    [SerializeField] public RectTransform? Content { get; set; }
    [SerializeField] public RectTransform? Viewport { get; set; }
    [SerializeField] public bool Horizontal { get; set; } = true;
    [SerializeField] public bool Vertical { get; set; } = true;
    [SerializeField] public MovementType MovementType { get; set; } = MovementType.Elastic;

    /// <summary>Whether the view rect clips the content; a view seen in perspective shows more than its rect and leaves it off.</summary>
    [SerializeField] public bool ClipsView { get; set; } = true;

    /// <summary>Smoothing time, in seconds, of the spring back from beyond an end.</summary>
    [SerializeField] public float Elasticity { get; set; } = 0.1f;
    [SerializeField] public bool Inertia { get; set; } = true;

    /// <summary>Fraction of the velocity kept after one second of coasting.</summary>
    [SerializeField] public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Canvas units per wheel step.</summary>
    [SerializeField] public float ScrollSensitivity { get; set; } = 20f;

    [SerializeField] public Scrollbar? HorizontalScrollbar { get; set; }
    [SerializeField] public Scrollbar? VerticalScrollbar { get; set; }

    /// <summary>Runs with the normalised position whenever the content or the view moved or changed size; replaceable.</summary>
    [SerializeField]
    public ScrollRectEvent OnValueChanged
    {
        get => onValueChanged;
        set => onValueChanged = value ?? new ScrollRectEvent();
    }

    /// <summary>Content speed in canvas units per second.</summary>
    public Vector2 Velocity { get; set; }

    public bool IsDragging => dragging;

    /// <summary>The rect that shows the content and clips it: the viewport, or the scroll view's own rect.</summary>
    public RectTransform ViewRect => Viewport ?? Transform as RectTransform ?? GameObject.PromoteToRect();

    protected override void Awake()
    {
        onValueChanged.World = World;
        BindScrollbars();
    }

    /// <summary>
    /// OnDisable takes the listeners off, so each enabling has to attach them again.
    /// </summary>
    protected override void OnEnable() => BindScrollbars();

    protected override void OnDisable()
    {
        dragging = scrolling = false;
        Velocity = Vector2.Zero;
        boundHorizontal?.OnValueChanged.RemoveListener(onHorizontalBar);
        boundVertical?.OnValueChanged.RemoveListener(onVerticalBar);
        boundHorizontal = boundVertical = null;
    }

    private void BindScrollbars()
    {
        // Acting only on a difference keeps the calls from Awake and OnEnable from adding the
        // listener twice.
        if (HorizontalScrollbar != boundHorizontal)
        {
            boundHorizontal?.OnValueChanged.RemoveListener(onHorizontalBar);
            boundHorizontal = HorizontalScrollbar;
            boundHorizontal?.OnValueChanged.AddListener(onHorizontalBar);
        }
        if (VerticalScrollbar != boundVertical)
        {
            boundVertical?.OnValueChanged.RemoveListener(onVerticalBar);
            boundVertical = VerticalScrollbar;
            boundVertical?.OnValueChanged.AddListener(onVerticalBar);
        }
    }

    public bool IsActive => IsActiveAndEnabled && Content.IsAlive();

    /// <summary>Stops inertia and any spring in progress.</summary>
    public void StopMovement() => Velocity = Vector2.Zero;

    // ---- pointer ----

    public virtual void OnInitializePotentialDrag(PointerEventData e)
    {
        if (e.Button != PointerButton.Left) return;
        // A press catches coasting content, even if no drag follows.
        Velocity = Vector2.Zero;
    }

    public virtual void OnBeginDrag(PointerEventData e)
    {
        if (e.Button != PointerButton.Left || !IsActive) return;
        UpdateBounds();
        // If the pointer can't be mapped into the view, there is no start point and the drag does
        // not begin.
        if (!UiPointer.ScreenToLocal(ViewRect, e, out pointerStartLocal)) return;
        contentStartPosition = Content!.AnchoredPosition;
        dragging = true;
    }

    public virtual void OnDrag(PointerEventData e)
    {
        if (!dragging || e.Button != PointerButton.Left || !IsActive) return;
        if (!UiPointer.ScreenToLocal(ViewRect, e, out var local)) return;
        UpdateBounds();
        var position = contentStartPosition + (local - pointerStartLocal);
        // The offset belongs to the proposed position, and adding it puts the content exactly on
        // its limit. Clamped movement stays there; an unrestricted one has a zero offset.
        var offset = CalculateOffset(position - Content!.AnchoredPosition);
        position += offset;
        if (MovementType == MovementType.Elastic)
        {
            // Elastic movement gives back part of the pull. In a view 100 wide, a pull 50 past the
            // end shows about 21.6, as 1 - 1 / 1.275 is 0.216.
            if (offset.X != 0) position.X -= RubberDelta(offset.X, viewBounds.Width);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, viewBounds.Height);
        }
        SetContentAnchoredPosition(position);
    }

    public virtual void OnEndDrag(PointerEventData e)
    {
        if (e.Button != PointerButton.Left) return;
        dragging = false;
    }

    public virtual void OnScroll(PointerEventData e)
    {
        if (!IsActive) return;
        UpdateBounds();
        var delta = e.ScrollDelta;
        // Wheel up shows what lies above: the content moves down.
        delta.Y *= -1;
        if (Vertical && !Horizontal)
        {
            // With one axis enabled the stronger of the two wheel directions drives it, so an
            // ordinary wheel also scrolls a horizontal list.
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X;
            delta.X = 0;
        }
        if (Horizontal && !Vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y;
            delta.Y = 0;
        }
        // A drag sets the position from its own start point and would undo the wheel step.
        if (dragging) return;
        var position = Content!.AnchoredPosition + delta * ScrollSensitivity;
        // Only clamped movement is limited here; elastic content may pass its end and is brought
        // back by LateUpdate.
        if (MovementType == MovementType.Clamped) position += CalculateOffset(position - Content.AnchoredPosition);
        scrolling = true;
        SetContentAnchoredPosition(position);
        UpdateBounds();
    }

    /// <summary>Moves the content (only along the enabled axes).</summary>
    public virtual void SetContentAnchoredPosition(Vector2 position)
    {
        if (!Content.IsAlive()) return;
        var current = Content.AnchoredPosition;
        // A disabled axis keeps its present value, whatever the caller asks for.
        if (!Horizontal) position.X = current.X;
        if (!Vertical) position.Y = current.Y;
        if (position == current) return;
        Content.AnchoredPosition = position;
        UpdateBounds();
    }

    // ---- per frame ----

    protected override void LateUpdate()
    {
        if (!Content.IsAlive()) return;
        UpdateBounds();
        // Unscaled time keeps the view moving while the game's time is slowed or stopped.
        var dt = World.Time.UnscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        // The drag owns the position while it lasts. The spring and the speed measurement divide
        // by dt, so a frame of zero length must skip both blocks.
        if (!dragging && (offset != Vector2.Zero || Velocity != Vector2.Zero) && dt > 0)
        {
            var position = Content.AnchoredPosition;
            var v = Velocity;
            for (var axis = 0; axis < 2; axis++)
            {
                var off = Get(offset, axis);
                // Each axis is handled alone: one can spring back from beyond its end while the
                // other coasts.
                if (MovementType == MovementType.Elastic && off != 0)
                {
                    var speed = Get(v, axis);
                    // Right after a wheel step the spring is three times slower, so that it does
                    // not swallow the step at once.
                    var smooth = scrolling ? Elasticity * 3f : Elasticity;
                    var from = Get(position, axis);
                    var next = SmoothDamp(from, from + off, ref speed, smooth, dt);
                    // The spring settles exactly on the end, so that the normalised position reaches 0 or 1.
                    if (MathF.Abs(from + off - next) < 0.05f) { next = from + off; speed = 0; }
                    if (MathF.Abs(speed) < 1) speed = 0;
                    Set(ref position, axis, next);
                    Set(ref v, axis, speed);
                }
                else if (Inertia)
                {
                    // The power of dt makes the slowing independent of the frame rate: at a rate
                    // of 0.135 a speed of 1000 falls to 135 after one second, in however many
                    // frames. Below 1 unit per second it stops.
                    var speed = Get(v, axis) * MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(speed) < 1) speed = 0;
                    Set(ref v, axis, speed);
                    Set(ref position, axis, Get(position, axis) + speed * dt);
                }
                else Set(ref v, axis, 0);
            }
            Velocity = v;
            // The boxes still describe the content before this frame's move, so the offset is
            // asked for the difference between the new and the present position.
            if (MovementType == MovementType.Clamped) position += CalculateOffset(position - Content.AnchoredPosition);
            SetContentAnchoredPosition(position);
        }
        if (dragging && Inertia && dt > 0)
        {
            // The previous position is still that of the last frame here, since it is saved
            // further down. Blending evens out jumpy pointer steps: a frame of 0.02 s takes over
            // 20 percent of the fresh speed, and the result is what coasts on after the release.
            var fresh = (Content.AnchoredPosition - prevPosition) / dt;
            Velocity = Vector2.Lerp(Velocity, fresh, MathF.Min(1, dt * 10));
        }
        if (!hasPrev || viewBounds != prevViewBounds || contentBounds != prevContentBounds || Content.AnchoredPosition != prevPosition)
        {
            UpdateScrollbars(offset);
            // An event assigned after Awake has not been given its world yet.
            onValueChanged.World ??= World;
            onValueChanged.Invoke(NormalizedPosition);
            prevViewBounds = viewBounds;
            prevContentBounds = contentBounds;
            prevPosition = Content.AnchoredPosition;
            hasPrev = true;
        }
        scrolling = false;
    }

    private void UpdateScrollbars(Vector2 offset)
    {
        if (HorizontalScrollbar.IsAlive())
        {
            // The handle shows the visible share: a view of 100 over content of 400 gives 0.25,
            // and 20 units past an end shrink it to 0.2.
            HorizontalScrollbar.Size = contentBounds.Width > 0 ? MathUtil.Clamp01((viewBounds.Width - MathF.Abs(offset.X)) / contentBounds.Width) : 1;
            // A notifying write would come back through SetNormalizedPosition, which clamps to
            // 0..1 and clears the speed, and would so cut off an elastic pull or coasting.
            HorizontalScrollbar.SetValueWithoutNotify(HorizontalNormalizedPosition);
        }
        if (VerticalScrollbar.IsAlive())
        {
            VerticalScrollbar.Size = contentBounds.Height > 0 ? MathUtil.Clamp01((viewBounds.Height - MathF.Abs(offset.Y)) / contentBounds.Height) : 1;
            VerticalScrollbar.SetValueWithoutNotify(VerticalNormalizedPosition);
        }
    }

    // ---- normalised position ----

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set { SetNormalizedPosition(value.X, 0); SetNormalizedPosition(value.Y, 1); }
    }

    /// <summary>0 with the content's left end in view, 1 with its right end.</summary>
    public float HorizontalNormalizedPosition
    {
        get => Normalized(0);
        set => SetNormalizedPosition(value, 0);
    }

    /// <summary>0 with the content's bottom end in view, 1 with its top end.</summary>
    public float VerticalNormalizedPosition
    {
        get => Normalized(1);
        set => SetNormalizedPosition(value, 1);
    }

    private float Normalized(int axis)
    {
        if (!Content.IsAlive()) return 0;
        UpdateBounds();
        var viewMin = axis == 0 ? viewBounds.X : viewBounds.Y;
        var contentMin = axis == 0 ? contentBounds.X : contentBounds.Y;
        var hidden = (axis == 0 ? contentBounds.Width - viewBounds.Width : contentBounds.Height - viewBounds.Height);
        // With nothing hidden there is no range to divide by, so the answer is just one end or the
        // other.
        if (hidden <= 0.0001f) return viewMin > contentMin + 0.0001f ? 1 : 0;
        // With the view starting at 0, the content at -50 and 200 units hidden, this gives 0.25.
        // It is not clamped: content pulled past an end reads below 0 or above 1.
        var n = (viewMin - contentMin) / hidden;
        if (MathF.Abs(n) < EndSnap) return 0;
        if (MathF.Abs(n - 1) < EndSnap) return 1;
        return n;
    }

    protected virtual void SetNormalizedPosition(float value, int axis)
    {
        if (!Content.IsAlive()) return;
        UpdateBounds();
        var hidden = axis == 0 ? contentBounds.Width - viewBounds.Width : contentBounds.Height - viewBounds.Height;
        var viewMin = axis == 0 ? viewBounds.X : viewBounds.Y;
        var contentMin = axis == 0 ? contentBounds.X : contentBounds.Y;
        // The higher the value, the further the content's low edge lies before the view's: 0.25 of
        // 200 hidden units puts it 50 before.
        var targetMin = viewMin - MathUtil.Clamp01(value) * hidden;
        var position = Content.AnchoredPosition;
        var next = Get(position, axis) + targetMin - contentMin;
        // Tiny differences are dropped, which also leaves the speed untouched.
        if (MathF.Abs(Get(position, axis) - next) <= 0.001f) return;
        Set(ref position, axis, next);
        // Written directly and not through SetContentAnchoredPosition, so code and scrollbars can
        // also move an axis that dragging may not.
        Content.AnchoredPosition = position;
        var v = Velocity;
        // Only this axis loses its speed; otherwise inertia would carry the content away from the
        // position just set.
        Set(ref v, axis, 0);
        Velocity = v;
        UpdateBounds();
    }

    // ---- bounds ----

    private void UpdateBounds()
    {
        var view = ViewRect;
        viewBounds = view.Rect;
        if (!Content.IsAlive()) { contentBounds = default; return; }
        var b = ContentBoundsInView(view, Content);
        // Content smaller than the view counts as filling it, placed by its pivot.
        var size = b.Size;
        var centre = b.Center;
        var excess = viewBounds.Size - size;
        var pivot = Content.Pivot;
        // Widening shifts the centre so that the pivot's side stays put. Content 0..40 with pivot
        // 0 in a view 0..100 counts as 0..100 and rests; with pivot 1 it counts as -60..40 and is
        // sent 60 to the right.
        if (excess.X > 0) { centre.X -= excess.X * (pivot.X - 0.5f); size.X = viewBounds.Width; }
        if (excess.Y > 0) { centre.Y -= excess.Y * (pivot.Y - 0.5f); size.Y = viewBounds.Height; }
        contentBounds = new Rect(centre.X - size.X / 2, centre.Y - size.Y / 2, size.X, size.Y);
    }

    private static Rect ContentBoundsInView(RectTransform view, RectTransform content) =>
        UiClip.Box(content.Rect, content.LocalToWorldMatrix * view.WorldToLocalMatrix);

    /// <summary>How far the content, moved by <paramref name="delta"/>, would have to move back to lie within its limits.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        // Content at least fills the view after UpdateBounds, so it can't fall short at both ends
        // of an axis. A left edge 30 units inside the view gives -30.
        var offset = Vector2.Zero;
        if (MovementType == MovementType.Unrestricted) return offset;
        var min = contentBounds.Min + delta;
        var max = contentBounds.Max + delta;
        if (Horizontal)
        {
            if (min.X > viewBounds.X) offset.X = viewBounds.X - min.X;
            else if (max.X < viewBounds.XMax) offset.X = viewBounds.XMax - max.X;
        }
        if (Vertical)
        {
            if (max.Y < viewBounds.YMax) offset.Y = viewBounds.YMax - max.Y;
            else if (min.Y > viewBounds.Y) offset.Y = viewBounds.Y - min.Y;
        }
        return offset;
    }

    /// <summary>
    /// Grows ever more slowly with the pull and stays below the view's size, with the sign of the
    /// pull.
    /// </summary>
    private static float RubberDelta(float over, float viewSize) =>
        viewSize <= 0 ? 0 : (1 - 1 / (MathF.Abs(over) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(over);

    /// <summary>
    /// A critically damped spring: it nears the target without swinging, and the caller must hand
    /// back the velocity on the next frame. The caller also ensures that dt is above zero.
    /// </summary>
    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        // An elasticity of 0 would otherwise divide by zero; the floor makes it a nearly immediate
        // return.
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * dt;
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        var output = target + (change + temp) * exp;
        // True when the step has reached or passed the target from its starting side; it then ends
        // on the target with zero speed.
        if (target - current > 0 == output > target)
        {
            output = target;
            velocity = (output - target) / dt;
        }
        return output;
    }

    /// <summary>
    /// Axis 0 is X and any other value Y, here and in Set, which lets the same code serve both
    /// directions.
    /// </summary>
    private static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    private static void Set(ref Vector2 v, int axis, float value)
    {
        if (axis == 0) v.X = value; else v.Y = value;
    }
}
