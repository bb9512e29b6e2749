/// <summary>The wait a tutorial step has open: what the player must do before the step is reported.</summary>
public enum GuideWaitKind : byte
{
    None = 0,
    Wait_Button = 1,
    Wait_Input = 2,
    Wait_Slider = 3,
}

/// <summary>How the tutorial's cover takes taps: every tap runs the cover's own click, taps are swallowed, or taps go through.</summary>
public enum GuideCoverMode
{
    Cover_Full = 0,
    Cover_Block = 2,
    Cover_Through = 4,
}
