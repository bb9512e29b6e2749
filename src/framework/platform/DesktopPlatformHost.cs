using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Engine;

namespace Quillbase;

/// <summary>
/// The host calls on a desktop machine: address lookup by the system resolver (answered through "SetIP"), restart
/// by starting this executable again with the same arguments, web pages opened by the desktop's opener (only http
/// and https addresses, passed as one argument, no shell), the language of the current culture, the window's
/// clipboard (answered through "SetClipResult") and memory figures from the kernel.
/// </summary>
public sealed class DesktopPlatformHost : IPlatformHost
{
    private readonly World world;
    private readonly Action<ProcessStartInfo> launch;
    private HostMessages? messages;

    /// <param name="launch">Starts a process; the default is <see cref="Process.Start(ProcessStartInfo)"/>.</param>
    public DesktopPlatformHost(World world, Action<ProcessStartInfo>? launch = null)
    {
        this.world = world;
        this.launch = launch ?? (info => Process.Start(info)?.Dispose());
    }

    public void Attach(HostMessages messages) => this.messages = messages;

    /// <summary>The desktop host answers the calls of every edition's main class itself.</summary>
    public object? FindClass(string className) => string.IsNullOrEmpty(className) ? null : className;

    public void PareseURL(string host)
    {
        ArgumentException.ThrowIfNullOrEmpty(host);
        _ = Resolve(host);
    }

    private async Task Resolve(string host)
    {
        string answer;
        try
        {
            var addresses = await Dns.GetHostAddressesAsync(host).ConfigureAwait(false);
            var chosen = addresses.FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork) ?? addresses.FirstOrDefault();
            answer = chosen?.ToString() ?? "error";
        }
        catch (Exception e) when (e is SocketException or ArgumentException)
        {
            answer = "error";
        }
        messages?.Post("SetIP", answer);
    }

    public void AppReboot()
    {
        launch(RestartCommand());
        world.Quit();
    }

    /// <summary>This executable with the arguments it was started with (an app run through "dotnet" keeps its assembly path).</summary>
    internal static ProcessStartInfo RestartCommand()
    {
        var exe = Environment.ProcessPath ?? throw new InvalidOperationException("the path of the running executable is unknown");
        var args = Environment.GetCommandLineArgs();
        var viaHost = string.Equals(Path.GetFileNameWithoutExtension(exe), "dotnet", StringComparison.OrdinalIgnoreCase);
        var info = new ProcessStartInfo(exe) { UseShellExecute = false };
        foreach (var a in args.Skip(viaHost ? 0 : 1)) info.ArgumentList.Add(a);
        return info;
    }

    public void ShowWebview(string url) => launch(OpenerCommand(url));

    /// <summary>The desktop opener for an http or https address; any other text is refused.</summary>
    internal static ProcessStartInfo OpenerCommand(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
            throw new ArgumentException($"not an http or https address: '{url}'", nameof(url));
        var opener = System.OperatingSystem.IsWindows() ? "explorer.exe" : System.OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var info = new ProcessStartInfo(opener) { UseShellExecute = false };
        info.ArgumentList.Add(uri.AbsoluteUri);
        return info;
    }

    public string GetLanguage() => CultureInfo.CurrentUICulture.TwoLetterISOLanguageName;

    public void SetClipBoardText(string text)
    {
        var clipboard = world.Services.Get<IClipboard>();
        var result = "no clipboard";
        if (clipboard is not null)
        {
            clipboard.SetText(text ?? "");
            result = "OK";
        }
        messages?.Post("SetClipResult", result);
    }

    public string GetClipBoardText() => world.Services.Get<IClipboard>()?.GetText() ?? "";

    public string GetCurPhoneMemInfo()
    {
        var total = DesktopDeviceInfo.MeminfoKB("MemTotal");
        var available = DesktopDeviceInfo.MeminfoKB("MemAvailable");
        if (total < 0) throw new IOException("/proc/meminfo cannot be read");
        return string.Create(CultureInfo.InvariantCulture, $"total:{total / 1024}MB,available:{Math.Max(0, available) / 1024}MB");
    }
}
