/*
 * Plays the city-attack cinematic inside a full city fixture and checks what is shown, heard and
 * logged. A test starts the scene with Guide.StartCityAnima and only then reads c.Ctr, because
 * that property looks the controller up in the map. From there it taps through the lines on the
 * fake clock, or calls a step such as TalkOfEnd directly to reach one moment quickly. Results come
 * from the controller's scene objects, the script event list, the log records and the view centre.
 */
using System.Numerics;
using Engine;
using Quillbase;

namespace City.Tests;

/// <summary>The city-attack cinematic in the city, on a fake clock: its lines and taps, its timeline, its records and its end.</summary>
public sealed class CityAtkTests
{
    /// <summary>
    /// Text keys in the order in which the scene shows them. The tests pick them by index, so the
    /// order matters; [2..] is what remains after the second line.
    /// </summary>
    private static readonly string[] Lines = ["T_6743", "T_6738", "T_6739", "T_6740", "T_6741", "T_6742"];

    /// <summary>
    /// A missing object counts as not shown. Only the object's own flag is read, so an inactive
    /// parent goes unnoticed.
    /// </summary>
    private static bool Shown(GameObject? go) => go is { ActiveSelf: true };

    [Fact]
    public void TheTutorialPlacesTheSceneInTheCityMapRunsItsStartAndSetsTheCinematicState()
    {
        using var c = new CinematicFixture();
        c.Guide.StartCityAnima();
        var ctr = c.Ctr!;
        Assert.Equal(3, ctr.Transform.GetSiblingIndex());
        Assert.Equal(Vector3.Zero, ctr.Transform.LocalPosition);
        Assert.Equal(GameState.Game_CityAnima, c.F.Game.CurState);
        Assert.True(c.F.Touch.bCityAnima);
        // The box and the cover now lie under the tutorial root, the cover first at z −100.
        var guide = c.Guide.Transform;
        Assert.Same(guide, ctr.msgObj!.Transform.Parent);
        Assert.Same(guide.GetChild(0), ctr.AnimaCover!.Transform);
        Assert.Equal(-100, ctr.AnimaCover.Transform.LocalPosition.Z);
        Assert.False(ctr.msgObj.ActiveSelf);
        Assert.Equal(["tallk_effectend", "sound(yx_march_begin)"], c.F.Events());
        // The box is still hidden right after the start and must open within 0.15 s. The event
        // list only grows, so the next check repeats the two entries already seen.
        c.F.Seconds(0.15f);
        Assert.True(ctr.msgObj.ActiveSelf);
        Assert.Equal(["tallk_effectend", "sound(yx_march_begin)", "sound(xinshou_neicheng_action1)"], c.F.Events());
        Assert.Equal("text of T_6743", c.Typer.Line);
        c.F.AssertNoErrors();
    }

    [Fact]
    public void ATapBeforeTheLineIsCompleteShowsItWholeAndTheNextTapGoesOnAndTheBoxSlidesIn()
    {
        using var c = new CinematicFixture();
        c.Guide.StartCityAnima();
        var ctr = c.Ctr!;
        c.F.Until(() => c.Msg!.ActiveSelf);
        // Before typing has begun: the portrait comes in from the right, the box from below.
        Assert.Equal(500, ctr.playerobj!.LocalPosition.X, 1f);
        Assert.Equal(Cinematic.PortraitAt.Y, ctr.playerobj.LocalPosition.Y, 0.01f);
        Assert.Equal(-1000, ctr.msgtextobj!.LocalPosition.Y, 1f);
        c.Tap();
        var text = c.Msg!.Transform.Find("bg/ChatText")!.GetComponent<Text>()!;
        Assert.Equal("text of T_6743", text.Value);
        // Half a second is enough for both slides to end. The first tap only completed the text,
        // so the box stays and the next step's tanke is still hidden.
        c.F.Seconds(0.5f);
        Assert.True(c.Msg.ActiveSelf);
        Assert.False(Shown(ctr.tanke));
        Assert.Equal(Cinematic.PortraitAt, ctr.playerobj.LocalPosition);
        Assert.Equal(CityAtkCtr.BoxRest, ctr.msgtextobj.LocalPosition);

        c.Tap();
        Assert.False(c.Msg.ActiveSelf);
        Assert.Null(ctr.msgcall);
        Assert.True(Shown(ctr.tanke) && Shown(ctr.shibin2));

        // The next line types out whole by itself; then one tap goes on.
        c.F.Until(() => c.Msg.ActiveSelf);
        c.F.Until(() => c.Typer.IsComplete);
        // The extra second shows that a finished line does not close by itself. With no text left
        // to complete, the single tap after it goes on at once.
        c.F.Seconds(1f);
        Assert.True(c.Msg.ActiveSelf);
        c.Tap();
        Assert.False(c.Msg.ActiveSelf);
        c.F.Frame();
        Assert.Contains("NewbieCityAtk1/movetodoor/Newbie", c.Records());
    }

