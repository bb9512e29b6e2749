using System.Numerics;

namespace Engine;

/// <summary>
/// What a frame draws, in order: the passes of each camera that has pixels on the screen (in depth order, ties
/// by creation), then one flat pass per screen canvas no camera draws. A camera's first pass clears its
/// viewport and holds the world renderers it sees that are not under a canvas (by render queue, then sorting
/// order, then farther first, then hierarchy order), then the world-space canvases it sees; its second pass
/// holds the canvases it renders, drawn through its view and projection (<see cref="CanvasView.Through"/>).
/// Inside a canvas, graphics and renderers alike draw in hierarchy order, clipped by the masks and scroll
/// viewports above them. What lies wholly outside a pass's view is left out. Headless: a backend only submits the passes. Reused from frame to frame, it allocates
/// nothing once its arrays have grown.
/// </summary>
public sealed class WorldDrawList
{
    private const int DefaultRenderQueue = 3000;

    private readonly List<Camera> cameras = new();
    private readonly List<CanvasTree> trees = new();
    private DrawEntry[] entries = new DrawEntry[256];
    private DrawItem[] items = new DrawItem[256];
    private DrawPass[] passes = new DrawPass[8];
    private SortKey[] keys = new SortKey[64];
    private int entryCount, itemCount, passCount, worldEntries;

    private readonly record struct CanvasTree(Canvas Root, int First, int Count, bool WorldSpace, Camera? Through);

    private readonly record struct SortKey(int Queue, int Order, float Distance, int Entry);

    // A cached delegate: a lambda passed to Sort would allocate on every sort.
    private static readonly Comparison<SortKey> drawOrder = static (a, b) =>
    {
        var c = a.Queue.CompareTo(b.Queue);
        if (c != 0) return c;
        c = a.Order.CompareTo(b.Order);
        if (c != 0) return c;
        c = b.Distance.CompareTo(a.Distance);
        return c != 0 ? c : a.Entry.CompareTo(b.Entry);
    };

    /// <summary>True when the world has neither an enabled camera nor a canvas: nothing to draw at all.</summary>
    public bool IsEmpty { get; private set; } = true;

    public ReadOnlySpan<DrawPass> Passes => passes.AsSpan(0, passCount);

    /// <summary>The items of a pass, in draw order.</summary>
    public ReadOnlySpan<DrawItem> ItemsOf(in DrawPass pass) => items.AsSpan(pass.First, pass.Count);

    /// <summary>What an item draws; entries drawn by several cameras are shared by their items.</summary>
    public ref readonly DrawEntry EntryOf(in DrawItem item) => ref entries[item.Entry];

    /// <summary>Fills the list for the world as it stands, seen on a screen of <paramref name="screenPixels"/>.</summary>
    public void Collect(World world, Vector2 screenPixels)
    {
        var oldEntries = entryCount;
        entryCount = itemCount = passCount = 0;
        trees.Clear();
        var registry = CanvasRegistry.Of(world);
        registry.FitToScreen(screenPixels);
        Camera.GetAllCameras(world, cameras);
        var canvases = registry.DrawOrder();
        IsEmpty = cameras.Count == 0 && canvases.Count == 0;

        var roots = world.Scene.roots;
        for (var i = 0; i < roots.Count; i++) CollectWorld(roots[i], Matrix4x4.Identity);
        worldEntries = entryCount;
        for (var i = 0; i < canvases.Count; i++) CollectCanvas(canvases[i], screenPixels);

        var screen = new RectInt(0, 0, (int)screenPixels.X, (int)screenPixels.Y);
        for (var i = 0; i < cameras.Count; i++) CameraPass(cameras[i], screen);
        for (var i = 0; i < trees.Count; i++)
        {
            var tree = trees[i];
            if (tree.WorldSpace || tree.Through is not null) continue;
            var view = CanvasView.Flat(tree.Root.RectTransform, screenPixels);
            var first = itemCount;
            AddTree(tree, view, camera: null);
            AddPass(view, screen, clear: null, first);
        }
        // Let go of what was drawn before and is no longer.
        if (oldEntries > entryCount) Array.Clear(entries, entryCount, oldEntries - entryCount);
    }

