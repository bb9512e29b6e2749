using Engine;

namespace Quillbase;

/// <summary>
/// Turns the pointer and selection events of an object into plain callbacks that receive the object, so that
/// code can react to a press, release or click of any object without a component of its own.
/// </summary>
public sealed class EventListener : EventTrigger
{
    public delegate void VoidDelegate(GameObject go);

    public VoidDelegate? onClick, onDown, onEnter, onExit, onUp, onSelect, onUpdateSelect;

    /// <summary>The object's listener, added when it has none.</summary>
    public static EventListener Get(GameObject go) => go.GetComponent<EventListener>() ?? go.AddComponent<EventListener>();

    public override void OnPointerClick(PointerEventData e) => onClick?.Invoke(GameObject);
    public override void OnPointerDown(PointerEventData e) => onDown?.Invoke(GameObject);
    public override void OnPointerEnter(PointerEventData e) => onEnter?.Invoke(GameObject);
    public override void OnPointerExit(PointerEventData e) => onExit?.Invoke(GameObject);
    public override void OnPointerUp(PointerEventData e) => onUp?.Invoke(GameObject);
    public override void OnSelect(EventSystem system) => onSelect?.Invoke(GameObject);
    public override void OnUpdateSelected(EventSystem system) => onUpdateSelect?.Invoke(GameObject);
}
