using Engine;

namespace Quillbase;

/// <summary>The standard button with a click rate limit: at most one click per second of game time; releases are not limited.</summary>
public class UIButton2 : PressAnimatedButton
{
    /// <summary>Game time of the last accepted click; −10 so that the first click is always accepted.</summary>
    public float fClickTime = -10f;

    public override void OnPointerDown(PointerEventData e)
    {
        bEnterBtn = true;
        PressTween();
        PlayDown();
    }

    public override void OnPointerUp(PointerEventData e)
    {
        ReleaseTween(bEnterBtn ? e : null);
        PlayUp();
        LogTap();
    }

    public override void AnimaCompleteCall(PointerEventData e)
    {
        var now = World.Time.Time;
        if (now - fClickTime < 1f) return;
        fClickTime = now;
        RunCall();
        ToolkitClick(e);
        LogTap();
    }
}
