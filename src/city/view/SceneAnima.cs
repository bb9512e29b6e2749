using System.Numerics;
using Engine;

namespace Quillbase;

/// <summary>
/// A group of city figures (workers, builders, soldiers, idlers), each a picture driven by a flip-book state
/// machine. The owner (<see cref="AllAnimaCtr"/>) starts the group when the city shows, pauses it while it is off
/// screen and resumes it when it comes back.
/// </summary>
public class SceneAnima : Behaviour
{
    /// <summary>Rotation that draws codes 6–8 as 1–3 mirrored.</summary>
    protected static readonly Vector3 Mirrored = new(0, 180, 0);

    public string strAnimaName = "";
    public Animator[]? AnimaArray;
    public bool bPause;

    /// <summary>Collects the state machines of the group's active figures, in hierarchy order, once.</summary>
    public void Init()
    {
        if (AnimaArray is not null) return;
        AnimaArray = GameObject.GetComponentsInChildren<Animator>();
    }

    public bool IsPause() => bPause;

    /// <summary>Shows the group and fades every figure in over 0.2 s.</summary>
    public void ActAnima()
    {
        if (AnimaArray is null) return;
        GameObject.SetActive(true);
        foreach (var a in AnimaArray)
        {
            if (!a.IsAlive()) continue;
            a.GetComponent<Graphic>()?.SetAlpha(0);
            a.Enabled = true;
            a.GameObject.SetActive(true);
            Tween.FadeTo(a.GameObject, 1, new TweenArgs { Time = 0.2f });
        }
        bPause = false;
    }

    /// <summary>Freezes and hides every figure and ends the group's timed sequences.</summary>
    public virtual void PauseAnima()
    {
        if (AnimaArray is null) return;
        foreach (var a in AnimaArray)
        {
            if (!a.IsAlive()) continue;
            a.Enabled = false;
            a.GameObject.SetActive(false);
        }
        bPause = true;
        StopAllRoutines();
    }

    public virtual void StartAnima() { }

    public virtual void ResumeAnima() { }

    /// <summary>Plays the state of a drawn direction (0–4) of a state table on the figure's first layer.</summary>
    protected static void PlayDir(Animator? figure, int[] table, int drawn)
    {
        if (!figure.IsAlive() || (uint)drawn >= (uint)table.Length) return;
        figure.Play(table[drawn], 0);
    }

    /// <summary>The drawn code (0–4) and the rotation of a direction code: codes from 5 on are drawn mirrored.</summary>
    protected static int Drawn(int code, out Vector3 rotation)
    {
        rotation = code >= 5 ? Mirrored : Vector3.Zero;
        return code >= 5 ? code - 5 : code;
    }
}
