using Engine;

namespace Quillbase;

/// <summary>
/// The standard button of the panels: press shrinks it, release swells and settles it, and the click fires when
/// the settle ends (0.1 s after the release with the defaults), unless the finger left the button. Every release
/// and every click is logged with the button's path in its panel.
/// </summary>
public class UIButton : PressAnimatedButton
{
    /// <summary>True from the press to the end of the release animation.</summary>
    public bool bClick;

    public override void OnPointerDown(PointerEventData e)
    {
        bEnterBtn = true;
        bClick = false;
        PressTween();
        bClick = true;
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
        RunCall();
        bClick = false;
        ToolkitClick(e);
        LogTap();
    }
}
