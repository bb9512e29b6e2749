using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;

/// <summary>
/// Frames of the map's scroll view during a two-finger pinch while a timed move runs: the touches reported to the
/// input model, the frame stepped, the view zooming about the pinch and moving. The memory column shows the bytes
/// allocated per frame; it should read zero.
/// </summary>
[MemoryDiagnoser]
public class PinchBench
{
    private ManualClock clock = null!;
    private World world = null!;
    private ScrollView4Map view = null!;
    private int frame;

    [GlobalSetup]
    public void Setup()
    {
        clock = new ManualClock(1.0 / 30.0);
        world = new World(clock);
        world.Console.EchoToStandardError = false;
        AppFacade.Begin(world);
        world.Input.SetScreenSize(720, 1280);
        var gui = new GameObject(world, "GUIRoot");
        var canvas = new GameObject(world, "Canvas3", rect: true, parent: gui.Transform);
        var cam = new GameObject(world, "MapCamera", parent: canvas.Transform).AddComponent<Camera>();
        cam.Orthographic = false;
        cam.FieldOfView = 60;
        cam.Transform.LocalPosition = new Vector3(0, -900, -1057);
        cam.Transform.LocalEulerAngles = new Vector3(342.5f, 0, 0);
        var scroll = new GameObject(world, "ScrollView", rect: true, parent: canvas.Transform);
        var viewport = new GameObject(world, "Viewport", rect: true, parent: scroll.Transform);
        var content = (RectTransform)new GameObject(world, "Content", rect: true, parent: viewport.Transform).Transform;
        content.SizeDelta = new Vector2(65664, 32832);
        content.Pivot = new Vector2(0, 1);
        content.AnchoredPosition = new Vector2(-30000, 16000);
        view = scroll.AddComponent<ScrollView4Map>();
        view.Content = content;
        view.Viewport = (RectTransform)viewport.Transform;
        view.MovementType = MovementType.Unrestricted;
        view._minScale = 0.4f;
        world.Input.BeginTouch(1, new Vector2(260, 640));
        world.Input.BeginTouch(2, new Vector2(460, 640));
        for (var i = 0; i < 3; i++) Frame();
    }

    [Benchmark]
    public void Frame()
    {
        frame++;
        // The fingers breathe in and out, and a timed move is restarted every second.
        var spread = 100 + 60 * MathF.Sin(frame * 0.2f);
        world.Input.MoveTouch(1, new Vector2(360 - spread, 640));
        world.Input.MoveTouch(2, new Vector2(360 + spread, 640));
        if (frame % 30 == 0) view.MoveTileToScreenPoint(new Vector2(360, 640), new Vector2(32832 + frame % 300, -16448), 0.8f, 0);
        clock.Tick();
        world.Step();
    }
}
