/*
 * Checks the store's command queue over a SQLite file. SetDBCtr queues an open, close, read, write
 * or delete; a worker carries it out, and the answers arrive through callbacks while frames run.
 * Bundles made from rows are cached in BundleList under lower-case keys, where an entry may also
 * be null. Tests create the file, open it with OpenDb, queue commands and wait with f.Until.
 * WorkerOperations, compared before and after, tells how often the worker was really used, and
 * f.Rows shows what ended up in the file.
 */
using Engine;
using TestSupport;

namespace Resources.Tests.Store;

public sealed class DBManagerTests : IDisposable
{
    private readonly StoreFixture f = new();

    public void Dispose() => f.Dispose();

    private static byte[] Bundle(string name, string text = "hello") => new BundleWriter(name).AddText("t", text).ToBytes();

    /// <summary>
    /// The last argument chooses the kind of answer: false delivers the command's data to the first
    /// callback, true delivers a bundle to the second, as GetBundle does.
    /// </summary>
    private void Get(string key, Action<DBCtrData> answer, byte[]? given = null) =>
        f.Db.SetDBCtr(DBCtrlType.Type_Get, key, given, answer, null, false);

    private void GetBundle(string key, Action<AssetBundle?> answer) =>
        f.Db.SetDBCtr(DBCtrlType.Type_Get, key, null, null, answer, true);

    [Fact]
    public void AnswersComeOneEveryTenthOfASecondInTheOrderTheCommandsFinished()
    {
        f.CreateDatabase(("a", [1]), ("b", [2]), ("c", [3]));
        f.OpenDb();
        var answers = new List<(string Key, float Time)>();
        foreach (var key in new[] { "A", "b", "C" }) Get(key, d => answers.Add((d.strKey, f.World.Time.Time)));
        f.Db.SetDBCtr(DBCtrlType.Type_Updata, "d", [4], d => answers.Add((d.strKey, f.World.Time.Time)), null, false);
        // Nothing is answered inside SetDBCtr; callbacks need frames to run.
        Assert.Empty(answers);

        f.Until(() => answers.Count == 4);

        Assert.Equal(["a", "b", "c", "d"], answers.Select(a => a.Key));
        for (var i = 1; i < answers.Count; i++)
        {
            // An answer falls on the first frame at or after the tenth of a second, so it may be
            // up to one frame of 1/30 s late. The 1e-4 allows for float rounding.
            var gap = answers[i].Time - answers[i - 1].Time;
            Assert.InRange(gap, 0.1f - 1e-4f, 0.1f + 1 / 30f + 1e-4f);
        }
    }

    [Fact]
    public void ACachedBundleIsAnsweredWhenTheRoutineReachesItAheadOfThePacedAnswers()
    {
        f.CreateDatabase(("panel", Bundle("panel")), ("x1", [1]), ("x2", [2]), ("x3", [3]));
        f.OpenDb();
        AssetBundle? first = null;
        GetBundle("panel", b => first = b);
        f.Until(() => first is not null);
        var reads = f.Db.WorkerOperations;

        var order = new List<string>();
        foreach (var key in new[] { "x1", "x2", "x3" }) Get(key, d => order.Add(d.strKey));
        AssetBundle? again = null;
        // Queued last, yet answered before "x2": a cached bundle needs no read and does not wait
        // its turn among the paced answers.
        GetBundle("PANEL", b => { again = b; order.Add("panel"); });
        f.Until(() => order.Count == 4);

        Assert.Same(first, again);
        Assert.True(order.IndexOf("panel") < order.IndexOf("x2"), string.Join(",", order));
        // Three reads for the three plain keys and none for the bundle.
        Assert.Equal(3, f.Db.WorkerOperations - reads);
    }

