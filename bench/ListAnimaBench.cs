using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Quillbase;

/// <summary>
/// Headless frames of a list whose 100 rows have all started their appearance (a fade calling "OnAlphaChange",
/// a pop and a delayed shrink each: 300 tweens), against 300 plain scale tweens in the same run. The tweens are
/// made very long so the set stays constant. Memory per frame should read zero, and the list should cost at most
/// one and a half times the plain tweens.
/// </summary>
[MemoryDiagnoser]
public class ListAnimaBench
{
    private const int Rows = 100;
    private const float Forever = 1e6f;

    private ManualClock clock = null!;
    private World list = null!;
    private World plain = null!;

    [GlobalSetup]
    public void Setup()
    {
        clock = new ManualClock(1.0 / 30.0);
        list = new World(clock);
        list.Console.EchoToStandardError = false;
        var root = new GameObject(list, "news", rect: true);
        var anim = root.AddComponent<ListAnima>();
        anim.fAlphaTime = anim.fBigTime = anim.fRecoveTime = Forever;
        anim.fWaitTime = 0;
        for (var i = 0; i < Rows; i++)
        {
            var row = new GameObject(list, "row" + i, rect: true, parent: root.Transform);
            row.AddComponent<CanvasGroup>();
            row.AddComponent<ListMember>();
        }
        ListFrame();
        anim.PlayAnima();
        while (list.RoutineCount > 0) ListFrame();
        if (TweenEngine.Of(list).Count != 3 * Rows) throw new InvalidOperationException("the rows did not all start");

        plain = new World(clock);
        plain.Console.EchoToStandardError = false;
        for (var i = 0; i < 3 * Rows; i++)
            Tween.ScaleTo(new GameObject(plain, "t" + i, rect: true), new Vector3(2, 2, 1), new TweenArgs { Time = Forever });
        for (var i = 0; i < 5; i++) { ListFrame(); PlainFrame(); }
    }

    [Benchmark]
    public void ListFrame()
    {
        clock.Tick();
        list.Step();
    }

    [Benchmark(Baseline = true)]
    public void PlainFrame()
    {
        clock.Tick();
        plain.Step();
    }
}
