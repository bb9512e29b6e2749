using System.Collections;
using System.Numerics;
using Engine;
using Quillbase;

/// <summary>
/// The native half of the novice tutorial, on the tutorial root "Canvas1/GuiCamera1/GuideRoot". The script
/// "noviceguide" shows each step through it (a line, a button, an input field, a slider, a building or a bar to
/// point at); it waits for the player, reports back, asks for the next step after a short pause, ends steps that
/// take too long and, once the tutorial has been left or broken off, keeps giving idle hints. The overlay that
/// shows the steps (cover, dialogue, frame and finger, lifted elements) is the other part of this class.
/// </summary>
public sealed partial class NoviceGuideCtr : Base
{
    /// <summary>The repeats that <see cref="StartInvokeFun"/> and <see cref="CancelInvokeFun"/> may start and stop by name.</summary>
    public static readonly IReadOnlyList<string> RepeatNames = [nameof(checkui), nameof(CheckGuideGame), nameof(PauseCheck)];

    public const float RepeatDelay = 1f, RepeatPeriod = 5f;

    /// <summary>Idle seconds after which the exit button shows while guiding.</summary>
    public const float ExitButtonIdle = 10f;

    public const string NextGuideName = nameof(NextGuide);

    public bool bFightToTown;
    public int luafunc;
    public GameObject? CoverObj;
    public Image? CoverImage;
    public BoxCollider? CoverBox;
    public Button? CoverBtn;
    public List<RecordData>? RecordList;
    public Transform? WorldCamera;
    public float fDelayTime;
    public float fWaitTime;
    public Vector2 vSize;
    public byte nGuildType;
    public float fStartTime;
    public byte nQuestType;
    public RectTransform? FingerObj;
    public RectTransform? BtnKuang;
    public Button? Kuangbtn;
    public bool bGuiding;
    public TypeWriteText? MsgText;
    public Image? HeadIcon;
    public GameObject? MsgObj;
    public Transform? msgtextobj;
    public Transform? NameTrans;
    public Text? NameText;
    public float fWaitToNext = 2f;
    public ImageManger? ImageMager;
    public PanelManager? panelmager;
    public LogManager? logmager;
    public bool IsWorldUI;
    public string strLastText = "";
    public string? strTextIcon;
    public int nMovePos;
    public float fTextPos;
    public Transform[]? TransArray;
    public bool bGuideGame;
    public bool bStartRecord;
    public float fRecordStart;
    public float fMaxRecord = 10f;
    public bool bFingerAct;
    public Button? ActBtn;
    public Vector3 vPlayerPos;
    public Vector3 vPlayerPos1;
    public Color showcolor;
    public Color hidecolor;
    public Dictionary<string, string>? PlayerPic;
    public Button? btn;
    public bool bWaitUI;
    public bool bGuideToCheck;

    // The widget of the open wait, so that opening the next wait takes the old handler off first.
    private Button? waitButton;
    private InputField? waitField;
    private Slider? waitSlider;

    // Called every frame: looked up once, called without allocating.
    private readonly ScriptCall pauseCheck = new("noviceguide", "pause_check");
    private readonly ScriptCall bobGuideButton = new("panel_main", "startguidebtnanima");

    private readonly Action guildEvent;
    private readonly Action<string> inputChanged;
    private readonly Action<float> sliderChanged;

    public NoviceGuideCtr()
    {
        guildEvent = GuildEvent;
        inputChanged = InputValueChange;
        sliderChanged = SliderValueChange;
    }

    /// <summary>True during the tutorial's fight-town step; the march lines read it when a march reaches its battle.</summary>
    public bool bGuideWorld => bFightToTown;

    public GameManager? GameCtr => gamemager;

    public PanelManager? PanelCtr => Panelmager;

    private float Now => World.Time.Time;

    // ---- reporting and moving on ----

    public void SetLuaFun(int id) => luafunc = id;

