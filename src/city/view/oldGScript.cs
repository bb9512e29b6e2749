using System.Collections;
using Engine;

/// <summary>Hides its effect for 2 s, 2 s into every cycle.</summary>
public sealed class oldGScript : CycleToggle
{
    public GameObject? Effect;

    protected override IEnumerator Cycle()
    {
        runTick = World.Time.Time;
        yield return Wait.Seconds(2f);
        Effect?.SetActive(false);
        yield return Wait.Seconds(2f);
        Effect?.SetActive(true);
    }
}
