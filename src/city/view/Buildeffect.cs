using System.Collections;
using Engine;

/// <summary>
/// A building's effects shown one at a time: after a pause of 3–4 s each of its first four children shows alone
/// for 10–19 s, in order, with a pause of 3–4 s between them (whole seconds).
/// </summary>
public sealed class Buildeffect : CycleToggle
{
    public const int Effects = 4;

    public List<Transform> Myeffect = new();

    protected override void Start()
    {
        foreach (var child in Transform.Children)
        {
            child.GameObject.SetActive(false);
            Myeffect.Add(child);
        }
    }

    protected override IEnumerator Cycle()
    {
        runTick = World.Time.Time;
        yield return WholeSeconds(3, 4);
        for (var k = 0; k < Effects; k++)
        {
            ShowOnly(k);
            yield return WholeSeconds(10, 19);
            ShowOnly(-1);
            if (k < Effects - 1) yield return WholeSeconds(3, 4);
        }
    }

    /// <summary>Shows effect <paramref name="k"/> and hides the others of the four; −1 hides all. Missing ones are skipped.</summary>
    private void ShowOnly(int k)
    {
        for (var i = 0; i < Effects && i < Myeffect.Count; i++)
            if (Myeffect[i].IsAlive()) Myeffect[i].GameObject.SetActive(i == k);
    }
}