    /// <summary>
    /// A camera's passes: first, through its own view and projection, what it sees of the world (cleared
    /// first when it clears); then, through its canvas view, the canvases it renders.
    /// </summary>
    private void CameraPass(Camera camera, RectInt screen)
    {
        var viewport = RectInt.Intersect(RectInt.Round(camera.PixelRect), screen);
        if (viewport.IsEmpty) return;
        var view = CanvasView.Scene(camera);
        var first = itemCount;

        var toCamera = camera.WorldToCameraMatrix;
        var toClip = view.WorldToClip;
        var keyCount = 0;
        for (var i = 0; i < worldEntries; i++)
        {
            ref readonly var e = ref entries[i];
            if (!camera.Sees(e.Layer) || Outside(e, toClip)) continue;
            if (keyCount == keys.Length) Array.Resize(ref keys, keyCount * 2);
            keys[keyCount++] = new SortKey(e.Queue, e.Order, Vector3.Transform(e.LocalToWorld.Translation, toCamera).Z, i);
        }
        var sorted = keys.AsSpan(0, keyCount);
        sorted.Sort(drawOrder);
        foreach (var k in sorted) AddItem(new DrawItem(k.Entry, null));
        for (var i = 0; i < trees.Count; i++)
            if (trees[i].WorldSpace) AddTree(trees[i], view, camera);
        Color? clear = camera.ClearFlags is CameraClearFlags.SolidColor or CameraClearFlags.Skybox ? camera.BackgroundColor with { A = 1 } : null;
        AddPass(view, viewport, clear, first);

        var canvasView = CanvasView.Through(camera);
        first = itemCount;
        var any = false;
        for (var i = 0; i < trees.Count; i++)
        {
            if (trees[i].Through != camera) continue;
            AddTree(trees[i], canvasView, camera: null);
            any = true;
        }
        if (any) AddPass(canvasView, viewport, clear: null, first);
    }

    /// <summary>The entries of a canvas tree seen in a view; with a camera given, only those on layers it sees.</summary>
    private void AddTree(in CanvasTree tree, in CanvasView view, Camera? camera)
    {
        var toClip = view.WorldToClip;
        for (var i = tree.First; i < tree.First + tree.Count; i++)
        {
            ref readonly var e = ref entries[i];
            if (camera is not null && !camera.Sees(e.Layer)) continue;
            if (Outside(e, toClip)) continue;
            RectInt? clip = null;
            if (e.Clipped)
            {
                var pixels = view.PixelBox(e.ClipBox, e.LocalToWorld.M43);
                if (pixels.IsEmpty) continue;
                clip = pixels;
            }
            AddItem(new DrawItem(i, clip));
        }
    }

    // ---- entries ----

