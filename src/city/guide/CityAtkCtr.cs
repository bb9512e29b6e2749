using System.Collections;
using System.Numerics;
using Engine;

namespace Quillbase;

/// <summary>
/// The tutorial's city-attack cinematic, on the root of the built-in template "CityAtk" placed inside the city
/// map: enemy troops march on the city, guns fire and bombs burst, the wall breaks and the player's side strikes
/// back over six dialogue lines, each typed in a message box and ended by the player's taps. The controller shows
/// and hides the template's effects, glides the city view between map points, shakes the camera, plays sounds
/// through the scripts, records each step and at the end removes the scene and hands control back to the
/// tutorial. The troops are the other part of this class. Missing template children, tags and paths are skipped.
/// </summary>
public sealed partial class CityAtkCtr : Base
{
    public const string Label = "Newbie";

    /// <summary>Where the message box rests, and where it slides in from.</summary>
    public static readonly Vector3 BoxRest = new(0, -442, 0), BoxAway = new(0, -1000, 0);

    /// <summary>The camera shake of a blast.</summary>
    public static readonly Vector3 Shake = new(0, 20, 0);

    public GameObject? Wall, Wall1, Fire, Bow, Break1, blood1, Cartridge_xx, canhai1, Oneb, zhanche, shibin1, attack_shibin1,
        attack_effect_1, run1, run2, destory1, tanke, shibin2, shibin2_1, attack_shibin2, attack_effect2, canhai2;
    public GameObject? bomb_ef1, bomb_ef2, bomb_ef3, bomb_ef4, bomb_ef5, bomb_ef6, bomb_ef7;
    public GameObject? man_feiji;
    public GameObject? feiji_effect1, feiji_effect2, feiji_effect3, feiji_effect4;
    public GameObject? feiji_boom1, feiji_boom2, feiji_boom3, feiji_boom4;
    public GameObject? feiji1, feiji2, feiji3, feiji4;
    public GameObject? hongzha, my_jipao, jiqiangshou, my_effect, wall_boom;
    public Transform? tanke_group;

    public GameObject? msgObj;
    public Transform? msgtextobj;
    public Transform? playerobj;
    public Vector3 vPlayerPos;
    public TypeWriteText? MsgText;
    public Action? msgcall;
    public GameObject? AnimaCover;

    public Vector3 endpos = new(600, -484, 0);
    public Vector3 startpos = new(1063, -484, 0);
    public Vector3 vTownPos = new(-1221.603f, 379.3036f, 0);

    public GameObject? Cameramove;
    public FingerTouch? Touchscr;
    public NoviceGuideCtr? guidescr;
    public GameObject? OtherPicObj, AnimaObj;
    public bool show = true;

    private const string OtherPath = "Canvas/CityMap/Map/Anima/other", SoldierPath = "Canvas/CityMap/Map/Anima/solider_an";
    private const string CityAnimaRoot = "Canvas/ScrollView/Viewport/Content/Map/Anima";

    private GameObject?[] Bombs => [bomb_ef1, bomb_ef2, bomb_ef3, bomb_ef4, bomb_ef5, bomb_ef6, bomb_ef7];

    // ---- preparing ----

