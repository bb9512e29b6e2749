using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;

namespace Quillbase;

/// <summary>
/// One battle, on the march object of the arrived march: the cavalry charges to a ring around the target, the
/// archers and catapults walk out to their arcs, and each becomes a fighter on arrival; the battle loop then has
/// them attack in volleys while the target shoots back, takes out fallen soldiers in two waves, sets fire, and
/// removes the march object after 20 s or when no fighter is left. Two routines on the march object run it and
/// stop with it.
/// </summary>
public sealed class WarData : Behaviour
{
    /// <summary>Order of the close-combat places from the start point of a march's direction.</summary>
    private static readonly int[] PlaceOrder = [0, 1, -1, 2, -2, 3, -3, 4];

    [NonSerializedState] public WarMarchData? CurData;
    [NonSerializedState] public WarManager? warMager;
    [NonSerializedState] public MarchManager? marchmager;

    /// <summary>The march object's figure template (its child "March").</summary>
    [NonSerializedState] public GameObject? MarchPre;

    /// <summary>State index of the march's direction.</summary>
    [NonSerializedState] public int nCurDir;

    /// <summary>The animators of the three rows: figures "0"–"7", "8"–"19", "20" onwards.</summary>
    public readonly List<Animator> Anima1List = new(), Anima2List = new(), Anima3List = new();

    /// <summary>For each row, the world positions its figures had on arrival.</summary>
    public readonly List<Vector3>[] vPosLists = [new(), new(), new()];

    public readonly List<SoilderData> AtkList = new();

    /// <summary>The fighter indices of the current volley, in drawn order.</summary>
    public readonly List<int> AtkSort = new();

    /// <summary>The archers' arc (12 points) and the catapults' (3), relative to the target.</summary>
    public readonly Vector3[] vPosArray1 = new Vector3[12];
    public readonly Vector3[] vPosArray2 = new Vector3[3];

    public readonly List<GameObject> ArowList = new(), StoneList = new();
    [NonSerializedState] public int nArowUseIndex, nStoneUseIndex;

    /// <summary>Unscaled time at the start of the battle, seconds.</summary>
    [NonSerializedState] public float nStartBattleTime;

    [NonSerializedState] public GameObject? FireObj;

    private readonly List<int> drawPool = new();

    /// <summary>The options of this battle's arrows and stones, filled in for each shot (a tween takes a copy).</summary>
    private readonly TweenArgs shotArgs = new() { IsLocal = true, Ease = EaseType.EaseInCubic };

    /// <summary>Volleys done and die waves done in the battle loop.</summary>
    internal int nVolleys, nWaves;

    private RandomSource Random => World.Random;

    /// <summary>
    /// Takes over the arrived march: the arcs from its direction, its figures by row with where they stand, and
    /// its object at the battle point; then the battle starts.
    /// </summary>
    public void InitWar(WarMarchData march, Vector3 point, WarManager war, MarchManager? manager)
    {
        MathScr.GetChildDir(march.nDir, out var side, out var forward);
        var back = Norm(forward);
        var across = Norm(side);
        vPosArray1[0] = back * 170;
        for (var e = 1; e <= 5; e++)
        {
            vPosArray1[2 * e - 1] = Norm(vPosArray1[0] + across * (50 * e)) * 170;
            vPosArray1[2 * e] = Norm(vPosArray1[0] - across * (50 * e)) * 170;
        }
        vPosArray1[11] = Norm(vPosArray1[0] + across * 300) * 170;
        vPosArray2[0] = back * 230;
        vPosArray2[1] = Norm(vPosArray2[0] + across * 40) * 230;
        vPosArray2[2] = Norm(vPosArray2[0] - across * 40) * 230;

        CurData = march;
        warMager = war;
        marchmager = manager;
        var t = Transform;
        MarchPre = t.Find("March")?.GameObject;
        for (var i = 0; i < t.ChildCount - 1; i++)
        {
            if (t.Find(i.ToString(CultureInfo.InvariantCulture)) is not { } figure || figure.GameObject.GetComponent<Animator>() is not { } animator) continue;
            var row = i < 8 ? 0 : i < 20 ? 1 : 2;
            vPosLists[row].Add(figure.Position);
            Row(row).Add(animator);
        }
        t.LocalPosition = point;
        t.LocalRotation = Quaternion.Identity;
        StartWar();
    }

