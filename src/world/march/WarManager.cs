using System.Numerics;
using Engine;

namespace Quillbase;

/// <summary>
/// The battle animations on the world map: the running battles by bind id and the close-combat ring around a
/// target. A battle is presentation only (the outcome is the server's); it ends by itself within about 21 s and
/// is removed when the world view is left or the game is reset. The figures' tweens complete here, by name.
/// </summary>
public sealed class WarManager : Base
{
    public const string ArrowName = "Arow", StoneName = "Stone", FireName = "fire";
    public const string BattleSound = "gun_new", FireSound = "xinshou_fire";

    /// <summary>Facing codes of the ring's four runs of points.</summary>
    private static readonly int[] RunFacing = [8, 6, 1, 3];

    /// <summary>Hides an arrow or a stone after its hit has shown, when it still exists.</summary>
    private static readonly TimerManager.TaskFunc hideShot = static p =>
    {
        if (p is GameObject shot && shot.IsAlive()) shot.SetActive(false);
    };

    /// <summary>The running battles by bind id.</summary>
    public readonly Dictionary<int, WarData> WarList = new();

    /// <summary>The 16 close-combat points around the target, in its march object's local space.</summary>
    public readonly AtkDirData[] vPosArray = new AtkDirData[16];

    public float fTestH = 80, fTestW = 95, fTestOffset = 30;

    [NonSerializedState] public Template? ArowPre, StonePre;
    private Template? firePre;
    private readonly List<WarData> removing = new();

    protected override void Awake() => MakeRing();

    /// <summary>Four runs of four points from the corners of a diamond around the target, 30 apart.</summary>
    private void MakeRing()
    {
        Span<Vector3> starts = [new(0, fTestH + 45, 0), new(-fTestW, 45, 0), new(0, 45 - fTestH, 0), new(fTestW, 45, 0)];
        Span<Vector3> steps = [new(-1, -1, 0), new(1, -1, 0), new(1, 1, 0), new(-1, 1, 0)];
        for (var run = 0; run < 4; run++)
            for (var k = 0; k < 4; k++)
                vPosArray[run * 4 + k] = new AtkDirData(starts[run] + Vector3.Normalize(steps[run]) * (fTestOffset * k), RunFacing[run]);
    }

    internal Template? Arow => ArowPre ??= MarchManager.Builtin(World, ArrowName);
    internal Template? Stone => StonePre ??= MarchManager.Builtin(World, StoneName);
    internal Template? Fire => firePre ??= MarchManager.Builtin(World, FireName);

    /// <summary>
    /// Starts the battle of an arrived march at <paramref name="point"/>; a second march of a bind id whose battle
    /// runs is destroyed instead.
    /// </summary>
    public void AddWar(WarMarchData march, Vector3 point)
    {
        if (WarList.ContainsKey(march.nMarchbindid))
        {
            march.DestroyMe();
            return;
        }
        var obj = march.MarchObj;
        if (!obj.IsAlive()) return;
        var data = obj.AddComponent<WarData>();
        data.InitWar(march, point, this, marchmager);
        obj.SetActive(true);
        WarList[march.nMarchbindid] = data;
    }

    public WarData? GetWarData(int bindId) => WarList.TryGetValue(bindId, out var data) && data.IsAlive() ? data : null;

    public void EndWar(int bindId) => WarList.Remove(bindId);

    /// <summary>Removes every battle with its march object (the world view is left).</summary>
    public void ClearWar() => RemoveAll();

    /// <summary>Removes every battle with its march object when it still exists (a game reset).</summary>
    public void ResetWarMarch() => RemoveAll();

    /// <summary>
    /// Every running battle stops at once (its routines and tweens end, its sounds are cleared as its own end
    /// would) and its march object is destroyed.
    /// </summary>
    private void RemoveAll()
    {
        removing.AddRange(WarList.Values);
        WarList.Clear();
        foreach (var data in removing)
        {
            if (!data.IsAlive()) continue;
            data.Stop();
            World.Destroy(data.GameObject);
        }
        removing.Clear();
    }

    // ---- completions, by name on this object ----

    /// <summary>A charging figure has reached its place.</summary>
    public void AnimaCompeteCallBack(FunParms p)
    {
        if (p.data.IsAlive()) p.data.Arrive(p);
    }

    /// <summary>An arrow of an archer hit: the hit shows, and the arrow goes 0.3 s later.</summary>
    public void OnArowObjAnimaComplete(GameObject arrow) => Hit(arrow, ArrowName, 0.3f);

    /// <summary>An arrow of the target reached its fighter: it goes at once.</summary>
    public void OnArowObjFromTownAnimaComplete(GameObject arrow)
    {
        if (arrow.IsAlive()) arrow.SetActive(false);
    }

    /// <summary>A stone hit: the hit shows, and the stone goes 0.7 s later.</summary>
    public void OnStoneObjAnimaComplete(GameObject stone) => Hit(stone, StoneName, 0.7f);

    private void Hit(GameObject shot, string flying, float linger)
    {
        if (!shot.IsAlive()) return;
        Util.Child(shot, flying)?.SetActive(false);
        Util.Child(shot, "Hit")?.SetActive(true);
        TimerManager?.Add(linger, hideShot, shot);
    }
}