    /// <summary>Finds and prepares the scene's parts; once (nothing when the message box is set already).</summary>
    public void Init()
    {
        if (msgObj.IsAlive()) return;
        tanke_group = Transform.Find("tanke_effect");
        vTownPos = new Vector3(-1221.603f, 379.3036f, 0);
        Cameramove = GameObject.FindWithTag(World, "GuiCamera");
        Touchscr = GameObject.FindWithTag(World, "PopupsWindow")?.GetComponent<FingerTouch>();

        AnimaCover = Util.Child(Transform, "AnimaCover");
        msgObj = Util.Child(Transform, "Msg");
        msgtextobj = Util.Child(msgObj, "bg")?.Transform;
        playerobj = Util.Child(msgObj, "player1")?.Transform;

        if (playerobj is not null)
        {
            imagemager?.LoadImage2("person", "ren1", playerobj.GetComponent<Image>(), null, null);
            vPlayerPos = playerobj.LocalPosition;
        }

        var guideRoot = GameObject.FindWithTag(World, "GuideRoot")?.Transform;
        if (AnimaCover is not null && guideRoot is not null)
        {
            AnimaCover.Transform.SetParent(guideRoot, false);
            AnimaCover.Transform.LocalPosition = new Vector3(0, 0, -100);
            AnimaCover.Transform.SetAsFirstSibling();
        }
        if (msgObj is not null)
        {
            MsgText = Util.Get<TypeWriteText>(msgObj, "bg/ChatText");
            if (guideRoot is not null)
            {
                msgObj.Transform.SetParent(guideRoot, false);
                msgObj.Transform.LocalPosition = Vector3.Zero;
            }
            msgObj.GetComponent<Button>()?.OnClick.AddListener(BackBtnCallBack);
            msgObj.SetActive(false);
        }

        endpos = new Vector3(600, -484, 0);
        startpos = new Vector3(1063, -484, 0);

        // The written layer paths name nothing in the city scene; its animation root holds them.
        var gui = gamemager?.GUIRoot;
        OtherPicObj = Util.Child(gui, OtherPath) ?? Util.Child(gui, CityAnimaRoot + "/other");
        AnimaObj = Util.Child(gui, SoldierPath) ?? Util.Child(gui, CityAnimaRoot + "/solider_an");

        if (!Animapre.IsAlive()) InitTroops();
    }

    // ---- lines ----

    /// <summary>The tap on the message box: completes the line, or, on a complete line, runs its handler once.</summary>
    public void BackBtnCallBack()
    {
        if (MsgText.IsAlive() && MsgText.GameObject.ActiveInHierarchy) MsgText.CompleteText();
    }

    /// <summary>Shows line <paramref name="key"/>: the box slides up, the portrait in from the right, and the text types out.</summary>
    private void ShowLine(string key, Action handler)
    {
        var text = Util.CallGlobalMethod("GetStringbyID", key) is [string s, ..] ? s : "";
        msgcall = handler;
        msgObj?.SetActive(true);
        // The typewriter closes its box on an empty line; a blank keeps a textless line waiting for its taps.
        MsgText?.SetText(text.Length > 0 ? text : " ", "", 0.2f, 0.01f, null, msgcall, 0.3f, false, null);
        if (msgtextobj is not null) msgtextobj.LocalPosition = BoxAway;
        if (playerobj is not null)
        {
            playerobj.LocalPosition = new Vector3(500, vPlayerPos.Y, vPlayerPos.Z);
            Tween.MoveTo(playerobj.GameObject, vPlayerPos, new TweenArgs { Time = 0.2f, IsLocal = true });
        }
        if (msgtextobj is not null) Tween.MoveTo(msgtextobj.GameObject, BoxRest, new TweenArgs { Time = 0.2f, Delay = 0.25f, IsLocal = true });
    }

    private void Next(IEnumerator sequence, string name)
    {
        StartRoutine(name, sequence);
        msgObj?.SetActive(false);
        msgcall = null;
    }

    public void TalkOfZero() => Next(TalkOf0(), nameof(TalkOf0));
    public void TalkOfOne() => Next(Talkof1(), nameof(Talkof1));
    public void TalkOfTwo() => Next(Talkof2(), nameof(Talkof2));
    public void TalkOfThree() => Next(Talkof3(), nameof(Talkof3));
    public void TalkOfFour() => Next(Talkof4(), nameof(Talkof4));
    public void TalkofFive() => Next(Talkof5(), nameof(Talkof5));

    // ---- the timeline ----

    /// <summary>Starts the scene; the tutorial runs it on its own object (<paramref name="vPos"/> has no effect).</summary>
    public IEnumerator Begnin(Vector3 vPos, NoviceGuideCtr? scr)
    {
        Init();
        Set(OtherPicObj, false);
        Set(AnimaObj, false);
        Util.CallGlobalMethod("tallk_effectend");
        guidescr = scr;
        if (Touchscr.IsAlive()) Touchscr.bCityAnima = true;
        Sound("yx_march_begin");
        yield return Wait.Seconds(0.1f);
        Sound("xinshou_neicheng_action1");
        ShowLine("T_6743", TalkOfZero);
    }

