/*
 * Setup seeds a temporary SQLite file with 256 keys, then opens it twice: through DBManager in a
 * stepped world, and through a direct connection with prepared commands. The store benchmarks
 * queue one request per key and step frames until the shared counter shows an answer for each. The
 * direct benchmarks run the same statements in a plain loop. Both sides use the same table and
 * value buffer, and updates keep one row per key, so the gets find the same data after any number
 * of runs. Cleanup closes both before deleting the folder.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Engine;
using Microsoft.Data.Sqlite;
using Quillbase;

/// <summary>
/// Gets and updates per operation through the store (SetDBCtr, the command routine, the SQLite worker and the
/// answers) against the same statements made directly with Microsoft.Data.Sqlite on the same file (the
/// baselines). Unpaced, one answer leaves per frame, the store's own cost; paced, as the product runs, one
/// answer leaves every 0.1 s of game time, so an operation also pays for the frames in between (on a manual
/// clock of 30 frames a second, not in real time). The target is at least half the direct rate unpaced.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 15)]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class StoreBench
{
    /// <summary>The product's pause between two answers.</summary>
    private const float ProductPacing = 0.1f;

    /// <summary>
    /// Also the operations per invocation, so each benchmark must handle exactly this many keys for
    /// the reported time to be per key.
    /// </summary>
    private const int Keys = 256;
    /// <summary>
    /// Shared by seeding and updates; only the first byte ever changes.
    /// </summary>
    private static readonly byte[] Value = new byte[1024];

    private string dir = null!;
    private string path = null!;
    private ManualClock clock = null!;
    private World world = null!;
    private GameObject root = null!;
    private DBManager db = null!;
    private SqliteConnection direct = null!;
    private SqliteCommand select = null!, delete = null!, insert = null!;
    /// <summary>
    /// Raised by onAnswer and set back to zero before each batch; the batch is over when it reaches
    /// Keys.
    /// </summary>
    private int answered;
    private int round;
    private Action<DBCtrData> onAnswer = null!;

    [GlobalSetup]
    public void Setup()
    {
        dir = Path.Combine(Path.GetTempPath(), "store-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        path = Path.Combine(dir, DBManager.DBFileName);
        // The table is filled and this connection disposed before the store opens the file.
        using (var c = new SqliteConnection($"Data Source={path}"))
        {
            c.Open();
            Exec(c, "CREATE TABLE AssertData (ABName TEXT, ABData BLOB);");
            for (var k = 0; k < Keys; k++)
            {
                using var cmd = c.CreateCommand();
                cmd.CommandText = "INSERT INTO AssertData (ABName, ABData) VALUES ($k, $v);";
                cmd.Parameters.AddWithValue("$k", "key" + k);
                cmd.Parameters.AddWithValue("$v", Value);
                cmd.ExecuteNonQuery();
            }
        }

        clock = new ManualClock(1.0 / 30.0);
        world = new World(clock);
        world.Console.EchoToStandardError = false;
        AppFacade.Begin(world);
        root = new GameObject(world, "GameManager");
        db = root.AddComponent<DBManager>();
        db.AnswerInterval = 0;
        // One delegate kept for all requests, so the measured loops do not allocate a callback per
        // key.
        onAnswer = _ => answered++;
        // The open is answered through a callback, so frames are stepped until it reports success;
        // only then does the direct connection touch the file.
        var opened = false;
        db.SetDBCtr(DBCtrlType.Type_Open, path, null, d => opened = d.bSucces, null, false);
        while (!opened) Frame();

        // The same file, journal mode and synchronous level as the store's worker.
        direct = new SqliteConnection($"Data Source={path}");
        direct.Open();
        // The synchronous level belongs to a connection, not to the file, so it has to be set here
        // for the updates to be comparable.
        Exec(direct, "PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL;");
        select = Prepared("SELECT * FROM AssertData WHERE ABName = $k;", withValue: false);
        delete = Prepared("DELETE FROM AssertData WHERE ABName = $k;", withValue: false);
        insert = Prepared("INSERT INTO AssertData (ABName,ABData) VALUES($k,$v);", withValue: true);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The manager goes first, along with its object, while its file still exists.
        world.DestroyImmediate(root);
        select.Dispose();
        delete.Dispose();
        insert.Dispose();
        direct.Dispose();
        // Disposed connections stay in the pool with the file open, which can make deleting the
        // folder fail on Windows.
        SqliteConnection.ClearAllPools();
        Directory.Delete(dir, recursive: true);
    }

    [BenchmarkCategory("Get"), Benchmark(OperationsPerInvoke = Keys)]
    public int StoreGet() => Gets(pacing: 0);

    [BenchmarkCategory("Get"), Benchmark(OperationsPerInvoke = Keys)]
    public int StoreGetPaced() => Gets(ProductPacing);

    [BenchmarkCategory("Update"), Benchmark(OperationsPerInvoke = Keys)]
    public int StoreUpdate() => Updates(pacing: 0);

    [BenchmarkCategory("Update"), Benchmark(OperationsPerInvoke = Keys)]
    public int StoreUpdatePaced() => Updates(ProductPacing);

    /// <summary>
    /// Queues all the gets at once, then steps frames until the last answer. Paced at 0.1 s,
    /// answers lie three frames of 1/30 s apart, so 256 of them span roughly 765 frames.
    /// </summary>
    private int Gets(float pacing)
    {
        Pace(pacing);
        answered = 0;
        for (var k = 0; k < Keys; k++) db.SetDBCtr(DBCtrlType.Type_Get, "key" + k, null, onAnswer, null, false);
        while (answered < Keys) Frame();
        return answered;
    }

    private int Updates(float pacing)
    {
        Pace(pacing);
        answered = 0;
        // Changes the content for each round, keeping the low byte of the counter: round 257
        // writes 1. This happens only between batches, when no request is waiting on the buffer.
        Value[0] = (byte)++round;
        for (var k = 0; k < Keys; k++) db.SetDBCtr(DBCtrlType.Type_Updata, "key" + k, Value, onAnswer, null, false);
        while (answered < Keys) Frame();
        return answered;
    }

    private void Pace(float pacing)
    {
        if (db.AnswerInterval != pacing) db.AnswerInterval = pacing;
    }

    [BenchmarkCategory("Get"), Benchmark(Baseline = true, OperationsPerInvoke = Keys)]
    public long DirectGet()
    {
        long bytes = 0;
        for (var k = 0; k < Keys; k++)
        {
            select.Parameters[0].Value = "key" + k;
            // The reader is disposed at the end of each pass, before the next key is bound to the
            // same command.
            using var r = select.ExecuteReader();
            if (r.Read()) bytes += ((byte[])r["ABData"]).Length;
        }
        return bytes;
    }

    [BenchmarkCategory("Update"), Benchmark(Baseline = true, OperationsPerInvoke = Keys)]
    public int DirectUpdate()
    {
        Value[0] = (byte)++round;
        for (var k = 0; k < Keys; k++)
        {
            var key = "key" + k;
            using var tx = direct.BeginTransaction();
            // Microsoft.Data.Sqlite refuses to run a command whose transaction is not the
            // connection's current one, so all three are moved to the new transaction for each
            // key.
            select.Transaction = delete.Transaction = insert.Transaction = tx;
            select.Parameters[0].Value = key;
            bool found;
            // The reader closes with this statement, so the select is finished before the delete
            // and the commit.
            using (var r = select.ExecuteReader()) found = r.Read();
            if (found)
            {
                delete.Parameters[0].Value = key;
                delete.ExecuteNonQuery();
            }
            // The table has no unique constraint, so it is the delete above that keeps this insert
            // from adding a second row for the key.
            insert.Parameters[0].Value = key;
            insert.Parameters[1].Value = Value;
            insert.ExecuteNonQuery();
            tx.Commit();
        }
        return Keys;
    }

    private void Frame()
    {
        clock.Tick();
        world.Step();
    }

    /// <summary>
    /// Needs the direct connection open. Callers bind by position, so $k must stay parameter 0 and
    /// $v parameter 1.
    /// </summary>
    private SqliteCommand Prepared(string sql, bool withValue)
    {
        var cmd = direct.CreateCommand();
        cmd.CommandText = sql;
        cmd.Parameters.Add("$k", SqliteType.Text);
        if (withValue) cmd.Parameters.Add("$v", SqliteType.Blob);
        cmd.Prepare();
        return cmd;
    }

    private static void Exec(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }
}
