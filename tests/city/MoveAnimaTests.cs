/*
 * Follows groups of soldiers along their paths in a MarchWorld and checks where they stand, which
 * point comes next and which animation state plays. A group is built with a path kind and points,
 * started with StartAnima, and then watched by running frames until a position or flag is reached.
 * ReSetPos and GetNext are also tested on their own, without a started group. Fights and deaths
 * contain random choices, so those tests reseed the world's generator just before the bomb or
 * accept a range of times.
 */
using System.Numerics;
using Engine;
using Quillbase;
using static City.Tests.MarchWorld;

namespace City.Tests;

/// <summary>Marching groups on a fake clock: formations, the path rules, work, fights, bombs, retreats and controllers.</summary>
public sealed class MoveAnimaTests
{
    /// <summary>
    /// Each component of a unit vector along a diagonal, needed for the left-down formation.
    /// </summary>
    private static readonly float R2 = MathF.Sqrt(2) / 2;

    /// <summary>
    /// Columns: case name, soldiers in each row, direction of the leg, expected local places. In a
    /// row the first soldier stands in the middle, the second 40 to one side and the third 40 to
    /// the other, so a row of two is not centred: on the way down it stands at x 0 and −40.
    /// </summary>
    public static TheoryData<string, int[], Vector2, Vector2[]> Formations => new()
    {
        // Left: side (0, 1), rear (1, 0). Row 0 is the group's own place; soldier 4 has no slot and keeps (7, 7).
        { "left", [1, 3], new(-100, 0), [new(0, 0), new(50, 0), new(50, 40), new(50, -40), new(7, 7)] },
        // Left-down: rows 50·√2 apart along (1, 1), neighbours 40 apart along (−1, 1)/√2.
        { "left-down", [1, 3], new(-100, -100), [new(0, 0), new(50, 50), new(50 - 40 * R2, 50 + 40 * R2), new(50 + 40 * R2, 50 - 40 * R2), new(7, 7)] },
        // A row of 0 soldiers still takes one place.
        { "empty row", [0, 2, 1], new(0, -100), [new(0, 0), new(0, 50), new(-40, 50), new(0, 100), new(7, 7)] },
    };

    [Theory, MemberData(nameof(Formations))]
    public void SoldiersFormUpRowByRowBehindTheGroupsPlace(string leg, int[] sortList, Vector2 towards, Vector2[] expected)
    {
        _ = leg;
        using var w = new MarchWorld();
        var group = w.Group(5, sortList, 0, Vector2.Zero, towards);
        // The rows provide four places in each case. The fifth soldier is put somewhere
        // recognisable first, to show that forming up leaves him alone.
        group.AnimaArray![4].Transform.LocalPosition = new Vector3(7, 7, 0);
        group.ReSetPos(new Vector3(10, 20, 0), new Vector3(10 + towards.X, 20 + towards.Y, 0));
        // The group itself moves to the leg's start. The soldiers' places are local to it, so the
        // offset (10, 20) does not appear in the expected values.
        Assert.Equal(new Vector3(10, 20, 0), group.Transform.LocalPosition);
        for (var i = 0; i < 5; i++)
        {
            var p = group.AnimaArray[i].Transform.LocalPosition;
            Assert.Equal(expected[i].X, p.X, 3);
            Assert.Equal(expected[i].Y, p.Y, 3);
        }
    }

    /// <summary>
    /// Each step reads "point reached&gt;point after it", with "!" when GetNext returned true. For
    /// a ping-pong of three, the group goes to 1 and 2, turns, passes 1, and the return to 0 is the
    /// marked step. −1 means that no point follows; an unknown kind stays at 0.
    /// </summary>
    public static TheoryData<string, int, int, string> NextPoints => new()
    {
        { "loop", 0, 3, "1>2 0>1 1>2 0>1" },
        { "loop with fights", 2, 3, "1>2 0>1 1>2 0>1" },
        { "ping-pong of two", 1, 2, "1>0 0>1! 1>0 0>1!" },
        { "ping-pong of three", 1, 3, "1>2 2>1 1>0 0>1! 1>2" },
        { "one way", 3, 3, "1>2 2>-1" },
        { "unknown kind", 7, 3, "0>0 0>0" },
    };