    [Fact]
    public void GetsOfOneKeyQueuedTogetherShareOneReadAndOneDeliveryCall()
    {
        f.CreateDatabase(("k", [7, 8]));
        f.OpenDb();
        var reads = f.Db.WorkerOperations;
        var answers = new List<(byte[]? Bytes, bool Ok, int Frame)>();
        Get("k", d => answers.Add((d.ByteData, d.bSucces, f.World.Time.FrameCount)));
        Get("K", d => answers.Add((d.ByteData, d.bSucces, f.World.Time.FrameCount)));

        f.Until(() => answers.Count == 2);

        Assert.Equal(1, f.Db.WorkerOperations - reads);
        // Being in the same frame shows that requests sharing a read are answered together,
        // without the usual tenth of a second between answers.
        Assert.Equal(answers[0].Frame, answers[1].Frame);
        Assert.All(answers, a => Assert.Equal([7, 8], a.Bytes!));
        Assert.All(answers, a => Assert.True(a.Ok));
    }

    [Fact]
    public void ABundleRequestParkedBehindABytesRequestGetsABundleOfTheLeadersBytes()
    {
        f.CreateDatabase(("p", Bundle("p", "made")));
        f.OpenDb();
        var reads = f.Db.WorkerOperations;
        DBCtrData? bytes = null;
        AssetBundle? bundle = null;
        var answered = false;
        Get("p", d => bytes = d);
        // Waits behind the bytes request for the same key. Its bundle must be built from the bytes
        // that request read, and then be cached like any other.
        GetBundle("p", b => { bundle = b; answered = true; });

        f.Until(() => answered);

        Assert.NotNull(bytes);
        Assert.Equal("made", bundle!.LoadAsset<TextAsset>("t")!.Text);
        Assert.Same(bundle, f.Db.BundleList["p"]);
        Assert.Equal(1, f.Db.WorkerOperations - reads);
    }

    [Fact]
    public void AMissingKeyIsTriedFourTimesAndAnsweredWithoutBytesOrBundle()
    {
        f.CreateDatabase();
        f.OpenDb();
        var reads = f.Db.WorkerOperations;
        byte[] given = [9];
        DBCtrData? answer = null;
        Get("nothere", d => answer = d, given);
        f.Until(() => answer is not null);
        Assert.False(answer!.bSucces);
        // On failure the array passed in with the request comes back untouched. Callers must
        // therefore look at bSucces and not at whether ByteData is null.
        Assert.Same(given, answer.ByteData);
        // One request for a missing key costs four reads before it is given up.
        Assert.Equal(4, f.Db.WorkerOperations - reads);

        var answered = false;
        AssetBundle? bundle = null;
        GetBundle("nothere", b => { bundle = b; answered = true; });
        f.Until(() => answered);
        Assert.Null(bundle);
        // A missing key leaves no entry, unlike a row whose bytes are no bundle, so a later
        // request looks in the file again.
        Assert.False(f.Db.BundleList.ContainsKey("nothere"));
    }

    [Fact]
    public void BytesThatAreNotABundleLeaveAnEmptyEntryThatAnswersAtOnce()
    {
        f.CreateDatabase(("junk", [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 17, 18, 19, 20, 21, 22, 23, 24]));
        f.OpenDb();
        var answers = 0;
        AssetBundle? last = null;
        GetBundle("junk", b => { last = b; answers++; });
        f.Until(() => answers == 1);
        Assert.Null(last);
        // The null entry records that the row was tried and holds no bundle.
        Assert.True(f.Db.BundleList.TryGetValue("junk", out var entry));
        Assert.Null(entry);
        Assert.Equal(1, f.LogCount("\"junk\" holds no bundle"));

        var reads = f.Db.WorkerOperations;
        GetBundle("junk", b => { last = b; answers++; });
        // Two frames are enough because the null entry answers without the worker. The row is not
        // read again while that entry exists.
        f.Until(() => answers == 2, limit: 2);
        Assert.Equal(reads, f.Db.WorkerOperations);
    }

