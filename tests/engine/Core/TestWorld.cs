namespace Engine.Tests;

/// <summary>A world on a manual clock, stepped one frame at a time by the host loop (held, so frames allocate nothing).</summary>
internal sealed class TestWorld
{
    public readonly ManualClock Clock;
    public readonly World World;
    private readonly HostLoop loop;

    public TestWorld(double step = 1.0 / 30.0)
    {
        Clock = new ManualClock(step);
        World = new World(Clock);
        World.Console.EchoToStandardError = false;
        World.Services.Set(Log);
        loop = new HostLoop(World);
    }

    /// <summary>What the <see cref="Recorder"/>s of this world heard.</summary>
    public readonly List<string> Log = new();

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) loop.Frame();
    }

    public GameObject Make(string name = "GameObject", Transform? parent = null, bool rect = false) => new(World, name, rect, parent);
}

/// <summary>Writes every lifecycle call to its world's log as "object name.Hook".</summary>
internal class Recorder : Behaviour
{
    private void Note(string hook) => World.Services.Get<List<string>>()?.Add($"{Name}.{hook}");

    protected override void Awake() => Note("Awake");
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() => Note("Start");
    protected override void Update() => Note("Update");
    protected override void LateUpdate() => Note("LateUpdate");
    protected override void FixedUpdate() => Note("FixedUpdate");
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");
    protected override void OnApplicationQuit() => Note("OnApplicationQuit");
}