    [Theory, MemberData(nameof(NextPoints))]
    public void TheNextPointFollowsThePathKind(string name, int kind, int points, string expected)
    {
        _ = name;
        using var w = new MarchWorld();
        var group = w.Group(1, [1], kind, Enumerable.Range(0, points).Select(i => new Vector2(i * 100, 0)).ToArray());
        var steps = new List<string>();
        foreach (var _ in expected.Split(' '))
        {
            var back = group.GetNext(out var next);
            // GetNext moves nIndex on as it runs, so the index has to be read after the call.
            steps.Add($"{group.nIndex}>{next}{(back ? "!" : "")}");
        }
        Assert.Equal(expected, string.Join(' ', steps));
    }

    [Fact]
    public void ALoopGroupWalksItsLegsAndJumpsBackToTheFirstPoint()
    {
        using var w = new MarchWorld();
        var group = w.Group(2, [2], 0, new(0, 0), new(60, 0), new(60, 60));
        group.StartAnima();
        w.Reach(group, new(60, 0));
        Assert.Equal((1, 2), (group.nIndex, group.nNext));
        var last = Vector3.Zero;
        // Arriving at C and jumping to A happen in one frame, so C itself is never seen. The loop
        // keeps the last position before nIndex turns 0, which must lie within 5 of C's y of 60.
        w.Until(() =>
        {
            if (group.nIndex == 0) return true;
            last = group.Transform.LocalPosition;
            return false;
        });
        // It arrived at C and formed up on A for the leg A → B in the same frame.
        Assert.True(last.Y > 55, $"last seen at {last}");
        Assert.Equal(Vector3.Zero, group.Transform.LocalPosition);
        Assert.Equal(1, group.nNext);
        w.Reach(group, new(60, 0));
    }

    [Fact]
    public void APingPongGroupCarriesOutWalksBackEmptyAndWorksFourSecondsAtTheFirstPoint()
    {
        using var w = new MarchWorld();
        var group = w.Group(3, [3], 1, new(0, 0), new(120, 0));
        group.bCollect = true;
        group.StartAnima();
        w.Seconds(0.5f);
        // Out to the right: the left walk mirrored, carrying.
        Assert.All(group.AnimaArray!, a => Assert.Equal("Base Layer.GoBackLeft", StateOf(a)));
        // A half turn can be read as 180 or −180, hence the absolute value.
        Assert.All(group.AnimaArray!, a => Assert.Equal(180, MathF.Abs(a.Transform.LocalEulerAngles.Y), 2));

        w.Reach(group, new(120, 0));
        w.Seconds(0.5f);
        Assert.All(group.AnimaArray!, a => Assert.Equal("Base Layer.Left", StateOf(a)));
        Assert.All(group.AnimaArray!, a => Assert.Equal(0, a.Transform.LocalEulerAngles.Y, 2));

        w.Reach(group, new(0, 0));
        w.Frame();
        // Taken one frame after the arrival, so the four seconds of work are allowed to measure
        // between 3.9 and 4.2 s.
        var t0 = w.World.Time.Time;
        Assert.All(group.AnimaArray!, a => Assert.Equal("Base Layer.ActLeft", StateOf(a)));
        w.Seconds(3.8f);
        Assert.Equal(Vector3.Zero, group.Transform.LocalPosition);
        // The next way out leads to the right, so the first x above 0 marks the end of the work.
        w.Until(() => group.Transform.LocalPosition.X > 0);
        Assert.InRange(w.World.Time.Time - t0, 3.9f, 4.2f);
        w.Seconds(0.2f);
        Assert.All(group.AnimaArray!, a => Assert.Equal("Base Layer.GoBackLeft", StateOf(a)));
    }

