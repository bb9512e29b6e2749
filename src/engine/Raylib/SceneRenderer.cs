using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Engine.Backend;

/// <summary>
/// Draws a world into the current render target: the cameras in depth order (each clears its viewport, draws
/// the world objects it sees, then the canvases it renders), then the screen overlay canvases on top.
/// Canvases keep their sorting order and, inside, hierarchy order.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    private readonly int width;
    private readonly int height;
    private readonly TextureCache textures = new();
    private readonly GlyphCache glyphs;
    private readonly UiPainter ui;
    private readonly WorldPainter worldPainter;
    private readonly List<Camera> cameras = new();
    private readonly List<UiDrawItem> items = new();

    public SceneRenderer(int width, int height)
    {
        this.width = width;
        this.height = height;
        glyphs = new GlyphCache(FontMeasurer.Shared);
        ui = new UiPainter(textures, glyphs, width, height);
        worldPainter = new WorldPainter(textures);
    }

    internal TextureCache Textures => textures;

    /// <summary>Draws the world; false when it holds nothing to draw (no camera, no canvas).</summary>
    public bool Draw(World world)
    {
        var screen = new Vector2(width, height);
        var registry = CanvasRegistry.Of(world);
        registry.FitToScreen(screen);
        Camera.GetAllCameras(world, cameras);
        UiDrawList.Collect(world, items);
        if (cameras.Count == 0 && registry.DrawOrder().Count == 0) return false;

        Raylib.ClearBackground(RlColor.Black);
        Rlgl.DisableBackfaceCulling();
        foreach (var camera in cameras)
        {
            var rect = camera.PixelRect;
            var viewport = new RectInt((int)MathF.Round(rect.X), (int)MathF.Round(rect.Y), (int)MathF.Round(rect.Width), (int)MathF.Round(rect.Height));
            viewport = RectInt.Intersect(viewport, new RectInt(0, 0, width, height));
            if (viewport.Width <= 0 || viewport.Height <= 0) continue;
            Clear(camera, viewport);
            Rlgl.Viewport(viewport.X, viewport.Y, viewport.Width, viewport.Height);
            var toClip = camera.WorldToCameraMatrix * camera.ProjectionMatrix;
            Gpu.BeginPass(toClip);
            worldPainter.Draw(world, camera);
            ui.DrawWorldCanvases(items, camera, toClip, viewport);
            Rlgl.DrawRenderBatchActive();
            Rlgl.Viewport(0, 0, width, height);
            ui.DrawScreenCanvases(items, camera, cameras);
        }
        ui.DrawScreenCanvases(items, null, cameras);
        Gpu.Clip(null);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        textures.EndFrame();
        return true;
    }

    private static void Clear(Camera camera, RectInt viewport)
    {
        if (camera.ClearFlags is not (CameraClearFlags.SolidColor or CameraClearFlags.Skybox)) return;
        Gpu.Clip(viewport);
        var c = (Color32)camera.BackgroundColor;
        Raylib.ClearBackground(new RlColor(c.R, c.G, c.B, (byte)255));
        Gpu.Clip(null);
    }

    public void Dispose()
    {
        glyphs.Dispose();
        textures.Dispose();
    }
}
