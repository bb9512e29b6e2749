using System.Collections;
using System.Numerics;
using Engine;

namespace Quillbase;

/// <summary>
/// Lays the active children of its container out top to bottom (one per row) or in wrapping rows, sizes the
/// container to fit, optionally scrolls it to the top or the bottom, and hands the rows to the scroll view on
/// its parent. Measurement records are pooled, so refreshes allocate none once the pool has grown.
/// </summary>
public sealed class SpecialList : Behaviour
{
    public bool refreshOnStart;

    /// <summary>x: the gap between the elements of a row; y: the gap between rows.</summary>
    public Vector2 vSpace = new(10, 10);

    /// <summary>False: one element per row; true: rows that wrap at the container's width.</summary>
    public bool bRow;

    /// <summary>Extra distance above the first row, vertical layout only.</summary>
    public float topHeight = 10;

    /// <summary>The elements measured by the last refresh, in child order.</summary>
    public readonly List<ChildMemberData> ChildSizeList = new();

    /// <summary>Spare measurement records, first in first out.</summary>
    public readonly Queue<ChildMemberData> BackUpList = new();

    /// <summary>The rows of the last layout; the same list is handed to the scroll view and refilled every time.</summary>
    public readonly List<SpecialListMember> ListData = new();

    public int nCount;
    public RectTransform? MeRect;
    public UIScrollRect? ParentScr;
    public UIChildChangeCtr? ChangeCtr;
    public float fShowRectY;

    private TimerManager? timers;
    private bool setUp;
    private readonly List<SpecialListMember> spareRows = new();

    protected override void Start()
    {
        if (refreshOnStart) RefreshList(0, 0);
    }

    private void SetUp()
    {
        if (setUp) return;
        setUp = true;
        MeRect = (RectTransform)Transform;
        timers = AppFacade.Instance.GetManager<TimerManager>(ManagerName.Timer);
        ChangeCtr = GetComponent<UIChildChangeCtr>();
        ParentScr = Transform.Parent?.GameObject.GetComponent<UIScrollRect>();
        fShowRectY = ParentScr is not null && Transform.Parent is RectTransform parent ? parent.Size.Y : MeRect.Size.Y;
    }

    /// <summary>Lays out the first <paramref name="nChildCount"/> children (all when 0); <paramref name="nReset"/>: 0 top, 2 bottom, other values keep the scroll position.</summary>
    public void RefreshList(int nChildCount, int nReset) => RefreshList(nChildCount, nReset, -1);

    /// <summary>
    /// The same, with the children at positions up to <paramref name="shownThrough"/> laid out as if shown: the
    /// culling pass that asked for the refresh switches each of them on or off right after.
    /// </summary>
    internal void RefreshList(int nChildCount, int nReset, int shownThrough)
    {
        SetUp();
        ChangeCtr?.ResumeParent();
        var t = Transform;
        nCount = nChildCount == 0 ? t.ChildCount : nChildCount;
        foreach (var r in ChildSizeList) Recycle(r);
        ChildSizeList.Clear();
        if (nCount > 0)
        {
            var last = Math.Min(nCount, t.ChildCount);
            for (var i = 0; i < last; i++)
            {
                var child = t.GetChild(i);
                if ((i <= shownThrough || child.GameObject.ActiveSelf) && child.GameObject.GetComponent<SpecialList>() is { } nested) nested.RefreshList(0, 0);
            }
            for (var i = 0; i < last; i++)
            {
                if (t.GetChild(i) is not RectTransform child || (i > shownThrough && !child.GameObject.ActiveSelf)) continue;
                var size = child.Size;
                if (size.Y <= 0) continue;
                var record = BackUpList.Count > 0 ? BackUpList.Dequeue() : new ChildMemberData();
                record.ChildTrans = child;
                record.fW = size.X;
                record.fHeigth = size.Y;
                ChildSizeList.Add(record);
            }
        }
        if (bRow) RowLayout(nReset);
        else VerticalLayout(nReset);
        ChangeCtr?.StartChangeParent();
        ParentScr?.SetChildList(ListData, vSpace.Y);
    }

    /// <summary>At once below 0.01 s; otherwise after <paramref name="ftime"/> seconds through the timer manager (switched on for it).</summary>
    public void OpenList(float ftime, int nChildCount)
    {
        SetUp();
        if (ftime < 0.01f)
        {
            RefreshList(nChildCount, 0);
            return;
        }
        if (timers is null) return;
        timers.StartAllTimer();
        timers.Add(ftime, p => RefreshList(p is int n ? n : 0, 0), nChildCount);
    }

