using Engine;
using Engine.Backend;

namespace Quillbase.App;

/// <summary>Opens the desktop window for a run with a window.</summary>
internal static class WindowBackend
{
    public static RaylibBackend Open(ClientOptions options, World world)
    {
        var backend = new RaylibBackend(new WindowSettings { Width = options.WindowWidth, Height = options.WindowHeight });
        backend.Attach(world);
        return backend;
    }
}
