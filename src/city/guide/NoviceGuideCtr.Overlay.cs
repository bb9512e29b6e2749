using System.Collections;
using System.Numerics;
using Engine;
using Quillbase;

/// <summary>
/// The tutorial's overlay: the cover that dims the screen and decides which taps get through, the dialogue line
/// with its speaker and portrait, the frame and finger over what a step points at, the elements lifted onto the
/// cover and put back, and the highlight of a building whose tap goes to the city view.
/// </summary>
public sealed partial class NoviceGuideCtr
{
    /// <summary>The saved place of one element lifted onto the cover.</summary>
    public sealed class RecordData
    {
        public Transform? ActTrans;
        public Vector3 vOrignalPos;
        public Transform? OrignalParent;
        public int nDepth = -1;

        public void Clear()
        {
            ActTrans = null;
            OrignalParent = null;
            vOrignalPos = Vector3.Zero;
            nDepth = -1;
        }
    }

    public const string PortraitBundle = "person";
    public const string ShowFingerName = nameof(showfinger);
    public static readonly Vector3 RightPortraitHome = new(-180, -386, 0);

    /// <summary>Prepares the overlay once: portraits, managers, the cover and its parts, colours, the city camera.</summary>
    public void Init()
    {
        if (CoverObj.IsAlive()) return;
        PlayerPic = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            ["ren1"] = "ren2", ["ren3"] = "ren4", ["ren5"] = "ren6", ["ren7"] = "ren8",
        };
        logmager = Logmager;
        panelmager = Panelmager;
        ImageMager = imagemager;

        CoverObj = Transform.Find("GuideCover")?.GameObject;
        if (CoverObj is null) return;
        CoverImage = CoverObj.GetComponent<Image>();
        CoverBox = CoverObj.GetComponent<BoxCollider>();
        CoverBtn = CoverObj.GetComponent<Button>();
        CoverBtn?.OnClick.AddListener(BackCallBack);

        var cover = CoverObj.Transform;
        MsgObj = cover.Find("Msg")?.GameObject;
        msgtextobj = cover.Find("Msg/bg");
        MsgText = cover.Find("Msg/bg/ChatText")?.GetComponent<TypeWriteText>();
        NameTrans = cover.Find("Msg/bg/name");
        NameText = cover.Find("Msg/bg/name/Text")?.GetComponent<Text>();
        HeadIcon = cover.Find("player1")?.GetComponent<Image>();
        if (HeadIcon is not null) vPlayerPos = HeadIcon.Transform.LocalPosition;
        vPlayerPos1 = RightPortraitHome;

        BtnKuang = cover.Find("kuang") as RectTransform;
        Kuangbtn = BtnKuang?.GetComponent<Button>();
        if (Kuangbtn is not null) Kuangbtn.Enabled = false;
        BtnKuang?.GameObject.SetActive(false);
        FingerObj = cover.Find("Finger") as RectTransform;
        FingerObj?.GameObject.SetActive(false);

