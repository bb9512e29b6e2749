/*
 * Turns the pointer and selection callbacks of an object into listener lists that can be filled as
 * data. Each handler passes its own event kind to one shared dispatcher, which walks the entries
 * and invokes the callbacks whose kind matches. Entries are cloneable, so a copied trigger can
 * have its own.
 */
namespace Engine;

public enum EventTriggerType { PointerEnter, PointerExit, PointerDown, PointerUp, PointerClick, InitializePotentialDrag, BeginDrag, Drag, EndDrag, Scroll, Select, Deselect, UpdateSelected }

/// <summary>The listeners of one event kind of an <see cref="EventTrigger"/>; select events pass no pointer.</summary>
public sealed class TriggerEvent : UiEvent<PointerEventData?> { }

public sealed class EventTriggerEntry : ICloneState
{
    /// <summary>
    /// Left unset, this is PointerEnter, the enum's zero value.
    /// </summary>
    public EventTriggerType EventId;
    public TriggerEvent Callback = new();

    /// <summary>
    /// Cloning the callback through the same map keeps the copy from simply sharing this entry's
    /// callback object.
    /// </summary>
    public object CloneState(CloneMap map) => new EventTriggerEntry { EventId = EventId, Callback = (TriggerEvent)Callback.CloneState(map) };
}

/// <summary>
/// Hears every pointer and selection event of its object and runs the entries for that kind. The handlers are
/// virtual: subclasses turn chosen events into calls of their own.
/// </summary>
public class EventTrigger : Behaviour,
    IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler,
    ISelectHandler, IDeselectHandler, IUpdateSelectedHandler
{
    /// <summary>
    /// Entries run in list order, and several may share one kind.
    /// </summary>
    public List<EventTriggerEntry> Triggers = new();

    private void Run(EventTriggerType id, PointerEventData? e)
    {
        // Count is read again on each turn, so a callback may add entries: with two present, a
        // matching one appended by the first runs at index 2 in the same pass. A foreach would
        // throw there.
        for (var i = 0; i < Triggers.Count; i++)
        {
            if (Triggers[i].EventId != id) continue;
            // Filled in just before the call because entries can be added at any time; a world
            // already set is kept.
            Triggers[i].Callback.World ??= World;
            Triggers[i].Callback.Invoke(e);
        }
    }

    /// <summary>
    /// An override that skips the base call silences the entries of that kind.
    /// </summary>
    public virtual void OnPointerEnter(PointerEventData e) => Run(EventTriggerType.PointerEnter, e);
    public virtual void OnPointerExit(PointerEventData e) => Run(EventTriggerType.PointerExit, e);
    public virtual void OnPointerDown(PointerEventData e) => Run(EventTriggerType.PointerDown, e);
    public virtual void OnPointerUp(PointerEventData e) => Run(EventTriggerType.PointerUp, e);
    public virtual void OnPointerClick(PointerEventData e) => Run(EventTriggerType.PointerClick, e);
    public virtual void OnInitializePotentialDrag(PointerEventData e) => Run(EventTriggerType.InitializePotentialDrag, e);
    public virtual void OnBeginDrag(PointerEventData e) => Run(EventTriggerType.BeginDrag, e);
    public virtual void OnDrag(PointerEventData e) => Run(EventTriggerType.Drag, e);
    public virtual void OnEndDrag(PointerEventData e) => Run(EventTriggerType.EndDrag, e);
    public virtual void OnScroll(PointerEventData e) => Run(EventTriggerType.Scroll, e);
    public virtual void OnSelect(EventSystem system) => Run(EventTriggerType.Select, null);
    public virtual void OnDeselect(EventSystem system) => Run(EventTriggerType.Deselect, null);
    public virtual void OnUpdateSelected(EventSystem system) => Run(EventTriggerType.UpdateSelected, null);
}
