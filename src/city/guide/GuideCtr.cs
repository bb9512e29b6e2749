/*
 * Holds the prologue's state and prepares it before the timelines run. Start calls Init, which
 * builds the dialogue groups, looks up the scene objects by path and attaches the click handlers,
 * and then launches StartAnima; from there the timelines and clicks drive everything. The
 * looked-up objects are kept in nullable fields, so the small helpers at the end skip a missing
 * one and the timeline goes on without it. Fades run through public setters that the tween calls
 * by name on this object.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Quillbase;

/// <summary>
/// The first-run prologue on its own object: a loading text, a town attacked from outside, its fall, the king's
/// capture and death inside the walls, a two-speaker dialogue in five groups between these scenes, one choice, the
/// flag choice of the script panel "panel_selflag", the flag raised and the hand-over to the city. Heavy effects run
/// only while the game manager's low-memory flag is off; the timeline keeps its length without them.
/// </summary>
public sealed partial class GuideCtr : Base
{
    /// <summary>One dialogue line: the step reported after its action, the speaker (0 or 1), the text and the action.</summary>
    public sealed class ChatData
    {
        /// <summary>
        /// Sent by MsgBtnOnClickCallBack only for a line that has an action, after that action has
        /// run.
        /// </summary>
        public int nStep;
        public int nIndex;
        public string str = "";
        /// <summary>
        /// Null for a line that merely leads to the next one; on the last line of a group it starts
        /// what follows.
        /// </summary>
        public Action? call;
    }

    /// <summary>
    /// The names shown for speaker index 0 and 1.
    /// </summary>
    public const string Speaker0 = "Brumo", Speaker1 = "Orlen";

    /// <summary>
    /// The outer index is the group number passed to OpenGroup, the inner one the line. The
    /// timelines use the fixed numbers 0 to 4, so groups cannot be reordered alone.
    /// </summary>
    public readonly List<List<ChatData>> ChatList;
    /// <summary>
    /// Runs from 0 to ChatList.Count; the value Count, 5 once the groups are built, means that no
    /// group is open.
    /// </summary>
    public int nChatIndex;
    public int nMsgIndex;
    public bool bSkip;
    /// <summary>
    /// Stays null until KillKingCall finds the blood object, so users check it with IsAlive.
    /// </summary>
    public GameObject? bloodobj;
    public MusicManager? musicmager;
    public LogManager? logmager;

    public GameObject? SkipBtn;
    public GameObject? SmokeObj;
    public GameObject? CityObj;
    public GameObject? WorldObj;
    public GameObject? LoadObj;
    public CanvasGroup? LoadObjAlpha;
    public GameObject? LoadTextObj;
    public TypeWriteText? LoadText;
    public CanvasGroup? LoadTextAlpha;
    public GameObject? FireObj;
    public GameObject? CityActObj1;
    public CanvasGroup? CityActObjAlpha1;
    public GameObject? CityActObj2;
    public CanvasGroup? CityAcitObjAlpha2;
    public GameObject? CityActObj1_1;
    public CanvasGroup? CityActObjAlpha1_1;
    public GameObject? CityActObj1_2;
    public CanvasGroup? CityAcitObjAlpha1_2;
    public CanvasGroup? CityAcitObjAlpha1_2_king;
    /// <summary>
    /// Both slots stay null when set-up ran without heavy effects; Bomb accepts that.
    /// </summary>
    public GameObject?[] BombArray = new GameObject?[2];
    public GameObject? Surpiriseobj;
    public Image? SoilderPic;
    public CanvasGroup? SoilderObj2;
    public Image? KingPic;
    public Image? DieKingPic;
    public GameObject? SelBtn;
    public GameObject? EffectObj;
    public GameObject?[] FireArray = new GameObject?[3];
    public GameObject? BombEffect;
    public GameObject? CityObj1;
    public GameObject? CityObj2;
    public Image? FlagPic;
    public GameObject? AnimaObj;
    /// <summary>
    /// Slots 1 to 3 are driven by the AnimaArray setters below; slot 3 is the king, who is used
    /// again when the flag is raised.
    /// </summary>
    public CanvasGroup?[] AnimaArray = new CanvasGroup?[4];
    public GameObject? MsgObj;
    public UIAnimCommpont? MsgAnima;
    public Text? NameText;
    public GameObject? Player1Obj;
    public UIAnimCommpont? Player1Anima;
    public GameObject? Player2Obj;
    public UIAnimCommpont? Player2Anima;
    public TypeWriteText? MsgText;

    /// <summary>
    /// Set by the first End and not reset, so the flag raising runs once per instance.
    /// </summary>
    private bool ended;
    /// <summary>
    /// False from the opening of a group until its first line is shown; the click handler relies on
    /// it to ignore clicks in that gap.
    /// </summary>
    private bool lineSet;

    public GuideCtr() => ChatList = new List<List<ChatData>>();

    /// <summary>
    /// True also when there is no game manager, because the pattern fails only for an existing
    /// manager whose flag is set.
    /// </summary>
    private bool Heavy => gamemager is not { bUseSmallPic: true };

    // ---- set-up and start ----

    /// <summary>Set-up, once: the skip button, the five dialogue groups, the scenes and the click handlers.</summary>
    public void Init()
    {
        // A living CityObj marks set-up as done. Running it twice would add the listeners again,
        // and one click would then advance two lines.
        if (CityObj.IsAlive()) return;
        var game = gamemager;
        SkipBtn = Util.Child(game?.GUIRoot, "Canvas/GuiCamera/btn_skip");
        if (SkipBtn is not null)
        {
            SkipBtn.SetActive(true);
            SkipBtn.GetComponent<Button>()?.OnClick.AddListener(SkipBtnCallBack);
        }
        // The texts are fetched from the script here, so a later change of language would not
        // reach lines already built.
        BuildChats();
        var heavy = Heavy;
        if (heavy)
        {
            // Looked up from the tagged GUI root and not from this object, so the smoke is
            // switched off by its own calls when the flag choice opens.
            SmokeObj = Util.Child(GameObject.FindWithTag(World, "GUIRoot"), "Canvas1/GuiCamera1/smoke_1");
            SmokeObj?.SetActive(true);
        }
        FindScenes(heavy);
        musicmager = musicMager;
        logmager = Logmager;
        // Must follow FindScenes, which fills CityActObj2 and MsgObj. Both choice buttons lead to
        // the same handler, so the choice does not change the story.
        Click("Sel/btn0", CityActObj2, KillKing);
        Click("Sel/btn1", CityActObj2, KillKing);
        Click("bg", MsgObj, MsgBtnOnClickCallBack);
    }

    /// <summary>
    /// A button that is not found simply gets no listener.
    /// </summary>
    private void Click(string path, GameObject? under, Action call) => Util.Get<Button>(under, path)?.OnClick.AddListener(call);

    /// <summary>
    /// The last line of each group leads on: 102 to the fall of the town, 104 to the inner scene,
    /// 105 to the capture, 106 to the choice, 108 to the flag. Step 107 is absent because KillKing
    /// reports it when a choice button is pressed.
    /// </summary>
    private void BuildChats()
    {
        ChatList.Clear();
        ChatList.Add([Line(101, 0, "T_6801"), Line(102, 1, "T_6802", AttackCtiy)]);
        ChatList.Add([Line(103, 1, "T_6803"), Line(104, 0, "T_6804", KillAllFarmer)]);
        ChatList.Add([Line(105, 1, "T_6805", FightCity)]);
        ChatList.Add([Line(106, 0, "T_6806", ShowSelBtn)]);
        ChatList.Add([Line(108, 0, "T_6810", FlagCallback)]);
    }

    private static ChatData Line(int step, int speaker, string key, Action? call = null) => new() { nStep = step, nIndex = speaker, str = TextOf(key), call = call };

    /// <summary>The text of a key, from the script global "GetStringbyID" (its first result); empty without one.</summary>
    private static string TextOf(string key) => Util.CallGlobalMethod("GetStringbyID", key) is { Length: > 0 } r ? r[0]?.ToString() ?? "" : "";

    private void FindScenes(bool heavy)
    {
        // Parents are looked up before their children, as most paths start from an object found a
        // few lines earlier; changing the order would search under null.
        var me = Transform;
        CityObj = me.Find("neicheng")?.GameObject;
        WorldObj = me.Find("waicheng")?.GameObject;
        LoadObj = me.Find("loading")?.GameObject;
        LoadObjAlpha = LoadObj?.GetComponent<CanvasGroup>();
        LoadTextObj = Util.Child(LoadObj, "Text");
        LoadText = LoadTextObj?.GetComponent<TypeWriteText>();
        LoadTextAlpha = LoadTextObj?.GetComponent<CanvasGroup>();
        // Effect objects are looked up only in heavy mode and otherwise stay null, which the
        // timelines allow for by testing Heavy first.
        if (heavy) FireObj = Util.Child(LoadObj, "bg/spark");
        CityActObj1 = Util.Child(CityObj, "action1");
        CityActObjAlpha1 = CityActObj1?.GetComponent<CanvasGroup>();
        CityActObj2 = Util.Child(CityObj, "action2");
        CityAcitObjAlpha2 = CityActObj2?.GetComponent<CanvasGroup>();
        CityActObj1_1 = Util.Child(CityActObj1, "1");
        CityActObjAlpha1_1 = CityActObj1_1?.GetComponent<CanvasGroup>();
        CityActObj1_2 = Util.Child(CityActObj1, "2");
        CityAcitObjAlpha1_2 = CityActObj1_2?.GetComponent<CanvasGroup>();
        CityAcitObjAlpha1_2_king = Util.Get<CanvasGroup>(CityActObj1_2, "king");
        if (heavy)
        {
            BombArray[0] = Util.Child(CityObj, "action1_2 (1)/jianzhu/Image (8)/Bomb");
            BombArray[1] = Util.Child(CityObj, "action1_2 (1)/jianzhu/Image (5)/Bomb");
            Surpiriseobj = Util.Child(CityActObj2, "surprised");
            EffectObj = Util.Child(CityActObj2, "EffectObj");
            // Fills all three slots, from "fire 0" to "fire 2"; the bound matches the array's
            // length.
            for (var i = 0; i < 3; i++) FireArray[i] = Util.Child(WorldObj, "city/city_1/fire " + i);
            BombEffect = Util.Child(WorldObj, "city/Bomb");
        }
        SoilderPic = Util.Get<Image>(CityActObj2, "Soilder");
        SoilderObj2 = Util.Get<CanvasGroup>(CityActObj2, "bin");
        KingPic = Util.Get<Image>(CityActObj2, "yellow_king");
        DieKingPic = Util.Get<Image>(CityActObj2, "yellow_king_die");
        SelBtn = Util.Child(CityActObj2, "Sel");
        CityObj1 = Util.Child(WorldObj, "city/city_1");
        CityObj2 = Util.Child(WorldObj, "city/city_2");
        FlagPic = Util.Get<Image>(WorldObj, "city/city_2/guoqi/qi");
        AnimaObj = Util.Child(WorldObj, "anima/opening");
        AnimaArray[0] = Util.Get<CanvasGroup>(AnimaObj, "toushiche2");
        AnimaArray[1] = Util.Get<CanvasGroup>(AnimaObj, "bow1");
        AnimaArray[2] = Util.Get<CanvasGroup>(AnimaObj, "qibin");
        // Taken from WorldObj and not from AnimaObj, so the king survives the hiding of the
        // opening figures in StartFlag.
        AnimaArray[3] = Util.Get<CanvasGroup>(WorldObj, "anima/king");
        MsgObj = me.Find("message")?.GameObject;
        MsgAnima = MsgObj?.GetComponent<UIAnimCommpont>();
        NameText = Util.Get<Text>(MsgObj, "bg/name/Text");
        Player1Obj = Util.Child(MsgObj, "bg/player1");
        Player1Anima = Player1Obj?.GetComponent<UIAnimCommpont>();
        Player2Obj = Util.Child(MsgObj, "bg/player2");
        Player2Anima = Player2Obj?.GetComponent<UIAnimCommpont>();
        MsgText = Util.Get<TypeWriteText>(MsgObj, "bg/Text");
    }

    protected override void Start()
    {
        // Set-up comes first because StartAnima uses the objects and group 0. The prologue's own
        // loading cover is switched on before the game's cover is turned off, so no bare scene
        // shows between them.
        Init();
        LoadObj?.SetActive(true);
        GC.Collect();
        StartRoutine(StartAnima());
        gamemager?.SetGameCoverEnable(false);
    }

    // ---- scripts, records, fades ----

    private static void Sound(string name) => Util.CallMethod("audio", "playsound", name);

    /// <summary>
    /// Without a log manager the record is dropped and the prologue continues.
    /// </summary>
    private void Record(string col, string info) => logmager?.AddDataToList(col, info, "Newbie");

    /// <summary>
    /// Gives an empty string for a missing or destroyed object, so a record can still be written.
    /// </summary>
    private static string PathOf(GameObject? go) => go.IsAlive() ? MathScr.GetPath(go.Transform, out _) : "";

    /// <summary>Fades an alpha group from a to b over t s, through its setter on this object.</summary>
    private void Fade(string setter, float from, float to, float time) =>
        Tween.ValueTo(GameObject, from, to, new TweenArgs { Time = time, OnUpdate = setter, OnUpdateTarget = GameObject });

    private static void Show(GameObject? go, bool show) => go?.SetActive(show);

    /// <summary>
    /// The check lets a fade keep calling its setter after the target has been destroyed.
    /// </summary>
    private static void SetAlpha(CanvasGroup? g, float a)
    {
        if (g.IsAlive()) g.Alpha = a;
    }

    /// <summary>
    /// These setters look uncalled, but Fade hands their names to the tween, which calls them with
    /// each new value. They must keep a single float parameter and stay on this object.
    /// </summary>
    public void LoadTextValueChange(float v) => SetAlpha(LoadTextAlpha, v);
    public void LoadObjValueChange(float v) => SetAlpha(LoadObjAlpha, v);
    public void CityActObj1ValueChange(float v) => SetAlpha(CityActObjAlpha1, v);
    public void CityActObj2ValueChange(float v) => SetAlpha(CityAcitObjAlpha2, v);
    public void CityActObj1_1ValueChange(float v) => SetAlpha(CityActObjAlpha1_1, v);
    public void CityActObj1_2ValueChange(float v) => SetAlpha(CityAcitObjAlpha1_2, v);
    public void CityActObj1_2_kingValueChange(float v) => SetAlpha(CityAcitObjAlpha1_2_king, v);
    public void AnimaArray1ValueChange(float v) => SetAlpha(AnimaArray[1], v);
    public void AnimaArray2ValueChange(float v) => SetAlpha(AnimaArray[2], v);
    public void AnimaArray3ValueChange(float v) => SetAlpha(AnimaArray[3], v);
    public void SoilderObj2ValueChange(float v) => SetAlpha(SoilderObj2, v);

    /// <summary>Types a line of the dialogue or of the loading cover; an empty text clears it and hides its box.</summary>
    private static void Type(TypeWriteText? text, string line, float perCharacter = 0.01f) =>
        text?.SetText(line, "", 0.2f, perCharacter, null, null, 0.3f, true, null);

}
