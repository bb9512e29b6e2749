/*
 * Tests the desktop implementations of the platform services against real files, a real name
 * lookup and the real machine. The credential tests work in a temporary folder that is deleted
 * afterwards. In the host test, DesktopPlatformHost posts its answers to a HostMessages mailbox,
 * and delivering that mailbox calls the method of the same name on the Listener component.
 * Processes to be started are caught in a list instead of being run.
 */
using Engine;
using Quillbase;

namespace Framework.Tests.Records;

public sealed class PlatformTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so no case finds another's credential files.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("platform").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void TheCredentialStoreKeepsThePasswordEncryptedInFilesOnlyTheUserCanRead()
    {
        var store = new FileCredentialStore(dir);
        Assert.Null(store.GetPassword());
        store.SetPassword("s3cret-ä");
        // Read through a second store on the same folder, which proves that the password comes
        // from the files and not from memory.
        Assert.Equal("s3cret-ä", new FileCredentialStore(dir).GetPassword());
        // IndexOf gives -1 when the bytes are not found, so the plain text must not appear in the
        // secret file.
        Assert.Equal(-1, File.ReadAllBytes(store.SecretPath).AsSpan().IndexOf("s3cret"u8));
        // Unix file modes are not supported on Windows, where GetUnixFileMode throws.
        if (!OperatingSystem.IsWindows())
            foreach (var file in new[] { store.SecretPath, store.KeyPath })
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        Assert.Empty(Directory.GetFiles(dir, "*.tmp"));

        // Setting an empty password clears the stored one, and reading then gives null as if none
        // had been set.
        store.SetPassword("");
        Assert.Null(store.GetPassword());
    }

    [Fact]
    public void ACredentialFileThatDoesNotDecryptIsReportedNotReadAsAPassword()
    {
        var store = new FileCredentialStore(dir);
        store.SetPassword("one");
        // The key is replaced after the password was written, so the two files no longer match.
        // The read must throw, because null would tell the caller that no password is stored.
        File.WriteAllBytes(store.KeyPath, new byte[32]);
        Assert.Throws<InvalidDataException>(() => store.GetPassword());
    }

    /// <summary>
    /// Only absolute http and https addresses open; "example.org" is refused because it lacks a
    /// scheme.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/a?b=c d", true)]
    [InlineData("http://127.0.0.1:8080/", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("; rm -rf /", false)]
    [InlineData("example.org", false)]
    public void TheWebViewOpensOnlyWebAddressesAsOneArgumentWithoutAShell(string url, bool opens)
    {
        if (!opens)
        {
            Assert.Throws<ArgumentException>(() => DesktopPlatformHost.OpenerCommand(url));
            return;
        }
        var info = DesktopPlatformHost.OpenerCommand(url);
        Assert.False(info.UseShellExecute);
        // The address is passed in its escaped form, so the space in "c d" arrives as %20 and the
        // whole address stays one argument.
        Assert.Equal([new Uri(url).AbsoluteUri], info.ArgumentList);
    }

    [Fact]
    public void TheDesktopHostAnswersLookupsAndClipboardWritesThroughTheMailbox()
    {
        var world = new World(new ManualClock());
        world.Console.EchoToStandardError = false;
        var started = new List<System.Diagnostics.ProcessStartInfo>();
        var host = new DesktopPlatformHost(world, started.Add);
        var mail = new HostMessages();
        host.Attach(mail);
        var target = new GameObject(world, "GameManager");
        var seen = target.AddComponent<Listener>();

        // No clipboard service is registered yet, so this write is answered with "no clipboard".
        host.SetClipBoardText("x");
        world.Services.Set<IClipboard>(new MemoryClipboard());
        host.SetClipBoardText("copied");
        Assert.Equal("copied", host.GetClipBoardText());
        host.PareseURL("localhost");
        // The lookup answers later, so the wait polls. Each poll also delivers the mail, without
        // which no line would reach the listener.
        SpinWait.SpinUntil(() => seen.Count(mail, target) >= 3, TimeSpan.FromSeconds(20));
        Assert.Equal(["SetClipResult no clipboard", "SetClipResult OK", "SetIP 127.0.0.1"], seen.Lines);

        host.AppReboot();
        Assert.True(world.QuitRequested);
        // A reboot asks the world to quit and starts the running executable again, exactly once.
        Assert.Equal(Environment.ProcessPath, Assert.Single(started).FileName);
        Assert.Contains("total:", host.GetCurPhoneMemInfo());
    }

    [Fact]
    public void DesktopDeviceFactsComeFromTheMachineWithoutRevealingItsId()
    {
        var device = new DesktopDeviceInfo();
        Assert.True(device.SystemMemoryMB > 0);
        // Sixty-four lowercase hex digits, equal for two separate instances and not containing the
        // machine's own id.
        Assert.Matches("^[0-9a-f]{64}$", device.DeviceUniqueIdentifier);
        Assert.Equal(device.DeviceUniqueIdentifier, new DesktopDeviceInfo().DeviceUniqueIdentifier);
        if (File.Exists("/etc/machine-id"))
            Assert.DoesNotContain(File.ReadAllText("/etc/machine-id").Trim(), device.DeviceUniqueIdentifier);
        Assert.Equal(-1, device.Graphics.FillRate);
        Assert.Equal(Environment.ProcessorCount, device.ProcessorCount);
    }

    private sealed class Listener : Behaviour
    {
        public readonly List<string> Lines = new();

        public void SetClipResult(string text) => Lines.Add("SetClipResult " + text);

        public void SetIP(string text) => Lines.Add("SetIP " + text);

        public int Count(HostMessages mail, GameObject target)
        {
            mail.Deliver(target);
            return Lines.Count;
        }
    }

    private sealed class MemoryClipboard : IClipboard
    {
        private string text = "";
        public string GetText() => text;
        public void SetText(string value) => text = value;
    }
}
