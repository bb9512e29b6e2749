using Engine;

namespace Quillbase;

/// <summary>Sets a text and gives the listed rects its preferred height plus two margins.</summary>
public sealed class UIAdaptText : Behaviour
{
    public Text? UiText;
    private float fValue;

    /// <summary>The last computed height.</summary>
    public float Height => fValue;

    /// <summary>Shows <paramref name="str"/>; every rect of <paramref name="RectArray"/> gets the text's height plus the margins, which is returned (0 without a text).</summary>
    public float SetText(string? str, float fUpOffset, float fDownOffset, RectTransform?[]? RectArray)
    {
        UiText ??= GetComponent<Text>();
        if (UiText is null) return 0;
        UiText.Value = str ?? "";
        fValue = UiText.PreferredHeight + fUpOffset + fDownOffset;
        if (RectArray is null) return fValue;
        foreach (var rect in RectArray)
            if (rect.IsAlive()) rect.SetSizeWithCurrentAnchors(1, fValue);
        return fValue;
    }
}
