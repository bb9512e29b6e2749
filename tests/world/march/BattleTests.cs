/*
 * Follows a battle from the arrival of a march to its end, on the scene of MarchFixture. Battle()
 * puts up a city, sends a march to it and waits until WarManager holds a WarData under the bind
 * id. The tests then advance the time and read the fighters in AtkList, the counters nVolleys and
 * nWaves, the fire object and the sounds noted in "events". The two tests of the random draws skip
 * the march and fill a bare WarData by hand.
 */
using System.Numerics;
using Engine;
using Quillbase;

namespace WorldMap.Tests.March;

/// <summary>Battles of arrived marches, on a seeded random source: the charge, the fighters, volleys, waves, fire and the end.</summary>
public sealed class BattleTests : IDisposable
{
    /// <summary>
    /// The fixed seed makes the random draws of volleys and waves repeat from run to run.
    /// </summary>
    private readonly MarchFixture f = new(seed: 7);

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Given to the march as its march_bindid, and the key by which WarManager finds the battle.
    /// </summary>
    private const int Bind = 9;

    /// <summary>An own march onto the city at (262, 258), from (sx, sy), fully shown before it arrives; the battle once it has.</summary>
    private WarData Battle(int sx = 262, int sy = 264, int type = 9, int occupy = 0)
    {
        // The building must stand before the march arrives, because a march waits on its line
        // while its destination has no building object.
        f.Building(262, 258);
        // The march set out 10 s ago and has 4 s left. It turns into a battle when about 1 s
        // remains, which leaves some 3 s on the road.
        f.March.SetHash(MarchFixture.Table(f.Entry(1, sx, sy, 262, 258, -10_000, 4_000, type, occupy, bind: Bind)));
        f.Until(() => f.War.GetWarData(Bind) is not null, 200);
        return f.War.GetWarData(Bind)!;
    }

    /// <summary>
    /// Lists eight ring points outwards from the start, alternating sides. The remainder is taken
    /// twice because % keeps the sign in C#: from point 0, step -3 gives -3, then 13.
    /// </summary>
    private static int[] RingOrder(int start) => [.. new[] { 0, 1, -1, 2, -2, 3, -3, 4 }.Select(k => ((start + k) % 16 + 16) % 16)];

    /// <summary>
    /// A march from (262, 264) has direction code 0 and starts at ring point 7; one from the
    /// opposite side, (262, 252), has code 4 and starts at point 15.
    /// </summary>
    [Theory]
    [InlineData(262, 264, 0, 7)]
    [InlineData(262, 252, 4, 15)]
    public void TheCavalryChargesToTheRingPointsNearestItsWay(int sx, int sy, int code, int start)
    {
        var war = Battle(sx, sy);
        Assert.Equal(code, war.CurData!.nDir);
        f.Seconds(2);
        var order = RingOrder(start);
        // Checks the helper itself against written-out lists, including the wrap from 15 to 0,
        // before the figures are measured by it.
        Assert.Equal(code == 0 ? [7, 8, 6, 9, 5, 10, 4, 11] : [15, 0, 14, 1, 13, 2, 12, 3], order);
        for (var k = 0; k < 8; k++)
        {
            var place = f.War.vPosArray[order[k]];
            var figure = war.Anima1List[k].Transform;
            Assert.True(Vector3.Distance(place.vPos, figure.LocalPosition) < 0.01f, $"figure {k} at {figure.LocalPosition}, not at point {order[k]}");
            // Facings of 5 and above are shown by turning the figure 180° about Y. The remainder
            // makes a reading of 360 count as 0.
            Assert.Equal(place.nDir >= 5 ? 180 : 0, MathF.Round(figure.LocalEulerAngles.Y) % 360);
        }
        Assert.Equal(8, war.AtkList.Count(s => s.type == AnimaType.CavalryMarch));
        Assert.All(war.Anima1List, a => Assert.Equal(1, a.Speed));
    }

