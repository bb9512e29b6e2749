/*
 * Builds small worlds of cameras, renderers and canvases, renders them through the shared window
 * and compares chosen pixels of the shot with expected colours. A test places objects at known
 * coordinates, renders, and maps coordinates to pixels with WorldPixel for cameras or Pixel for
 * canvases, so the expectations need no fixed pixel positions. Sample points are mostly kept away
 * from edges and seams, where rounding or filtering could change the colour. The last test counts
 * cached textures instead of reading pixels.
 */
using System.Numerics;
using static Engine.Backend.Tests.Scenes;

namespace Engine.Backend.Tests;

/// <summary>What the window draws of world objects, cameras and canvases, checked by pixels.</summary>
[Collection(WindowCollection.Name)]
public sealed class DrawingTests(WindowThread window)
{
    private static readonly Color32 Red = C(255, 0, 0);
    private static readonly Color32 Blue = C(0, 0, 255);
    private static readonly Color32 Green = C(0, 255, 0);

    /// <summary>A world camera at the origin showing the 720 × 1280 design, one world unit per design unit.</summary>
    private static Camera WorldCamera(World world, float depth = 0, Color32? clear = null)
    {
        var go = new GameObject(world, $"Camera {depth}");
        // Ten units back from the z = 0 plane on which most of the world objects here are placed.
        go.Transform.Position = new Vector3(0, 0, -10);
        var camera = go.AddComponent<Camera>();
        // This is half the visible height, so y runs from -640 to 640.
        camera.OrthographicSize = 640;
        camera.Depth = depth;
        camera.BackgroundColor = clear ?? C(0, 0, 0);
        return camera;
    }

    private static (int X, int Y) WorldPixel(Camera camera, float x, float y) => WorldPixel(camera, new Vector3(x, y, 0));

    private static (int X, int Y) WorldPixel(Camera camera, Vector3 world)
    {
        // Takes the pixel that contains the projected point. Floor rounds down for negative values
        // too, where a plain cast would round towards zero.
        var p = camera.WorldToScreenPoint(world);
        return ((int)MathF.Floor(p.X), (int)MathF.Floor(p.Y));
    }

    /// <summary>A red|blue sprite, 400 × 200 world units, centred at the origin.</summary>
    private static SpriteRenderer RedBlueSprite(World world, FilterMode filter, string name = "Sprite")
    {
        var texture = Stripes(Red, Blue);
        texture.Filter = filter;
        var renderer = new GameObject(world, name).AddComponent<SpriteRenderer>();
        // The 2 × 1 texels divided by 0.005 pixels per unit give 400 × 200 units. One texel is
        // therefore 200 units wide, with the colour seam at x = 0.
        renderer.Sprite = new Sprite(name, texture, new Rect(0, 0, 2, 1), new Vector2(0.5f, 0.5f), pixelsPerUnit: 0.005f);
        return renderer;
    }

    [Theory]
    [InlineData(FilterMode.Point)]
    [InlineData(FilterMode.Bilinear)]
    public void SpritesAreSampledWithTheirTexturesFilter(FilterMode filter)
    {
        var world = new World(new ManualClock());
        var camera = WorldCamera(world);
        RedBlueSprite(world, filter);
        var shot = Render(window, world);

        // These points lie outside the texel centres at x = -100 and 100, so under bilinear
        // filtering they stay pure only if the texture does not blend with its opposite edge.
        AssertColor(Red, shot.At(WorldPixel(camera, -190, 0)), "left edge");
        AssertColor(Blue, shot.At(WorldPixel(camera, 190, 0)), "right edge");
        // Twenty units from the seam, bilinear filtering mixes the texels: x = -20 is 80 / 200 =
        // 0.4 of the way from the red centre to the blue one, so about R 153 and B 102. The limits
        // below leave room around that; point filtering gives the pure texel colour.
        var left = shot.At(WorldPixel(camera, -20, 0));
        var right = shot.At(WorldPixel(camera, 20, 0));
        if (filter == FilterMode.Point)
        {
            AssertColor(Red, left, "just left of the middle");
            AssertColor(Blue, right, "just right of the middle");
        }
        else
        {
            Assert.True(left.R > 80 && left.B > 30 && left.R > left.B, $"a reddish blend left of the middle, drawn {left}");
            Assert.True(right.B > 80 && right.R > 30 && right.B > right.R, $"a bluish blend right of the middle, drawn {right}");
        }
        AssertColor(C(0, 0, 0), shot.At(WorldPixel(camera, 0, 120)), "above the sprite");
    }

