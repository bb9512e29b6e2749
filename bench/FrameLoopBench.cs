using BenchmarkDotNet.Attributes;
using Engine;

/// <summary>
/// One frame of a world of 10,000 objects carrying 20,000 behaviours with trivial Updates, in steady state.
/// The memory column shows the bytes allocated per frame; it should read zero.
/// </summary>
[MemoryDiagnoser]
public class FrameLoopBench
{
    public sealed class Spinner : Behaviour
    {
        public int Frames;
        protected override void Update() => Frames++;
    }

    public sealed class Follower : Behaviour
    {
        public float Sum;
        protected override void Update() => Sum += World.Time.DeltaTime;
    }

    private ManualClock clock = null!;
    private World world = null!;

    [GlobalSetup]
    public void Setup()
    {
        clock = new ManualClock(1.0 / 30.0);
        world = new World(clock);
        for (var i = 0; i < 10_000; i++)
        {
            var go = new GameObject(world, "o" + i);
            go.AddComponent<Spinner>();
            go.AddComponent<Follower>();
        }
        // Past the first frames, where Start runs and lists settle.
        for (var i = 0; i < 3; i++) Frame();
    }

    [Benchmark]
    public void Frame()
    {
        clock.Tick();
        world.Step();
    }
}