    /// <summary>Reports the pending callback once, with the selection sound.</summary>
    public void GuildEvent()
    {
        if (luafunc == 0) return;
        var id = luafunc;
        luafunc = 0;
        Util.CallMethod("noviceguide", "callluafun", id);
        Util.CallMethod("audio", "playsound", "select_1");
    }

    /// <summary>Asks the script for the next step after the pause of the last button step.</summary>
    private void StartNext() => StartRoutine(NextGuideName, NextGuide());

    private IEnumerator NextGuide()
    {
        yield return Wait.Seconds(fWaitToNext);
        Util.CallMethod("noviceguide", "ActGuide");
    }

    /// <summary>Opens a wait, taking the previous wait's handler off its widget first.</summary>
    private void OpenWait(GuideWaitKind kind, float time)
    {
        ReleaseWaitWidget();
        nGuildType = (byte)kind;
        fStartTime = Now;
        fDelayTime = time;
    }

    private void CloseWait()
    {
        nGuildType = 0;
        fDelayTime = 0;
    }

    private void ReleaseWaitWidget()
    {
        if (waitButton.IsAlive()) waitButton.OnClick.RemoveListener(guildEvent);
        if (waitField.IsAlive()) waitField.OnValueChanged.RemoveListener(inputChanged);
        if (waitSlider.IsAlive()) waitSlider.OnValueChanged.RemoveListener(sliderChanged);
        waitButton = null;
        waitField = null;
        waitSlider = null;
    }

    private static bool NoText(string? text) => string.IsNullOrEmpty(text) || text == "0";

    // ---- button steps ----

    public void AddBtnListener(Button? button, int nType, string? strInfo, string? strLastInfo, string? strIcon, float fpos, float fTime,
        bool bWorld, float fDelay, float fw, float fh, float fToNext, string? strTalker, Transform?[]? TextTrans)
    {
        if (TextTrans is not { Length: > 0 } || !TextTrans[0].IsAlive()) return;
        Init();
        SetCoverMode(nType);
        nQuestType = (byte)nType;
        ActBtn = button;
        Tween.Stop(TextTrans[0]!.GameObject);
        OpenWait(GuideWaitKind.Wait_Button, fTime);
        vSize = new Vector2(fw, fh);
        if (button.IsAlive())
        {
            button.OnClick.AddListener(guildEvent);
            waitButton = button;
        }
        IsWorldUI = bWorld;
        strLastText = strLastInfo ?? "";
        strTextIcon = strIcon;
        TransArray = TextTrans!;
        fTextPos = fpos;
        CoverObj?.SetActive(true);
        fWaitToNext = fToNext < 0.1f ? 0.5f : fToNext;
        if (NoText(strInfo))
        {
            HideDialogue();
            ChangeUIParent(bWorld, TextTrans, false);
        }
        else SetInfo(fpos, strIcon, strInfo!, strTalker, MsgFun, fDelay);
    }

    /// <summary>The line of a button step has ended: the targets come up onto the cover.</summary>
    public void MsgFun()
    {
        HideDialogue();
        ChangeUIParent(IsWorldUI, TransArray, false);
    }

    public void RemoveBtnListener(Button? button)
    {
        if (!button.IsAlive()) return;
        CloseWait();
        button.OnClick.RemoveListener(guildEvent);
        if (waitButton == button) waitButton = null;
        luafunc = 0;
        ResumeUI();
        ActBtn = null;
        if (strLastText.Length > 0)
            SetInfo(fTextPos, strTextIcon, strLastText, "", () =>
            {
                StartNext();
                HideDialogue();
            }, 10f);
        else
        {
            StartNext();
            HideDialogue();
        }
    }

    // ---- input and slider steps ----

    public void AddInputFiledListener(InputField? field, float fTime, bool bWorld, Transform?[]? targets)
    {
        if (!field.IsAlive()) return;
        Init();
        OpenWait(GuideWaitKind.Wait_Input, fTime);
        field.OnValueChanged.AddListener(inputChanged);
        waitField = field;
        ChangeUIParent(bWorld, targets, false);
    }

