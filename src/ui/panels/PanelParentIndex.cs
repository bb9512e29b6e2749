using Engine;

namespace Quillbase;

/// <summary>
/// Where a panel or loaded object is placed, by the index the scripts pass (<c>nFun</c>): the four layers of the
/// UI camera and the UI camera itself; any other value means no parent.
/// </summary>
public static class PanelParentIndex
{
    public const int WindowRoot = 1;
    public const int OtherRoot = 2;
    public const int BottomRoot = 3;
    public const int LoginRoot = 4;
    public const int LoginRoot2 = 5;
    public const int GuiCamera = 6;

    public const string GuiCameraPath = "Canvas1/GuiCamera1";
    public const string GuiRootTag = "GUIRoot";

    /// <summary>The layer paths under the GUI root, the same ones the game manager's layer getters use.</summary>
    public const string WindowRootPath = GuiCameraPath + "/MainRoot";
    public const string OtherRootPath = GuiCameraPath + "/OtherRoot";
    public const string BottomRootPath = GuiCameraPath + "/BottomRoot";
    public const string LoginRootPath = GuiCameraPath + "/LoginRoot";

    /// <summary>The parent of <paramref name="nFun"/>, or null for another value or a layer the scene lacks.</summary>
    public static Transform? Resolve(World world, int nFun) => nFun switch
    {
        WindowRoot => UnderGuiRoot(world, WindowRootPath),
        OtherRoot => UnderGuiRoot(world, OtherRootPath),
        BottomRoot => UnderGuiRoot(world, BottomRootPath),
        LoginRoot or LoginRoot2 => UnderGuiRoot(world, LoginRootPath),
        GuiCamera => GameObject.Find(world, GuiCameraPath)?.Transform ?? UnderGuiRoot(world, GuiCameraPath),
        _ => null,
    };

    private static Transform? UnderGuiRoot(World world, string path) => GameObject.FindWithTag(world, GuiRootTag)?.Transform.Find(path);
}
