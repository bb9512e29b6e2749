/*
 * Times how a scripted list widget builds, reuses and pages in its rows inside a scroll view. The
 * global setup creates one world with its managers, a canvas and two item tables, which the
 * benchmarks share and only read. Before a timed call, the iteration setup paired with that
 * benchmark builds a new view through MakeList and leaves it in the list and view fields. The
 * timed call then either binds the smaller table once, or binds the larger one and scrolls until
 * no items are left to create.
 */
using System.Collections;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Quillbase;
using TestSupport;

namespace Bench;

/// <summary>
/// Bound lists in a scroll view. A rebuild of 1,000 rows of five row widgets, cold (every node made) and warm
/// (every node reused; target: at most half the cold time), and 2,000 items scrolled through in 5-unit steps while
/// the list pages them in by one and by twenty (target: by one within 2× of by twenty).
/// </summary>
[MemoryDiagnoser]
[InvocationCount(1)]
public class ListBench
{
    private const int RebuildRows = 1000, ScrollItems = 2000;

    private World world = null!;
    private ManualClock clock = null!;
    private UIBindChild_List list = null!;
    private UIScrollRect view = null!;
    private Hashtable rebuild = null!, scrollData = null!;

    [GlobalSetup]
    public void Setup()
    {
        clock = new ManualClock();
        world = new World(clock);
        world.Console.EchoToStandardError = false;
        ClientTypes.Register();
        AppFacade.Begin(world);
        world.Services.Set(new Settings(Path.Combine(ProcessFolder.Create("listbench"), Settings.DefaultFileName)));
        var host = new GameObject(world, "GameManager");
        AppFacade.Instance.AddManager(ManagerName.Game, host.AddComponent<GameManager>());
        AppFacade.Instance.AddManager(ManagerName.Timer, host.AddComponent<TimerManager>());
        // MakeList finds this canvas by name among the scene's roots and throws if there is none,
        // so it has to stay a root called "Canvas".
        new GameObject(world, "Canvas", rect: true).AddComponent<Canvas>();
        rebuild = Items(RebuildRows);
        scrollData = Items(ScrollItems);
    }

    /// <summary>
    /// Keys run from 1 to n as doubles, the form Lua numbers take; a Hashtable would not find a
    /// boxed double 1.0 under an int 1. The inner keys are the ones MakeList gives the row's
    /// widgets, so both change together. The fill cycles with the index: item 25 gets cur 5 of max
    /// 10.
    /// </summary>
    private static Hashtable Items(int n)
    {
        var t = new Hashtable();
        for (var i = 1; i <= n; i++)
        {
            t[(double)i] = new Hashtable
            {
                ["name"] = "item " + i,
                ["count"] = (double)i,
                ["icon"] = new Hashtable { ["color"] = new Hashtable { ["r"] = 1.0, ["g"] = 0.5, ["b"] = 0.2 } },
                ["fill"] = new Hashtable { ["cur"] = (double)(i % 10), ["max"] = 10.0 },
                ["btn"] = new Hashtable { ["state"] = "1", ["param1"] = (double)i, ["group_name"] = "pick" },
            };
        }
        return t;
    }

    /// <summary>A fresh scroll view over a list whose only child is a row of five widgets.</summary>
    private void MakeList(int startCount, int increment)
    {
        foreach (var r in world.Scene.Roots.ToArray())
            if (r.Name == "view") world.DestroyImmediate(r.GameObject);
        var canvas = world.Scene.Roots.First(r => r.Name == "Canvas");
        var go = new GameObject(world, "view", rect: true, parent: canvas);
        var rt = (RectTransform)go.Transform;
        rt.SizeDelta = new Vector2(400, 800);
        rt.Pivot = new Vector2(0.5f, 1);
        // The hierarchy is assembled while inactive and activated on the last line, when the row,
        // the scroll reference and the page counts are all in place.
        go.SetActive(false);
        view = go.AddComponent<UIScrollRect>();
        view.Horizontal = false;
        view.Inertia = false;
        var content = new GameObject(world, "content", rect: true, parent: go.Transform);
        var crt = (RectTransform)content.Transform;
        // With anchors and pivot at the top centre, a growing content extends downwards and a
        // positive y offset moves it up, bringing later rows into view.
        crt.AnchorMin = crt.AnchorMax = crt.Pivot = new Vector2(0.5f, 1);
        crt.SizeDelta = new Vector2(400, 100);
        view.Content = crt;
        var row = new GameObject(world, "row", rect: true, parent: content.Transform);
        ((RectTransform)row.Transform).SizeDelta = new Vector2(380, 60);
        Widget<UIBindListChild_Text>(row, "name").GameObject.AddComponent<Text>();
        Widget<UIBindListChild_Text>(row, "count").GameObject.AddComponent<Text>();
        Widget<UIBindListChild_Image>(row, "icon").GameObject.AddComponent<Image>();
        Widget<UIBindListChild_ImgProg>(row, "fill").GameObject.AddComponent<Image>();
        var btn = Widget<UIBindListChild_Button>(row, "btn");
        btn.GameObject.AddComponent<Button>();
        // The flag equals the state "1" that Items puts in every btn entry.
        btn.button_groups = [new GroupArray { group_flag = "1" }];
        list = content.AddComponent<UIBindChild_List>();
        list.start_cnt = startCount;
        list.incr_cnt = increment;
        list.scroll = view;
        content.AddComponent<SpecialList>();
        go.SetActive(true);
    }

    private T Widget<T>(GameObject row, string key) where T : UIBindChildBase, new()
    {
        var go = new GameObject(world, key, rect: true, parent: row.Transform);
        var w = go.AddComponent<T>();
        w.key = key;
        return w;
    }

    /// <summary>
    /// Iteration setup runs once per iteration, not per call, so the class's single invocation is
    /// what keeps this cold: a second call would meet rows already built.
    /// </summary>
    [IterationSetup(Target = nameof(ColdRebuild))]
    public void FreshList() => MakeList(-1, 1);

    [Benchmark]
    public void ColdRebuild() => list.UpdateData(rebuild);

    [IterationSetup(Target = nameof(WarmRebuild))]
    public void BuiltList()
    {
        // The first bind happens here, outside the measured time, with the same table the
        // benchmark binds again.
        MakeList(-1, 1);
        list.UpdateData(rebuild);
    }

    [Benchmark]
    public void WarmRebuild() => list.UpdateData(rebuild);

    [IterationSetup(Target = nameof(ScrollPagedByOne))]
    public void PagedByOne() => MakeList(1, 1);

    [Benchmark]
    public void ScrollPagedByOne() => ScrollThrough();

    [IterationSetup(Target = nameof(ScrollPagedByTwenty))]
    public void PagedByTwenty() => MakeList(20, 20);

    [Benchmark]
    public void ScrollPagedByTwenty() => ScrollThrough();

    /// <summary>From the top to the end of all items, 5 units a step, each step culling (and paging) as a scroll does.</summary>
    private void ScrollThrough()
    {
        // This first bind is part of the measured time, along with the scrolling.
        list.UpdateData(scrollData);
        var content = (RectTransform)view.Content!;
        // 800 is the view's height from MakeList. The content size is read again on each pass
        // because paging can change it. The second condition keeps the loop going while the
        // content is shorter than the view: at a height of 100 the first test is 0 < -700, which
        // is false, yet items still wait to be created.
        for (var y = 0f; y < content.Size.Y - 800 || list.un_create_cnt > 0; y += 5)
        {
            // The offset is set first so that the refresh works from the new position.
            view.SetContentAnchoredPosition(new Vector2(0, y));
            view.RefreshUIList();
        }
    }
}
