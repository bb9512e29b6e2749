/*
 * Checks the figures that make up a march: how many of which kind a march type gives, where they
 * stand, how they turn with the line and which animation they play. Some tests call WarMarchData
 * directly, ReSetPos for the layout and PlayAnima for the facing; others go through SetHash and
 * read the children of MarchObj. Figures come out one after another, so tests that read animator
 * states first let enough time pass.
 */
using System.Numerics;
using Engine;
using Quillbase;

namespace WorldMap.Tests.March;

/// <summary>The soldier figures of a march: formations, slots, facing, showing, controllers and effect anchors.</summary>
public sealed class MarchUnitTests : IDisposable
{
    /// <summary>
    /// Not readonly, because some tests need another time step or set of controllers: they dispose
    /// this one and put a new one in its place, which Dispose then releases.
    /// </summary>
    private MarchFixture f = new();

    public void Dispose() => f.Dispose();

    private const AnimaType Cav = AnimaType.CavalryMarch, Bow = AnimaType.BowMarch, Cat = AnimaType.MangoneMarch;

    /// <summary>
    /// Columns are march type, occupation type, figures per group and kind per group. For types 2
    /// and 6 the occupation decides: 1 gives a coach, 5 a king, and 0 or 3 the mixed groups of 3, 5
    /// and 1. Type 9 gives its 6, 10 and 2 even with occupation 5, and an unlisted type such as 255
    /// ends as one rider.
    /// </summary>
    public static TheoryData<int, int, int[], AnimaType[]> Formations => new()
    {
        { 2, 1, [1], [AnimaType.CoachMarch] },
        { 6, 1, [1], [AnimaType.CoachMarch] },
        { 2, 5, [1], [AnimaType.KingMarch] },
        { 6, 5, [1], [AnimaType.KingMarch] },
        { 2, 0, [3, 5, 1], [Cav, Bow, Cat] },
        { 6, 3, [3, 5, 1], [Cav, Bow, Cat] },
        { 4, 1, [2, 2], [Cav, Cav] },
        { 7, 5, [2, 2], [Cav, Cav] },
        { 8, 0, [2, 2], [Cav, Cav] },
        { 9, 5, [6, 10, 2], [Cav, Bow, Cat] },
        { 10, 0, [1], [AnimaType.ScoutMarch] },
        { 11, 0, [1], [AnimaType.ScoutMarch] },
        { 12, 0, [1], [AnimaType.CoachMarch] },
        { 13, 0, [1], [AnimaType.CoachMarch] },
        { 14, 1, [1], [AnimaType.KingMarch] },
        { 0, 5, [1], [Cav] },
        { 1, 1, [1], [Cav] },
        { 3, 0, [1], [Cav] },
        { 5, 0, [1], [Cav] },
        { 15, 0, [1], [Cav] },
        { 255, 0, [1], [Cav] },
    };

    [Theory]
    [MemberData(nameof(Formations))]
    public void AMarchsKindGivesItsFormation(int type, int occupy, int[] counts, AnimaType[] kinds)
    {
        var m = new WarMarchData { nMarchType = type, nOccupyType = (ushort)occupy, vSrcPos = new Vector3(0, 100, 0), vDestPos = Vector3.Zero };
        m.ReSetPos();
        Assert.Equal(kinds, m.ActTypeList);
        Assert.Equal(counts, m.PosList.Select(g => g.Length));
    }

    /// <summary>An own march of <paramref name="type"/> from (256, 262) straight up to (256, 256).</summary>
    private WarMarchData Place(int type, int occupy = 0)
    {
        f.March.SetHash(MarchFixture.Table(f.Entry(1, 256, 262, 256, 256, 0, 100_000, type, occupy)));
        return f.OnlyMarch();
    }

    /// <summary>
    /// One child of the march object is the hidden template figure, so the count is lowered by one.
    /// Figures are found by their names 0, 1, 2 and so on, which keeps the array in figure order
    /// whatever the child order is.
    /// </summary>
    private static GameObject[] Figures(WarMarchData m) =>
        Enumerable.Range(0, m.MarchObj!.Transform.ChildCount - 1).Select(i => m.MarchObj.Transform.Find(i.ToString())!.GameObject).ToArray();

