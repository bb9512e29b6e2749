/*
 * Plays GuideCtr's first-run prologue in simulated time and checks what is shown, sent to the
 * scripts and logged. Started builds a city fixture, loads the Scripts stubs, has Make assemble
 * the prologue tree, then wakes it and runs one frame. From there each test advances frames,
 * presses buttons through their handlers and reads the guide's fields. Script calls land in
 * f.Events() and log entries in the LogManager's list, which Records decodes; both build up during
 * a test, so order and repeats can be asserted.
 */
using System.Text;
using Engine;
using Quillbase;

namespace City.Tests;

/// <summary>An animation component that notes what the prologue asks of it.</summary>
public sealed class NotingAnim : UIAnimCommpont
{
    public readonly List<string> Calls = new();
    public override void PlayAnima() => Calls.Add("play");
    /// <summary>
    /// Has to switch the object as well as record the call, because this override replaces the base
    /// behaviour and UntilLine decides from the active state whether a message is showing.
    /// </summary>
    public override void ActObj(bool bAct)
    {
        Calls.Add("act " + bAct);
        GameObject.SetActive(bAct);
    }
}

/// <summary>The first-run prologue on a made prologue object: its dialogue groups and their timelines, the choice, the skip and the flag.</summary>
public sealed class PrologueTests
{
    /// <summary>
    /// GetStringbyID echoes its key, so dialogue lines can be recognised as T_6801 and so on
    /// without a text table. The other stubs pass their arguments to rec, whose strings the tests
    /// read back from f.Events(): sendFTEMsg(102) becomes 'fte 102', and InitData called with no
    /// arguments becomes 'selflag(0)', as select('#', ...) counts arguments.
    /// </summary>
    private const string Scripts = """
        function GetStringbyID(key) return key end
        function sendFTEMsg(n) rec('fte ' .. n) end
        audio.clearsound = function(name) rec('clearsound ' .. name) end
        audio.setsoundvalum = function(name, v) rec('volume ' .. name .. ' ' .. v) end
        panel_selflag = { InitData = function(...) rec('selflag(' .. select('#', ...) .. ')') end }
        """;

    /// <summary>The prologue object with every named part, under the panel camera, not yet awake.</summary>
    private static (GameObject Root, GuideCtr Guide) Make(CityFixture f)
    {
        var w = f.World;
        var root = new GameObject(w, "guide_prologue", rect: true, parent: f.Gui.Transform.Find("Canvas1/GuiCamera1"));
        // Off before GuideCtr is added, so that it cannot wake until the caller activates the root
        // with its settings in place.
        root.SetActive(false);
        // Walks the path one name at a time and creates only the missing steps, so calls may
        // overlap: 'loading/Text' reuses the 'loading' made just before it. Components go on the
        // last step only, and a type it already has is not added twice.
        GameObject Part(string path, params Type[] components)
        {
            var t = root.Transform;
            foreach (var name in path.Split('/'))
                t = t.Find(name) ?? new GameObject(w, name, rect: true, parent: t).Transform;
            foreach (var c in components)
                if (t.GameObject.GetComponent(c) is null) t.GameObject.AddComponent(c);
            return t.GameObject;
        }
        var group = typeof(CanvasGroup);
        Part("loading", group);
        Part("loading/Text", typeof(Text), typeof(TypeWriteText), group);
        Part("loading/bg/spark");
        Part("neicheng/action1", group);
        Part("neicheng/action1/1", group);
        Part("neicheng/action1/2", group);
        Part("neicheng/action1/2/king", group);
        Part("neicheng/action2", group);
        Part("neicheng/action2/surprised").SetActive(false);
        Part("neicheng/action2/Soilder", typeof(Image));
        Part("neicheng/action2/bin", group);
        Part("neicheng/action2/yellow_king", typeof(Image));
        Part("neicheng/action2/blood").SetActive(false);
        Part("neicheng/action2/yellow_king_die", typeof(Image)).SetActive(false);
        Part("neicheng/action2/Sel/btn0", typeof(Image), typeof(Button));
        Part("neicheng/action2/Sel/btn1", typeof(Image), typeof(Button));
        Part("neicheng/action2/Sel").SetActive(false);
        Part("neicheng/action2/EffectObj");
        Part("neicheng/action1_2 (1)/jianzhu/Image (8)/Bomb").SetActive(false);
        Part("neicheng/action1_2 (1)/jianzhu/Image (5)/Bomb").SetActive(false);
        for (var i = 0; i < 3; i++) Part("waicheng/city/city_1/fire " + i).SetActive(false);
        Part("waicheng/city/Bomb").SetActive(false);
        Part("waicheng/city/city_2/guoqi/qi", typeof(Image));
        Part("waicheng/city/city_2").SetActive(false);
        Part("waicheng/anima/opening/toushiche2", group);
        Part("waicheng/anima/opening/bow1", group);
        Part("waicheng/anima/opening/qibin", group);
        Part("waicheng/anima/king", group);
        Part("message", typeof(NotingAnim));
        Part("message/bg", typeof(Image), typeof(Button));
        Part("message/bg/name/Text", typeof(Text));
        Part("message/bg/player1", typeof(NotingAnim));
        Part("message/bg/player2", typeof(NotingAnim));
        Part("message/bg/Text", typeof(Text), typeof(TypeWriteText));
        var guide = root.AddComponent<GuideCtr>();
        return (root, guide);
    }

