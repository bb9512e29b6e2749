using System.Numerics;

namespace Engine;

/// <summary>
/// Routes the world's input to the UI: every frame it hit-tests each finger (or the mouse when no finger is
/// down) against the top-most raycast target and delivers press, release, click, drag, scroll and enter/exit
/// to the nearest handler up the hierarchy. A drag begins once the pointer moved <see cref="DragThreshold"/>
/// pixels from the press; on release the press target hears pointer-up before the drag target hears end-drag.
/// The primary pointer is routed step by step from <see cref="InputState.PointerEvents"/>, so a press and a release
/// within one frame both arrive, each hit-tested where it happened. A backend reports its primary pointer as finger 0
/// as well (<see cref="DesktopPointer"/> does); while the primary pointer is down or has steps, finger 0 is that same
/// pointer and is not routed a second time. Return submits the selected object. One per world; the first enabled is <see cref="Current"/>.
/// </summary>
public sealed class EventSystem : Behaviour
{
    private const int MouseId = -1;
    private const int PrimaryFinger = 0;
    private const float DoubleClickTime = 0.3f;

    private readonly Dictionary<int, PointerEventData> pointers = new();
    private readonly List<int> finished = new();
    private readonly List<UiDrawItem> drawList = new();
    private readonly List<Transform> enterScratch = new();
    private bool mouseHeld;

    /// <summary>Pixels the pointer must move from its press before a drag begins.</summary>
    [SerializeField] public float DragThreshold { get; set; } = 10f;

    public GameObject? Selected { get; private set; }

    public static EventSystem? Current(World world) => CanvasRegistry.Of(world).EventSystem;

    /// <summary>The pointers seen so far, by id (finger ids; -1 the mouse).</summary>
    public IReadOnlyDictionary<int, PointerEventData> Pointers => pointers;

    protected override void OnEnable() => CanvasRegistry.Of(World).AddEventSystem(this);
    protected override void OnDisable() => CanvasRegistry.Of(World).RemoveEventSystem(this);

    /// <summary>Selects an object (an input field takes the keyboard); the old one hears deselect first.</summary>
    public void SetSelected(GameObject? go)
    {
        if (go == Selected) return;
        var old = Selected;
        Selected = go;
        ExecuteEvents.Execute<IDeselectHandler, EventSystem>(old, this, static (h, s) => h.OnDeselect(s));
        if (Selected == go) ExecuteEvents.Execute<ISelectHandler, EventSystem>(go, this, static (h, s) => h.OnSelect(s));
    }

    protected override void Update()
    {
        var input = World.Input;
        var screen = new Vector2(input.ScreenWidth, input.ScreenHeight);
        CanvasRegistry.Of(World).FitToScreen(screen);
        UiDrawList.Collect(World, drawList);

        var primary = mouseHeld || input.PointerEvents.Count > 0;
        var fingers = input.TouchCount > 0 || HasFingers();
        // A finger that is not the primary pointer takes precedence over the mouse's hover.
        if (primary || !fingers) ProcessMouse(input, screen);
        if (fingers) ProcessTouches(input, screen, skipPrimaryFinger: primary);

        if (Selected.IsAlive() && Selected.ActiveInHierarchy)
        {
            if (input.GetKeyDown(KeyCode.Return))
                ExecuteEvents.Execute<ISubmitHandler, EventSystem?>(Selected, this, static (h, s) => h.OnSubmit(s));
            if (Selected.IsAlive() && Selected.ActiveInHierarchy)
                ExecuteEvents.Execute<IUpdateSelectedHandler, EventSystem>(Selected, this, static (h, s) => h.OnUpdateSelected(s));
        }
        else if (Selected is not null) Selected = null;
    }

    /// <summary>The object of the top-most raycast target under a screen point, or none.</summary>
    public GameObject? Raycast(Vector2 screenPoint)
    {
        if (drawList.Count == 0) UiDrawList.Collect(World, drawList);
        var screen = new Vector2(World.Input.ScreenWidth, World.Input.ScreenHeight);
        Canvas? lastPass = null;
        var world = Vector3.Zero;
        for (var i = drawList.Count - 1; i >= 0; i--)
        {
            var (g, pass) = drawList[i];
            if (!g.RaycastTarget || g.destroyed || !g.IsActiveAndEnabled) continue;
            if (!CanvasGroup.AllowsRaycasts(g.Transform)) continue;
            if (pass != lastPass)
            {
                world = pass.RootCanvas.ScreenToWorld(screenPoint, screen);
                lastPass = pass;
            }
            if (!UiClip.Contains(g.Transform, world)) continue;
            var local = g.Transform.InverseTransformPoint(world);
            if (g.HitTest(new Vector2(local.X, local.Y))) return g.GameObject;
        }
        return null;
    }

