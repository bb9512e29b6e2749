/*
 * Checks which items a WorldDrawList draws, in which passes and order, with which clips, corners
 * and matrices, without a window or graphics device. A typical test builds a scene with the
 * NewWorld, NewCamera, NewCanvas, Box and SpriteAt helpers, then calls Collect, which steps the
 * world once and fills a new list. Passes turns that list into text, one string per pass, so order
 * and omissions can be compared directly. Set up the whole scene before Collect, because the list
 * is read after that single step. The scenes use one unit per pixel, which lets positions be
 * compared with screen edges by eye.
 */
using System.Numerics;

namespace Engine.Tests;

/// <summary>The world draw list, headless: what each pass draws and in which order, what is left out, and the matrices.</summary>
public class WorldDrawListTests
{
    /// <summary>
    /// Shared by the world's input and by Collect. With the cameras below, a 720 × 1280 screen
    /// shows x from −360 to 360 and y from −640 to 640, and the left-out cases are measured against
    /// those edges.
    /// </summary>
    private static readonly Vector2 Screen = new(720, 1280);

    /// <summary>
    /// Gives the input the same size that Collect and the canvas calls receive; with two different
    /// sizes the screen positions in these tests would no longer agree.
    /// </summary>
    private static World NewWorld()
    {
        var world = new World(new ManualClock(1 / 30.0));
        world.Console.EchoToStandardError = false;
        world.Input.SetScreenSize((int)Screen.X, (int)Screen.Y);
        return world;
    }

    /// <summary>
    /// The camera sits at z −1000 and looks towards larger z, so its far plane of 3000 lies at z
    /// 2000. An orthographic size of 640 is half the visible height, 1280 units in all, which makes
    /// one unit one pixel.
    /// </summary>
    private static Camera NewCamera(World world, string name, float depth, Transform? parent = null)
    {
        var go = new GameObject(world, name, parent: parent);
        go.Transform.LocalPosition = new Vector3(0, 0, -1000);
        var camera = go.AddComponent<Camera>();
        camera.OrthographicSize = 640;
        camera.FarClipPlane = 3000;
        camera.Depth = depth;
        return camera;
    }

    /// <summary>
    /// Without a camera the render mode keeps its default, and such a canvas is drawn in a "flat"
    /// pass. With one, both the mode and the camera are set, so the canvas is drawn in that
    /// camera's passes. A parent makes it a nested canvas.
    /// </summary>
    private static Canvas NewCanvas(World world, string name, int sortingOrder = 0, Camera? camera = null, Transform? parent = null)
    {
        var canvas = new GameObject(world, name, rect: true, parent: parent).AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        if (camera is not null)
        {
            canvas.RenderMode = RenderMode.ScreenSpaceCamera;
            canvas.RenderCamera = camera;
        }
        return canvas;
    }

    /// <summary>
    /// Adds no graphic, so a box draws nothing until the caller gives it one. The position is the
    /// centre's offset from the parent's centre: x −400 with size 100 covers −450 to −350.
    /// </summary>
    private static GameObject Box(Transform parent, string name, float x = 0, float y = 0, float size = 100)
    {
        var go = new GameObject(parent.World, name, rect: true, parent: parent);
        var rt = (RectTransform)go.Transform;
        rt.AnchoredPosition = new Vector2(x, y);
        rt.SizeDelta = new Vector2(size, size);
        return go;
    }

    /// <summary>
    /// Two texture pixels divided by 2 / size pixels per unit give size units: for 100, 2 / 0.02 =
    /// 100. The pivot is in the middle, so the square reaches 50 units to each side of its object.
    /// </summary>
    private static Sprite Square(float size = 100) =>
        new("square", new Texture2D(2, 2), new Rect(0, 0, 2, 2), new Vector2(0.5f, 0.5f), pixelsPerUnit: 2 / size);

