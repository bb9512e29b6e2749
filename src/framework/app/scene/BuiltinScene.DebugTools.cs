using Engine;

namespace Quillbase;

public static partial class BuiltinScene
{
    /// <summary>The development tools' scene part, made under the UI camera when the built-in resources have it (content built with its debug part).</summary>
    public const string DebugToolsTemplate = SceneFolder + "/DebugTools";

    /// <summary>Makes the debug tools under "Canvas1/GuiCamera1", named "DebugTools"; nothing when the resources have none.</summary>
    private static void AddDebugTools(World world, BuiltinResources resources, GameObject guiRoot)
    {
        var template = resources.Load<Template>(DebugToolsTemplate);
        var camera = guiRoot.Transform.Find(PanelParentIndex.GuiCameraPath);
        if (template is null || camera is null) return;
        template.Instantiate(world, camera).Name = "DebugTools";
    }
}