    [Fact]
    public void TheBlastsShowATenthApartTheWallBoomATenthAfterTheFifthAndStepElevenHidesExactlyThem()
    {
        using var c = new CinematicFixture();
        c.Guide.StartCityAnima();
        var ctr = c.Ctr!;
        c.TapThrough(Lines[0]);
        c.TapThrough(Lines[1]);
        var blasts = Enumerable.Range(1, 5).Select(i => ctr.tanke_group!.Find(i.ToString())!.GameObject).ToArray();
        // First time seen of the five blasts (0 to 4), wall_boom (5) and Wall (6). The condition
        // below samples them while the clock runs, and ??= keeps the earliest time.
        var shownAt = new float?[7];
        c.F.Until(() =>
        {
            var now = c.World.Time.Time;
            for (var i = 0; i < 5; i++) shownAt[i] ??= Shown(blasts[i]) ? now : null;
            shownAt[5] ??= Shown(ctr.wall_boom) ? now : null;
            shownAt[6] ??= Shown(ctr.Wall) ? now : null;
            return shownAt[6] is not null;
        }, 1000);
        // With the first blast at t, the others follow up to t + 0.4, wall_boom comes at t + 0.5
        // and Wall at t + 1.0. The tolerance of 0.04 allows for changes being noticed only once a
        // frame.
        for (var i = 1; i < 7; i++)
            Assert.Equal(i < 6 ? 0.1f : 0.5f, shownAt[i]!.Value - shownAt[i - 1]!.Value, 0.04f);

        c.F.Until(() => c.Msg!.ActiveSelf, 1000);
        Assert.All(blasts, b => Assert.False(b.ActiveSelf));
        Assert.False(Shown(ctr.wall_boom) || Shown(ctr.Wall) || Shown(ctr.tanke));
        Assert.True(Shown(ctr.canhai1) && Shown(ctr.canhai2) && Shown(ctr.Oneb) && Shown(ctr.run2));
        Assert.All(new[] { ctr.bomb_ef1, ctr.bomb_ef4, ctr.bomb_ef7 }, b => Assert.True(Shown(b)));
        Assert.Equal("text of T_6739", c.Typer.Line);
    }

    [Fact]
    public void TheWholeSceneRecordsEachStepPlaysItsSoundsAndEndsOnTheTownWithTheCityBack()
    {
        using var c = new CinematicFixture();
        var beAtk = c.F.Gui.Transform.Find("Canvas1/GuiCamera1/BeAtk")!.GameObject;
        c.Guide.StartCityAnima();
        var ctr = c.Ctr!;
        var root = ctr.GameObject;
        // The box and the cover are moved under the tutorial root at the start, so destroying the
        // scene root alone would leave them behind. They are held here so that their removal can
        // be checked.
        var msg = ctr.msgObj!;
        var cover = ctr.AnimaCover!;
        c.TapThrough(Lines[0]);
        c.TapThrough(Lines[1]);
        c.F.Until(() => beAtk.ActiveSelf, 1000);
        Assert.False(Shown(ctr.run1));
        foreach (var line in Lines[2..])
        {
            Assert.True(beAtk.ActiveSelf);
            c.TapThrough(line);
        }
        c.F.Until(() => !root.IsAlive(), 1000);

        Assert.False(beAtk.ActiveSelf);
        Assert.False(msg.IsAlive() || cover.IsAlive());
        Assert.False(c.F.Touch.bCityAnima);
        Assert.Equal(GameState.Game_Playing, c.F.Game.CurState);
        Assert.Equal(
        [
            "NewbieCityAtk/start/Newbie", "NewbieCityAtk0/movetoCavalry/Newbie", "NewbieCityAtk1/movetodoor/Newbie",
            "NewbieCityAtk2/movetoMangone/Newbie", "NewbieCityAtk3/movetodoor/Newbie", "NewbieCityAtk4/counterattack/Newbie",
            "NewbieCityAtk5/movetotown/Newbie", "NewbieCityAtk6/end/Newbie",
        ], c.Records().Where(r => r.EndsWith("/Newbie")));
        var events = c.F.Events();
        // The slice drops the six characters of "sound(" and the closing bracket: "sound(gun_new)"
        // becomes "gun_new".
        Assert.Equal(
        [
            "yx_march_begin", "xinshou_neicheng_action1", "yx_march_begin", "yx_march_begin", "gun_new", "SiegeBom", "xinshou_king_die",
            "yx_march_begin", "yx_march_begin", "SiegeBom", "yx_train_complated", "yx_march_begin", "yx_march_begin",
        ], events.Where(e => e.StartsWith("sound(")).Select(e => e[6..^1]));
        // The end: the tutorial hears of it before the scripts' end hook, which sees the state back at play.
        var tail = events.Where(e => !e.StartsWith("sound(") && !e.StartsWith("scene(") && !e.StartsWith("music("));
        Assert.Equal(["tallk_effectend", "ActGuide()", "tallk_effects state=9", "clearsound(gun_new)"], tail);

        c.F.Seconds(1.2f);
        var centre = c.ViewCentre();
        Assert.Equal(-1221.603f, centre.X, 0.5f);
        Assert.Equal(379.3036f, centre.Y, 0.5f);
        c.F.AssertNoErrors();
    }

