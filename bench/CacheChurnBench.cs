using System.Collections;
using BenchmarkDotNet.Attributes;
using Engine;

/// <summary>
/// Fifty area refreshes of the world-object cache while the view walks across the map, each handing N object
/// tables of mixed kinds to the cache and reconciling, against the floor of upserting the same tables into a
/// dictionary by tile key (reading every value the cache reads into the tile's record) and sorting the keys. The
/// cache should stay within three times the floor and, with its pools warm, allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class CacheChurnBench
{
    private const int Refreshes = 50;
    private static readonly WorldBuildType[] kinds =
        [WorldBuildType.Type_City, WorldBuildType.Type_Res, WorldBuildType.Type_Fort, WorldBuildType.Type_Land, WorldBuildType.Type_Rebel, WorldBuildType.Type_Relic];

    [Params(100, 300, 600)]
    public int N;

    private CacheManager cache = null!;
    private (Hashtable Table, WorldBuildType Kind)[][] answers = [];
    private (int X, int Y)[] centres = [];
    private readonly Dictionary<int, object?[]> floor = new();

    /// <summary>The keys the cache reads, for every kind and for each kind.</summary>
    private static readonly string[] common = ["x", "y", "name", "land_home_server_id", "home_server_id", "alliance", "landalliance"];
    private static readonly Dictionary<WorldBuildType, string[]> own = new()
    {
        [WorldBuildType.Type_City] = ["owner", "level", "flag", "city_status", "fighting", "captives"],
        [WorldBuildType.Type_Res] = ["owner", "level", "res_type", "status"],
        [WorldBuildType.Type_Fort] = ["owner", "base_type", "land_time", "end_time"],
        [WorldBuildType.Type_Land] = ["base_type", "invade"],
        [WorldBuildType.Type_Rebel] = ["cur_hp", "hp_max", "cfg_id", "stat"],
        [WorldBuildType.Type_Relic] = ["pic"],
    };
    private readonly List<int> keys = new();

    [GlobalSetup]
    public void Setup()
    {
        var world = new World(new ManualClock());
        world.Console.EchoToStandardError = false;
        AppFacade.Begin(world);
        cache = new GameObject(world, "GameManager").AddComponent<CacheManager>();
        var random = new Random(3);
        answers = new (Hashtable, WorldBuildType)[Refreshes][];
        centres = new (int, int)[Refreshes];
        for (var r = 0; r < Refreshes; r++)
        {
            // The view walks two columns and three rows per refresh; the server reports N objects around it.
            int cx = 100 + 2 * r, cy = 100 + 3 * r;
            centres[r] = (cx, cy);
            var used = new HashSet<int>();
            var answer = new List<(Hashtable, WorldBuildType)>();
            while (answer.Count < N)
            {
                int x = cx + random.Next(-20, 21), y = cy + random.Next(-30, 31);
                if ((x & 1) != (y & 1)) x++;
                if (!used.Add(x + y * 512)) continue;
                var kind = kinds[(x * 7 + y * 13) % kinds.Length];
                answer.Add((Table(kind, x, y, random), kind));
            }
            answers[r] = answer.ToArray();
        }
        Refresh();
    }

    private static Hashtable Table(WorldBuildType kind, int x, int y, Random random)
    {
        var t = new Hashtable { ["x"] = (double)x, ["y"] = (double)y, ["name"] = "n" + x + "-" + y, ["home_server_id"] = 1.0 };
        switch (kind)
        {
            case WorldBuildType.Type_City:
                t["owner"] = (double)random.Next(1, 100000); t["level"] = (double)random.Next(1, 42); t["flag"] = 3.0;
                t["alliance"] = new Hashtable { ["abbr"] = "AB", ["id"] = 7.0 };
                break;
            case WorldBuildType.Type_Res:
                t["owner"] = 0.0; t["level"] = 2.0; t["res_type"] = 3.0; t["status"] = 1.0;
                break;
            case WorldBuildType.Type_Fort:
                t["owner"] = 5.0; t["base_type"] = 1.0; t["end_time"] = 1.7e12;
                break;
            case WorldBuildType.Type_Land:
                t["base_type"] = 2.0; t["invade"] = 0.0;
                t["landalliance"] = new Hashtable { ["abbr"] = "L", ["alliance_id"] = 4.0, ["logo"] = 2.0 };
                break;
            case WorldBuildType.Type_Rebel:
                t["cur_hp"] = 50.0; t["hp_max"] = 100.0; t["cfg_id"] = 9.0; t["stat"] = 1.0;
                break;
            default:
                t["pic"] = "relic_1";
                break;
        }
        return t;
    }

    [Benchmark]
    public int Refresh()
    {
        var n = 0;
        for (var r = 0; r < Refreshes; r++)
        {
            cache.ClearDataListFormServer();
            foreach (var (table, kind) in answers[r]) cache.AddWorldMapData(table, kind);
            n += cache.CheckData(centres[r].X, centres[r].Y);
        }
        return n;
    }

    [Benchmark(Baseline = true)]
    public int Floor()
    {
        var n = 0;
        for (var r = 0; r < Refreshes; r++)
        {
            keys.Clear();
            foreach (var (table, kind) in answers[r])
            {
                var key = (int)(double)table["x"]! + (int)(double)table["y"]! * 512;
                if (!floor.TryGetValue(key, out var record)) floor[key] = record = new object?[16];
                var i = 0;
                foreach (var k in common) record[i++] = table[k];
                foreach (var k in own[kind]) record[i++] = table[k];
                if (record[5] is Hashtable a) { record[i++] = a["abbr"]; record[i++] = a["id"]; }
                keys.Add(key);
            }
            keys.Sort();
            n += keys.Count;
        }
        return n;
    }
}
