using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;

namespace Quillbase;

/// <summary>
/// The cinematic's troops: enemy groups spawned in waves along pairs of start and end points, killed by bombs
/// near a point and sent back all at once; a column of cavalry marching to the gate, one group per gate point; and
/// standing defenders repeating their attack. The template's timed events start all of them by name.
/// </summary>
public sealed partial class CityAtkCtr
{
    /// <summary>The names the template's timed events may call.</summary>
    public static readonly string[] TimedEventNames =
        [nameof(StartAnima), nameof(BombClick), nameof(BackAnima), nameof(GoToCityDoor), nameof(CreatOtherAnima), nameof(MoveCamera)];

    public const float GateSpeed = 120f;

    public GameObject? Animapre;
    public GameObject? Animaown;
    public Transform? AnimaParent;
    public List<GameObject> AnimaList = new();
    public List<Transform> MyownList = new();
    public List<Transform> BeginList = new();
    public List<Transform> EndList = new();
    public int nMax = 25;
    public int nBombRange = 100;

    /// <summary>The troop templates and point lists from the template's children.</summary>
    private void InitTroops()
    {
        Animapre = Transform.Find("anima/Move")?.GameObject;
        Animaown = Transform.Find("anima/Stand_own")?.GameObject;
        AnimaParent = Transform.Find("anima");
        Numbered(Transform.Find("end"), EndList);
        Numbered(Transform.Find("begin"), BeginList);
        Numbered(Transform.Find("Myown"), MyownList);
    }

    /// <summary>The children of <paramref name="parent"/> named "0", "1", … up to its child count − 1, in that order; missing ones skipped.</summary>
    private static void Numbered(Transform? parent, List<Transform> into)
    {
        into.Clear();
        if (parent is null) return;
        var n = parent.ChildCount;
        for (var i = 0; i < n; i++)
            if (parent.Find(i.ToString(CultureInfo.InvariantCulture)) is { } point) into.Add(point);
    }

    /// <summary>Starts the spawner.</summary>
    public void StartAnima() => StartRoutine(nameof(RandomCreate), RandomCreate());

    /// <summary>3 to 5 groups every 0.2 s until the list holds <see cref="nMax"/>; ends at once without a start/end pair.</summary>
    public IEnumerator RandomCreate()
    {
        while (AnimaList.Count < nMax)
        {
            var n = World.Random.Range(3, 6);
            for (var i = 0; i < n; i++)
                if (!CreateAnima()) yield break;
            yield return Wait.Seconds(0.2f);
        }
    }

    /// <summary>One enemy group on a random pair of start and end points; false (and none) when there is no pair.</summary>
    public bool CreateAnima()
    {
        // With fewer end points than start points, the pair index stays within both lists.
        var last = Math.Min(BeginList.Count, EndList.Count) - 1;
        if (last < 0 || !Animapre.IsAlive()) return false;
        var copy = Copy(Animapre, Vector3.Zero);
        var kind = World.Random.Range(0, 2);
        var k = kind == 1 ? World.Random.Range(10, BeginList.Count) : World.Random.Range(0, 10);
        k = Math.Min(k, last);
        if (copy.GetComponent<MoveAnima>() is { } group)
        {
            group.WalkPath = [BeginList[k], EndList[k]];
            group.nAnimaType = kind;
            group.StartAnima();
        }
        AnimaList.Add(copy);
        return true;
    }

    /// <summary>A bomb bursts at the world point <paramref name="vPos"/>: the groups strictly within range fall.</summary>
    public void BombClick(Vector3 vPos)
    {
        foreach (var go in AnimaList)
        {
            if (!go.IsAlive()) continue;
            if (Vector3.Distance(vPos, go.Transform.Position) < nBombRange)
                go.GetComponent<MoveAnima>()?.PlayDieAnimaByBomb();
        }
    }

    /// <summary>Every enemy group retreats.</summary>
    public void BackAnima()
    {
        foreach (var go in AnimaList)
            if (go.IsAlive()) go.GetComponent<MoveAnima>()?.PlayBackAnima();
    }

    /// <summary>The cavalry marches to the gate: one group per gate point, 0.5 s apart, along the shared path.</summary>
    public void GoToCityDoor() => StartRoutine(nameof(GoToCityDoor), CityDoorColumn());

    private IEnumerator CityDoorColumn()
    {
        var shared = new List<Transform>();
        Numbered(Transform.Find("soilderpath"), shared);
        var gates = new List<Transform>();
        Numbered(Transform.Find("soilderendpath"), gates);
        foreach (var gate in gates)
        {
            if (!Animapre.IsAlive()) yield break;
            var copy = Copy(Animapre, Vector3.Zero);
            if (copy.GetComponent<MoveAnima>() is { } group)
            {
                group.nLoopType = 3;
                group.fSpeed = GateSpeed;
                group.WalkPath = [.. shared, gate];
                group.nAnimaType = (int)AnimaType.CavalryMarch;
                group.StartAnima();
            }
            yield return Wait.Seconds(0.5f);
        }
    }

    /// <summary>Places a standing defender on every defender point and starts its attack loop.</summary>
    public void CreatOtherAnima()
    {
        if (!Animaown.IsAlive()) return;
        foreach (var point in MyownList)
        {
            if (!point.IsAlive()) continue;
            Copy(Animaown, point.LocalPosition).GetComponent<Atkstandanima>()?.StartOtherAnima();
        }
    }

    /// <summary>An active copy of a troop template under <see cref="AnimaParent"/> at a local position, scale 1.</summary>
    private GameObject Copy(GameObject template, Vector3 at)
    {
        var copy = template.Clone(AnimaParent ?? Transform);
        copy.Transform.LocalPosition = at;
        copy.Transform.LocalScale = Vector3.One;
        copy.SetActive(true);
        return copy;
    }
}
