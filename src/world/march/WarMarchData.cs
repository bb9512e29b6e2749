using System.Numerics;
using Engine;

namespace Quillbase;

/// <summary>
/// One march of a line: its tiles and points, its server times and speed, its kind and owner, and its scene object
/// with the soldier figures, which are built the first time the march is placed and only turned afterwards.
/// </summary>
public sealed class WarMarchData
{
    public int nSrcX, nSrcY, nDestX, nDestY;

    /// <summary>The line's source and destination points on the map plane.</summary>
    public Vector3 vSrcPos, vDestPos;

    /// <summary>Direction code of the march: 0–4, or 6–8 for the mirror images of 1–3.</summary>
    public byte nDir;

    /// <summary>Listed by the latest refresh; a record not listed again is dropped at the end of the refresh.</summary>
    public bool bFlag = true;

    public int nMarchID, nMarchbindid;
    public long nOwnID;
    public int nAllianceID;

    /// <summary>Server times of the start and the arrival, ms.</summary>
    public long StartTime, EndTime;

    /// <summary>Map units per second.</summary>
    public float fSpeed;

    public int nMarchType;
    public ushort nOccupyType;

    public GameObject? MarchObj;

    /// <summary>The unit kind of each group of figures.</summary>
    public readonly List<AnimaType> ActTypeList = new();

    /// <summary>The animators of all figures, group by group.</summary>
    public readonly List<Animator> anima = new();

    /// <summary>For each group, its slot positions in the march object's local space.</summary>
    public readonly List<Vector3[]> PosList = new();

    private static readonly (int[] Counts, AnimaType[] Kinds) Coach = ([1], [AnimaType.CoachMarch]);
    private static readonly (int[] Counts, AnimaType[] Kinds) King = ([1], [AnimaType.KingMarch]);
    private static readonly (int[] Counts, AnimaType[] Kinds) Scout = ([1], [AnimaType.ScoutMarch]);
    private static readonly (int[] Counts, AnimaType[] Kinds) Rider = ([1], [AnimaType.CavalryMarch]);
    private static readonly (int[] Counts, AnimaType[] Kinds) Attack = ([3, 5, 1], [AnimaType.CavalryMarch, AnimaType.BowMarch, AnimaType.MangoneMarch]);
    private static readonly (int[] Counts, AnimaType[] Kinds) Riders = ([2, 2], [AnimaType.CavalryMarch, AnimaType.CavalryMarch]);
    private static readonly (int[] Counts, AnimaType[] Kinds) Army = ([6, 10, 2], [AnimaType.CavalryMarch, AnimaType.BowMarch, AnimaType.MangoneMarch]);

    /// <summary>Group centres behind the march's point and the spacing of their slots.</summary>
    private static readonly float[] GroupBack = [0, 50, 100];
    private static readonly float[] GroupSpacing = [25, 25, 50];

    /// <summary>The formation of a march type and occupy type: figures per group and the kind of each group.</summary>
    internal static (int[] Counts, AnimaType[] Kinds) Formation(int marchType, int occupyType) => marchType switch
    {
        2 or 6 => occupyType switch { 1 => Coach, 5 => King, _ => Attack },
        4 or 7 or 8 => Riders,
        9 => Army,
        10 or 11 => Scout,
        12 or 13 => Coach,
        14 => King,
        _ => Rider,
    };

    /// <summary>Stops the object's tweens, its figures' included, and hides it.</summary>
    public void HideMe()
    {
        if (!MarchObj.IsAlive()) return;
        Tween.Stop(MarchObj, includeChildren: true);
        MarchObj.SetActive(false);
    }

    /// <summary>Stops, hides and destroys the object, then forgets it.</summary>
    public void DestroyMe()
    {
        if (MarchObj.IsAlive())
        {
            Tween.Stop(MarchObj, includeChildren: true);
            MarchObj.SetActive(false);
            MarchObj.World.Destroy(MarchObj);
        }
        MarchObj = null;
    }