        showcolor = new Color(0, 0, 0, 0.5f);
        hidecolor = new Color(0, 0, 0, 0.004f);
        RecordList = new List<RecordData>();
        WorldCamera = GameObject.FindWithTag(World, "GuiCamera")?.Transform;
    }

    /// <summary>Sets the three switches of the cover for a mode: image, button, collider.</summary>
    private void SetCoverMode(int nType)
    {
        bool image, button, box;
        switch (nType)
        {
            case (int)GuideCoverMode.Cover_Block: (image, button, box) = (true, false, true); break;
            case (int)GuideCoverMode.Cover_Through: (image, button, box) = (false, false, false); break;
            default: (image, button, box) = (true, true, true); break;
        }
        if (CoverImage.IsAlive()) CoverImage.Enabled = image;
        if (CoverBtn.IsAlive()) CoverBtn.Enabled = button;
        if (CoverBox.IsAlive()) CoverBox.Enabled = box;
    }

    /// <summary>Hides the dialogue, the finger and the portrait.</summary>
    private void HideDialogue()
    {
        MsgObj?.SetActive(false);
        FingerObj?.GameObject.SetActive(false);
        HeadIcon?.GameObject.SetActive(false);
    }

    /// <summary>
    /// A dialogue line: the box slides in, the portrait comes in on the speaker's side, the text is typed, the finger
    /// shows when it is done and the end action follows after its delay (or on a tap of the finished line).
    /// </summary>
    public void SetInfo(float fPos, string? stricon, string? strInfo, string? strTalker, Action? call, float fFunDelay)
    {
        Init();
        if (NoText(strInfo))
        {
            MsgObj?.SetActive(false);
            HeadIcon?.GameObject.SetActive(false);
            FingerObj?.GameObject.SetActive(false);
            call?.Invoke();
            return;
        }
        if (CoverImage.IsAlive()) CoverImage.Color = showcolor;
        MsgObj?.SetActive(true);
        HeadIcon?.GameObject.SetActive(true);
        if (FingerObj is not null)
        {
            FingerObj.GameObject.SetActive(false);
            FingerObj.LocalPosition = new Vector3(34, fPos, 0);
            FingerObj.SetAsLastSibling();
        }
        MsgText?.SetText(strInfo, strTalker, 0.4f, 0.01f, null, call, fFunDelay, true, ShowFingerNow);

        if (msgtextobj is not null)
            msgtextobj.LocalPosition = fPos < -300 ? new Vector3(0, -150, 0) : fPos > 300 ? new Vector3(0, 150, 0) : new Vector3(-500, 0, 0);
        if (HeadIcon is not null)
        {
            HeadIcon.Enabled = false;
            var head = HeadIcon.Transform;
            var left = stricon is not null && PlayerPic!.ContainsKey(stricon);
            ImageMager?.LoadImage2(PortraitBundle, left ? stricon : GetPlayerPicname(stricon), HeadIcon, null, null);
            head.LocalPosition = new Vector3(left ? 250 : -250, left ? vPlayerPos.Y : vPlayerPos1.Y, vPlayerPos.Z);
            head.LocalScale = new Vector3(left ? 1 : -1, 1, 1);
            if (NameTrans is not null)
            {
                NameTrans.LocalEulerAngles = new Vector3(0, 0, left ? 90 : -90);
                NameTrans.LocalPosition = left ? new Vector3(-346, 71, 0) : new Vector3(336, 71, 0);
            }
            if (NameText is not null)
            {
                NameText.Alignment = left ? TextAnchor.MiddleLeft : TextAnchor.MiddleRight;
                NameText.Transform.LocalEulerAngles = new Vector3(0, 0, left ? 270 : 90);
            }
            if (MsgText is not null) MsgText.Transform.LocalPosition = left ? new Vector3(-160, -31, 0) : new Vector3(173, -31, 0);
            Tween.MoveTo(head.GameObject, left ? vPlayerPos : vPlayerPos1, new TweenArgs { Time = 0.2f, IsLocal = true });
        }
        if (msgtextobj is not null)
            Tween.MoveTo(msgtextobj.GameObject, Vector3.Zero, new TweenArgs { Time = 0.2f, Delay = 0.25f, IsLocal = true });
    }

    private void ShowFingerNow() => FingerObj?.GameObject.SetActive(true);

    /// <summary>The portrait key whose right-hand twin is <paramref name="name"/>; "ren1" for any other name.</summary>
    public string GetPlayerPicname(string? name)
    {
        Init();
        if (PlayerPic is not null)
            foreach (var (key, twin) in PlayerPic)
                if (twin == name) return key;
        return "ren1";
    }

    // ---- lifting ----

    /// <summary>
    /// Lifts the targets onto the cover (keeping where they show; city-map elements taken relative to the city camera)
    /// and puts the frame and, 0.5 s later, the finger on the first one. Cover mode 4 lifts nothing but still frames.
    /// </summary>
    public void ChangeUIParent(bool bWorld, Transform?[]? targets, bool bClear)
    {
        Init();
        CoverObj?.SetActive(true);
        if (CoverImage.IsAlive()) CoverImage.Color = hidecolor;
        if (targets is null || CoverObj is null) return;
        if (nQuestType != (byte)GuideCoverMode.Cover_Through)
            foreach (var t in targets)
            {
                if (!t.IsAlive()) continue;
                var record = new RecordData { ActTrans = t, vOrignalPos = t.LocalPosition, nDepth = t.GetSiblingIndex(), OrignalParent = t.Parent };
                t.SetParent(CoverObj.Transform, true);
                if (bWorld && WorldCamera.IsAlive()) t.LocalPosition = t.Position - WorldCamera.Position;
                RecordList!.Add(record);
            }
        if (targets.Length == 0) return;
        // Without its first target a lift has nothing to frame.
        var first = targets[0];
        if (!first.IsAlive() || BtnKuang is null || FingerObj is null) return;
        var at = first.Position;
        BtnKuang.SizeDelta = vSize;
        if (first is RectTransform rt)
        {
            foreach (var part in new[] { BtnKuang, FingerObj })
            {
                part.AnchorMin = rt.AnchorMin;
                part.AnchorMax = rt.AnchorMax;
                part.Pivot = rt.Pivot;
                part.Position = at;
            }
        }
        else
        {
            foreach (var part in new[] { BtnKuang, FingerObj })
            {
                part.AnchorMin = part.AnchorMax = part.Pivot = new Vector2(0.5f, 0.5f);
                part.Position = new Vector3(at.X, at.Y, -50);
            }
        }
        BtnKuang.SetAsLastSibling();
        BtnKuang.GameObject.SetActive(true);
        FingerObj.SetAsLastSibling();
        bFingerAct = true;
        StopRoutine(ShowFingerName);
        FingerObj.GameObject.SetActive(false);
        StartRoutine(ShowFingerName, showfinger());
    }

    private IEnumerator showfinger()
    {
        yield return Wait.Seconds(0.5f);
        FingerObj?.GameObject.SetActive(bFingerAct);
    }

    /// <summary>Puts every lifted element back, newest first, so that siblings regain their former order.</summary>
    public void ResumeUI()
    {
        Init();
        StopRoutine(ShowFingerName);
        bFingerAct = false;
        FingerObj?.GameObject.SetActive(false);
        BtnKuang?.GameObject.SetActive(false);
        Restore(city: false);
    }

    /// <summary>Puts lifted city elements back, newest first; their taps go and a button they carry is removed.</summary>
    public void ResumeCity()
    {
        Init();
        Restore(city: true);
    }

    private void Restore(bool city)
    {
        if (RecordList is null) return;
        for (var i = RecordList.Count - 1; i >= 0; i--)
        {
            var r = RecordList[i];
            var t = r.ActTrans;
            if (t.IsAlive())
            {
                t.SetParent(r.OrignalParent, true);
                if (city && t.Find("Build")?.GetComponent<Image>() is { } image) image.RaycastTarget = false;
                t.SetSiblingIndex(r.nDepth);
                t.LocalPosition = r.vOrignalPos;
                if (city && t.GetComponent<Button>() is { } button) World.Destroy(button);
            }
            r.Clear();
        }
        RecordList.Clear();
    }

    // ---- the building highlight ----

    /// <summary>The point of the UI camera's world where the city camera shows <paramref name="obj"/>.</summary>
    public Vector3 GetWorldToUiCamera(GameObject? obj)
    {
        var game = gamemager;
        if (!obj.IsAlive() || game?.SceneCamera is not { } city || game.UICam is not { } ui) return Vector3.Zero;
        var s = city.WorldToScreenPoint(obj.Transform.Position);
        return ui.ScreenToWorldPoint(new Vector3(s.X, s.Y, 0));
    }

    /// <summary>Frames a building and points at it; one tap of the frame hands the building's tap to the city view.</summary>
    public void ShowBuild(GameObject? obj)
    {
        Init();
        if (!obj.IsAlive() || BtnKuang is null || FingerObj is null) return;
        var p = GetWorldToUiCamera(obj);
        FingerObj.GameObject.SetActive(true);
        FingerObj.Position = p;
        BtnKuang.AnchorMin = BtnKuang.AnchorMax = BtnKuang.Pivot = new Vector2(0.5f, 0.5f);
        BtnKuang.Position = p;
        BtnKuang.SetAsLastSibling();
        BtnKuang.GameObject.SetActive(true);
        BtnKuang.SizeDelta = new Vector2(256, 256);
        if (BtnKuang.GetComponent<Image>() is { } frame) frame.RaycastTarget = true;
        if (Kuangbtn is null) return;
        Kuangbtn.Enabled = true;
        Kuangbtn.OnClick.RemoveAllListeners();
        ActBtn = Kuangbtn;
        Kuangbtn.OnClick.AddListener(() =>
        {
            ActBtn = null;
            citymager?.GuideToClickBuild(obj, 0.2f);
            BtnKuang.GameObject.SetActive(false);
            Kuangbtn.Enabled = false;
            if (BtnKuang.GetComponent<Image>() is { } image) image.RaycastTarget = false;
            FingerObj.GameObject.SetActive(false);
            Kuangbtn.OnClick.RemoveAllListeners();
        });
    }

    // ---- cover switches ----

    public void SetCoverObjAct(bool show)
    {
        Init();
        CoverObj?.SetActive(show);
    }

    public void ShowOrHideCover(bool show) => Init();

    public void ShowConverObjByType(int nType)
    {
        Init();
        CoverObj?.SetActive(true);
        HideDialogue();
        if (nType == (int)GuideCoverMode.Cover_Block)
        {
            SetCoverMode(nType);
            if (CoverImage.IsAlive()) CoverImage.Color = hidecolor;
            return;
        }
        var on = nType != (int)GuideCoverMode.Cover_Through;
        if (CoverImage.IsAlive()) CoverImage.Enabled = on;
        if (CoverBtn.IsAlive()) CoverBtn.Enabled = on;
        if (CoverBox.IsAlive()) CoverBox.Enabled = on;
    }
}
