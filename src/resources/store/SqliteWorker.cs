using System.Collections.Concurrent;
using SQLitePCL;

/// <summary>What one statement group on the worker came to.</summary>
/// <param name="Ok">The statements ran without error (for an open: the file is open).</param>
/// <param name="Row">The select produced a row.</param>
/// <param name="Data">The row's "ABData" when a row came.</param>
/// <param name="Error">SQLite's message when something failed; logged by the caller on the main thread.</param>
internal readonly record struct SqliteResult(bool Ok, bool Row, byte[]? Data, string? Error)
{
    public static SqliteResult Failed(string error) => new(false, false, null, error);
}

/// <summary>
/// The store's SQLite layer: one database connection owned by one worker thread. Every job runs there, one at a
/// time in the order given, and completes a task that the main thread's routine polls once per frame, so the
/// main thread never waits on SQLite. Keys and values are always bound, never written into statement text.
/// </summary>
internal sealed class SqliteWorker : IDisposable
{
    private const string ValueColumn = nameof(AssertData.ABData);

    private readonly BlockingCollection<Action> jobs = new();
    private readonly Thread thread;
    private readonly Dictionary<string, (sqlite3_stmt Stmt, int ValueIndex)> statements = new(StringComparer.Ordinal);
    private sqlite3? db;
    private int operations;
    private int pending;

    static SqliteWorker() => Batteries_V2.Init();

    public SqliteWorker()
    {
        thread = new Thread(Run) { IsBackground = true, Name = "DBManager SQLite" };
        thread.Start();
    }

    /// <summary>Statement groups run so far (each open, select, delete, update and close counts one).</summary>
    public int Operations => Volatile.Read(ref operations);

    /// <summary>Every job posted so far has completed.</summary>
    public bool Idle => Volatile.Read(ref pending) == 0;

    /// <summary>
    /// Opens an existing database file. The file is switched to write-ahead logging, so that a crash at any
    /// moment leaves it whole. A file that is missing, not a database, damaged in any page, or without the store's
    /// table fails here rather than at every later read.
    /// </summary>
    public Task<SqliteResult> Open(string path) => Post(() =>
    {
        if (db is not null) return new SqliteResult(true, false, null, null);
        var rc = raw.sqlite3_open_v2(path, out var handle, raw.SQLITE_OPEN_READWRITE, null);
        if (rc != raw.SQLITE_OK)
        {
            var openError = $"open {path}: {raw.sqlite3_errstr(rc).utf8_to_string()}";
            handle?.Dispose();
            return SqliteResult.Failed(openError);
        }
        db = handle;
        raw.sqlite3_busy_timeout(db, 2000);
        // The pragma reads the header: a file that is not a database is refused now.
        var error = Exec("PRAGMA journal_mode=WAL;") ?? Exec("PRAGMA synchronous=NORMAL;") ?? QuickCheck() ?? TableCheck();
        if (error is not null)
        {
            CloseHandle();
            return SqliteResult.Failed($"open {path}: {error}");
        }
        return new SqliteResult(true, false, null, null);
    });

    /// <summary>Runs a select with the key bound; reads the value column of the first row.</summary>
    public Task<SqliteResult> Select(string sql, string key) => Post(() =>
    {
        if (db is null) return SqliteResult.Failed("no database is open");
        return Query(sql, key);
    });

    /// <summary>Runs a statement with the key bound (the delete of a key).</summary>
    public Task<SqliteResult> Execute(string sql, string key) => Post(() =>
    {
        if (db is null) return SqliteResult.Failed("no database is open");
        var error = Step(sql, key, null, out var row);
        return error is null ? new SqliteResult(true, row, null, null) : SqliteResult.Failed(error);
    });

    /// <summary>
    /// Replaces a key's value in one transaction: the select, the delete when a row came, the insert of key and
    /// value. Any failure rolls back, so the old value stays in place. With <paramref name="mayReplace"/>, a stored
    /// value it does not accept stays too, and the replace fails.
    /// </summary>
    public Task<SqliteResult> Replace(string selectSql, string deleteSql, string insertSql, string key, byte[] value, Func<byte[], bool>? mayReplace = null) => Post(() =>
    {
        if (db is null) return SqliteResult.Failed("no database is open");
        if (Exec("BEGIN IMMEDIATE;") is { } beginError) return SqliteResult.Failed(beginError);
        var found = Query(selectSql, key);
        var error = found.Error;
        if (error is null && found.Row && mayReplace is not null && !mayReplace(found.Data ?? []))
            error = "the key holds a value of another kind, which stays";
        if (error is null && found.Row) error = Step(deleteSql, key, null, out _);
        if (error is null) error = Step(insertSql, key, value, out _);
        if (error is null) error = Exec("COMMIT;");
        if (error is null) return new SqliteResult(true, false, null, null);
        Exec("ROLLBACK;");
        return SqliteResult.Failed(error);
    });

    /// <summary>Closes the database; the worker stays usable for a later open.</summary>
    public Task<SqliteResult> Close() => Post(() =>
    {
        CloseHandle();
        return new SqliteResult(true, false, null, null);
    });