    [Theory]
    [InlineData(TextureWrapMode.Repeat, 255, 0)]
    [InlineData(TextureWrapMode.Clamp, 0, 255)]
    public void RawImagesRepeatOrClampBeyondTheTexture(TextureWrapMode wrap, byte thirdRed, byte thirdBlue)
    {
        var world = new World(new ManualClock());
        var canvas = Canvas(world);
        var raw = Rect(canvas, "Raw", Vector2.Zero, new Vector2(400, 100)).AddComponent<RawImage>();
        var texture = Stripes(Red, Blue);
        texture.Wrap = wrap;
        raw.Texture = texture;
        // Two texture widths across 400 units: everything right of the middle has u above 1, where
        // the wrap mode decides the colour.
        raw.UvRect = new Rect(0, 0, 2, 1);
        var shot = Render(window, world);

        // Four quarters of the rect show u = 0..0.5, 0.5..1, 1..1.5 and 1.5..2.
        AssertColor(Red, shot.At(Pixel(canvas, raw.GameObject, new Vector2(-150, 0))), "first quarter");
        AssertColor(Blue, shot.At(Pixel(canvas, raw.GameObject, new Vector2(-50, 0))), "second quarter");
        // Only this quarter tells the modes apart. At its centre u is 1.25, which repeats to 0.25
        // (red) or clamps to the right edge (blue); the fourth quarter is blue either way.
        AssertColor(C(thirdRed, 0, thirdBlue), shot.At(Pixel(canvas, raw.GameObject, new Vector2(50, 0))), "third quarter");
        AssertColor(Blue, shot.At(Pixel(canvas, raw.GameObject, new Vector2(150, 0))), "fourth quarter");
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(-0.375f)]
    public void AScrollingLineRepeatsItsTextureEveryHeightAndShiftsItWithTime(float scroll)
    {
        // A clock step of 1 makes time advance noticeably within three frames, so a nonzero scroll
        // gives a visible shift.
        var world = new World(new ManualClock(step: 1));
        var canvas = Canvas(world);
        var go = Rect(canvas, "Line", Vector2.Zero, new Vector2(400, 100));
        var image = go.AddComponent<Image>();
        var texture = Stripes(Red, Blue);
        texture.Wrap = TextureWrapMode.Repeat;
        image.Sprite = Sprite.FromTexture(texture, "line");
        var material = new Material(Material.ScrollingLineShader);
        material.SetFloat(Material.LineScroll, scroll);
        // Length over height gives the number of repeats, here 400 / 100 = 4, so the texture is
        // not stretched once across the rect.
        material.SetFloat(Material.LineLength, 400);
        material.SetFloat(Material.LineHeight, 100);
        image.Material = material;
        var shot = Render(window, world, frames: 3);

        // u at local x is shift + (x + 200) / 100: four repeats, each red then blue.
        var shift = world.Time.Time * scroll;
        // Without scroll these eight points fall on the middle of each stripe: x = -175 gives u =
        // 0.25, x = -125 gives 0.75, and so on.
        for (var x = -175f; x < 200; x += 50)
        {
            var u = shift + (x + 200) / 100;
            // Subtracting the floor brings a negative u into 0 to 1 as well. With scroll -0.375 at
            // time 3, for example, the shift is -1.125, so x = -175 gives u = -0.875, whose
            // fraction 0.125 is red.
            var expected = u - MathF.Floor(u) < 0.5f ? Red : Blue;
            AssertColor(expected, shot.At(Pixel(canvas, go, new Vector2(x, 0))), $"x {x} (u {u}) at time {world.Time.Time}");
        }
    }

