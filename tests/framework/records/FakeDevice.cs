/*
 * Gives tests fixed machine facts that they can overwrite before the call that reads them, so
 * results do not depend on the machine running the tests.
 */
using System.Globalization;
using Quillbase;

namespace Framework.Tests.Records;

/// <summary>Device facts set by the test.</summary>
internal sealed class FakeDevice : IDeviceInfo
{
    /// <summary>
    /// Above 2500, so SetPhoneLevel() picks LEVEL_2048M until a test lowers it.
    /// </summary>
    public int SystemMemoryMB { get; set; } = 4096;
    public string DeviceUniqueIdentifier { get; set; } = "udid-1";
    public string DeviceModel { get; set; } = "Model X";
    public string DeviceName { get; set; } = "box";
    public string DeviceType { get; set; } = "Desktop";
    public string Platform { get; set; } = "LinuxPlayer";
    public string OperatingSystem { get; set; } = "Linux 6";
    public int ProcessorCount { get; set; } = 4;
    public string ProcessorType { get; set; } = "cpu";
    public CultureInfo Culture { get; set; } = CultureInfo.GetCultureInfo("en-US");
    public GraphicsFacts Graphics { get; set; } = GraphicsFacts.Unknown;
}