    /// <summary>
    /// Point i belongs to run i / 4 and lies i % 4 steps along it. Point 5 is one step into the
    /// second run: (-95, 45) plus 30 along the diagonal, about (-73.8, 23.8). The steps are
    /// normalized, as a raw diagonal would put the points 42.4 apart.
    /// </summary>
    [Fact]
    public void TheRingIsFourRunsOfFourPointsThirtyApartWithTheirFacings()
    {
        var ring = f.War.vPosArray;
        Vector3[] starts = [new(0, 125, 0), new(-95, 45, 0), new(0, -35, 0), new(95, 45, 0)];
        Vector3[] steps = [new(-1, -1, 0), new(1, -1, 0), new(1, 1, 0), new(-1, 1, 0)];
        int[] facing = [8, 6, 1, 3];
        for (var i = 0; i < 16; i++)
        {
            var expected = starts[i / 4] + Vector3.Normalize(steps[i / 4]) * 30 * (i % 4);
            Assert.True(Vector3.Distance(expected, ring[i].vPos) < 1e-3f, $"point {i}: {ring[i].vPos}, expected {expected}");
            Assert.Equal(facing[i / 4], ring[i].nDir);
        }
    }

    [Theory]
    [InlineData(262, 264)]
    [InlineData(256, 262)]
    [InlineData(268, 262)]
    public void ArchersAndCatapultsTakeArcsBehindTheTargetAlongTheWayTheyCame(int sx, int sy)
    {
        var war = Battle(sx, sy);
        // Points from the target back to where the march came from, in map coordinates.
        var way = Vector3.Normalize(MathScr.CacluateVectorByBuild(sx, sy) - MathScr.CacluateVectorByBuild(262, 258));
        foreach (var (points, radius) in new[] { (war.vPosArray1, 170f), (war.vPosArray2, 230f) })
        {
            Assert.All(points, p => Assert.Equal(radius, p.Length(), 2));
            // The first point lies back along the way the march came (within the eight directions' 45°).
            Assert.True(Vector3.Dot(Vector3.Normalize(points[0]), way) > 0.7f, $"{points[0]} is not back along {way}");
            // On a circle, equal dot products with the first point mean equal angles from it, so
            // the second and third points are equally far from the first.
            Assert.Equal(Vector3.Dot(points[1], points[0]), Vector3.Dot(points[2], points[0]), 1);
        }
    }

    /// <summary>
    /// A march of type 2 brings a single second-row figure. One copy exists after 0.2 s and six
    /// after 4 s more, so the copies come one after another. They share the first figure's
    /// controller and parent.
    /// </summary>
    [Fact]
    public void ANineFigureMarchCopiesItsOnlySecondRowFigureForTheMissingArchers()
    {
        var war = Battle(type: 2);
        var first = war.Anima2List[0];
        Assert.Single(war.Anima2List);
        f.Seconds(0.2f);
        Assert.Equal(2, war.Anima2List.Count);
        f.Seconds(4);
        Assert.Equal(7, war.Anima2List.Count);
        foreach (var clone in war.Anima2List.Skip(1))
        {
            Assert.Equal(new Vector3(0.4f, 0.4f, 0.4f), clone.Transform.LocalScale);
            Assert.Same(first.Controller, clone.Controller);
            Assert.Same(first.Transform.Parent, clone.Transform.Parent);
            Assert.True(clone.GameObject.ActiveSelf);
        }
        f.Seconds(6);
        // By now the copies have joined the fight. A figure listed twice could be drawn twice for
        // one volley, so the list must be free of repeats.
        var fighters = war.AtkList.Select(s => s.anima).ToArray();
        Assert.Equal(fighters.Length, fighters.Distinct().Count());
        Assert.Contains(war.Anima2List[1], fighters);
        f.AssertNoErrors();
    }

    [Fact]
    public void SoldiersFallInWavesAfterTheFourthAndTheSeventhVolley()
    {
        var war = Battle();
        var seen = new List<int>();
        var waves = 0;
        // The condition doubles as a recorder: whenever nWaves grows, it notes the volley count of
        // that moment, and it stops at the second wave.
        f.Until(() =>
        {
            if (war.nWaves > waves)
            {
                waves = war.nWaves;
                seen.Add(war.nVolleys);
            }
            return waves == 2;
        }, 1000);
        Assert.Equal([4, 7], seen);
        Assert.Equal(2, f.Lines().Count(l => l.Contains("Die Count ", StringComparison.Ordinal)));
    }

