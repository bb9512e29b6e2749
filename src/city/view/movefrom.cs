using System.Numerics;
using Engine;

/// <summary>
/// A city prop that moves once, when its object first runs, to <see cref="pos"/> (local, linear): a walker in
/// <see cref="time"/> s, a car, plane or bomber in 8, 8 or 3 s, a rocket in 0.5 s, a runner in 5 s. The first flag
/// set, in the order man, car, feiji, hongzha, huojiandan, run, decides; no flag, no move.
/// </summary>
// The scenes name the component in lower case.
#pragma warning disable CS8981
public sealed class movefrom : Behaviour
#pragma warning restore CS8981
{
    public GameObject? other;
    public GameObject? effect;
    public Vector3 pos;
    public float time;
    public bool car;
    public bool man;
    public bool feiji;
    public bool hongzha;
    public bool huojiandan;
    public bool run;

    protected override void Start()
    {
        if (man) Move(time, nameof(ComeFrom));
        else if (car) Move(8f, nameof(CarFrom));
        else if (feiji) Move(8f, null);
        else if (hongzha) Move(3f, null);
        else if (huojiandan) Move(0.5f, nameof(ComeFrom));
        else if (run) Move(5f, nameof(Runto));
    }

    private void Move(float seconds, string? arrival)
    {
        var hash = Tween.Hash("position", pos, "time", seconds, "islocal", true, "EaseType", "linear");
        if (arrival is not null)
        {
            hash["oncomplete"] = arrival;
            hash["oncompleteparams"] = "end";
            hash["oncompletetarget"] = GameObject;
        }
        Tween.MoveTo(GameObject, hash);
    }

    /// <summary>The walker (or rocket) has arrived: what it became shows and it goes.</summary>
    public void ComeFrom(string param)
    {
        other?.SetActive(true);
        GameObject.SetActive(false);
    }

    /// <summary>The car has arrived: its effect shows.</summary>
    public void CarFrom(string param) => effect?.SetActive(true);

    /// <summary>The runner has arrived and goes.</summary>
    public void Runto(string param) => GameObject.SetActive(false);
}
