/*
 * Checks how a march table handed to SetHash becomes line objects under the line root and march
 * objects under the march parent. Entries carry start and end offsets in milliseconds from the
 * present; the tests pass them to SetHash, let frames run where objects have to appear or go, and
 * then read LineList, a line's MarchList and the scene children. Refreshes are tested by calling
 * SetHash again on the same fixture, so the order of calls within a test matters.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Quillbase;

namespace WorldMap.Tests.March;

/// <summary>The march table becomes lines between tiles with marches placed by their server times.</summary>
public sealed class MarchLineTests : IDisposable
{
    private readonly MarchFixture f = new();

    public void Dispose() => f.Dispose();

    private static Vector3 Tile(int x, int y) => MathScr.CacluateVectorByBuild(x, y);

    /// <summary>
    /// Waits until the image has a sprite, because the picture may arrive frames after the line
    /// itself and reading its name at once could meet null.
    /// </summary>
    private string LinePicture(WarLineData line)
    {
        f.Until(() => line.LineScr!.GetComponent<Image>()!.Sprite is not null);
        return line.LineScr!.GetComponent<Image>()!.Sprite!.Name;
    }

    /// <summary>
    /// Four entries give three lines, since 1 and 2 run between the same tiles. Entry 1 makes their
    /// line white although entry 2 has another owner, while the scroll speed comes from entry 2.
    /// </summary>
    [Fact]
    public void MarchesBetweenTheSameTilesShareALineColouredByTheFirstAndScrolledAtTheSpeedOfTheLast()
    {
        f.March.SetHash(MarchFixture.Table(
            f.Entry(1, 256, 256, 260, 250, -10_000, 50_000),
            f.Entry(2, 256, 256, 260, 250, 0, 10_000, owner: 99, alliance: 3),
            f.Entry(3, 256, 256, 250, 250, 0, 10_000, owner: 5, alliance: 7),
            f.Entry(4, 256, 256, 262, 262, 0, 10_000, owner: 6, alliance: null)));

        Assert.Equal(3, f.March.LineList.Count);
        Assert.Equal(3, f.LineRoot.Transform.ChildCount);
        var shared = f.Line(0);
        Assert.Equal(2, shared.LineScr!.MarchList.Count);
        Assert.Equal("line_white", LinePicture(shared));
        Assert.Equal("line_green", LinePicture(f.Line(1)));
        Assert.Equal("line_red", LinePicture(f.Line(2)));
        var last = shared.LineScr.MarchList[1];
        Assert.Equal(-0.375f * last.fSpeed, shared.LineScr._DirectionU, 4);
        // Both cover the same distance, one in 60 s and the other in 10 s, so the last is six
        // times as fast; unequal speeds show that the scroll check above tells the two apart.
        Assert.NotEqual(shared.LineScr.MarchList[0].fSpeed, last.fSpeed, 2);
        // A march table without an alliance counts as alliance 0: not the player's alliance.
        Assert.Equal(0, f.Line(2).LineScr!.MarchList[0].nAllianceID);
        f.AssertNoErrors();
    }

    [Fact]
    public void ALineIsDrawnFromItsSourceTurnedTowardsItsDestinationWithItsOwnScrollingMaterial()
    {
        f.March.SetHash(MarchFixture.Table(f.Entry(1, 256, 256, 256, 262, 0, 60_000)));
        f.Frame();
        var line = f.Line().LineScr!;
        var rect = (RectTransform)line.Transform;
        // The destination is taken at z −32 and the source at the depth Tile gives it, so the
        // expected length includes any difference in depth.
        var length = (new Vector3(Tile(256, 262).X, Tile(256, 262).Y, -32) - Tile(256, 256)).Length();
        Assert.Equal(Tile(256, 256), rect.LocalPosition);
        Assert.Equal(length, rect.Rect.Width, 2);
        // Straight down: 90°, turned by a further 180°.
        Assert.Equal(270, line.fLineAngle + 180, 1);
        var material = line.GetComponent<Image>()!.Material!;
        Assert.Same(line.CurMaterial, material);
        Assert.Equal(Material.ScrollingLineShader, material.Shader);
        Assert.Equal(length, material.GetFloat(Material.LineLength), 2);
        Assert.Equal(40, material.GetFloat(Material.LineHeight));
        Assert.Equal(line._DirectionU, material.GetFloat(Material.LineScroll));
    }

    /// <summary>
    /// March 1 and its tiles occur in both tables, so its line and object must survive. March 3
    /// joins that line, and the line to 250,250 has to go.
    /// </summary>
    [Fact]
    public void ARefreshReusesLinesAndMarchObjectsByIdentityAndDestroysWhatIsNoLongerListed()
    {
        f.March.SetHash(MarchFixture.Table(
            f.Entry(1, 256, 256, 260, 250, 0, 60_000),
            f.Entry(2, 256, 256, 250, 250, 0, 60_000)));
        var kept = f.Line(0).LineScr!;
        var dropped = f.Line(1).LineScr!;
        var march = f.Line(0).LineScr!.MarchList[0].MarchObj!;
        var figures = march.Transform.ChildCount;
        f.Frame();

        f.March.SetHash(MarchFixture.Table(
            f.Entry(3, 256, 256, 260, 250, 0, 60_000),
            f.Entry(1, 256, 256, 260, 250, 0, 60_000)));
        f.Frame();

        var line = Assert.Single(f.March.LineList);
        Assert.Same(kept, line.LineScr);
        Assert.Equal(["0"], f.LineRoot.Transform.Children.Select(c => c.Name));
        Assert.False(dropped.IsAlive());
        Assert.Equal([1, 3], line.LineScr!.MarchList.Select(m => m.nMarchID));
        Assert.Same(march, line.LineScr.GetMarchData(1)!.MarchObj);
        Assert.Equal(figures, march.Transform.ChildCount);
        // A new object is put before the last child, so 3 lands ahead of 1 here, although it
        // follows 1 in MarchList.
        Assert.Equal(["3", "1"], f.MarchParent.Transform.Children.Select(c => c.Name));

        f.March.SetHash(new Hashtable());
        f.Frame();
        Assert.Empty(f.March.LineList);
        Assert.Equal(0, f.LineRoot.Transform.ChildCount);
        Assert.Equal(0, f.MarchParent.Transform.ChildCount);
    }

    /// <summary>
    /// Progress is the time gone over the whole span, held between 0 and 1: 30 s of 90 s gives 1/3,
    /// a start 5 s ahead gives 0, and an end at this very moment gives 1.
    /// </summary>
    [Theory]
    [InlineData(-30_000, 60_000, 1 / 3f)]
    [InlineData(5_000, 60_000, 0f)]
    [InlineData(-60_000, 0, 1f)]
    public void AMarchIsPlacedWhereItsServerTimesSayAndMovesOnAtItsSpeed(long start, long end, float fraction)
    {
        var src = Tile(256, 256);
        var dst = Tile(264, 256);
        f.March.SetHash(MarchFixture.Table(f.Entry(1, 256, 256, 264, 256, start, end)));
        var m = f.OnlyMarch();
        var d = (dst - src).Length();
        Assert.Equal(d / ((end - start) / 1000f), m.fSpeed, 3);
        var p = m.MarchObj!.Transform.LocalPosition;
        Assert.Equal(src.X + d * fraction, p.X, 1);
        Assert.Equal(-32, p.Z);
        Assert.True(m.MarchObj.ActiveSelf);

        f.Seconds(1);
        // A march whose start is still ahead moves on at once too and is held to the same range.
        // The arrived case is left out, as it has no way left to go.
        if (fraction < 1) Assert.InRange(m.MarchObj.Transform.LocalPosition.X - (src.X + d * fraction), m.fSpeed * 0.9f, m.fSpeed * 1.1f);
    }

    /// <summary>
    /// The end time itself still counts as under way: offset 0 yields a line, −1 ms yields none.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(-1, false)]
    public void AMarchIsPlacedUntilItsEndTimeAndSkippedAMillisecondLater(long endOffset, bool placed)
    {
        f.March.SetHash(MarchFixture.Table(f.Entry(1, 256, 256, 264, 256, -60_000, endOffset)));
        Assert.Equal(placed ? 1 : 0, f.March.LineList.Count);
    }

    [Theory]
    [InlineData(60_000)]
    [InlineData(0)]
    public void AMarchWhoseEndIsNotAfterItsStartStandsAtItsDestinationWithoutSpeed(long span)
    {
        var e = f.Entry(1, 256, 256, 264, 256, 70_000, 70_000);
        // The boxed value has to be unboxed as a double before it can become a long. With a span
        // of 60,000 the end lies 10 s ahead and with 0 it lies 70 s ahead, so neither march is
        // skipped as already over.
        e["prog_end"] = (double)((long)(double)e["prog_start"]! - span);
        f.March.SetHash(MarchFixture.Table(e));
        f.Frame();

        var m = f.OnlyMarch();
        // Dividing the distance by a zero or negative span would give an infinite or backward
        // speed. Speed 0 also stops the line's scrolling, and no tween is left to run.
        Assert.Equal(0, m.fSpeed);
        Assert.Equal(0, f.Line().LineScr!._DirectionU);
        Assert.Equal(Tile(264, 256).X, m.MarchObj!.Transform.LocalPosition.X, 2);
        Assert.Equal(0, Tween.Count(m.MarchObj));
        f.AssertNoErrors();
    }

    [Fact]
    public void AMarchBetweenEqualTilesKeepsItsIdentityButIsNotPlacedAndItsRecordGoesWithTheNextRefresh()
    {
        var table = MarchFixture.Table(f.Entry(1, 256, 256, 256, 256, 0, 60_000, type: 3, bind: 8));
        f.March.SetHash(table);
        var m = f.OnlyMarch();
        Assert.Equal((8, 3, 256, 256), (m.nMarchbindid, m.nMarchType, m.nDestX, m.nDestY));
        Assert.Equal("1", m.MarchObj!.Name);
        Assert.False(m.MarchObj.ActiveSelf);
        Assert.Equal(0, Tween.Count(m.MarchObj));
        // Its id is not recorded either, so the next refresh does not find it and makes another.
        Assert.Equal(0, m.nMarchID);

        f.March.SetHash(table);
        Assert.NotSame(m, f.OnlyMarch());
        Assert.Null(m.MarchObj);
        // Without an end time of its own it counts as arrived.
        f.Frame();
        Assert.Empty(f.March.LineList);
    }

    /// <summary>
    /// With no child yet, 1 becomes the only one; 2 goes before it, giving 2, 1; 3 again goes
    /// before the last, giving 2, 3, 1. The first march thus stays last.
    /// </summary>
    [Fact]
    public void NewMarchObjectsGoJustBeforeTheLastChildOfTheMarchParent()
    {
        f.March.SetHash(MarchFixture.Table(f.Entry(1, 256, 256, 264, 256, 0, 60_000)));
        Assert.Equal(["1"], f.MarchParent.Transform.Children.Select(c => c.Name));
        f.March.SetHash(MarchFixture.Table(f.Entry(1, 256, 256, 264, 256, 0, 60_000), f.Entry(2, 256, 256, 264, 256, 0, 60_000)));
        f.March.SetHash(MarchFixture.Table(f.Entry(1, 256, 256, 264, 256, 0, 60_000), f.Entry(2, 256, 256, 264, 256, 0, 60_000),
            f.Entry(3, 256, 256, 264, 256, 0, 60_000)));
        Assert.Equal(["2", "3", "1"], f.MarchParent.Transform.Children.Select(c => c.Name));
    }

    /// <summary>
    /// The first refresh leads to war data under bind id 5. In the second, march 3 carries the same
    /// bind id and is skipped, and march 4 behind it must still get its line.
    /// </summary>
    [Fact]
    public void AnOwnOccupationWhoseBattleRunsIsSkippedAndTheRefreshGoesOn()
    {
        f.Building(260, 250);
        f.March.SetHash(MarchFixture.Table(
            f.Entry(1, 250, 262, 260, 250, -60_000, 1_000, type: 9, bind: 5),
            f.Entry(2, 256, 256, 262, 262, 0, 60_000)));
        f.Frame();
        Assert.NotNull(f.War.GetWarData(5));
        var stale = f.March.LineList.Single(l => l.nDestX == 262).LineScr!;

        f.March.SetHash(MarchFixture.Table(
            f.Entry(3, 250, 262, 260, 250, 0, 60_000, type: 6, bind: 5),
            f.Entry(4, 256, 256, 250, 250, 0, 60_000)));
        f.Frame();

        var line = Assert.Single(f.March.LineList);
        Assert.Equal((250, 250), (line.nDestX, line.nDestY));
        Assert.Equal(4, Assert.Single(line.LineScr!.MarchList).nMarchID);
        Assert.False(stale.IsAlive());
        Assert.Empty(f.March.LineBackUpList);
    }

    /// <summary>
    /// The times follow from the offsets: 50,000 − (−10,000) = 60,000 ms of march, 10,000 of them
    /// gone. The spaces inside the strings belong to the expected text.
    /// </summary>
    [Fact]
    public void TheRefreshAndPlacementsLogTheirLinesWordForWord()
    {
        f.World.Console.Clear();
        f.March.SetHash(MarchFixture.Table(f.Entry(1, 256, 256, 260, 250, -10_000, 50_000, type: 4, owner: 12)));
        var lines = f.Lines();
        Assert.Contains("<color=#ffffff>MarchList.count 1</color>", lines);
        Assert.Contains("<color=#ff0000>Scr256,256Dest260,250type4own12   0</color>", lines);
        Assert.Contains("<color=#ffffff> march! 256_256 To 260_250</color>", lines);
        Assert.Contains("<color=#ffffff>marchtime 60000</color>", lines);
        Assert.Contains("<color=#ffffff>time offset 10000</color>", lines);
        f.March.SetHash(MarchFixture.Table(f.Entry(1, 256, 256, 260, 250, -10_000, 50_000, type: 4, owner: 12)));
        Assert.Contains("<color=#ff0000>Scr256,256Dest260,250type4own12   1</color>", f.Lines());
    }

    /// <summary>
    /// Movement adds up from the last refresh, and straight-line distance is not what decides: 400
    /// along x is enough, but 300 along x with 600 along y is not, though that is about 671 in a
    /// straight line. A further 100 along y, making 700, is enough.
    /// </summary>
    [Fact]
    public void MovingTheMapFarRefreshesOnlyWhileLinesExist()
    {
        var content = f.MapContent.Transform;
        f.World.Console.Clear();
        content.Position += new Vector3(400, 0, 0);
        f.Frames(2);
        Assert.False(f.LogContains("MarchList.count"));

        // Once lines exist, the distance gathered meanwhile counts.
        f.March.SetHash(MarchFixture.Table(f.Entry(1, 256, 256, 260, 250, 0, 60_000)));
        f.World.Console.Clear();
        f.Frame();
        Assert.True(f.LogContains("MarchList.count"));
        f.World.Console.Clear();
        content.Position += new Vector3(300, 600, 0);
        f.Frames(2);
        Assert.False(f.LogContains("MarchList.count"));
        content.Position += new Vector3(0, 100, 0);
        f.Frame();
        Assert.True(f.LogContains("MarchList.count"));
        Assert.Equal(content.Position, f.March.vLastCamerPos);
    }

    /// <summary>
    /// The march goes on by the clock while hidden: 2 s shown plus 10 s away puts it about 12 s, or
    /// 12 %, along its 100 s way on return.
    /// </summary>
    [Fact]
    public void LeavingTheMapHidesTheMarchesAndEnteringAgainPutsThemWhereTheirTimesSay()
    {
        f.Map.bCreateMap = true;
        f.March.SetHash(MarchFixture.Table(f.Entry(1, 256, 256, 264, 256, 0, 100_000)));
        var m = f.OnlyMarch();
        var obj = m.MarchObj!;
        f.Seconds(2);

        f.Map.ExitMap();
        Assert.False(f.March.bRefreshLine);
        Assert.False(f.LineRoot.ActiveSelf);
        Assert.False(obj.ActiveSelf);
        Assert.Equal(0, Tween.Count(obj));
        f.Seconds(10);

        f.Map.ReSetAnima();
        Assert.True(f.LineRoot.ActiveSelf);
        Assert.Same(obj, f.OnlyMarch().MarchObj);
        // Times are in milliseconds and speed is per second, hence the division. X alone is
        // enough, because the two tiles differ only in x.
        var expected = m.vSrcPos.X + m.fSpeed * (f.Now - m.StartTime) / 1000f;
        Assert.Equal(expected, obj.Transform.LocalPosition.X, 1);
        Assert.True(obj.ActiveSelf);
        Assert.Equal(1, Tween.Count(obj));
    }

    [Fact]
    public void AGameResetDestroysEveryLineWithItsMarches()
    {
        f.March.SetHash(MarchFixture.Table(f.Entry(1, 256, 256, 264, 256, 0, 100_000), f.Entry(2, 256, 256, 250, 250, 0, 100_000)));
        f.Game.ResetGame();
        f.Frame();
        Assert.Empty(f.March.LineList);
        Assert.Equal(0, f.LineRoot.Transform.ChildCount);
        Assert.Equal(0, f.MarchParent.Transform.ChildCount);
    }
}