    /// <summary>To the cavalry.</summary>
    public IEnumerator TalkOf0()
    {
        Set(tanke, true);
        Set(shibin2, true);
        yield return Wait.Seconds(0.5f);
        Set(shibin2_1, true);
        Record("NewbieCityAtk0", "movetoCavalry");
        yield return Wait.Seconds(1f);
        if (tanke.IsAlive()) Glide(tanke.Transform.LocalPosition);
        Sound("yx_march_begin");
        Set(Bow, true);
        yield return Wait.Seconds(1f);
        ShowLine("T_6738", TalkOfOne);
    }

    /// <summary>To the gate: guns, the blasts one by one, the wall breaks, the defenders run, bombs burst.</summary>
    public IEnumerator Talkof1()
    {
        Record("NewbieCityAtk1", "movetodoor");
        Glide(endpos);
        Sound("yx_march_begin");
        yield return Wait.Seconds(1f);
        yield return Wait.Seconds(2f);
        Sound("gun_new");
        yield return Wait.Seconds(0.5f);
        Set(Cartridge_xx, true);
        yield return Wait.Seconds(1f);
        var blasts = BlastCount;
        for (var i = 1; i <= blasts; i++)
        {
            Set(Blast(i), true);
            yield return Wait.Seconds(0.1f);
        }
        Set(wall_boom, true);
        yield return Wait.Seconds(0.5f);
        Sound("SiegeBom");
        Set(Wall, true);
        ShakeCamera();
        yield return Wait.Seconds(0.5f);
        Set(Wall, false);
        Sound("xinshou_king_die");
        gamemager?.ShowBeAtkAnima(show);
        yield return Wait.Seconds(0.5f);
        Set(run1, true);
        yield return Wait.Seconds(0.5f);
        Set(run2, true);
        Set(destory1, false);
        Set(Oneb, true);
        yield return Wait.Seconds(3f);
        foreach (var bomb in Bombs)
        {
            Set(bomb, true);
            yield return Wait.Seconds(0.2f);
        }
        Set(canhai2, true);
        yield return Wait.Seconds(0.2f);
        Set(wall_boom, false);
        for (var i = 1; i <= blasts; i++) Set(Blast(i), false);
        Set(Wall, false);
        Set(tanke, false);
        Set(attack_effect2, false);
        Set(attack_shibin2, false);
        Set(canhai1, true);
        ShowLine("T_6739", TalkOfTwo);
    }

    /// <summary>To the mangonels.</summary>
    public IEnumerator Talkof2()
    {
        Record("NewbieCityAtk2", "movetoMangone");
        Set(man_feiji, true);
        Set(jiqiangshou, true);
        Set(my_jipao, true);
        Set(zhanche, true);
        Set(shibin1, true);
        // A world position moves with the view: the glide takes the point in the map's own space.
        if (man_feiji.IsAlive()) Glide(MapSpace(man_feiji.Transform.Position));
        Sound("yx_march_begin");
        yield return Wait.Seconds(2f);
        foreach (var bomb in Bombs) Set(bomb, false);
        ShowLine("T_6740", TalkOfThree);
    }

    /// <summary>To the gate again: the planes' strikes break the wall a second time.</summary>
    public IEnumerator Talkof3()
    {
        Record("NewbieCityAtk3", "movetodoor");
        Glide(endpos);
        Sound("yx_march_begin");
        yield return Wait.Seconds(4f);
        Set(feiji_effect1, true);
        yield return Wait.Seconds(0.5f);
        ShakeCamera();
        Set(feiji_effect2, true);
        yield return Wait.Seconds(0.5f);
        ShakeCamera();
        Set(feiji_effect3, true);
        yield return Wait.Seconds(0.5f);
        Set(feiji_effect4, true);
        ShakeCamera();
        Sound("SiegeBom");
        Set(Wall1, true);
        Set(Break1, true);
        ShakeCamera();
        yield return Wait.Seconds(1f);
        Set(wall_boom, true);
        ShowLine("T_6741", TalkOfFour);
    }

