/*
 * Drives a group of animated workers with routines, tweens and a repeating call. StartAnima puts
 * the object at MeTrans, works out the walking direction from CenterTrans and starts GoToWork,
 * which sets nCur and vOrignalAngle, sends the workers home and then schedules RepeatAnima. Both
 * transforms must be set before StartAnima runs. The later idling, acting and homeward steps reuse
 * nCur and vOrignalAngle, so they rely on GoToWork having run. PauseAnima cancels the rounds, and
 * ResumeAnima goes back through StartAnima.
 */
using System.Collections;
using System.Numerics;
using Engine;

namespace Quillbase;

/// <summary>
/// Workers walking between their home place and a work centre: they come home one by one, then every 10 s each
/// idles, works a trip to the centre and back, or performs its action.
/// </summary>
public sealed class FarmerAnima : SceneAnima
{
    private const string GoToWorkName = nameof(GoToWork);

    public Transform? CenterTrans;
    public Transform? MeTrans;
    public int nOrignalDir;
    public int nCur;
    public Vector3 vOrignalAngle;
    public int nAnimaType = 1;

    protected override void Awake() => Init();

    public override void StartAnima()
    {
        // Without both places there is no walk to work out, so the whole object is hidden instead.
        if (!MeTrans.IsAlive() || !CenterTrans.IsAlive())
        {
            GameObject.SetActive(false);
            return;
        }
        Init();
        ActAnima();
        if (AnimaArray is not null)
            foreach (var a in AnimaArray)
            {
                if (!a.IsAlive()) continue;
                Tween.Stop(a.GameObject);
                Tween.FadeTo(a.GameObject, 1, new TweenArgs { Time = 0.2f });
            }
        Transform.Position = MeTrans.Position;
        // Measured after the move above, so the direction runs from the centre to home, the way
        // GoToWork walks; taken earlier, it would use the object's old place.
        nOrignalDir = MathScr.GetDir(CenterTrans.Position, Transform.Position);
        // A restart begins the walk home again rather than running two walks side by side.
        StopRoutine(GoToWorkName);
        if (GameObject.ActiveInHierarchy) StartRoutine(GoToWorkName, GoToWork());
    }

    public IEnumerator GoToWork()
    {
        nCur = Drawn(nOrignalDir, out vOrignalAngle);
        if (AnimaArray is null) yield break;
        foreach (var a in AnimaArray)
        {
            if (a.IsAlive() && CenterTrans.IsAlive())
            {
                a.Transform.Position = CenterTrans.Position;
                a.Transform.LocalEulerAngles = vOrignalAngle;
                PlayDir(a, MathScr.RunAnimaArray, nCur);
                var worker = a;
                Tween.MoveTo(a.GameObject, Vector3.Zero, new TweenArgs
                {
                    Speed = 50, Ease = EaseType.Linear, IsLocal = true, OnCompleteAction = () => CompelteAnima(worker),
                });
            }
            // A dead worker still takes its half second. With three workers the loop lasts 1.5 s,
            // so the first round comes 1.5 + 4 + 0.1 = 5.6 s after the start.
            yield return Wait.Seconds(0.5f);
        }
        yield return Wait.Seconds(4f);
        InvokeRepeating(nameof(RepeatAnima), 0.1f, 10f);
    }

    /// <summary>Each worker idles (1 in 6), works a trip (1 in 6) or performs its action (4 in 6).</summary>
    public void RepeatAnima()
    {
        if (AnimaArray is null) return;
        foreach (var a in AnimaArray)
        {
            var r = World.Random.Range(0, 6);
            if (r == 0) PlayDir(a, MathScr.IdleAnimaArray, nCur);
            else if (r == 1) StartRoutine(WorkAnima(a));
            else StartRoutine(ActAnima(a));
        }
    }

    /// <summary>
    /// Makes the choice of RepeatAnima for one worker without the draw: 0 idles, 1 walks a trip,
    /// any other value acts.
    /// </summary>
    public void PlayAnimaByType(int type, Animator worker)
    {
        if (type == 0) PlayDir(worker, MathScr.IdleAnimaArray, nCur);
        else if (type == 1) StartRoutine(WorkAnima(worker));
        else StartRoutine(ActAnima(worker));
    }

    public IEnumerator ActAnima(Animator worker)
    {
        PlayDir(worker, MathScr.ActAnimaArray, nCur);
        // Shorter than the 10 s round, so the worker is idle again about 2 s before the next draw.
        yield return Wait.Seconds(8f);
        PlayDir(worker, MathScr.IdleAnimaArray, nCur);
    }

    public IEnumerator WorkAnima(Animator worker)
    {
        if (!worker.IsAlive() || bPause || !CenterTrans.IsAlive() || !MeTrans.IsAlive()) yield break;
        // Type 1 works on the spot first, so its trip takes 4 + 2 + 2 = 8 s; other types need 4 s.
        // Both fit inside the 10 s round.
        if (nAnimaType == 1)
        {
            PlayDir(worker, MathScr.WorkAnimaArray, nCur);
            yield return Wait.Seconds(4f);
        }
        if (!worker.IsAlive() || !CenterTrans.IsAlive() || !MeTrans.IsAlive()) yield break;
        var drawn = Drawn(MathScr.GetDir(worker.Transform.Position, CenterTrans.Position), out var rotation);
        worker.Transform.LocalEulerAngles = rotation;
        PlayDir(worker, MathScr.RunAnimaArray, drawn);
        // The target is the centre as seen from home: centre (300, 100) and home (100, 50) give
        // (200, 50). This holds while both transforms share a parent.
        Tween.MoveTo(worker.GameObject, CenterTrans.LocalPosition - MeTrans.LocalPosition, new TweenArgs { Time = 2f, Ease = EaseType.Linear, IsLocal = true });
        yield return Wait.Seconds(2f);
        // PauseAnima stops tweens but not this routine, so the flag is read again before the walk
        // home.
        if (bPause || !worker.IsAlive()) yield break;
        worker.Transform.LocalEulerAngles = vOrignalAngle;
        PlayDir(worker, MathScr.RunAnimaArray, nCur);
        var home = new Vector3(World.Random.Range(-20f, 20f), World.Random.Range(-20f, 20f), 0);
        Tween.MoveTo(worker.GameObject, home, new TweenArgs
        {
            Time = 2f, Ease = EaseType.Linear, IsLocal = true, OnCompleteAction = () => CompelteAnima(worker),
        });
    }

    public void CompelteAnima(Animator worker) => PlayDir(worker, MathScr.IdleAnimaArray, nCur);

    public override void PauseAnima()
    {
        base.PauseAnima();
        if (AnimaArray is not null)
            foreach (var a in AnimaArray)
                if (a.IsAlive()) Tween.Stop(a.GameObject);
        CancelInvoke(nameof(RepeatAnima));
    }

    /// <summary>
    /// Workers do not go on from where they stopped: they are put back at the centre and walk home
    /// again.
    /// </summary>
    public override void ResumeAnima() => StartAnima();

    public void StopAnima()
    {
        CancelInvoke(nameof(RepeatAnima));
        StopAllRoutines();
    }

    /// <summary>Gives every worker the controller of a worker kind: 2 loggers, 3 and 4 stone miners, any other farmers.</summary>
    public void SetAnimaType(int nType)
    {
        Init();
        nAnimaType = nType;
        var name = nType switch { 2 => "Manloggers", 3 or 4 => "ManStoneminers", _ => "ManFarmer" };
        if (AnimaArray is null) return;
        foreach (var a in AnimaArray)
            if (a.IsAlive()) a.SetController(name);
    }
}
