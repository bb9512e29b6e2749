using System.Numerics;
using Engine;

namespace Quillbase;

public static partial class BuiltinScene
{
    /// <summary>The city canvas "Canvas", drawn by its own camera "GuiCamera"; shown while the city is the current view.</summary>
    private static void CityPart(World world, GameObject guiRoot, Font font)
    {
        var city = Canvas(world, "Canvas", guiRoot, sortingOrder: 0, out _, cameraName: "GuiCamera", depth: 0, clear: CameraClearFlags.SolidColor);
        city.SetActive(false);
        Stretch(world, "ScrollView", city);
    }
}