    /// <summary>Closes the database after every job posted so far and ends the thread.</summary>
    public void Dispose()
    {
        if (jobs.IsAddingCompleted) return;
        Post(() => { CloseHandle(); return default; });
        jobs.CompleteAdding();
        thread.Join();
        jobs.Dispose();
    }

    private Task<SqliteResult> Post(Func<SqliteResult> job)
    {
        // Completions must not run on this thread: the main thread only polls them.
        var done = new TaskCompletionSource<SqliteResult>(TaskCreationOptions.RunContinuationsAsynchronously);
        Interlocked.Increment(ref pending);
        try
        {
            jobs.Add(() =>
            {
                SqliteResult result;
                try { result = job(); }
                catch (Exception e) { result = SqliteResult.Failed(e.Message); }
                Interlocked.Increment(ref operations);
                done.SetResult(result);
                Interlocked.Decrement(ref pending);
            });
        }
        catch (InvalidOperationException)
        {
            Interlocked.Decrement(ref pending);
            done.SetResult(SqliteResult.Failed("the SQLite worker has stopped"));
        }
        return done.Task;
    }

    private void Run()
    {
        foreach (var job in jobs.GetConsumingEnumerable()) job();
    }

    private SqliteResult Query(string sql, string key)
    {
        if (Prepare(sql, out var stmt, out var valueIndex) is { } prepareError) return SqliteResult.Failed(prepareError);
        try
        {
            raw.sqlite3_bind_text(stmt, 1, key);
            var rc = raw.sqlite3_step(stmt);
            if (rc == raw.SQLITE_ROW)
            {
                var data = valueIndex >= 0 ? raw.sqlite3_column_blob(stmt, valueIndex).ToArray() : [];
                return new SqliteResult(true, true, data, null);
            }
            return rc == raw.SQLITE_DONE ? new SqliteResult(true, false, null, null) : SqliteResult.Failed(Message());
        }
        finally { Release(stmt); }
    }

    /// <summary>Steps a statement with the key (and value) bound; null when it ran, else the error.</summary>
    private string? Step(string sql, string key, byte[]? value, out bool row)
    {
        row = false;
        if (Prepare(sql, out var stmt, out _) is { } prepareError) return prepareError;
        try
        {
            raw.sqlite3_bind_text(stmt, 1, key);
            if (value is not null) raw.sqlite3_bind_blob(stmt, 2, value);
            var rc = raw.sqlite3_step(stmt);
            row = rc == raw.SQLITE_ROW;
            return rc is raw.SQLITE_ROW or raw.SQLITE_DONE ? null : Message();
        }
        finally { Release(stmt); }
    }

    /// <summary>Prepared statements are kept per text and reset after each use.</summary>
    private string? Prepare(string sql, out sqlite3_stmt stmt, out int valueIndex)
    {
        if (statements.TryGetValue(sql, out var cached))
        {
            (stmt, valueIndex) = cached;
            return null;
        }
        valueIndex = -1;
        if (raw.sqlite3_prepare_v2(db, sql, out stmt) != raw.SQLITE_OK)
        {
            var error = Message();
            stmt?.Dispose();
            stmt = null!;
            return error;
        }
        for (var i = 0; i < raw.sqlite3_column_count(stmt); i++)
            if (string.Equals(raw.sqlite3_column_name(stmt, i).utf8_to_string(), ValueColumn, StringComparison.OrdinalIgnoreCase))
                valueIndex = i;
        statements[sql] = (stmt, valueIndex);
        return null;
    }

    private static void Release(sqlite3_stmt stmt)
    {
        raw.sqlite3_reset(stmt);
        raw.sqlite3_clear_bindings(stmt);
    }

    /// <summary>Null when every page of the file checks sound, else what SQLite found (its first lines).</summary>
    private string? QuickCheck()
    {
        if (raw.sqlite3_prepare_v2(db, "PRAGMA quick_check;", out var stmt) != raw.SQLITE_OK) return Message();
        using (stmt)
        {
            var found = new List<string>();
            int rc;
            while ((rc = raw.sqlite3_step(stmt)) == raw.SQLITE_ROW)
                if (found.Count < 3) found.Add(raw.sqlite3_column_text(stmt, 0).utf8_to_string() ?? "");
            if (rc != raw.SQLITE_DONE) return "quick_check: " + Message();
            return found is ["ok"] ? null : "quick_check: " + string.Join("; ", found);
        }
    }

    /// <summary>Null when the store's table with its key and value columns is there (an empty file has none).</summary>
    private string? TableCheck()
    {
        const string probe = "SELECT " + nameof(AssertData.ABName) + ", " + ValueColumn + " FROM " + nameof(AssertData) + " LIMIT 0;";
        if (raw.sqlite3_prepare_v2(db, probe, out var stmt) != raw.SQLITE_OK) return "not a store: " + Message();
        stmt.Dispose();
        return null;
    }

    private string? Exec(string sql) =>
        raw.sqlite3_exec(db, sql, null, null, out var error) == raw.SQLITE_OK ? null : error ?? Message();

    private string Message() => raw.sqlite3_errmsg(db).utf8_to_string() ?? "SQLite error";

    private void CloseHandle()
    {
        foreach (var (stmt, _) in statements.Values) stmt.Dispose();
        statements.Clear();
        db?.Dispose();
        db = null;
    }
}