    private static (CityFixture F, GameObject Root, GuideCtr Guide) Started(bool lowMemory = false)
    {
        var f = new CityFixture(m => m.Slot(1, new(0, 0)));
        f.Run(Scripts);
        // Must be set before the root is activated: the low-memory test finds GuideCtr's heavy
        // references already null after the single frame below.
        f.Game.bUseSmallPic = lowMemory;
        var log = AppFacade.Instance.GetManager<LogManager>(ManagerName.Log)!;
        log.bLoopSend = true;
        f.City.SetBuildHash(CityFixture.Table(CityFixture.Building(1, 1, 10, 1)));
        f.EnterFirstTime();
        f.ClearEvents();
        var (root, guide) = Make(f);
        root.SetActive(true);
        f.Frame();
        return (f, root, guide);
    }

    private static string Line(GuideCtr g) => g.MsgText!.GetComponent<Text>()!.Value;

    private static string[] Records()
    {
        var log = AppFacade.Instance.GetManager<LogManager>(ManagerName.Log)!;
        // Each entry is Base64 over UTF-8 text. The array is a snapshot, so call again after
        // further frames.
        return log.MsgList.Select(r => Encoding.UTF8.GetString(Convert.FromBase64String(r))).ToArray();
    }

    /// <summary>Runs until the typewriter shows <paramref name="text"/>; the seconds it took.</summary>
    private static float UntilLine(CityFixture f, GuideCtr g, string text, float limit = 20)
    {
        var t0 = f.World.Time.Time;
        // The text is checked before a frame is run, so a line already showing gives 0. The clock
        // starts at the call, which makes the result the delay since the caller's last action.
        while (f.World.Time.Time - t0 < limit)
        {
            // The message must be visible too, since the typewriter may still hold a line after
            // its message was hidden.
            if (g.MsgObj!.ActiveInHierarchy && g.MsgText!.Line == text) return f.World.Time.Time - t0;
            f.Frame();
        }
        // Infinity fails a caller's InRange check, so a line that does not come is reported
        // instead of looping forever.
        return float.PositiveInfinity;
    }

    private static void Click(GuideCtr g) => g.MsgBtnOnClickCallBack();

