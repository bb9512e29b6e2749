/*
 * Checks that AtomicFile.Write leaves the wanted content and file mode, creates missing folders
 * and removes its temporary file on failure. Each test works in a temporary folder of its own,
 * which Dispose deletes.
 */
namespace Engine.Tests;

public sealed class AtomicFileTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("atomic").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void ATemporaryLeftByACrashDoesNotLendItsModeToAPrivateFile()
    {
        // Unix file modes cannot be set or read on Windows, so the test ends there without
        // checking anything.
        if (OperatingSystem.IsWindows()) return;
        var path = Path.Combine(dir, "secret.bin");
        // The name carries this process's id, as a temporary of an earlier process with the same
        // id would.
        var leftover = Path.Combine(dir, $".secret.bin.{Environment.ProcessId}.tmp");
        File.WriteAllBytes(leftover, [9]);
        // Group and others may read the leftover; the finished file must not inherit that.
        File.SetUnixFileMode(leftover, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);

        AtomicFile.Write(path, [1, 2, 3], UnixFileMode.UserRead | UnixFileMode.UserWrite);

        Assert.Equal([1, 2, 3], File.ReadAllBytes(path));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        Assert.Empty(AtomicFile.Leftovers(path));
    }

    [Fact]
    public void AMissingFolderIsMadeAndAFailedReplaceLeavesNoTemporaryBehind()
    {
        var path = Path.Combine(dir, "a", "b", "settings.json");
        AtomicFile.Write(path, "{}"u8);
        Assert.Equal("{}", File.ReadAllText(path));

        var blocked = Path.Combine(dir, "taken");
        Directory.CreateDirectory(blocked);
        // The target is an existing folder, which a file cannot replace, so the write fails at its
        // last step. ThrowsAny also accepts subclasses of IOException.
        Assert.ThrowsAny<IOException>(() => AtomicFile.Write(blocked, [1]));
        Assert.True(Directory.Exists(blocked));
        Assert.Empty(AtomicFile.Leftovers(blocked));
    }
}
