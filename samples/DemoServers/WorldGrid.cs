using Sample;

namespace Samples.DemoServers;

/// <summary>
/// The demo server's world: the player's city on the home tile and, on about one tile in seven of the staggered
/// grid, a fixed object of one of the six kinds, chosen by a hash of the tile so that every answer about a tile
/// is the same, besides the two targets of the player's marches. Other players' cities belong to server 2, the
/// player's to server 1. Near home stand an enemy city on fire at (262, 258), which the player's attack march
/// goes to, and an allied city holding prisoners at (254, 258), whose footprint covers decorations.
/// </summary>
public static class WorldGrid
{
    public const int Size = 512;
    public const int HomeX = 256, HomeY = 256;
    public const int RangeX = 10, RangeY = 15;
    public const long PlayerId = 10001;
    public const int PlayerFlag = 1;

    /// <summary>The targets of the player's marches: a resource point and the enemy city.</summary>
    public const int ResourceX = 270, ResourceY = 250;
    public const int RivalCityX = 262, RivalCityY = 258;
    public const long RivalId = 20999;

    public static readonly Alliance PlayerAlliance = new() { Id = 5, Abbr = "SMP", Name = "Sample Alliance" };
    public static readonly Alliance Rivals = new() { Id = 9, Abbr = "RIV", Name = "Rivals" };
    private static readonly int[] Kinds = [1, 2, 3, 4, 5, 8];

    /// <summary>The objects within <see cref="RangeX"/> columns and <see cref="RangeY"/> rows of (x, y), row by row.</summary>
    public static GridInfo Around(int x, int y, string playerName)
    {
        var info = new GridInfo { X = x, Y = y };
        for (var ty = Math.Max(0, y - RangeY); ty <= Math.Min(Size - 1, y + RangeY); ty++)
            for (var tx = Math.Max(0, x - RangeX); tx <= Math.Min(Size - 1, x + RangeX); tx++)
                if (At(tx, ty, playerName) is { } o) info.Objects.Add(o);
        info.Flags.Add(new FlagEntry { Id = PlayerFlag, Prefix = "t2_" });
        return info;
    }

    /// <summary>The object on tile (x, y), or none; tiles whose x and y differ in parity are never used.</summary>
    public static GridObject? At(int x, int y, string playerName)
    {
        if ((x & 1) != (y & 1)) return null;
        if (x == HomeX && y == HomeY)
            return new GridObject
            {
                Listtype = 1, X = x, Y = y, Name = playerName, Level = 10, Owner = PlayerId, Flag = PlayerFlag,
                Alliance = PlayerAlliance, HomeServerId = 1,
            };
        if (x == RivalCityX && y == RivalCityY)
            return new GridObject
            {
                Listtype = 1, X = x, Y = y, Name = "Raider", Level = 22, Owner = RivalId, Flag = 9, CityStatus = 1,
                Alliance = Rivals, HomeServerId = 2,
            };
        if (x == 254 && y == 258)
        {
            var ally = new GridObject { Listtype = 1, X = x, Y = y, Name = "Ally", Level = 12, Owner = 20500, Flag = 1, Alliance = PlayerAlliance, HomeServerId = 1 };
            ally.Captives.Add([30001, 30002]);
            return ally;
        }
        if (x == ResourceX && y == ResourceY) return new GridObject { Listtype = 2, X = x, Y = y, Level = 3, ResType = 1 };
        var h = Hash(x, y);
        if (h % 7 != 0 || Math.Abs(x - HomeX) + Math.Abs(y - HomeY) <= 2) return null;
        var kind = Kinds[h / 7 % Kinds.Length];
        var o = new GridObject { Listtype = kind, X = x, Y = y };
        switch (kind)
        {
            case 1:
                o.Name = $"Lord {x}-{y}";
                o.Level = (int)(h % 41) + 1;
                o.Owner = 20000 + h % 1000;
                o.Flag = (int)(h % 30) + 1;
                o.CityStatus = h % 5 == 0 ? 3 : 0;
                o.Alliance = h % 3 == 0 ? PlayerAlliance : Rivals;
                o.HomeServerId = 2;
                break;
            case 2:
                o.Level = (int)(h % 5) + 1;
                o.ResType = (int)(h % 5) + 1;
                o.Owner = h % 4 == 0 ? PlayerId : h % 4 == 1 ? 20000 + h % 1000 : 0;
                o.Status = (int)(h % 3);
                break;
            case 3:
                o.Owner = h % 2 == 0 ? 20000 + h % 1000 : 0;
                o.BaseType = 1;
                o.EndTime = h % 3 == 0 ? 0 : 1_700_000_000_000;
                break;
            case 4:
                o.BaseType = (int)(h % 3) + 1;
                o.Invade = h % 2 == 0 ? 20000 + h % 1000 : 0;
                break;
            case 5:
                o.HpMax = 1000;
                o.CurHp = 100 + h % 900;
                o.CfgId = (int)(h % 20) + 1;
                o.Stat = 1;
                break;
            default:
                o.Pic = "relic_" + (h % 3 + 1);
                break;
        }
        return o;
    }

    private static long Hash(int x, int y)
    {
        unchecked
        {
            var h = (uint)(x * 73856093) ^ (uint)(y * 19349663);
            h ^= h >> 13;
            h *= 0x5bd1e995;
            h ^= h >> 15;
            return h;
        }
    }
}

/// <summary>The dominion minimap's lands: a ring of tiles around home for the player's alliance (5), and a field to the east for the rivals (9).</summary>
public static class DominionLands
{
    public static Dominion Around(int homeX, int homeY)
    {
        var d = new Dominion();
        var own = new DominionLand { Alliance = 5 };
        for (var dy = -12; dy <= 12; dy++)
            for (var dx = -12; dx <= 12; dx++)
                if (((homeX + dx) & 1) == ((homeY + dy) & 1)) own.Tiles.Add(new Tile { X = homeX + dx, Y = homeY + dy });
        var rivals = new DominionLand { Alliance = 9 };
        for (var dy = -10; dy <= 10; dy++)
            for (var dx = 20; dx <= 40; dx++)
                if (((homeX + dx) & 1) == ((homeY + dy) & 1)) rivals.Tiles.Add(new Tile { X = homeX + dx, Y = homeY + dy });
        d.Lands.Add(own);
        d.Lands.Add(rivals);
        return d;
    }
}
