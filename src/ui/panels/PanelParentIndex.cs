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

    /// <summary>The parent of <paramref name="nFun"/>, or null for another value or a layer the scene lacks.</summary>
    public static Transform? Resolve(GameManager? game, World world, int nFun) => nFun switch
    {
        WindowRoot => game?.WindowRoot,
        OtherRoot => game?.OtherRoot,
        BottomRoot => game?.BottomRoot,
        LoginRoot or LoginRoot2 => game?.LoginRoot,
        GuiCamera => GameObject.Find(world, GuiCameraPath)?.Transform ?? Util.Child(game?.GUIRoot, GuiCameraPath)?.Transform,
        _ => null,
    };
}
