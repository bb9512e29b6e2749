/*
 * Fills one chat row and works out its height. SetText, SetGoldBox and SetTips each run Init, set
 * nShowType and switch the fitting parts on; the first two also place the parts by side in
 * SetDefalutUi and size the row in SetBubbleHeight. A fill saves local positions, which
 * ChangeUIParent adds to the row's position when it moves parts to other layers and ResumeUI uses
 * to bring them back, so a fill must come before either. nShowType decides which parts these
 * methods touch.
 */
using System.Collections;
using System.Numerics;
using Engine;

namespace Quillbase;

/// <summary>
/// A chat row: laid out as a system tip, a text message or a gift box, mirrored for the player's own messages
/// (head, name and bubble on the right, the bubble turned about the vertical axis), with its height from its text.
/// Its parts can live on shared layers; the chat scroll view switches the row and its parts together.
/// </summary>
public sealed class UiChatMember : Behaviour
{
    public float fMinHeight;
    public RectTransform? MainRect;
    public Transform? ChatParent;
    public RectTransform? MsgBGrect, MsgTextRect, HeadRect, NameRect, BoxIconRect, BoxMsgRect, MsgBtnRect, TipsObj, TipsTextRect, TranslateBtnRect;
    public Image? MsgBg;
    public Image? HeadIcon;
    public Text? MsgText, NameText, GoldBoxText, GoldBoxTitle, TipsText;
    public long nPlayerID;
    public long nGiftId;
    public ImageManger? imagemager;
    public float fUiHeght;
    public Vector2 vRect;
    public Vector3 vUiPos;
    public float fSpace = 10;
    public float fHeadOffset = 290;
    public float fNameOffset = 90;
    public float fMsgBgOffset = 28;
    public float fMsgTextOffset = 25;
    public float fTranslateBtnOffset = -155;
    /// <summary>
    /// The two Orignal positions are the box parts' starting places, taken in Init; the others are
    /// the places left by the latest fill, relative to the parts' home parents.
    /// </summary>
    public Vector3 vBoxOrignalPos, vBoxMsgOrignalPos, vBoxMsgLocalPos, vHeadLocalpos, vMsgTextLocalPos, vNameTextLocalPos, vTipsTextLocalPos;
    public Color ChatColor = Color.White;
    public Color GoldBoxColor = new(1f, 0.8f, 0.3f, 1f);

    /// <summary>0 tip, 1 text, 2 gift box.</summary>
    public byte nShowType = 1;

    /// <summary>Finds the parts by their paths, once (nothing when the template set them).</summary>
    public void Init()
    {
        // MainRect alone marks the row as initialised. If it is already alive, the click listener,
        // the starting box positions and the minimum height are skipped along with the lookups.
        if (MainRect.IsAlive()) return;
        imagemager = UiManagers.Images;
        ChatParent = Transform.Find("chatmsg");
        MsgBGrect = Rect("chatmsg/message");
        MsgTextRect = Rect("chatmsg/ChatText");
        HeadRect = Rect("chatmsg/head");
        NameRect = Rect("chatmsg/name");
        BoxIconRect = Rect("chatmsg/icon_hongbao");
        BoxMsgRect = Rect("chatmsg/MsgText");
        MsgBtnRect = Rect("chatmsg/msg_btn");
        TipsObj = Rect("tips");
        TipsTextRect = Rect("tips/Text");
        TranslateBtnRect = Rect("chatmsg/translate_btn");
        MsgBg = Util.Get<Image>(this, "chatmsg/message");
        HeadIcon = Util.Get<Image>(this, "chatmsg/head/pic");
        MsgText = Util.Get<Text>(this, "chatmsg/ChatText");
        NameText = Util.Get<Text>(this, "chatmsg/name");
        GoldBoxText = Util.Get<Text>(this, "chatmsg/MsgText");
        GoldBoxTitle = Util.Get<Text>(this, "chatmsg/MsgText/Text_title");
        TipsText = Util.Get<Text>(this, "tips/Text");
        Util.Get<Button>(this, "chatmsg/msg_btn")?.OnClick.AddListener(MsgBgClickCallBack);
        // Taken before any layout moves the box parts, because SetGoldBox returns the player's own
        // rows to exactly these places.
        if (BoxMsgRect is not null) vBoxMsgOrignalPos = BoxMsgRect.LocalPosition;
        if (BoxIconRect is not null) vBoxOrignalPos = BoxIconRect.LocalPosition;
        MainRect = (RectTransform)Transform;
        // The head frame sets the lowest row height, so a one-line message cannot make the row
        // shorter than the portrait.
        fMinHeight = HeadRect?.Size.Y ?? 0;
    }

