using System.Collections;
using System.Numerics;
using Engine;

namespace Quillbase;

/// <summary>
/// A group of soldiers marching in formation along a path of points: at every point the group re-forms facing its
/// next leg, the soldiers turn to their walk one after another, and the group moves on by a linear move at its
/// speed. Path kinds: 0 loop, 1 ping-pong (with a work stop at the first point when collecting), 2 loop with a
/// fight and a death at every point, 3 one way, then stand. A bomb kills the group (it comes back from the first
/// point), a retreat sends it back to the first point to die on the way.
/// </summary>
public sealed class MoveAnima : SceneAnima
{
    public const string GoToNextName = nameof(GoToNext);

    /// <summary>Soldiers drawn mirrored (codes 6–8) turn by this.</summary>
    private static readonly Vector3 MirroredBack = new(0, -180, 0);

    public int nLoopType;
    public Transform[]? WalkPath;
    public bool bCollect;
    public int[] SortList = [];
    public float fColumn = 50;
    public float fRow = 40;
    public int nIndex;
    public List<Vector3> PosList = new();
    public int nCurDir;
    public bool bGo = true;
    public float fSpeed = 60;
    public int nAnimaType;
    public bool bEndAnima;
    public int nNext;
    public bool bPlayDie;

    /// <summary>The options of every leg's move; the tween library copies them, so one set serves every leg.</summary>
    private TweenArgs? legArgs;

    private bool HasSoldiers => AnimaArray is { Length: > 0 };

    private static bool KnownKind(int kind) => kind is >= 0 and <= 3;

    protected override void Awake() => Init();

    public void SetAnimaType(int nAnima) => nAnimaType = nAnima;

    /// <summary>Puts the group at <paramref name="vSrc"/> and forms the soldiers up for the leg towards <paramref name="vDest"/>.</summary>
    public void ReSetPos(Vector3 vSrc, Vector3 vDest)
    {
        Transform.LocalPosition = vSrc;
        nCurDir = MathScr.GetDir(vSrc, vDest);
        MathScr.GetChildDir(nCurDir, out var side, out var rear);
        var across = side.LengthSquared() > 0 ? Vector3.Normalize(side) : Vector3.Zero;
        PosList.Clear();
        for (var row = 0; row < SortList.Length; row++)
        {
            var centre = rear * row * fColumn;
            // A row needs at least one place: an entry below 1 counts as 1.
            var n = Math.Max(1, SortList[row]);
            for (var k = 0; k < n; k++)
            {
                // Out from the centre, alternating sides: C, C + U, C − U, C + 2U, C − 2U, …
                var step = (k + 1) / 2;
                var sign = k % 2 == 1 ? 1 : -1;
                PosList.Add(k == 0 ? centre : centre + sign * step * fRow * across);
            }
        }
        if (AnimaArray is null) return;
        var count = Math.Min(AnimaArray.Length, PosList.Count);
        for (var i = 0; i < count; i++)
            if (AnimaArray[i].IsAlive()) AnimaArray[i].Transform.LocalPosition = PosList[i];
    }

    /// <summary>Starts the march from the first point; a path of fewer than two points destroys the group.</summary>
    public override void StartAnima()
    {
        if (WalkPath is not { Length: >= 2 })
        {
            World.Destroy(GameObject);
            return;
        }
        bEndAnima = false;
        bGo = true;
        nIndex = 0;
        Init();
        if (!GameObject.ActiveInHierarchy)
        {
            GameObject.SetActive(false);
            return;
        }
        Tween.Stop(GameObject);
        ActAnima();
        var first = Point(0);
        var target = Point(1);
        Transform.LocalPosition = first;
        ReSetPos(first, target);
        nNext = 1;
        if (nLoopType is 2 or 3) RandomAnima();
        // Fighters fan out: the first leg ends up to 50 units to either side of the point.
        if (nLoopType == 2) target.X = World.Random.Range(target.X - 50, target.X + 50);
        PlayAll(MathScr.IdleAnimaArray, 0);
        StartRoutine(DelayPlayAnima(false));
        Walk(target);
    }