    /// <summary>
    /// Sets the world position after parenting, so a sprite placed under a canvas still lands at
    /// the given world point.
    /// </summary>
    private static SpriteRenderer SpriteAt(World world, string name, Vector3 position, Transform? parent = null)
    {
        var go = new GameObject(world, name, parent: parent);
        go.Transform.Position = position;
        var r = go.AddComponent<SpriteRenderer>();
        r.Sprite = Square();
        return r;
    }

    /// <summary>
    /// Relies on an entry holding a graphic or, failing that, a renderer; an entry with neither
    /// would throw here.
    /// </summary>
    private static string NameOf(in DrawEntry e) => e.Graphic?.Name ?? e.Renderer!.Name;

    /// <summary>Each pass as "camera: names in draw order" ("flat" for a pass no camera draws).</summary>
    private static List<string> Passes(WorldDrawList list)
    {
        var result = new List<string>();
        foreach (var pass in list.Passes)
        {
            var names = new List<string>();
            foreach (var item in list.ItemsOf(pass)) names.Add(NameOf(list.EntryOf(item)));
            result.Add($"{pass.View.Camera?.Name ?? "flat"}: {string.Join(", ", names)}");
        }
        return result;
    }

    /// <summary>
    /// Steps first, so the scene has been through one frame when the list reads it. The list is new
    /// on each call, which keeps passes of an earlier collection out of the result.
    /// </summary>
    private static WorldDrawList Collect(World world)
    {
        world.Step();
        var list = new WorldDrawList();
        list.Collect(world, Screen);
        return list;
    }

    /// <summary>
    /// Covers the order of passes as a whole. Cameras come by rising depth, each drawing its free
    /// world renderers before its canvas, and the flat overlay passes follow. "World sprite"
    /// appears twice because both cameras see its layer.
    /// </summary>
    [Fact]
    public void PassesFollowCameraDepthAndInsideACanvasHierarchyOrderWithRenderersInTheirCanvassPass()
    {
        var world = NewWorld();
        // Made first but deeper: drawn second.
        var ui = NewCamera(world, "UiCamera", depth: 10);
        // Clearing depth only keeps the picture the map camera has already drawn; accordingly the
        // UI camera's passes are expected to carry no clear colour.
        ui.ClearFlags = CameraClearFlags.Depth;
        var map = NewCamera(world, "MapCamera", depth: 1);
        SpriteAt(world, "World sprite", Vector3.Zero);

        var mapCanvas = NewCanvas(world, "MapCanvas", sortingOrder: 1, camera: map);
        Box(mapCanvas.Transform, "Ground").AddComponent<Image>();
        var content = Box(mapCanvas.Transform, "Content");
        // A sprite beneath a canvas leaves the world renderers and takes its hierarchy place in
        // the canvas's pass, here between Ground and Flag.
        SpriteAt(world, "Castle", Vector3.Zero, content.Transform);
        Box(content.Transform, "Flag").AddComponent<Image>();

        var uiCanvas = NewCanvas(world, "UiCanvas", sortingOrder: 10, camera: ui);
        Box(uiCanvas.Transform, "Panel").AddComponent<Image>();

        // An overlay with a nested canvas that sorts on its own and one that draws in its parent's pass.
        var overlay = NewCanvas(world, "Overlay", sortingOrder: 0);
        Box(overlay.Transform, "Tip").AddComponent<Image>();
        var popup = NewCanvas(world, "Popup", sortingOrder: 20, parent: overlay.Transform);
        // Overriding gives Popup a pass of its own, sorted by its order 20 against Overlay's 0.
        // That is why "Last tip", later in the hierarchy, is still drawn before "Popup image".
        popup.OverrideSorting = true;
        Box(popup.Transform, "Popup image").AddComponent<Image>();
        // Does not override sorting, so its image stays in Overlay's pass, at its hierarchy place
        // between Tip and Last tip.
        var inner = NewCanvas(world, "Inner", parent: overlay.Transform);
        Box(inner.Transform, "Inner image").AddComponent<Image>();
        Box(overlay.Transform, "Last tip").AddComponent<Image>();

        var list = Collect(world);

        Assert.Equal(
        [
            "MapCamera: World sprite",
            "MapCamera: Ground, Castle, Flag",
            "UiCamera: World sprite",
            "UiCamera: Panel",
            "flat: Tip, Inner image, Last tip",
            "flat: Popup image",
        ], Passes(list));
        var passes = list.Passes;
        // Only the first pass clears colour, with the alpha of the background forced to 1. A clear
        // on a later pass would wipe what the earlier ones drew.
        Assert.Equal((Color?)(map.BackgroundColor with { A = 1 }), passes[0].Clear);
        Assert.All(passes[1..].ToArray(), p => Assert.Null(p.Clear));
    }

