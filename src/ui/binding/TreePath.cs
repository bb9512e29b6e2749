using Engine;

namespace Quillbase;

/// <summary>One path of a tree control: its key and the images drawn for it.</summary>
public sealed class TreePath
{
    public string key = "";
    public List<Image> path_list = new();
}
