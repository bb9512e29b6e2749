using System.Numerics;
using Engine;

namespace Quillbase;

/// <summary>
/// On a list item: the parts that move onto shared parents after each layout (keeping their places on screen)
/// and come home before the next one.
/// </summary>
public sealed class UIChildChangeParent : Behaviour
{
    public sealed class ChangeData
    {
        /// <summary>The shared parent the parts move to.</summary>
        public Transform? NowParent;

        public List<Transform> ChildTrans = new();

        /// <summary>The parts' local positions at the last move, index for index.</summary>
        public List<Vector3> RecordPos = new();

        public void ClearRecordList() => RecordPos.Clear();

        public void RecordPosToList(Vector3 pos) => RecordPos.Add(pos);

        /// <summary>The recorded position of part <paramref name="n"/>, or zero when fewer were recorded.</summary>
        public Vector3 GetRecordPos(int n) => n >= 0 && n < RecordPos.Count ? RecordPos[n] : Vector3.Zero;
    }

    public List<ChangeData> ChildData = new();
}
