/*
 * Checks what MarchManager does with a march that is about to arrive. Each test gives SetHash a
 * table whose times are relative to the server time, advances frames, and looks at three places:
 * the line's MarchList, WarManager's battle under the bind id, and the march object itself. A
 * march that leaves its line is either destroyed or lives on as the object of a battle.
 * Destruction is checked one frame after the march has left the line.
 */
using System.Numerics;
using Engine;
using Quillbase;

namespace WorldMap.Tests.March;

/// <summary>What becomes of a march when its server time runs out, by kind, owner and destination.</summary>
public sealed class MarchArrivalTests : IDisposable
{
    private readonly MarchFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Stays means still on its line, and Ends means taken off and destroyed. Battle hands the
    /// living object to WarManager, and Effect destroys it but leaves an attack effect behind.
    /// </summary>
    public enum Outcome { Stays, Ends, Battle, Effect }

    /// <summary>
    /// None creates no building object at all. The two lands differ only in their id, 0 for the
    /// empty one and 5 for the held one.
    /// </summary>
    public enum Target { None, City, EmptyLand, HeldLand }

    /// <summary>
    /// The player is id 1 with the home tile (256, 256), so owner 99 is somebody else. That
    /// player's attack becomes a battle only on the home tile, while the player's own does so on
    /// any of the cities and held lands listed.
    /// </summary>
    public static TheoryData<string, int, int, long, int, int, Target, Outcome> Cases => new()
    {
        // case, type, occupy, owner, destination x, y, what stands there, outcome once 1 s is left
        { "own gathering, 1 s left", 1, 0, 1, 270, 250, Target.City, Outcome.Stays },
        { "own attack on a city", 9, 0, 1, 262, 258, Target.City, Outcome.Battle },
        { "another player's attack elsewhere", 9, 0, 99, 262, 258, Target.City, Outcome.Ends },
        { "another player's attack on the home tile", 9, 0, 99, 256, 256, Target.City, Outcome.Battle },
        { "own occupation of a resource", 2, 1, 1, 262, 258, Target.City, Outcome.Stays },
        { "own attack with occupy type 5", 2, 5, 1, 262, 258, Target.City, Outcome.Effect },
        { "own attack on a tile without building object", 9, 0, 1, 262, 258, Target.None, Outcome.Stays },
        { "own attack on an un-invaded land", 9, 0, 1, 262, 258, Target.EmptyLand, Outcome.Ends },
        { "own attack on a held land", 9, 0, 1, 262, 258, Target.HeldLand, Outcome.Battle },
        { "another player's march of type 2", 2, 0, 99, 262, 258, Target.City, Outcome.Ends },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void AMarchArrivesByItsKindOwnerAndDestination(string name, int type, int occupy, long owner, int dx, int dy, Target target, Outcome outcome)
    {
        switch (target)
        {
            case Target.City: f.Building(dx, dy); break;
            case Target.EmptyLand: f.Building(dx, dy, WorldBuildType.Type_Land, id: 0); break;
            case Target.HeldLand: f.Building(dx, dy, WorldBuildType.Type_Land, id: 5); break;
        }
        // With 1,000 ms left, the arrival is decided in the very first frame.
        f.March.SetHash(MarchFixture.Table(f.Entry(7, 250, 262, dx, dy, -60_000, 1_000, type, occupy, owner, bind: 30)));
        var m = f.OnlyMarch();
        var obj = m.MarchObj!;
        f.Frame();

        // The count is tested first because Line() indexes the list, which is empty once the march
        // has gone.
        var onLine = f.March.LineList.Count == 1 && f.Line().LineScr!.MarchList.Contains(m);
        Assert.True(outcome == Outcome.Stays == onLine, name);
        Assert.Equal(outcome == Outcome.Battle, f.War.GetWarData(30) is not null);
        f.Frame();
        Assert.Equal(outcome is Outcome.Stays or Outcome.Battle, obj.IsAlive());
        var effects = f.MarchParent.Transform.Children.Count(c => c.Name.StartsWith("AtkEffect", StringComparison.Ordinal));
        Assert.Equal(outcome == Outcome.Effect ? 1 : 0, effects);
        // The battle takes over the march's own object instead of making a new one.
        if (outcome == Outcome.Battle) Assert.Same(obj, f.War.GetWarData(30)!.GameObject);
        f.AssertNoErrors();
    }

    /// <summary>
    /// A march that is neither an attack nor an occupation stays on its line while 100 ms or more
    /// remain, and the first frame below that takes it off.
    /// </summary>
    [Fact]
    public void OtherMarchesEndWhenLessThan100MsAreLeft()
    {
        f.March.SetHash(MarchFixture.Table(f.Entry(1, 256, 256, 270, 250, -60_000, 1_000)));
        var m = f.OnlyMarch();
        var obj = m.MarchObj!;
        while (f.March.LineList.Count == 1)
        {
            Assert.True(m.EndTime - f.Now >= 100);
            f.Frame();
        }
        Assert.True(m.EndTime - f.Now < 100);
        f.Frame();
        Assert.False(obj.IsAlive());
    }

    [Fact]
    public void AnOccupationStaysAtItsDestinationUntilARefreshDropsIt()
    {
        var table = MarchFixture.Table(f.Entry(1, 250, 262, 262, 258, -10_000, 1_000, type: 2, occupy: 1));
        f.March.SetHash(table);
        f.Seconds(4);
        var m = f.OnlyMarch();
        Assert.Equal(MathScr.CacluateVectorByBuild(262, 258).X, m.MarchObj!.Transform.LocalPosition.X, 1);
        // The same table is now about 3 s past its end time, so the refresh drops the march that
        // had been waiting at its destination.
        f.March.SetHash(table);
        Assert.Empty(f.March.LineList);
    }

    [Fact]
    public void TheAttackEffectShowsOncePerLineForItsFiveSeconds()
    {
        // Both marches share one line. The first arrives at once and the second about 2 s later,
        // and the second must not add another effect.
        f.March.SetHash(MarchFixture.Table(
            f.Entry(1, 250, 262, 262, 258, -10_000, 1_000, type: 2, occupy: 5),
            f.Entry(2, 250, 262, 262, 258, -10_000, 3_000, type: 2, occupy: 5)));
        // Held in a variable because LineList is empty after the second arrival.
        var line = f.Line().LineScr!;
        f.Frame();
        var effect = line.atkeffctobj!;
        Assert.Equal(new Vector3(line.vDestLocal.X, line.vDestLocal.Y, 0), effect.Transform.LocalPosition);
        Assert.Same(f.MarchParent.Transform, effect.Transform.Parent);
        f.Seconds(2);
        Assert.Empty(f.March.LineList);
        Assert.Single(f.MarchParent.Transform.Children, c => c.Name.StartsWith("AtkEffect", StringComparison.Ordinal));
        // Brings the total to 5.1 s, just past the effect's life. It outlives its line because it
        // hangs on the march parent.
        f.Seconds(3.1f);
        Assert.False(effect.IsAlive());
    }

    [Fact]
    public void AMarchWaitsForItsDestinationsBuildingObject()
    {
        f.March.SetHash(MarchFixture.Table(f.Entry(1, 250, 262, 262, 258, -10_000, 1_000, type: 9, bind: 4)));
        // The march is already due, so these frames show that it waits instead of ending.
        f.Frames(5);
        Assert.Null(f.War.GetWarData(4));
        Assert.Single(f.Line().LineScr!.MarchList);
        f.Building(262, 258);
        f.Frame();
        Assert.NotNull(f.War.GetWarData(4));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AnOwnBattleDuringTheTutorialsFightStepTellsTheTutorial(bool fightStep)
    {
        f.Guide.SetFightTownValue(fightStep);
        f.Building(262, 258);
        f.March.SetHash(MarchFixture.Table(f.Entry(1, 250, 262, 262, 258, -10_000, 1_000, type: 9)));
        f.Frame();
        // The number is how many arguments the Lua hook received, so the tutorial is called with
        // none.
        Assert.Equal(fightStep, f.Events().Contains("marchBackbyguide 0"));
    }

    [Fact]
    public void AHiddenMarchDoesNotStartABattle()
    {
        f.Building(262, 258);
        f.March.SetHash(MarchFixture.Table(f.Entry(1, 250, 262, 262, 258, -10_000, 1_000, type: 9, bind: 4)));
        var obj = f.OnlyMarch().MarchObj!;
        // Hiding the parent hides the march with it. The march then leaves its line and is
        // destroyed although a city stands at its destination.
        f.MarchParent.SetActive(false);
        f.Frame();
        Assert.Null(f.War.GetWarData(4));
        Assert.Empty(f.March.LineList);
        f.Frame();
        Assert.False(obj.IsAlive());
    }
}
