using System.Numerics;
using Engine;

namespace Quillbase;

public static partial class BuiltinScene
{
    /// <summary>
    /// "GuideRoot" under the panel camera: the tutorial's layer, above the panels and the loading cover, with the
    /// tutorial's controller that the world map hands to the scripts.
    /// </summary>
    private static void TutorialPart(World world, GameObject uiCamera, Font font)
    {
        Stretch(world, "GuideRoot", uiCamera).AddComponent<NoviceGuideCtr>();
    }
}
