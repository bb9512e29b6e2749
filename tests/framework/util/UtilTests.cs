/*
 * Checks the general helpers: number conversion, bit shifts, time, random numbers, object lookup
 * and small changes to the object tree. The conversion tests only compare inputs with outputs,
 * while the object tests build a few game objects in the fixture's world. Destruction takes effect
 * at the end of a frame, so those tests call Step before looking at the outcome.
 */
using System.Numerics;
using Engine;
using Quillbase;
using TestSupport;
using U = Quillbase.Util;

namespace Framework.Tests.Util;

public sealed class UtilTests : IDisposable
{
    private readonly SystemFixture f = new("util");
    private readonly World world;

    public UtilTests() => world = f.World;

    public void Dispose() => f.Dispose();

    private void Step() => f.Frame();

    /// <summary>
    /// Halves go to the even neighbour, so 2.5 gives 2 and 3.5 gives 4. 2147483647.0 is the largest
    /// value that still fits.
    /// </summary>
    [Theory]
    [InlineData(2.5, 2)]
    [InlineData(3.5, 4)]
    [InlineData(-2.5, -2)]
    [InlineData(2.4999, 2)]
    [InlineData("42", 42)]
    [InlineData("-7", -7)]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    [InlineData(2147483647.0, int.MaxValue)]
    public void IntRoundsHalvesToEvenAndParsesTexts(object value, int expected) => Assert.Equal(expected, U.Int(value));

    /// <summary>
    /// 2147483648.0 is one past the largest int. Texts must be whole numbers: "1.5" fails instead
    /// of being rounded as the number 1.5 would be.
    /// </summary>
    [Theory]
    [InlineData(2147483648.0)]
    [InlineData(double.NaN)]
    [InlineData("3000000000")]
    [InlineData("1.5")]
    [InlineData("x")]
    public void IntOutOfRangeOrNotAnIntegerFails(object value) =>
        Assert.ThrowsAny<Exception>(() => U.Int(value));

    /// <summary>
    /// 9007199254740993 is 2^53 + 1, which a double cannot hold; the literal itself becomes ...992
    /// before the call.
    /// </summary>
    [Theory]
    [InlineData(4.5, 4L)]
    [InlineData(9007199254740993.0, 9007199254740992L)]
    [InlineData("9223372036854775807", long.MaxValue)]
    public void LongRoundsHalvesToEvenAndParsesTexts(object value, long expected) => Assert.Equal(expected, U.Long(value));

    [Fact]
    public void LongOutOfRangeFails() => Assert.Throws<OverflowException>(() => U.Long(1e19));

    /// <summary>
    /// 0.125 and 0.375 are exact in binary, so they are true ties: 12.5 hundredths go to 12 and
    /// 37.5 to 38.
    /// </summary>
    [Theory]
    [InlineData(0.125, 0.12f)]
    [InlineData(0.375, 0.38f)]
    [InlineData("1.234", 1.23f)]
    [InlineData(2.0, 2f)]
    public void FloatRoundsToTwoDecimalsHalvesToEven(object value, float expected) => Assert.Equal(expected, U.Float(value));

    [Theory]
    [InlineData("a_b_c", "c")]
    [InlineData("abc", "abc")]
    [InlineData("abc_", "")]
    public void UidKeepsThePartAfterTheLastUnderscore(string text, string expected) => Assert.Equal(expected, U.Uid(text));

    /// <summary>
    /// The count wraps at 64: a shift by 64 changes nothing and 65 acts as 1. Shifting 1 by 63
    /// reaches the sign bit, giving long.MinValue.
    /// </summary>
    [Theory]
    [InlineData(1L, 64, 1L)]
    [InlineData(1L, 3, 8L)]
    [InlineData(1L, 63, long.MinValue)]
    [InlineData(1L, 65, 2L)]
    public void BitMoveLeftShiftsModulo64(long num, int bits, long expected) => Assert.Equal(expected, U.BitMoveLeft(num, bits));

    /// <summary>
    /// The sign bit fills in from the left, so long.MinValue shifted by 63 is -1. A count of 66
    /// acts as 2, and 16 becomes 4.
    /// </summary>
    [Theory]
    [InlineData(-16L, 2, -4L)]
    [InlineData(16L, 66, 4L)]
    [InlineData(long.MinValue, 63, -1L)]
    public void BitMoveRightKeepsTheSign(long num, int bits, long expected) => Assert.Equal(expected, U.BitMoveRight(num, bits));

    [Fact]
    public void GetTimeIsMillisecondsSinceTheEpoch()
    {
        // The clock is read on both sides of the call, so the test holds however long the call
        // takes.
        var before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var t = U.GetTime();
        var after = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        Assert.InRange(t, before, after);
    }

    [Fact]
    public void RandomUsesTheWorldSourceAndItsRanges()
    {
        for (var i = 0; i < 200; i++)
        {
            // The integer range leaves out its upper bound, so 3 to 5 gives 3 or 4; the float
            // range may include it. An empty integer range returns its lower bound.
            Assert.InRange(U.Random(3, 5), 3, 4);
            Assert.InRange(U.Random(1f, 2f), 1f, 2f);
        }
        Assert.Equal(7, U.Random(7, 7));
    }

