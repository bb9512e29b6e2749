using System.Globalization;
using Engine;

namespace Quillbase;

/// <summary>
/// One node of the research tree (its object is named by its research id): icon, name, "&lt;level/highest&gt;", a lock
/// shade, and the tree lines that end at it, which turn blue as the scripts report progress.
/// </summary>
public sealed class ResearchChild : Behaviour
{
    /// <summary>Grey and blue; lines are only ever coloured blue.</summary>
    public static Color[]? linecolor;

    public Image? UIPic;
    public Text? LvText;
    public Text? NameText;
    public GameObject? LockObj;
    public ImageManger? imagemager;
    public int nMaxLevel;
    public int nCurLv;
    public int nID;

    /// <summary>The lines that end at this node, by the id (decimal text) of the node they come from.</summary>
    public readonly Dictionary<string, List<Image>> LineList = new(StringComparer.Ordinal);

    private bool hasLines;

    private void SetUp()
    {
        if (UIPic.IsAlive()) return;
        UIPic = GetComponent<Image>();
        LvText = Util.Get<Text>(this, "Text_lv_1");
        NameText = Util.Get<Text>(this, "Text_name_1");
        LockObj = Util.Child(GameObject, "shadow_1");
        imagemager = UiManagers.Images;
        linecolor ??= [new Color(0.47f, 0.47f, 0.47f, 1f), new Color(0f, 0.705f, 1f, 1f)];
        ReadLines();
    }

    /// <summary>The parent's "line" child holds the line images, named by ids in pairs (from, to): "12_15_13_15".</summary>
    private void ReadLines()
    {
        LineList.Clear();
        var lines = Transform.Parent?.Find("line");
        hasLines = lines is not null;
        if (lines is null) return;
        for (var i = 0; i < lines.ChildCount; i++)
        {
            var line = lines.GetChild(i);
            var image = line.GameObject.GetComponent<Image>();
            if (image is null) continue;
            var ids = line.Name.Split('_');
            for (var p = 0; p + 1 < ids.Length; p += 2)
            {
                if (ids[p].Length == 0) break;
                if (ids[p + 1] != Name) continue;
                if (!LineList.TryGetValue(ids[p], out var list)) LineList[ids[p]] = list = new List<Image>();
                list.Add(image);
            }
        }
    }

    public void SetData(int nType, int nLv, int nMaxLv, string? strName, int nCurid, bool bLock, string? strImage)
    {
        SetUp();
        nMaxLevel = nMaxLv;
        nID = nCurid;
        var icon = UIPic;
        if (icon is not null)
        {
            if (icon.Sprite is null) icon.Enabled = false;
            var folder = ((ResearchType)nType).ToString().ToLowerInvariant();
            // An icon without a name takes the category's default picture.
            if (string.IsNullOrEmpty(strImage)) Fallback(icon, folder);
            else imagemager?.LoadWebImgae(strImage, icon, folder, done =>
            {
                if (!icon.IsAlive()) return;
                if (done)
                {
                    Show(icon);
                    Util.Log("loadok", true, false, Util.ColorNormal);
                }
                else
                {
                    Util.Log("load fail,instead default pic", true, false, Util.ColorNormal);
                    Fallback(icon, folder);
                }
            });
        }
        if (NameText is not null) NameText.Value = strName ?? "";
        nCurLv = nLv;
        ShowLevel(nLv, nMaxLv);
        LockObj?.SetActive(bLock);
        if (!hasLines) return;
        if (nLv > 0)
        {
            foreach (var list in LineList.Values) Paint(list);
            return;
        }
        ColourFromScript();
    }

    private void Fallback(Image icon, string folder) => imagemager?.LoadImage2(folder, "default", icon, _ =>
    {
        if (icon.IsAlive()) Show(icon);
    }, null);

    private static void Show(Image icon)
    {
        icon.Enabled = icon.Sprite is not null;
        icon.Color = Color.White;
    }

    public void RefreshLV(int ncurid, int nLv, bool bLock)
    {
        SetUp();
        nCurLv = nLv;
        nID = ncurid;
        ShowLevel(nLv, nMaxLevel);
        LockObj?.SetActive(bLock);
    }

    public void RefreshMeByPreID(bool bLock)
    {
        SetUp();
        LockObj?.SetActive(bLock);
        if (hasLines) ColourFromScript();
    }

    private void ShowLevel(int level, int max)
    {
        if (LvText is not null) LvText.Value = "<" + level.ToString(CultureInfo.InvariantCulture) + "/" + max.ToString(CultureInfo.InvariantCulture) + ">";
    }

    /// <summary>The lines from the nodes that "panel_research"."getpostconditionsID" names (one table or several results; 0 skipped).</summary>
    private void ColourFromScript()
    {
        var answer = Util.CallMethod("panel_research", "getpostconditionsID", nID);
        if (answer is null) return;
        foreach (var result in answer)
        {
            if (result is Engine.Lua.LuaTable table)
            {
                object?[] ids;
                using (table) ids = table.ToArray();
                foreach (var id in ids) PaintFrom(id);
            }
            else PaintFrom(result);
        }
    }

    private void PaintFrom(object? id)
    {
        if (id is not double d || d == 0) return;
        if (LineList.TryGetValue(((long)d).ToString(CultureInfo.InvariantCulture), out var list)) Paint(list);
    }

    private static void Paint(List<Image> lines)
    {
        foreach (var line in lines)
            if (line.IsAlive()) line.Color = linecolor![1];
    }
}