    /// <summary>
    /// Gives null both for a missing path and for an object without a UI rect, which is why users
    /// of the parts test for null.
    /// </summary>
    private RectTransform? Rect(string path) => Transform.Find(path) as RectTransform;

    private static void SetX(Transform? t, float x)
    {
        if (t is null) return;
        var p = t.LocalPosition;
        t.LocalPosition = new Vector3(x, p.Y, p.Z);
    }

    /// <summary>
    /// Expects the head and name under their home parent: SetX changes only X, and the resulting
    /// position is saved, so a Y still relative to a shared layer would be saved as the home
    /// position.
    /// </summary>
    public void SetDefalutUi(bool bMe, string? strName, int icon)
    {
        // The sign mirrors each offset: with the defaults the head goes to 290 for the player's
        // own row and -290 for others, while the translate button, whose offset is negative, goes
        // to -155 and 155, opposite the head.
        var s = bMe ? 1f : -1f;
        SetX(HeadRect, s * fHeadOffset);
        SetX(NameRect, s * fNameOffset);
        SetX(TranslateBtnRect, s * fTranslateBtnOffset);
        if (MsgBGrect is not null)
        {
            var e = MsgBGrect.LocalEulerAngles;
            MsgBGrect.LocalEulerAngles = new Vector3(e.X, bMe ? 180 : 0, e.Z);
            SetX(MsgBGrect, s * fMsgBgOffset);
        }
        if (NameText is not null)
        {
            NameText.Value = strName ?? "";
            NameText.Alignment = bMe ? TextAnchor.MiddleRight : TextAnchor.MiddleLeft;
        }
        imagemager?.LoadImage2("heroicon", "head_" + icon.ToString(System.Globalization.CultureInfo.InvariantCulture), HeadIcon, null, null);
        if (HeadRect is not null) vHeadLocalpos = HeadRect.LocalPosition;
        if (NameRect is not null) vNameTextLocalPos = NameRect.LocalPosition;
    }

    public void SetText(ChatData data)
    {
        Init();
        // Gift rows tint the same image, so a reused row needs its text colour put back.
        if (MsgBg is not null) MsgBg.Color = ChatColor;
        SetDefalutUi(data.bMe, data.strName, data.nHeadID);
        nShowType = 1;
        ChatParent?.GameObject.SetActive(true);
        MsgTextRect?.GameObject.SetActive(true);
        TipsObj?.GameObject.SetActive(false);
        BoxMsgRect?.GameObject.SetActive(false);
        BoxIconRect?.GameObject.SetActive(false);
        nPlayerID = data.nUserID;
        SetX(MsgTextRect, (data.bMe ? 1 : -1) * fMsgTextOffset);
        if (MsgText is not null) MsgText.Value = data.strMsg ?? "";
        if (MsgText?.GetComponent<SuperLinkText>() is { } link)
        {
            // A reused row may still show the underline of its previous message, so a message
            // without a link has to hide it explicitly.
            if (data.bSuperLink) link.CreateSuperLink(data.param1, data.param2, data.param3, data.param4, data.param5);
            else link.CloseSuperLink();
        }
        if (MsgTextRect is not null) vMsgTextLocalPos = MsgTextRect.LocalPosition;
        // Measured after the text is set. A text 40 high with fSpace 10 gives a bubble of 60,
        // padded above and below.
        SetBubbleHeight((MsgText?.PreferredHeight ?? 0) + 2 * fSpace);
        // Parks the row far to the left while it is switched on, until it is given its place in
        // the list.
        Transform.LocalPosition = new Vector3(-10000, 0, 0);
        SetUiActive(true);
    }

