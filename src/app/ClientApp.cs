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
            stdout.Write(ClientOptions.HelpText);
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

    /// <summary>
    /// Before anything starts: the app folder must be a readable folder, the data folder one that can be made and
    /// written, and a screenshot's folder one that exists and can be written. The message says which is not.
    /// </summary>
    internal static string? CheckFolders(ClientOptions options)
    {
        var app = options.AppDir;
        if (File.Exists(app)) return $"the app folder '{app}' is a file, not a folder";
        if (!Directory.Exists(app)) return $"the app folder '{app}' does not exist (build it with scripts/content)";
        try
        {
            _ = Directory.EnumerateFileSystemEntries(app).FirstOrDefault();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"the app folder '{app}' cannot be read: {e.Message}";
        }

        var data = options.DataDir;
        if (File.Exists(data)) return $"the data folder '{data}' is a file, not a folder";
        try
        {
            Directory.CreateDirectory(data);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"the data folder '{data}' cannot be created: {e.Message}";
        }
        if (WriteProblem(data) is { } notWritable) return $"the data folder '{data}' cannot be written: {notWritable}";

        if (options.Screenshot is { } shot)
        {
            var folder = Path.GetDirectoryName(shot)!;
            if (Directory.Exists(shot)) return $"the screenshot '{shot}' is a folder";
            if (!Directory.Exists(folder)) return $"the screenshot's folder '{folder}' does not exist";
            if (WriteProblem(folder) is { } problem) return $"the screenshot's folder '{folder}' cannot be written: {problem}";
        }
        return null;
    }

    /// <summary>Why no file can be made in a folder, found by making (and dropping) one; nothing when it can.</summary>
    private static string? WriteProblem(string folder)
    {
        try
        {
            var probe = Path.Combine(folder, $".write-check-{Environment.ProcessId}");
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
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
        // Downloaded scripts are checked against the content key the application folder holds.
        world.Services.Set(ContentKey.InAppDirectory(options.AppDir));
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
