using Engine;

namespace Quillbase;

/// <summary>
/// On a list container: moves the parts named by the items' <see cref="UIChildChangeParent"/> records onto their
/// shared parents after a layout, keeping their places on screen, and back home before the next layout.
/// </summary>
public sealed class UIChildChangeCtr : Behaviour
{
    /// <summary>The records found by the last move; none while the parts are home.</summary>
    public UIChildChangeParent[]? UIArray;

    /// <summary>Finds the records on the container and its active descendants.</summary>
    public void Init() => UIArray = GetComponentsInChildren<UIChildChangeParent>();

    public void StartChangeParent()
    {
        Init();
        foreach (var holder in UIArray!)
        {
            foreach (var data in holder.ChildData)
            {
                data.ClearRecordList();
                foreach (var part in data.ChildTrans)
                {
                    if (!part.IsAlive()) continue;
                    data.RecordPosToList(part.LocalPosition);
                    part.SetParent(data.NowParent, true);
                }
            }
        }
    }

    /// <summary>Brings the moved parts back under their items at their recorded places; nothing while none are moved.</summary>
    public void ResumeParent()
    {
        if (UIArray is not { Length: > 0 } moved)
        {
            UIArray = null;
            return;
        }
        foreach (var holder in moved)
        {
            if (!holder.IsAlive()) continue;
            foreach (var data in holder.ChildData)
            {
                if (data.ChildTrans.Count == 0 || !data.ChildTrans[0].IsAlive() || data.ChildTrans[0].Parent == holder.Transform) continue;
                for (var n = 0; n < data.ChildTrans.Count; n++)
                {
                    var part = data.ChildTrans[n];
                    if (!part.IsAlive()) continue;
                    part.SetParent(holder.Transform, false);
                    part.LocalPosition = data.GetRecordPos(n);
                }
            }
        }
        UIArray = null;
    }
}
