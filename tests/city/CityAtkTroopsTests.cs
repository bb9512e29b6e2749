/*
 * Tests the cinematic's troops without the city around them: Place puts the scene into a
 * MarchWorld, and the tests call the controller's troop methods directly and advance the fake
 * clock. Spawned groups are read from AnimaList, while the gate column and the defenders are
 * looked up under AnimaParent. Where the exact path matters, the world's random source is replaced
 * by a scripted queue just before the groups are made, so the numbers must be listed in the order
 * in which the controller draws them.
 */
using System.Numerics;
using Engine;
using Quillbase;

namespace City.Tests;

/// <summary>The cinematic's troops on a fake clock: the spawner, the pair rule, bombs, retreats, the gate column and the defenders.</summary>
public sealed class CityAtkTroopsTests
{
    /// <summary>Integer draws from a script (then the range's minimum); every real draw is 0.</summary>
    private sealed class ScriptedRandom(params int[] draws) : Random
    {
        private readonly Queue<int> ints = new(draws);
        /// <summary>
        /// A scripted number is returned as it stands, without a check against the range, which
        /// lets a test hand out an index past the last pair. Once the queue is empty, Next(3, 6)
        /// gives 3.
        /// </summary>
        public override int Next(int minValue, int maxValue) => ints.TryDequeue(out var v) ? v : minValue;
        public override int Next() => 0;
        public override double NextDouble() => 0;
    }

    /// <summary>
    /// Builds the scene from its JSON under the world's field and runs Init, but starts no troops,
    /// so a test can still prepare lists, points and random draws before the first spawn.
    /// </summary>
    private static CityAtkCtr Place(MarchWorld w, Cinematic scene)
    {
        var resources = w.World.Services.Get<BuiltinResources>()!;
        var root = Template.Parse("CityAtk", System.Text.Encoding.UTF8.GetBytes(scene.Json), resources).Instantiate(w.World, w.Field.Transform);
        var ctr = root.GetComponent<CityAtkCtr>()!;
        ctr.Init();
        return ctr;
    }

    private static MoveAnima Group(GameObject go) => go.GetComponent<MoveAnima>()!;

    [Fact]
    public void OnePassFrom24GroupsReaches27To29AndTheSpawnerEndsASecondEndsAtOnce()
    {
        using var w = new MarchWorld();
        var ctr = Place(w, new Cinematic());
        // Plain objects without a MoveAnima are enough here, because only the count matters. 24 is
        // just below the limit of 25, so one more wave of 3 to 5 runs and gives 27 to 29.
        for (var i = 0; i < 24; i++) ctr.AnimaList.Add(new GameObject(w.World, "old" + i));
        ctr.StartAnima();
        var after = ctr.AnimaList.Count;
        Assert.InRange(after, 27, 29);
        w.Seconds(1f);
        Assert.Equal(after, ctr.AnimaList.Count);
        ctr.StartAnima();
        w.Seconds(1f);
        Assert.Equal(after, ctr.AnimaList.Count);

        // From none, waves of 3–5 every 0.2 s until at least 25.
        var fresh = Place(w, new Cinematic());
        fresh.StartAnima();
        w.Seconds(0.1f);
        Assert.InRange(fresh.AnimaList.Count, 3, 5);
        w.Seconds(3f);
        // The last wave can start from 24 at most, hence 24 + 5 = 29 as the upper bound. Even with
        // waves of 3, nine of them fit well within the time given.
        Assert.InRange(fresh.AnimaList.Count, 25, 29);
        Assert.All(fresh.AnimaList, g => Assert.Same(fresh.AnimaParent, g.Transform.Parent));
        w.AssertNoErrors();
    }

    /// <summary>
    /// Eight pairs have the indices 0 to 7. Kind 0 with a draw of 3 takes pair 3, and draws of 8 or
    /// 9 fall back to 7; kind 1 takes 7 with no index in its script.
    /// </summary>
    public static TheoryData<int[], int, int> Pairs => new()
    {
        // draws (kind, then the pair index when its range is not empty), kind, pair taken
        { [1], 1, 7 },
        { [0, 7], 0, 7 },
        { [0, 8], 0, 7 },
        { [0, 9], 0, 7 },
        { [0, 3], 0, 3 },
        { [0, 0], 0, 0 },
    };

    [Theory, MemberData(nameof(Pairs))]
    public void WithEightPairsKindOneTakesTheLastAndDrawsPastItBecomeTheLast(int[] draws, int kind, int pair)
    {
        using var w = new MarchWorld();
        var ctr = Place(w, new Cinematic(pairs: 8));
        w.World.Random.Use(new ScriptedRandom(draws));
        Assert.True(ctr.CreateAnima());
        var group = Group(ctr.AnimaList[0]);
        Assert.Equal(kind, group.nAnimaType);
        Assert.Equal([ctr.BeginList[pair], ctr.EndList[pair]], group.WalkPath!);
    }

