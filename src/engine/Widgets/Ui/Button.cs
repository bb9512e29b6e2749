namespace Engine;

/// <summary>
/// A button: a primary-button click on it, or Return while it is selected, runs its click event when it is
/// active and interactable. The pointer and submit handlers are virtual so that press-animated buttons can
/// take them over.
/// </summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    private ButtonClickedEvent onClick = new();

    [SerializeField]
    public ButtonClickedEvent OnClick
    {
        get => onClick;
        set => onClick = value ?? new ButtonClickedEvent();
    }

    protected override void Awake()
    {
        base.Awake();
        onClick.World = World;
    }

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (e.Button != PointerButton.Left) return;
        Press();
    }

    public virtual void OnSubmit(EventSystem? system) => Press();

    /// <summary>The click step: the listeners run when the button is active and interactable.</summary>
    protected void Press()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        onClick.World ??= World;
        onClick.Invoke();
    }

    /// <summary>A click made by code, under the same conditions as a pointer click.</summary>
    public void Click() => Press();
}