    [Fact]
    public void AnArmyHas18FiguresInThreeGroupsBehindItsPointShownOneEveryTenthOfASecond()
    {
        f.Dispose();
        f = new MarchFixture(step: 0.01);
        var m = Place(9);
        var figures = Figures(m);
        Assert.Equal(18, figures.Length);
        // Straight up: "back" points down (0, −1), "side" to the right (1, 0).
        Vector3 Slot(float back, float side) => new(side, -back, 0);
        // Offsets go out to alternate sides in steps of 25, so the six cavalry reach from −50 to
        // 75 and the ten bows use the whole row. The last two figures stand 50 apart instead.
        float[] across25 = [0, 25, -25, 50, -50, 75, -75, 100, -100, 125];
        for (var i = 0; i < 6; i++) Assert.Equal(Slot(0, across25[i]), figures[i].Transform.LocalPosition);
        for (var i = 0; i < 10; i++) Assert.Equal(Slot(50, across25[i]), figures[6 + i].Transform.LocalPosition);
        Assert.Equal(Slot(100, 0), figures[16].Transform.LocalPosition);
        Assert.Equal(Slot(100, 50), figures[17].Transform.LocalPosition);
        for (var i = 0; i < 18; i++)
        {
            var size = i >= 16 ? 128 : 100;
            Assert.Equal(new Vector2(size, size), ((RectTransform)figures[i].Transform).Rect.Size);
            Assert.Equal(new Vector3(0.8f, 0.8f, 1), figures[i].Transform.LocalScale);
        }
        Assert.Equal([Cav, Bow, Cat], m.ActTypeList);
        Assert.Equal(["CavalryMarch", "BowMarch", "MangoneMarch"],
            new[] { 0, 6, 16 }.Select(i => figures[i].GetComponent<Animator>()!.Controller!.Name));

        var start = f.World.Time.Time;
        Assert.True(figures[0].ActiveSelf);
        Assert.False(figures[1].ActiveSelf);
        // Figure 0 shows at once, so figure 17 comes after 17 waits, at 1.7 s at the earliest.
        // With the step of 0.01 s, a frame lost in every wait adds at most 0.17 s.
        f.Until(() => figures[17].ActiveSelf);
        // Each wait ends on the first frame at or after its tenth of a second.
        Assert.InRange(f.World.Time.Time - start, 1.7f - 1e-3f, 1.7f + 17 * 0.01f);
        Assert.All(figures, g => Assert.Equal("Base Layer.Up", g.GetComponent<Animator>()!.CurrentState!.FullName));
    }

    [Fact]
    public void AnOccupationIsOneLargeCoachAndOtherKindsOneRider()
    {
        var coach = Figures(Place(2, 1));
        Assert.Equal(new Vector2(128, 128), ((RectTransform)Assert.Single(coach).Transform).Rect.Size);
        Assert.Equal(Vector3.Zero, coach[0].Transform.LocalPosition);
        Assert.Equal("CoachMarch", coach[0].GetComponent<Animator>()!.Controller!.Name);
        f.Dispose();
        f = new MarchFixture();
        var rider = Figures(Place(3));
        Assert.Equal("CavalryMarch", Assert.Single(rider).GetComponent<Animator>()!.Controller!.Name);
    }

    /// <summary>
    /// The positions stay fixed, so the angle passed in decides alone. An unmirrored figure leans
    /// by the angle less the middle of its sector: 40° falls to code 3 around 45° and leans −5°.
    /// Codes 6 to 8 are turned half round the y axis and lean the other way: −170° lies 10° from
    /// −180° and gives −10°, while 180° gives −360°, a full turn.
    /// </summary>
    [Theory]
    [InlineData(0f, 2, 0f, 0f)]
    [InlineData(10f, 2, 0f, 10f)]
    [InlineData(-10f, 2, 0f, -10f)]
    [InlineData(-170f, 7, 180f, -10f)]
    [InlineData(180f, 7, 180f, -360f)]
    [InlineData(-135f, 6, 180f, 0f)]
    [InlineData(135f, 8, 180f, 0f)]
    [InlineData(40f, 3, 0f, -5f)]
    public void FiguresLeanWithTheLineAndFacingRightMirrors(float angle, int code, float mirror, float tilt)
    {
        var obj = MarchScene.MarchObject(f.World, f.MarchParent.Transform);
        obj.SetActive(true);
        var m = new WarMarchData { MarchObj = obj, nMarchType = 1, vSrcPos = new Vector3(100, 0, 0), vDestPos = Vector3.Zero };
        m.PlayAnima(angle, f.March);
        Assert.Equal(code, m.nDir);
        var rotation = m.anima[0].Transform.LocalRotation;
        var expected = Quaternion.CreateFromYawPitchRoll(mirror * MathF.PI / 180, 0, tilt * MathF.PI / 180);
        // A quaternion and its negative describe the same rotation, and a tilt of −360° yields the
        // negative one, so the sign of the dot product is dropped.
        Assert.True(MathF.Abs(Quaternion.Dot(rotation, expected)) > 0.9999f, $"rotation {rotation} for {angle}°, expected {expected}");
        f.Until(() => m.anima[0].GameObject.ActiveSelf);
        Assert.Equal(MathScr.RunAnimaArray[MathScr.StateIndex(code)], m.anima[0].CurrentState!.FullPathHash);
    }