    [Fact]
    public void AFightingGroupFightsAndDiesAtEveryPointAndTakesAControllerEachTime()
    {
        using var w = new MarchWorld();
        var group = w.Group(2, [2], 2, new(0, 0), new(0, -120), new(0, -240));
        group.StartAnima();
        Assert.Equal(nameof(AnimaType.CavalryMarch), group.AnimaArray![0].Controller!.Name);
        for (var arrival = 0; arrival < 3; arrival++)
        {
            w.Until(() => group.bPlayDie);
            var at = group.Transform.LocalPosition;
            // Only the first leg ends beside its point.
            if (arrival == 0) Assert.InRange(at.X, -50, 50);
            else Assert.Equal(0, at.X, 3);
            w.Until(() => StateOf(group.AnimaArray[0])!.StartsWith("Base Layer.Die"));
            // The flag must fall before the next round; otherwise the wait at the top of the loop
            // would end at once on the same death.
            w.Until(() => !group.bPlayDie);
            Assert.Equal(nameof(AnimaType.CavalryMarch), group.AnimaArray[0].Controller!.Name);
        }
    }

    [Fact]
    public void ABombDuringAFightIsIgnoredAndABombedGroupComesBackFromTheFirstPoint()
    {
        using var w = new MarchWorld();
        var group = w.Group(2, [2], 0, new(0, 0), new(0, -600));
        group.StartAnima();
        w.Seconds(2f);
        // Reseeding right before the bomb makes its first coin 1, which means one attack before
        // the death. Anything random drawn in between would spoil this.
        w.World.Random.Reseed(SeedFor(1));
        group.PlayDieAnimaByBomb();
        var t0 = w.World.Time.Time;
        var stopped = group.Transform.LocalPosition;
        Assert.True(group.bPlayDie);
        Assert.Equal("Base Layer.AtkDown", StateOf(group.AnimaArray![0]));
        w.Seconds(0.5f);
        // Half a second into the attack. Had this bomb restarted the sequence, the death would
        // begin no earlier than 1.5 s after t0 instead of the 1 s checked below.
        group.PlayDieAnimaByBomb();
        w.Until(() => StateOf(group.AnimaArray[0]) == "Base Layer.DieDown");
        Assert.InRange(w.World.Time.Time - t0, 0.99f, 1.05f);
        Assert.Equal(stopped, group.Transform.LocalPosition);
        w.Until(() => !group.bPlayDie);
        // One second of attack and four of death make five, after which the group stands on its
        // first point again.
        Assert.InRange(w.World.Time.Time - t0, 4.99f, 5.1f);
        Assert.Equal(Vector3.Zero, group.Transform.LocalPosition);
        w.Seconds(0.5f);
        Assert.Equal("Base Layer.Down", StateOf(group.AnimaArray[0]));
        Assert.True(group.Transform.LocalPosition.Y < 0);
    }

    /// <summary>
    /// Columns: the coin that sets the number of attacks, seconds from the bomb to the retreat, the
    /// state in which the group remains.
    /// </summary>
    public static TheoryData<int, float, string> RetreatsWhileDying => new()
    {
        // One attack, sent back during it: the sequence ends before the death.
        { 1, 0.5f, "Base Layer.AtkDown" },
        // No attack, sent back during the death: the group stays dead.
        { 0, 1f, "Base Layer.DieDown" },
    };

    [Theory, MemberData(nameof(RetreatsWhileDying))]
    public void AGroupSentBackWhileItDiesStaysWhereItIsAndNeverComesBack(int attacks, float after, string state)
    {
        using var w = new MarchWorld();
        var group = w.Group(2, [2], 0, new(0, 0), new(0, -600));
        group.StartAnima();
        w.Seconds(2f);
        w.World.Random.Reseed(SeedFor(attacks));
        group.PlayDieAnimaByBomb();
        var at = group.Transform.LocalPosition;
        w.Seconds(after);
        group.PlayBackAnima();
        Assert.True(group.bEndAnima);
        // Twice as long as the longest sequence (1 s of attack and 4 s of death), so a return that
        // was merely late would show.
        w.Seconds(10f);
        Assert.Equal(at, group.Transform.LocalPosition);
        Assert.Equal(state, StateOf(group.AnimaArray![0]));
        Assert.Equal(0, Tween.Count(group.GameObject));
    }