    /// <summary>Chooses the formation of the march's kind and fills the group kinds and slots.</summary>
    public void ReSetPos()
    {
        ActTypeList.Clear();
        var (counts, kinds) = Formation(nMarchType, nOccupyType);
        ActTypeList.AddRange(kinds);
        SetPos(nDir, counts);
    }

    /// <summary>
    /// The slots of up to three groups behind the march's point: slot 0 at the group's centre, then alternately to
    /// either side across the path. The direction is not used.
    /// </summary>
    public void SetPos(int direction, int[] counts)
    {
        PosList.Clear();
        var back = vSrcPos - vDestPos;
        back = back.LengthSquared() > 0 ? Vector3.Normalize(back) : Vector3.Zero;
        var side = new Vector3(-back.Y, back.X, 0);
        for (var g = 0; g < counts.Length && g < GroupBack.Length; g++)
        {
            var centre = back * GroupBack[g];
            var slots = new Vector3[counts[g]];
            for (var i = 0; i < slots.Length; i++)
            {
                var e = (i + 1) / 2;
                var sign = i % 2 == 1 ? 1f : -1f;
                slots[i] = i == 0 ? centre : centre + side * (GroupSpacing[g] * e * sign);
            }
            PosList.Add(slots);
        }
    }

    /// <summary>
    /// Builds the figures the first time (the object holds only its figure template), hidden, then shown one by one
    /// by the manager; later calls only replay the running state of the direction of <paramref name="angle"/>.
    /// </summary>
    public void PlayAnima(float angle, MarchManager manager)
    {
        if (!MarchObj.IsAlive()) return;
        nDir = (byte)MathScr.SetDir(angle);
        var state = MathScr.StateIndex(nDir);
        var t = MarchObj.Transform;
        if (t.ChildCount != 1)
        {
            foreach (var a in anima) Play(a, MathScr.RunAnimaArray[state]);
            return;
        }

        var template = t.GetChild(0).GameObject;
        ReSetPos();
        var groups = new List<List<GameObject>>(PosList.Count);
        var r = 0;
        for (var g = 0; g < PosList.Count; g++)
        {
            var size = g == PosList.Count - 1 ? 128f : 100f;
            var figures = new List<GameObject>(PosList[g].Length);
            foreach (var slot in PosList[g])
            {
                var f = template.Clone(t);
                f.Name = r.ToString(System.Globalization.CultureInfo.InvariantCulture);
                if (f.Transform is RectTransform rect)
                {
                    rect.SetSizeWithCurrentAnchors(0, size);
                    rect.SetSizeWithCurrentAnchors(1, size);
                }
                f.Transform.LocalPosition = slot;
                f.Transform.LocalScale = new Vector3(0.8f, 0.8f, 1);
                f.Transform.LocalRotation = Quaternion.Identity;
                f.SetActive(false);
                figures.Add(f);
                r++;
            }
            groups.Add(figures);
        }

        var k = ((int)((angle + 180) / 22.5f) + 1) / 2 % 8;
        var tilt = angle + 180 - 45 * k;
        var mirror = 0f;
        if (nDir >= 5)
        {
            tilt = -tilt;
            mirror = 180;
        }
        if (anima.Count == 0)
            for (var g = 0; g < groups.Count; g++)
            {
                var controller = manager.GetAnimaCtr(ActTypeList[g]);
                foreach (var f in groups[g])
                {
                    if (f.GetComponent<Animator>() is not { } a) continue;
                    a.Controller = controller;
                    anima.Add(a);
                }
            }
        foreach (var a in anima)
            if (a.IsAlive()) a.Transform.LocalEulerAngles = new Vector3(0, mirror, tilt);
        manager.ShowFigures(groups, state);
    }

    /// <summary>Plays a state when the animator has a controller to play it from; a figure without one stays as it is.</summary>
    internal static void Play(Animator? a, int state)
    {
        if (a.IsAlive() && a.Controller is not null) a.Play(state, 0);
    }
}
