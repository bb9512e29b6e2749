using System.Numerics;

/// <summary>
/// Direction codes of soldier animations: 0 up, 1 left-up, 2 left, 3 left-down, 4 down, and 6, 7, 8 the mirror
/// images of 1, 2, 3 (right-up, right, right-down); 5 never occurs. Angles use 3.14, not π, as the other map code does.
/// </summary>
public partial class MathScr
{
    internal const float Pi314 = 3.14f;

    private static readonly float[] SideX = { 1, 1, 0, -1, -1, 1, 1, 0, -1 };
    private static readonly float[] SideY = { 0, 1, 1, 1, 0, 0, -1, -1, -1 };
    private static readonly float[] ForwardY = { -1, -1, 0, 1, 1, -1, -1, 0, 1 };

    /// <summary>An angle in degrees computed with 3.14 for π: acos(cos) ÷ 3.14 × 180 (0 to about 180.09).</summary>
    internal static float AcosDegrees(float cos) => MathF.Acos(Math.Clamp(cos, -1f, 1f)) / Pi314 * 180f;

    /// <summary>The code of a travel: the angle to the left direction, negative when the destination lies above.</summary>
    public static int GetDir(Vector3 source, Vector3 destination) => SetDir(TravelAngle(source, destination));

    /// <summary>The angle of a travel to the left direction in degrees (3.14 for π), negative when the destination lies above.</summary>
    public static float TravelAngle(Vector3 source, Vector3 destination)
    {
        var v = destination - source;
        var length = v.Length();
        v = length > 0 ? v / length : Vector3.Zero;
        var angle = AcosDegrees(Vector3.Dot(v, -Vector3.UnitX));
        return destination.Y > source.Y ? -angle : angle;
    }

    /// <summary>The code of an angle: 0 is left, positive angles turn towards below, negative ones towards above.</summary>
    public static int SetDir(float angle)
    {
        var a = MathF.Abs(angle);
        var below = angle >= 0;
        if (a < 25) return 2;
        if (a <= 65) return below ? 3 : 1;
        if (a < 115) return below ? 4 : 0;
        if (a <= 155) return below ? 8 : 6;
        return 7;
    }

    /// <summary>The state index (drawn direction 0..4) of a direction code: the code, or code − 5 for the mirrored 6..8.</summary>
    public static int StateIndex(int code) => code >= 6 ? code - 5 : code;

    /// <summary>The side and forward vectors of a formation facing code d; both zero for 5 and codes outside 0..8.</summary>
    public static void GetChildDir(int d, out Vector3 side, out Vector3 forward)
    {
        side = Vector3.Zero;
        forward = Vector3.Zero;
        if (d < 0 || d > 8 || d == 5) return;
        side = new Vector3(SideX[d], SideY[d], 0);
        forward = new Vector3(SideY[d], ForwardY[d], 0);
    }
}