    private void CollectWorld(Transform t, in Matrix4x4 parent)
    {
        var go = t.GameObject;
        if (t.destroyed || !go.ActiveInHierarchy) return;
        var comps = go.components;
        // What lies under a canvas is drawn in that canvas's pass.
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is Canvas { IsActiveAndEnabled: true }) return;
        var m = t.LocalMatrix * parent;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is Renderer r) AddRenderer(r, m, clipped: false, default);
        var kids = t.children;
        for (var i = 0; i < kids.Count; i++) CollectWorld(kids[i], m);
    }

    private void CollectCanvas(Canvas canvas, Vector2 screenPixels)
    {
        var first = entryCount;
        var t = canvas.Transform;
        var clipped = UiClip.TryGetClipRect(t, out var box);
        var parent = t.Parent?.LocalToWorldMatrix ?? Matrix4x4.Identity;
        CollectCanvasNode(t, parent, clipped, box, root: true);
        var root = canvas.RootCanvas;
        var through = root.RenderMode == RenderMode.ScreenSpaceCamera ? root.View(screenPixels).Camera : null;
        trees.Add(new CanvasTree(root, first, entryCount - first, root.RenderMode == RenderMode.WorldSpace, through));
    }

    private void CollectCanvasNode(Transform t, in Matrix4x4 parent, bool clipped, Rect box, bool root)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy) return;
        var comps = go.components;
        if (!root)
            for (var i = 0; i < comps.Count; i++)
                // A nested canvas with its own sorting is a pass of its own.
                if (comps[i] is Canvas { OverrideSorting: true, IsActiveAndEnabled: true }) return;
        var m = t.LocalMatrix * parent;
        for (var i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case Graphic g when g.IsDrawn: AddGraphic(g, m, clipped, box); break;
                case Renderer r: AddRenderer(r, m, clipped, box); break;
            }
        }
        if (UiClip.Clips(t))
        {
            var own = UiClip.Box(((RectTransform)t).Rect, m);
            box = clipped ? UiClip.Intersect(box, own) : own;
            clipped = true;
        }
        var kids = t.children;
        for (var i = 0; i < kids.Count; i++) CollectCanvasNode(kids[i], m, clipped, box, root: false);
    }

    private void AddGraphic(Graphic g, in Matrix4x4 m, bool clipped, Rect box)
    {
        ref var e = ref NewEntry(DrawKind.Graphic, g.GameObject.Layer, m, clipped, box);
        e.Graphic = g;
        e.Texture = g.MainTexture;
        var b = g.DrawBounds;
        BoxAround(ref e, new Vector3(b.X, b.Y, 0), new Vector3(b.X, b.YMax, 0), new Vector3(b.XMax, b.YMax, 0), new Vector3(b.XMax, b.Y, 0));
        DropWhenClippedAway(e);
    }

    private void AddRenderer(Renderer r, in Matrix4x4 m, bool clipped, Rect box)
    {
        if (!r.IsVisible || r.destroyed) return;
        switch (r)
        {
            case SpriteRenderer s: AddSprite(s, m, clipped, box); break;
            case MeshRenderer mr: AddMesh(mr, m, clipped, box); break;
        }
    }

    private void AddSprite(SpriteRenderer renderer, in Matrix4x4 m, bool clipped, Rect box)
    {
        if (renderer.Sprite is not { } sprite || sprite.Texture.IsUnloaded) return;
        var material = renderer.Material;
        var color = material is null ? renderer.Color : renderer.Color * material.Color;
        if (((Color32)color).A == 0) return;
        var size = sprite.Size;
        var x0 = -sprite.Pivot.X * size.X;
        var y0 = -sprite.Pivot.Y * size.Y;
        var x1 = x0 + size.X;
        var y1 = y0 + size.Y;
        if (renderer.FlipX) (x0, x1) = (-x0, -x1);
        if (renderer.FlipY) (y0, y1) = (-y0, -y1);
        ref var e = ref NewEntry(DrawKind.Sprite, renderer.GameObject.Layer, m, clipped, box);
        e.Renderer = renderer;
        e.Texture = sprite.Texture;
        e.Color = color;
        e.Uv = sprite.Uv;
        e.Queue = material?.RenderQueue ?? DefaultRenderQueue;
        e.Order = renderer.SortingOrder;
        e.Corner0 = Vector3.Transform(new Vector3(x0, y0, 0), m);
        e.Corner1 = Vector3.Transform(new Vector3(x0, y1, 0), m);
        e.Corner2 = Vector3.Transform(new Vector3(x1, y1, 0), m);
        e.Corner3 = Vector3.Transform(new Vector3(x1, y0, 0), m);
        e.Min = Vector3.Min(Vector3.Min(e.Corner0, e.Corner1), Vector3.Min(e.Corner2, e.Corner3));
        e.Max = Vector3.Max(Vector3.Max(e.Corner0, e.Corner1), Vector3.Max(e.Corner2, e.Corner3));
        DropWhenClippedAway(e);
    }

    private void AddMesh(MeshRenderer renderer, in Matrix4x4 m, bool clipped, Rect box)
    {
        if (renderer.Mesh is not { } mesh || mesh.Quads.IsEmpty) return;
        var material = renderer.Material;
        ref var e = ref NewEntry(DrawKind.Mesh, renderer.GameObject.Layer, m, clipped, box);
        e.Renderer = renderer;
        e.Mesh = mesh;
        e.Texture = material?.MainTexture is { IsUnloaded: false } texture ? texture : null;
        e.Color = material?.Color ?? Color.White;
        e.UvScale = material?.MainTextureScale ?? Vector2.One;
        e.UvOffset = material?.MainTextureOffset ?? Vector2.Zero;
        e.Queue = material?.RenderQueue ?? DefaultRenderQueue;
        e.Order = renderer.SortingOrder;
        var (lo, hi) = mesh.Bounds;
        BoxAround(ref e, new Vector3(lo.X, lo.Y, lo.Z), new Vector3(hi.X, lo.Y, lo.Z), new Vector3(lo.X, hi.Y, lo.Z), new Vector3(hi.X, hi.Y, lo.Z));
        var under = (e.Min, e.Max);
        BoxAround(ref e, new Vector3(lo.X, lo.Y, hi.Z), new Vector3(hi.X, lo.Y, hi.Z), new Vector3(lo.X, hi.Y, hi.Z), new Vector3(hi.X, hi.Y, hi.Z));
        e.Min = Vector3.Min(e.Min, under.Min);
        e.Max = Vector3.Max(e.Max, under.Max);
        DropWhenClippedAway(e);
    }

    /// <summary>Takes back the entry just made when it lies wholly outside the rect that clips it (rows scrolled away).</summary>
    private void DropWhenClippedAway(in DrawEntry e)
    {
        if (!e.Clipped) return;
        var box = e.ClipBox;
        if (e.Max.X <= box.X || e.Min.X >= box.XMax || e.Max.Y <= box.Y || e.Min.Y >= box.YMax) entryCount--;
    }

    private ref DrawEntry NewEntry(DrawKind kind, int layer, in Matrix4x4 m, bool clipped, Rect box)
    {
        if (entryCount == entries.Length) Array.Resize(ref entries, entryCount * 2);
        ref var e = ref entries[entryCount++];
        e = new DrawEntry { Kind = kind, Layer = layer, LocalToWorld = m, Clipped = clipped, ClipBox = box, Color = Color.White };
        return ref e;
    }

    /// <summary>Sets the entry's world box to the box around four local points.</summary>
    private static void BoxAround(ref DrawEntry e, Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        var m = e.LocalToWorld;
        a = Vector3.Transform(a, m);
        b = Vector3.Transform(b, m);
        c = Vector3.Transform(c, m);
        d = Vector3.Transform(d, m);
        e.Min = Vector3.Min(Vector3.Min(a, b), Vector3.Min(c, d));
        e.Max = Vector3.Max(Vector3.Max(a, b), Vector3.Max(c, d));
    }

    /// <summary>Whether the entry's world box lies wholly beyond one side of the view (left, right, below, above, nearer or farther).</summary>
    private static bool Outside(in DrawEntry e, in Matrix4x4 toClip)
    {
        var all = 0x3f;
        for (var k = 0; k < 8 && all != 0; k++)
        {
            var p = new Vector3((k & 1) == 0 ? e.Min.X : e.Max.X, (k & 2) == 0 ? e.Min.Y : e.Max.Y, (k & 4) == 0 ? e.Min.Z : e.Max.Z);
            var c = Vector4.Transform(new Vector4(p, 1), toClip);
            var code = 0;
            if (c.X < -c.W) code |= 1;
            if (c.X > c.W) code |= 2;
            if (c.Y < -c.W) code |= 4;
            if (c.Y > c.W) code |= 8;
            if (c.Z < 0) code |= 16;
            if (c.Z > c.W) code |= 32;
            all &= code;
        }
        return all != 0;
    }

    // ---- items and passes ----

    private void AddItem(in DrawItem item)
    {
        if (itemCount == items.Length) Array.Resize(ref items, itemCount * 2);
        items[itemCount++] = item;
    }

    private void AddPass(in CanvasView view, RectInt viewport, Color? clear, int first)
    {
        if (passCount == passes.Length) Array.Resize(ref passes, passCount * 2);
        passes[passCount++] = new DrawPass(view, viewport, clear, first, itemCount - first);
    }
}

