using Engine;

namespace Quillbase;

/// <summary>The pages of the research tree, one per category, with their nodes by numeric name; shows one page at a time.</summary>
public sealed class ResearchInfo : Behaviour
{
    public GameObject?[]? ListObj;
    public Transform? trans;
    public readonly Dictionary<ResearchType, Dictionary<int, ResearchChild>> ResearchList = new();

    /// <summary>
    /// Collects page i from the child named like category i ("0" for the unnamed category 0) and the nodes on it.
    /// A missing page is skipped with a warning.
    /// </summary>
    public void Init()
    {
        if (ListObj is null) return;
        trans = Transform;
        ListObj = new GameObject?[(int)ResearchType.Max];
        for (var i = 0; i < ListObj.Length; i++)
        {
            var pageName = i == 0 ? "0" : ((ResearchType)i).ToString();
            var page = trans.Find(pageName)?.GameObject;
            ListObj[i] = page;
            if (page is null)
            {
                World.Console.Warning($"ResearchInfo: {Name} has no page {pageName}");
                continue;
            }
            var nodes = new Dictionary<int, ResearchChild>();
            for (var c = 0; c < page.Transform.ChildCount; c++)
            {
                var child = page.Transform.GetChild(c);
                if (!int.TryParse(child.Name, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var id)) continue;
                if (child.GameObject.GetComponent<ResearchChild>() is { } node) nodes[id] = node;
            }
            ResearchList[(ResearchType)i] = nodes;
        }
    }

    /// <summary>Page <paramref name="nType"/> is shown, every other hidden.</summary>
    public void ShowUI(int nType)
    {
        if (ListObj is null) return;
        for (var i = 0; i < ListObj.Length; i++) ListObj[i]?.SetActive(i == nType);
    }
}
