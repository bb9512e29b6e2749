using Engine;
using TestSupport;

namespace App.Tests;

/// <summary>
/// The start-up under faults, reproduced from outside: the client is its own process, killed with SIGKILL or
/// started on a damaged settings file or store, and nothing the scripts were told is stored may be lost.
/// </summary>
public sealed class StartupFaultTests : IDisposable
{
    private readonly RecordingApp app = new();

    public void Dispose() => app.Dispose();

    [Fact]
    public void A_first_run_killed_before_it_quits_keeps_its_records_on_the_next_start()
    {
        string[] acknowledged;
        using (var first = app.RunUntilAcknowledged(5))
        {
            first.Kill();
            acknowledged = first.Acknowledged;
        }

        using (var second = app.RunUntilAcknowledged(1)) second.Kill();
        app.AssertStored(acknowledged);
    }

    /// <summary>
    /// SIGKILLs at random moments of the start-up, first run included, each followed by the next start on the same
    /// data folder; every record any run was told is stored must be there at the end. The kills are shared among
    /// chains of their own data folders that run side by side. QUILLBASE_STARTUP_KILLS sets the number (100 by default).
    /// </summary>
    [Fact]
    public async Task The_whole_start_up_survives_kills_at_random_moments_with_every_acknowledged_record_kept()
    {
        var kills = int.TryParse(Environment.GetEnvironmentVariable("QUILLBASE_STARTUP_KILLS"), out var n) && n > 0 ? n : 100;
        const int chains = 5;
        var seed = Environment.TickCount;
        var results = Enumerable.Range(0, Math.Min(chains, kills))
            .Select(c => Task.Run(() => KillChain(kills / chains + (c < kills % chains ? 1 : 0), seed + c)))
            .ToArray();
        foreach (var r in await Task.WhenAll(results)) Assert.True(r.Acknowledged > 0, $"seed {r.Seed}: no run stored anything");
    }

    private sealed record ChainResult(int Seed, int Acknowledged);

    /// <summary>Kills the client <paramref name="kills"/> times at random moments, then checks a clean start against every acknowledgement.</summary>
    private static ChainResult KillChain(int kills, int seed)
    {
        using var chain = new RecordingApp();
        var random = new Random(seed);
        var acknowledged = new List<string>();
        var moments = new List<int>();
        try
        {
            for (var k = 0; k < kills; k++)
            {
                using var client = chain.Start();
                // From before the runtime is up to well into the scripts' writes: the first-run copy, the open, the
                // version record, the hot update and the writes all lie within this span.
                moments.Add(random.Next(0, 6000));
                Thread.Sleep(moments[^1]);
                client.Kill();
                acknowledged.AddRange(client.Acknowledged);
            }
            using (var last = chain.RunUntilAcknowledged(1))
            {
                last.Kill();
                acknowledged.AddRange(last.Acknowledged);
            }
            Assert.Equal("ok", StoreFile.IntegrityCheck(chain.LiveDB));
            chain.AssertStored(acknowledged);
        }
        catch (Exception e) when (e is Xunit.Sdk.XunitException or IOException)
        {
            throw new Xunit.Sdk.XunitException($"chain of seed {seed}, killed after {string.Join(", ", moments)} ms: {e.Message}");
        }
        return new ChainResult(seed, acknowledged.Count);
    }

    public static TheoryData<string> DamagedSettings => new() { "garbage", "empty", "oversized" };

    [Theory]
    [MemberData(nameof(DamagedSettings))]
    public void A_damaged_settings_file_keeps_the_store_and_records_its_version_again(string damage)
    {
        string[] acknowledged;
        using (var first = app.RunUntilAcknowledged(3))
        {
            first.Kill();
            acknowledged = first.Acknowledged;
        }
        switch (damage)
        {
            case "garbage": File.WriteAllBytes(app.SettingsFile, [0x7b, 0x00, 0xff, 0x22]); break;
            case "empty": File.WriteAllBytes(app.SettingsFile, []); break;
            case "oversized":
                // A file of settings, version record included, too large to be one; sparse, so it costs no disk.
                var kept = File.ReadAllBytes(app.SettingsFile);
                using (var f = new FileStream(app.SettingsFile, FileMode.Open, FileAccess.Write))
                {
                    f.SetLength(1L << 30);
                    f.Write(kept);
                }
                break;
        }

        using (var second = app.RunUntilAcknowledged(1))
        {
            second.Kill();
            Assert.Single(second.Lines, l => l.Contains("the settings file was damaged: the live database is kept", StringComparison.Ordinal));
            Assert.Single(second.Lines, l => l.Contains("set aside as settings.json.damaged", StringComparison.Ordinal));
        }
        app.AssertStored(acknowledged);
        Assert.True(File.Exists(app.SettingsFile + ".damaged"));
        var settings = new Settings(app.SettingsFile);
        Assert.Null(settings.LoadProblem);
        Assert.Equal(AppConst.strDBVersion, settings.GetString("qb0_set_dbversion", ""));
    }

    [Fact]
    public void A_store_with_broken_pages_is_set_aside_and_the_next_start_copies_the_template()
    {
        using (var first = app.RunUntilAcknowledged(3)) first.Kill();
        app.Rows();
        StoreFile.BreakPages(app.LiveDB);
        var broken = File.ReadAllBytes(app.LiveDB);

        using (var second = app.Start())
        {
            Assert.True(second.WaitForLine("failed its open check"), second.Explain());
            Assert.True(second.WaitForLine("DB open failed: "), second.Explain());
            Assert.False(second.WaitForLine("main started", TimeSpan.FromSeconds(3)), "the scripts ran on a broken store");
            second.Kill();
        }
        var aside = Assert.Single(Directory.GetFiles(app.DataDir, "DataFile.db.broken-*"));
        Assert.Equal(broken, File.ReadAllBytes(aside));
        Assert.False(File.Exists(app.LiveDB));

        using (var third = app.RunUntilAcknowledged(1)) third.Kill();
        Assert.Equal("ok", StoreFile.IntegrityCheck(app.LiveDB));
    }
}
