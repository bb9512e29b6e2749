namespace Engine;

/// <summary>A component that hears pointer events on its object (or the objects below it, when nothing nearer does).</summary>
public interface IEventSystemHandler { }

public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData e); }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData e); }
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData e); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData e); }
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData e); }
public interface ISelectHandler : IEventSystemHandler { void OnSelect(EventSystem system); }
public interface IDeselectHandler : IEventSystemHandler { void OnDeselect(EventSystem system); }
public interface IUpdateSelectedHandler : IEventSystemHandler { void OnUpdateSelected(EventSystem system); }

/// <summary>Return pressed while the object is selected; a call made by code passes no event system.</summary>
public interface ISubmitHandler : IEventSystemHandler { void OnSubmit(EventSystem? system); }