    /// <summary>
    /// Each sprite is placed so that one key decides against the next. Queue 2000 comes first
    /// despite its order 5 and being nearest, and Order 1 comes last despite being farthest at z
    /// 100. Among order 0, z 50 precedes z 0, which precedes z −50, and the two at z 0 fall back to
    /// the hierarchy.
    /// </summary>
    [Fact]
    public void WorldRenderersSortByQueueThenOrderThenFartherFirstThenHierarchy()
    {
        var world = NewWorld();
        NewCamera(world, "Camera", 0);
        var far = SpriteAt(world, "Far", new Vector3(0, 0, 50));
        var near = SpriteAt(world, "Near", new Vector3(0, 0, -50));
        SpriteAt(world, "Second in hierarchy", Vector3.Zero);
        // Made after its rival but moved ahead of it among the siblings, so sorting by creation
        // would give the opposite result.
        SpriteAt(world, "First in hierarchy", Vector3.Zero).Transform.SetAsFirstSibling();
        var ordered = SpriteAt(world, "Order 1", new Vector3(0, 0, 100));
        ordered.SortingOrder = 1;
        var queued = SpriteAt(world, "Queue 2000", new Vector3(0, 0, -100));
        queued.SortingOrder = 5;
        queued.Material = new Material { RenderQueue = 2000 };
        _ = (far, near);

        Assert.Equal(["Camera: Queue 2000, Far, First in hierarchy, Second in hierarchy, Near, Order 1"], Passes(Collect(world)));
    }

    /// <summary>
    /// A keeps its default mask and draws both sprites and the sign. B sees the UI layer alone, and
    /// the sign was never put on that layer, so it is missing there. The world-space canvas shares
    /// a pass with the sprites instead of getting its own.
    /// </summary>
    [Fact]
    public void ACameraDrawsOnlyTheLayersItSeesAndAWorldCanvasInEveryCameraThatSeesIt()
    {
        var world = NewWorld();
        var a = NewCamera(world, "A", 0);
        var b = NewCamera(world, "B", 1);
        // The mask is a set of bits, one per layer number, hence the shift; assigning the bare
        // layer number would select other layers.
        b.CullingMask = 1 << LayerMask.UI;
        SpriteAt(world, "Default layer", Vector3.Zero);
        SpriteAt(world, "UI layer", Vector3.Zero).GameObject.Layer = LayerMask.UI;
        var sign = NewCanvas(world, "Sign");
        sign.RenderMode = RenderMode.WorldSpace;
        Box(sign.Transform, "Sign image").AddComponent<Image>();

        Assert.Equal(["A: Default layer, UI layer, Sign image", "B: UI layer"], Passes(Collect(world)));
    }