    [Fact]
    public void RemoveBundleDataKeepsAnEmptyEntryAndRemoveBundleLetsTheBundleBeMadeAgain()
    {
        f.CreateDatabase(("panel", Bundle("panel", "kept")));
        f.OpenDb();
        AssetBundle? first = null;
        GetBundle("Panel", b => first = b);
        f.Until(() => first is not null);
        var made = first!.LoadAsset<TextAsset>("t")!;

        f.Db.RemoveBundleData("PANEL");
        Assert.True(first.IsUnloaded);
        // Assets already loaded from the bundle stay usable after it is unloaded.
        Assert.Equal("kept", made.Text);
        Assert.True(f.Db.BundleList.ContainsKey("panel"));
        var reads = f.Db.WorkerOperations;
        var answered = false;
        // Starts out non-null, so the null checked below must have come from the callback.
        AssetBundle? empty = first;
        GetBundle("panel", b => { empty = b; answered = true; });
        f.Until(() => answered, limit: 2);
        Assert.Null(empty);
        Assert.Equal(reads, f.Db.WorkerOperations);

        // Unlike RemoveBundleData this takes the entry away, so the next request reads the row
        // again. A key without an entry is accepted quietly.
        f.Db.RemoveBundle("pAnel");
        f.Db.RemoveBundle("absent");
        Assert.False(f.Db.BundleList.ContainsKey("panel"));
        AssetBundle? second = null;
        GetBundle("panel", b => second = b);
        f.Until(() => second is not null);
        Assert.NotSame(first, second);
        Assert.False(second!.IsUnloaded);
        // Counted since before the request that the empty entry answered, so the only read is the
        // one that made the second bundle.
        Assert.Equal(1, f.Db.WorkerOperations - reads);
    }

    [Fact]
    public void KeysThatDifferOnlyInCaseAreOneKey()
    {
        f.CreateDatabase();
        f.OpenDb();
        var written = false;
        f.Db.SetDBCtr(DBCtrlType.Type_Updata, "WorldMapBuild", Bundle("WorldMapBuild"), _ => written = true, null, false);
        f.Until(() => written);
        // The key is lowered before it is written, so the file itself holds the lower-case name.
        Assert.Equal(["worldmapbuild"], f.Rows().Keys);

        AssetBundle? bundle = null;
        GetBundle("WORLDMAPBUILD", b => bundle = b);
        f.Until(() => bundle is not null);
        Assert.True(f.Db.BundleList.ContainsKey("worldmapbuild"));
        f.Db.RemoveBundle("WorldMapBuild");
        Assert.Empty(f.Db.BundleList);
        // RemoveBundle also unloads the bundle it drops.
        Assert.True(bundle!.IsUnloaded);
    }

    [Fact]
    public void CommandsQueuedBeforeTheFirstOpenNeverRun()
    {
        f.CreateDatabase(("a", [1]));
        var answers = 0;
        f.Db.SetDBCtr(DBCtrlType.Type_Updata, "early", [1], _ => answers++, null, false);
        Get("a", _ => answers++);
        // Frames run while no database is open. The two commands must be gone by the time it
        // opens, not merely postponed.
        f.Frames(5);
        f.OpenDb();
        f.Frames(30);
        Assert.Equal(0, answers);
        Assert.False(f.Rows().ContainsKey("early"));
    }

    [Fact]
    public void ASecondOpenIsAnsweredAndKeepsTheOpenDatabaseAndItsQueue()
    {
        f.CreateDatabase(("a", [1]));
        f.OpenDb();
        var answers = new List<string>();
        f.Db.SetDBCtr(DBCtrlType.Type_Updata, "b", [2], d => answers.Add("b " + d.bSucces), null, false);
        // Answered with success although the path is ignored: the file already open stays in use,
        // and the other one is not even created.
        f.Db.SetDBCtr(DBCtrlType.Type_Open, Path.Combine(f.Dir, "other.db"), null, d => answers.Add("open " + d.bSucces), null, false);
        Get("a", d => answers.Add("a " + d.bSucces));
        f.Until(() => answers.Count == 3);
        Assert.Equal(["b True", "open True", "a True"], answers);
        Assert.False(File.Exists(Path.Combine(f.Dir, "other.db")));
    }

