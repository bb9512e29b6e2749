using System.Numerics;
using TestSupport;

namespace Engine.Tests;

/// <summary>A headless world with an event system and a 720 × 1280 canvas seen on a 720 × 1280 screen (1 px = 1 unit).</summary>
internal sealed class UiFixture
{
    public readonly ManualClock Clock = new(1 / 30.0);
    public readonly World World;
    public readonly Canvas Canvas;
    public readonly EventSystem Events;

    public UiFixture()
    {
        World = new World(Clock);
        World.Console.EchoToStandardError = false;
        World.Input.SetScreenSize(720, 1280);
        Events = new GameObject(World, "EventSystem").AddComponent<EventSystem>();
        Canvas = new GameObject(World, "Canvas", rect: true).AddComponent<Canvas>();
        Step();
    }

    public void Step(int frames = 1) => World.RunFrames(frames);

    /// <summary>A rect object under <paramref name="parent"/> (default: the canvas) centred at (x, y) with the given size.</summary>
    public GameObject Rect(string name, float x, float y, float w, float h, Transform? parent = null)
    {
        var go = new GameObject(World, name, rect: true, parent: parent ?? Canvas.Transform);
        var rt = (RectTransform)go.Transform;
        rt.SizeDelta = new Vector2(w, h);
        rt.AnchoredPosition = new Vector2(x, y);
        return go;
    }

    /// <summary>A vertical scroll view of 400 × 400 at the centre, its 400 × 1200 content pinned to the top.</summary>
    public (T Scroll, RectTransform Content) ScrollList<T>() where T : ScrollRect, new()
    {
        var view = Rect("Scroll", 0, 0, 400, 400);
        view.AddComponent<Image>();
        var scroll = view.AddComponent<T>();
        scroll.Horizontal = false;
        var content = (RectTransform)Rect("Content", 0, 0, 400, 1200, view.Transform).Transform;
        content.AnchorMin = content.AnchorMax = new Vector2(0.5f, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.AnchoredPosition = Vector2.Zero;
        scroll.Content = content;
        return (scroll, content);
    }

    /// <summary>The screen pixel over canvas point (x, y).</summary>
    public static Vector2 Screen(float x, float y) => new(x + 360, y + 640);

    public void Tap(Vector2 at)
    {
        World.Input.BeginTouch(0, at);
        Step();
        World.Input.EndTouch(0, at);
        Step();
    }

    /// <summary>Presses at <paramref name="from"/>, moves to <paramref name="to"/> in <paramref name="steps"/> frames, releases there.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps)
    {
        World.Input.BeginTouch(0, from);
        Step();
        for (var i = 1; i <= steps; i++)
        {
            World.Input.MoveTouch(0, Vector2.Lerp(from, to, (float)i / steps));
            Step();
        }
        World.Input.EndTouch(0, to);
        Step();
    }
}

/// <summary>Records every pointer event its object receives, into a shared log.</summary>
internal class Recorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerEnterHandler, IPointerExitHandler
{
    public List<string> Log = new();

    private void Add(string what, PointerEventData e) => Log.Add($"{Name}:{what}");

    public void OnPointerDown(PointerEventData e) => Add("down", e);
    public void OnPointerUp(PointerEventData e) => Add("up", e);
    public void OnPointerClick(PointerEventData e) => Add("click", e);
    public void OnBeginDrag(PointerEventData e) => Add("begindrag", e);
    public void OnDrag(PointerEventData e) => Add("drag", e);
    public void OnEndDrag(PointerEventData e) => Add("enddrag", e);
    public void OnPointerEnter(PointerEventData e) => Add("enter", e);
    public void OnPointerExit(PointerEventData e) => Add("exit", e);
}
