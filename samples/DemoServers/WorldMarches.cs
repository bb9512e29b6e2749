using Sample;

namespace Samples.DemoServers;

/// <summary>
/// The marches the demo world shows once a connection has entered the world map: the player's gathering march from
/// home to the resource point (90 s), an ally's and a rival's march elsewhere, and the player's attack on the
/// rival's city, which arrives 15 s after the list was sent and becomes a battle there.
/// </summary>
public static class WorldMarches
{
    public const long GatherMs = 90_000, AttackMs = 15_000;
    public const long AllyId = 20007;

    public static MarchList Now(long now) => new()
    {
        Marches =
        {
            March(1, WorldGrid.HomeX, WorldGrid.HomeY, WorldGrid.ResourceX, WorldGrid.ResourceY, now, now + GatherMs, 1, WorldGrid.PlayerId, WorldGrid.PlayerAlliance),
            March(2, 248, 262, 258, 250, now - 20_000, now + 100_000, 1, AllyId, WorldGrid.PlayerAlliance),
            March(3, 266, 266, 250, 252, now - 10_000, now + 120_000, 1, WorldGrid.RivalId, WorldGrid.Rivals),
            March(4, WorldGrid.HomeX, WorldGrid.HomeY, WorldGrid.RivalCityX, WorldGrid.RivalCityY, now, now + AttackMs, 9, WorldGrid.PlayerId, WorldGrid.PlayerAlliance),
        },
    };

    private static March March(int id, int sx, int sy, int dx, int dy, long start, long end, int type, long owner, Alliance alliance) => new()
    {
        MarchId = id,
        MarchBindid = 100 + id,
        SrcX = sx,
        SrcY = sy,
        DstX = dx,
        DstY = dy,
        ProgStart = start,
        ProgEnd = end,
        MarchType = type,
        Owner = owner,
        Alliance = alliance,
    };
}
