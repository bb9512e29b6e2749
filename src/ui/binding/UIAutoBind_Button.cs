using Engine;

namespace Quillbase;

/// <summary>
/// A bound button, next to a toolkit button: its clicks go to the panel root ("ButtonClick"), which calls
/// <see cref="call_back"/> of the panel's script module; it can belong to a click group with a selected image,
/// be locked by name from the panel data, and hands its press and release sounds to the press-animated button
/// on the same object.
/// </summary>
public sealed class UIAutoBind_Button : Behaviour
{
    /// <summary>The panel root, set when the root registers the button.</summary>
    public Transform? panel;

    /// <summary>Function of the panel's script module called on click.</summary>
    public string? call_back;

    public int group_num = -1;
    public EButtonClickStatus button_click_status = EButtonClickStatus.BOUNCE;

    /// <summary>Shown while this button is the selected member of its group.</summary>
    public Image? selected_image;

    public string? group_name;
    public string? lock_name;
    public bool lock_clickable;
    public List<GameObject> lock_show = new();
    public Color lock_color = new(0.5f, 0.5f, 0.5f, 1f);

    /// <summary>Replaced by the image's colour when the button wakes.</summary>
    public Color unlock_color = Color.White;

    /// <summary>Third argument of the click callback.</summary>
    public int param1;

    /// <summary>Key under which the button itself receives sound settings from the panel data; empty = none.</summary>
    public string strSoundKey = "";

    public string strDownSound = "effect_click_01";
    public string strUpSound = "";

    /// <summary>Follows the clicks when <see cref="button_click_status"/> is <see cref="EButtonClickStatus.DO_NOT_BOUNCE"/>.</summary>
    public bool bSelected;

    public Image? btn_img;
    public UIButton? UIbtn;
    public UIButton1? UIbtn1;
    public UIButton2? UIbtn2;
    public UINormalButton? UIbtn3;

    private Button? button;

    protected override void Awake()
    {
        button = GetComponent<Button>();
        btn_img = GetComponent<Image>();
        UIbtn = GetComponent<UIButton>();
        UIbtn1 = GetComponent<UIButton1>();
        UIbtn2 = GetComponent<UIButton2>();
        UIbtn3 = GetComponent<UINormalButton>();
        HandSounds();
        button?.OnClick.AddListener(CallBtnListen);
        if (btn_img is not null) unlock_color = btn_img.Color;
    }

    private void HandSounds() => ButtonTap.SetSounds(UIbtn, UIbtn1, UIbtn2, UIbtn3, strDownSound, strUpSound);

    /// <summary>Sound settings: "down" and "up", each optional.</summary>
    public void UpdateData(object? value)
    {
        var t = BindValue.Table(value, nameof(UIAutoBind_Button));
        if (t.ContainsKey("down")) strDownSound = BindValue.ToText(t["down"]);
        if (t.ContainsKey("up")) strUpSound = BindValue.ToText(t["up"]);
        HandSounds();
    }

    /// <summary>What a click does: the panel root hears "ButtonClick"; nothing while no root registered the button.</summary>
    public void CallBtnListen()
    {
        if (button_click_status == EButtonClickStatus.DO_NOT_BOUNCE) bSelected = !bSelected;
        if (panel.IsAlive()) panel.GameObject.SendMessage("ButtonClick", new object?[] { Transform, group_name });
    }

    /// <summary>The root's answer to a click: the selected image follows the flag; true calls the panel's script.</summary>
    public void OnClicked(bool clicked)
    {
        ShowSelected(clicked);
        if (!clicked || !panel.IsAlive()) return;
        Util.Log("click " + panel.Name + "." + call_back, true, false, Util.ColorNormal);
        if (!string.IsNullOrEmpty(call_back)) ScriptCallbacks.Call(panel.Name, call_back, panel.GameObject, GameObject, param1);
    }

    public void SetClickImage(int index) => ShowSelected(index == group_num);

    /// <summary>Locked: clickable only when <see cref="lock_clickable"/>, the lock objects shown, the image grey.</summary>
    public void Lock(bool locked)
    {
        if (button is not null) button.Enabled = !locked || lock_clickable;
        foreach (var go in lock_show)
            if (go.IsAlive()) go.SetActive(locked);
        if (btn_img is not null) btn_img.Color = locked ? lock_color : unlock_color;
    }

    private void ShowSelected(bool show)
    {
        if (selected_image.IsAlive()) selected_image.GameObject.SetActive(show);
    }
}
