using System.Collections;
using Engine.Lua;

namespace Quillbase;

/// <summary>
/// Where converted script tables go: "GetTable" hands each table on by the table's exact dotted name, and the
/// table globals ("GetNewMsgTable", …) hand their argument on by the global's own name.
/// </summary>
public static class DataConverRoutes
{
    private static readonly Dictionary<string, Action<Facade, Hashtable>> routes = new(StringComparer.Ordinal)
    {
        ["update_check.updatetable"] = (r, h) => Receiver<UpdateManager>(r, ManagerName.Update).StartUpdateByHash(h),
        ["game_server_version"] = (r, h) => Receiver<DBManager>(r, ManagerName.DB).SaveVerSion(h),
        ["game_local_version"] = (r, h) => Receiver<DBManager>(r, ManagerName.DB).SaveVerSion(h),
        ["load_first.paneltb"] = (r, h) => Receiver<GameManager>(r, ManagerName.Game).LoadingFirst(h),
        ["GLobalConst"] = (r, h) => Receiver<GameManager>(r, ManagerName.Game).globalConstHash = h,
        ["_GameData.user_info"] = (r, h) => Receiver<GameManager>(r, ManagerName.Game).UserHash = h,
        ["alliance_color"] = (r, h) => Receiver<MapManager>(r, ManagerName.Map).InitAlliance_color(h),
        ["flag_data"] = (r, h) => Receiver<MapManager>(r, ManagerName.Map).FlagHash = h,
        ["_GameData.grid_info"] = (r, h) => Receiver<MapManager>(r, ManagerName.Map).WorldHash = h,
        ["_GameData.march_list_info"] = (r, h) => Receiver<MarchManager>(r, ManagerName.March).SetHash(h),
        ["_GameData.building_info_kv"] = (r, h) => Receiver<CityManager>(r, ManagerName.City).BuildHash = h,
        ["chat_uilist.ChildSizeList"] = (_, h) => UIChatList.SetTable(h),
    };

    /// <summary>
    /// The routes whose receivers read the table in place on the script stack instead of converted: a dominion list
    /// holds tens of thousands of tiles, and a hash table made for each would cost the repaint several times its
    /// painting.
    /// </summary>
    private static readonly Dictionary<string, Action<Facade, LuaState>> inPlaceRoutes = new(StringComparer.Ordinal)
    {
        ["minimap_mgr.MiniMapData.MapDominionList"] = (r, lua) => Receiver<MapManager>(r, ManagerName.Map).RefreshMiniMap(lua, -1),
    };

    /// <summary>The table globals in the order they are registered.</summary>
    public static readonly IReadOnlyList<(string Global, Action<Facade, Hashtable> Route)> TableGlobals =
    [
        ("GetNewMsgTable", (r, h) => Receiver<ChatManager>(r, ManagerName.Chat, "GetNewMsgTable").SetNewMsgHash(h)),
        ("GetGiftTable", (r, h) => Receiver<ChatManager>(r, ManagerName.Chat, "GetGiftTable").SetNewGiftHash(h)),
        ("GetNewSharePosTable", (r, h) => Receiver<ChatManager>(r, ManagerName.Chat, "GetNewSharePosTable").SetNewPositionMsgHash(h)),
        ("GetNewShareReport", (r, h) => Receiver<ChatManager>(r, ManagerName.Chat, "GetNewShareReport").SetNewMailMsgHash(h)),
        ("SetTGTS", (r, h) => Receiver<GameManager>(r, ManagerName.Game, "SetTGTS").SetTGTS(h)),
    ];

    /// <summary>
    /// The routes whose tables keep their native objects (the chat rows' UI rects) instead of the raw pointers the
    /// table router stores for them: a row handed over as a pointer could not be laid out.
    /// </summary>
    public static bool KeepsObjects(string name) => name == "chat_uilist.ChildSizeList";

    /// <summary>The routed table names.</summary>
    public static IReadOnlyCollection<string> Names => [.. routes.Keys, .. inPlaceRoutes.Keys];

    /// <summary>
    /// Hands the table on the top of <paramref name="lua"/>'s stack (left there) to the receiver of
    /// <paramref name="name"/> when that receiver reads it in place; false for every other name, whose table is
    /// converted for <see cref="Route"/>.
    /// </summary>
    public static bool RouteInPlace(Facade registry, string name, LuaState lua)
    {
        if (!inPlaceRoutes.TryGetValue(name, out var route)) return false;
        route(registry, lua);
        return true;
    }

    /// <summary>Hands <paramref name="hash"/> to the receiver of <paramref name="name"/>; a name without a route drops it.</summary>
    public static void Route(Facade registry, string name, Hashtable hash)
    {
        if (routes.TryGetValue(name, out var route)) route(registry, hash);
    }

    // A routed table whose receiver is missing is a fault the calling script hears about, not a silent drop.
    private static T Receiver<T>(Facade registry, string key, string caller = "GetTable") where T : class =>
        registry.GetManager<T>(key) ?? throw new LuaException($"{caller}: no {key} is registered to receive the table");
}
