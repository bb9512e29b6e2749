using System.Numerics;
using Raylib_cs;

namespace Engine.Backend;

/// <summary>
/// Triangles through raylib's batch. Positions are in the space of the current pass (<see cref="BeginPass"/>);
/// texture coordinates are the core's (v up from the bottom of the image).
/// </summary>
internal static class Gpu
{
    /// <summary>Flushes what was drawn and sets the matrix (row-vector, pass space to clip space) for what follows.</summary>
    public static void BeginPass(in Matrix4x4 toClip)
    {
        Rlgl.DrawRenderBatchActive();
        // Clip z from the core's 0..1 to OpenGL's −1..1.
        var gl = toClip * new Matrix4x4(1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 2, 0, 0, 0, -1, 1);
        // raylib's matrices act on column vectors.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(gl));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
    }

    /// <summary>
    /// Starts quads with a texture. Everything is drawn as quads (a triangle repeats its last corner): a change
    /// of primitive mode in raylib's batch would drop the texture just set.
    /// </summary>
    public static void Begin(uint texture)
    {
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
    }

    public static void End()
    {
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>Makes room for <paramref name="vertices"/> more vertices in the current batch.</summary>
    public static void Reserve(int vertices) => Rlgl.CheckRenderBatchLimit(vertices);

    /// <summary>One triangle, as a quad whose last two corners coincide.</summary>
    public static void Triangle(in UiVertex a, in UiVertex b, in UiVertex c, in Matrix4x4 m)
    {
        Reserve(4);
        Vertex(Vector3.Transform(new Vector3(a.Position, 0), m), a.Uv, (Color32)a.Color);
        Vertex(Vector3.Transform(new Vector3(b.Position, 0), m), b.Uv, (Color32)b.Color);
        var last = Vector3.Transform(new Vector3(c.Position, 0), m);
        var color = (Color32)c.Color;
        Vertex(last, c.Uv, color);
        Vertex(last, c.Uv, color);
    }

    public static void Vertex(Vector3 position, Vector2 uv, Color32 color)
    {
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.TexCoord2f(uv.X, 1 - uv.Y);
        Rlgl.Vertex3f(position.X, position.Y, position.Z);
    }

    /// <summary>The scissor rectangle, in pixels from the bottom-left of the frame; null ends clipping.</summary>
    public static void Clip(RectInt? pixels)
    {
        Rlgl.DrawRenderBatchActive();
        if (pixels is not { } r)
        {
            Rlgl.DisableScissorTest();
            return;
        }
        Rlgl.EnableScissorTest();
        // OpenGL's scissor counts from the bottom of the framebuffer, as screen pixels do.
        Rlgl.Scissor(r.X, r.Y, r.Width, r.Height);
    }
}
