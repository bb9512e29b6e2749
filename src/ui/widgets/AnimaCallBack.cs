using Engine;

namespace Quillbase;

/// <summary>
/// Reports a completion to the scripts: a tween naming "oncomplete" with a text, a persistent button call or a
/// script reaches the global "ui_anima_complated" with that text.
/// </summary>
public sealed class AnimaCallBack : Behaviour
{
    public const string ScriptFunction = "ui_anima_complated";

    public void oncomplete(string? call_back)
    {
        if (string.IsNullOrEmpty(call_back)) return;
        Util.CallGlobalMethod(ScriptFunction, call_back);
    }
}
