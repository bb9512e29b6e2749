/*
 * Checks the conversions between screen, viewport and world, and the raycasts that start from
 * them. UiCamera sets up a view in which one world unit is one pixel, so expected points can be
 * worked out by hand. Rays from that camera, or built directly, are then cast against box
 * colliders in the same TestWorld. The last test covers layer names and the order in which cameras
 * are listed.
 */
using System.Numerics;

namespace Engine.Tests;

public class CameraPhysicsTests
{
    /// <summary>
    /// The distance must be strictly below eps; a NaN in either vector fails as well, since
    /// comparisons with NaN are false.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-2f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    /// <summary>
    /// The orthographic size is half the view height, so 640 on a 1280 pixel screen gives one unit
    /// per pixel. At z = -100 the camera sees the plane z = 0 at depth 100.
    /// </summary>
    private static Camera UiCamera(TestWorld t)
    {
        t.World.Input.SetScreenSize(720, 1280);
        // A new screen size takes effect when a frame begins, so the step must come before the
        // camera is used.
        t.Step();
        var cam = t.Make("UICamera").AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 640;
        cam.Transform.Position = new Vector3(0, 0, -100);
        return cam;
    }

    [Fact]
    public void AnOrthographicCameraMapsScreenPixelsWithTheOriginAtTheBottomLeft()
    {
        var t = new TestWorld();
        var cam = UiCamera(t);
        // The z of a screen point is its depth in front of the camera. The centre of the screen is
        // (360, 640), so pixel (0, 0) lies at (-360, -640).
        Near(new Vector3(-360, -640, 0), cam.ScreenToWorldPoint(new Vector3(0, 0, 100)));
        Near(new Vector3(360, 640, 0), cam.ScreenToWorldPoint(new Vector3(720, 1280, 100)));
        Near(new Vector3(360, 640, 100), cam.WorldToScreenPoint(Vector3.Zero));
        var ray = cam.ScreenPointToRay(new Vector2(540, 320));
        Near(Vector3.UnitZ, ray.Direction);
        // The ray starts on the near plane, not at the camera: x is 540 - 360 = 180 and y is 320 -
        // 640 = -320.
        Near(new Vector3(180, -320, -100 + cam.NearClipPlane), ray.Origin);
    }

    [Theory]
    [InlineData(0.5f, 0.5f, 10f)]
    [InlineData(0.1f, 0.9f, 55f)]
    [InlineData(1f, 0f, 3f)]
    public void APerspectiveCameraRoundTripsViewportPoints(float vx, float vy, float depth)
    {
        var t = new TestWorld();
        var cam = UiCamera(t);
        cam.Orthographic = false;
        cam.FieldOfView = 60;
        cam.Transform.LocalEulerAngles = new Vector3(30, 20, 0);
        var world = cam.ViewportToWorldPoint(new Vector3(vx, vy, depth));
        Near(new Vector3(vx, vy, depth), cam.WorldToViewportPoint(world), 1e-3f);
        // The same point through the matrices.
        var clip = Vector4.Transform(new Vector4(world, 1), cam.WorldToCameraMatrix * cam.ProjectionMatrix);
        // Viewport 0 to 1 becomes -1 to 1 after division by W: 0.1 gives -0.8 and 0.9 gives 0.8.
        // The matrices use row vectors, so the camera matrix stands before the projection.
        Assert.Equal(vx * 2 - 1, clip.X / clip.W, 3);
        Assert.Equal(vy * 2 - 1, clip.Y / clip.W, 3);
        // A viewport ray passes through the point.
        var ray = cam.ViewportPointToRay(new Vector2(vx, vy));
        // Both directions have length 1, so the comparison holds for any depth in the data.
        var toPoint = Vector3.Normalize(world - ray.Origin);
        Near(ray.Direction, toPoint, 1e-3f);
        // At the top edge a 60° camera sees 30° up.
        var top = cam.Transform.InverseTransformDirection(cam.ViewportPointToRay(new Vector2(0.5f, 1)).Direction);
        // The direction was turned into camera space first, so the camera's own rotation of 30 and
        // 20 degrees does not count; only half the field of view remains.
        Assert.Equal(30f, MathF.Atan2(top.Y, top.Z) * MathUtil.Rad2Deg, 2);
    }

