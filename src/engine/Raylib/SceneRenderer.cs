using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Engine.Backend;

/// <summary>
/// Draws a world into the current render target as its <see cref="WorldDrawList"/> says: pass by pass, each
/// cleared when the list says so, drawn into its viewport through its view, item by item with its scissor.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    private int width;
    private int height;
    private readonly TextureCache textures = new();
    private readonly GlyphCache glyphs;
    private readonly UiPainter ui;
    private readonly WorldPainter worldPainter;
    private readonly WorldDrawList list = new();
    private RectInt? clip;

    public SceneRenderer(int width, int height)
    {
        this.width = width;
        this.height = height;
        glyphs = new GlyphCache(FontMeasurer.Shared);
        ui = new UiPainter(textures, glyphs);
        worldPainter = new WorldPainter(textures);
    }

    internal TextureCache Textures => textures;

    /// <summary>The size of the target it draws into, after the window was resized.</summary>
    public void Resize(int width, int height)
    {
        this.width = width;
        this.height = height;
    }

    /// <summary>Draws the world; false when it holds nothing to draw (no camera, no canvas).</summary>
    public bool Draw(World world)
    {
        list.Collect(world, new Vector2(width, height));
        if (list.IsEmpty) return false;

        Raylib.ClearBackground(RlColor.Black);
        Rlgl.DisableBackfaceCulling();
        var passes = list.Passes;
        for (var p = 0; p < passes.Length; p++)
        {
            ref readonly var pass = ref passes[p];
            var viewport = pass.Viewport;
            if (pass.Clear is { } background) Clear(background, viewport);
            Rlgl.Viewport(viewport.X, viewport.Y, viewport.Width, viewport.Height);
            Gpu.BeginPass(pass.View.WorldToClip);
            foreach (ref readonly var item in list.ItemsOf(pass))
            {
                SetClip(item.Clip);
                ref readonly var e = ref list.EntryOf(item);
                switch (e.Kind)
                {
                    case DrawKind.Sprite: worldPainter.DrawSprite(e); break;
                    case DrawKind.Mesh: worldPainter.DrawMesh(e); break;
                    case DrawKind.Graphic: ui.Draw(e, pass.View); break;
                }
            }
            SetClip(null);
            // The frame's debug lines go over everything a camera drew, once its last pass is done.
            var camera = pass.View.Camera;
            if (camera is not null && (p + 1 == passes.Length || passes[p + 1].View.Camera != camera)) DrawLines(camera, world.DebugLines.Lines);
            Rlgl.DrawRenderBatchActive();
        }
        Rlgl.Viewport(0, 0, width, height);
        Rlgl.EnableBackfaceCulling();
        textures.EndFrame();
        return true;
    }

    /// <summary>The frame's debug lines through the camera, in its viewport; depth does not cut them.</summary>
    private static void DrawLines(Camera camera, ReadOnlySpan<DebugLine> lines)
    {
        if (lines.IsEmpty) return;
        Gpu.BeginPass(CanvasView.Through(camera).WorldToClip);
        Rlgl.Begin(DrawMode.Lines);
        foreach (ref readonly var line in lines)
        {
            var c = (Color32)line.Color;
            Rlgl.CheckRenderBatchLimit(2);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Rlgl.Vertex3f(line.Start.X, line.Start.Y, line.Start.Z);
            Rlgl.Vertex3f(line.End.X, line.End.Y, line.End.Z);
        }
        Rlgl.End();
    }

    private void SetClip(RectInt? next)
    {
        if (next == clip) return;
        clip = next;
        Gpu.Clip(next);
    }

    private static void Clear(Color background, RectInt viewport)
    {
        Gpu.Clip(viewport);
        var c = (Color32)background;
        Raylib.ClearBackground(new RlColor(c.R, c.G, c.B, (byte)255));
        Gpu.Clip(null);
    }

    public void Dispose()
    {
        glyphs.Dispose();
        textures.Dispose();
    }
}
