/*
 * Checks how CityManager enters, leaves, resets and restarts the city, mainly through SetMapData,
 * which serves both the first entry and later ones. The scripts of CityFixture note their calls as
 * text, so a test clears the events, acts, lets the fake clock run and then counts entries by
 * prefix or compares the whole list. A building table, where a test needs one, is set before the
 * entry that draws it. The cover is raised before an entry when its fade is to be checked.
 */
using System.Numerics;
using Engine;
using Quillbase;
using static City.Tests.CityFixture;

namespace City.Tests;

/// <summary>Entering and leaving the city: the three roads in, their music and ambient sounds, construction animations, resets and the prologue's end.</summary>
public sealed class CityEntryTests
{
    private static int Count(CityFixture f, string prefix) => f.Events().Count(e => e.StartsWith(prefix, StringComparison.Ordinal));

    /// <summary>
    /// Steps frame by frame until a "scene(" event is in the list and returns the seconds since the
    /// call, or infinity if the limit passes first. A sound noted earlier and not cleared would
    /// give 0.
    /// </summary>
    private static float FirstSoundAfter(CityFixture f, float limit)
    {
        var start = f.World.Time.Time;
        while (f.World.Time.Time - start < limit)
        {
            if (Count(f, "scene(") > 0) return f.World.Time.Time - start;
            f.Frame();
        }
        return float.PositiveInfinity;
    }

    private static bool CoverDown(CityFixture f) => !f.Game.DownTrans!.GameObject.ActiveSelf;

    [Fact]
    public void TheFirstEntryBuildsTheCityPlaysItsMusicAndTheFirstAmbientSoundAfterTenSeconds()
    {
        using var f = new CityFixture(m => m.Slot(1, new(0, 0)));
        var skip = f.Gui.Transform.Find("Canvas/GuiCamera/btn_skip")!.GameObject;
        f.Game.ShowCoverImage(null, 0);
        f.Frames(2);
        f.City.SetMapData();
        Assert.True(f.City.IsCreateCity);
        Assert.Equal(GameState.Game_Playing, f.Game.CurState);
        Assert.Equal(100, f.Game.nMusicVolume);
        Assert.False(skip.ActiveSelf);
        Assert.Equal(["music(1)"], f.Events());
        f.Seconds(0.6f);
        Assert.True(CoverDown(f));
        Assert.True(f.City.BuildRoot!.ActiveSelf);
        // 0.6 s have already passed since the entry, so a first sound at 10 s is measured here as
        // about 9.4.
        Assert.InRange(FirstSoundAfter(f, 11), 9.3f, 9.5f);
    }

    public static TheoryData<bool, float> LaterEntries => new()
    {
        // A returning player: the music, a redraw, the cover fade and the first sound a second in.
        { false, 1f },
        // A player still new: only the canvas and the volume, and the cover still fades (nothing else would).
        { true, float.PositiveInfinity },
    };

    [Theory, MemberData(nameof(LaterEntries))]
    public void ALaterEntryRedrawsUnlessThePlayerIsStillNew(bool newPlayer, float firstSound)
    {
        using var f = new CityFixture(m => m.Slot(1, new(0, 0)));
        f.City.SetBuildHash(Table(Building(1, 1, 10, 1)));
        f.EnterFirstTime();
        // Together with the 0.6 s inside EnterFirstTime this goes past the 10 s mark, so the first
        // entry's opening sound is already over before the city is left.
        f.Seconds(10);
        f.City.ExitCity();
        Assert.False(f.City.maproot!.ActiveSelf);
        // Past the longest pause (4 × 5 s), so the next check may play at once.
        f.Seconds(21);
        f.ClearEvents();
        // Set only now, so that the first entry ran as an ordinary one and just the later entry
        // sees a new player.
        f.Game.bNewPlayer = newPlayer;
        f.Game.ShowCoverImage(null, 0);
        f.Frames(2);
        f.City.SetMapData();
        Assert.True(f.City.maproot!.ActiveSelf);
        f.Seconds(0.6f);
        Assert.True(CoverDown(f));
        Assert.Equal(newPlayer ? 0 : 1, Count(f, "music("));
        Assert.Equal(newPlayer ? 0 : 1, Count(f, "size("));
        // The measurement starts 0.6 s after the entry, which is why that time is added back
        // below: a sound due at 1 s is found after about 0.4 s. For a new player the 3 s must pass
        // in silence.
        var after = FirstSoundAfter(f, 3);
        if (float.IsInfinity(firstSound)) Assert.True(float.IsInfinity(after));
        else Assert.InRange(after + 0.6f, firstSound - 0.05f, firstSound + 0.1f);
    }