/// <summary>What a draw entry is.</summary>
public enum DrawKind : byte
{
    /// <summary>A sprite renderer's quad: <see cref="DrawEntry.Corner0"/>…<see cref="DrawEntry.Corner3"/> with <see cref="DrawEntry.Uv"/>.</summary>
    Sprite,
    /// <summary>A mesh renderer's quads (<see cref="Mesh.Quads"/>) through <see cref="DrawEntry.LocalToWorld"/>.</summary>
    Mesh,
    /// <summary>A canvas graphic: its triangles (<see cref="Graphic.PopulateMesh"/>) or, for a text, its glyphs.</summary>
    Graphic,
}

/// <summary>What one renderer or graphic draws this frame, the same for every pass that draws it.</summary>
public struct DrawEntry
{
    public DrawKind Kind;
    public Renderer? Renderer;
    public Graphic? Graphic;
    public Mesh? Mesh;
    public Matrix4x4 LocalToWorld;
    /// <summary>The texture sampled, or null for plain colour.</summary>
    public Texture2D? Texture;
    /// <summary>A sprite's colour (material tint included); a mesh's tint, multiplied into its vertex colours.</summary>
    public Color Color;
    /// <summary>A sprite's corners in world space: bottom-left, top-left, top-right, bottom-right of its region (mirrored when flipped).</summary>
    public Vector3 Corner0, Corner1, Corner2, Corner3;
    /// <summary>A sprite's texture region.</summary>
    public Rect Uv;
    /// <summary>A mesh's texture coordinates are scaled, then offset, by its material's.</summary>
    public Vector2 UvScale, UvOffset;
    internal int Layer, Queue, Order;
    internal bool Clipped;
    internal Rect ClipBox;
    internal Vector3 Min, Max;
}

/// <summary>One entry drawn in a pass, with the scissor rectangle that clips it there, if any.</summary>
public readonly record struct DrawItem(int Entry, RectInt? Clip);

/// <summary>
/// A run of items drawn through one view into one viewport; <see cref="Clear"/>, when set, is the colour the
/// viewport is cleared to first.
/// </summary>
public readonly record struct DrawPass(CanvasView View, RectInt Viewport, Color? Clear, int First, int Count);
