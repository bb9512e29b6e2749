using Engine;

namespace Quillbase;

/// <summary>One measured element of a <see cref="SpecialList"/>; pooled by its list.</summary>
public sealed class ChildMemberData
{
    public RectTransform? ChildTrans;
    public float fW;
    public float fHeigth;

    /// <summary>A row component handed on with the element; the layout never fills it.</summary>
    public Component? ChildScr;
}

/// <summary>One laid-out row: its height (that of its first element) and its elements, left to right.</summary>
public sealed class SpecialListMember
{
    public float fHeight;
    public readonly List<RectTransform> ChildList = new();

    /// <summary>One entry per element, parallel to <see cref="ChildList"/>; empty entries for rows of a <see cref="SpecialList"/>.</summary>
    public readonly List<Component?> ScrList = new();
}