    /// <summary>
    /// Each case has a label, an action given the world and the canvas transform, and whether the
    /// item must be drawn. Edges are compared with x ±360 and y ±640. A sprite at y 800 starts at
    /// 750 and is out, while one at 660 starts at 610 and is in. A mesh from x 400 is out, while
    /// one from 300 is in. The image at x −400 reaches −350, so 10 units of it show.
    /// </summary>
    public static TheoryData<string, Action<World, Transform>, bool> Placements => new()
    {
        // Canvas graphics: parked far aside or behind the eye, straddling the edge; depth alone does not cut a canvas.
        { "image parked at x -1,000,000", (w, c) => Box(c, "it", x: -1_000_000).AddComponent<Image>(), false },
        { "image parked at z -3000 behind a perspective camera", (w, c) =>
            {
                // Depth alone does not cut a canvas under an orthographic camera, as the next
                // cases show. In perspective, a point behind the eye has no proper place on the
                // screen, so the image must go.
                c.GetComponent<Canvas>()!.RenderCamera!.Orthographic = false;
                Box(c, "it").Transform.LocalPosition = new Vector3(0, 0, -3000);
            }, false },
        { "image at the camera's own depth", (w, c) => Box(c, "it").Transform.LocalPosition = new Vector3(0, 0, -1000), true },
        { "image beyond the far plane", (w, c) => Box(c, "it").Transform.LocalPosition = new Vector3(0, 0, 2500), true },
        { "image across the left edge", (w, c) => Box(c, "it", x: -400).AddComponent<Image>(), true },
        { "text whose rect is outside but whose line reaches in", (w, c) =>
            {
                // Covers x −440 to −400, ending 40 units short of the view's left edge at −360.
                // Judged by its rect alone, the text would be left out.
                var go = Box(c, "it", x: -420, size: 40);
                var text = go.AddComponent<Text>();
                // Overflow keeps the letters on one line that runs on past the rect; wrapping
                // would hold them within its width, outside the view.
                text.HorizontalOverflow = HorizontalWrapMode.Overflow;
                text.FontSize = 30;
                text.Value = new string('W', 30);
            }, true },
        // World renderers of the same camera.
        { "sprite above the view", (w, c) => SpriteAt(w, "it", new Vector3(0, 800, 0)), false },
        { "sprite at the top edge", (w, c) => SpriteAt(w, "it", new Vector3(0, 660, 0)), true },
        { "sprite beyond the far plane", (w, c) => SpriteAt(w, "it", new Vector3(0, 0, 2500)), false },
        { "sprite behind the camera", (w, c) => SpriteAt(w, "it", new Vector3(0, 0, -1100)), false },
        { "mesh whose vertices lie right of the view", (w, c) => MeshAt(w, new Vector3(400, 0, 0), c: null), false },
        { "mesh reaching into the view", (w, c) => MeshAt(w, new Vector3(300, 0, 0), c: null), true },
        { "mesh under the canvas, parked", (w, c) => MeshAt(w, new Vector3(-1_000_000, 0, 0), c), false },
    };

    /// <summary>A 200 × 200 quad mesh whose left edge is at <paramref name="left"/>.</summary>
    private static void MeshAt(World world, Vector3 left, Transform? c)
    {
        var go = new GameObject(world, "it", parent: c);
        // Local position, so under a canvas it counts from the canvas, and without a parent it is
        // the world position.
        go.Transform.LocalPosition = left;
        var mesh = new Mesh();
        // The vertices run from x 0 to 200, off to one side of the object's origin, so the cases
        // test the real extent of the mesh and not a box centred on its position.
        mesh.SetVertices([new(0, -100, 0), new(0, 100, 0), new(200, 100, 0), new(200, -100, 0)]);
        mesh.SetTriangles([0, 1, 2, 0, 2, 3]);
        go.AddComponent<MeshFilter>().Mesh = mesh;
        go.AddComponent<MeshRenderer>();
    }

