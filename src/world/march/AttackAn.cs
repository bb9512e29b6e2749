using System.Collections;
using Engine;

namespace Quillbase;

/// <summary>
/// A blinking effect: every <see cref="delay"/> seconds of game time its four parts show one after another,
/// each alone for half a second, then all hide.
/// </summary>
public sealed class AttackAn : Behaviour
{
    public GameObject? ef1, ef2, ef3, ef4;
    public float delay = 2f;

    /// <summary>Game time the last round began.</summary>
    public float runTick;

    protected override void Update()
    {
        if (delay >= 0.01f && runTick >= 0 && World.Time.Time - runTick > delay) StartRoutine(Round());
    }

    private IEnumerator Round()
    {
        var begun = runTick = World.Time.Time;
        foreach (var part in (GameObject?[])[ef1, ef2, ef3, ef4])
        {
            ShowOnly(part);
            yield return Wait.Seconds(0.5f);
        }
        // The next round may have begun in this very frame: its first part stays.
        if (runTick == begun) ShowOnly(null);
    }

    private void ShowOnly(GameObject? part)
    {
        foreach (var e in (GameObject?[])[ef1, ef2, ef3, ef4])
            if (e.IsAlive()) e.SetActive(e == part);
    }
}