    [Fact]
    public void AnImageWhoseShaderTheWindowDoesNotDrawIsStretchedAsUsual()
    {
        var world = new World(new ManualClock(step: 1));
        var canvas = Canvas(world);
        var go = Rect(canvas, "Plain", Vector2.Zero, new Vector2(400, 100));
        var image = go.AddComponent<Image>();
        image.Sprite = Sprite.FromTexture(Stripes(Red, Blue), "plain");
        // The scroll value set on this material must have no effect. The sprite then spans the
        // rect once, with its only seam in the middle, which the samples at -25 and 25 enclose.
        image.Material = new Material("Custom/Unknown");
        image.Material.SetFloat(Material.LineScroll, 0.25f);
        var shot = Render(window, world, frames: 3);

        AssertColor(Red, shot.At(Pixel(canvas, go, new Vector2(-175, 0))), "left end");
        AssertColor(Red, shot.At(Pixel(canvas, go, new Vector2(-25, 0))), "left of the middle");
        AssertColor(Blue, shot.At(Pixel(canvas, go, new Vector2(25, 0))), "right of the middle");
        AssertColor(Blue, shot.At(Pixel(canvas, go, new Vector2(175, 0))), "right end");
    }

    /// <summary>Draws a debug line every frame, as tools do.</summary>
    private sealed class LineDrawer : Behaviour
    {
        /// <summary>
        /// Read again on each Update, so a test can move the line between two renders by assigning
        /// these.
        /// </summary>
        public Vector3 From, To;
        public Color Color;

        protected override void Update() => World.DebugLines.Draw(From, To, Color);
    }

    [Fact]
    public void DebugLinesAreDrawnOverTheWorldRenderersOfACamera()
    {
        var world = new World(new ManualClock());
        var camera = WorldCamera(world);
        var quad = new GameObject(world, "Quad");
        var mesh = new Mesh();
        mesh.SetVertices([new(-200, -200, 0), new(-200, 200, 0), new(200, 200, 0), new(200, -200, 0)]);
        mesh.SetColors([Blue, Blue, Blue, Blue]);
        // Two triangles share the diagonal from corner 0 to corner 2 and together fill the 400 ×
        // 400 quad.
        mesh.SetTriangles([0, 1, 2, 0, 2, 3]);
        quad.AddComponent<MeshFilter>().Mesh = mesh;
        quad.AddComponent<MeshRenderer>();
        // A vertical red line through the quad, a little in front of it.
        var drawer = new GameObject(world, "Lines").AddComponent<LineDrawer>();
        (drawer.From, drawer.To, drawer.Color) = (new Vector3(0, -300, -1), new Vector3(0, 300, -1), Red);
        var shot = Render(window, world);

        // The quad ends at y = 200, so the first three heights test the line over the quad and 250
        // tests it over the bare background.
        foreach (var y in new[] { -150f, 0f, 150f, 250f })
        {
            var (px, py) = WorldPixel(camera, 0, y);
            // The line is thin and may be rasterised a column to either side, so one red pixel
            // among three neighbours is enough.
            var onLine = Enumerable.Range(px - 1, 3).Select(x => shot.At((x, py))).Any(c => c.R > 200 && c.G < 60 && c.B < 60);
            Assert.True(onLine, $"no red line pixel near ({px}, {py})");
        }
        AssertColor(Blue, shot.At(WorldPixel(camera, 100, 0)), "the quad beside the line");
        AssertColor(C(0, 0, 0), shot.At(WorldPixel(camera, 100, 250)), "the background beside the line");
    }

