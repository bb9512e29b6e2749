using System.Numerics;
using Engine;
using Quillbase;
using static City.Tests.CityFixture;

namespace City.Tests;

/// <summary>Entering and leaving the city: the three roads in, their music and ambient sounds, construction animations, resets and the prologue's end.</summary>
public sealed class CityEntryTests
{
    private static int Count(CityFixture f, string prefix) => f.Events().Count(e => e.StartsWith(prefix, StringComparison.Ordinal));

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
        f.Seconds(10);
        f.City.ExitCity();
        Assert.False(f.City.maproot!.ActiveSelf);
        // Past the longest pause (4 × 5 s), so the next check may play at once.
        f.Seconds(21);
        f.ClearEvents();
        f.Game.bNewPlayer = newPlayer;
        f.Game.ShowCoverImage(null, 0);
        f.Frames(2);
        f.City.SetMapData();
        Assert.True(f.City.maproot!.ActiveSelf);
        f.Seconds(0.6f);
        Assert.True(CoverDown(f));
        Assert.Equal(newPlayer ? 0 : 1, Count(f, "music("));
        Assert.Equal(newPlayer ? 0 : 1, Count(f, "size("));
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
}