    /// <summary>The soldiers stay where they stood on screen, face the march's way, and the charge and the battle loop start.</summary>
    public void StartWar()
    {
        var code = (int)CurData!.nDir;
        nCurDir = MathScr.StateIndex(code);
        var turn = new Vector3(0, code >= 6 ? 180 : 0, 0);
        for (var row = 0; row < 3; row++)
        {
            var animators = Row(row);
            for (var i = 0; i < animators.Count; i++)
            {
                if (!animators[i].IsAlive()) continue;
                animators[i].Transform.Position = vPosLists[row][i];
                animators[i].Transform.LocalEulerAngles = turn;
            }
        }
        StartRoutine(Charge());
        nStartBattleTime = World.Time.UnscaledTime;
        StartRoutine(Battle());
    }

    /// <summary>Stops the battle where it stands (routines, tweens) and clears its sounds, as its own end does.</summary>
    internal void Stop()
    {
        StopAllRoutines();
        Tween.Stop(GameObject, includeChildren: true);
        ClearSounds();
    }

    private static void ClearSounds()
    {
        Util.CallMethod("audio", "clearsound", WarManager.BattleSound);
        Util.CallMethod("audio", "clearsound", WarManager.FireSound);
    }

    /// <summary>The end of the battle: its sounds stop, it leaves the manager's list, and the march object goes with all it holds.</summary>
    public void ReturnBack()
    {
        ClearSounds();
        if (CurData is { } march && warMager?.GetWarData(march.nMarchbindid) == this) warMager.EndWar(march.nMarchbindid);
        StopAllRoutines();
        World.Destroy(GameObject);
    }

    // ---- the charge ----

    private static int ChargeStart(int code) => code switch
    {
        1 => 9, 2 => 11, 3 => 13, 4 => 15, 6 => 5, 7 => 3, 8 => 1, _ => 7,
    };

    private IEnumerator Charge()
    {
        var war = warMager!;
        var start = ChargeStart(CurData!.nDir);
        if (Anima1List.Count > 0)
            for (var k = 0; k < PlaceOrder.Length; k++)
            {
                var place = war.vPosArray[((start + PlaceOrder[k]) % 16 + 16) % 16];
                if (RowFigure(Anima1List, k) is not { } a) continue;
                WarMarchData.Play(a, MathScr.RunAnimaArray[nCurDir]);
                a.GameObject.GetComponent<MarchObjCtr>()?.StartAnima(2, nCurDir, marchmager?.Smoke);
                a.Speed = 4;
                Tween.MoveTo(a.GameObject, place.vPos, new TweenArgs
                {
                    IsLocal = true,
                    Delay = Random.Range(0.1f, 0.2f),
                    Time = Random.Range(1f, 1.5f),
                    Ease = EaseType.EaseInCubic,
                    OnComplete = nameof(WarManager.AnimaCompeteCallBack),
                    OnCompleteTarget = war.GameObject,
                    OnCompleteParams = new FunParms { anima = a, data = this, nDir = place.nDir, animatype = 0 },
                });
            }
        yield return Wait.Seconds(0.1f);
        if (Anima2List.Count > 0)
            for (var i = vPosArray1.Length - 1; i >= 0; i--)
            {
                if (RowFigure(Anima2List, i) is { } a) Walk(a, vPosArray1[i], 1);
                yield return Wait.Seconds(0.3f);
            }
        yield return Wait.Seconds(0.5f);
        // The formations never fill the third row, so there is mostly no catapult to send; the battle goes on without.
        if (Anima3List.Count == 0) yield break;
        for (var i = 0; i < vPosArray2.Length; i++)
            if (RowFigure(Anima3List, i) is { } a) Walk(a, vPosArray2[i], 2);
    }