    [Fact]
    public void FewerEndPointsClampThePairAndNoPairEndsTheSpawner()
    {
        using var w = new MarchWorld();
        var ctr = Place(w, new Cinematic(pairs: 8).Leave("end/6", "end/7"));
        // Six end points remain, so 5 is the last usable pair. The first group uses only the 1
        // (kind 1, last pair); the second uses 0 and 9 (kind 0, index 9 lowered to 5).
        w.World.Random.Use(new ScriptedRandom(1, 0, 9));
        Assert.True(ctr.CreateAnima());
        Assert.True(ctr.CreateAnima());
        Assert.All(ctr.AnimaList, g => Assert.Same(ctr.EndList[5], Group(g).WalkPath![1]));

        var none = Place(w, new Cinematic().Leave("begin"));
        none.StartAnima();
        w.Seconds(1f);
        Assert.Empty(none.AnimaList);
        w.AssertNoErrors();
    }

    [Fact]
    public void ABombKillsTheGroupsStrictlyWithinAHundredAndSkipsDestroyedOnes()
    {
        using var w = new MarchWorld();
        var ctr = Place(w, new Cinematic(pairs: 3));
        ctr.BeginList[0].LocalPosition = new Vector3(100, 0, 0);
        ctr.BeginList[1].LocalPosition = new Vector3(0, 99.9f, 0);
        ctr.BeginList[2].LocalPosition = new Vector3(-20, 0, 0);
        // Read in twos, kind then pair: one group of kind 0 for each begin point, at distances of
        // 100, 99.9 and 20 from the bomb. The nearest is then destroyed but keeps its place in
        // AnimaList, so both the bomb and the retreat have to pass over it.
        w.World.Random.Use(new ScriptedRandom(0, 0, 0, 1, 0, 2));
        for (var i = 0; i < 3; i++) ctr.CreateAnima();
        w.World.Destroy(ctr.AnimaList[2]);
        w.Frame();
        ctr.BombClick(Vector3.Zero);
        Assert.False(Group(ctr.AnimaList[0]).bPlayDie);
        Assert.True(Group(ctr.AnimaList[1]).bPlayDie);
        ctr.BackAnima();
        Assert.True(Group(ctr.AnimaList[0]).bEndAnima);
        w.AssertNoErrors();
    }

    [Fact]
    public void TheGateColumnMarchesOneGroupPerGatePointHalfASecondApartAndIgnoresBombsAndRetreats()
    {
        using var w = new MarchWorld();
        var ctr = Place(w, new Cinematic(gatePoints: 3));
        // Searches again on each call, since the column grows as the clock runs. The template
        // Animapre carries the same component and must not be counted as a marching group.
        MoveAnima[] Column() => ctr.AnimaParent!.GetComponentsInChildren<MoveAnima>().Where(g => g.GameObject != ctr.Animapre).ToArray();
        ctr.GoToCityDoor();
        Assert.Single(Column());
        w.Seconds(0.5f);
        Assert.Equal(2, Column().Length);
        w.Seconds(0.5f);
        var column = Column();
        Assert.Equal(3, column.Length);
        Assert.Empty(ctr.AnimaList);
        var shared = ctr.Transform.Find("soilderpath")!;
        for (var i = 0; i < 3; i++)
        {
            var g = column[i];
            Assert.Equal((3, 120f, (int)AnimaType.CavalryMarch), (g.nLoopType, g.fSpeed, g.nAnimaType));
            Assert.Equal([shared.Find("0")!, shared.Find("1")!, ctr.Transform.Find("soilderendpath/" + i)!], g.WalkPath!);
            Assert.Equal(nameof(AnimaType.CavalryMarch), g.AnimaArray![0].Controller!.Name);
        }

        // The bomb falls exactly on the first group, a distance at which a group of the spawner
        // would die.
        ctr.BombClick(column[0].Transform.Position);
        ctr.BackAnima();
        Assert.All(column, g => Assert.False(g.bPlayDie || g.bEndAnima));
        w.Seconds(6f);
        for (var i = 0; i < 3; i++)
        {
            var gate = ctr.Transform.Find("soilderendpath/" + i)!.LocalPosition;
            Assert.Equal(gate, column[i].Transform.LocalPosition);
            Assert.Equal(-1, column[i].nNext);
            Assert.Equal("Base Layer.IdleLeftDown", MarchWorld.StateOf(column[i].AnimaArray![0]));
        }
    }

    [Fact]
    public void DefendersStandOnTheirPointsAndRepeatTheirAttackForAsLongAsTheyLive()
    {
        using var w = new MarchWorld();
        var ctr = Place(w, new Cinematic(defenders: 3));
        ctr.CreatOtherAnima();
        var defenders = ctr.AnimaParent!.GetComponentsInChildren<Atkstandanima>();
        Assert.Equal(3, defenders.Length);
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal(ctr.MyownList[i].LocalPosition, defenders[i].Transform.LocalPosition);
            Assert.True(defenders[i].bLoop);
            Assert.Equal(3, defenders[i].AnimaArray!.Length);
            Assert.All(defenders[i].AnimaArray!, a => Assert.Equal("Base Layer.AtkDown", MarchWorld.StateOf(a)));
        }
        var soldier = defenders[0].AnimaArray![0];
        // Puts the soldier into idle by hand. Otherwise the attack state checked above could
        // simply still be there, and the last check would not prove a repeat.
        soldier.Play("Base Layer.IdleDown");
        // The next pass, 1 to 4 s later, plays the attack again.
        w.Seconds(4.1f);
        Assert.Equal("Base Layer.AtkDown", MarchWorld.StateOf(soldier));
    }
}
