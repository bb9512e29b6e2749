using System.Collections;
using System.Globalization;
using Engine.Lua;

namespace Quillbase;

/// <summary>
/// The dominion list as the minimap repaint reads it: the listed alliances' ids, each with its tiles as (x, y) pairs
/// in one flat array. It is read straight from the script table (or from a converted hash table of the same shape,
/// {[0] = {[alliance] = {tileList = {group, …}}}}) and its arrays are kept for the next read, so a list of tens of
/// thousands of tiles costs no object per tile.
/// </summary>
public sealed class DominionList
{
    private int[] ids = new int[16];
    // Where each alliance's tiles end, counted in tiles.
    private int[] ends = new int[16];
    private int[] coordinates = new int[1024];
    private double[] numbers = new double[1024];

    /// <summary>The number of listed alliances.</summary>
    public int Count { get; private set; }

    /// <summary>The number of tiles of all alliances.</summary>
    public int TileCount { get; private set; }

    /// <summary>The id of alliance <paramref name="i"/>, in the order the list was read.</summary>
    public int Id(int i) => ids[i];

    /// <summary>The tiles of alliance <paramref name="i"/>: x0, y0, x1, y1, …</summary>
    public ReadOnlySpan<int> Tiles(int i)
    {
        var start = i == 0 ? 0 : ends[i - 1];
        return coordinates.AsSpan(2 * start, 2 * (ends[i] - start));
    }

    /// <summary>
    /// Reads the script table at <paramref name="index"/> (the stack is left as it was). False, with the list empty,
    /// when the value holds no table under the number key 0. Entries that are no tables are skipped, and no
    /// metamethod runs. Alliance keys and coordinates become integers: a number rounded to the nearest (a half to the
    /// even neighbour) within the integer range, text parsed as a decimal integer, anything else (text that is no
    /// integer included) 0.
    /// </summary>
    public bool Read(LuaState lua, int index)
    {
        ArgumentNullException.ThrowIfNull(lua);
        Clear();
        if (lua.TypeOf(index) != LuaType.Table) return false;
        var t = lua.AbsIndex(index);
        Walker(lua).Push();
        lua.PushValue(t);
        lua.Call(1, 1);
        var listed = lua.ToBoolean(-1);
        lua.Pop(1);
        return listed;
    }

    // The walk runs in the script engine, which goes through tables many times faster than calls from here can;
    // it hands the alliances' keys over one call each and the tiles' raw x and y values in runs of 512 tiles, read
    // here straight off the stack.
    private const string WalkScript = """
        local next, type, rawget, unpack = next, type, rawget, unpack
        local alliance, tiles = ...
        local run = {}
        return function(list)
          local d = rawget(list, 0)
          if type(d) ~= "table" then return false end
          for key, entry in next, d do
            if type(entry) == "table" then
              alliance(key)
              local groups = rawget(entry, "tileList")
              if type(groups) == "table" then
                local n = 0
                for _, group in next, groups do
                  if type(group) == "table" then
                    for _, tile in next, group do
                      if type(tile) == "table" then
                        run[n + 1] = rawget(tile, "x")
                        run[n + 2] = rawget(tile, "y")
                        n = n + 2
                        if n == 1024 then
                          tiles(unpack(run, 1, n))
                          n = 0
                        end
                      end
                    end
                  end
                end
                if n > 0 then tiles(unpack(run, 1, n)) end
              end
            end
          end
          return true
        end
        """;

    private LuaFunction? walker;

    private LuaFunction Walker(LuaState lua)
    {
        if (walker is { IsAlive: true } w && w.State == lua) return w;
        walker?.Dispose();
        lua.LoadChunk(System.Text.Encoding.UTF8.GetBytes(WalkScript), "=dominion list");
        lua.PushFunction(AllianceArrives, 0);
        lua.PushFunction(TilesArrive, 0);
        lua.Call(2, 1);
        walker = lua.ToFunction(-1)!;
        lua.Pop(1);
        return walker;
    }

    private int AllianceArrives(LuaState lua)
    {
        BeginAlliance(Integer(lua, 1));
        return 0;
    }

    private int TilesArrive(LuaState lua)
    {
        var n = lua.Top & ~1;
        var at = 2 * TileCount;
        if (at + n > coordinates.Length) Array.Resize(ref coordinates, Math.Max(2 * coordinates.Length, at + n));
        var into = coordinates.AsSpan(at, n);
        if (numbers.Length < n) numbers = new double[n];
        // A run of numbers alone, as lists are, is read in one pass; any other value sends the run through the
        // per-value rules.
        if (lua.TryNumbers(1, numbers.AsSpan(0, n)))
            for (var i = 0; i < into.Length; i++) into[i] = Integer(numbers[i]);
        else
            for (var i = 0; i < into.Length; i++) into[i] = Integer(lua, i + 1);
        TileCount += n / 2;
        ends[Count - 1] = TileCount;
        return 0;
    }

    /// <summary>Reads a converted table of the same shape, with the same rules as <see cref="Read(LuaState, int)"/>.</summary>
    public bool Read(Hashtable table)
    {
        ArgumentNullException.ThrowIfNull(table);
        Clear();
        if (table[0.0] is not Hashtable d) return false;
        var alliances = d.GetEnumerator();
        while (alliances.MoveNext())
        {
            if (alliances.Value is not Hashtable entry) continue;
            BeginAlliance(Integer(alliances.Key));
            if (entry["tileList"] is not Hashtable groups) continue;
            var g = groups.GetEnumerator();
            while (g.MoveNext())
            {
                if (g.Value is not Hashtable group) continue;
                var t = group.GetEnumerator();
                while (t.MoveNext())
                    if (t.Value is Hashtable tile) AddTile(Integer(tile["x"]), Integer(tile["y"]));
            }
        }
        return true;
    }

    // The conversion saturates at the integer range and makes NaN 0.
    private static int Integer(double d) => (int)Math.Round(d, MidpointRounding.ToEven);

    private static int Integer(ReadOnlySpan<byte> utf8) =>
        int.TryParse(utf8, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : 0;

    private static int Integer(object? v) => v switch
    {
        double d => Integer(d),
        string s when int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) => i,
        _ => 0,
    };

    private static int Integer(LuaState lua, int index) => lua.TypeOf(index) switch
    {
        LuaType.Number => Integer(lua.ToNumber(index)),
        LuaType.String => Integer(lua.ToByteSpan(index)),
        _ => 0,
    };

    private void Clear()
    {
        Count = 0;
        TileCount = 0;
    }

    private void BeginAlliance(int id)
    {
        if (Count == ids.Length)
        {
            Array.Resize(ref ids, 2 * Count);
            Array.Resize(ref ends, 2 * Count);
        }
        ids[Count] = id;
        ends[Count] = TileCount;
        Count++;
    }

    private void AddTile(int x, int y)
    {
        if (2 * TileCount == coordinates.Length) Array.Resize(ref coordinates, 2 * coordinates.Length);
        coordinates[2 * TileCount] = x;
        coordinates[2 * TileCount + 1] = y;
        TileCount++;
        ends[Count - 1] = TileCount;
    }
}