    /// <summary>
    /// Figure <paramref name="i"/> of a row; past the row's end a new one, copied from the figure template at the
    /// row's first figure, joins the row (at its end). Nothing when that figure is gone.
    /// </summary>
    private Animator? RowFigure(List<Animator> row, int i)
    {
        if (i < row.Count) return row[i].IsAlive() ? row[i] : null;
        var first = row[0];
        if (!first.IsAlive() || !MarchPre.IsAlive()) return null;
        var copy = MarchPre.Clone(first.Transform.Parent);
        copy.Transform.Position = first.Transform.Position;
        copy.Transform.LocalRotation = first.Transform.LocalRotation;
        copy.Transform.LocalScale = new Vector3(0.4f, 0.4f, 0.4f);
        copy.SetActive(true);
        if (copy.GetComponent<Animator>() is not { } animator) return null;
        animator.Controller = first.Controller;
        row.Add(animator);
        return animator;
    }

    /// <summary>An archer or catapult turns to its point and walks there at 40 units a second.</summary>
    private void Walk(Animator a, Vector3 target, int kind)
    {
        var t = a.Transform;
        var code = MathScr.GetDir(t.LocalPosition, target);
        if (code >= 6)
        {
            t.LocalEulerAngles = new Vector3(0, 180, 0);
            code -= 5;
        }
        else t.LocalRotation = Quaternion.Identity;
        WarMarchData.Play(a, MathScr.RunAnimaArray[code]);
        Tween.MoveTo(a.GameObject, target, new TweenArgs
        {
            IsLocal = true,
            Speed = 40,
            Ease = EaseType.Linear,
            OnComplete = nameof(WarManager.AnimaCompeteCallBack),
            OnCompleteTarget = warMager!.GameObject,
            OnCompleteParams = new FunParms { anima = a, data = this, animatype = kind },
        });
    }

    /// <summary>A charging figure has arrived: it attacks once and becomes a fighter (once, however often it was sent).</summary>
    internal void Arrive(FunParms p)
    {
        if (!p.anima.IsAlive()) return;
        var a = p.anima;
        var figure = a.GameObject;
        var code = (int)CurData!.nDir;
        int state;
        AnimaType kind;
        switch (p.animatype)
        {
            case 0:
                code = p.nDir;
                state = MathScr.StateIndex(code);
                kind = AnimaType.CavalryMarch;
                var ctr = figure.GetComponent<MarchObjCtr>();
                ctr?.HideAnima(2);
                WarMarchData.Play(a, MathScr.AtkAnimaArray[state]);
                ctr?.StartAnima(1, state, marchmager?.Knife);
                break;
            case 1:
                state = nCurDir;
                kind = AnimaType.BowMarch;
                WarMarchData.Play(a, MathScr.AtkAnimaArray[state]);
                StartAorwAnim(figure.Transform.LocalPosition, Vector3.Zero, 0.5f, nameof(WarManager.OnArowObjAnimaComplete));
                break;
            default:
                state = nCurDir;
                kind = AnimaType.MangoneMarch;
                WarMarchData.Play(a, MathScr.AtkAnimaArray[state]);
                StartMangoneAnima(figure.Transform.LocalPosition, Vector3.Zero, 0.8f);
                break;
        }
        if (!IsFighter(a)) AtkList.Add(new SoilderData { type = kind, anima = a, nDir = (AnimaDir)state });
        a.Speed = 1;
        figure.Transform.LocalEulerAngles = new Vector3(0, code >= 5 ? 180 : 0, 0);
    }

    private bool IsFighter(Animator a)
    {
        foreach (var s in AtkList)
            if (s.anima == a) return true;
        return false;
    }

    // ---- the battle loop ----

