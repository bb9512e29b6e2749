using Engine;

/// <summary>The single registry instance every lookup goes through.</summary>
public sealed class AppFacade : Facade
{
    private static AppFacade? instance;

    public static AppFacade Instance => instance ??= new AppFacade();

    /// <summary>Starts the registry of a new world: the earlier world's managers and statics are forgotten.</summary>
    public static void Begin(World world)
    {
        Reset(world);
        Quillbase.Util.gamemager = null;
    }
}
