namespace Quillbase;

/// <summary>A bound count n: the first n children (sibling order) are shown, the others hidden; all are hidden when it wakes.</summary>
public class UIBindChild_Show : UIBindChildBase
{
    protected override void Awake() => ShowFirst(0);

    public void UpdateData(object? value) => ShowFirst(BindValue.ToInt(value));

    private void ShowFirst(int n)
    {
        var t = Transform;
        for (var i = 0; i < t.ChildCount; i++) t.GetChild(i).GameObject.SetActive(false);
        for (var i = 0; i < Math.Min(n, t.ChildCount); i++) t.GetChild(i).GameObject.SetActive(true);
    }
}