    [Fact]
    public void DebugLinesAreDrawnOverTheCanvasesACameraRenders()
    {
        var world = new World(new ManualClock());
        var ui = Canvas(world, "Ui");
        CanvasCamera(ui, new Vector3(0, 0, -1000), 0, perspective: false, depth: 0, CameraClearFlags.SolidColor);
        var panel = Rect(ui, "Panel", Vector2.Zero, new Vector2(400, 400));
        Solid(panel, Green);
        var drawer = new GameObject(world, "Lines", parent: ui.Transform).AddComponent<LineDrawer>();
        drawer.Color = Red;
        // This render only lets the canvas take its place in front of the camera, and its shot is
        // replaced below. Until then From and To are both zero, so the line has no length.
        var shot = Render(window, world, frames: 1);
        // The canvas is placed in front of its camera once it has been drawn: the line follows its panel from then on.
        (drawer.From, drawer.To) = (panel.Transform.TransformPoint(new Vector3(-300, 0, 0)), panel.Transform.TransformPoint(new Vector3(300, 0, 0)));
        shot = Render(window, world);

        foreach (var x in new[] { -150f, 0f, 150f })
        {
            var (px, py) = Pixel(ui, panel, new Vector2(x, 0));
            // The line is horizontal here, so the tolerance runs over three rows instead of
            // columns.
            var onLine = Enumerable.Range(py - 1, 3).Select(y => shot.At((px, y))).Any(c => c.R > 200 && c.G < 60 && c.B < 60);
            Assert.True(onLine, $"no red line pixel near ({px}, {py}) over the panel");
        }
        AssertColor(Green, shot.At(Pixel(ui, panel, new Vector2(0, 100))), "the panel beside the line");
    }

    [Fact]
    public void MeshesDrawVertexColoursAndTheMaterialsTextureOffset()
    {
        var world = new World(new ManualClock());
        var camera = WorldCamera(world);

        // A triangle with a red, a green and a blue corner, above the middle.
        var triangle = new GameObject(world, "Triangle");
        // The mesh has no UVs and its renderer gets no material, so the colour has to come from
        // the vertices alone, blended across the face.
        var colours = new Mesh();
        colours.SetVertices([new(-300, 100, 0), new(300, 100, 0), new(0, 500, 0)]);
        colours.SetColors([Red, Green, Blue]);
        colours.SetTriangles([0, 1, 2]);
        triangle.AddComponent<MeshFilter>().Mesh = colours;
        triangle.AddComponent<MeshRenderer>();

        // A quad below it with the red|blue texture shifted by half its width: blue then red.
        var texture = Stripes(Red, Blue);
        // Needed for the red half: the offset moves the right half's u to 1 to 1.5, which only
        // wraps back to red when the texture repeats.
        texture.Wrap = TextureWrapMode.Repeat;
        var quad = new GameObject(world, "Quad");
        var mesh = new Mesh();
        mesh.SetVertices([new(-200, -400, 0), new(-200, -200, 0), new(200, -200, 0), new(200, -400, 0)]);
        // Listed in the order of the vertices: bottom left, top left, top right, bottom right. A
        // mismatch would turn or mirror the stripes.
        mesh.SetUv([new(0, 0), new(0, 1), new(1, 1), new(1, 0)]);
        mesh.SetTriangles([0, 1, 2, 0, 2, 3]);
        quad.AddComponent<MeshFilter>().Mesh = mesh;
        var material = new Material { MainTexture = texture, MainTextureOffset = new Vector2(0.5f, 0) };
        quad.AddComponent<MeshRenderer>().Material = material;
        var shot = Render(window, world);

        // The samples sit just inside the corners, where one vertex dominates. At (-270, 110) the
        // weights are about 0.94 red, 0.04 green and 0.03 blue, so R is near 239 and the others
        // stay well below 60.
        var nearRed = shot.At(WorldPixel(camera, -270, 110));
        var nearGreen = shot.At(WorldPixel(camera, 270, 110));
        var nearBlue = shot.At(WorldPixel(camera, 0, 470));
        Assert.True(nearRed.R > 200 && nearRed.G < 60 && nearRed.B < 60, $"red corner drawn {nearRed}");
        Assert.True(nearGreen.G > 200 && nearGreen.R < 60 && nearGreen.B < 60, $"green corner drawn {nearGreen}");
        Assert.True(nearBlue.B > 200 && nearBlue.R < 60 && nearBlue.G < 60, $"blue corner drawn {nearBlue}");
        AssertColor(Blue, shot.At(WorldPixel(camera, -100, -300)), "left half of the shifted quad");
        AssertColor(Red, shot.At(WorldPixel(camera, 100, -300)), "right half of the shifted quad");
    }