    [Fact]
    public void EachLinesClickReportsItsStepAndTheNextGroupOpensWhenItsSceneReachesIt()
    {
        var (f, root, g) = Started();
        using var _ = f;
        Assert.True(g.SkipBtn!.ActiveSelf);
        Assert.False(f.Game.GetComponent<GameManager>() is null);
        // The opening: group 0 at 16 s, its first line set 0.2 s later.
        Assert.InRange(UntilLine(f, g, "T_6801"), 16.1f, 16.3f);
        Assert.Equal(GuideCtr.Speaker0, g.NameText!.Value);
        Click(g);
        Assert.Equal("T_6802", g.MsgText!.Line);
        Assert.Equal(GuideCtr.Speaker1, g.NameText.Value);
        Assert.DoesNotContain(f.Events(), e => e.StartsWith("fte", StringComparison.Ordinal));
        Click(g);
        Assert.Contains("fte 102", f.Events());
        Assert.False(g.MsgObj!.ActiveSelf);
        // The wait runs from the click that closed the first group: about 11.7 seconds here, then
        // 8.4, 2.2 and 6.2 for the later lines, each with 0.1 second of tolerance either way.
        Assert.InRange(UntilLine(f, g, "T_6803"), 11.6f, 11.8f);
        Click(g);
        Click(g);
        Assert.Contains("fte 104", f.Events());
        Assert.InRange(UntilLine(f, g, "T_6805"), 8.3f, 8.5f);
        Click(g);
        Assert.InRange(UntilLine(f, g, "T_6806"), 2.1f, 2.3f);
        Click(g);
        Assert.True(g.SelBtn!.ActiveSelf);
        Util.Get<Button>(g.SelBtn, "btn1")!.OnClick.Invoke();
        Assert.False(g.SelBtn.ActiveSelf);
        Assert.InRange(UntilLine(f, g, "T_6810"), 6.1f, 6.3f);
        Assert.True(g.DieKingPic!.GameObject.ActiveSelf);
        Assert.True(g.bloodobj!.ActiveSelf);
        Click(g);
        f.Until(() => f.Events().Contains("selflag(0)"));
        // Compares the whole ordered list, so a missing, repeated or swapped step fails; 101 and
        // 103 are not sent on this route.
        Assert.Equal(["fte 102", "fte 104", "fte 105", "fte 106", "fte 107", "fte 108"], f.Events().Where(e => e.StartsWith("fte", StringComparison.Ordinal)));
        Assert.False(g.SkipBtn.ActiveSelf);
        // The quotation marks are part of the search, so an entry naming SelFlagEnd would not
        // match.
        Assert.Contains(Records(), r => r.Contains("\"SelFlag\"", StringComparison.Ordinal));
        Assert.Contains(Records(), r => r.Contains("FirstAtkCity", StringComparison.Ordinal));
        Assert.Contains(Records(), r => r.Contains("FirstEnterCity", StringComparison.Ordinal));
    }

    [Fact]
    public void AClickBeforeTheGroupsFirstLineIsSetIsIgnored()
    {
        var (f, _, g) = Started();
        using var __ = f;
        // 16.05 lies between the message opening at 16 and its first line at 16.2. The click must
        // leave the index at 0, so that the wait to 16.25 ends on T_6801 and not on the line after
        // it.
        f.Seconds(16.05f);
        Assert.True(g.MsgObj!.ActiveSelf);
        Click(g);
        Assert.Equal(0, g.nMsgIndex);
        f.Seconds(0.2f);
        Assert.Equal("T_6801", g.MsgText!.Line);
    }

    [Fact]
    public void WithLowMemoryNoHeavyPartIsTouchedAndTheThirdGroupStillOpensOnTime()
    {
        var (f, _, g) = Started(lowMemory: true);
        using var __ = f;
        Assert.Null(g.FireObj);
        Assert.Null(g.SmokeObj);
        Assert.All(g.BombArray, b => Assert.Null(b));
        UntilLine(f, g, "T_6801");
        Click(g);
        Click(g);
        UntilLine(f, g, "T_6803");
        Click(g);
        Click(g);
        Assert.InRange(UntilLine(f, g, "T_6805"), 8.3f, 8.5f);
        // Inactive objects are searched too, so that a bomb switched on under a hidden parent
        // would still be found.
        Assert.All(f.Gui.GetComponentsInChildren<Transform>(includeInactive: true).Where(t => t.Name == "Bomb"), t => Assert.False(t.GameObject.ActiveSelf));
    }

