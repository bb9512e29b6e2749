/// <summary>
/// The native controller of the novice tutorial, on the tutorial root "Canvas1/GuiCamera1/GuideRoot". The scripts
/// reach it through <see cref="Quillbase.MapManager.GuideScr"/>; the march lines read its fight-town flag.
/// </summary>
public sealed class NoviceGuideCtr : Base
{
    /// <summary>True during the tutorial's fight-town step; false when the controller is made.</summary>
    public bool bGuideWorld { get; private set; }
}
