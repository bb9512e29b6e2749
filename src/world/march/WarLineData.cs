using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;

namespace Quillbase;

/// <summary>One line between two tiles: its points, its tiles, and the line object's component, which holds its marches.</summary>
public sealed class WarLineData
{
    /// <summary>Centres of the two tiles at z −10; the destination's z becomes −32 once a march is placed.</summary>
    public Vector3 vSrcPos, vDestPos;

    public int nSrcX, nSrcY, nDestX, nDestY;

    /// <summary>The line object's component; gone once the line object is destroyed.</summary>
    public LineAnima? LineScr;

    public bool IsMe(int sx, int sy, int dx, int dy) => nSrcX == sx && nSrcY == sy && nDestX == dx && nDestY == dy;

    /// <summary>
    /// Places the march of <paramref name="table"/> on the line: its object (made from <paramref name="template"/>
    /// the first time, found by march id afterwards) at the point its start and end times give for
    /// <paramref name="now"/>, moving at constant speed to the destination, with its figures facing the way.
    /// A march between equal tiles keeps its identity but is not placed.
    /// </summary>
    public void CreateNewMarchObj(Hashtable table, long now, Transform parent, GameObject template)
    {
        var line = LineScr;
        if (!line.IsAlive()) return;
        var id = MarchManager.Number(table, "march_id");
        var march = line.GetMarchData(id);
        if (march is null || !march.MarchObj.IsAlive())
        {
            var before = parent.ChildCount;
            var go = template.Clone(parent);
            go.Name = id.ToString(CultureInfo.InvariantCulture);
            go.Transform.SetSiblingIndex(Math.Max(before - 1, 0));
            go.Transform.LocalScale = Vector3.One;
            march = new WarMarchData { MarchObj = go };
            line.AddMarchData(march);
        }
        march.nMarchbindid = MarchManager.Number(table, "march_bindid");
        march.nMarchType = (byte)MarchManager.Number(table, "march_type");
        march.nSrcX = MarchManager.Number(table, "src_x");
        march.nSrcY = MarchManager.Number(table, "src_y");
        march.nDestX = MarchManager.Number(table, "dst_x");
        march.nDestY = MarchManager.Number(table, "dst_y");
        march.nOwnID = MarchManager.Long(table, "owner");
        if (march.nSrcX == march.nDestX && march.nSrcY == march.nDestY) return;

        march.nAllianceID = MarchManager.AllianceId(table);
        var v = vDestPos - vSrcPos;
        march.vSrcPos = vSrcPos;
        march.vDestPos = vDestPos;
        march.bFlag = true;
        march.nOccupyType = (ushort)MarchManager.Number(table, "occupy_type");
        march.nMarchID = id;
        march.StartTime = MarchManager.Long(table, "prog_start");
        march.EndTime = MarchManager.Long(table, "prog_end");
        var d = v.Length();
        var span = march.EndTime - march.StartTime;
        // An end not after the start has no speed: the march stands at its destination.
        march.fSpeed = span > 0 ? d / (span * 0.001f) : 0;
        line.setSpeed(march.fSpeed);
        Util.Log("marchtime " + span.ToString(CultureInfo.InvariantCulture), true, false, Util.ColorNormal);
        Util.Log("time offset " + (now - march.StartTime).ToString(CultureInfo.InvariantCulture), true, false, Util.ColorNormal);

        var covered = span > 0 ? Math.Clamp(d * (now - march.StartTime) / span, 0, d) : d;
        var dir = d > 0 ? v / d : Vector3.Zero;
        var obj = march.MarchObj!;
        var at = vSrcPos + dir * covered;
        obj.Transform.LocalPosition = new Vector3(at.X, at.Y, MarchManager.MarchZ);
        vDestPos = vDestPos with { Z = MarchManager.MarchZ };
        obj.SetActive(true);
        if (march.fSpeed > 0)
            Tween.MoveTo(obj, vDestPos, new TweenArgs { Speed = march.fSpeed, Ease = EaseType.Linear, IsLocal = true });

        if (line.marchmager is { } manager) march.PlayAnima(MathScr.TravelAngle(march.vSrcPos, march.vDestPos), manager);
    }
}