    /// <summary>
    /// Runs each placement in a scene of its own with one orthographic camera and one canvas. The
    /// placed object must be named "it", because the check looks for that name in the text of the
    /// passes.
    /// </summary>
    [Theory]
    [MemberData(nameof(Placements))]
    public void WhatLiesWhollyOutsideAViewIsLeftOut(string what, Action<World, Transform> place, bool drawn)
    {
        var world = NewWorld();
        var camera = NewCamera(world, "Camera", 0);
        var canvas = NewCanvas(world, "Canvas", camera: camera);
        // Every rect under the canvas carries an image unless the case gave it something else.
        place(world, canvas.Transform);
        // Looks at the canvas's direct children only. Sprites and meshes placed free in the world
        // are not touched, and a mesh under the canvas is skipped because it already has a
        // renderer.
        foreach (var t in canvas.Transform.Children)
            if (t.GameObject.GetComponent<Graphic>() is null && t.GameObject.GetComponent<Renderer>() is null) t.GameObject.AddComponent<Image>();

        var names = string.Join(" | ", Passes(Collect(world)));
        // Searching for ": it" requires the item to be the first in its pass, which holds because
        // nothing else in the scene draws. Another drawn object ahead of it would break the match.
        Assert.True(names.Contains(": it") == drawn, $"{what}: {names}");
    }

    /// <summary>
    /// The mask spans x −100 to 100. "Half out" covers 50 to 150 and stays, clipped; "Out" covers
    /// 150 to 250 and is dropped altogether. "Beside" is a sibling of the viewport, so it gets no
    /// clip.
    /// </summary>
    [Fact]
    public void ItemsUnderAScrollViewportAreClippedToItsPixelsAndThoseOutsideAreLeftOut()
    {
        var world = NewWorld();
        var canvas = NewCanvas(world, "Canvas");
        var view = Box(canvas.Transform, "View", size: 200);
        view.AddComponent<RectMask>();
        Box(view.Transform, "Inside", size: 50).AddComponent<Image>();
        Box(view.Transform, "Half out", x: 100, size: 100).AddComponent<Image>();
        Box(view.Transform, "Out", x: 200, size: 100).AddComponent<Image>();
        Box(canvas.Transform, "Beside").AddComponent<Image>();

        var list = Collect(world);
        var clips = new Dictionary<string, RectInt?>();
        // Keyed by name, so names must be unique here and the draw order is not checked.
        foreach (var item in list.ItemsOf(list.Passes[0])) clips[NameOf(list.EntryOf(item))] = item.Clip;

        // The 200-unit mask at the centre of the 720 × 1280 screen, one pixel per unit.
        var mask = new RectInt(260, 540, 200, 200);
        Assert.Equal(new Dictionary<string, RectInt?> { ["Inside"] = mask, ["Half out"] = mask, ["Beside"] = null }, clips);
    }

    /// <summary>
    /// Each entry builds one way of putting a canvas on the screen and returns that canvas. The
    /// cameras are made inside the function, since each run gets a new world.
    /// </summary>
    public static TheoryData<string, Func<World, Canvas>> Mappings => new()
    {
        { "overlay", w => NewCanvas(w, "Canvas") },
        { "orthographic camera", w => NewCanvas(w, "Canvas", camera: NewCamera(w, "Camera", 0)) },
        { "tilted perspective camera", w =>
            {
                var camera = NewCamera(w, "Camera", 0);
                camera.Orthographic = false;
                camera.FieldOfView = 60;
                camera.Transform.LocalPosition = new Vector3(0, -900, -1200);
                // 342.5 degrees is the same turn as −17.5, which tilts the camera up towards the
                // canvas from its place below it.
                camera.Transform.LocalEulerAngles = new Vector3(342.5f, 0, 0);
                return NewCanvas(w, "Canvas", camera: camera);
            } },
        { "camera drawing the left half", w =>
            {
                var camera = NewCamera(w, "Camera", 0);
                // Half the screen's width, 360 pixels, so a mapping that ignored the viewport rect
                // would put points in the wrong place.
                camera.ViewportRect = new Rect(0, 0, 0.5f, 1);
                return NewCanvas(w, "Canvas", camera: camera);
            } },
    };

