namespace Quillbase;

/// <summary>
/// A bound timed-job bar: 2 entries {"prog_type", "id"} copy the job of the progress list's bar; 13 entries set
/// a job; any other table, or a job that no bar shows, hides the bar.
/// </summary>
public class UIBindChild_ProgBar : UIBindChildBase
{
    public ProgressBar? mBarCtrl;

    protected override void Awake() => mBarCtrl = GetComponent<ProgressBar>();

    public void UpdateData(object? value)
    {
        var t = BindValue.Table(value, nameof(UIBindChild_ProgBar));
        if (mBarCtrl is null) return;
        switch (t.Count)
        {
            case 2:
                if (!mBarCtrl.Copy(BindValue.ToInt(t["prog_type"]), BindValue.ToLong(t["id"]))) GameObject.SetActive(false);
                break;
            case 13:
                mBarCtrl.Set(BindValue.ToInt(t["type"]), BindValue.ToLong(t["id"]), BindValue.ToLong(t["startTm"]), BindValue.ToLong(t["endTm"]),
                    BindValue.ToLong(t["freeTime"]), BindValue.ToLong(t["unionId"]), BindValue.ToBool(BindValue.ToText(t["canHelp"])),
                    BindValue.ToText(t["helpText"]), BindValue.ToText(t["freeText"]), BindValue.ToText(t["speedupText"]),
                    BindValue.ToText(t["desc"]), BindValue.ToText(t["ab"]), BindValue.ToText(t["pic"]));
                break;
            default:
                GameObject.SetActive(false);
                break;
        }
    }
}