    /// <summary>
    /// Leaves the row's own active flag and position untouched, unlike SetText.
    /// </summary>
    public void SetGoldBox(ChatData data)
    {
        Init();
        ChatParent?.GameObject.SetActive(true);
        TipsObj?.GameObject.SetActive(false);
        nShowType = 2;
        if (MsgBg is not null) MsgBg.Color = GoldBoxColor;
        SetDefalutUi(data.bMe, data.strName, data.nHeadID);
        MsgTextRect?.GameObject.SetActive(false);
        BoxMsgRect?.GameObject.SetActive(true);
        BoxIconRect?.GameObject.SetActive(true);
        nPlayerID = data.nUserID;
        nGiftId = data.nChatID;
        if (GoldBoxText is not null) GoldBoxText.Value = data.strMsg ?? "";
        // In a gift row the sender id also selects the title; an id other than 1 or 2 leaves it
        // blank.
        if (GoldBoxTitle is not null) GoldBoxTitle.Value = nPlayerID switch { 1 => "Gold Box", 2 => "Item Box", _ => "" };
        if (BoxIconRect is not null)
        {
            var p = BoxIconRect.LocalPosition;
            BoxIconRect.LocalPosition = data.bMe ? vBoxOrignalPos : new Vector3(p.X - 40, p.Y, p.Z);
        }
        // Must follow SetDefalutUi, which moves the bubble to its side; otherwise the click area
        // would stay at the bubble's earlier place.
        if (MsgBtnRect is not null && MsgBGrect is not null) MsgBtnRect.LocalPosition = MsgBGrect.LocalPosition;
        if (BoxMsgRect is not null)
        {
            var p = BoxMsgRect.LocalPosition;
            BoxMsgRect.LocalPosition = data.bMe ? vBoxMsgOrignalPos : new Vector3(p.X - 40, p.Y, p.Z);
            // Saved after the side shift, so moving the text to a layer and back keeps the shifted
            // place.
            vBoxMsgLocalPos = BoxMsgRect.LocalPosition;
        }
        // The icon, not the message text, decides the height of a gift bubble.
        SetBubbleHeight((BoxIconRect?.Size.Y ?? 0) + 2 * fSpace);
    }

    public void SetTips(string? strinfo)
    {
        Init();
        ChatParent?.GameObject.SetActive(false);
        TipsObj?.GameObject.SetActive(true);
        nShowType = 0;
        if (TipsText is not null) TipsText.Value = strinfo ?? "";
        if (TipsTextRect is not null) vTipsTextLocalPos = TipsTextRect.LocalPosition;
        // Takes both width and height from the tip object. SizeDelta equals the real size only
        // while the row's anchors coincide on each axis.
        if (MainRect is not null && TipsObj is not null) MainRect.SizeDelta = TipsObj.Size;
    }

    /// <summary>Bubble height, then the row height: the larger of the head frame and the bubble's depth.</summary>
    private void SetBubbleHeight(float height)
    {
        if (MsgBGrect is not null) MsgBGrect.SetSizeWithCurrentAnchors(1, height);
        // Reads the bubble's size after the line above has changed it. A bubble 60 high placed at
        // Y -30 reaches down 90, so with a head frame of 80 the row becomes 90; with a frame of
        // 100 it stays 100.
        fUiHeght = Math.Max(fMinHeight, Math.Abs(MsgBGrect?.AnchoredPosition.Y ?? 0) + (MsgBGrect?.Size.Y ?? 0));
        MainRect?.SetSizeWithCurrentAnchors(1, fUiHeght);
    }

    /// <summary>The row and, since they may live on shared layers, the parts of its kind.</summary>
    public void SetUiActive(bool bValue)
    {
        GameObject.SetActive(bValue);
        foreach (var part in Parts()) part?.GameObject.SetActive(bValue);
    }

