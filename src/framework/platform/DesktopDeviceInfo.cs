using System.Globalization;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using Engine;

namespace Quillbase;

/// <summary>
/// Device facts of a desktop machine: memory and processor from the kernel, the device id as a hash of the
/// machine id, the language from the current culture, graphics facts from the window when it registered them.
/// </summary>
public sealed class DesktopDeviceInfo : IDeviceInfo
{
    private readonly World? world;
    private readonly Lazy<int> memory = new(ReadMemoryMB);
    private readonly Lazy<string> id = new(MakeDeviceId);
    private readonly Lazy<string> model = new(ReadModel);
    private readonly Lazy<string> cpu = new(ReadProcessorType);

    /// <param name="world">The world whose services may hold the window's <see cref="GraphicsFacts"/>.</param>
    public DesktopDeviceInfo(World? world = null) => this.world = world;

    public int SystemMemoryMB => memory.Value;
    public string DeviceUniqueIdentifier => id.Value;
    public string DeviceModel => model.Value;
    public string DeviceName => Environment.MachineName;
    public string DeviceType => "Desktop";
    public string Platform => System.OperatingSystem.IsLinux() ? "LinuxPlayer" : System.OperatingSystem.IsWindows() ? "WindowsPlayer" : System.OperatingSystem.IsMacOS() ? "OSXPlayer" : "Unknown";
    string IDeviceInfo.OperatingSystem => RuntimeInformation.OSDescription;
    public int ProcessorCount => Environment.ProcessorCount;
    public string ProcessorType => cpu.Value;
    public CultureInfo Culture => CultureInfo.CurrentUICulture;
    public GraphicsFacts Graphics => world?.Services.Get<GraphicsFacts>() ?? GraphicsFacts.Unknown;

    /// <summary>"MemTotal" of /proc/meminfo in MB; the managed runtime's view of the machine elsewhere.</summary>
    private static int ReadMemoryMB()
    {
        var kb = MeminfoKB("MemTotal");
        if (kb > 0) return (int)(kb / 1024);
        return (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes >> 20);
    }

    /// <summary>One "Name: N kB" line of /proc/meminfo, or −1.</summary>
    internal static long MeminfoKB(string name)
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/meminfo"))
            {
                if (!line.StartsWith(name + ":", StringComparison.Ordinal)) continue;
                var parts = line[(name.Length + 1)..].Trim().Split(' ', StringSplitOptions.RemoveEmptyEntries);
                return parts.Length > 0 && long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? v : -1;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return -1;
    }

    /// <summary>
    /// SHA-256 of the machine id with this program's own prefix: stable per machine, and the machine id itself
    /// (which other programs use) cannot be read back from it.
    /// </summary>
    private static string MakeDeviceId()
    {
        var machine = FirstLine("/etc/machine-id") ?? FirstLine("/var/lib/dbus/machine-id") ?? Environment.MachineName + "/" + Environment.UserName;
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes("quillbase-device:" + machine));
        return Convert.ToHexStringLower(hash);
    }

    private static string ReadModel() => FirstLine("/sys/devices/virtual/dmi/id/product_name") ?? "PC";

    private static string ReadProcessorType()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/cpuinfo"))
                if (line.StartsWith("model name", StringComparison.Ordinal) && line.IndexOf(':') is var i and >= 0)
                    return line[(i + 1)..].Trim();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return RuntimeInformation.ProcessArchitecture.ToString();
    }

    private static string? FirstLine(string path)
    {
        try
        {
            var line = File.ReadLines(path).FirstOrDefault()?.Trim();
            return string.IsNullOrEmpty(line) ? null : line;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }
}
