namespace Engine;

/// <summary>An on/off switch: a click flips it; every real change of its state, also by code, runs the change event.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    // Saved as a field: loading or copying a toggle must not run its change event.
    [SerializeField] private bool isOn;
    private ToggleEvent onValueChanged = new();

    /// <summary>The check mark, shown while on.</summary>
    [SerializeField] public Graphic? Graphic { get; set; }

    [SerializeField]
    public ToggleEvent OnValueChanged
    {
        get => onValueChanged;
        set => onValueChanged = value ?? new ToggleEvent();
    }

    public bool IsOn
    {
        get => isOn;
        set => Set(value, notify: true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    protected override void Awake()
    {
        base.Awake();
        onValueChanged.World = World;
        ShowState();
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (e.Button != PointerButton.Left || !IsActiveAndEnabled || !IsInteractable()) return;
        IsOn = !IsOn;
    }

    private void Set(bool value, bool notify)
    {
        if (isOn == value) return;
        isOn = value;
        ShowState();
        if (notify)
        {
            onValueChanged.Invoke(value);
        }
    }

    private void ShowState()
    {
        if (Graphic.IsAlive()) Graphic.Enabled = isOn;
    }
}
