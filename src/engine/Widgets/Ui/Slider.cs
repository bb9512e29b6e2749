using System.Numerics;

namespace Engine;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between a minimum and a maximum (whole numbers optionally), shown by a fill and a handle and set by
/// pressing or dragging along it. Every real change of the value, also one made by code or by a new minimum or
/// maximum, runs the change event; setting the value it already has runs nothing.
/// </summary>
public sealed class Slider : Selectable, IInitializePotentialDragHandler, IDragHandler
{
    // Saved as fields: loading or copying a slider must not run its change event.
    [SerializeField] private float minValue, maxValue = 1, value;
    [SerializeField] private bool wholeNumbers;
    private SliderEvent onValueChanged = new();

    [SerializeField] public RectTransform? FillRect { get; set; }
    [SerializeField] public RectTransform? HandleRect { get; set; }
    [SerializeField] public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;

    [SerializeField]
    public SliderEvent OnValueChanged
    {
        get => onValueChanged;
        set => onValueChanged = value ?? new SliderEvent();
    }

    public float MinValue
    {
        get => minValue;
        set { if (minValue != value) { minValue = value; Set(this.value, true); } }
    }

    public float MaxValue
    {
        get => maxValue;
        set { if (maxValue != value) { maxValue = value; Set(this.value, true); } }
    }

    public bool WholeNumbers
    {
        get => wholeNumbers;
        set { if (wholeNumbers != value) { wholeNumbers = value; Set(this.value, true); } }
    }

    public float Value
    {
        get => value;
        set => Set(value, true);
    }

    /// <summary>The value as a fraction from minimum to maximum.</summary>
    public float NormalizedValue
    {
        get => minValue == maxValue ? 0 : MathUtil.Clamp01((Value - minValue) / (maxValue - minValue));
        set => Value = MathUtil.LerpUnclamped(minValue, maxValue, MathUtil.Clamp01(value));
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    protected override void Awake()
    {
        base.Awake();
        onValueChanged.World = World;
        value = Clamp(value);
        UpdateVisuals();
    }

    private float Clamp(float v)
    {
        if (float.IsNaN(v)) v = minValue;
        var lo = MathF.Min(minValue, maxValue);
        var hi = MathF.Max(minValue, maxValue);
        v = Math.Clamp(v, lo, hi);
        return wholeNumbers ? MathF.Round(v) : v;
    }

    private void Set(float input, bool notify)
    {
        var v = Clamp(input);
        if (value == v) return;
        value = v;
        UpdateVisuals();
        if (notify) onValueChanged.Invoke(v);
    }

    private bool Horizontal => Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
    private bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
    private int Axis => Horizontal ? 0 : 1;

    /// <summary>Places the fill and the handle by the anchors of their rects.</summary>
    private void UpdateVisuals()
    {
        var n = NormalizedValue;
        if (FillRect.IsAlive())
        {
            Vector2 amin = Vector2.Zero, amax = Vector2.One;
            if (Reversed) SetAxis(ref amin, 1 - n); else SetAxis(ref amax, n);
            FillRect.AnchorMin = amin;
            FillRect.AnchorMax = amax;
        }
        if (HandleRect.IsAlive())
        {
            Vector2 amin = Vector2.Zero, amax = Vector2.One;
            var at = Reversed ? 1 - n : n;
            SetAxis(ref amin, at);
            SetAxis(ref amax, at);
            HandleRect.AnchorMin = amin;
            HandleRect.AnchorMax = amax;
        }
    }

    private void SetAxis(ref Vector2 v, float a)
    {
        if (Axis == 0) v.X = a; else v.Y = a;
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (e.Button != PointerButton.Left || !IsActiveAndEnabled || !IsInteractable()) return;
        SetFromPointer(e);
    }

    public void OnInitializePotentialDrag(PointerEventData e) => e.UseDragThreshold = false;

    public void OnDrag(PointerEventData e)
    {
        if (e.Button != PointerButton.Left || !IsActiveAndEnabled || !IsInteractable()) return;
        SetFromPointer(e);
    }

    private void SetFromPointer(PointerEventData e)
    {
        // The track is the fill's parent when there is a fill, else the handle's parent, else the slider itself.
        var track = (FillRect?.Parent ?? HandleRect?.Parent) as RectTransform ?? Transform as RectTransform;
        if (track is null || !UiPointer.ScreenToLocal(track, e, out var local)) return;
        var r = track.Rect;
        var size = Axis == 0 ? r.Width : r.Height;
        if (size <= 0) return;
        var t = MathUtil.Clamp01(((Axis == 0 ? local.X - r.X : local.Y - r.Y)) / size);
        NormalizedValue = Reversed ? 1 - t : t;
    }
}
