using System.Numerics;
using Engine;

namespace Quillbase;

/// <summary>
/// A vertical stack of text bubbles under its rect: a new bubble goes below the last one; removing a bubble
/// slides the ones below it up in 0.4 s on the sibling "MoveObj". Requests are made through the four request
/// fields and served on the next frame.
/// </summary>
public sealed class TextList : Behaviour
{
    public const string MoveObjName = "MoveObj";
    public const float SlideTime = 0.4f;

    /// <summary>One bubble of the stack.</summary>
    public sealed class ChildMemberData
    {
        public Transform? Pictrans;
        public Transform? TextTrans;
        public float fHeigth;
    }

    private Transform? trans;
    private RectTransform? MeRect;
    private readonly List<ChildMemberData> ChildSizeList = new();
    private readonly List<ChildMemberData> BackUpList = new();
    private int nCount;
    private bool bAnimaing;
    public GameObject? MoveObj;
    public float fSpace = 10;
    public float fPicOffset;
    private readonly List<Transform> MoveChildList = new();
    private int movedBubbles;

    public bool bTestRemove;
    public bool bTestAdd;
    public Transform? RemoveTran;
    public Transform? AddTrans;

    /// <summary>The bubbles, top to bottom.</summary>
    public IReadOnlyList<ChildMemberData> Bubbles => ChildSizeList;

    /// <summary>A slide runs.</summary>
    public bool IsSliding => bAnimaing;

    /// <summary>Entries at the last operation.</summary>
    public int Count => nCount;

    protected override void Start() => SetUp();

    private void SetUp()
    {
        if (trans is not null) return;
        trans = Transform;
        MeRect = Transform as RectTransform;
        if (!MoveObj.IsAlive()) MoveObj = Util.Child(trans.Parent, MoveObjName);
    }

    protected override void Update()
    {
        if (bTestAdd)
        {
            bTestAdd = false;
            AddChildByText(AddTrans);
        }
        if (bTestRemove)
        {
            bTestRemove = false;
            RemoveChild(RemoveTran);
        }
    }

    /// <summary>Adds the bubble <paramref name="BgTrans"/>, whose first child is its text, below the last one.</summary>
    public void AddChildByText(Transform? BgTrans)
    {
        SetUp();
        if (!BgTrans.IsAlive() || BgTrans.ChildCount == 0) return;
        var text = BgTrans.GetChild(0);
        if (IndexOf(text) >= 0) return;
        BgTrans.GameObject.SetActive(true);
        text.GameObject.SetActive(true);
        var textSize = text is RectTransform tr ? tr.Size : Vector2.Zero;
        var h = textSize.Y + fPicOffset;
        if (BgTrans is RectTransform br)
        {
            br.SetSizeWithCurrentAnchors(0, textSize.X);
            br.SetSizeWithCurrentAnchors(1, h);
        }
        var record = BackUpList.Count > 0 ? BackUpList[^1] : new ChildMemberData();
        if (BackUpList.Count > 0) BackUpList.RemoveAt(BackUpList.Count - 1);
        var previous = ChildSizeList.Count > 0 ? ChildSizeList[^1] : null;
        record.TextTrans = text;
        record.fHeigth = h;
        record.Pictrans = BgTrans;
        ChildSizeList.Add(record);
        Grow(h + fSpace);
        var pos = new Vector3(0, -(h / 2 + fSpace), 0);
        if (previous?.TextTrans is { } above)
        {
            var p = above.LocalPosition;
            pos = new Vector3(p.X, p.Y - previous.fHeigth / 2 - (h / 2 + fSpace), p.Z);
        }
        text.SetParent(trans, false);
        BgTrans.SetParent(trans, false);
        BgTrans.SetAsFirstSibling();
        BgTrans.LocalPosition = pos;
        text.LocalPosition = pos;
        nCount = ChildSizeList.Count;
    }

    /// <summary>Removes the bubble of the text <paramref name="child"/>; the bubbles below it slide up.</summary>
    public void RemoveChild(Transform? child)
    {
        SetUp();
        if (bAnimaing || !child.IsAlive() || !child.GameObject.ActiveSelf) return;
        var k = IndexOf(child);
        if (k < 0) return;
        var record = ChildSizeList[k];
        child.GameObject.SetActive(false);
        record.Pictrans?.GameObject.SetActive(false);
        ChildSizeList.RemoveAt(k);
        nCount = ChildSizeList.Count;
        BackUpList.Add(record);
        var h = record.fHeigth;
        // The bottom bubble shrinks the stack like any other, so a later bubble is not left a gap below.
        Grow(-(h + fSpace));
        if (k == ChildSizeList.Count) return;
        if (!MoveObj.IsAlive())
        {
            for (var i = k; i < ChildSizeList.Count; i++)
            {
                Lift(ChildSizeList[i].Pictrans, h + fSpace);
                Lift(ChildSizeList[i].TextTrans, h + fSpace);
            }
            return;
        }
        MoveObj.Transform.SetParent(trans, false);
        MoveObj.Transform.LocalPosition = Vector3.Zero;
        MoveChildList.Clear();
        for (var i = k; i < ChildSizeList.Count; i++)
            if (ChildSizeList[i].Pictrans is { } bubble) MoveChildList.Add(bubble);
        movedBubbles = MoveChildList.Count;
        for (var i = k; i < ChildSizeList.Count; i++)
            if (ChildSizeList[i].TextTrans is { } text) MoveChildList.Add(text);
        foreach (var t in MoveChildList) t.SetParent(MoveObj.Transform, true);
        bAnimaing = true;
        Tween.Stop(MoveObj);
        Tween.MoveTo(MoveObj, new Vector3(0, h + fSpace, 0), new TweenArgs
        {
            Time = SlideTime,
            IsLocal = true,
            OnComplete = nameof(MoveComplete),
            OnCompleteTarget = GameObject,
        });
    }

    /// <summary>The slide's end: the bubbles, then their texts, go back under the stack where they now are.</summary>
    public void MoveComplete()
    {
        bAnimaing = false;
        // Bubbles go in front of the stack's children, so that every text is drawn over them.
        for (var i = 0; i < MoveChildList.Count; i++)
        {
            var t = MoveChildList[i];
            if (!t.IsAlive()) continue;
            t.SetParent(trans, true);
            if (i < movedBubbles) t.SetSiblingIndex(i);
        }
        MoveChildList.Clear();
        if (MoveObj.IsAlive()) MoveObj.Transform.SetParent(trans?.Parent, false);
    }

    private static void Lift(Transform? t, float by)
    {
        if (t is not null) t.LocalPosition += new Vector3(0, by, 0);
    }

    private void Grow(float by)
    {
        if (MeRect is not null) MeRect.SetSizeWithCurrentAnchors(1, MeRect.Size.Y + by);
    }

    private int IndexOf(Transform text)
    {
        for (var i = 0; i < ChildSizeList.Count; i++)
            if (ChildSizeList[i].TextTrans == text) return i;
        return -1;
    }
}
