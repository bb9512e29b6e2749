/*
 * Runs the prologue as a chain of coroutines that hand over to one another through dialogue
 * clicks. StartAnima ends by opening group 0; the last line of each group carries an action that
 * starts the next scene, and that scene ends by opening the next group, up to group 4, whose
 * action opens the flag choice. The position in the dialogue lives in nChatIndex, nMsgIndex and
 * lineSet, which OpenGroup sets and MsgBtnOnClickCallBack reads and advances. The skip button cuts
 * this chain, so StartFlag rebuilds the scene state that the stopped routines would have left. End
 * then takes the chosen flag and FlagAction plays the closing until the city restarts.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Quillbase;

/// <summary>The prologue's timelines, its dialogue clicks, the choice, the skip and the flag's raising.</summary>
public sealed partial class GuideCtr
{
    /// <summary>
    /// Shared by KillFramer and the skip branch of StartFlag, so the city map is sent to the same
    /// point whether or not the prologue was cut short.
    /// </summary>
    private static readonly Vector3 CityMapPoint = new(-823, 244, 0);

    /// <summary>Waits until <paramref name="t"/> s after <paramref name="start"/>: the timelines count from their own start, so waits do not add up frame by frame.</summary>
    private Wait At(float start, float t) => Wait.Until(() => World.Time.Time >= start + t - 1e-4f);

    /// <summary>
    /// Each routine samples this once into t0 before its first wait; reading it again later would
    /// shift every following mark.
    /// </summary>
    private float Now => World.Time.Time;

    /// <summary>The opening: the loading text, the town seen from outside, the attackers, then dialogue group 0.</summary>
    private IEnumerator StartAnima()
    {
        // Marks in seconds from t0: the text fades in over 0 to 7 and out over 9 to 11, the cover
        // fades out over 12 to 14 and is switched off at 16, when group 0 opens.
        var t0 = Now;
        Show(CityObj, false);
        Show(WorldObj, false);
        Show(MsgObj, false);
        Show(LoadObj, true);
        Show(LoadTextObj, true);
        SetAlpha(LoadTextAlpha, 0);
        // The out value names the column of the log record; the path returned by this call is not
        // needed, as PathOf supplies it on the next line.
        MathScr.GetPath(Transform, out var panel);
        Record(panel, PathOf(GameObject));
        if (Heavy) Show(FireObj, true);
        Type(LoadText, TextOf("T_6800"), 0.05f);
        Fade(nameof(LoadTextValueChange), 0, 1, 7);
        yield return At(t0, 9f);
        Fade(nameof(LoadTextValueChange), 1, 0, 2);
        yield return At(t0, 12f);
        Show(WorldObj, true);
        Sound("war");
        Fade(nameof(LoadObjValueChange), 1, 0, 2);
        // The sparks sit under the loading cover and are destroyed with a delay of 1, while the
        // cover is still fading. Later code therefore checks IsAlive before touching FireObj.
        if (Heavy && FireObj.IsAlive()) World.Destroy(FireObj, 1);
        yield return At(t0, 13f);
        Record("FirstAtkCity", PathOf(WorldObj));
        if (Heavy) Show(FireArray[1], true);
        Fade(nameof(AnimaArray1ValueChange), 0, 1, 2);
        yield return At(t0, 16f);
        Show(LoadObj, false);
        // The war sound is lowered to 0.5 while group 0 is read; closing that group puts it back
        // to 1.0.
        Util.CallMethod("audio", "setsoundvalum", "war", 0.5f);
        yield return OpenGroup(0, t0, 16f);
    }

    /// <summary>Opens dialogue group <paramref name="g"/> (due <paramref name="at"/> s into its timeline): the box at once, the first line 0.2 s later.</summary>
    private IEnumerator OpenGroup(int g, float t0, float at)
    {
        // The state is reset before the wait, so a click in the 0.2 s gap finds lineSet false and
        // does nothing. Group 0 at 16 s, for example, shows its speaker's name at once and its
        // text at 16.2 s.
        Show(MsgObj, true);
        MsgAnima?.PlayAnima();
        nChatIndex = g;
        nMsgIndex = 0;
        lineSet = false;
        var first = ChatList[g][0];
        SetName(first);
        Type(MsgText, "");
        HidePortraits();
        yield return At(t0, at + 0.2f);
        ShowLine(first);
    }

    /// <summary>
    /// Index 0 gives Speaker0 and any other value gives Speaker1, whereas ShowLine turns on a
    /// portrait only for 0 or 1; a third speaker would need changes in both.
    /// </summary>
    private void SetName(ChatData line)
    {
        if (NameText.IsAlive()) NameText.Value = line.nIndex == 0 ? Speaker0 : Speaker1;
    }

    private void ShowLine(ChatData line)
    {
        // From here on a click may consume the line, so this flag goes up only when a line is
        // really being shown.
        lineSet = true;
        Player1Anima?.ActObj(line.nIndex == 0);
        Player2Anima?.ActObj(line.nIndex == 1);
        Type(MsgText, line.str);
    }

    /// <summary>
    /// Hides the text object along with both portraits, so nothing of the previous line remains
    /// while a group waits for its first line.
    /// </summary>
    private void HidePortraits()
    {
        Show(Player1Obj, false);
        Show(Player2Obj, false);
        if (MsgText.IsAlive()) MsgText.GameObject.SetActive(false);
    }

    private void HideDialogue()
    {
        Show(MsgObj, false);
        HidePortraits();
    }

    /// <summary>A click on the dialogue: the line's action and report, then the next line or the end of the group.</summary>
    public void MsgBtnOnClickCallBack()
    {
        // After a group closes nChatIndex equals ChatList.Count, so clicks during the scenes land
        // here and only keep the dialogue hidden.
        if (nChatIndex < 0 || nChatIndex >= ChatList.Count)
        {
            HideDialogue();
            return;
        }
        var group = ChatList[nChatIndex];
        // A group is opened with its first line 0.2 s later; a click before that has no line to take away.
        // A group's first line is set 0.2 s after the group opens; a click before that has no line to take away.
        if (!lineSet || nMsgIndex >= group.Count) return;
        var line = group[nMsgIndex];
        if (line.call is { } action)
        {
            action();
            Util.CallGlobalMethod("sendFTEMsg", line.nStep);
        }
        if (nMsgIndex < group.Count - 1)
        {
            nMsgIndex++;
            var next = group[nMsgIndex];
            SetName(next);
            ShowLine(next);
            return;
        }
        // The group is closed after its action has run, so an action must not open the next group
        // immediately: this assignment would overwrite the new index. The scenes started here all
        // wait first, the shortest being FightCity with 2 s.
        var closed = nChatIndex;
        nChatIndex = ChatList.Count;
        HideDialogue();
        if (closed == 1) Sound("xinshou_neicheng_action1_xingjun");
        else if (closed == 0)
        {
            // Closing group 0 happens while Attack is still in its first 3 s, so the war sound is
            // back at full volume and two more figures fade in before the bomb.
            Util.CallMethod("audio", "setsoundvalum", "war", 1.0f);
            Fade(nameof(AnimaArray2ValueChange), 0, 1, 2);
            Fade(nameof(AnimaArray3ValueChange), 0, 1, 2);
            if (Heavy) Show(FireArray[2], true);
        }
    }

    // ---- the actions of the lines ----

    public void AttackCtiy() => StartRoutine(Attack());

    private IEnumerator Attack()
    {
        // The town falls at 3.5 s, the cover closes over 5.5 to 6.5, the scene is exchanged at 7.5
        // and group 1 opens at 11.5.
        var t0 = Now;
        yield return At(t0, 3f);
        if (Heavy && BombEffect.IsAlive())
        {
            Show(BombEffect, true);
            World.Destroy(BombEffect, 3);
        }
        Sound("xinshou_fleeforyourlives");
        Sound("xinshou_bomb");
        yield return At(t0, 3.5f);
        Util.CallMethod("audio", "clearsound", "war");
        // Exchanges the two states of the outer town. FlagPic lies under city_2, so this object
        // must be on for the flag raising later.
        Show(CityObj1, false);
        Show(CityObj2, true);
        yield return At(t0, 5.5f);
        HideDialogue();
        Show(LoadObj, true);
        Fade(nameof(LoadObjValueChange), 0, 1, 1);
        yield return At(t0, 6.5f);
        if (Heavy) Show(SmokeObj, true);
        yield return At(t0, 7.5f);
        // The cover has been opaque since 6.5 s, so the change from the outer town to the inner
        // city is not seen; moving it before that mark would expose the jump.
        Show(WorldObj, false);
        Show(CityObj, true);
        Show(CityActObj1, true);
        Show(CityActObj2, false);
        Record("FirstEnterCity", PathOf(CityObj));
        // Set while action2 is still hidden, so that it appears at full strength when KillFramer
        // switches it on.
        SetAlpha(CityAcitObjAlpha2, 1);
        Fade(nameof(LoadObjValueChange), 1, 0, 1);
        Sound("xinshou_fire");
        yield return At(t0, 8.5f);
        Sound("xinshou_neicheng_action1");
        Show(LoadObj, false);
        yield return At(t0, 11.5f);
        yield return OpenGroup(1, t0, 11.5f);
    }

    public void KillAllFarmer() => StartRoutine(KillFramer());

    private IEnumerator KillFramer()
    {
        var t0 = Now;
        yield return At(t0, 0.2f);
        // The alpha goes to 0 before the object is shown, otherwise the second picture would flash
        // up before its fade starts.
        SetAlpha(CityAcitObjAlpha1_2, 0);
        Show(CityActObj1_2, true);
        Fade(nameof(CityActObj1_1ValueChange), 1, 0, 1);
        Fade(nameof(CityActObj1_2ValueChange), 0, 1, 1);
        yield return At(t0, 1.2f);
        Fade(nameof(CityActObj1_2_kingValueChange), 0, 1, 1);
        yield return At(t0, 4.2f);
        Show(CityActObj2, true);
        // The dialogue box and the cover become children of action2, so from now on they disappear
        // whenever action2 is switched off. FlagAction has to move the cover out again for that
        // reason.
        Reparent(MsgObj, CityActObj2, new Vector3(16, -8, 0));
        Reparent(LoadObj, CityActObj2, new Vector3(18, -7, 0));
        citymager?.SetAutoMove(CityMapPoint, 0);
        if (Heavy)
        {
            // The bombs at 4.6 s and 7.0 s; without them the same 4 s pass.
            yield return At(t0, 4.6f);
            Bomb(0);
            yield return At(t0, 7f);
            Bomb(1);
        }
        // Measured from t0 and not from the last bomb, so group 2 opens at 8.2 s with or without
        // the heavy effects.
        yield return At(t0, 8.2f);
        Show(CityActObj1, false);
        yield return OpenGroup(2, t0, 8.2f);
    }

    /// <summary>
    /// Works once per slot, since the bomb is destroyed after it is shown. An empty slot returns
    /// before the sound is played.
    /// </summary>
    private void Bomb(int i)
    {
        var bomb = BombArray[i];
        if (!bomb.IsAlive()) return;
        Show(bomb, true);
        Sound("xinshou_bomb");
        World.Destroy(bomb, 2);
    }

    private static void Reparent(GameObject? go, GameObject? parent, Vector3 local)
    {
        if (!go.IsAlive() || !parent.IsAlive()) return;
        // The parent is changed first because the local position counts from the new parent; the
        // world position kept by SetParent is then overwritten.
        go.Transform.SetParent(parent.Transform, true);
        go.Transform.LocalPosition = local;
    }

    public void FightCity() => StartRoutine(AttackCityAnima());

    private IEnumerator AttackCityAnima()
    {
        // The soldiers fade in over the first second, the king is caught at 1.5 s and group 3
        // opens at 2 s.
        var t0 = Now;
        Sound("xinshou_neicheng_action1_xingjun");
        Fade(nameof(SoilderObj2ValueChange), 0, 1, 1);
        yield return At(t0, 1.5f);
        CatchKing();
        yield return At(t0, 2f);
        yield return OpenGroup(3, t0, 2f);
    }

    private void CatchKing()
    {
        if (SoilderPic.IsAlive()) Tween.FadeTo(SoilderPic.GameObject, 1, new TweenArgs { Time = 0.5f });
        if (KingPic.IsAlive()) Tween.FadeTo(KingPic.GameObject, 1, new TweenArgs { Time = 0.5f });
        if (Heavy && Surpiriseobj.IsAlive())
        {
            Show(Surpiriseobj, true);
            World.Destroy(Surpiriseobj, 3);
        }
        Sound("puprelic");
    }

    /// <summary>
    /// Action of the only line in group 3. No timeline runs after it, so the prologue waits here
    /// for a choice or the skip.
    /// </summary>
    public void ShowSelBtn() => Show(SelBtn, true);

    /// <summary>Either choice button: the report 107 and the king's death.</summary>
    public void KillKing()
    {
        Util.CallGlobalMethod("sendFTEMsg", 107);
        StartRoutine(KillKingCall());
    }

    private IEnumerator KillKingCall()
    {
        var t0 = Now;
        // The choice disappears before the first wait, so it is gone during the 6 s that lead to
        // group 4.
        Show(SelBtn, false);
        yield return At(t0, 0.5f);
        Sound("xinshou_king_die");
        yield return At(t0, 1f);
        if (SoilderPic.IsAlive()) Tween.FadeTo(SoilderPic.GameObject, 0, new TweenArgs { Time = 0.5f });
        if (KingPic.IsAlive()) Tween.FadeTo(KingPic.GameObject, 0, new TweenArgs { Time = 0.5f });
        if (DieKingPic.IsAlive())
        {
            DieKingPic.GameObject.SetActive(true);
            Tween.FadeTo(DieKingPic.GameObject, 1, new TweenArgs { Time = 1f });
        }
        // The blood object is looked up beside the king's picture and kept in bloodobj, so that
        // FlagCallback or StartFlag can hide it again.
        if (Heavy && KingPic.IsAlive() && KingPic.Transform.Parent?.Find("blood") is { } blood)
        {
            bloodobj = blood.GameObject;
            bloodobj.SetActive(true);
        }
        yield return At(t0, 6f);
        yield return OpenGroup(4, t0, 6f);
    }

    public void ShowKillKing() => StartRoutine(ShowKillTalk());

    private IEnumerator ShowKillTalk()
    {
        var t0 = Now;
        Show(SelBtn, false);
        yield return At(t0, 1f);
        yield return OpenGroup(4, t0, 1f);
    }

    /// <summary>Line 108: the skip goes, and once the flag pictures are in the flag choice opens.</summary>
    public void FlagCallback()
    {
        Show(SkipBtn, false);
        if (bloodobj.IsAlive()) bloodobj.SetActive(false);
        var images = imagemager;
        // Without an image manager the sequence ends here: neither the panel is initialised nor
        // StartFlag started.
        if (images is null) return;
        images.LoadImageAb("flag", "1", () =>
        {
            if (Heavy)
            {
                Show(SmokeObj, false);
                Show(EffectObj, false);
            }
            Util.CallMethod("panel_selflag", "InitData");
            StartRoutine(StartFlag());
            Record("SelFlag", "");
        });
    }

    // ---- the skip and the flag ----

    /// <summary>The skip: every sequence stops and the flag choice opens at once.</summary>
    public void SkipBtnCallBack()
    {
        // Set before StartFlag is started, which reads it to decide whether the scene must be put
        // in order.
        bSkip = true;
        // Must come before StartFlag is started, since it would stop that routine too.
        StopAllRoutines();
        if (LoadObj.IsAlive()) Tween.Stop(LoadObj);
        if (LoadTextObj.IsAlive()) Tween.Stop(LoadTextObj);
        Show(SkipBtn, false);
        Record("ClickSkipBtn", PathOf(GameObject));
        var images = imagemager;
        if (images is null) return;
        images.LoadImageAb("flag", "1", () =>
        {
            musicmager?.ClearAll();
            musicmager?.StopCurMusic();
            if (Heavy)
            {
                Show(SmokeObj, false);
                Show(EffectObj, false);
            }
            Util.CallMethod("panel_selflag", "InitData");
            StartRoutine(StartFlag());
        });
    }

    private IEnumerator StartFlag()
    {
        var t0 = Now;
        // Fades out action2 together with what KillFramer placed under it; the objects are
        // rearranged only after this second.
        Fade(nameof(CityActObj2ValueChange), 1, 0, 1);
        yield return At(t0, 1f);
        if (bSkip)
        {
            // The skip can come at any moment, so everything Attack, KillFramer and KillKingCall
            // might not have done, or might have left half done, is set here outright: city on,
            // cover and dialogue off, town exchanged, map moved.
            Show(CityObj, true);
            Show(MsgObj, false);
            Show(LoadObj, false);
            SetAlpha(LoadObjAlpha, 0);
            SetAlpha(LoadTextAlpha, 0);
            Type(LoadText, "");
            if (bloodobj.IsAlive()) bloodobj.SetActive(false);
            citymager?.SetAutoMove(CityMapPoint, 0);
            Show(CityObj1, false);
            Show(CityObj2, true);
            if (Heavy && FireObj.IsAlive()) World.Destroy(FireObj, 1);
        }
        Show(CityActObj2, false);
        Show(WorldObj, true);
        // The outer town becomes a child of the inner city, so it is visible only while CityObj is
        // on. FlagAction takes it out again.
        Reparent(WorldObj, CityObj, new Vector3(-1187, 751, 0));
        // Only the opening figures go; the king hangs beside them under "anima" and is still
        // needed for the flag raising.
        Show(AnimaObj, false);
    }

    /// <summary>The flag chosen: its raising, the closing text and the hand-over to the city. A second call is ignored.</summary>
    public void End(string strflag)
    {
        if (ended)
        {
            Util.Log("SelFlagEnd ignored: the flag is already chosen", true, false, Util.ColorNormal);
            return;
        }
        ended = true;
        Util.Log("SelFlagEnd", true, false, Util.ColorNormal);
        StartRoutine(FlagAction(strflag));
    }

    private IEnumerator FlagAction(string strflag)
    {
        var t0 = Now;
        Record("FlagRaising", "");
        Util.Log("StartFlagAct", true, false, Util.ColorNormal);
        // Brings the king's alpha to 1 almost at once, because after an early skip the fade at the
        // end of group 0 never ran.
        Fade(nameof(AnimaArray3ValueChange), 0, 1, 0.1f);
        var king = WorldObj.IsAlive() ? WorldObj.Transform.Find("anima/king") : null;
        if (king is not null)
        {
            king.Parent?.GameObject.SetActive(true);
            king.LocalPosition = new Vector3(0, 200, 0);
        }
        // Flag 23 is shown with picture 99; any other value is used as the picture name unchanged.
        if (strflag == "23") strflag = "99";
        if (FlagPic.IsAlive())
        {
            FlagPic.Transform.Parent?.GameObject.SetActive(true);
            FlagPic.Transform.LocalPosition = new Vector3(41, -60, 0);
            imagemager?.LoadImage2("flag", strflag, FlagPic, null, []);
        }
        yield return At(t0, 0.1f);
        // The flag climbs from y -60 to y 50 in its parent's space, from 0.1 to 2.1 s, then stands
        // for 2 s before the cover returns at 4.1.
        if (FlagPic.IsAlive()) Tween.MoveTo(FlagPic.GameObject, new Vector3(41, 50, 0), new TweenArgs { Time = 2, IsLocal = true });
        Sound("win");
        // Repeated here because a skip may have come before KillFramer moved the cover.
        Reparent(LoadObj, CityActObj2, new Vector3(18, -7, 0));
        yield return At(t0, 4.1f);
        Show(LoadObj, true);
        Show(CityActObj2, false);
        // Two levels above action2 is this guide's own object. Town and cover move there, as the
        // cover would otherwise stay hidden under the action2 just switched off.
        var top = CityActObj2.IsAlive() ? CityActObj2.Transform.Parent?.Parent : null;
        if (top is not null)
        {
            WorldObj?.Transform.SetParent(top, true);
            LoadObj?.Transform.SetParent(top, true);
        }
        Fade(nameof(LoadObjValueChange), 0, 1, 1);
        yield return At(t0, 5.6f);
        musicmager?.ClearAll();
        musicmager?.StopCurMusic();
        Type(LoadText, TextOf("T_6811"), 0.05f);
        Fade(nameof(LoadTextValueChange), 0, 1, 2);
        yield return At(t0, 9.6f);
        Fade(nameof(LoadTextValueChange), 1, 0, 2);
        // The cover has been opaque since 5.1 s, so the town can vanish behind it and the cover
        // then opens onto the city.
        Show(WorldObj, false);
        yield return At(t0, 12.6f);
        Fade(nameof(LoadObjValueChange), 1, 0, 1);
        yield return At(t0, 13.6f);
        // The city receives this object before it is deactivated, which is the last step of the
        // prologue.
        citymager?.ReStart(GameObject);
        GameObject.SetActive(false);
    }

    /// <summary>Releases what nothing uses any more and stops every sequence of the prologue.</summary>
    public void DestroyMe()
    {
        GC.Collect();
        StopAllRoutines();
    }
}
