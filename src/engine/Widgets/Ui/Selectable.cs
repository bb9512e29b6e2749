namespace Engine;

/// <summary>Base of the interactive widgets: the interactable flag, the graphic that shows it, press and hover state.</summary>
public abstract class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    [SerializeField] public bool Interactable { get; set; } = true;

    /// <summary>The graphic that stands for the widget (tinted grey while not interactable by a backend that wishes).</summary>
    [SerializeField] public Graphic? TargetGraphic { get; set; }

    public bool IsPointerDown { get; private set; }
    public bool IsPointerInside { get; private set; }
    public bool IsSelected { get; private set; }

    /// <summary>Interactable, and no alpha group above forbids it.</summary>
    public bool IsInteractable() => Interactable && CanvasGroup.AllowsInteraction(Transform);

    protected override void Awake()
    {
        TargetGraphic ??= GetComponent<Graphic>();
    }

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (e.Button != PointerButton.Left) return;
        if (IsInteractable()) EventSystem.Current(World)?.SetSelected(GameObject);
        IsPointerDown = true;
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        if (e.Button != PointerButton.Left) return;
        IsPointerDown = false;
    }

    public virtual void OnPointerEnter(PointerEventData e) => IsPointerInside = true;
    public virtual void OnPointerExit(PointerEventData e) => IsPointerInside = false;
    public virtual void OnSelect(EventSystem system) => IsSelected = true;
    public virtual void OnDeselect(EventSystem system) => IsSelected = false;

    protected override void OnEnable() => EnableSelectable();

    protected override void OnDisable() => DisableSelectable();

    /// <summary>A widget whose disable handling was skipped still leaves the selectable widgets when it goes.</summary>
    protected override void OnDestroy() => CanvasRegistry.Of(World).RemoveSelectable(this);

    /// <summary>
    /// The enable handling: the widget joins the world's selectable widgets. A subclass may run it on its own,
    /// without switching <see cref="Behaviour.Enabled"/>.
    /// </summary>
    protected void EnableSelectable() => CanvasRegistry.Of(World).AddSelectable(this);

    /// <summary>
    /// The disable handling: the widget leaves the selectable widgets, its press and hover state reset and it
    /// loses the selection. A subclass may run it on its own, without switching <see cref="Behaviour.Enabled"/>.
    /// </summary>
    protected void DisableSelectable()
    {
        CanvasRegistry.Of(World).RemoveSelectable(this);
        IsPointerDown = IsPointerInside = IsSelected = false;
        var system = EventSystem.Current(World);
        if (system is not null && system.Selected == GameObject) system.SetSelected(null);
    }
}