    /// <summary>
    /// From five fighters on, the draw runs from four fifths of them to one less than all: 10 give
    /// 8 or 9, and 5 always give 4. Below five the lower bound is 0, so 4 fighters give 0 to 3 and
    /// a lone one never attacks.
    /// </summary>
    [Theory]
    [InlineData(5, 4, 4)]
    [InlineData(4, 0, 3)]
    [InlineData(10, 8, 9)]
    [InlineData(1, 0, 0)]
    public void AVolleyHasDistinctAttackersFromFourFifthsOfTheFighters(int fighters, int least, int most)
    {
        // DrawAttackers deals in indexes into AtkList, so empty records without figures are enough
        // here.
        var war = new GameObject(f.World, "war").AddComponent<WarData>();
        for (var i = 0; i < fighters; i++) war.AtkList.Add(new SoilderData());
        var counts = new HashSet<int>();
        for (var draw = 0; draw < 60; draw++)
        {
            war.DrawAttackers();
            Assert.InRange(war.AtkSort.Count, least, most);
            Assert.Equal(war.AtkSort.Count, war.AtkSort.Distinct().Count());
            Assert.All(war.AtkSort, i => Assert.InRange(i, 0, fighters - 1));
            counts.Add(war.AtkSort.Count);
        }
        // Over the 60 draws each count in the range must have turned up, which a draw stuck at one
        // bound would fail.
        Assert.Equal(most - least + 1, counts.Count);
    }

    /// <summary>
    /// A third of the fighters is an excluded upper bound: 12 give 1 to 3 and 8 give only 1. The
    /// answer is 1 even for an empty list, so it can exceed the fighters present.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 1)]
    [InlineData(2, 1, 1)]
    [InlineData(3, 1, 1)]
    [InlineData(8, 1, 1)]
    [InlineData(12, 1, 3)]
    public void AWaveTakesOneUpToAThirdOfTheFightersAndOneWhenThereAreFew(int fighters, int least, int most)
    {
        var war = new GameObject(f.World, "war").AddComponent<WarData>();
        for (var i = 0; i < fighters; i++) war.AtkList.Add(new SoilderData());
        for (var draw = 0; draw < 40; draw++) Assert.InRange(war.DieCount(), least, most);
    }

    [Fact]
    public void ABattleLasts20SecondsSetsFireTwiceAndEndsWithItsSoundsCleared()
    {
        var war = Battle();
        var obj = war.GameObject;
        var begun = f.World.Time.Time;
        GameObject? firstFire = null;
        // Keeps the object found by the condition, because FireObj is later replaced by the second
        // fire.
        f.Until(() => (firstFire = war.FireObj) is not null, 400);
        // The loop looks for the fire between its steps: a volley or a wave may hold it up a little.
        var lit = f.World.Time.Time;
        Assert.InRange(lit - begun, 6, 8);
        Assert.Equal(new Vector3(obj.Transform.LocalPosition.X, obj.Transform.LocalPosition.Y, -19), firstFire!.Transform.LocalPosition);
        // The fire hangs on the march parent and not on the battle's object, which is why the
        // second one is still alive after the battle has gone.
        Assert.Same(f.MarchParent.Transform, firstFire.Transform.Parent);
        f.Until(() => war.FireObj != firstFire, 500);
        Assert.False(firstFire.IsAlive());
        Assert.InRange(f.World.Time.Time - lit, 12, 14);
        var secondFire = war.FireObj!;

        f.Until(() => !obj.IsAlive(), 200);
        // 1 s before the loop, 20 s of loop, and the volley under way when the time is up.
        Assert.InRange(f.World.Time.Time - begun, 21, 23);
        Assert.Null(f.War.GetWarData(Bind));
        Assert.True(secondFire.IsAlive());
        // The fire sound is played twice but cleared once, at the end of the battle.
        Assert.Equal(["playsound gun_new", "playsound xinshou_fire", "playsound xinshou_fire", "clearsound gun_new", "clearsound xinshou_fire"],
            f.Events());
        f.AssertNoErrors();
    }

    [Fact]
    public void ABattleEndsAtOnceWhenAWaveLeavesNoFighter()
    {
        var war = Battle();
        f.Until(() => war.AtkList.Count >= 8, 200);
        // Stops short of the fourth volley, after which the first wave falls.
        f.Until(() => war.nVolleys >= 3, 400);
        // No more arrivals: one fighter is left for the first wave.
        Tween.Stop(war.GameObject, includeChildren: true);
        war.AtkList.RemoveRange(1, war.AtkList.Count - 1);
        var obj = war.GameObject;
        f.Until(() => !obj.IsAlive(), 200);
        // The lone fighter draws no attackers, yet the volley still counts. The wave then takes 1,
        // the list is empty and the battle ends without waiting for its 20 s.
        Assert.Equal(4, war.nVolleys);
        Assert.True(f.LogContains("Die Count 1"));
        Assert.Contains("clearsound gun_new", f.Events());
    }