    [Fact]
    public void ChildPeerAndGetFindByRelativePath()
    {
        var root = new GameObject(world, "root");
        var a = new GameObject(world, "a (1)", parent: root.Transform);
        var b = new GameObject(world, "b c", parent: a.Transform);
        var marker = b.AddComponent<Marker>();
        var sibling = new GameObject(world, "sib", parent: root.Transform);

        Assert.Same(b, U.Child(root, "a (1)/b c"));
        Assert.Same(b, U.Child(root.Transform, "a (1)/b c"));
        Assert.Null(U.Child(root, "a (1)/missing"));
        Assert.Same(sibling, U.Peer(a, "sib"));
        // The root has no parent, so it has no peers to search.
        Assert.Null(U.Peer(root, "a (1)"));
        Assert.Same(marker, U.Get<Marker>(root, "a (1)/b c"));
        Assert.Same(marker, U.Get<Marker>(a.Transform, "b c"));
        Assert.Same(marker, U.Get<Marker>(sibling.Transform.Parent!.GetComponent<Transform>(), "a (1)/b c"));
        Assert.Null(U.Get<Marker>(root, "a (1)"));
        // A null start object gives null, so callers can pass on a failed lookup.
        Assert.Null(U.Get<Marker>((GameObject?)null, "a (1)/b c"));
    }

    [Fact]
    public void ClearChildDestroysEveryChildAtTheEndOfTheFrame()
    {
        var root = new GameObject(world, "root");
        var kids = Enumerable.Range(0, 3).Select(i => new GameObject(world, "k" + i, parent: root.Transform)).ToArray();
        U.ClearChild(root.Transform);
        // A null transform is accepted and does nothing.
        U.ClearChild(null);
        Step();
        Assert.All(kids, k => Assert.False(k.IsAlive()));
        Assert.Equal(0, root.Transform.ChildCount);
        Assert.True(root.IsAlive());
    }

    [Fact]
    public void SetActiveMovesXOnceEachWayAndKeepsTheObjectActive()
    {
        var go = new GameObject(world, "o");
        go.Transform.LocalPosition = new Vector3(12, 3, -10);
        U.SetActive(go, false);
        // The repeated call must not shift again: x goes from 12 to -999988 once, and one call
        // back restores 12. The object is hidden by distance, so ActiveSelf stays true.
        U.SetActive(go, false);
        Assert.Equal(new Vector3(12 - 1000000, 3, -10), go.Transform.LocalPosition);
        Assert.True(go.ActiveSelf);
        U.SetActive(go, true);
        U.SetActive(go, true);
        Assert.Equal(new Vector3(12, 3, -10), go.Transform.LocalPosition);
    }

    [Fact]
    public void AddReplacesEveryComponentOfTheKind()
    {
        var go = new GameObject(world, "o");
        var old1 = go.AddComponent<Marker>();
        var old2 = go.AddComponent<Marker>();
        var fresh = U.Add<Marker>(go);
        // The old components are gone only after the frame ends; until then they can still be on
        // the object beside the new one.
        Step();
        Assert.False(old1.IsAlive());
        Assert.False(old2.IsAlive());
        Assert.Same(fresh, go.GetComponent<Marker>());
        Assert.Single(go.GetComponents<Marker>());
        Assert.Null(U.Add<Marker>((GameObject?)null));
    }

    [Fact]
    public void SetActSetsOnlyTheDepthInWorldOrLocalSpace()
    {
        var parent = new GameObject(world, "p");
        parent.Transform.LocalPosition = new Vector3(0, 0, 5);
        var go = new GameObject(world, "o", parent: parent.Transform);
        go.Transform.LocalPosition = new Vector3(1, 2, 3);
        // In world space the parent's depth of 5 is allowed for, so the local depth becomes -15 to
        // reach -10. The local call below sets 7 directly. X and y are kept in both.
        ExternFunction.SetAct(go.Transform, -10, true);
        Assert.Equal(new Vector3(1, 2, -10), go.Transform.Position);
        ExternFunction.SetAct(go.Transform, 7, false);
        Assert.Equal(new Vector3(1, 2, 7), go.Transform.LocalPosition);
    }

    [Fact]
    public void DebugerWritesOnlyWhileLoggingIsOn()
    {
        // Written while logging is still on, which shows the console does receive such lines and
        // gives the later absence its meaning.
        Debuger.LogWarning("debuger line one");
        AppConst.bLog = false;
        Debuger.Log("debuger line two");
        Assert.True(world.Console.Contains("debuger line one"));
        Assert.False(world.Console.Contains("debuger line two"));
    }

    /// <summary>
    /// An empty component that gives the lookup and replacement tests a type nothing else in their
    /// objects carries.
    /// </summary>
    public sealed class Marker : Component
    {
    }
}
