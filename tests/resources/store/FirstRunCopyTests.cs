/*
 * Drives the first-run copy of a shipped database template to the live data folder and checks what
 * the player-facing startup chain is told. Each test lays out template and live files, starts the
 * copy routine, and runs frames until the recorded chain calls reach an expected state. It then
 * compares the calls, the log and the files on disk. The cases cover a good template, three that
 * copy but do not open, and two that cannot be copied at all.
 */
using Microsoft.Data.Sqlite;
using TestSupport;

namespace Resources.Tests.Store;

public sealed class FirstRunCopyTests : IDisposable
{
    private sealed class Chain : IDBStartupChain
    {
        /// <summary>
        /// All four callbacks write to one list, so a comparison checks their order across kinds as
        /// well as their arguments.
        /// </summary>
        public readonly List<string> Calls = new();
        public void RefreshProcess(int nCur, int nTotal) => Calls.Add($"bar {nCur}/{nTotal}");
        public void OnDBReplaced() => Calls.Add("replaced");
        public void SetVersionNum() => Calls.Add("version");
        public void ShowMsgBox(string text) => Calls.Add("box " + text);
    }

    private readonly StoreFixture f = new();
    private readonly Chain chain = new();
    private readonly string app;

    /// <summary>
    /// Replaces the data path the fixture set with a "data" subfolder. The live file is therefore
    /// not at the fixture's DbPath, and these tests use Live instead.
    /// </summary>
    public FirstRunCopyTests()
    {
        app = Path.Combine(f.Dir, "app");
        f.Db.AppFolder = app;
        f.Db.PersistentDataPath = Path.Combine(f.Dir, "data");
        f.Db.StartupChain = chain;
    }

    public void Dispose() => f.Dispose();

    private string Template => Path.Combine(app, "DataFolder", "DataFile.db");
    private string Live => Path.Combine(f.Dir, "data", "DataFile.db");

    /// <summary>Starts the copy as the game manager does and runs frames until <paramref name="done"/>; file reads take real time.</summary>
    private void RunCopy(Func<bool> done)
    {
        f.Db.StartRoutine(f.Db.LoadFormWWWForAndroid());
        // Yielding in each check gives background file reads a chance to progress, and the high
        // limit allows for many frames passing meanwhile.
        f.Until(() => { Thread.Yield(); return done(); }, limit: 100_000);
    }

    [Fact]
    public void TheTemplateReplacesTheLiveFileOpensAndRecordsTheVersionOnceOpen()
    {
        // Template and live file hold different keys, so the reads at the end show which content
        // survived.
        StoreFile.Create(Template, ("lua", [1, 2]));
        StoreFile.Create(Live, ("stale", [9]));
        var staleWal = MakeStaleWriteAheadLog(Live);

        RunCopy(() => chain.Calls.Contains("version"));

        Assert.Equal(["bar 40/100", "replaced", "version"], chain.Calls);
        var lines = f.World.Console.Recent().Select(l => l.Text).ToList();
        string[] expected =
        [
            "LoadFormWWWForAndroid path=" + Template, "文件存在！", "开始转移DB !" + Template, "转移DB 成功!" + Template,
            "转移DB 到 " + Live, "本地DB创建成功,DB 长度 " + new FileInfo(Template).Length,
        ];
        // Takes the first log line containing each expected text, or -1 where there is none.
        var at = expected.Select(e => lines.FindIndex(l => l.Contains(e, StringComparison.Ordinal))).ToArray();
        Assert.DoesNotContain(-1, at);
        // Indices equal to their sorted selves mean the messages appeared in the listed order.
        Assert.Equal(at.Order(), at);
        Assert.True(staleWal);

        // Reads go through the store itself: "lua" comes from the template, and "stale" must fail,
        // so neither the old file nor its leftover log shows through.
        var answers = new List<DBCtrData>();
        f.Db.SetDBCtr(DBCtrlType.Type_Get, "lua", null, answers.Add, null, false);
        f.Db.SetDBCtr(DBCtrlType.Type_Get, "stale", null, answers.Add, null, false);
        f.Until(() => answers.Count == 2);
        Assert.Equal([1, 2], answers[0].ByteData!);
        Assert.False(answers[1].bSucces);
        Assert.Equal("ok", DBManagerTests.Sqlite3(Live, "PRAGMA integrity_check;"));
    }

    [Theory]
    [InlineData("not a database")]
    [InlineData("broken pages")]
    [InlineData("no store table")]
    public void ACopyThatDoesNotOpenShowsTheBoxMovesTheBarTo45AndRecordsNoVersion(string template)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Template)!);
        switch (template)
        {
            case "not a database":
                File.WriteAllText(Template, "not a database, although it is shipped as one");
                break;
            case "broken pages":
                // 64 values of 1500 bytes make 96,000 bytes, more than SQLite's largest page of
                // 65,536, so the file spans several pages.
                StoreFile.Create(Template, Enumerable.Range(0, 64).Select(i => ("k" + i, new byte[1500])).ToArray());
                StoreFile.BreakPages(Template);
                break;
            case "no store table":
                // A sound SQLite file whose only table is not the one the store uses.
                using (var c = StoreFile.Open(Template)) StoreFile.Exec(c, "CREATE TABLE other (x);");
                break;
        }

        RunCopy(() => chain.Calls.Count == 4);
        // Extra frames after the fourth call would expose a late or repeated callback in the exact
        // comparisons below.
        f.Frames(10);

        Assert.Equal(["bar 40/100", "replaced", "box DB Order is error \nPlease restart game.", "bar 45/100"], chain.Calls);
        Assert.Equal(1, f.LogCount("打开db失败"));
        // The copy had finished before the open failed, and the live file stays in place.
        Assert.True(File.Exists(Live));
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("empty")]
    public void AnUnreadableOrEmptyTemplateIsLoggedShowsTheBoxAndWritesNothing(string template)
    {
        if (template == "empty")
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Template)!);
            File.WriteAllBytes(Template, []);
        }
        RunCopy(() => chain.Calls.Count == 1);
        f.Frames(10);

        Assert.Equal(["box DB Order is error \nPlease restart game."], chain.Calls);
        // The two cases differ only here: an empty template is reported as existing, yet its
        // transfer fails like that of a missing one.
        Assert.Equal(1, f.LogCount(template == "missing" ? "文件不存在！" : "文件存在！"));
        Assert.Equal(1, f.LogCount("转移DB 失败!" + Template));
        Assert.False(File.Exists(Live));
        Assert.Null(f.Db.DBHandle);
    }

    /// <summary>
    /// Leaves a valid write-ahead log beside the old live file, as a crash would: it holds a row that the old file
    /// does not. Returns whether the log was left.
    /// </summary>
    private static bool MakeStaleWriteAheadLog(string path)
    {
        var saved = path + ".saved-wal";
        using (var c = StoreFile.Open(path))
        {
            StoreFile.Exec(c, "PRAGMA journal_mode=WAL;");
            StoreFile.Exec(c, "INSERT INTO AssertData (ABName, ABData) VALUES ('stale', X'0102');");
            // Copied while the connection is open, because SQLite normally deletes the log when
            // the last connection closes.
            File.Copy(path + "-wal", saved);
        }
        // Pooled connections keep the file open after disposal. They must be closed before the
        // saved log is put back, or their closing could remove it.
        SqliteConnection.ClearAllPools();
        File.Move(saved, path + "-wal", overwrite: true);
        return new FileInfo(path + "-wal").Length > 0;
    }
}
