using System.Globalization;

namespace Quillbase;

/// <summary>Facts about the device the game runs on.</summary>
public interface IDeviceInfo
{
    /// <summary>System memory in MB.</summary>
    int SystemMemoryMB { get; }

    /// <summary>A stable identifier of this device that does not reveal the machine's own id.</summary>
    string DeviceUniqueIdentifier { get; }

    string DeviceModel { get; }

    string DeviceName { get; }

    /// <summary>The kind of device: "Desktop", "Handheld", …</summary>
    string DeviceType { get; }

    /// <summary>The name of the running platform.</summary>
    string Platform { get; }

    /// <summary>The operating system's description text.</summary>
    string OperatingSystem { get; }

    int ProcessorCount { get; }

    string ProcessorType { get; }

    /// <summary>The system language.</summary>
    CultureInfo Culture { get; }

    GraphicsFacts Graphics { get; }
}