    [Fact]
    public void RaycastsHitTheNearestBoxOnTheMaskedLayersWithinTheDistance()
    {
        var t = new TestWorld();
        // Layer names are static, so this name stays set for later tests in the same process.
        LayerMask.SetLayerName(8, "servermap");
        var cam = UiCamera(t);
        // The boxes have no thickness, so a ray along z hits each exactly at the z it was given.
        BoxCollider Box(string name, float z, int layer, string tag)
        {
            var go = t.Make(name);
            go.Layer = layer;
            go.Tag = tag;
            go.Transform.Position = new Vector3(0, 0, z);
            var b = go.AddComponent<BoxCollider>();
            b.Size = new Vector3(100, 100, 0);
            return b;
        }
        var ui = Box("ui", 10, LayerMask.UI, "Untagged");
        var map = Box("map", 50, 8, "servermap");
        var far = Box("far", 900, 8, "landmap");
        var ray = cam.ScreenPointToRay(new Vector2(360, 640));

        Assert.True(Physics.Raycast(t.World, ray, out var hit, 512, LayerMask.GetMask("UI", "servermap")));
        Assert.Same(ui, hit.Collider);
        Near(new Vector3(0, 0, 10), hit.Point);
        // Distance counts from the ray's origin on the near plane: 10 - (-100 + near) = 110 -
        // near.
        Assert.Equal(110f - cam.NearClipPlane, hit.Distance, 3);

        // Hits come back nearest first. The UI box is in front but its layer is not in the mask;
        // with a limit of 512 below, the box at z = 900 is out of reach as well.
        var all = Physics.RaycastAll(t.World, ray, 2048, LayerMask.GetMask("servermap"));
        Assert.Equal(["map", "far"], all.Select(h => h.GameObject.Name));
        Assert.Equal("servermap", all[0].Collider.Tag);
        Assert.Single(Physics.RaycastAll(t.World, ray, 512, LayerMask.GetMask("servermap")));

        // A disabled collider and a collider on an inactive object are both passed over, so the
        // farthest box becomes the first hit.
        ui.Enabled = false;
        map.GameObject.SetActive(false);
        Assert.True(Physics.Raycast(t.World, ray, out hit));
        Assert.Same(far, hit.Collider);
        t.World.DestroyImmediate(far.GameObject);
        Assert.False(Physics.Raycast(t.World, ray));
        Assert.False(Physics.Raycast(t.World, cam.ScreenPointToRay(new Vector2(0, 0))));
    }

    [Fact]
    public void BoxesFollowTheirTransform_AndARayFromInsideMissesTheBox()
    {
        var t = new TestWorld();
        var parent = t.Make("parent");
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        parent.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        var box = t.Make("box", parent.Transform).AddComponent<BoxCollider>();
        box.Center = new Vector3(0, 0, 5);  // local +z turns to world +x, scaled by 2
        Assert.True(Physics.Raycast(t.World, new Ray(new Vector3(0, 0, 0), Vector3.UnitX), out var hit));
        // The centre lies at 5 x 2 = 10 on x, and the box, one unit wide by default and scaled by
        // 2, reaches 1 to each side, so the near face is at 9.
        Assert.Equal(9f, hit.Distance, 3);
        Near(-Vector3.UnitX, hit.Normal, 1e-3f);
        // This ray starts at the centre of the box. The next one starts outside but stops at 8.9,
        // just short of the face at 9.
        Assert.False(Physics.Raycast(t.World, new Ray(new Vector3(10, 0, 0), Vector3.UnitX)));
        Assert.False(Physics.Raycast(t.World, new Ray(Vector3.Zero, Vector3.UnitX), 8.9f));
    }

    [Fact]
    public void LayerNamesAndCameraOrder()
    {
        Assert.Equal(5, LayerMask.NameToLayer("UI"));
        // An unknown name gives -1, and GetMask leaves it out, so the mask below is 1 + 32 = 33.
        Assert.Equal(-1, LayerMask.NameToLayer("nothing here"));
        Assert.Equal((1 << 0) | (1 << 5), LayerMask.GetMask("Default", "UI", "nothing here"));
        Assert.Equal("Ignore Raycast", LayerMask.LayerToName(2));

        var t = new TestWorld();
        var a = t.Make("a").AddComponent<Camera>();
        var b = t.Make("b").AddComponent<Camera>();
        var c = t.Make("c").AddComponent<Camera>();
        // Lower depth comes first, and the equal depths of a and c keep the order in which the
        // cameras were made.
        a.Depth = 5; b.Depth = -1; c.Depth = 5;
        c.GameObject.Tag = Camera.MainCameraTag;
        var list = new List<Camera>();
        Camera.GetAllCameras(t.World, list);
        Assert.Equal([b, a, c], list);
        Assert.Same(c, Camera.Main(t.World));
        c.Enabled = false;
        // The other two cameras are still enabled but lack the tag, so no camera takes the place
        // of the disabled one.
        Assert.Null(Camera.Main(t.World));
    }
}
