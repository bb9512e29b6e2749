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
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or Engine.Backend.WindowUnavailableException)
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
        // Headless runs step a virtual clock so that a run of N frames is the same every time.
        IFrameClock clock = options.Headless ? new ManualClock(1.0 / 30.0) : new RealClock();
        var world = new World(clock);
        AppFacade.Begin(world);
        using var backend = options.Headless ? null : WindowBackend.Open(options, world);
        var loop = new HostLoop(world, backend) { FrameLimit = options.Frames };
        loop.Run();
        if (backend is not null && options.Screenshot is not null) backend.SaveScreenshot(options.Screenshot);
        return 0;
    }
}