    [Fact]
    public void TheSkipStopsTheScenesAndOpensTheFlagChoiceWithTheFallenTownASecondLater()
    {
        var (f, _, g) = Started();
        using var __ = f;
        UntilLine(f, g, "T_6801");
        Click(g);
        Click(g);
        UntilLine(f, g, "T_6803");
        var music = new GameObject(f.World, "city_music");
        AppFacade.Instance.GetManager<MusicManager>(ManagerName.Music)!.BackMusicList["city_music"] = music;
        g.SkipBtn!.GetComponent<Button>()!.OnClick.Invoke();
        Assert.False(g.SkipBtn.ActiveSelf);
        f.Until(() => f.Events().Contains("selflag(0)"));
        var musics = AppFacade.Instance.GetManager<MusicManager>(ManagerName.Music)!.BackMusicList;
        Assert.True(!musics.ContainsKey("city_music"), string.Join(",", musics.Keys) + " " + string.Join("|", f.Events()));
        Assert.Contains(Records(), r => r.Contains("ClickSkipBtn", StringComparison.Ordinal));
        Assert.DoesNotContain(Records(), r => r.Contains("\"SelFlag\"", StringComparison.Ordinal));
        // The two waits bracket the one-second delay: at 0.9 the world object is still outside the
        // city object, at 1.1 it has been moved under it.
        f.Seconds(0.9f);
        Assert.NotSame(g.CityObj!.Transform, g.WorldObj!.Transform.Parent);
        f.Seconds(0.2f);
        Assert.True(g.CityObj!.ActiveSelf);
        Assert.True(g.CityObj2!.ActiveSelf);
        Assert.False(g.CityObj1!.ActiveSelf);
        Assert.False(g.CityActObj2!.ActiveSelf);
        Assert.Same(g.CityObj.Transform, g.WorldObj!.Transform.Parent);
        Assert.Equal(new System.Numerics.Vector3(-1187, 751, 0), g.WorldObj.Transform.LocalPosition);
        // No later group opens.
        f.Seconds(15);
        // Fifteen seconds outlasts the longest wait between groups after the opening, 11.7, so a
        // timeline left running would have shown itself.
        Assert.DoesNotContain(f.Events(), e => e.StartsWith("fte", StringComparison.Ordinal) && e != "fte 102" && e != "fte 104");
        Assert.NotEqual("T_6805", g.MsgText!.Line);
    }

    public static TheoryData<string, string> Flags => new() { { "23", "99" }, { "3", "3" } };

    [Theory, MemberData(nameof(Flags))]
    public void TheChosenFlagIsRaisedAndTheCityTakesOverThirteenPointSixSecondsLater(string chosen, string shown)
    {
        var (f, root, g) = Started();
        using var __ = f;
        g.SkipBtnCallBack();
        f.Until(() => f.Events().Contains("selflag(0)"));
        f.Seconds(1.1f);
        f.ClearEvents();
        f.State.Push(root);
        f.State.SetGlobal("prologue");
        var r = f.Run($"return prologue:SendMessage('End', '{chosen}'), prologue:SendMessage('DestroyMe')");
        Assert.Equal([true, false], r);
        // A second choice must do nothing but log that it was ignored; if it started the ending
        // again, the single gonggao and music entries below could double.
        g.End(chosen);
        // No frame has run since the first choice, so this is also the moment the 13.6 seconds
        // began.
        var t0 = f.World.Time.Time;
        f.Until(() => !root.IsAlive() || !root.ActiveSelf, 600);
        Assert.InRange(f.World.Time.Time - t0, 13.5f, 13.75f);
        Assert.Equal(["gonggao()", "music(1)"], f.Events().Where(e => e is "gonggao()" or "music(1)"));
        Assert.Equal(GameState.Game_Playing, f.Game.CurState);
        Assert.True(f.Logged("SelFlagEnd"));
        Assert.True(f.Logged("SelFlagEnd ignored: the flag is already chosen"));
        Assert.True(f.Logged("StartFlagAct"));
        Assert.Equal(shown, g.FlagPic!.Sprite?.Name);
        Assert.Equal(new System.Numerics.Vector3(41, 50, 0), g.FlagPic.Transform.LocalPosition);
    }
}