    [Fact]
    public void InHintModeTheEndDoesNotAskTheTutorialForItsNextStep()
    {
        using var c = new CinematicFixture();
        c.Guide.bGuideGame = true;
        c.Guide.StartCityAnima();
        // Jumps straight to the end without playing the lines. The whole-scene test, which leaves
        // bGuideGame alone, does see ActGuide() at this point.
        c.Ctr!.TalkOfEnd();
        Assert.Equal(GameState.Game_Playing, c.F.Game.CurState);
        Assert.DoesNotContain("ActGuide()", c.F.Events());
    }

    [Fact]
    public void TheMangonelGlideTakesThePlanesPointInTheMapsSpaceWhereverTheViewIs()
    {
        using var c = new CinematicFixture();
        c.Guide.StartCityAnima();
        var ctr = c.Ctr!;
        c.F.Seconds(0.2f);
        ctr.TalkOfTwo();
        c.F.Seconds(1.5f);
        var centre = c.ViewCentre();
        Assert.Equal(300, centre.X, 0.5f);
        Assert.Equal(-200, centre.Y, 0.5f);
    }

    [Fact]
    public void TheCityLayersAreFoundUnderTheCitysAnimationRootHiddenDuringTheSceneAndShownAfter()
    {
        GameObject other = null!, soldiers = null!;
        // The callback runs while the city fixture is being built, before its managers are added,
        // so the layers already exist when the scene looks for them.
        using var c = new CinematicFixture(map: m =>
        {
            other = m.Rect("other", m.Anima);
            soldiers = m.Rect("solider_an", m.Anima);
        });
        c.Guide.StartCityAnima();
        var ctr = c.Ctr!;
        Assert.Same(other, ctr.OtherPicObj);
        Assert.Same(soldiers, ctr.AnimaObj);
        Assert.False(other.ActiveSelf || soldiers.ActiveSelf);
        ctr.TalkOfEnd();
        Assert.True(other.ActiveSelf && soldiers.ActiveSelf);
    }

    [Fact]
    public void MissingPartsAreSkippedAndATextlessLineStillWaitsForItsTaps()
    {
        var scene = new Cinematic().Leave("Wall", "tanke", "Fire", "tanke_effect", "AnimaCover", "Msg/player1", "anima", "begin", "end");
        using var c = new CinematicFixture(scene);
        // Has to run before the scene starts, so that GetStringbyID returns nothing when the first
        // line asks for its text.
        c.F.Run("silent.T_6743 = true");
        c.Guide.StartCityAnima();
        var ctr = c.Ctr!;
        Assert.Null(ctr.Animapre);
        c.F.Seconds(0.15f);
        Assert.True(c.Msg!.ActiveSelf);
        c.F.Seconds(3f);
        Assert.True(c.Msg.ActiveSelf);
        // Both taps are given before the box is checked, so this fixes only that two are enough,
        // not which one closes it.
        c.Tap();
        c.Tap();
        Assert.False(c.Msg.ActiveSelf);
        c.TapThrough(Lines[1]);
        // Called by hand so that these steps meet the missing troop template and points. They pass
        // if no error is logged and the third line still appears.
        ctr.StartAnima();
        ctr.CreatOtherAnima();
        ctr.GoToCityDoor();
        c.F.Until(() => c.Msg.ActiveSelf && c.Typer.Line == "text of T_6739", 1000);
        c.F.AssertNoErrors();
    }
}
