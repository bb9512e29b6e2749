namespace Engine;

/// <summary>Resumes every routine once per frame, after the update phase, in the order they were started.</summary>
internal sealed class RoutineScheduler
{
    private readonly World world;
    private readonly List<Routine> running = new();
    private readonly List<Routine> started = new();

    public RoutineScheduler(World world) => this.world = world;

    public int Count => running.Count + started.Count;

    /// <summary>A new routine runs to its first wait at once, as the caller expects.</summary>
    public void Start(Routine routine)
    {
        try { routine.Step(world); }
        catch (Exception e) { world.Console.Exception(e, $"routine of {routine.Owner.GetType().Name}"); }
        if (!routine.IsDone) started.Add(routine);
    }

    public void Tick()
    {
        if (started.Count > 0) { running.AddRange(started); started.Clear(); }
        var n = running.Count;
        for (var i = 0; i < n; i++)
        {
            var r = running[i];
            if (r.IsDone || !r.Ready(world)) continue;
            try { r.Step(world); }
            catch (Exception e) { world.Console.Exception(e, $"routine of {r.Owner.GetType().Name}"); }
        }
        running.RemoveAll(static r => r.IsDone);
    }
}
