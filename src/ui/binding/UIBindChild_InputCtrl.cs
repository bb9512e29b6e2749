using Engine;

namespace Quillbase;

/// <summary>
/// A bound input field: the data sets its text; typing calls <see cref="call_back"/> and the end of an edit
/// <see cref="edit_end_call_back"/>, each with the text, through the module named like its panel object.
/// </summary>
public sealed class UIBindChild_InputCtrl : UIBindChildBase
{
    public InputField? ctrl;
    public GameObject? panel;
    public string call_back = "";
    public GameObject? edit_end_panel;
    public string edit_end_call_back = "";

    protected override void Awake()
    {
        if (!ctrl.IsAlive()) return;
        ctrl.OnValueChanged.RemoveAllListeners();
        ctrl.OnValueChanged.AddListener(text => ScriptCallbacks.Call(panel, call_back, text));
        ctrl.OnEndEdit.RemoveAllListeners();
        ctrl.OnEndEdit.AddListener(text => ScriptCallbacks.Call(edit_end_panel, edit_end_call_back, text));
    }

    public void UpdateData(object? value)
    {
        if (ctrl.IsAlive()) ctrl.Text = BindValue.ToText(value);
    }
}
