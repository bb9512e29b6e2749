/*
 * Checks how rows of the building table reach the slots. A test makes slots and a table, enters
 * the city, asks for a redraw and advances frames until boards and pictures have appeared, then
 * reads the slots, the events heard by the scripts and the log. Entering must come before the
 * redraw, because it collects the slots, and it draws nothing itself the first time.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Quillbase;
using static City.Tests.CityFixture;

namespace City.Tests;

/// <summary>The building slots: what a building in the table does to its slot, the paced redraw, previews and queries.</summary>
public sealed class CitySlotTests
{
    /// <summary>
    /// The size a slot's picture keeps when the script gives no usable answer.
    /// </summary>
    private static readonly Vector2 DefaultSize = new(100, 100);

    private static Vector2 SizeOf(RootData slot) => slot.DataList[0].BuildRect!.Size;

    private static string? PictureOf(RootData slot) => slot.DataList[0].BuildPic!.Sprite?.Name;

    [Fact]
    public void EachBuildingIsAppliedToItsSlotWithTheSizeAnswerAndPictureOfItsType()
    {
        RootData[] slots = [];
        using var f = new CityFixture(m => slots = [m.Slot(1, new(0, 0)), m.Slot(2, new(300, 0)), m.Slot(3, new(600, 0)), m.Slot(4, new(-300, 0)), m.Slot(5, new(-600, 0))]);
        // Keys are type × 100 + level, so type 10 at level 3 asks for '1003'. Only that answer is
        // usable; the others hold a zero, text, a single value and a negative number, and each
        // leaves its slot at the default size.
        f.Run("""
            sizes['1003'] = { '100', '64' }
            sizes['801'] = { '0', '64' }
            sizes['702'] = { 'a', 'b' }
            sizes['501'] = { '70' }
            sizes['1001'] = { '-5', '64' }
            """);
        // Building takes the id, the slot number, the type and the level. Building 6 names slot
        // 12, which the map lacks: it is logged and the other five are still drawn.
        f.City.SetBuildHash(Table(
            Building(1, 1, 10, 3), Building(2, 2, 8, 1), Building(3, 3, 7, 2), Building(4, 4, 5, 1), Building(5, 5, 10, 1, cdtime: 12345),
            Building(6, 12, 10, 1)));
        f.EnterFirstTime();
        // The first entry collects the slots but draws nothing: the city is marked built only afterwards.
        Assert.DoesNotContain(f.Events(), e => e.StartsWith("size(", StringComparison.Ordinal));
        Assert.All(slots, s => Assert.Equal(0, s.nBuildID));

        f.City.RefreshBuild();
        f.Until(() => f.Events().Count(e => e.StartsWith("board(", StringComparison.Ordinal)) == 5);
        // A picture may arrive later than its board, so it needs a wait of its own.
        f.Until(() => slots.All(s => s.DataList[0].BuildPic!.Sprite is not null));

        Assert.Equal(new Vector2(100, 64), SizeOf(slots[0]));
        Assert.Equal(["build_10_1", "build_8_1_1", "build_7_1", "build_5_1", "build_10_1"], slots.Select(PictureOf));
        Assert.All(slots[1..], s => Assert.Equal(DefaultSize, SizeOf(s)));
        Assert.Equal((ushort)10, slots[0].nBuildType);
        Assert.Equal((ushort)3, slots[0].nLv);
        Assert.Equal(12345L, slots[4].CdTime);
        Assert.Contains("size(1003,28,29)", f.Events());
        Assert.True(f.Logged("root12 Is Null!!"));
        Assert.All(slots, s => Assert.True(s.DataList[0].BuildPic!.GameObject.ActiveSelf));

        // Boards: one picture and one text board per slot, named by the slot number, 136 units above it.
        var text = f.City.boardTxtParent!;
        Assert.Equal(5, text.ChildCount);
        var board = text.Find("1")!;
        Assert.Equal(slots[0].Transform.Position + new Vector3(0, 136, 0), board.Position);
        Assert.Equal(5, f.City.boardParent!.ChildCount);
        // Type 10 stands twice, at levels 3 and 1, and the answer is 3. A slot number that does
        // not exist, 99, is reported as not empty, just like an occupied one.
        Assert.Equal(3, f.City.GetBuildLV(10));
        Assert.Equal(1, f.City.CanBuildLVUp(10, 4));
        Assert.Equal(-1, f.City.CanBuildLVUp(10, 9));
        Assert.Equal(2, f.City.IsExitBuild(8));
        Assert.False(f.City.IsPosEmpty(1));
        Assert.False(f.City.IsPosEmpty(99));
    }

    /// <summary>A built city with the slots made by <paramref name="map"/> and the table given, entered once.</summary>
    private static CityFixture Built(Action<CityMap> map, params Hashtable[] buildings)
    {
        // The table is set before entry, yet nothing is drawn until the test asks for it.
        var f = new CityFixture(map);
        f.City.SetBuildHash(Table(buildings));
        f.EnterFirstTime();
        f.ClearEvents();
        return f;
    }

    private static int Count(CityFixture f, string prefix) => f.Events().Count(e => e.StartsWith(prefix, StringComparison.Ordinal));

    [Fact]
    public void ARedrawAppliesOneBuildingPerFrameAfterAFramesWaitAndANewOneStartsOver()
    {
        RootData[] slots = [];
        using var f = Built(m => slots = [m.Slot(1, new(0, 0)), m.Slot(2, new(300, 0)), m.Slot(3, new(600, 0))],
            Building(1, 1, 10, 1), Building(2, 2, 7, 1), Building(3, 3, 5, 1));
        // Nothing in the frame of the call; then one building per frame.
        f.City.RefreshBuild();
        Assert.Equal(0, Count(f, "size("));
        f.Frame();
        Assert.Equal(1, Count(f, "size("));
        f.Until(() => slots[0].DataList[0].BuildPic!.GameObject.ActiveSelf);

        f.City.RefreshBuild();
        Assert.All(slots, s => Assert.False(s.DataList[0].BuildRect!.GameObject.ActiveSelf));
        f.Frames(5);
        // One from the first redraw plus three from the second. Had the first one gone on, its two
        // remaining buildings would have brought the count to 6.
        Assert.Equal(4, Count(f, "size("));
        f.Until(() => slots.All(s => s.DataList[0].BuildPic!.GameObject.ActiveSelf));
    }

    [Fact]
    public void ABuildingValueOutsideItsFieldIsSkippedWithItsKeyAndValue()
    {
        RootData slot = null!;
        using var f = Built(m => slot = m.Slot(1, new(0, 0)));
        var bad = Building(1, 1, 10, 2);
        // The level is held as a ushort, which ends at 65535. One value that does not fit keeps
        // the whole building off its slot: nBuildID stays 0 although the other values are good.
        bad["level"] = 70000.0;
        var text = Building(2, 1, 10, 2);
        text["chest"] = "many";
        f.City.SetBuildHash(Table(bad, text));
        f.City.RefreshBuildByID(1);
        f.City.RefreshBuildByID(2);
        Assert.Equal(0, slot.nBuildID);
        Assert.True(f.Logged("building value skipped: level = 70000 does not fit"));
        Assert.True(f.Logged("building value skipped: chest = many does not fit"));
        // Halves round to even, as every number from a script table does.
        var half = Building(3, 1, 10, 2);
        half["level"] = 2.5;
        f.City.SetBuildHash(Table(half));
        f.City.RefreshBuildByID(3);
        Assert.Equal((ushort)2, slot.nLv);
        // An id missing from an existing table is passed over without the null message. The two
        // messages counted below come from the two calls made after the table is set to null.
        f.City.RefreshBuildByID(4);
        f.City.SetBuildHash(null);
        f.City.RefreshBuildByID(3);
        f.City.RefreshBuild();
        Assert.Equal(2, f.World.Console.Recent().Count(l => l.Text.Contains("BuildHash is null!!!", StringComparison.Ordinal)));
    }
}
