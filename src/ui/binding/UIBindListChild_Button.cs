using Engine;

namespace Quillbase;

/// <summary>
/// The list-row button: its item's "state" shows the objects of the matching <see cref="button_groups"/> entries,
/// a click calls the first matching entry's callback with the item's eight parameters (after an optional click
/// delay), and a button group ("group_name") shows the <see cref="attach"/> objects of the clicked button only.
/// </summary>
public sealed class UIBindListChild_Button : UIBindChildBase
{
    public Transform? mNodeParent;

    /// <summary>Per state: the objects shown in it and the callback of a click in it.</summary>
    public List<GroupArray> button_groups = new();

    /// <summary>Objects switched by the button group's state.</summary>
    public List<GameObject> attach = new();

    public int group_index = -1;

    /// <summary>Seconds of unscaled time during which further clicks are ignored; 0 or less: none.</summary>
    public float click_delay = -1;

    public bool click_locked;
    public float last_click_tm;
    public string group_name = "";
    [NonSerializedState] public object? param1, param2, param3, param4, param5, param6, param7, param8;
    public string status = "";
    public string strDownSound = "effect_click_01";
    public string strUpSound = "";
    public UIButton? UIbtn;
    public UIButton1? UIbtn1;
    public UIButton2? UIbtn2;
    public UINormalButton? UIbtn3;

    protected override void Awake()
    {
        GetComponent<Button>()?.OnClick.AddListener(OnClick);
        UIbtn = GetComponent<UIButton>();
        UIbtn1 = GetComponent<UIButton1>();
        UIbtn2 = GetComponent<UIButton2>();
        UIbtn3 = GetComponent<UINormalButton>();
        HandSounds();
    }

    private void HandSounds() => ButtonTap.SetSounds(UIbtn, UIbtn1, UIbtn2, UIbtn3, strDownSound, strUpSound);

    protected override void Update()
    {
        if (click_delay > 0 && click_locked && World.Time.UnscaledTime - last_click_tm >= click_delay) click_locked = false;
    }

    public void Bind(object?[] o) => ListRow.Bind(this, o, childnameRule: true, ref mNodeParent);

    public void Delete() => ListRow.Delete(mNodeParent);

    public void UpdateData(object? value)
    {
        var t = BindValue.Table(value, nameof(UIBindListChild_Button));
        param1 = t["param1"];
        param2 = t["param2"];
        param3 = t["param3"];
        param4 = t["param4"];
        param5 = t["param5"];
        param6 = t["param6"];
        param7 = t["param7"];
        param8 = t["param8"];
        status = t.ContainsKey("state") ? BindValue.ToText(t["state"]) : "";
        if (t.ContainsKey("click_delay")) click_delay = (float)BindValue.ToDouble(t["click_delay"]);
        if (t.ContainsKey("group_name"))
        {
            group_name = BindValue.ToText(t["group_name"]);
            var on = t.ContainsKey("init_state") && BindValue.ToBool(t["init_state"]);
            SetAttachState(on);
        }
        else group_name = "";
        foreach (var g in button_groups)
            if (g.group_flag != status) g.SetActive(false);
        foreach (var g in button_groups)
            if (g.group_flag == status) g.SetActive(true);
        if (t.ContainsKey("down")) strDownSound = BindValue.ToText(t["down"]);
        if (t.ContainsKey("up")) strUpSound = BindValue.ToText(t["up"]);
        HandSounds();
    }

    /// <summary>The toolkit click: ignored during the click delay; the first matching entry with a callback calls it and ends the loop.</summary>
    private void OnClick()
    {
        if (click_delay > 0)
        {
            if (click_locked) return;
            click_locked = true;
            last_click_tm = World.Time.UnscaledTime;
        }
        Run(stopAtCallback: true);
    }

    /// <summary>For the scripts: every matching entry, without the click delay and without stopping.</summary>
    public void CallBtnListen() => Run(stopAtCallback: false);

    private void Run(bool stopAtCallback)
    {
        foreach (var g in button_groups)
        {
            if (g.group_flag != status) continue;
            if (group_name.Length > 0 && mBaseParent.IsAlive())
                mBaseParent.GameObject.SendMessage("SetGroupState", new object?[] { Transform, group_name });
            if (string.IsNullOrEmpty(g.call_back)) continue;
            ScriptCallbacks.Call(g.panel, g.call_back, param1, param2, param3, param4, param5, param6, param7, param8);
            if (stopAtCallback) return;
        }
    }

    public void SetAttachState(bool on)
    {
        foreach (var go in attach)
            if (go.IsAlive()) go.SetActive(on);
    }
}