    [Fact]
    public void CamerasDrawInDepthOrderWithTheUiOnTop()
    {
        var world = new World(new ManualClock());
        // Made first but deeper: its lower-half viewport is drawn over the full-screen camera.
        var lower = WorldCamera(world, depth: 1, clear: Blue);
        // Covers the full width and the lower half of the screen, with y counted from the bottom.
        lower.ViewportRect = new Rect(0, 0, 1, 0.5f);
        var full = WorldCamera(world, depth: 0, clear: Red);
        var canvas = Canvas(world);
        var badge = Rect(canvas, "Badge", new Vector2(0, 300), new Vector2(100, 100));
        Solid(badge, Green);
        var shot = Render(window, world);

        // The full-screen camera maps both points, because its view covers both halves, including
        // the one where the other camera's blue is expected.
        AssertColor(Red, shot.At(WorldPixel(full, -300, 500)), "upper half");
        AssertColor(Blue, shot.At(WorldPixel(full, -300, -500)), "lower half");
        AssertColor(Green, shot.At(Pixel(canvas, badge, Vector2.Zero)), "canvas image");
    }

    /// <summary>A camera under a screen canvas that draws it, placed and turned as given.</summary>
    private static Camera CanvasCamera(GameObject canvas, Vector3 localPosition, float tiltX, bool perspective, float depth, CameraClearFlags clear)
    {
        // The camera is a child of the canvas, so the position and tilt given are relative to the
        // canvas.
        var go = new GameObject(canvas.World, canvas.Name + " camera", parent: canvas.Transform);
        go.Transform.LocalPosition = localPosition;
        go.Transform.LocalEulerAngles = new Vector3(tiltX, 0, 0);
        var camera = go.AddComponent<Camera>();
        camera.Orthographic = !perspective;
        // The size applies to the orthographic projection and the field of view to the perspective
        // one; both are set so that one helper serves both kinds.
        camera.OrthographicSize = 640;
        camera.FieldOfView = 60;
        // The cameras stand 1000 units from their canvas and the ground mesh reaches 2000 units
        // out, so the far plane must leave room for its tilted far side.
        camera.FarClipPlane = 5000;
        camera.Depth = depth;
        camera.ClearFlags = clear;
        camera.BackgroundColor = C(0, 0, 0);
        var c = canvas.GetComponent<Canvas>()!;
        // The canvas must be switched to this mode and given the camera for the pass through that
        // camera to draw it. The GameObject passed in must already carry a Canvas.
        c.RenderMode = RenderMode.ScreenSpaceCamera;
        c.RenderCamera = camera;
        return camera;
    }

    [Fact]
    public void ACameraCanvasIsDrawnThroughItsCameraAndItsRenderersOnlyInItsPass()
    {
        var world = new World(new ManualClock());
        // The map: a tilted perspective camera over a green ground mesh with a blue building on it.
        var map = Canvas(world, "Map", sortingOrder: 1);
        // A tilt of 342.5 degrees equals -17.5. Together with the perspective it moves the
        // building away from where a flat mapping would place it.
        CanvasCamera(map, new Vector3(0, -300, -1000), 342.5f, perspective: true, depth: 1, CameraClearFlags.SolidColor);
        var ground = new GameObject(world, "Ground", parent: map.Transform);
        var mesh = new Mesh();
        mesh.SetVertices([new(-2000, -2000, 0), new(-2000, 2000, 0), new(2000, 2000, 0), new(2000, -2000, 0)]);
        mesh.SetColors([Green, Green, Green, Green]);
        mesh.SetTriangles([0, 1, 2, 0, 2, 3]);
        ground.AddComponent<MeshFilter>().Mesh = mesh;
        ground.AddComponent<MeshRenderer>();
        var building = Rect(map, "Building", new Vector2(-250, -550), new Vector2(80, 80));
        Solid(building, Blue);
        // The panels above it: an orthographic camera that keeps what is drawn, with a red badge.
        var ui = Canvas(world, "Ui", sortingOrder: 10);
        // The higher depth draws this camera after the map's, and clearing only depth keeps the
        // map's colours under the badge.
        CanvasCamera(ui, new Vector3(0, 0, -1000), 0, perspective: false, depth: 10, CameraClearFlags.Depth);
        var badge = Rect(ui, "Badge", new Vector2(0, -500), new Vector2(100, 100));
        Solid(badge, Red);
        var shot = Render(window, world);

        var mapCanvas = map.GetComponent<Canvas>()!;
        var drawn = Pixel(map, building, Vector2.Zero);
        var centre = building.Transform.Position;
        // Maps the building's centre as if the canvas lay flat on the screen, which gives the
        // position a renderer ignoring the camera would use.
        var flat = CanvasView.Flat((RectTransform)map.Transform, Screen).WorldToScreen(centre);
        // The two positions must be clearly apart, or the blue and green checks below could not
        // tell the perspective mapping from the flat one.
        Assert.True(Vector2.Distance(flat, new Vector2(drawn.X, drawn.Y)) > 60, $"the flat and the perspective mapping put the building at {flat} and {drawn}");
        AssertColor(Blue, shot.At(drawn), "the building, where the map camera sees it");
        AssertColor(Green, shot.At(((int)flat.X, (int)flat.Y)), "where a flat canvas would have put the building");
        AssertColor(Red, shot.At(Pixel(ui, badge, Vector2.Zero)), "the badge over the map");
        // The view used for mapping points must go through the same camera that draws the canvas.
        Assert.Equal(mapCanvas.RenderCamera, mapCanvas.View(Screen).Camera);
    }