    private void ProcessTouches(InputState input, Vector2 screen, bool skipPrimaryFinger)
    {
        for (var i = 0; i < input.TouchCount; i++)
        {
            var t = input.GetTouch(i);
            if (skipPrimaryFinger && t.FingerId == PrimaryFinger) continue;
            var data = Pointer(t.FingerId);
            data.ScreenSize = screen;
            data.Delta = t.Phase == TouchPhase.Began ? Vector2.Zero : t.Position - data.Position;
            data.Position = t.Position;
            var hit = Raycast(t.Position);
            data.PointerCurrentRaycast = hit;
            if (t.Phase == TouchPhase.Began)
            {
                data.Down = true;
                HandleEnterExit(data, hit);
                Press(data, hit);
            }
            if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                // The last movement of a lifted finger still drags before the release.
                Drag(data);
                Release(data, hit);
                HandleEnterExit(data, null);
                finished.Add(t.FingerId);
            }
            else
            {
                // A held finger that slides off an object (or onto one) exits and enters as the mouse does.
                if (t.Phase != TouchPhase.Began) HandleEnterExit(data, hit);
                Drag(data);
            }
        }
        // Fingers that vanished without an end (the input was reset) are released where they were.
        foreach (var (id, data) in pointers)
        {
            if (id == MouseId || !data.Down || finished.Contains(id) || HasTouch(input, id)) continue;
            if (skipPrimaryFinger && id == PrimaryFinger) continue;
            finished.Add(id);
            Release(data, data.PointerCurrentRaycast);
            HandleEnterExit(data, null);
        }
        // The data of a lifted finger stays for its id, so that quick taps count up.
        foreach (var id in finished) pointers[id].Down = false;
        finished.Clear();
    }

    private bool HasFingers()
    {
        foreach (var (id, data) in pointers)
            if (id != MouseId && data.Down) return true;
        return false;
    }

    private static bool HasTouch(InputState input, int id)
    {
        for (var i = 0; i < input.TouchCount; i++)
            if (input.GetTouch(i).FingerId == id) return true;
        return false;
    }

    private void ProcessMouse(InputState input, Vector2 screen)
    {
        var data = Pointer(MouseId);
        data.ScreenSize = screen;
        var steps = input.PointerEvents;
        // By index: a foreach through the list's interface would allocate its enumerator every frame.
        for (var i = 0; i < steps.Count; i++)
        {
            var step = steps[i];
            var hit = MoveTo(data, step.Position);
            switch (step.Action)
            {
                case PointerAction.Press:
                    mouseHeld = true;
                    data.Delta = Vector2.Zero;
                    Press(data, hit);
                    // A drag that needs no threshold (a scroll view's) begins with the press.
                    Drag(data);
                    break;
                case PointerAction.Move when mouseHeld:
                    Drag(data);
                    break;
                case PointerAction.Release when mouseHeld:
                    mouseHeld = false;
                    // A release away from the last step still drags there first, as a lifted finger does.
                    Drag(data);
                    Release(data, hit);
                    break;
            }
        }
        // Hovering (and a pointer that came up outside the window without a step) goes by where the frame ended.
        var over = MoveTo(data, input.PointerPosition);
        if (mouseHeld && !input.GetPointer(0))
        {
            mouseHeld = false;
            Release(data, over);
        }
        if (input.ScrollDelta != Vector2.Zero)
        {
            data.ScrollDelta = input.ScrollDelta;
            ExecuteEvents.ExecuteHierarchy<IScrollHandler, PointerEventData>(over, data, static (h, e) => h.OnScroll(e));
            data.ScrollDelta = Vector2.Zero;
        }
    }

    /// <summary>Moves the mouse's data to a position, hit-tests there and sends enter and exit.</summary>
    private GameObject? MoveTo(PointerEventData data, Vector2 position)
    {
        data.Delta = position - data.Position;
        data.Position = position;
        var hit = Raycast(position);
        data.PointerCurrentRaycast = hit;
        HandleEnterExit(data, hit);
        return hit;
    }

    private PointerEventData Pointer(int id)
    {
        if (!pointers.TryGetValue(id, out var data))
        {
            data = new PointerEventData { PointerId = id, Button = PointerButton.Left };
            pointers[id] = data;
        }
        return data;
    }

    private void Press(PointerEventData data, GameObject? hit)
    {
        data.EligibleForClick = true;
        data.Dragging = false;
        data.UseDragThreshold = true;
        data.PressPosition = data.Position;
        data.RawPointerPress = hit;

        // A press elsewhere takes the selection away from the selected object.
        if (ExecuteEvents.GetHandler<ISelectHandler>(hit) != Selected) SetSelected(null);

        var pressed = ExecuteEvents.ExecuteHierarchy<IPointerDownHandler, PointerEventData>(hit, data, static (h, e) => h.OnPointerDown(e))
                      ?? ExecuteEvents.GetHandler<IPointerClickHandler>(hit);
        var now = World.Time.UnscaledTime;
        if (pressed is not null && pressed == data.LastPress && now - data.ClickTime < DoubleClickTime) data.ClickCount++;
        else data.ClickCount = 1;
        data.ClickTime = now;
        data.PointerPress = pressed;
        data.LastPress = pressed;

        data.PointerDrag = ExecuteEvents.GetHandler<IDragHandler>(hit);
        ExecuteEvents.Execute<IInitializePotentialDragHandler, PointerEventData>(data.PointerDrag, data, static (h, e) => h.OnInitializePotentialDrag(e));
    }

    private void Drag(PointerEventData data)
    {
        if (!data.PointerDrag.IsAlive()) return;
        if (!data.Dragging && (!data.UseDragThreshold || (data.Position - data.PressPosition).Length() >= DragThreshold))
        {
            ExecuteEvents.Execute<IBeginDragHandler, PointerEventData>(data.PointerDrag, data, static (h, e) => h.OnBeginDrag(e));
            data.Dragging = true;
        }
        if (!data.Dragging || !data.IsPointerMoving) return;
        if (data.PointerPress != data.PointerDrag)
        {
            // The press turns into a drag elsewhere: the pressed object is released without a click.
            ExecuteEvents.Execute<IPointerUpHandler, PointerEventData>(data.PointerPress, data, static (h, e) => h.OnPointerUp(e));
            data.EligibleForClick = false;
            data.PointerPress = null;
            data.RawPointerPress = null;
        }
        ExecuteEvents.Execute<IDragHandler, PointerEventData>(data.PointerDrag, data, static (h, e) => h.OnDrag(e));
    }

    private void Release(PointerEventData data, GameObject? hit)
    {
        ExecuteEvents.Execute<IPointerUpHandler, PointerEventData>(data.PointerPress, data, static (h, e) => h.OnPointerUp(e));
        var clickHandler = ExecuteEvents.GetHandler<IPointerClickHandler>(hit);
        if (data.PointerPress is not null && data.PointerPress == clickHandler && data.EligibleForClick)
            ExecuteEvents.Execute<IPointerClickHandler, PointerEventData>(data.PointerPress, data, static (h, e) => h.OnPointerClick(e));
        if (data.PointerDrag is not null && data.Dragging)
            ExecuteEvents.Execute<IEndDragHandler, PointerEventData>(data.PointerDrag, data, static (h, e) => h.OnEndDrag(e));
        data.EligibleForClick = false;
        data.PointerPress = null;
        data.RawPointerPress = null;
        data.PointerDrag = null;
        data.Dragging = false;
    }

    /// <summary>Exit for the objects the pointer left, enter for the ones it reached, up to their common ancestor.</summary>
    private void HandleEnterExit(PointerEventData data, GameObject? hit)
    {
        var old = data.PointerEnter;
        if (old == hit) return;
        var common = CommonAncestor(old, hit);
        for (var t = old.IsAlive() ? old.Transform : null; t is not null && t != common; t = t.Parent)
            ExecuteEvents.Execute<IPointerExitHandler, PointerEventData>(t.GameObject, data, static (h, e) => h.OnPointerExit(e));
        data.PointerEnter = hit;
        enterScratch.Clear();
        for (var t = hit?.Transform; t is not null && t != common; t = t.Parent) enterScratch.Add(t);
        for (var i = enterScratch.Count - 1; i >= 0; i--)
            ExecuteEvents.Execute<IPointerEnterHandler, PointerEventData>(enterScratch[i].GameObject, data, static (h, e) => h.OnPointerEnter(e));
    }

    private static Transform? CommonAncestor(GameObject? a, GameObject? b)
    {
        if (!a.IsAlive() || !b.IsAlive()) return null;
        for (var t = b.Transform; t is not null; t = t.Parent)
            if (a.Transform.IsChildOf(t)) return t;
        return null;
    }
}
