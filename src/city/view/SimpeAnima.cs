/*
 * Starts the figures in AnimaArray on one action, or disables the live ones when bAct is off;
 * resuming is a full start, so bAct and nCurAnima are read again.
 */
using Engine;

namespace Quillbase;

/// <summary>Figures that play one action in place, or stand frozen.</summary>
public sealed class SimpeAnima : SceneAnima
{
    public bool bAct = true;
    public int nCurAnima;

    protected override void Awake() => Init();

    public override void StartAnima()
    {
        ActAnima();
        if (AnimaArray is null) return;
        foreach (var a in AnimaArray)
        {
            if (bAct) PlayDir(a, MathScr.ActAnimaArray, nCurAnima);
            else if (a.IsAlive()) a.Enabled = false;
        }
    }

    public override void ResumeAnima() => StartAnima();

    /// <summary>
    /// Disables live figures whatever bAct says, and leaves bAct unchanged.
    /// </summary>
    public void StopAnima()
    {
        if (AnimaArray is null) return;
        foreach (var a in AnimaArray)
            if (a.IsAlive()) a.Enabled = false;
    }
}