    [Fact]
    public void ANewPlayersFirstEntryOpensTheFlagChoice()
    {
        using var f = new CityFixture(m => m.Slot(1, new(0, 0)));
        f.Game.bNewPlayer = true;
        f.City.SetMapData();
        Assert.Equal(["music(1)", "selflag(true)"], f.Events());
    }

    [Fact]
    public void AResetRenamesTheBoardsAtOnceSoThatAQuickRedrawLoadsNewOnesAndDestroysTheOldASecondLater()
    {
        using var f = new CityFixture(m => m.Slot(1, new(0, 0)));
        f.City.SetBuildHash(Table(Building(1, 1, 10, 1, status: 3)));
        f.EnterFirstTime();
        f.City.RefreshBuild();
        f.Until(() => Count(f, "board(") == 1);
        var old = f.City.boardTxtParent!.Find("1")!.GameObject;
        var builders = f.City.BuildAnima[1];

        // The old board still exists after this call but no longer answers to the name "1", so a
        // redraw cannot mistake it for its own. The building table is kept, which lets SetMapData
        // draw again without a new SetBuildHash.
        f.City.ReSetCity();
        Assert.False(f.City.maproot!.ActiveSelf);
        Assert.Empty(f.City.BuildAnima);
        Assert.Null(f.City.boardTxtParent.Find("1"));
        Assert.True(f.City.IsCreateCity);
        Assert.NotNull(f.City.BuildHash);

        f.ClearEvents();
        f.City.SetMapData();
        f.Until(() => Count(f, "board(") == 1);
        var fresh = f.City.boardTxtParent.Find("1")!.GameObject;
        Assert.NotSame(old, fresh);
        // Just over the one-second delay of the destruction. The new board must survive it
        // although it bears the name the old one had.
        f.Seconds(1.1f);
        Assert.False(old.IsAlive());
        Assert.False(builders.IsAlive());
        Assert.True(fresh.IsAlive());
    }

    [Fact]
    public void TheEndOfThePrologueBringsTheCityBackAndRemovesThePrologue()
    {
        using var f = new CityFixture(m => m.Slot(1, new(0, 0)));
        f.City.SetBuildHash(Table(Building(1, 1, 10, 10)));
        f.EnterFirstTime();
        // Hidden first, so that finding it active afterwards shows that ReStart switched it on.
        f.Game.WindowRoot!.GameObject.SetActive(false);
        var prologue = new GameObject(f.World, "prologue");
        f.ClearEvents();
        f.City.ReStart(prologue);
        Assert.True(f.Game.WindowRoot.GameObject.ActiveSelf);
        Assert.Equal(["gonggao()", "music(1)"], f.Events());
        f.Frames(3);
        Assert.False(prologue.IsAlive());
        Assert.Equal(GameState.Game_Playing, f.Game.CurState);
        Assert.Equal(10, f.City.GetBuildLV(10));
        Assert.True(f.City.bEnterGame);

        // With the latch set, the notice board stays closed.
        f.City.IsCheckGuide = false;
        // Assigning false still reads back as true. The second ReStart then plays the music
        // without calling gonggao(), and accepts null in place of a prologue object.
        Assert.True(f.City.IsCheckGuide);
        f.ClearEvents();
        f.City.ReStart(null);
        Assert.Equal(["music(1)"], f.Events());
    }

    [Fact]
    public void TheScriptsSeeTheCityManagersMembers()
    {
        using var f = new CityFixture(m => m.Slot(3, new(0, 0)));
        // SetMapData is called with no arguments and with five, while six must fail, so pcall
        // returns false as the twelfth value. Its error message would be the thirteenth, which
        // Take(12) cuts off. Numbers come back from the scripts as doubles, hence 3.0 for the
        // slot.
        var r = f.Run("""
            local c = LuaHelper.GetCityManager()
            c:SetMusicCount(3)
            c.IsCheckGuide = false
            c:SetBuildHash({ [1] = { id = 1, pos = 3, build_type = 7, level = 2, build_status = 1 } })
            c:SetMapData()
            c:SetMapData('', 0, 0, 0, 0)
            c:RefreshBuildByID(1)
            local root = c:GetRoot(3)
            return c == LuaHelper.GetCityManager(), c:GetBackMusic(), c.IsCheckGuide, c.IsCreateCity,
              root.nPos, root.nBuildType, c:GetBuildLV(7), c:IsPosEmpty(3), c:CanBuildLVUp(7, 3), c:IsExitBuild(7),
              c.boardTxtParent ~= nil, pcall(c.SetMapData, c, 1, 2, 3, 4, 5, 6)
            """);
        Assert.Equal([true, 1.0, true, true, 3.0, 7.0, 2.0, false, 3.0, 3.0, true, false], r.Take(12));
    }
}
