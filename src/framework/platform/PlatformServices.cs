using Engine;

namespace Quillbase;

/// <summary>
/// The platform services of a world: what the host registered in <see cref="World.Services"/>, or else the
/// desktop implementation, registered on first use (credentials and analytics live in the data folder).
/// </summary>
public static class PlatformServices
{
    public static IDeviceInfo Device(World world) => GetOrAdd<IDeviceInfo>(world, () => new DesktopDeviceInfo(world));

    public static IPlatformHost Host(World world) => GetOrAdd<IPlatformHost>(world, () => new DesktopPlatformHost(world));

    public static ICredentialStore Credentials(World world) => GetOrAdd<ICredentialStore>(world, () => new FileCredentialStore(DataFolder(world)));

    public static IAnalytics Analytics(World world) => GetOrAdd<IAnalytics>(world, () => new FileAnalytics(DataFolder(world)));

    /// <summary>The persistent data folder: the folder of the world's settings store.</summary>
    private static string DataFolder(World world) =>
        Path.GetDirectoryName(world.Services.Require<Settings>().FilePath)!;

    private static T GetOrAdd<T>(World world, Func<T> make) where T : class
    {
        var found = world.Services.Get<T>();
        if (found is not null) return found;
        found = make();
        world.Services.Set(found);
        return found;
    }
}