    /// <summary>
    /// The next point: the index of the leg's start moves on and <paramref name="next"/> names the point to walk to.
    /// True only when a ping-pong group is back at its first point.
    /// </summary>
    public bool GetNext(out int next)
    {
        next = 0;
        var last = WalkPath?.Length - 1 ?? 0;
        switch (nLoopType)
        {
            case 0 or 2:
                nIndex++;
                if (nIndex > last - 1) nIndex = 0;
                next = nIndex + 1;
                return false;
            case 1 when bGo:
                nIndex++;
                next = nIndex + 1;
                if (next > last)
                {
                    bGo = false;
                    next = last - 1;
                }
                return false;
            case 1:
                nIndex--;
                next = nIndex - 1;
                if (next >= 0) return false;
                bGo = true;
                next = 1;
                return true;
            case 3:
                nIndex++;
                next = nIndex > last - 1 ? -1 : nIndex + 1;
                return false;
            default:
                return false;
        }
    }

    /// <summary>A leg's move has ended (the tween's completion, by name).</summary>
    public void GoToNext()
    {
        if (bEndAnima) return;
        var back = GetNext(out nNext);
        if (back && bCollect)
        {
            StartRoutine(PlayCollectAnima());
            return;
        }
        if (nLoopType == 2 && !back)
        {
            StartRoutine(PlayDieAnima());
            return;
        }
        if (nLoopType == 3 && nNext == -1)
        {
            PlayAtkAnima();
            return;
        }
        if (!KnownKind(nLoopType))
        {
            // A path kind that names no rule stops the group where it stands instead of walking nowhere.
            nNext = -1;
            Hold();
            return;
        }
        NextAnima(false);
    }

    /// <summary>Forms up on point <see cref="nIndex"/> and walks the leg to point <see cref="nNext"/>.</summary>
    public void NextAnima(bool bPlayCollect)
    {
        if (bEndAnima) return;
        var target = Point(nNext);
        ReSetPos(Point(nIndex), target);
        StartRoutine(DelayPlayAnima(bPlayCollect));
        Walk(target);
    }

    /// <summary>Turns each soldier to the leg's walk, a random moment (up to 0.1 s) after the one before.</summary>
    public IEnumerator DelayPlayAnima(bool bPlay)
    {
        if (bPause || AnimaArray is null) yield break;
        var drawn = Turn(nCurDir, out var rotation);
        var carrying = bCollect && (bPlay || bGo);
        // The pauses are random: one wait on a moving deadline serves the whole start, not one per soldier.
        var next = 0f;
        var pause = Wait.Until(() => World.Time.Time >= next);
        foreach (var soldier in AnimaArray)
        {
            if (soldier.IsAlive())
            {
                soldier.Transform.LocalEulerAngles = rotation;
                PlayDir(soldier, carrying ? MathScr.BackAnimaArray : MathScr.RunAnimaArray, drawn);
            }
            next = World.Time.Time + World.Random.Range(0f, 0.1f);
            yield return pause;
        }
        yield return null;
    }

    /// <summary>The work stop at the first point: 4 s of work, then the carrying walk out again.</summary>
    public IEnumerator PlayCollectAnima()
    {
        PlayAll(MathScr.ActAnimaArray, Turn(nCurDir, out _));
        yield return Wait.Seconds(4f);
        NextAnima(true);
    }

    /// <summary>None or one attack of 1 s, a death of 4 s, then on with a newly chosen kind, unless sent back meanwhile.</summary>
    public IEnumerator PlayDieAnima()
    {
        bPlayDie = true;
        var drawn = Turn(nCurDir, out _);
        var attacks = World.Random.Range(0, 2);
        for (var i = 0; i < attacks; i++)
        {
            PlayAll(MathScr.AtkAnimaArray, drawn);
            yield return Wait.Seconds(1f);
        }
        if (bEndAnima) yield break;
        PlayAll(MathScr.DieAnimaArray, drawn);
        yield return Wait.Seconds(4f);
        bPlayDie = false;
        if (bEndAnima) yield break;
        RandomAnima();
        NextAnima(false);
    }

    /// <summary>The end of a one-way path: the group stands facing right-down.</summary>
    public void PlayAtkAnima()
    {
        nCurDir = 8;
        if (AnimaArray is null) return;
        foreach (var soldier in AnimaArray)
        {
            if (!soldier.IsAlive()) continue;
            soldier.Transform.LocalEulerAngles = MirroredBack;
            PlayDir(soldier, MathScr.IdleAnimaArray, 3);
        }
    }

    /// <summary>Gives every soldier the controller of the group's kind, or that of <see cref="AnimaType.MangoneMarch"/> when none has its name.</summary>
    public void RandomAnima()
    {
        var resources = World.Services.Get<BuiltinResources>();
        var controller = LoadController(resources, ControllerName(nAnimaType)) ?? LoadController(resources, nameof(AnimaType.MangoneMarch));
        if (AnimaArray is null) return;
        foreach (var soldier in AnimaArray)
            if (soldier.IsAlive()) soldier.Controller = controller;
    }

