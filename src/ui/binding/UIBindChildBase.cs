using Engine;

namespace Quillbase;

/// <summary>
/// The base of every bound widget: the key under which the panel data (or a list item) feeds it. Values reach a
/// widget only as the message "UpdateData", which each widget answers with a handler of its own.
/// </summary>
public abstract class UIBindChildBase : Behaviour
{
    /// <summary>The panel-data key (or list-item key) whose value this widget receives.</summary>
    public string key = "";

    /// <summary>The panel root or bound list that feeds this widget, once recorded.</summary>
    public Transform? mBaseParent;
}