    public void InputValueChange(string text)
    {
        if (luafunc == 0) return;
        var id = luafunc;
        luafunc = 0;
        Util.CallMethod("noviceguide", "callluafun", id, text);
    }

    public void RemoveInputFiledListerner(InputField? field)
    {
        if (!field.IsAlive()) return;
        CloseWait();
        field.OnValueChanged.RemoveListener(inputChanged);
        if (waitField == field) waitField = null;
        luafunc = 0;
        ResumeUI();
        StartNext();
    }

    public void AddSliderListener(Slider? slider, float fTime, bool bWorld, Transform?[]? targets)
    {
        if (!slider.IsAlive()) return;
        Init();
        OpenWait(GuideWaitKind.Wait_Slider, fTime);
        slider.OnValueChanged.AddListener(sliderChanged);
        waitSlider = slider;
        ChangeUIParent(bWorld, targets, false);
    }

    public void SliderValueChange(float value)
    {
        if (luafunc == 0) return;
        var id = luafunc;
        luafunc = 0;
        Util.CallMethod("noviceguide", "callluafun", id, value);
    }

    public void RemoveSliderListener(Slider? slider)
    {
        if (!slider.IsAlive()) return;
        CloseWait();
        slider.OnValueChanged.RemoveListener(sliderChanged);
        if (waitSlider == slider) waitSlider = null;
        luafunc = 0;
        ResumeUI();
        StartNext();
    }

    /// <summary>Puts the slider at <paramref name="nCurNum"/> of its maximum; a slider whose maximum is 0 stays as it is.</summary>
    public void SetSliderValue(Slider? slider, int nCurNum)
    {
        if (!slider.IsAlive() || slider.MaxValue == 0) return;
        slider.NormalizedValue = nCurNum / slider.MaxValue;
    }

    // ---- dialogue, bar and building steps ----

    public void AddShowMsg(int nType, string? strInfo, string? strIcon, string? strTalker, float fpos, float fDelay)
    {
        Init();
        SetCoverMode(nType);
        SetInfo(fpos, strIcon, strInfo, strTalker, GuildEvent, fDelay);
    }

    public void SetAutoShowUI(string? strInfo, string? strIcon, string? strTalker, float fpos, bool bWorld, float fDealy, Transform? target)
    {
        Init();
        CoverObj?.SetActive(true);
        if (target.IsAlive() && BtnKuang is not null && FingerObj is not null)
        {
            var p = target.Position;
            if (bWorld && WorldCamera.IsAlive()) p -= WorldCamera.Position;
            BtnKuang.SizeDelta = vSize;
            BtnKuang.LocalPosition = new Vector3(p.X, p.Y, -50);
            BtnKuang.SetAsLastSibling();
            BtnKuang.GameObject.SetActive(true);
            FingerObj.SetAsLastSibling();
            FingerObj.GameObject.SetActive(true);
        }
        if (NoText(strInfo)) StartNext();
        else SetInfo(fpos, strIcon, strInfo, strTalker, AutoGuideFun, fDealy);
    }

    public void AutoGuideFun()
    {
        HideDialogue();
        StartNext();
    }

    public void AddToProcessBar(GameObject? obj, float fw, float fh, string? strInfo, float fpos)
    {
        Init();
        vSize = new Vector2(fw, fh);
        if (NoText(strInfo))
        {
            HideDialogue();
            ChangeUIParent(false, obj.IsAlive() ? [obj.Transform] : null, false);
        }
        else SetInfo(fpos, null, strInfo, "", GuildEvent, 5f);
    }

    public void RemoveProcessBar()
    {
        luafunc = 0;
        ResumeUI();
        CloseWait();
        HideDialogue();
    }

    public void HideMsg()
    {
        StartNext();
        HideDialogue();
    }