    private IEnumerator Battle()
    {
        yield return Wait.Seconds(1);
        nVolleys = nWaves = 0;
        Util.CallMethod("audio", "playsound", WarManager.BattleSound);
        var t0 = World.Time.Time;
        while (true)
        {
            if (World.Time.Time - t0 > 20)
            {
                ReturnBack();
                yield break;
            }
            if (!FireObj.IsAlive() && World.Time.UnscaledTime - nStartBattleTime > 6) SetFire();
            if (AtkList.Count == 0)
            {
                yield return Wait.Seconds(0.1f);
                continue;
            }
            // The fallen: one wave once 4 volleys are done, one once 7 are.
            if ((nWaves == 0 && nVolleys >= 4) || (nWaves == 1 && nVolleys >= 7))
            {
                nWaves++;
                var count = DieCount();
                Util.Log("Die Count " + count.ToString(CultureInfo.InvariantCulture), true, false, Util.ColorNormal);
                for (var k = 0; k < count && AtkList.Count > 0; k++)
                {
                    var index = Random.Range(0, AtkList.Count);
                    var fallen = AtkList[index];
                    AtkList.RemoveAt(index);
                    if (!fallen.anima.IsAlive()) continue;
                    World.Destroy(fallen.anima.GameObject);
                    yield return Wait.Seconds(0.5f);
                }
            }
            if (AtkList.Count == 0)
            {
                ReturnBack();
                yield break;
            }
            DrawAttackers();
            for (var k = 0; k < AtkSort.Count; k++)
            {
                var s = AtkList[AtkSort[k]];
                if (!s.anima.IsAlive())
                {
                    Util.Log("Something is null by AtkList", true, false, Util.ColorNormal);
                    continue;
                }
                Attack(s);
                yield return Wait.Seconds(0.1f);
            }
            nVolleys++;
            yield return Wait.Seconds(0.1f);
        }
    }

    /// <summary>How many fall in a wave: 1 up to a third of the fighters, not included; 1 when that range is empty (under 6 fighters).</summary>
    internal int DieCount() => Random.Range(1, AtkList.Count / 3);

    /// <summary>The volley's attackers: from 4 × (fighters div 5) up to all but one, distinct, in random order.</summary>
    internal void DrawAttackers()
    {
        var fighters = AtkList.Count;
        var attackers = Random.Range(4 * (fighters / 5), fighters);
        AtkSort.Clear();
        drawPool.Clear();
        for (var i = 0; i < fighters; i++) drawPool.Add(i);
        for (var k = 0; k < attackers; k++)
        {
            var j = Random.Range(k, fighters);
            (drawPool[k], drawPool[j]) = (drawPool[j], drawPool[k]);
            AtkSort.Add(drawPool[k]);
        }
    }

    /// <summary>A fighter attacks in its way, and the target shoots one arrow back at it.</summary>
    private void Attack(SoilderData s)
    {
        var a = s.anima!;
        var at = a.Transform.LocalPosition;
        var state = (int)s.nDir;
        WarMarchData.Play(a, MathScr.AtkAnimaArray[state]);
        switch (s.type)
        {
            case AnimaType.CavalryMarch:
                a.GameObject.GetComponent<MarchObjCtr>()?.StartAnima(1, state, marchmager?.Knife);
                break;
            case AnimaType.MangoneMarch:
                StartMangoneAnima(at, Vector3.Zero, 0.8f);
                break;
            case AnimaType.BowMarch:
                StartAorwAnim(at, Vector3.Zero, 0.5f, nameof(WarManager.OnArowObjAnimaComplete));
                break;
        }
        var i = Random.Range(-20, 20);
        var j = Random.Range(-20, 20);
        StartAorwAnim(new Vector3(i, j, 0), at, 0.5f, nameof(WarManager.OnArowObjFromTownAnimaComplete));
    }

    /// <summary>A fire at the march's point for 12 s, with its sound.</summary>
    private void SetFire()
    {
        if (warMager?.Fire is not { } template || Transform.Parent is not { } parent) return;
        FireObj = TemplateCopies.Of(World).Make(template, parent);
        var p = Transform.LocalPosition;
        FireObj.Transform.LocalPosition = new Vector3(p.X, p.Y, -19);
        FireObj.Transform.LocalScale = Vector3.One;
        World.Destroy(FireObj, 12);
        Util.CallMethod("audio", "playsound", WarManager.FireSound);
    }

