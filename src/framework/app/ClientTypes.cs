using Engine;

namespace Quillbase;

/// <summary>
/// The program's own component types, registered under their class names so that templates can name them,
/// and the object layers the game's raycasts use. Called once at start (and by tests); calling again is harmless.
/// </summary>
public static class ClientTypes
{
    /// <summary>The game's own layers, from 8 on, in this order.</summary>
    public static readonly IReadOnlyList<string> Layers = ["servermap", "Map", "City", "Build", "BuildUI"];

    private static int done;

    public static void Register()
    {
        if (Interlocked.Exchange(ref done, 1) == 1) return;
        WidgetComponents.Register();
        PanelComponents.Register();
        EffectComponents.Register();
        DevtoolComponents.Register();
        MediaComponents.Register();
        UiWidgetComponents.Register();
        BindingComponents.Register();
        ChatComponents.Register();
        ServerListTemplate.RegisterTypes();
        for (var i = 0; i < Layers.Count; i++) LayerMask.SetLayerName(8 + i, Layers[i]);

        ComponentRegistry.Register<Main>(nameof(Main));
        ComponentRegistry.Register<UpdateManager>(nameof(UpdateManager));
        ComponentRegistry.Register<ImageManger>(nameof(ImageManger));
        ComponentRegistry.Register<PanelManager>(nameof(PanelManager));
        ComponentRegistry.Register<TimerManager>(nameof(TimerManager));
        ComponentRegistry.Register<DBManager>(nameof(DBManager));
        ComponentRegistry.Register<NetworkManager>(nameof(NetworkManager));
        ComponentRegistry.Register<MapManager>(nameof(MapManager));
        ComponentRegistry.Register<CityManager>(nameof(CityManager));
        ComponentRegistry.Register<MusicManager>(nameof(MusicManager));
        ComponentRegistry.Register<LuaManager>(nameof(LuaManager));
        ComponentRegistry.Register<MarchManager>(nameof(MarchManager));
        ComponentRegistry.Register<WarManager>(nameof(WarManager));
        ComponentRegistry.Register<LineAnima>(nameof(LineAnima));
        ComponentRegistry.Register<MarchObjCtr>(nameof(MarchObjCtr));
        ComponentRegistry.Register<WarData>(nameof(WarData));
        ComponentRegistry.Register<AttackAn>(nameof(AttackAn));
        ComponentRegistry.Register<CacheManager>(nameof(CacheManager));
        ComponentRegistry.Register<ChatManager>(nameof(ChatManager));
        ComponentRegistry.Register<SDKManager>(nameof(SDKManager));
        ComponentRegistry.Register<LogManager>(nameof(LogManager));
        ComponentRegistry.Register<GameManager>(nameof(GameManager));
        ComponentRegistry.Register<NoviceGuideCtr>(nameof(NoviceGuideCtr));
        ComponentRegistry.Register<GuideCtr>(nameof(GuideCtr));
        // The flag choice ends the prologue by name; a script may also end the choice with the short death scene.
        ScriptMessages.Allow<GuideCtr>(nameof(GuideCtr.End), nameof(GuideCtr.ShowKillKing));
        ComponentRegistry.Register<RootData>(nameof(RootData));
        ComponentRegistry.Register<SceneAnima>(nameof(SceneAnima));
        ComponentRegistry.Register<AllAnimaCtr>(nameof(AllAnimaCtr));
        ComponentRegistry.Register<BuilderAnima>(nameof(BuilderAnima));
        ComponentRegistry.Register<CommonAnima>(nameof(CommonAnima));
        ComponentRegistry.Register<FarmerAnima>(nameof(FarmerAnima));
        ComponentRegistry.Register<FormationAnima>(nameof(FormationAnima));
        ComponentRegistry.Register<SimpeAnima>(nameof(SimpeAnima));
        ComponentRegistry.Register<MoveAnima>(nameof(MoveAnima));
        ComponentRegistry.Register<Buildeffect>(nameof(Buildeffect));
        ComponentRegistry.Register<GoverShow>(nameof(GoverShow));
        ComponentRegistry.Register<oldGScript>(nameof(oldGScript));
        ComponentRegistry.Register<particlleIsShow>(nameof(particlleIsShow));
        ComponentRegistry.Register<movefrom>(nameof(movefrom));
        ComponentRegistry.Register<CityAtkCtr>(nameof(CityAtkCtr));
        ComponentRegistry.Register<Atkstandanima>(nameof(Atkstandanima));
        TimedEvents.Allow<CityAtkCtr>(CityAtkCtr.TimedEventNames);
        ComponentRegistry.Register<ScrollViewCityMap>(nameof(ScrollViewCityMap));
        ComponentRegistry.Register<FingerTouch>(nameof(FingerTouch));
        ComponentRegistry.Register<ScrollView4Map>(nameof(ScrollView4Map));
        ComponentRegistry.Register<TMXTiledMap>(nameof(TMXTiledMap));
        ComponentRegistry.Register<BuildData>(nameof(BuildData));
        ComponentRegistry.Register<WorldTouch>(nameof(WorldTouch));

        // One frame of the world map, whatever order its objects were made in: the scroll view's own moves, then
        // its inertia (both in its late step), the map's frame step, the background culled to where the content
        // ended up, and the marches' arrivals.
        ExecutionOrder.Set<ScrollView4Map>(100);
        ExecutionOrder.Set<MapManager>(200);
        ExecutionOrder.Set<TMXTiledMap>(300);
        ExecutionOrder.Set<MarchManager>(400);
    }
}