    [Fact]
    public void WorldRenderersSortByRenderQueueThenSortingOrder()
    {
        var world = new World(new ManualClock());
        var camera = WorldCamera(world);
        var early = RedBlueSprite(world, FilterMode.Point, "Early");
        // Early is created first and shares Late's position, yet it must end up on top because of
        // its higher sorting order.
        early.SortingOrder = 1;
        var late = RedBlueSprite(world, FilterMode.Point, "Late");
        late.Sprite = new Sprite("green", Stripes(Green, Green), new Rect(0, 0, 2, 1), new Vector2(0.5f, 0.5f), pixelsPerUnit: 0.005f);
        late.Transform.Position = new Vector3(0, 300, 0);
        early.Transform.Position = new Vector3(0, 300, 0);
        // Below: the same pair, but the later one's material comes later in the render queue.
        var low = RedBlueSprite(world, FilterMode.Point, "Low");
        low.Transform.Position = new Vector3(0, -300, 0);
        // A high sorting order that must still lose: the render queue is compared first, so order
        // 5 does not lift this sprite above the one in queue 3100.
        low.SortingOrder = 5;
        var high = RedBlueSprite(world, FilterMode.Point, "High");
        high.Sprite = late.Sprite;
        high.Transform.Position = new Vector3(0, -300, 0);
        high.Material = new Material { RenderQueue = 3100 };
        var shot = Render(window, world);

        // Both samples lie left of the seam, where the striped sprite is red and the plain one is
        // green, so the colour tells which sprite is on top.
        AssertColor(Red, shot.At(WorldPixel(camera, -100, 300)), "higher sorting order on top");
        AssertColor(Green, shot.At(WorldPixel(camera, -100, -300)), "later render queue on top");
    }

    [Fact]
    public void CanvasesDrawBySortingOrderAndGroupsFadeWhatIsBelowThem()
    {
        var world = new World(new ManualClock());
        // The front canvas is created before the back one, so the expected result follows the
        // sorting order and not the order of creation.
        var front = Canvas(world, "Front", sortingOrder: 5);
        var back = Canvas(world, "Back", sortingOrder: 0);
        Solid(Rect(back, "Hidden", new Vector2(0, 300), new Vector2(200, 200)), Red);
        Solid(Rect(front, "Shown", new Vector2(0, 300), new Vector2(200, 200)), Blue);

        var group = Rect(front, "Group", new Vector2(0, -300), new Vector2(400, 200));
        group.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var half = Rect(group, "Half", new Vector2(-100, 0), new Vector2(200, 200));
        Solid(half, C(255, 255, 255));
        var quarter = Rect(group, "Quarter", new Vector2(100, 0), new Vector2(200, 200));
        // This group is nested in the first one, so its alpha multiplies with the parent's.
        quarter.AddComponent<CanvasGroup>().Alpha = 0.5f;
        Solid(quarter, C(255, 255, 255));
        var shot = Render(window, world);

        AssertColor(Blue, shot.At(Pixel(front, front, new Vector2(0, 300))), "higher sorting order on top");
        // White at alpha 0.5 over black is 255 × 0.5 = 127.5, drawn as 128; the nested group below
        // gives 255 × 0.25 = 63.75, drawn as 64.
        AssertColor(C(128, 128, 128), shot.At(Pixel(front, half, Vector2.Zero)), "alpha 0.5 over black");
        AssertColor(C(64, 64, 64), shot.At(Pixel(front, quarter, Vector2.Zero)), "alpha 0.5 × 0.5 over black");
    }