    // ---- arrows and stones ----

    /// <summary>
    /// An arrow from <paramref name="source"/> to a point within 20 units of <paramref name="target"/>, turned
    /// along its flight, completing by <paramref name="completion"/> on the manager's object.
    /// </summary>
    public void StartAorwAnim(Vector3 source, Vector3 target, float time, string completion)
    {
        var aim = new Vector3(Random.Range(target.X - 20, target.X + 20), Random.Range(target.Y - 20, target.Y + 20), 0);
        if (Pooled(ArowList, ref nArowUseIndex, warMager?.Arow) is not { } arrow) return;
        Util.Child(arrow, WarManager.ArrowName)?.SetActive(true);
        Util.Child(arrow, "Hit")?.SetActive(false);
        arrow.SetActive(true);
        arrow.Transform.LocalPosition = source;
        var theta = MathScr.AcosDegrees(Vector3.Dot(Norm(aim - source), Vector3.UnitY));
        if (source.X < aim.X) theta = -theta;
        arrow.Transform.LocalEulerAngles = new Vector3(0, 0, theta);
        Tween.MoveTo(arrow, aim, Shot(time, completion, arrow));
    }

    /// <summary>A stone thrown in an arc from <paramref name="source"/> to a point within 30 units of <paramref name="target"/>.</summary>
    public void StartMangoneAnima(Vector3 source, Vector3 target, float time)
    {
        var aim = new Vector3(Random.Range(target.X - 30, target.X + 30), Random.Range(target.Y - 30, target.Y + 30), 0);
        if (Pooled(StoneList, ref nStoneUseIndex, warMager?.Stone) is not { } stone) return;
        var h = MathF.Abs(aim.Y - source.Y) * 0.5f + 50;
        // Raised along the scene's up axis by world units, in this object's space.
        var up = Transform.InverseTransformPoint(Transform.Position + Vector3.UnitY * h);
        Util.Child(stone, WarManager.StoneName)?.SetActive(true);
        Util.Child(stone, "Hit")?.SetActive(false);
        stone.SetActive(true);
        stone.Transform.LocalPosition = source;
        Vector3[] path = [source, source + (aim - source) * 0.4f + up, source + (aim - source) * 0.8f + up * 0.5f, aim];
        Tween.MoveAlong(stone, path, Shot(time, nameof(WarManager.OnStoneObjAnimaComplete), stone));
    }

    /// <summary>A shot's flight: eased in over <paramref name="time"/>, completing by name on the manager's object with the shot.</summary>
    private TweenArgs Shot(float time, string completion, GameObject shot)
    {
        shotArgs.Time = time;
        shotArgs.OnComplete = completion;
        shotArgs.OnCompleteTarget = warMager!.GameObject;
        shotArgs.OnCompleteParams = shot;
        return shotArgs;
    }

    /// <summary>The next of up to 10 pooled objects, in turn; a slot not yet filled gets a new copy under the march object.</summary>
    private GameObject? Pooled(List<GameObject> pool, ref int next, Template? template)
    {
        var slot = next;
        next = next >= 9 ? 0 : next + 1;
        if (slot < pool.Count && pool[slot].IsAlive()) return pool[slot];
        if (template is null) return null;
        var go = TemplateCopies.Of(World).Make(template, Transform);
        go.Transform.LocalPosition = Vector3.Zero;
        go.Transform.LocalRotation = Quaternion.Identity;
        go.Transform.LocalScale = Vector3.One;
        if (slot < pool.Count) pool[slot] = go;
        else pool.Add(go);
        return go;
    }

    private List<Animator> Row(int row) => row switch { 0 => Anima1List, 1 => Anima2List, _ => Anima3List };

    private static Vector3 Norm(Vector3 v) => v.LengthSquared() > 0 ? Vector3.Normalize(v) : Vector3.Zero;
}
