using System.Collections;
using Engine;

/// <summary>Shows its effect for 2 s, 5–10 s into every cycle.</summary>
public sealed class GoverShow : CycleToggle
{
    public GameObject? govershowe;

    protected override IEnumerator Cycle()
    {
        runTick = World.Time.Time;
        yield return Wait.Seconds(World.Random.Range(5f, 10f));
        govershowe?.SetActive(true);
        yield return Wait.Seconds(2f);
        govershowe?.SetActive(false);
    }
}
