using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Backend;

namespace Bench;

/// <summary>
/// One drawn frame in the window: 2,000 sprites under a world camera and 300 texts on a canvas; a map frame: a
/// canvas under a tilted perspective camera whose 4,000-quad ground mesh is refilled from reused buffers every
/// frame, with 300 images on it and 500 more parked out of view; and the headless draw list of each scene
/// alone. Time and managed allocations per frame. Needs a display: run it under `xvfb-run -a` where there is none.
/// </summary>
[MemoryDiagnoser]
public class DrawBench
{
    private const int GroundQuads = 4000;

    private RaylibBackend backend = null!;
    private World world = null!;
    private World map = null!;
    private ManualClock clock = null!;
    private readonly WorldDrawList list = new();
    private readonly Mesh ground = new();
    private readonly Vector3[] groundVertices = new Vector3[4 * GroundQuads];
    private readonly Vector2[] groundUv = new Vector2[4 * GroundQuads];
    private readonly int[] groundTriangles = new int[6 * GroundQuads];
    private int shift;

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

        map = MapScene(atlas);

        // Warm up: glyphs rasterised, textures uploaded, lists grown.
        for (var i = 0; i < 3; i++)
        {
            Frame();
            MapFrame();
        }
    }

    private World MapScene(Texture2D atlas)
    {
        var scene = new World(clock, seed: 7);
        var canvasObject = new GameObject(scene, "Map", rect: true);
        var canvas = canvasObject.AddComponent<Canvas>();
        var cameraObject = new GameObject(scene, "MapCamera", parent: canvasObject.Transform);
        cameraObject.Transform.LocalPosition = new Vector3(0, -900, -900);
        cameraObject.Transform.LocalEulerAngles = new Vector3(342.5f, 0, 0);
        var camera = cameraObject.AddComponent<Camera>();
        camera.Orthographic = false;
        camera.FieldOfView = 60;
        camera.FarClipPlane = 5000;
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.RenderCamera = camera;

        var groundObject = new GameObject(scene, "Ground", parent: canvasObject.Transform);
        groundObject.AddComponent<MeshFilter>().Mesh = ground;
        groundObject.AddComponent<MeshRenderer>().Material = new Material { MainTexture = atlas };
        FillGround();

        var random = scene.Random;
        for (var i = 0; i < 800; i++)
        {
            var go = new GameObject(scene, $"Building {i}", rect: true, parent: canvasObject.Transform);
            var rt = (RectTransform)go.Transform;
            rt.SizeDelta = new Vector2(64, 64);
            // The last 500 are parked as pools park them: far aside and behind the camera.
            rt.LocalPosition = i < 300 ? new Vector3(random.Range(-600f, 600f), random.Range(-400f, 900f), 0) : new Vector3(-1_000_000, 0, -3000);
            go.AddComponent<Image>().Color = new Color(0.4f, 0.3f, 0.2f, 1);
        }
        return scene;
    }

    /// <summary>A 80 × 50 grid of 32-unit quads, shifted a little each frame as a pan rebuilds it, indexes 4k + 0, 1, 2, 3, 2, 1.</summary>
    private void FillGround()
    {
        shift = (shift + 1) % 32;
        for (var k = 0; k < GroundQuads; k++)
        {
            var x = (k % 80 - 40) * 32f + shift;
            var y = (k / 80 - 25) * 32f;
            groundVertices[4 * k] = new Vector3(x, y, 0);
            groundVertices[4 * k + 1] = new Vector3(x + 32, y, 0);
            groundVertices[4 * k + 2] = new Vector3(x, y + 32, 0);
            groundVertices[4 * k + 3] = new Vector3(x + 32, y + 32, 0);
            for (var c = 0; c < 4; c++) groundUv[4 * k + c] = new Vector2(c & 1, c >> 1);
            groundTriangles[6 * k] = 4 * k;
            groundTriangles[6 * k + 1] = 4 * k + 1;
            groundTriangles[6 * k + 2] = 4 * k + 2;
            groundTriangles[6 * k + 3] = 4 * k + 3;
            groundTriangles[6 * k + 4] = 4 * k + 2;
            groundTriangles[6 * k + 5] = 4 * k + 1;
        }
        ground.SetVertices(groundVertices, 4 * GroundQuads);
        ground.SetUv(groundUv, 4 * GroundQuads);
        ground.SetTriangles(groundTriangles, 6 * GroundQuads);
    }

    [Benchmark]
    public void Frame()
    {
        backend.PollEvents(world);
        clock.Tick();
        world.Step();
        backend.Render(world);
    }

    [Benchmark]
    public void MapFrame()
    {
        backend.PollEvents(map);
        clock.Tick();
        map.Step();
        FillGround();
        backend.Render(map);
    }

    /// <summary>The headless part of <see cref="Frame"/>: the draw list of 2,000 sprites and 300 texts.</summary>
    [Benchmark]
    public int DrawList()
    {
        list.Collect(world, new Vector2(backend.Width, backend.Height));
        return list.Passes.Length;
    }

    /// <summary>The headless part of <see cref="MapFrame"/>: the ground refilled and the draw list collected.</summary>
    [Benchmark]
    public int MapDrawList()
    {
        FillGround();
        list.Collect(map, new Vector2(backend.Width, backend.Height));
        return list.Passes.Length;
    }

    [GlobalCleanup]
    public void Cleanup() => backend.Dispose();
}
