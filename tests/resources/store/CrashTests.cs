/*
 * Checks that the store's file survives the death of a process that is writing to it. A child
 * process rewrites the rows round by round and prints the number of each finished round. The test
 * kills it after a chosen round, then opens the file and looks for damage, torn values and rows of
 * the wrong round.
 */
using System.Diagnostics;
using TestSupport;

namespace Resources.Tests.Store;

public sealed class CrashTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "store-crash", Guid.NewGuid().ToString("N"));

    public CrashTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); }
        catch (IOException) { }
    }

    [Fact]
    public void AWriterKilledMidUpdateLeavesAWholeFileWithOldOrNewValues()
    {
        var writer = Path.Combine(AppContext.BaseDirectory, "StoreWriter.dll");
        Assert.True(File.Exists(writer), writer);
        var path = Path.Combine(dir, "DataFile.db");
        StoreFile.Create(path);
        var next = 1;
        for (var run = 0; run < 3; run++)
        {
            // Kill it after a different number of whole rounds each run, while it is writing the next one.
            var target = next + 1 + run;
            using var child = Process.Start(ChildProcess.Dotnet(writer, path, next.ToString()))!;
            string? line;
            var reported = 0;
            // Stops at the target round or at the end of the output, so a child that died early
            // fails the comparison below.
            while ((line = child.StandardOutput.ReadLine()) is not null && (reported = int.Parse(line)) < target) { }
            child.Kill();
            child.WaitForExit();
            Assert.Equal(target, reported);

            using (var c = StoreFile.Open(path))
            {
                using var check = c.CreateCommand();
                check.CommandText = "PRAGMA integrity_check;";
                Assert.Equal("ok", check.ExecuteScalar());
                using var read = c.CreateCommand();
                read.CommandText = "SELECT ABName, ABData FROM AssertData;";
                using var r = read.ExecuteReader();
                var rounds = new Dictionary<string, int>();
                while (r.Read())
                {
                    var key = r.GetString(0);
                    var k = int.Parse(key.AsSpan(3));
                    Assert.False(rounds.ContainsKey(key), $"{key} has two rows");
                    rounds[key] = CrashValues.RoundOf(k, (byte[])r.GetValue(1)) ?? throw new Xunit.Sdk.XunitException($"{key} holds a torn value");
                }
                Assert.Equal(CrashValues.Keys, rounds.Count);
                // The target round was reported complete, so a row holds that round or the one
                // being written.
                Assert.All(rounds.Values, round => Assert.InRange(round, target, target + 1));
                // Continues above what is stored: if round 3 was reached, the next run starts at
                // 4.
                next = rounds.Values.Max() + 1;
            }
            // Pooled connections would keep the file open after their disposal.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        }
    }
}