    [Fact]
    public void AFighterWhoseFigureIsGoneIsPassedOver()
    {
        var war = Battle();
        f.Until(() => war.AtkList.Count >= 8, 200);
        // Destroys only the figures; their records stay in AtkList, so the battle comes across
        // them, logs the message and goes on.
        foreach (var s in war.AtkList.Take(6)) f.World.Destroy(s.anima!.GameObject);
        f.Until(() => f.LogContains("Something is null by AtkList"), 200);
        f.AssertNoErrors();
    }

    [Fact]
    public void ArrowsAndStonesComeFromPoolsOfTen()
    {
        var war = Battle();
        f.Seconds(12);
        Assert.InRange(war.ArowList.Count, 1, 10);
        Assert.All(war.ArowList, a => Assert.Same(war.Transform, a.Transform.Parent));
        // Zero is allowed because no stone need have been thrown after 12 s, whereas at least one
        // arrow must have been.
        Assert.InRange(war.StoneList.Count, 0, 10);
        f.AssertNoErrors();
    }

    [Fact]
    public void ASecondMarchOfABindIdWhoseBattleRunsIsDestroyed()
    {
        Battle();
        var copy = f.MarchTemplate.Clone(f.MarchParent.Transform);
        copy.SetActive(true);
        var second = new WarMarchData { MarchObj = copy, nMarchbindid = Bind };
        f.War.AddWar(second, Vector3.Zero);
        // AddWar lets go of the duplicate at once, but its object is checked as gone only after
        // the next frame.
        Assert.Null(second.MarchObj);
        Assert.Single(f.War.WarList);
        f.Frame();
        Assert.False(copy.IsAlive());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void LeavingTheWorldOrResettingEndsEveryBattleWithNothingLeftActing(bool leave)
    {
        var war = Battle();
        var obj = war.GameObject;
        f.Until(() => war.FireObj is not null, 400);
        var fire = war.FireObj!;
        // Forgets the sounds of the fight so far, so that only those of the ending are compared.
        f.Run("events = {}");
        if (leave)
        {
            f.Map.bCreateMap = true;
            f.Map.ExitAnima();
        }
        else f.Game.ResetGame();
        Assert.Empty(f.War.WarList);
        f.Frame();
        Assert.False(obj.IsAlive());
        Assert.Equal(0, TweenEngine.Of(f.World).Count);
        // Gives any step still waiting in the battle time to act; a further sound or an error
        // would show up below.
        f.Seconds(3);
        Assert.Equal(["clearsound gun_new", "clearsound xinshou_fire"], f.Events());
        Assert.True(fire.IsAlive());
        f.AssertNoErrors();
    }

    [Fact]
    public void AnEffectWithABlinkerShowsItsFourPartsInTurnEveryTwoSeconds()
    {
        var effect = new GameObject(f.World, "effect", rect: true);
        var parts = Enumerable.Range(1, 4).Select(i => new GameObject(f.World, "ef" + i, rect: true, parent: effect.Transform)).ToArray();
        var blink = effect.AddComponent<AttackAn>();
        (blink.ef1, blink.ef2, blink.ef3, blink.ef4) = (parts[0], parts[1], parts[2], parts[3]);
        // Starts the waiting time now, so the first round begins after 2 s and the check at 2.05 s
        // falls just inside it.
        blink.runTick = f.World.Time.Time;
        string Shown() => string.Concat(parts.Select(p => p.ActiveSelf ? "1" : "0"));
        f.Seconds(2.05f);
        Assert.Equal("1000", Shown());
        var round = blink.runTick;
        var seen = new List<string> { Shown() };
        // Runs slightly past the 2 s of a round to catch the first part coming on again. Only
        // changes are recorded, so the list holds the order and not the frames.
        while (f.World.Time.Time < round + 2.2f)
        {
            f.Frame();
            if (Shown() != seen[^1]) seen.Add(Shown());
        }
        // All hide at the end of a round unless the next has begun in the same frame.
        Assert.Equal(["1000", "0100", "0010", "0001", "1000"], seen.Where(s => s != "0000"));
        Assert.InRange(blink.runTick - round, 2, 2.1f);
        f.Seconds(0.3f);
        Assert.Equal("1000", Shown());
    }
}