    [Fact]
    public void ChangedTexturesAreUploadedAgain()
    {
        var world = new World(new ManualClock());
        var canvas = Canvas(world);
        var raw = Rect(canvas, "Raw", Vector2.Zero, new Vector2(300, 300)).AddComponent<RawImage>();
        var texture = new Texture2D(4, 4);
        texture.Fill(Red);
        raw.Texture = texture;
        // The rect never moves or changes size, so one pixel serves all three renders.
        var centre = Pixel(canvas, raw.GameObject, Vector2.Zero);

        AssertColor(Red, Render(window, world).At(centre), "first upload");
        // The object and its size stay the same, so only noticing the changed pixels can bring the
        // new colour to the screen.
        texture.Fill(Blue);
        AssertColor(Blue, Render(window, world).At(centre), "same size, new pixels");
        // Goes from 4 × 4 to 2 × 2 on the same texture object, so the uploaded copy no longer fits
        // in size and must be replaced, not just refilled.
        texture.Reinitialize(2, 2);
        texture.Fill(Green);
        AssertColor(Green, Render(window, world).At(centre), "new size");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SpritesLieWhereTheCameraPutsThem(bool orthographic)
    {
        var world = new World(new ManualClock());
        var camera = WorldCamera(world);
        camera.Orthographic = orthographic;
        // Only one of these two settings matters per row: the size when orthographic, the field of
        // view when perspective.
        camera.OrthographicSize = 10;
        camera.FieldOfView = 60;
        var texture = new Texture2D(2, 2) { Filter = FilterMode.Point };
        texture.Fill(Red);
        var sprite = new GameObject(world, "Off centre").AddComponent<SpriteRenderer>();
        sprite.Sprite = new Sprite("red", texture, new Rect(0, 0, 2, 2), new Vector2(0.5f, 0.5f), pixelsPerUnit: 2);
        // With the camera at z = -10 the sprite is 20 units ahead. Being off centre in x and y, it
        // would be missed if the drawing and WorldToScreenPoint disagreed on scale or direction.
        sprite.Transform.Position = new Vector3(3, 2, 10);
        var shot = Render(window, world);

        // The sprite is 1 × 1 world units: its centre is red, a point a unit to its left is not.
        AssertColor(Red, shot.At(WorldPixel(camera, sprite.Transform.Position)), "sprite centre");
        // The sprite reaches half a unit from its centre, so this point is half a unit beyond its
        // left edge.
        AssertColor(C(0, 0, 0), shot.At(WorldPixel(camera, new Vector3(2, 2, 10))), "beside the sprite");
    }

    [Fact]
    public void TexturesNoLongerDrawnLeaveTheGpu()
    {
        var world = new World(new ManualClock());
        var canvas = Canvas(world);
        var raw = Rect(canvas, "Raw", Vector2.Zero, new Vector2(300, 300)).AddComponent<RawImage>();
        raw.Texture = Stripes(Red);
        Render(window, world);
        // The red texture is only unassigned, not destroyed, so the cache has to drop it because
        // it is no longer drawn.
        raw.Texture = Stripes(Blue);
        var count = window.Run(() =>
        {
            var backend = window.Open();
            // Steps past the idle limit with 60 frames to spare, so that the red texture expires
            // while the blue one, drawn throughout, stays and makes the count 1.
            Step(backend, world, TextureCache.IdleFrames + 60);
            return backend.Renderer.Textures.Count;
        });
        Assert.Equal(1, count);
    }
}
