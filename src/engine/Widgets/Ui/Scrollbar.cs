/*
 * Turns a drag along a track into a value from 0 to 1 and shows it by moving the handle's anchors
 * inside its parent. OnBeginDrag records where the handle was grabbed, and OnDrag uses that offset
 * to work out a new Value. Value and SetValueWithoutNotify both go through Set, which clamps,
 * snaps, stores and redraws; only Value raises the event.
 */
using System.Numerics;

namespace Engine;

public enum ScrollbarDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>A bar with a handle whose length shows the visible part (<see cref="Size"/>) and whose place the value (0..1).</summary>
public sealed class Scrollbar : Selectable, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler
{
    // Saved as fields: loading or copying a scrollbar must not run its change event.
    [SerializeField] private float value, size = 0.2f;
    private ScrollbarEvent onValueChanged = new();
    private Vector2 grabOffset;

    [SerializeField] public RectTransform? HandleRect { get; set; }
    [SerializeField] public ScrollbarDirection Direction { get; set; } = ScrollbarDirection.LeftToRight;

    /// <summary>Steps the value snaps to; 0 or 1 for a continuous value.</summary>
    [SerializeField] public int NumberOfSteps { get; set; }

    [SerializeField]
    public ScrollbarEvent OnValueChanged
    {
        get => onValueChanged;
        set => onValueChanged = value ?? new ScrollbarEvent();
    }

    public float Value
    {
        get => value;
        set => Set(value, true);
    }

    public float Size
    {
        get => size;
        set { size = MathUtil.Clamp01(value); UpdateVisuals(); }
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    protected override void Awake()
    {
        base.Awake();
        // With a world set, an exception from a run-time listener is logged there; without one it
        // would reach whoever set the value.
        onValueChanged.World = World;
        UpdateVisuals();
    }

    private void Set(float input, bool notify)
    {
        var v = MathUtil.Clamp01(input);
        // With 5 steps there are 4 gaps, so 0.6 becomes 2.4, rounds to 2 and gives 0.5.
        if (NumberOfSteps > 1) v = MathF.Round(v * (NumberOfSteps - 1)) / (NumberOfSteps - 1);
        if (v == value) return;
        value = v;
        UpdateVisuals();
        if (notify) onValueChanged.Invoke(v);
    }

    private int Axis => Direction is ScrollbarDirection.LeftToRight or ScrollbarDirection.RightToLeft ? 0 : 1;
    private bool Reversed => Direction is ScrollbarDirection.RightToLeft or ScrollbarDirection.TopToBottom;

    private void UpdateVisuals()
    {
        if (!HandleRect.IsAlive()) return;
        var at = Reversed ? 1 - value : value;
        // The handle travels only the part of the track it leaves free: size 0.2 and value 0.5
        // give anchors 0.4 to 0.6.
        var lo = at * (1 - size);
        Vector2 amin = Vector2.Zero, amax = Vector2.One;
        if (Axis == 0) { amin.X = lo; amax.X = lo + size; } else { amin.Y = lo; amax.Y = lo + size; }
        HandleRect.AnchorMin = amin;
        HandleRect.AnchorMax = amax;
    }

    public void OnInitializePotentialDrag(PointerEventData e) => e.UseDragThreshold = false;

    public void OnBeginDrag(PointerEventData e)
    {
        // A press beside the handle keeps this zero offset, so dragging centres the handle on the
        // pointer.
        grabOffset = Vector2.Zero;
        if (HandleRect.IsAlive() && UiPointer.ScreenToLocal(HandleRect, e, out var local) && HandleRect.Rect.Contains(local))
            grabOffset = local - HandleRect.Rect.Center;
    }

    public void OnDrag(PointerEventData e)
    {
        if (e.Button != PointerButton.Left || !IsActiveAndEnabled || !IsInteractable()) return;
        var track = HandleRect?.Parent as RectTransform;
        if (track is null || !UiPointer.ScreenToLocal(track, e, out var local)) return;
        var r = track.Rect;
        var p = local - grabOffset;
        var length = (Axis == 0 ? r.Width : r.Height) * (1 - size);
        // A handle as long as its track has no travel, and the division below would fail.
        if (length <= 0) return;
        var handleHalf = (Axis == 0 ? r.Width : r.Height) * size / 2;
        // On a track 100 wide with size 0.2, a point 50 from the edge gives (50 - 10) / 80 = 0.5.
        var t = MathUtil.Clamp01(((Axis == 0 ? p.X - r.X : p.Y - r.Y) - handleHalf) / length);
        Value = Reversed ? 1 - t : t;
    }
}
