/*
 * Tests the settings store: typed values, saving and loading, damaged files and a process killed
 * in the middle of saving. Each test gets its own temporary folder, since xUnit makes a new
 * instance per test and Dispose removes the folder afterwards. Persistence is checked by opening a
 * second Settings on the same path, which can know only what reached the disk. The kill test runs
 * a separate writer program and reads its progress from standard output.
 */
using System.Diagnostics;
using TestSupport;

namespace Engine.Tests;

public sealed class SettingsTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("settings-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// The "data" folder does not exist at first, so Save has to create it.
    /// </summary>
    private string FilePath => Path.Combine(dir, "data", Settings.DefaultFileName);

    [Fact]
    public void ValuesPersistAcrossInstances_WithDefaultsForMissingOrMistypedKeys()
    {
        var s = new Settings(FilePath);
        Assert.Equal(4, s.GetInt("n", 4));
        s.SetInt("n", 42);
        s.SetString("t", "héllo \"quoted\"");
        s.SetInt("gone", 1);
        s.DeleteKey("gone");
        s.SetString("replaced", "x");
        s.SetInt("replaced", 5);
        s.Save();

        var again = new Settings(FilePath);
        Assert.Equal(42, again.GetInt("n"));
        Assert.Equal("héllo \"quoted\"", again.GetString("t"));
        Assert.False(again.HasKey("gone"));
        // Setting a key again under another type replaces the value, so the integer is found and
        // reading it as a string falls back to the default.
        Assert.Equal(5, again.GetInt("replaced"));
        Assert.Equal("dflt", again.GetString("replaced", "dflt"));  // an integer is not a string
        Assert.Equal(-1, again.GetInt("t", -1));
        Assert.Null(again.LoadProblem);
    }

    [Fact]
    public void UnsavedChangesAreWrittenWhenTheWorldQuits()
    {
        var t = new TestWorld();
        var s = new Settings(FilePath);
        s.SaveOnQuit(t.World);
        s.SetInt("newplayer", 1);
        Assert.True(s.HasUnsavedChanges);
        // Nothing here calls Save. The loop ends after two frames and quits the world, and the
        // quit triggers the write.
        new HostLoop(t.World) { FrameLimit = 2 }.Run();
        Assert.False(s.HasUnsavedChanges);
        Assert.Equal(1, new Settings(FilePath).GetInt("newplayer"));
    }

    public static TheoryData<string> Unreadable => new() { "garbage", "truncated", "empty", "not an object", "oversized" };

    private static void WriteUnreadable(string path, string kind)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        switch (kind)
        {
            case "garbage": File.WriteAllBytes(path, [0x00, 0xff, 0x13, 0x37, 0x7b]); break;
            case "truncated": File.WriteAllText(path, "{\"a\": 1, \"b\":"); break;
            case "empty": File.WriteAllBytes(path, []); break;
            case "not an object": File.WriteAllText(path, "[1, 2, 3]"); break;
            case "oversized":
                // Well-formed, holding a key, but one string larger than settings ever are.
                using (var f = new StreamWriter(path))
                {
                    f.Write("{\"a\": 1, \"big\": \"");
                    // The filler alone is as long as the limit, and the 19 characters around it
                    // push the file past it.
                    f.Write(new string('x', (int)Settings.MaxFileBytes));
                    f.Write("\"}");
                }
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void AnUnreadableFileIsSetAsideAndTheStoreStartsEmpty(string kind)
    {
        WriteUnreadable(FilePath, kind);
        var length = new FileInfo(FilePath).Length;

        var s = new Settings(FilePath);

        // The truncated and oversized files both contain "a", so this shows that nothing is taken
        // over from a file that is refused.
        Assert.False(s.HasKey("a"));
        Assert.NotNull(s.LoadProblem);
        Assert.DoesNotContain('\n', s.LoadProblem);
        Assert.False(File.Exists(FilePath), "the unreadable file is still in the way");
        // The file is moved aside under a new suffix with its full length, so its content is kept
        // and the path is free for the next save.
        Assert.Equal(length, new FileInfo(FilePath + ".damaged").Length);

        s.SetInt("a", 2);
        s.Save();
        var again = new Settings(FilePath);
        Assert.Null(again.LoadProblem);
        Assert.Equal(2, again.GetInt("a"));
    }

    /// <summary>
    /// Save refuses with an exception before the good file is harmed: the old value is still on
    /// disk, and the changes stay marked as unsaved.
    /// </summary>
    [Fact]
    public void SettingsThatOutgrowTheFileBoundAreNotSaved()
    {
        var s = new Settings(FilePath);
        s.SetInt("a", 1);
        s.Save();
        s.SetString("big", new string('x', (int)Settings.MaxFileBytes));
        Assert.Throws<IOException>(s.Save);
        Assert.True(s.HasUnsavedChanges);
        Assert.Equal(1, new Settings(FilePath).GetInt("a"));
    }

    /// <summary>
    /// The targets are generations 2, 5, 8 and 11, all on the same file. If the writer stops early,
    /// ReadLine returns null and the generation check fails.
    /// </summary>
    [Fact]
    public void AProcessKilledWhileSavingLeavesAWholeFile()
    {
        var writer = Path.Combine(AppContext.BaseDirectory, "SettingsWriter.dll");
        Assert.True(File.Exists(writer), writer);
        var lastSeen = 0;
        for (var round = 0; round < 4; round++)
        {
            using var child = Process.Start(ChildProcess.Dotnet(writer, FilePath))!;
            // Kill it at a different point of its save loop each round, after some generations are on disk.
            var target = 2 + round * 3;
            string? line;
            var generation = 0;
            while ((line = child.StandardOutput.ReadLine()) is not null && (generation = int.Parse(line)) < target) { }
            child.Kill();
            child.WaitForExit();
            Assert.Equal(target, generation);

            var s = new Settings(FilePath);
            Assert.Null(s.LoadProblem);
            var n = s.GetInt("n0");
            // The writer may finish another save between reporting the target and being killed, so
            // the file can be newer than the target but not older.
            Assert.True(n >= target, $"generation {n} is older than the last reported {target}");
            // All 128 values must come from one generation. A mixture would mean that the kill
            // left a file written only in part.
            for (var k = 0; k < 64; k++)
            {
                Assert.Equal(n, s.GetInt($"n{k}"));
                Assert.StartsWith($"{n}:", s.GetString($"s{k}"));
            }
            lastSeen = n;
        }
        Assert.True(lastSeen > 0);
    }
}
