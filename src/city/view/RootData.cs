using Engine;

namespace Quillbase;

/// <summary>
/// One building slot of the city: its number and pictures come from the scene, the rest from the last building
/// applied to it (the values stay when the slot is left out of a later table).
/// </summary>
public sealed class RootData : Component
{
    /// <summary>One picture of a slot: the rect sized from the scripts' answer and the image that shows the building.</summary>
    public sealed class NodeData : ICloneState
    {
        public RectTransform? BuildRect;
        public Image? BuildPic;

        public object CloneState(CloneMap map) => new NodeData
        {
            BuildRect = BuildRect is null ? null : map.Map(BuildRect),
            BuildPic = BuildPic is null ? null : map.Map(BuildPic),
        };
    }

    public int nPos;
    public List<NodeData> DataList = new();
    public ushort nBuildID;
    public ushort nBuildType;
    public ushort nBuildStatus;
    public ushort nLv;
    public long CdTime;
    public byte bonus;
    public byte chest;
}