    [Fact]
    public void CloseCarriesOutTheWritesQueuedBehindItDropsTheRestAndAnOpenStartsAgain()
    {
        f.CreateDatabase(("a", [1]), ("gone", [2]));
        f.OpenDb();
        var answers = new List<string>();
        f.Db.SetDBCtr(DBCtrlType.Type_Close, null, null, d => answers.Add("close " + d.bSucces), null, false);
        f.Db.SetDBCtr(DBCtrlType.Type_Updata, "late", [3], d => answers.Add("late " + d.bSucces), null, false);
        Get("a", d => answers.Add("get"));
        f.Db.SetDBCtr(DBCtrlType.Type_Del, "gone", null, d => answers.Add("del " + d.bSucces), null, false);
        f.Until(() => answers.Count == 3);
        f.Frames(30);
        // The close was queued first but is answered last, after the write and the delete behind
        // it. The read is dropped without an answer, so its caller must not count on one.
        Assert.Equal(["late True", "del True", "close True"], answers);
        Assert.Null(f.Db.DBHandle);
        Assert.Equal([3], f.Rows()["late"]);
        Assert.False(f.Rows().ContainsKey("gone"));

        DBCtrData? again = null;
        // Opening again after a close brings the queue back to work.
        f.OpenDb();
        Get("late", d => again = d);
        f.Until(() => again is not null);
        Assert.Equal([3], again!.ByteData!);
    }

    [Theory]
    [InlineData("missing.db")]
    [InlineData("notadb.db")]
    [InlineData("brokenpages.db")]
    [InlineData("empty.db")]
    [InlineData("notable.db")]
    public void AFailedOpenIsAnsweredFalseAndLaterCommandsAreDiscarded(string file)
    {
        var path = Path.Combine(f.Dir, file);
        switch (file)
        {
            case "notadb.db":
                File.WriteAllText(path, "this is plainly not a database file, only text");
                break;
            case "brokenpages.db":
                // A sound header over pages that no longer hold a table: the open used to pass and every read fail.
                StoreFile.Create(path, Enumerable.Range(0, 64).Select(i => ("k" + i, new byte[1500])).ToArray());
                // The header stays valid, so the open has to look beyond it to notice the damage.
                StoreFile.BreakPages(path);
                break;
            case "empty.db":
                // SQLite takes an empty file for an empty database, so what is missing here is the
                // table.
                File.WriteAllBytes(path, []);
                break;
            case "notable.db":
                using (var c = StoreFile.Open(path)) StoreFile.Exec(c, "CREATE TABLE other (x);");
                break;
        }
        DBCtrData? open = null;
        f.Db.SetDBCtr(DBCtrlType.Type_Open, path, null, d => open = d, null, false);
        f.Until(() => open is not null);
        Assert.False(open!.bSucces);
        Assert.Null(f.Db.DBHandle);

        var answers = 0;
        // After a failed open, commands are thrown away without a callback and do not pile up in
        // RunningList.
        Get("a", _ => answers++);
        f.Db.SetDBCtr(DBCtrlType.Type_Updata, "b", [1], _ => answers++, null, false);
        f.Frames(30);
        Assert.Equal(0, answers);
        Assert.Empty(f.Db.RunningList);
        // Opening a path that does not exist must not create the file, which SQLite would do by
        // default.
        Assert.Equal(file == "missing.db", !File.Exists(path));
    }

    [Theory]
    [InlineData(DBCtrlType.Type_Get, "", false, "get")]
    [InlineData(DBCtrlType.Type_Get, null, false, "get")]
    [InlineData(DBCtrlType.Type_Del, "", false, "del")]
    [InlineData(DBCtrlType.Type_Del, null, false, "del")]
    [InlineData(DBCtrlType.Type_Updata, "k", false, "update")]
    [InlineData(DBCtrlType.Type_Updata, "", true, "update")]
    [InlineData(DBCtrlType.Type_Updata, null, true, "update")]
    public void EmptyKeysAndUpdatesWithoutBytesAreLoggedAndNeverAnswered(DBCtrlType kind, string? key, bool withBytes, string word)
    {
        f.CreateDatabase();
        f.OpenDb();
        var answers = 0;
        // Both callbacks count, so neither the data answer nor the bundle answer may come.
        f.Db.SetDBCtr(kind, key, withBytes ? [1] : null, _ => answers++, _ => answers++, false);
        // Refused on the spot: the command does not enter the queue at all.
        Assert.Empty(f.Db.DataList);
        f.Frames(20);
        Assert.Equal(0, answers);
        Assert.Equal(1, f.LogCount($"<color=#ffffff>DB Order \"{word}\"is error</color>"));
        Assert.Empty(f.Rows());
    }

