using Engine;

namespace Quillbase;

/// <summary>
/// A bound toggle: the data stores up to five arguments and may set the toggle ("init"); a change of the toggle
/// calls <see cref="call_back"/> of the panel's module with the five arguments and the new state.
/// </summary>
public class UIBindChild_Toggle : UIBindChildBase
{
    public Transform? panel;
    public string call_back = "";
    [NonSerializedState] public object? param1, param2, param3, param4, param5;
    public bool init_state;

    protected override void Awake() => GetComponent<Toggle>()?.OnValueChanged.AddListener(OnToggle);

    public void UpdateData(object? value)
    {
        var t = BindValue.Table(value, nameof(UIBindChild_Toggle));
        param1 = t["param1"];
        param2 = t["param2"];
        param3 = t["param3"];
        param4 = t["param4"];
        param5 = t["param5"];
        if (t.ContainsKey("init") && GetComponent<Toggle>() is { } toggle) toggle.IsOn = BindValue.ToBool(t["init"]);
    }

    private void OnToggle(bool state) => ScriptCallbacks.Call(panel, call_back, param1, param2, param3, param4, param5, state);
}
