/*
 * Holds the texts under which Main registers the manager components with the facade, and by which
 * it then fetches the game manager to start it.
 */
namespace Quillbase;

/// <summary>The registry keys; scripts and native code look managers up by these exact texts.</summary>
public static class ManagerName
{
    public const string Update = "UpdateManager";
    /// <summary>
    /// Spelled differently from its class, ImageManger.
    /// </summary>
    public const string Pic = "ImageManager";
    public const string Panel = "PanelManager";
    public const string Timer = "TimerManager";
    public const string DB = "DBManager";
    public const string Network = "NetworkManager";
    public const string Map = "MapManager";
    public const string City = "CityManager";
    public const string Music = "MusicManager";
    public const string Lua = "LuaManager";
    public const string March = "MarchManager";
    public const string War = "WarManager";
    public const string Cache = "CacheManager";
    public const string Chat = "ChatManager";
    public const string SDK = "SDK";
    public const string Log = "LogManager";
    /// <summary>
    /// Registered last by Main, which then calls Init on the component found under it.
    /// </summary>
    public const string Game = "GameManager";
}