    [Fact]
    public void AOneWayGroupStandsFacingRightDownAndSentBackRunsHomeAndDiesTwoToFourSecondsLater()
    {
        using var w = new MarchWorld();
        var group = w.Group(2, [1, 1], 3, new(0, 0), new(300, 0));
        group.StartAnima();
        w.Reach(group, new(300, 0));
        w.Frame();
        Assert.Equal(-1, group.nNext);
        // Direction 8 is right-down. It has no state of its own here: the left-down one is played,
        // turned by 180 degrees.
        Assert.Equal(8, group.nCurDir);
        Assert.All(group.AnimaArray!, a => Assert.Equal("Base Layer.IdleLeftDown", StateOf(a)));
        Assert.All(group.AnimaArray!, a => Assert.Equal(180, MathF.Abs(a.Transform.LocalEulerAngles.Y), 2));

        // Paused and resumed, it stands again instead of walking to point −1.
        group.PauseAnima();
        group.ResumeAnima();
        w.Seconds(1f);
        Assert.Equal(new Vector3(300, 0, 0), group.Transform.LocalPosition);
        Assert.All(group.AnimaArray!, a => Assert.Equal("Base Layer.IdleLeftDown", StateOf(a)));

        group.PlayBackAnima();
        var t0 = w.World.Time.Time;
        // The walk home starts at once, in the same frame as the call.
        Assert.All(group.AnimaArray!, a => Assert.Equal("Base Layer.Left", StateOf(a)));
        w.Until(() => group.bPlayDie);
        // The time until the death is random between 2 and 4 s; the extra 0.05 s allows for the
        // frame in which it is noticed.
        Assert.InRange(w.World.Time.Time - t0, 2f, 4.05f);
        var fallen = group.Transform.LocalPosition;
        Assert.True(fallen.X < 300 && fallen.X > 0);
        Assert.Equal("Base Layer.DieLeft", StateOf(group.AnimaArray![0]));
        w.Seconds(3f);
        // Unlike a bombed group, this one is not put back on its first point after dying.
        Assert.Equal(fallen, group.Transform.LocalPosition);
    }

    /// <summary>
    /// Columns: animation kind, controller expected. The possible names are the three controllers
    /// that MarchWorld writes into its resource folder.
    /// </summary>
    public static TheoryData<int, string> Controllers => new()
    {
        { 1, nameof(AnimaType.BowMarch) },
        { 0, nameof(AnimaType.CavalryMarch) },
        { 4, nameof(AnimaType.MangoneMarch) },
        { 12, nameof(AnimaType.MangoneMarch) },
    };

    [Theory, MemberData(nameof(Controllers))]
    public void TheControllerIsNamedAfterTheKindAndIsMangoneMarchWhenNoneHasItsName(int kind, string controller)
    {
        using var w = new MarchWorld();
        // The 3 after the row list is the path kind, here one way; the controller depends on
        // nAnimaType alone, set on the next line.
        var group = w.Group(3, [3], 3, new(0, 0), new(100, 0));
        group.nAnimaType = kind;
        group.StartAnima();
        Assert.All(group.AnimaArray!, a => Assert.Equal(controller, a.Controller!.Name));
    }

    [Fact]
    public void APathOfOnePointDestroysTheGroupAndAnUnknownKindStopsWhereItStands()
    {
        using var w = new MarchWorld();
        // One point makes no leg to walk, so starting the group removes its object; a frame is run
        // before that is checked.
        var lone = w.Group(1, [1], 0, new Vector2(0, 0));
        lone.StartAnima();
        w.Frame();
        Assert.False(lone.IsAlive());

        // The first leg is walked whatever the kind is. The kind matters only on arrival at (60,
        // 0), where no rule gives a next point, so the group idles there without a tween.
        var odd = w.Group(2, [2], 9, new(0, 0), new(60, 0), new(120, 0));
        odd.StartAnima();
        w.Reach(odd, new(60, 0));
        w.Seconds(5f);
        Assert.Equal(new Vector3(60, 0, 0), odd.Transform.LocalPosition);
        Assert.Equal(0, Tween.Count(odd.GameObject));
        Assert.Equal("Base Layer.IdleLeft", StateOf(odd.AnimaArray![0]));
        odd.PauseAnima();
        // Resuming must not send the group off either: it has no leg to continue and keeps its
        // place.
        odd.ResumeAnima();
        w.Seconds(1f);
        Assert.Equal(new Vector3(60, 0, 0), odd.Transform.LocalPosition);
        w.AssertNoErrors();
    }
}
