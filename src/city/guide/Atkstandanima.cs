using System.Collections;
using Engine;

namespace Quillbase;

/// <summary>A standing defender of the city-attack cinematic: its soldiers repeat "Base Layer.AtkDown" every 1 to 4 s for as long as it lives.</summary>
public sealed class Atkstandanima : Behaviour
{
    public Animator[]? AnimaArray;
    public bool bLoop;

    /// <summary>Starts the attack loop; a defender not shown in the scene hides itself instead.</summary>
    public void StartOtherAnima()
    {
        if (!GameObject.ActiveInHierarchy)
        {
            GameObject.SetActive(false);
            return;
        }
        AnimaArray = GameObject.GetComponentsInChildren<Animator>();
        bLoop = true;
        StartRoutine(nameof(StartAnima), StartAnima());
    }

    // The pause between attacks is a random time; one wait on a kept deadline serves every pass, so the loop
    // allocates nothing however long the defender lives.
    private float nextAttack;
    private Wait? pause;

    public IEnumerator StartAnima()
    {
        pause ??= Wait.Until(() => World.Time.Time >= nextAttack);
        while (bLoop)
        {
            foreach (var soldier in AnimaArray ?? [])
                if (soldier.IsAlive() && MathScr.AtkAnimaArray.Length > 4) soldier.Play(MathScr.AtkAnimaArray[4], 0);
            nextAttack = World.Time.Time + World.Random.Range(1f, 4f);
            yield return pause;
        }
    }
}