    [Fact]
    public void PlacedAgainAMarchKeepsItsFiguresAndOnlyReplaysTheirRunningState()
    {
        var m = Place(9);
        f.Seconds(2);
        var figures = Figures(m);
        var before = figures.Select(g => (g.Transform.LocalPosition, g.Transform.LocalRotation, ((RectTransform)g.Transform).Rect.Size)).ToArray();
        // Putting the animators into an attack state first makes the replay visible; otherwise Up
        // would still be playing from before.
        foreach (var a in m.anima) a.Play("Base Layer.AtkDown");

        f.March.SetHash(f.March.MarchHash!);
        Assert.Same(m, f.OnlyMarch());
        Assert.Equal(figures, Figures(m));
        Assert.Equal(before, figures.Select(g => (g.Transform.LocalPosition, g.Transform.LocalRotation, ((RectTransform)g.Transform).Rect.Size)));
        Assert.All(m.anima, a => Assert.Equal("Base Layer.Up", a.CurrentState!.FullName));
        Assert.Equal(18, m.anima.Count);
    }

    [Fact]
    public void AKindWithoutControllerLeavesItsFiguresWithoutOneForEveryMarch()
    {
        f.Dispose();
        f = new MarchFixture(kinds: ["CavalryMarch", "MangoneMarch"]);
        f.March.SetHash(MarchFixture.Table(
            f.Entry(1, 256, 262, 256, 256, 0, 100_000, type: 9),
            f.Entry(2, 256, 262, 250, 250, 0, 100_000, type: 2)));
        foreach (var line in f.March.LineList)
        {
            var m = Assert.Single(line.LineScr!.MarchList);
            var figures = Figures(m);
            // The bow figures follow the cavalry: indexes 6 to 15 in the 6, 10, 2 formation and 3
            // to 7 in the 3, 5, 1 one.
            var bows = m.nMarchType == 9 ? figures[6..16] : figures[3..8];
            Assert.All(bows, g => Assert.Null(g.GetComponent<Animator>()!.Controller));
            Assert.NotNull(figures[0].GetComponent<Animator>()!.Controller);
        }
        // The missing controller is kept as a null entry, so finding the key does not mean that
        // there is a controller.
        Assert.True(f.March.AnimaCtrList.TryGetValue(AnimaType.BowMarch, out var missing));
        Assert.Null(missing);
        f.Seconds(2);
        f.AssertNoErrors();
    }

    [Fact]
    public void AWeaponFlashShownAgainWithinASecondGoesWithTheFirstTimer()
    {
        var m = Place(1);
        var figure = Figures(m)[0];
        var ctr = figure.GetComponent<MarchObjCtr>()!;
        ctr.StartAnima(1, 2, f.March.Knife);
        var flash = ctr.KnifeObj!;
        Assert.Same(ctr.KnifeArray[2], flash.Transform.Parent);
        Assert.Equal("Left", flash.Transform.Parent!.Name);
        f.Seconds(0.6f);
        // At 0.6 s the flash moves to another anchor, but its time does not start afresh: at 1.1 s
        // it is gone, only 0.5 s after this second call.
        ctr.StartAnima(1, 4, f.March.Knife);
        Assert.Same(flash, ctr.KnifeObj);
        Assert.Equal("Down", flash.Transform.Parent!.Name);
        f.Seconds(0.5f);
        Assert.False(flash.ActiveSelf);
        ctr.StartAnima(2, 3, f.March.Smoke);
        Assert.Equal("SomkeLeftDown", ctr.SmokeObj!.Transform.Parent!.Name);
        ctr.HideAnima(2);
        Assert.False(ctr.SmokeObj.ActiveSelf);
    }
}
