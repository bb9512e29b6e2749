/*
 * Pins how MathScr turns a travel into a direction code and a code into offsets. SetDir sorts an
 * angle in degrees into sectors, GetDir derives that angle from two points, and GetChildDir
 * supplies steps for a code. Angle 0 means left and positive angles lean down. No travel here
 * yields code 5, for which GetChildDir returns zero vectors.
 */
using System.Numerics;

public class MathScrDirectionTests
{
    [Theory]
    [InlineData(0, 2)]
    [InlineData(24.9f, 2)]
    [InlineData(-24.9f, 2)]
    [InlineData(25, 3)]
    [InlineData(-25, 1)]
    [InlineData(65, 3)]
    [InlineData(65.1f, 4)]
    [InlineData(-65.1f, 0)]
    [InlineData(90, 4)]
    [InlineData(-90, 0)]
    [InlineData(115, 8)]
    [InlineData(-115, 6)]
    [InlineData(155, 8)]
    [InlineData(-155, 6)]
    [InlineData(155.1f, 7)]
    [InlineData(-180.09f, 7)]
    public void SetDir_Limits(float angle, int dir)
    {
        // The diagonal sectors own their limits: 25 and 65 both give 3, while 65.1 already gives
        // 4.
        Assert.Equal(dir, MathScr.SetDir(angle));
    }

    [Theory]
    [InlineData(0, 0, 4)]      // equal points: acos(0) with 3.14 is about 90.05
    [InlineData(-5, 0, 2)]
    [InlineData(5, 0, 7)]
    [InlineData(0, -5, 4)]
    [InlineData(0, 5, 0)]
    [InlineData(-3, 3, 1)]
    [InlineData(-3, -3, 3)]
    [InlineData(3, 3, 6)]
    [InlineData(3, -3, 8)]
    public void GetDir_OfATravel(float dx, float dy, int dir)
    {
        // A start away from the origin shows that just the difference of the points matters.
        var from = new Vector3(100, -200, -10);
        Assert.Equal(dir, MathScr.GetDir(from, from + new Vector3(dx, dy, 0)));
    }

    [Fact]
    public void GetDir_Uses314ForPi()
    {
        // 64.99° true angle below the left direction reads as about 65.02 with 3.14, so it is "down", not "left-down".
        var a = 64.99 * Math.PI / 180;
        var to = new Vector3((float)-Math.Cos(a), (float)-Math.Sin(a), 0) * 100;
        Assert.Equal(4, MathScr.GetDir(Vector3.Zero, to));
    }

    [Theory]
    [InlineData(0, 1, 0, 0, -1)]
    [InlineData(1, 1, 1, 1, -1)]
    [InlineData(4, -1, 0, 0, 1)]
    [InlineData(7, 0, -1, -1, 0)]
    [InlineData(8, -1, -1, -1, 1)]
    public void ChildDir_SideAndForward(int d, float sx, float sy, float fx, float fy)
    {
        MathScr.GetChildDir(d, out var side, out var forward);
        Assert.Equal(new Vector3(sx, sy, 0), side);
        // Forward points against the travel that has the same code in GetDir: 0 is an upward
        // travel, yet its step is (0, −1).
        Assert.Equal(new Vector3(fx, fy, 0), forward);
    }

    [Theory]
    [InlineData(5)]
    [InlineData(9)]
    [InlineData(-1)]
    public void ChildDir_UnknownCodesGiveZero(int d)
    {
        MathScr.GetChildDir(d, out var side, out var forward);
        Assert.Equal((Vector3.Zero, Vector3.Zero), (side, forward));
    }
}