    [Fact]
    public void AnUpdateWithAnEmptyArrayWritesNothing()
    {
        f.CreateDatabase(("k", [1]));
        f.OpenDb();
        // An empty array counts as no bytes, so the row keeps its value instead of being blanked.
        f.Db.SetDBCtr(DBCtrlType.Type_Updata, "k", [], null, null, false);
        Assert.Empty(f.Db.DataList);
        Assert.Equal([1], f.Rows()["k"]);
    }

    [Fact]
    public void WritesAndDeletesReportSuccessAndReadsAfterThemSeeTheirEffect()
    {
        f.CreateDatabase(("k", [1]));
        f.OpenDb();
        var answers = new List<string>();
        void Note(DBCtrData d) => answers.Add($"{d.nCtrType} {d.bSucces} {(d.ByteData is null ? "-" : string.Join(".", d.ByteData))}");
        Get("k", Note);
        f.Db.SetDBCtr(DBCtrlType.Type_Updata, "k", [2], Note, null, false);
        f.Db.SetDBCtr(DBCtrlType.Type_Updata, "k", [3], Note, null, false);
        Get("k", Note);
        f.Db.SetDBCtr(DBCtrlType.Type_Del, "k", null, Note, null, false);
        Get("k", Note);
        f.Until(() => answers.Count == 6);
        // The reads are not merged across the writes between them: the first sees 1, the second
        // sees 3, and the last finds nothing after the delete.
        Assert.Equal(
            ["Type_Get True 1", "Type_Updata True 2", "Type_Updata True 3", "Type_Get True 3", "Type_Del True -", "Type_Get False -"],
            answers);
        Assert.Empty(f.Rows());
    }

    [Fact]
    public void WaitingForABusyWorkerFailsAfterItsLimitInsteadOfHanging()
    {
        f.CreateDatabase(("k", [1]));
        f.OpenDb();
        f.Db.WorkerWaitLimit = TimeSpan.FromMilliseconds(100);
        DBCtrData? answer = null;
        using (var other = StoreFile.Open(f.DbPath))
        {
            // Another process holds the file: the worker's write waits for SQLite's busy timeout.
            StoreFile.Exec(other, "BEGIN EXCLUSIVE;");
            f.Db.SetDBCtr(DBCtrlType.Type_Updata, "k", [2], d => answer = d, null, false);
            // The first frame hands the write to the worker, which gets stuck on the locked file.
            // The second waits for the worker and gives up after the 100 ms set above.
            f.Frame();
            Assert.Throws<TimeoutException>(f.Frame);
            StoreFile.Exec(other, "COMMIT;");
        }
        // Raised again so that later frames can wait for the write. It was only delayed by the
        // lock and still succeeds.
        f.Db.WorkerWaitLimit = TimeSpan.FromSeconds(30);
        f.Until(() => answer is not null);
        Assert.True(answer!.bSucces);
        Assert.Equal([2], f.Rows()["k"]);
    }

