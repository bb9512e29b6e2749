/*
 * Checks that TMXLayer.RayCrossWithPlaneXY returns the point where a world-space ray meets a
 * transform's local XY plane, in that transform's own units. One test feeds it rays with answers
 * worked out by hand; the other takes rays from a perspective camera and projects the result back
 * to the screen.
 */
using System.Numerics;
using Engine;

namespace WorldMap.Tests;

public sealed class RayCrossTests
{
    private readonly World world = new(new ManualClock());

    /// <summary>A plane transform placed, turned and scaled under a parent; rays given in world space.</summary>
    public static TheoryData<string, Vector3, Vector3, Vector3, Vector3, float, Vector3, Vector2> Cases => new()
    {
        // what, parent position, plane local position, plane rotation (deg), ray origin, plane scale, ray direction, expected local (x, y)
        { "straight down the z axis onto a moved plane", Vector3.Zero, new(10, 20, 5), Vector3.Zero, new(13, 24, -100), 1, Vector3.UnitZ, new(3, 4) },
        { "a scaled plane reports local units", new(100, 0, 0), Vector3.Zero, Vector3.Zero, new(120, 40, -50), 2, Vector3.UnitZ, new(10, 20) },
        { "a slanted ray", Vector3.Zero, Vector3.Zero, Vector3.Zero, new(0, 0, -10), 1, new(1, 1, 1), new(10, 10) },
        { "a crossing behind the origin is still returned", Vector3.Zero, Vector3.Zero, Vector3.Zero, new(0, 0, 10), 1, new(1, 0, 1), new(-10, 0) },
        { "parallel to the plane gives zero", Vector3.Zero, new(5, 5, 5), Vector3.Zero, new(50, 60, -1), 1, Vector3.UnitX, Vector2.Zero },
        { "a plane turned about x is crossed in its own plane", Vector3.Zero, Vector3.Zero, new(90, 0, 0), new(3, -100, 7), 1, Vector3.UnitY, new(3, 7) },
    };

    /// <summary>
    /// With scale 2 and the parent at x 100, a ray at (120, 40) is (20, 40) from the plane's origin
    /// and so (10, 20) locally. From z 10 along (1, 0, 1) the plane is met 10 steps backwards, at x
    /// −10.
    /// </summary>
    [Theory, MemberData(nameof(Cases))]
    public void ARayCrossesTheLocalXYPlaneOfATransform(string what, Vector3 parentAt, Vector3 at, Vector3 euler, Vector3 origin, float scale, Vector3 direction, Vector2 expected)
    {
        var parent = new GameObject(world, "parent");
        parent.Transform.LocalPosition = parentAt;
        var plane = new GameObject(world, "plane", parent: parent.Transform).Transform;
        plane.LocalPosition = at;
        plane.LocalEulerAngles = euler;
        plane.LocalScale = new Vector3(scale, scale, scale);
        var got = TMXLayer.RayCrossWithPlaneXY(new Ray(origin, direction), plane);
        Assert.True(Vector2.Distance(expected, got) < 1e-3f, $"{what}: {got}");
    }

    [Fact]
    public void ThePointUnderACameraPixelIsWhereThatPixelShowsThePlane()
    {
        var cam = new GameObject(world, "cam").AddComponent<Camera>();
        // Set before rays are cast, as pixels are mapped against this size; the three tested are
        // two opposite corners and the middle.
        world.Input.SetScreenSize(720, 1280);
        cam.Orthographic = false;
        cam.FieldOfView = 60;
        cam.Transform.LocalPosition = new Vector3(300, -900, -1200);
        cam.Transform.LocalEulerAngles = new Vector3(342.5f, 0, 0);
        var plane = new GameObject(world, "content").Transform;
        plane.LocalPosition = new Vector3(-50, 80, 0);
        plane.LocalScale = new Vector3(0.7f, 0.7f, 1);
        foreach (var pixel in new[] { new Vector2(0, 0), new Vector2(360, 640), new Vector2(719, 1279) })
        {
            // Goes from pixel to ray to local point, then back through the plane's transform and
            // the camera. Because the plane is shifted and scaled by 0.7, a point left in world
            // units would not return to its pixel.
            var local = TMXLayer.RayCrossWithPlaneXY(cam.ScreenPointToRay(pixel), plane);
            var screen = cam.WorldToScreenPoint(plane.TransformPoint(new Vector3(local, 0)));
            Assert.True(Vector2.Distance(pixel, new Vector2(screen.X, screen.Y)) < 0.05f, $"{pixel} -> {local} -> {screen}");
        }
    }
}
