using Engine;

namespace Quillbase;

/// <summary>Figures idling in one direction; a new wanted direction turns them at once.</summary>
public sealed class CommonAnima : SceneAnima
{
    public int nDir;
    public int nCur;
    public int nCurAnima;

    protected override void Awake() => Init();

    public override void StartAnima()
    {
        var rotation = System.Numerics.Vector3.Zero;
        if (nCur >= 5) nCurAnima = Drawn(nCur, out rotation);
        ActAnima();
        if (AnimaArray is null) return;
        foreach (var a in AnimaArray)
        {
            if (!a.IsAlive()) continue;
            a.Transform.LocalEulerAngles = rotation;
            PlayDir(a, MathScr.IdleAnimaArray, nCurAnima);
        }
    }

    public override void ResumeAnima() => StartAnima();

    protected override void Update()
    {
        // A code outside 0–9 names no direction: the figures keep the one they show.
        if (nDir == nCur || nDir < 0 || nDir > 9) return;
        nCur = nDir;
        nCurAnima = nDir;
        StartAnima();
    }
}
