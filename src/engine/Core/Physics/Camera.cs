using System.Numerics;

namespace Engine;

public enum CameraClearFlags { Skybox, SolidColor, Depth, Nothing }

/// <summary>
/// A view into the world. The camera looks along its local +z with +y up. Screen points are pixels from the
/// bottom-left corner of the screen (y grows upward) and carry in z the distance in front of the camera;
/// viewport points are the same in 0..1 over <see cref="ViewportRect"/>. Larger <see cref="Depth"/> draws later.
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    [SerializeField] public bool Orthographic { get; set; } = true;
    /// <summary>Half the view height in world units, for orthographic cameras.</summary>
    [SerializeField] public float OrthographicSize { get; set; } = 5f;
    /// <summary>Vertical field of view in degrees, for perspective cameras.</summary>
    [SerializeField] public float FieldOfView { get; set; } = 60f;
    [SerializeField] public float NearClipPlane { get; set; } = 0.3f;
    [SerializeField] public float FarClipPlane { get; set; } = 1000f;
    [SerializeField] public float Depth { get; set; }
    [SerializeField] public int CullingMask { get; set; } = -1;
    [SerializeField] public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;
    [SerializeField] public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 1f);
    /// <summary>The part of the screen drawn into, as fractions of the screen.</summary>
    [SerializeField] public Rect ViewportRect { get; set; } = new(0, 0, 1, 1);

    /// <summary>The drawn part of the screen in pixels.</summary>
    public Rect PixelRect
    {
        get
        {
            var input = World.Input;
            var v = ViewportRect;
            return new Rect(v.X * input.ScreenWidth, v.Y * input.ScreenHeight, v.Width * input.ScreenWidth, v.Height * input.ScreenHeight);
        }
    }

    public int PixelWidth => (int)MathF.Round(PixelRect.Width);
    public int PixelHeight => (int)MathF.Round(PixelRect.Height);

    public float Aspect
    {
        get
        {
            var r = PixelRect;
            return r.Height > 0 ? r.Width / r.Height : 1f;
        }
    }

    /// <summary>Whether objects of <paramref name="layer"/> are drawn by this camera.</summary>
    public bool Sees(int layer) => (CullingMask & (1 << (layer & 31))) != 0;

    // ---- conversions ----

    private float HalfHeightAt(float distance) =>
        Orthographic ? OrthographicSize : distance * MathF.Tan(FieldOfView * MathUtil.Deg2Rad / 2);

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var halfH = HalfHeightAt(viewport.Z);
        var local = new Vector3((viewport.X * 2 - 1) * halfH * Aspect, (viewport.Y * 2 - 1) * halfH, viewport.Z);
        return Transform.Position + Vector3.Transform(local, Transform.Rotation);
    }

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var local = Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        var halfH = HalfHeightAt(local.Z);
        var halfW = halfH * Aspect;
        return new Vector3(local.X / halfW * 0.5f + 0.5f, local.Y / halfH * 0.5f + 0.5f, local.Z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var r = PixelRect;
        return new Vector3((screen.X - r.X) / r.Width, (screen.Y - r.Y) / r.Height, screen.Z);
    }

    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        var r = PixelRect;
        return new Vector3(r.X + viewport.X * r.Width, r.Y + viewport.Y * r.Height, viewport.Z);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));

    /// <summary>The ray from the near plane through a viewport point: parallel rays for orthographic cameras, from the eye otherwise.</summary>
    public Ray ViewportPointToRay(Vector2 viewport)
    {
        if (Orthographic) return new Ray(ViewportToWorldPoint(new Vector3(viewport, NearClipPlane)), Transform.Forward);
        // The direction is made in camera space, not as (near point − eye): that difference of two large
        // positions would lose most of its digits over far distances.
        var halfH = HalfHeightAt(1);
        var local = new Vector3((viewport.X * 2 - 1) * halfH * Aspect, (viewport.Y * 2 - 1) * halfH, 1);
        var direction = Vector3.Transform(local, Transform.Rotation);
        return new Ray(Transform.Position + direction * NearClipPlane, direction);
    }

    public Ray ScreenPointToRay(Vector2 screen)
    {
        var v = ScreenToViewportPoint(new Vector3(screen, 0));
        return ViewportPointToRay(new Vector2(v.X, v.Y));
    }

    // ---- matrices, row-vector convention as the transforms ----

    /// <summary>World to camera space (x right, y up, z forward).</summary>
    public Matrix4x4 WorldToCameraMatrix =>
        Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position), out var m) ? m : Matrix4x4.Identity;

    /// <summary>Camera space to clip space: x and y in −1..1 over the viewport, z in 0..1 from near to far.</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            float near = NearClipPlane, far = FarClipPlane, range = far - near;
            if (range == 0) range = 1;
            if (Orthographic)
            {
                var halfH = OrthographicSize;
                return new Matrix4x4(
                    1 / (halfH * Aspect), 0, 0, 0,
                    0, 1 / halfH, 0, 0,
                    0, 0, 1 / range, 0,
                    0, 0, -near / range, 1);
            }
            var f = 1 / MathF.Tan(FieldOfView * MathUtil.Deg2Rad / 2);
            return new Matrix4x4(
                f / Aspect, 0, 0, 0,
                0, f, 0, 0,
                0, 0, far / range, 1,
                0, 0, -near * far / range, 0);
        }
    }

    // ---- the cameras of a world ----

    internal override void Attached() => World.cameras.Add(this);

    internal override void DestroyInternal() => World.cameras.Remove(this);

    /// <summary>The enabled cameras on active objects, in draw order (depth, then creation), into <paramref name="result"/>.</summary>
    public static void GetAllCameras(World world, List<Camera> result)
    {
        result.Clear();
        foreach (var c in world.cameras)
            if (c.IsActiveAndEnabled) result.Add(c);
        // Insertion sort: stable, and the list is short and usually sorted already.
        for (var i = 1; i < result.Count; i++)
        {
            var c = result[i];
            var j = i - 1;
            while (j >= 0 && result[j].Depth > c.Depth) { result[j + 1] = result[j]; j--; }
            result[j + 1] = c;
        }
    }

    /// <summary>The first enabled camera tagged "MainCamera", or null.</summary>
    public static Camera? Main(World world)
    {
        foreach (var c in world.cameras)
            if (c.IsActiveAndEnabled && c.GameObject.Tag == MainCameraTag) return c;
        return null;
    }
}
