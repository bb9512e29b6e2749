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

    public IEnumerator StartAnima()
    {
        while (bLoop)
        {
            foreach (var soldier in AnimaArray ?? [])
                if (soldier.IsAlive() && MathScr.AtkAnimaArray.Length > 4) soldier.Play(MathScr.AtkAnimaArray[4], 0);
            yield return Wait.Seconds(World.Random.Range(1f, 4f));
        }
    }
}