    /// <summary>The same delayed refresh as a timed sequence on this object.</summary>
    public void StartList(int nChildCount, float fTime) => StartRoutine(Later(nChildCount, fTime));

    private IEnumerator Later(int nChildCount, float fTime)
    {
        yield return Wait.Seconds(fTime);
        RefreshList(nChildCount, 0);
    }

    /// <summary>Whether <paramref name="view"/> is the scroll view this list hands its rows to.</summary>
    internal bool HandsRowsTo(UIScrollRect view)
    {
        SetUp();
        return ParentScr == view;
    }

    public void ClearScrollList()
    {
        SetUp();
        ParentScr?.ClearChildList();
    }

    private void Recycle(ChildMemberData r)
    {
        r.ChildTrans = null;
        r.ChildScr = null;
        BackUpList.Enqueue(r);
    }

    /// <summary>
    /// Drops the records whose element is gone or shorter than 0.01 (the next record moves up). The records were
    /// made by this refresh from shown children only, so none is hidden.
    /// </summary>
    private void DropUnplaceable()
    {
        for (var i = 0; i < ChildSizeList.Count;)
        {
            var r = ChildSizeList[i];
            if (r.ChildTrans.IsAlive() && r.fHeigth >= 0.01f)
            {
                i++;
                continue;
            }
            ChildSizeList.RemoveAt(i);
            Recycle(r);
        }
    }

    private SpecialListMember NewRow(float height)
    {
        SpecialListMember row;
        if (spareRows.Count > 0)
        {
            row = spareRows[^1];
            spareRows.RemoveAt(spareRows.Count - 1);
            row.ChildList.Clear();
            row.ScrList.Clear();
        }
        else row = new SpecialListMember();
        row.fHeight = height;
        ListData.Add(row);
        return row;
    }

    private void ClearRows()
    {
        spareRows.AddRange(ListData);
        ListData.Clear();
    }

    private static void Place(RectTransform child, float x, float y)
    {
        child.AnchorMin = child.AnchorMax = new Vector2(0.5f, 1);
        child.Pivot = new Vector2(0.5f, 0.5f);
        child.AnchoredPosition = new Vector2(x, y);
        var p = child.LocalPosition;
        if (p.Z != 0) child.LocalPosition = p with { Z = 0 };
    }

    private void VerticalLayout(int nReset)
    {
        DropUnplaceable();
        ClearRows();
        var sy = vSpace.Y;
        double total = 2.0 * sy < 0.1 ? 10 : 2 * sy;
        var lastHalf = topHeight;
        var y = 0f;
        foreach (var r in ChildSizeList)
        {
            var h = r.fHeigth;
            var row = NewRow(h);
            row.ChildList.Add(r.ChildTrans!);
            row.ScrList.Add(r.ChildScr);
            total += h + sy;
            y -= h / 2 + sy + lastHalf;
            lastHalf = h / 2;
            Place(r.ChildTrans!, 0, y);
        }
        Size((float)total, nReset);
    }

    private void RowLayout(int nReset)
    {
        DropUnplaceable();
        ClearRows();
        var width = MeRect!.Size.X;
        var sx = vSpace.X;
        var sy = vSpace.Y;
        var total = 2 * sy;
        var lastHalf = 0f;
        var rowWidth = 0f;
        var y = 0f;
        var all = -sx;
        foreach (var r in ChildSizeList) all += r.fW + sx;
        var left = -width / 2;
        if (all <= width) left += (width - all) / 2;
        SpecialListMember? row = null;
        foreach (var r in ChildSizeList)
        {
            var w = r.fW;
            var h = r.fHeigth;
            if (row is null || rowWidth + w + sx > width)
            {
                rowWidth = 0;
                row = NewRow(h);
                total += h + sy;
                y -= h / 2 + sy + lastHalf;
                lastHalf = h / 2;
            }
            var x = left + sx + rowWidth + w / 2;
            rowWidth += w + sx;
            Place(r.ChildTrans!, x, y);
            row.ChildList.Add(r.ChildTrans!);
            row.ScrList.Add(r.ChildScr);
        }
        Size(total, nReset);
    }

    private void Size(float total, int nReset)
    {
        var me = MeRect!;
        me.SetSizeWithCurrentAnchors(1, total);
        switch (nReset)
        {
            case 2:
                me.LocalPosition = total > fShowRectY ? new Vector3(0, total - fShowRectY, 0) : Vector3.Zero;
                break;
            case 0:
                me.LocalPosition = Vector3.Zero;
                break;
        }
    }
}