    /// <summary>The member name of a soldier kind, or its decimal digits when it is no member.</summary>
    public static string ControllerName(int kind) =>
        Enum.IsDefined((AnimaType)kind) ? ((AnimaType)kind).ToString() : kind.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private AnimatorController? LoadController(BuiltinResources? resources, string name)
    {
        try { return resources?.Load<AnimatorController>(name); }
        catch (InvalidDataException e)
        {
            World.Console.Exception(e, $"{nameof(MoveAnima)} on '{Name}'");
            return null;
        }
    }

    /// <summary>A bomb: the group fights and dies, then comes back from the first point. Ignored while it is dying already.</summary>
    public void PlayDieAnimaByBomb()
    {
        if (bPlayDie || !HasSoldiers) return;
        nIndex = 0;
        nNext = 1;
        Tween.Stop(GameObject);
        StartRoutine(PlayDieAnima());
    }

    /// <summary>The retreat: path following stops, the group runs back to the first point and dies 2–4 s later.</summary>
    public void PlayBackAnima()
    {
        bEndAnima = true;
        if (bPlayDie || !HasSoldiers) return;
        Tween.Stop(GameObject);
        var home = Point(0);
        ReSetPos(Transform.LocalPosition, home);
        var drawn = Turn(nCurDir, out var rotation);
        foreach (var soldier in AnimaArray!)
        {
            if (!soldier.IsAlive()) continue;
            soldier.Transform.LocalEulerAngles = rotation;
            PlayDir(soldier, MathScr.RunAnimaArray, drawn);
        }
        Tween.MoveTo(GameObject, home, new TweenArgs { IsLocal = true, Speed = fSpeed, Ease = EaseType.Linear });
        StartRoutine(PlayDieAnimaByBack());
    }

    public IEnumerator PlayDieAnimaByBack()
    {
        yield return Wait.Seconds(World.Random.Range(2f, 4f));
        if (bPlayDie || !HasSoldiers) yield break;
        Tween.Stop(GameObject);
        bPlayDie = true;
        PlayAll(MathScr.DieAnimaArray, Turn(nCurDir, out _));
    }

    /// <summary>Continues after a pause; a group that stood stands again.</summary>
    public override void ResumeAnima()
    {
        if (!GameObject.ActiveInHierarchy)
        {
            GameObject.SetActive(false);
            return;
        }
        ActAnima();
        bEndAnima = false;
        if (nNext < 0 || WalkPath is null || nNext >= WalkPath.Length)
        {
            // No point to walk to (the end of a one-way path, or a kind that stopped): never index with −1.
            if (nLoopType == 3) PlayAtkAnima();
            else Hold();
            return;
        }
        StartRoutine(DelayPlayAnima(false));
        Walk(Point(nNext));
    }

    /// <summary>Stops the group's moves and freezes the soldiers where they are, still shown.</summary>
    public void StopAnima()
    {
        Tween.Stop(GameObject);
        if (AnimaArray is null) return;
        foreach (var soldier in AnimaArray)
            if (soldier.IsAlive()) soldier.Enabled = false;
    }

    private Vector3 Point(int i) => WalkPath![i].LocalPosition;

    private void Walk(Vector3 target)
    {
        legArgs ??= new TweenArgs { IsLocal = true, Ease = EaseType.Linear, OnComplete = GoToNextName };
        legArgs.Speed = fSpeed;
        legArgs.OnCompleteTarget = GameObject;
        Tween.MoveTo(GameObject, target, legArgs);
    }

    /// <summary>Every soldier idles in the leg's direction, turned as that direction is drawn.</summary>
    private void Hold()
    {
        if (AnimaArray is null) return;
        var drawn = Turn(nCurDir, out var rotation);
        foreach (var soldier in AnimaArray)
        {
            if (!soldier.IsAlive()) continue;
            soldier.Transform.LocalEulerAngles = rotation;
            PlayDir(soldier, MathScr.IdleAnimaArray, drawn);
        }
    }

    private void PlayAll(int[] table, int drawn)
    {
        if (AnimaArray is null) return;
        foreach (var soldier in AnimaArray) PlayDir(soldier, table, drawn);
    }

    /// <summary>The drawn code (0–4) and the soldiers' turn: codes from 5 on are drawn mirrored.</summary>
    private static int Turn(int code, out Vector3 rotation)
    {
        rotation = code >= 5 ? MirroredBack : Vector3.Zero;
        return code >= 5 ? code - 5 : code;
    }
}