    /// <summary>
    /// Entries may be null, and a type outside 0 to 2 yields nothing.
    /// </summary>
    private IEnumerable<Transform?> Parts()
    {
        switch (nShowType)
        {
            case 0:
                yield return TipsTextRect;
                break;
            case 1:
                yield return HeadRect;
                yield return NameRect;
                yield return MsgTextRect;
                break;
            case 2:
                yield return HeadRect;
                yield return NameRect;
                yield return BoxIconRect;
                yield return BoxMsgRect;
                break;
        }
    }

    /// <summary>
    /// Heads go to the picture layer and texts to the text layer, while the bubble, box icon and
    /// buttons stay in the row. A row at Y -300 with its head at Y -20 puts the head at -320 on the
    /// layer, which looks unmoved only if the layer shares the coordinates vParentPos is given in.
    /// </summary>
    public void ChangeUIParent(Transform? PicTrans, Transform? TextTrans, Vector3 vParentPos)
    {
        switch (nShowType)
        {
            case 0:
                Move(TipsTextRect, TextTrans, vParentPos + vTipsTextLocalPos);
                break;
            case 1 or 2:
                Move(HeadRect, PicTrans, vParentPos + vHeadLocalpos);
                Move(NameRect, TextTrans, vParentPos + vNameTextLocalPos);
                if (nShowType == 1) Move(MsgTextRect, TextTrans, vParentPos + vMsgTextLocalPos);
                else Move(BoxMsgRect, TextTrans, vParentPos + vBoxMsgLocalPos);
                break;
        }
    }

    private static void Move(Transform? part, Transform? parent, Vector3 at)
    {
        if (part is null) return;
        part.SetParent(parent, false);
        part.LocalPosition = at;
    }

    /// <summary>
    /// Parts on other layers do not follow the row, so they are shifted by the same amount. fY is a
    /// difference and adds up over calls: Y -320 moved by 50 becomes -270.
    /// </summary>
    public void MoveOffset(float fY)
    {
        foreach (var part in nShowType switch { 0 => new[] { TipsTextRect }, 1 => [HeadRect, NameRect, MsgTextRect], 2 => [HeadRect, NameRect, BoxMsgRect], _ => [] })
        {
            if (part is null) continue;
            var p = part.LocalPosition;
            part.LocalPosition = new Vector3(p.X, p.Y + fY, p.Z);
        }
    }

    /// <summary>
    /// Call it before the next fill, since it picks the parts by the nShowType they were moved
    /// under. A row that was never initialised has nothing to bring back.
    /// </summary>
    public void ResumeUI()
    {
        if (!MainRect.IsAlive()) return;
        if (nShowType == 0)
        {
            Move(TipsTextRect, TipsObj, vTipsTextLocalPos);
            return;
        }
        Move(HeadRect, ChatParent, vHeadLocalpos);
        Move(NameRect, ChatParent, vNameTextLocalPos);
        if (nShowType == 1) Move(MsgTextRect, ChatParent, vMsgTextLocalPos);
        else Move(BoxMsgRect, ChatParent, vBoxMsgLocalPos);
    }

    /// <summary>Re-measures the bubble from the text's rect a frame later.</summary>
    public void SetUiRect() => StartRoutine(Remeasure());

    private IEnumerator Remeasure()
    {
        // Waits one frame so that layout can resize the text's rect; the height read next is the
        // actual one, not the preferred height SetText used.
        yield return null;
        SetBubbleHeight((MsgTextRect?.Size.Y ?? 0) + 2 * fSpace);
        yield return null;
    }

    /// <summary>The bubble's click: a gift row asks the panel to open its gift.</summary>
    public void MsgBgClickCallBack()
    {
        // nGiftId survives a later SetText or SetTips, so the type test keeps a reused row from
        // sending an old gift's id.
        if (nShowType == 2) Util.CallMethod("panel_chat", "ClickGift", nGiftId);
    }
}
