using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Backend;

namespace Bench;

/// <summary>
/// One drawn frame in the window: 2,000 sprites under a world camera and 300 texts on a canvas, with the time
/// and the managed allocations per frame. Needs a display: run it under `xvfb-run -a` where there is none.
/// </summary>
[MemoryDiagnoser]
public class DrawBench
{
    private RaylibBackend backend = null!;
    private World world = null!;
    private ManualClock clock = null!;

    [GlobalSetup]
    public void Setup()
    {
        clock = new ManualClock();
        world = new World(clock, seed: 7);
        backend = new RaylibBackend(new WindowSettings { Title = "DrawBench", Audio = false });

        var camera = new GameObject(world, "Camera");
        camera.Transform.Position = new Vector3(0, 0, -10);
        camera.AddComponent<Camera>().OrthographicSize = 640;

        // Four sprites cut from one texture, as from an atlas.
        var atlas = new Texture2D(64, 64, "atlas");
        for (var y = 0; y < 64; y++)
            for (var x = 0; x < 64; x++)
                atlas.SetPixel32(x, y, new Color32((byte)(x * 4), (byte)(y * 4), (byte)(255 - x * 2), 255));
        var sprites = new Sprite[4];
        for (var i = 0; i < 4; i++)
            sprites[i] = new Sprite($"s{i}", atlas, new Rect(i % 2 * 32, i / 2 * 32, 32, 32), new Vector2(0.5f, 0.5f), pixelsPerUnit: 1);
        var random = world.Random;
        for (var i = 0; i < 2000; i++)
        {
            var go = new GameObject(world, $"Sprite {i}");
            go.Transform.Position = new Vector3(random.Range(-360f, 360f), random.Range(-640f, 640f), random.Range(0f, 5f));
            var renderer = go.AddComponent<SpriteRenderer>();
            renderer.Sprite = sprites[i % 4];
            renderer.SortingOrder = i % 3;
        }

        var canvas = new GameObject(world, "Canvas", rect: true);
        canvas.AddComponent<Canvas>();
        for (var i = 0; i < 300; i++)
        {
            var go = new GameObject(world, $"Text {i}", rect: true, parent: canvas.Transform);
            var rt = (RectTransform)go.Transform;
            rt.AnchoredPosition = new Vector2(random.Range(-300f, 300f), random.Range(-620f, 620f));
            rt.SizeDelta = new Vector2(200, 40);
            var text = go.AddComponent<Text>();
            text.FontSize = 22;
            text.Value = i % 5 == 0 ? $"Gold <color=#ffcc00>{i}</color>" : $"Label {i}";
        }

        // Warm up: glyphs rasterised, textures uploaded, lists grown.
        for (var i = 0; i < 3; i++) Frame();
    }

    [Benchmark]
    public void Frame()
    {
        backend.PollEvents(world);
        clock.Tick();
        world.Step();
        backend.Render(world);
    }

    [GlobalCleanup]
    public void Cleanup() => backend.Dispose();
}