    /// <summary>The counterattack: the planes fall, the bomber strikes, the attackers' engines burn.</summary>
    public IEnumerator Talkof4()
    {
        Record("NewbieCityAtk4", "counterattack");
        Sound("yx_train_complated");
        Set(blood1, true);
        Set(my_effect, true);
        yield return Wait.Seconds(2f);
        Set(wall_boom, false);
        GameObject?[] booms = [feiji_boom1, feiji_boom2, feiji_boom3, feiji_boom4];
        GameObject?[] planes = [feiji1, feiji2, feiji3, feiji4];
        for (var i = 0; i < booms.Length; i++)
        {
            Set(booms[i], true);
            Set(planes[i], false);
            yield return Wait.Seconds(i < booms.Length - 1 ? 0.5f : 2f);
        }
        Set(hongzha, true);
        yield return Wait.Seconds(2f);
        foreach (var bomb in Bombs)
        {
            Set(bomb, true);
            yield return Wait.Seconds(0.2f);
        }
        Set(attack_shibin1, false);
        Set(zhanche, false);
        Set(attack_effect_1, false);
        Set(man_feiji, false);
        Set(Fire, true);
        yield return Wait.Seconds(2f);
        Sound("yx_march_begin");
        yield return Wait.Seconds(1f);
        ShowLine("T_6742", TalkofFive);
    }

    /// <summary>Back to the town, and the end.</summary>
    public IEnumerator Talkof5()
    {
        Record("NewbieCityAtk5", "movetotown");
        Glide(vTownPos);
        Sound("yx_march_begin");
        yield return Wait.Seconds(1f);
        TalkOfEnd();
    }

    /// <summary>Ends the scene: the city is restored, the scene removed, the tutorial goes on.</summary>
    public void TalkOfEnd()
    {
        show = false;
        gamemager?.ShowBeAtkAnima(false);
        Set(msgObj, false);
        msgcall = null;
        if (Touchscr.IsAlive()) Touchscr.bCityAnima = false;
        if (guidescr.IsAlive()) guidescr.EndCityAnima();
        World.Destroy(GameObject);
        if (msgObj.IsAlive()) World.Destroy(msgObj);
        if (AnimaCover.IsAlive()) World.Destroy(AnimaCover);
        Set(OtherPicObj, true);
        Set(AnimaObj, true);
        Util.CallGlobalMethod("tallk_effects");
        Util.CallMethod("audio", "clearsound", "gun_new");
        Record("NewbieCityAtk6", "end");
    }

    /// <summary>Glides the view to the first point of the attack, then, a second later, to the gate; started by the template.</summary>
    public void MoveCamera() => StartRoutine(nameof(MoveCamera), CameraRun());

    private IEnumerator CameraRun()
    {
        Glide(startpos);
        yield return Wait.Seconds(1f);
        Glide(endpos);
    }

    // ---- helpers ----

    private int BlastCount => tanke_group.IsAlive() ? tanke_group.ChildCount : 0;

    /// <summary>The blast named by its number ("1" … "N") under "tanke_effect".</summary>
    private GameObject? Blast(int i) => tanke_group.IsAlive() ? tanke_group.Find(i.ToString(System.Globalization.CultureInfo.InvariantCulture))?.GameObject : null;

    private static void Set(GameObject? go, bool on)
    {
        if (go.IsAlive()) go.SetActive(on);
    }

    private void Glide(Vector3 point) => citymager?.SetAutoMove(point, 1f);

    /// <summary>A world point in the space of the map the scene lies in.</summary>
    private Vector3 MapSpace(Vector3 world) => Transform.Parent is { } map ? map.InverseTransformPoint(world) : world;

    private void ShakeCamera()
    {
        if (Cameramove.IsAlive()) Tween.ShakePosition(Cameramove, Shake, new TweenArgs { Time = 1f });
    }

    private static void Sound(string name) => Util.CallMethod("audio", "playsound", name);

    private void Record(string col, string info) => Logmager?.AddDataToList(col, info, Label);
}
