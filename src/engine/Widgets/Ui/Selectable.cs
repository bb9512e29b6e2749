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

    protected override void OnDisable()
    {
        IsPointerDown = IsPointerInside = false;
    }
}
