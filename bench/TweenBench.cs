/*
 * Two separate worlds share one manual clock: one holds 200 objects with five looping tweens each,
 * the other a canvas with a scrolling list. Each benchmark ticks the clock once and steps only its
 * own world, so neither pays for the other's objects. The UI frame then collects the draw list and
 * builds each item's mesh into lists kept between frames. Setup runs both a few times so that
 * first-use work and list growth fall outside the measurement.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;

/// <summary>
/// Headless frames with 1,000 running tweens (moves, scales, rotations, fades and value tweens calling a method
/// by name every step, all looping so the set stays constant), and a UI frame (event system, a scroll view of 50
/// rows with images and texts, the draw list and every graphic's geometry). Memory per frame should read zero.
/// </summary>
[MemoryDiagnoser]
public class TweenBench
{
    /// <summary>
    /// Receives the value tweens' steps. OnValue is found by the string given in Setup, so the two
    /// names must change together.
    /// </summary>
    public sealed class Sink : Behaviour
    {
        public float Last;
        public void OnValue(float v) => Last = v;
    }

    private ManualClock clock = null!;
    private World tweens = null!;
    private World ui = null!;
    private readonly List<UiDrawItem> draw = new();
    private readonly List<UiVertex> vertices = new();
    private ScrollRect scroll = null!;

    [GlobalSetup]
    public void Setup()
    {
        clock = new ManualClock(1.0 / 30.0);
        tweens = new World(clock);
        tweens.Console.EchoToStandardError = false;
        for (var i = 0; i < 200; i++)
        {
            var go = new GameObject(tweens, "t" + i, rect: true);
            go.AddComponent<Image>();
            go.AddComponent<Sink>();
            // Durations run from 0.5 to 1.1 s and eases through the values 0 to 24, so the turns
            // do not all fall on the same frame. Object 9, for example, gets 0.7 s and ease 9.
            var loop = new TweenArgs { Time = 0.5f + i % 7 * 0.1f, LoopType = LoopType.PingPong, Ease = (EaseType)(i % 25) };
            Tween.MoveTo(go, new Vector3(i, 100, 0), loop);
            Tween.ScaleTo(go, new Vector3(2, 2, 1), loop);
            // A full turn ends where it began, so restarting the loop causes no visible jump.
            Tween.RotateBy(go, new Vector3(0, 0, 360), new TweenArgs { Time = 1, LoopType = LoopType.Loop, Ease = EaseType.Linear });
            Tween.FadeTo(go, 0.2f, loop);
            // A copy, so that the callback name is set for the value tween alone and not on the
            // arguments the other tweens were given.
            var value = loop.Copy();
            value.OnUpdate = "OnValue";
            Tween.ValueTo(go, 0, 1, value);
        }

        ui = new World(clock);
        ui.Console.EchoToStandardError = false;
        ui.Input.SetScreenSize(720, 1280);
        new GameObject(ui, "EventSystem").AddComponent<EventSystem>();
        var canvas = new GameObject(ui, "Canvas", rect: true).AddComponent<Canvas>();
        var view = new GameObject(ui, "Scroll", rect: true, parent: canvas.Transform);
        ((RectTransform)view.Transform).SizeDelta = new Vector2(600, 800);
        view.AddComponent<Image>();
        scroll = view.AddComponent<ScrollRect>();
        var content = new GameObject(ui, "Content", rect: true, parent: view.Transform);
        var crt = (RectTransform)content.Transform;
        crt.AnchorMin = crt.AnchorMax = crt.Pivot = new Vector2(0.5f, 1);
        // Fifty rows at a pitch of 90 make 4500, well over the view's 800, which leaves the list
        // room to scroll.
        crt.SizeDelta = new Vector2(600, 50 * 90);
        scroll.Content = crt;
        for (var i = 0; i < 50; i++)
        {
            var row = new GameObject(ui, "Row" + i, rect: true, parent: content.Transform);
            var rt = (RectTransform)row.Transform;
            rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 1);
            rt.SizeDelta = new Vector2(560, 80);
            // Measured down from the content's top edge: row 0 sits at -45 and row 49 at -4455,
            // leaving a gap of 10 between rows 80 high.
            rt.AnchoredPosition = new Vector2(0, -45 - 90 * i);
            var img = row.AddComponent<Image>();
            img.Type = ImageType.Filled;
            img.FillMethod = FillMethod.Radial360;
            // Fills run from 0 to 0.98, so the rows produce radial meshes of different shapes; row
            // 25 is half filled.
            img.FillAmount = i / 50f;
            var label = new GameObject(ui, "Label", rect: true, parent: row.Transform).AddComponent<Text>();
            label.Value = $"Row <color=#ff8800>{i}</color> of the list";
        }
        for (var i = 0; i < 5; i++) { TweenFrame(); UiFrame(); }
    }

    [Benchmark]
    public void TweenFrame()
    {
        clock.Tick();
        tweens.Step();
    }

    [Benchmark]
    public int UiFrame()
    {
        clock.Tick();
        // Keep the list moving so that the scroll view works every frame.
        scroll.Velocity = new Vector2(0, 300);
        ui.Step();
        UiDrawList.Collect(ui, draw);
        var glyphs = 0;
        foreach (var item in draw)
        {
            // Clearing keeps the list's capacity, so later meshes reuse its storage.
            vertices.Clear();
            item.Graphic.PopulateMesh(vertices);
            if (item.Graphic is Text t) glyphs += t.Glyphs.Count;
        }
        // The glyphs of all texts plus the vertices of the last item only, since the list is
        // cleared for each item. Returning it keeps the work from being optimised away.
        return glyphs + vertices.Count;
    }
}
