using System.Numerics;
using Engine;
using Quillbase;
using TestSupport;

namespace City.Tests;

/// <summary>
/// A bare world for marching groups: the state tables hashed, and a built-in resource folder holding the soldier
/// controllers "CavalryMarch", "BowMarch" and "MangoneMarch" (every state of every family and direction), so that
/// a group's choice of controller is read from real files. Groups are made in code under one parent, "Field".
/// </summary>
public sealed class MarchWorld : WorldFixture
{
    public static readonly string[] Kinds = [nameof(AnimaType.CavalryMarch), nameof(AnimaType.BowMarch), nameof(AnimaType.MangoneMarch)];

    private static readonly Lazy<string> Resources = new(() =>
    {
        var dir = ProcessFolder.Create("march-resources");
        foreach (var kind in Kinds)
        {
            var controller = CityMap.MakeController(kind);
            File.WriteAllBytes(Path.Combine(dir, kind + ".json"), controller.ToJson());
            File.WriteAllBytes(Path.Combine(dir, kind + ".png"), controller.States[0].Frames[0].Texture.EncodeToPng());
        }
        return dir;
    });

    public readonly GameObject Field;

    static MarchWorld() => ClientTypes.Register();

    public MarchWorld(double step = 1.0 / 30.0) : base("march", step, frameLimit: 3000)
    {
        MathScr.InitAnimaHash();
        World.Services.Set(new BuiltinResources(Resources.Value));
        Field = new GameObject(World, "Field");
        Frame();
    }

    public static string? StateOf(Animator a) => a.CurrentState?.FullName;

    /// <summary>A point of the field at a local position.</summary>
    public Transform Point(float x, float y, Transform? parent = null)
    {
        var go = new GameObject(World, "p", parent: parent ?? Field.Transform);
        go.Transform.LocalPosition = new Vector3(x, y, 0);
        return go.Transform;
    }

    /// <summary>A group of <paramref name="soldiers"/> soldiers playing the test controller, not started.</summary>
    public MoveAnima Group(int soldiers, int[] sortList, int kind, params Vector2[] path)
    {
        var go = new GameObject(World, "group", parent: Field.Transform);
        for (var i = 0; i < soldiers; i++)
        {
            var s = new GameObject(World, "s" + i, parent: go.Transform);
            s.AddComponent<Image>();
            s.AddComponent<Animator>().Controller = CityMap.Controller;
        }
        var group = go.AddComponent<MoveAnima>();
        group.SortList = sortList;
        group.nLoopType = kind;
        group.WalkPath = path.Select(p => Point(p.X, p.Y)).ToArray();
        return group;
    }

    /// <summary>Runs frames until the group's object stands on <paramref name="point"/>.</summary>
    public int Reach(MoveAnima group, Vector2 point) =>
        Until(() => Vector2.Distance(new Vector2(group.Transform.LocalPosition.X, group.Transform.LocalPosition.Y), point) < 0.01f);

    /// <summary>A seed whose first coin (a random integer 0 or 1) comes up <paramref name="k"/>.</summary>
    public static int SeedFor(int k)
    {
        for (var seed = 0; ; seed++)
            if (new Random(seed).Next(0, 2) == k) return seed;
    }
}