    public void AddBuildGuideData(int nType, int nBuildPos, string? strInfo, string? stricon, string? strtalker, float fpos, float fDelay)
    {
        Init();
        SetCoverMode(nType);
        nMovePos = nBuildPos;
        if (NoText(strInfo)) BuildGuideFun();
        else SetInfo(fpos, stricon, strInfo, strtalker, BuildGuideFun, fDelay);
    }

    /// <summary>The building's line has ended: the city glides to the slot, whose tap the highlight then hands over.</summary>
    public void BuildGuideFun()
    {
        MsgObj?.SetActive(false);
        bFingerAct = false;
        FingerObj?.GameObject.SetActive(false);
        HeadIcon?.GameObject.SetActive(false);
        citymager?.MoveToBuild(nMovePos, 1.5f);
        if (CoverImage.IsAlive()) CoverImage.Color = hidecolor;
    }

    /// <summary>A tap on the cover: finishes the line being typed, else clicks the step's button, else reports.</summary>
    public void BackCallBack()
    {
        if (MsgObj.IsAlive() && MsgObj.ActiveSelf)
        {
            MsgText?.CompleteText();
            return;
        }
        if (ActBtn.IsAlive())
        {
            ActBtn.OnClick.Invoke();
            Util.CallMethod("audio", "playsound", "select_1");
            return;
        }
        GuildEvent();
    }

    // ---- time-out, idle timer, hint mode ----

    public void SetWaitTime(float f)
    {
        if (f < 1)
        {
            bWaitUI = false;
            return;
        }
        Init();
        fWaitTime = f;
        fStartTime = Now;
        bWaitUI = true;
    }

    public void RecordTime(bool b)
    {
        bStartRecord = b;
        fRecordStart = Now;
    }

    public void SetIsTimeToGuide(bool b) => RecordTime(b);

    public void SetIsGuide(bool b) => bGuiding = b;

    public void SetMaxRecord(int n) => fMaxRecord = n;

    public void SetValueToGuideGame(bool bValue, bool bValue1)
    {
        Init();
        bGuiding = bValue;
        bGuideGame = bValue1;
        fRecordStart = Now;
        if (!bGuideGame) return;
        SetExitGuideBtnAct(false);
        if (!IsInvoking(nameof(checkui)) && (citymager?.GetBuildLV(10) ?? 0) <= 9)
        {
            bGuideToCheck = true;
            InvokeRepeating(nameof(checkui), RepeatDelay, RepeatPeriod);
        }
    }

    /// <summary>Starts one of the repeats by name (<see cref="RepeatNames"/>); other names are refused.</summary>
    public void StartInvokeFun(string? name)
    {
        if (!Repeatable(name)) return;
        if (!bGuideToCheck || IsInvoking(name!) || (citymager?.GetBuildLV(10) ?? 0) > 9) return;
        InvokeRepeating(name!, RepeatDelay, RepeatPeriod);
    }

    public void CancelInvokeFun(string? name)
    {
        if (!Repeatable(name)) return;
        CancelInvoke(name!);
    }

    private bool Repeatable(string? name)
    {
        if (name is not null && RepeatNames.Contains(name)) return true;
        World.Console.Warning($"NoviceGuideCtr: '{name}' is not a repeat of the tutorial");
        return false;
    }

    /// <summary>The repeating hint check in the city: a hint with nothing open, else the finger goes.</summary>
    public void checkui()
    {
        var game = GameCtr;
        if (game is null || game.nGameState != 0) return;
        var windowOpen = PanelCtr?.CheckUIActive() ?? false;
        if (!windowOpen && !(CoverObj.IsAlive() && CoverObj.ActiveSelf)) Util.CallMethod("noviceguide", "checkuibytime");
        else Util.CallMethod("noviceguide", "showfingerobj", false);
    }

    public void CheckGuideGame() => Util.CallMethod("noviceguide", "NextGameGuide");

