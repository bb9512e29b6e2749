using Engine;

namespace Quillbase.App;

/// <summary>The executable: checks its options and folders, builds the world and runs it headless or in a window.</summary>
public static class ClientApp
{
    public static int Execute(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        ClientOptions options;
        try
        {
            options = ClientOptions.Parse(args);
        }
        catch (OptionsException e)
        {
            stderr.WriteLine($"client: {e.Message}");
            stderr.WriteLine(ClientOptions.Usage);
            return 2;
        }
        if (options.Help)
        {
            stdout.WriteLine(ClientOptions.Usage);
            return 0;
        }
        var problem = CheckFolders(options);
        if (problem is not null)
        {
            stderr.WriteLine($"client: {problem}");
            return 1;
        }
        try
        {
            return Run(options);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or DllNotFoundException or Engine.Backend.WindowUnavailableException)
        {
            stderr.WriteLine($"client: {e.Message}");
            return 1;
        }
    }

    /// <summary>The app folder must be readable and the data folder writable; the message says which is not.</summary>
    internal static string? CheckFolders(ClientOptions options)
    {
        try
        {
            if (!Directory.Exists(options.AppDir)) return $"the app folder '{options.AppDir}' does not exist (build it with scripts/content)";
            _ = Directory.EnumerateFileSystemEntries(options.AppDir).FirstOrDefault();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"the app folder '{options.AppDir}' cannot be read: {e.Message}";
        }
        try
        {
            Directory.CreateDirectory(options.DataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"the data folder '{options.DataDir}' cannot be created: {e.Message}";
        }
        return null;
    }

    private static int Run(ClientOptions options)
    {
        // Headless runs step a virtual clock so that a run of N frames is the same every time; frames are still
        // paced in real time so that servers and the store have time to answer.
        IFrameClock clock = options.Headless ? new ManualClock(1.0 / 30.0) : new RealClock();
        var world = new World(clock);
        using var backend = options.Headless ? null : WindowBackend.Open(options, world);
        BuildWorld(world, options, backend);
        var loop = new HostLoop(world, backend) { FrameLimit = options.Frames, Paced = true };
        loop.Run();
        if (backend is not null && options.Screenshot is not null) backend.SaveScreenshot(options.Screenshot);
        return 0;
    }

    /// <summary>
    /// Fills a new world: the registry, the program's component types, the settings store in the data folder,
    /// the built-in resources of the app folder and the scene made from them, with the folders handed to the
    /// store and the map reader, the game manager as the socket's host and, with a window, its clipboard and
    /// event pump. The managers wake here; <see cref="Main"/> starts the chain on the first frame.
    /// </summary>
    internal static GameObject BuildWorld(World world, ClientOptions options, Engine.Backend.RaylibBackend? window = null)
    {
        AppFacade.Begin(world);
        // Before any template is read: templates name their component types through the registry.
        ClientTypes.Register();
        var settings = new Settings(Path.Combine(options.DataDir, Settings.DefaultFileName));
        if (settings.LoadProblem is not null) world.Console.Warning(settings.LoadProblem);
        settings.SaveOnQuit(world);
        world.Services.Set(settings);
        var resources = BuiltinResources.InAppDirectory(options.AppDir);
        world.Services.Set(resources);
        TMXMapInfo.DataFolder = options.AppDir;
        if (window is not null) world.Services.Set<IClipboard>(new WindowClipboard());

        var managers = BuiltinScene.Load(world, resources);
        var game = managers.GetComponent<GameManager>() ?? throw new InvalidDataException("the scene's GameManager object has no GameManager");
        var db = managers.GetComponent<DBManager>() ?? throw new InvalidDataException("the scene's GameManager object has no DBManager");
        db.PersistentDataPath = options.DataDir;
        db.AppFolder = options.AppDir;
        db.StartupChain = game;
        world.Services.Set<INetworkHost>(game);
        if (managers.GetComponent<LuaManager>() is { } lua) lua.Vm = options.Vm;
        if (window is not null && managers.GetComponent<NetworkManager>() is { } net) net.WaitPump = window.Pump;
        return managers;
    }
}