    /// <summary>
    /// Sends points of the canvas plane to pixels with the pass's view and back with the canvas's
    /// own hit mapping. If the two ever differed, a click would land beside what is drawn.
    /// </summary>
    [Theory]
    [MemberData(nameof(Mappings))]
    public void ThePainterAndThePointerShareOneScreenMapping(string what, Func<World, Canvas> make)
    {
        var world = NewWorld();
        var canvas = make(world);
        var list = Collect(world);
        // The overlay scene has no camera and no graphic, so reading the last pass relies on an
        // empty canvas still getting one.
        var pass = list.Passes[^1];
        var view = canvas.View(Screen);
        Assert.Equal(view.WorldToClip, pass.View.WorldToClip);

        foreach (var local in new[] { new Vector2(0, 0), new Vector2(300, 500), new Vector2(-250, -600) })
        {
            var world3 = canvas.Transform.TransformPoint(new Vector3(local, 0));
            var pixel = pass.View.WorldToScreen(world3);
            var back = canvas.ScreenToWorld(pixel, Screen);
            // The tolerance, 0.05 units, absorbs float rounding over the round trip.
            Assert.True(Vector3.Distance(world3, back) < 0.05f, $"{what}: {local} drawn at {pixel} is hit at {back}");
            // The overlay has no camera, so this second comparison is skipped for it.
            if (canvas.RenderCamera is { } camera)
            {
                // The camera's own projection of the point agrees.
                var s = camera.WorldToScreenPoint(world3);
                Assert.True(Vector2.Distance(pixel, new Vector2(s.X, s.Y)) < 0.01f, $"{what}: the camera puts {local} at {s}, the pass at {pixel}");
            }
        }
    }

    /// <summary>
    /// With its camera disabled, a camera canvas falls back to a flat pass, and hit testing has to
    /// fall back with it.
    /// </summary>
    [Fact]
    public void ACameraCanvasWhoseCameraIsOffIsDrawnAndHitFlat()
    {
        var world = NewWorld();
        var camera = NewCamera(world, "Camera", 0);
        // Moves the camera off centre on purpose. If it were still used, the middle of the screen
        // would map to x 500 and not to the origin expected below.
        camera.Transform.LocalPosition = new Vector3(500, 0, -1000);
        var canvas = NewCanvas(world, "Canvas", camera: camera);
        Box(canvas.Transform, "Image").AddComponent<Image>();
        camera.Enabled = false;

        var list = Collect(world);
        Assert.Equal(["flat: Image"], Passes(list));
        Assert.Null(canvas.View(Screen).Camera);
        Assert.Equal(new Vector3(0, 0, 0), canvas.ScreenToWorld(Screen / 2, Screen));
    }

    [Fact]
    public void SpriteQuadsFollowPivotFlipAndTransform()
    {
        var world = NewWorld();
        NewCamera(world, "Camera", 0);
        var sprite = SpriteAt(world, "Sprite", new Vector3(10, 20, 0));
        sprite.Sprite = new Sprite("s", new Texture2D(4, 2), new Rect(0, 0, 4, 2), new Vector2(0.25f, 0), pixelsPerUnit: 0.1f);
        sprite.FlipX = true;
        sprite.Transform.LocalScale = new Vector3(2, 1, 1);

        var list = Collect(world);
        // Corners are listed by their place in the unflipped sprite: bottom left, top left, top
        // right, bottom right. The left edge at −10 is mirrored to 10, doubled to 20 and moved to
        // 30; the right edge at 30 ends at −50.
        var e = list.EntryOf(list.ItemsOf(list.Passes[0])[0]);
        // 40 × 20 units, pivot a quarter in from the left at the bottom: x −10..30, y 0..20; mirrored about
        // the pivot to x 10..−30, doubled in x, moved by (10, 20).
        Assert.Equal([new(30, 20, 0), new(30, 40, 0), new(-50, 40, 0), new(-50, 20, 0)], new[] { e.Corner0, e.Corner1, e.Corner2, e.Corner3 });
        // The flip is carried by the corners alone and the texture rect stays unmirrored;
        // mirroring both would cancel out.
        Assert.Equal(new Rect(0, 0, 1, 1), e.Uv);
    }
}