    [Fact]
    public void AnUpdateWhoseInsertFailsLeavesTheOldValue()
    {
        f.CreateDatabase(("k", [1]));
        // The trigger rejects only the value FF, so the insert fails in the middle of the update.
        // The old row can survive only if its replacement is undone as a whole.
        using (var c = StoreFile.Open(f.DbPath))
            StoreFile.Exec(c, "CREATE TRIGGER refuse BEFORE INSERT ON AssertData WHEN NEW.ABData = X'FF' BEGIN SELECT RAISE(ABORT, 'refused'); END;");
        f.OpenDb();
        DBCtrData? answer = null;
        f.Db.SetDBCtr(DBCtrlType.Type_Updata, "k", [0xFF], d => answer = d, null, false);
        f.Until(() => answer is not null);
        Assert.False(answer!.bSucces);
        Assert.Equal([1], f.Rows()["k"]);
        Assert.Equal(1, f.LogCount("refused"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void WritesStillQueuedWhenTheApplicationQuitsOrTheStoreGoesReachTheFile(bool quit)
    {
        f.CreateDatabase(("gone", [1]));
        f.OpenDb();
        f.Db.SetDBCtr(DBCtrlType.Type_Updata, "a", [1], null, null, false);
        f.Db.SetDBCtr(DBCtrlType.Type_Updata, "b", [2], null, null, false);
        Get("a", _ => { });
        f.Db.SetDBCtr(DBCtrlType.Type_Del, "gone", null, null, null, false);
        // A single frame, so that commands are still waiting when the store is shut down.
        f.Frame();
        if (quit) f.World.Quit();
        else f.World.DestroyImmediate(f.Root);

        Assert.Null(f.Db.DBHandle);
        var rows = f.Rows();
        // The queued writes and the delete must be carried out during shutdown, though nobody
        // waits for an answer.
        Assert.Equal([1], rows["a"]);
        Assert.Equal([2], rows["b"]);
        Assert.False(rows.ContainsKey("gone"));
        // The message belongs to the destruction of the object; quitting closes the database
        // without it.
        Assert.Equal(quit ? 0 : 1, f.LogCount("~DBManager was destroyed"));
    }

    [Fact]
    public void AFailingCallbackIsLoggedAndTheStoreGoesOn()
    {
        f.CreateDatabase(("a", [1]), ("b", [2]));
        f.OpenDb();
        DBCtrData? second = null;
        Get("a", _ => throw new InvalidOperationException("callback broke"));
        Get("b", d => second = d);
        // The answer for "b" comes after the failing callback, so the exception must not stop the
        // delivery.
        f.Until(() => second is not null);
        Assert.True(f.World.Console.Contains("callback broke"));
    }

    [Fact]
    public void TheFileStaysReadableByTheSqliteTool()
    {
        f.CreateDatabase();
        f.OpenDb();
        var done = false;
        f.Db.SetDBCtr(DBCtrlType.Type_Updata, "Proto_All", [0xCA, 0xFE], null, null, false);
        f.Db.SetDBCtr(DBCtrlType.Type_Updata, "userdata", "x,,1"u8.ToArray(), _ => done = true, null, false);
        f.Until(() => done);

        // While the store holds the file open and after it has closed it.
        Assert.Equal("ok\nproto_all|CAFE\nuserdata|782C2C31", Sqlite3(f.DbPath, "PRAGMA integrity_check; SELECT ABName, hex(ABData) FROM AssertData ORDER BY ABName;"));
        // Destroying the store closes the database, so the checks that follow read the file as it
        // was left on disk.
        f.World.DestroyImmediate(f.Root);
        Assert.Equal("CREATE TABLE AssertData (ABName TEXT, ABData BLOB);", Sqlite3(f.DbPath, ".schema AssertData"));
        Assert.Equal("2", Sqlite3(f.DbPath, "SELECT count(*) FROM AssertData;"));
    }

    /// <summary>
    /// Runs the sqlite3 command line tool, which must be on the path, and fails with its error text
    /// when the exit code is not zero. The final newline is trimmed so that expected texts can be
    /// written without it.
    /// </summary>
    internal static string Sqlite3(string path, string sql)
    {
        var info = new System.Diagnostics.ProcessStartInfo("sqlite3") { RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add(path);
        info.ArgumentList.Add(sql);
        using var p = System.Diagnostics.Process.Start(info)!;
        var output = p.StandardOutput.ReadToEnd();
        var error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, error);
        return output.TrimEnd('\n');
    }
}
