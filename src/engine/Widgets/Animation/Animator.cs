namespace Engine;

/// <summary>What an animator is playing: the state's hashes, its progress (1 = one pass) and its length.</summary>
public readonly record struct AnimatorStateInfo(int FullPathHash, int ShortNameHash, float NormalizedTime, float Length, bool Loop, string FullName)
{
    public bool IsName(string name) => AnimatorController.StringToHash(name) == FullPathHash || AnimatorController.StringToHash(name) == ShortNameHash;
}

/// <summary>
/// Plays the flip-book states of an <see cref="AnimatorController"/> on the sprite of its object (a
/// <see cref="SpriteRenderer"/> or an <see cref="Image"/>), in game time times <see cref="Speed"/>. States are
/// played by full name ("Base Layer.IdleUp"), short name or the hash of either. Disabled, it holds its frame.
/// </summary>
public sealed class Animator : Behaviour
{
    private AnimatorController? controller;
    private AnimatorState? state;
    private float time;
    private int shownFrame = -1;

    /// <summary>Whole frame times played when the shown frame was chosen: the frame changes only when this does.</summary>
    private long shownCell = long.MinValue;

    /// <summary>The state-name hash used by <see cref="Play(int, int, float)"/> (the controller's own).</summary>
    public static int StringToHash(string name) => AnimatorController.StringToHash(name);

    [SerializeField]
    public AnimatorController? Controller
    {
        get => controller;
        set
        {
            if (controller == value) return;
            controller = value;
            state = controller?.DefaultState;
            time = 0;
            shownFrame = -1;
            ShowFrame();
        }
    }

    [SerializeField] public float Speed { get; set; } = 1f;

    public AnimatorState? CurrentState => state;

    /// <summary>
    /// Takes the controller named <paramref name="name"/> from the built-in resources registered in the world's
    /// services; false (and a warning) when there is no such controller.
    /// </summary>
    public bool SetController(string name)
    {
        AnimatorController? found;
        try { found = World.Services.Get<BuiltinResources>()?.Load<AnimatorController>(name); }
        catch (InvalidDataException e)
        {
            World.Console.Error($"Animator on '{Name}': {e.Message}");
            return false;
        }
        if (found is null)
        {
            World.Console.Warning($"Animator on '{Name}': no animation controller '{name}' in the built-in resources");
            return false;
        }
        Controller = found;
        return true;
    }

    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity) =>
        Play(StringToHash(stateName), layer, normalizedTime, stateName);

    /// <summary>Plays a state by hash from its start, or from <paramref name="normalizedTime"/> when given.</summary>
    public void Play(int stateHash, int layer = -1, float normalizedTime = float.NegativeInfinity) =>
        Play(stateHash, layer, normalizedTime, null);

    private void Play(int hash, int layer, float normalizedTime, string? name)
    {
        var next = controller?.FindState(hash);
        if (next is null)
        {
            World.Console.Warning($"Animator on '{Name}': state {(name ?? hash.ToString(System.Globalization.CultureInfo.InvariantCulture))} could not be found");
            return;
        }
        if (next != state || !float.IsNegativeInfinity(normalizedTime)) time = 0;
        if (!float.IsNegativeInfinity(normalizedTime) && float.IsFinite(normalizedTime)) time = normalizedTime * next.Length;
        state = next;
        shownFrame = -1;
        ShowFrame();
    }

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer = 0)
    {
        if (state is null) return default;
        var length = state.Length;
        return new AnimatorStateInfo(state.FullPathHash, state.ShortNameHash, length > 0 ? time / length : 1, length, state.Loop, state.FullName);
    }

    protected override void OnEnable() => ShowFrame();

    protected override void Update()
    {
        if (state is null) return;
        time += World.Time.DeltaTime * Speed;
        if (time < 0) time = state.Loop && state.Length > 0 ? time % state.Length + state.Length : 0;
        // Most frames of the game fall within the picture on show.
        if (Cell(state) == shownCell) return;
        ShowFrame();
    }

    private long Cell(AnimatorState s) => (long)MathF.Floor(time * s.Fps);

    /// <summary>The frame index for the current time: wrapping when looping, else held on the last frame.</summary>
    public int FrameIndex
    {
        get
        {
            if (state is null || state.Frames.Count == 0) return -1;
            var n = state.Frames.Count;
            var i = (int)MathF.Floor(time * state.Fps);
            return state.Loop ? ((i % n) + n) % n : Math.Clamp(i, 0, n - 1);
        }
    }

    private void ShowFrame()
    {
        if (destroyed || state is null) return;
        shownCell = Cell(state);
        var i = FrameIndex;
        if (i < 0 || i == shownFrame) return;
        shownFrame = i;
        var sprite = state.Frames[i];
        var comps = GameObject.components;
        for (var k = 0; k < comps.Count; k++)
        {
            if (comps[k] is SpriteRenderer sr) { sr.Sprite = sprite; return; }
            if (comps[k] is Image img) { img.Sprite = sprite; return; }
        }
    }
}