    public void PauseCheck() => pauseCheck.Invoke(World);

    // ---- leaving, the world map, the cinematic ----

    /// <summary>Shows or hides the exit button "Canvas1/GuiCamera1/ExitGuide", wiring its click once.</summary>
    public void SetExitGuideBtnAct(bool show)
    {
        if (!btn.IsAlive())
        {
            btn = Util.Get<Button>(gamemager?.GUIRoot, "Canvas1/GuiCamera1/ExitGuide");
            btn?.OnClick.AddListener(exitguide);
        }
        btn?.GameObject.SetActive(show);
    }

    /// <summary>The player leaves the tutorial: the step is put away, its wait and time-out closed, and hint mode starts.</summary>
    public void exitguide()
    {
        Init();
        if (ActBtn.IsAlive()) ActBtn.OnClick.RemoveListener(guildEvent);
        CoverObj?.SetActive(false);
        ResumeUI();
        // Nothing of the left step may report later.
        ReleaseWaitWidget();
        CloseWait();
        luafunc = 0;
        bWaitUI = false;
        ActBtn = null;
        Util.CallMethod("noviceguide", "exitguide");
        SetValueToGuideGame(false, true);
    }

    public void ContinueGuide()
    {
        if ((gamemager?.nGameState ?? 0) == 0) return;
        StartRoutine(nameof(startworldguide), startworldguide());
    }

    private static IEnumerator startworldguide()
    {
        yield return Wait.Seconds(3f);
        Util.CallMethod("noviceguide", "continueguide");
    }

    public void GuideToFighttown(bool bvalue, string? strinfo, string? strIcon, float fpos, float fDelay)
    {
        bFightToTown = bvalue;
        fTextPos = fpos;
    }

    public void SetFightTownValue(bool b) => bFightToTown = b;

    public void EndGuildTOFightTown() => bFightToTown = false;

    /// <summary>The city-attack cinematic has ended: play again, and the next step unless in hint mode.</summary>
    public void EndCityAnima()
    {
        gamemager?.SetCurGameState((int)GameState.Game_Playing);
        if (!bGuideGame) Util.CallMethod("noviceguide", "ActGuide");
    }

    // ---- per frame ----

    protected override void Update()
    {
        var now = Now;
        if (nGuildType != 0 && fDelayTime > 0 && now - fStartTime > fDelayTime)
        {
            switch ((GuideWaitKind)nGuildType)
            {
                case GuideWaitKind.Wait_Slider:
                    Util.CallMethod("noviceguide", "removeslider");
                    break;
                case GuideWaitKind.Wait_Input:
                    Util.CallMethod("noviceguide", "removeinputfiled");
                    break;
                case GuideWaitKind.Wait_Button:
                    GuildEvent();
                    if (ActBtn.IsAlive()) ActBtn.OnClick.Invoke();
                    Util.CallMethod("noviceguide", "AutoSpicalBtncCallBack");
                    break;
            }
            CloseWait();
        }
        if (bWaitUI && now - fStartTime > fWaitTime)
        {
            ResumeUI();
            bWaitUI = false;
            CoverObj?.SetActive(false);
            Util.CallMethod("noviceguide", "BreakGuide");
            bGuideGame = true;
        }
        var game = GameCtr;
        if (game is null) return;
        if (game.nGameState == 0 && game.CurState == GameState.Game_Playing && bStartRecord)
        {
            var idle = now - fRecordStart;
            if (bGuiding)
            {
                if (idle > ExitButtonIdle)
                {
                    SetExitGuideBtnAct(true);
                    fRecordStart = now;
                }
            }
            else if (bGuideGame && idle > fMaxRecord)
            {
                if (PanelCtr?.CheckUIActive() ?? false) fRecordStart = now;
                else bobGuideButton.Invoke(World);
            }
        }
        if (game.CurState == GameState.Game_Playing) PauseCheck();
    }
}
