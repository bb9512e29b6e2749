using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Engine;
using Microsoft.Data.Sqlite;
using Quillbase;

/// <summary>
/// The local key–blob store: the only code that touches "DataFile.db". Commands are queued by
/// <see cref="SetDBCtr"/>, taken one at a time by a routine on the main thread and run on the SQLite worker
/// thread; finished commands are answered on the main thread, one every 0.1 s of game time. Resource bundles
/// made from stored bytes are cached until their users release them.
/// </summary>
public sealed class DBManager : Manager
{
    public const string DBFileName = "DataFile.db";
    public const string VersionKey = "kx_local_version";
    internal const string DBErrorText = "DB Order is error \nPlease restart game.";

    internal const string SelectQuery = "SELECT * FROM " + nameof(AssertData) + " WHERE " + nameof(AssertData.ABName) + " = ?;";
    internal const string DeleteQuery = "DELETE FROM " + nameof(AssertData) + " WHERE " + nameof(AssertData.ABName) + " = ?;";
    internal const string InsertQuery = "INSERT INTO AssertData (ABName,ABData) VALUES(?,?);";

    private const int GetAttempts = 4;

    /// <summary>
    /// The records the store keeps for the program itself (the store's keys ignore case): no download and no web
    /// picture may take their keys. Bundles, panels and music are the store's too; what a key holds says so
    /// (see <see cref="SetPicture"/>).
    /// </summary>
    public static readonly IReadOnlySet<string> OwnRecords = new HashSet<string>(StringComparer.OrdinalIgnoreCase)
    {
        "userdata", VersionKey, "proto_all", "downloadhistory", "privatechat", "serverip", "versionid", "loginout",
    };

    private static readonly byte[] PngSignature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Whether a stored value is a picture (PNG, the form web pictures are kept in) rather than a bundle or a record.</summary>
    public static bool IsPicture(byte[]? value) => value is not null && value.AsSpan().StartsWith(PngSignature);
    private static readonly JsonWriterOptions VersionJson = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>Commands waiting to run.</summary>
    internal readonly Queue<DBCtrData> DataList = new();

    /// <summary>Finished commands waiting to be answered.</summary>
    internal readonly Queue<DBCtrData> ResultDataList = new();

    /// <summary>Keys of Gets taken up whose answers have not been delivered yet.</summary>
    internal readonly HashSet<string> RunningList = new(StringComparer.Ordinal);

    /// <summary>Later Gets of a running key, parked behind it.</summary>
    internal readonly Dictionary<string, Queue<DBCtrData>> WaitResultList = new(StringComparer.Ordinal);

    /// <summary>The bundle cache by lower-cased key; an entry may be empty.</summary>
    internal readonly Dictionary<string, AssetBundle?> BundleList = new(StringComparer.Ordinal);

    /// <summary>The open database; null when none is open.</summary>
    internal SqliteWorker? DBHandle;

    /// <summary>The command routine keeps running while set; cleared when the store goes.</summary>
    internal bool bDBOpen = true;

    /// <summary>The template path during the first-run copy.</summary>
    internal string strPath = "";

    private Routine? commandRoutine;
    private SqliteWorker? opening;
    /// <summary>The first-run copy's file read or write in flight, for <see cref="WaitForWorker"/>.</summary>
    private Task? copyStep;
    private float answerInterval = 0.1f;
    private bool awake;
    private bool shutDown;

    /// <summary>The application's persistent data folder, which holds the live database.</summary>
    public string PersistentDataPath { get; set; } = "";

    /// <summary>The packaged application folder, which holds the template "DataFolder/DataFile.db".</summary>
    public string AppFolder { get; set; } = "";

    public string LiveDBPath => Path.Combine(PersistentDataPath, DBFileName);
    public string TemplatePath => Path.Combine(AppFolder, "DataFolder", DBFileName);

    /// <summary>The start-up chain that the first-run copy reports to.</summary>
    public IDBStartupChain? StartupChain { get; set; }

    /// <summary>The synchronous database of the row mapper; nothing opens one at run time.</summary>
    public SqliteConnection? SyncDB { get; set; }

    /// <summary>Seconds between two answers; 0 answers once per frame (benchmarks only).</summary>
    internal float AnswerInterval
    {
        get => answerInterval;
        set
        {
            answerInterval = Math.Max(0, value);
            if (awake) InvokeRepeating(nameof(DispatchResult), 0, answerInterval);
        }
    }

    protected override void Awake()
    {
        awake = true;
        InvokeRepeating(nameof(DispatchResult), 0, answerInterval);
    }

    protected override void OnApplicationQuit() => Shutdown();

    protected override void OnDestroy()
    {
        Shutdown();
        ClearBundle();
        Util.Log("~DBManager was destroyed", true, false, Util.ColorNormal);
    }

    /// <summary>
    /// Queues one command; it is never answered inside this call. Keys are lower-cased (an Open's path is kept
    /// as given). Gets, deletes and updates with an empty key, and updates without bytes, are logged and dropped.
    /// </summary>
    public void SetDBCtr(DBCtrlType nType, string? strKey, byte[]? byteArray, Action<DBCtrData>? act1, Action<AssetBundle?>? act2, bool bDeCompress)
    {
        if (shutDown)
        {
            Util.LogError($"DBManager is closed: {nType} \"{strKey}\" dropped", true);
            return;
        }
        var data = new DBCtrData { nCtrType = nType, ByteData = byteArray, act1 = act1, act2 = act2, bNeedDeCompress = bDeCompress };
        switch (nType)
        {
            case DBCtrlType.Type_Open:
                // Commands queued with no database on the way could never run; with one open they still will.
                if (!DatabaseOpenOrComing()) DataList.Clear();
                data.strKey = strKey ?? "";
                bDBOpen = true;
                DataList.Enqueue(data);
                if (commandRoutine is not { IsDone: false }) commandRoutine = StartRoutine(CommandRoutine(), "DBCommand");
                return;
            case DBCtrlType.Type_Get:
                if (string.IsNullOrEmpty(strKey)) { Refuse("get"); return; }
                data.strQuery1 = SelectQuery;
                break;
            case DBCtrlType.Type_Del:
                if (string.IsNullOrEmpty(strKey)) { Refuse("del"); return; }
                data.strQuery1 = DeleteQuery;
                break;
            case DBCtrlType.Type_Updata:
                if (byteArray is not { Length: > 0 } || string.IsNullOrEmpty(strKey)) { Refuse("update"); return; }
                UpdateQueries(data);
                break;
            case DBCtrlType.Type_Close:
                break;
            default:
                return;
        }
        data.strKey = strKey?.ToLowerInvariant() ?? "";
        DataList.Enqueue(data);
    }

    /// <summary>
    /// Queues the write of a web picture (PNG bytes) under its name. A web picture may use no key the store holds for
    /// anything else: the program's own records are refused at once, and a key that holds a bundle or any other
    /// value that is not a picture is left as it is, the write answered unsuccessful, when the write runs.
    /// </summary>
    public void SetPicture(string strKey, byte[] png, Action<DBCtrData>? act1)
    {
        if (string.IsNullOrEmpty(strKey) || !IsPicture(png)) { Refuse("update"); return; }
        if (OwnRecords.Contains(strKey))
        {
            Util.LogError($"DB: the web picture \"{strKey}\" is refused: the store keeps that record for itself", true);
            return;
        }
        if (shutDown)
        {
            Util.LogError($"DBManager is closed: picture \"{strKey}\" dropped", true);
            return;
        }
        var data = new DBCtrData { nCtrType = DBCtrlType.Type_Updata, strKey = strKey.ToLowerInvariant(), ByteData = png, act1 = act1, PicturesOnly = true };
        UpdateQueries(data);
        DataList.Enqueue(data);
    }

    private static void UpdateQueries(DBCtrData data)
    {
        data.strQuery1 = SelectQuery;
        data.strQuery2 = DeleteQuery;
        data.strQuery3 = InsertQuery;
    }

    /// <summary>Unloads the cached bundle of that name (objects made from it stay) and removes its entry.</summary>
    public void RemoveBundle(string? name)
    {
        var key = name?.ToLowerInvariant();
        if (key is null || !BundleList.Remove(key, out var bundle)) return;
        bundle?.Unload(false);
    }

    /// <summary>Unloads the cached bundle of that name but keeps its entry, empty: requests for it get no bundle until it is removed.</summary>
    public void RemoveBundleData(string? name)
    {
        var key = name?.ToLowerInvariant();
        if (key is null || !BundleList.TryGetValue(key, out var bundle)) return;
        bundle?.Unload(false);
        BundleList[key] = null;
    }

    /// <summary>Makes a bundle from the bytes and caches it under the name, replacing an entry without unloading it.</summary>
    public AssetBundle? ReloadAB(string? name, byte[]? bytes)
    {
        if (bytes is not { Length: > 0 } || name is null) return null;
        var bundle = AssetBundle.LoadFromMemory(bytes);
        BundleList[name.ToLowerInvariant()] = bundle;
        return bundle;
    }

    /// <summary>Unloads every cached bundle (objects kept) and empties the cache, both queues and the read bookkeeping.</summary>
    public void ClearBundle()
    {
        foreach (var bundle in BundleList.Values) bundle?.Unload(false);
        BundleList.Clear();
        DataList.Clear();
        ResultDataList.Clear();
        WaitResultList.Clear();
        RunningList.Clear();
    }

    /// <summary>Writes the local version record "kx_local_version" from the scripts' version table.</summary>
    public void SaveVerSion(IDictionary? table)
    {
        if (table is null)
        {
            Util.LogError("SaveVerSion: no version table", true);
            return;
        }
        string text;
        try { text = VersionRecord(table); }
        catch (FormatException e)
        {
            Util.LogError("SaveVerSion: " + e.Message, true);
            return;
        }
        SetDBCtr(DBCtrlType.Type_Updata, VersionKey, Encoding.UTF8.GetBytes(text), null, null, false);
    }

    /// <summary>
    /// The version record: {"gameversion":text,"fileversion":int[,"abversion":{name:int,…}]} without spaces,
    /// texts JSON-escaped, numbers rounded to the nearest integer with halves to even.
    /// </summary>
    internal static string VersionRecord(IDictionary table)
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, VersionJson))
        {
            w.WriteStartObject();
            w.WriteString("gameversion", table["gameversion"] is { } game ? Text(game) : "");
            w.WriteNumber("fileversion", table["fileversion"] is { } file ? Int32Of(file, "fileversion") : 1);
            if (table["abversion"] is { } ab)
            {
                if (ab is not IDictionary bundles) throw new FormatException("\"abversion\" is not a table");
                w.WriteStartObject("abversion");
                foreach (DictionaryEntry e in bundles)
                {
                    var name = Text(e.Key);
                    w.WriteNumber(name, Int32Of(e.Value, name));
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    /// <summary>
    /// The first-run copy: reads the packaged template, writes it as the live database, opens it and lets the
    /// start-up go on. The build's database version is recorded only once the copy has opened, so a copy that
    /// does not open is made again on the next start.
    /// </summary>
    public IEnumerator LoadFormWWWForAndroid()
    {
        strPath = TemplatePath;
        Log("LoadFormWWWForAndroid path=" + strPath);
        Log(File.Exists(strPath) ? "文件存在！" : "文件不存在！");
        Log("开始转移DB !" + strPath);
        Task<byte[]> read;
        try { copyStep = read = File.ReadAllBytesAsync(strPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            read = Task.FromException<byte[]>(e);
        }
        yield return read;
        if (!read.IsCompletedSuccessfully)
        {
            Log(read.Exception?.GetBaseException().Message ?? "read cancelled");
            Log("转移DB 失败!" + strPath);
            StartupChain?.ShowMsgBox(DBErrorText);
            yield break;
        }
        var bytes = read.Result;
        if (bytes.Length == 0)
        {
            // An empty file would open as an empty database without the store's table: every read would fail.
            Util.LogError("转移DB 失败!" + strPath + ": the template is empty", true);
            StartupChain?.ShowMsgBox(DBErrorText);
            yield break;
        }
        Log("转移DB 成功!" + strPath);
        var destination = LiveDBPath;
        Task write;
        try
        {
            DeleteDatabaseFiles(destination);
            Log("转移DB 到 " + destination);
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(destination))!);
            copyStep = write = File.WriteAllBytesAsync(destination, bytes);
            Log("本地DB创建成功,DB 长度 " + bytes.Length);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            write = Task.FromException(e);
        }
        yield return write;
        if (!write.IsCompletedSuccessfully)
        {
            Util.LogError("转移DB 失败! " + destination + ": " + write.Exception?.GetBaseException().Message, true);
            StartupChain?.ShowMsgBox(DBErrorText);
            yield break;
        }
        StartupChain?.RefreshProcess(40, 100);
        SetDBCtr(DBCtrlType.Type_Open, destination, null, OnCopyOpened, null, false);
        StartupChain?.OnDBReplaced();
    }

    /// <summary>The rows of <typeparamref name="T"/>'s table in the synchronous database; null when there is none.</summary>
    public List<T>? GetDataByType<T>() where T : new() => SyncDB is null ? null : new DBUtil<T>(SyncDB).SelectData();

    private void OnCopyOpened(DBCtrData data)
    {
        if (data.bSucces)
        {
            StartupChain?.SetVersionNum();
            return;
        }
        Log("打开db失败");
        StartupChain?.ShowMsgBox(DBErrorText);
        StartupChain?.RefreshProcess(45, 100);
    }

    /// <summary>
    /// Moves a live database that failed its open check out of the way, with its journal companions, under a name
    /// that says when; the next start then finds none and copies the template. It is never deleted: what it holds
    /// may still be read by hand. Returns the new path, or null when nothing was moved (logged).
    /// </summary>
    public string? SetAsideLiveDB()
    {
        var path = LiveDBPath;
        if (!File.Exists(path)) return null;
        var aside = path + ".broken-" + DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmssfff'Z'", CultureInfo.InvariantCulture);
        try
        {
            foreach (var suffix in JournalSuffixes)
                if (File.Exists(path + suffix)) File.Move(path + suffix, aside + suffix);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Util.LogError("the broken store " + path + " could not be set aside: " + e.Message, true);
            return null;
        }
        Util.LogError("the store " + path + " failed its open check; set aside as " + aside + ", the next start copies the template", true);
        return aside;
    }

    private static readonly string[] JournalSuffixes = ["", "-wal", "-shm", "-journal"];

    /// <summary>
    /// A database file's journal companions belong to that file: left behind, SQLite would replay them into the
    /// fresh copy.
    /// </summary>
    private static void DeleteDatabaseFiles(string path)
    {
        foreach (var suffix in JournalSuffixes)
            if (File.Exists(path + suffix)) File.Delete(path + suffix);
    }

    // ---- the command routine ----

    private IEnumerator CommandRoutine()
    {
        while (bDBOpen)
        {
            if (DataList.Count == 0)
            {
                yield return null;
                continue;
            }
            var head = DataList.Peek();
            // Reads that shared a read from before this write must be answered before the write changes the row,
            // so that no later Get is parked behind bytes that are out of date.
            if (IsWrite(head) && DBHandle is not null && RunningList.Contains(head.strKey))
            {
                yield return null;
                continue;
            }
            var cmd = DataList.Dequeue();
            if (cmd.nCtrType == DBCtrlType.Type_Get)
            {
                if (cmd.bNeedDeCompress && BundleList.TryGetValue(cmd.strKey, out var cached))
                {
                    Answer(cmd.act2, cached, cmd.strKey);
                    continue;
                }
                if (RunningList.Contains(cmd.strKey))
                {
                    if (!WaitResultList.TryGetValue(cmd.strKey, out var parked)) WaitResultList[cmd.strKey] = parked = new Queue<DBCtrData>();
                    parked.Enqueue(cmd);
                    continue;
                }
            }
            if (cmd.nCtrType != DBCtrlType.Type_Open && DBHandle is null) continue;
            if (cmd.nCtrType == DBCtrlType.Type_Close && QueueWritesBeforeClose(cmd)) continue;
            if (cmd.nCtrType == DBCtrlType.Type_Get) RunningList.Add(cmd.strKey);
            if (cmd.nCtrType != DBCtrlType.Type_Open) Util.Logred("Loading " + cmd.strKey);
            yield return cmd.nCtrType switch
            {
                DBCtrlType.Type_Open => Open(cmd),
                DBCtrlType.Type_Get => Get(cmd),
                DBCtrlType.Type_Del => Delete(cmd),
                DBCtrlType.Type_Updata => Update(cmd),
                _ => Close(cmd),
            };
            ResultDataList.Enqueue(cmd);
            if (cmd.nCtrType == DBCtrlType.Type_Close && DataList.Count == 0) yield break;
        }
    }

    /// <summary>
    /// Writes queued behind a Close still reach the file: they are put first, the Close after them. Other commands
    /// queued before the next Open are dropped; that Open and what follows it stay. True when the Close waits.
    /// </summary>
    private bool QueueWritesBeforeClose(DBCtrData close)
    {
        var writes = TakeWritesBeforeOpen();
        if (writes.Count == 0) return false;
        var rest = DataList.ToArray();
        DataList.Clear();
        foreach (var w in writes) DataList.Enqueue(w);
        DataList.Enqueue(close);
        foreach (var c in rest) DataList.Enqueue(c);
        return true;
    }

    /// <summary>Removes the commands queued before the first Open and returns the writes among them, in order.</summary>
    private List<DBCtrData> TakeWritesBeforeOpen()
    {
        var writes = new List<DBCtrData>();
        while (DataList.Count > 0 && DataList.Peek().nCtrType != DBCtrlType.Type_Open)
        {
            var c = DataList.Dequeue();
            if (IsWrite(c)) writes.Add(c);
        }
        return writes;
    }

    private IEnumerator Open(DBCtrData cmd)
    {
        if (DBHandle is not null)
        {
            cmd.bSucces = true;
            yield break;
        }
        opening = new SqliteWorker();
        var open = opening.Open(cmd.strKey);
        yield return open;
        var result = open.Result;
        if (result.Ok) DBHandle = opening;
        else
        {
            Util.LogError("DB open failed: " + result.Error, true);
            opening.Dispose();
        }
        opening = null;
        cmd.bSucces = result.Ok;
    }

    private IEnumerator Get(DBCtrData cmd)
    {
        for (var attempt = 0; attempt < GetAttempts; attempt++)
        {
            var select = DBHandle!.Select(cmd.strQuery1, cmd.strKey);
            yield return select;
            var result = Checked(select.Result, cmd);
            if (!result.Row) continue;
            cmd.bSucces = true;
            cmd.ByteData = result.Data;
            yield break;
        }
        cmd.bSucces = false;
    }

    private IEnumerator Delete(DBCtrData cmd)
    {
        var delete = DBHandle!.Execute(cmd.strQuery1, cmd.strKey);
        yield return delete;
        cmd.bSucces = Checked(delete.Result, cmd).Ok;
    }

    private IEnumerator Update(DBCtrData cmd)
    {
        var update = DBHandle!.Replace(cmd.strQuery1, cmd.strQuery2, cmd.strQuery3, cmd.strKey, cmd.ByteData!, cmd.PicturesOnly ? IsPicture : null);
        yield return update;
        cmd.bSucces = Checked(update.Result, cmd).Ok;
    }

    private IEnumerator Close(DBCtrData cmd)
    {
        var close = DBHandle!.Close();
        yield return close;
        DBHandle.Dispose();
        DBHandle = null;
        cmd.bSucces = true;
    }

    private static SqliteResult Checked(SqliteResult result, DBCtrData cmd)
    {
        if (result.Error is not null) Util.LogError($"DB {cmd.nCtrType} \"{cmd.strKey}\": {result.Error}", true);
        return result;
    }

    // ---- answers ----

    /// <summary>The repeating answer call: at most one finished command per call, with the Gets parked behind it.</summary>
    private void DispatchResult()
    {
        if (!ResultDataList.TryDequeue(out var cmd)) return;
        var isGet = cmd.nCtrType == DBCtrlType.Type_Get;
        if (isGet && cmd.bNeedDeCompress)
        {
            AssetBundle? bundle = null;
            if (cmd.bSucces && cmd.ByteData is { Length: > 0 }) bundle = CacheBundle(cmd.strKey, cmd.ByteData);
            Answer(cmd.act2, bundle, cmd.strKey);
        }
        else Answer(cmd.act1, cmd);
        if (!isGet) return;
        if (WaitResultList.Remove(cmd.strKey, out var parked))
        {
            foreach (var p in parked)
            {
                if (p.bNeedDeCompress)
                {
                    if (p.act2 is null) continue;
                    if (!BundleList.TryGetValue(cmd.strKey, out var entry) && cmd.bSucces && cmd.ByteData is { Length: > 0 })
                        entry = CacheBundle(cmd.strKey, cmd.ByteData);
                    Answer(p.act2, entry, p.strKey);
                }
                else
                {
                    if (p.act1 is null) continue;
                    p.ByteData = cmd.ByteData;
                    p.bSucces = cmd.bSucces;
                    Answer(p.act1, p);
                }
            }
        }
        RunningList.Remove(cmd.strKey);
    }

    private AssetBundle? CacheBundle(string key, byte[] bytes)
    {
        var bundle = AssetBundle.LoadFromMemory(bytes, out var problem);
        if (bundle is null) Util.LogError($"DB \"{key}\" holds no bundle: {problem}", true);
        BundleList[key] = bundle;
        return bundle;
    }

    private static void Answer(Action<DBCtrData>? act, DBCtrData data)
    {
        if (act is not null) Callbacks.Run(act, data, $"DBManager answer to {data.nCtrType} \"{data.strKey}\"");
    }

    private static void Answer(Action<AssetBundle?>? act, AssetBundle? bundle, string key)
    {
        if (act is not null) Callbacks.Run(act, bundle, $"DBManager bundle answer \"{key}\"");
    }

    // ---- closing ----

    /// <summary>
    /// Ends the store's work: the routine stops, queued writes are carried out and the file is closed. This blocks
    /// until the worker is done, as it runs only when the application quits or the store goes.
    /// </summary>
    private void Shutdown()
    {
        if (shutDown) return;
        shutDown = true;
        bDBOpen = false;
        if (commandRoutine is not null) StopRoutine(commandRoutine);
        commandRoutine = null;
        opening?.Dispose();
        opening = null;
        if (DBHandle is null) return;
        var writes = TakeWritesBeforeOpen();
        var done = new List<(DBCtrData Cmd, Task<SqliteResult> Task)>(writes.Count);
        foreach (var w in writes)
            done.Add((w, w.nCtrType == DBCtrlType.Type_Del
                ? DBHandle.Execute(w.strQuery1, w.strKey)
                : DBHandle.Replace(w.strQuery1, w.strQuery2, w.strQuery3, w.strKey, w.ByteData!, w.PicturesOnly ? IsPicture : null)));
        DBHandle.Dispose();
        DBHandle = null;
        foreach (var (cmd, task) in done) Checked(task.Result, cmd);
    }

    /// <summary>
    /// Waits until the worker has finished every job posted so far, with no open pending and no file step of the
    /// first-run copy in flight, so that tests can count frames exactly; fails after <see cref="WorkerWaitLimit"/>
    /// instead of hanging.
    /// </summary>
    internal void WaitForWorker()
    {
        if (!SpinWait.SpinUntil(() => (DBHandle?.Idle ?? true) && (opening?.Idle ?? true) && (copyStep?.IsCompleted ?? true), WorkerWaitLimit))
            throw new TimeoutException($"the store was still busy after {WorkerWaitLimit.TotalSeconds} s");
    }

    /// <summary>How long <see cref="WaitForWorker"/> waits before it fails.</summary>
    internal TimeSpan WorkerWaitLimit { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>Statement groups run on the open database so far.</summary>
    internal int WorkerOperations => DBHandle?.Operations ?? 0;

    private bool DatabaseOpenOrComing()
    {
        if (DBHandle is not null || opening is not null) return true;
        foreach (var c in DataList)
            if (c.nCtrType == DBCtrlType.Type_Open) return true;
        return false;
    }

    private static bool IsWrite(DBCtrData c) => c.nCtrType is DBCtrlType.Type_Del or DBCtrlType.Type_Updata;

    private static void Refuse(string kind) => Util.Log($"DB Order \"{kind}\"is error", true, false, Util.ColorNormal);

    private static void Log(string text) => Util.Log(text, true, false, Util.ColorNormal);

    private static string Text(object? value) => value switch
    {
        null => "",
        string s => s,
        bool b => b ? "true" : "false",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    private static int Int32Of(object? value, string name)
    {
        double number = value switch
        {
            double d => d,
            float f => f,
            int i => i,
            long l => l,
            decimal m => (double)m,
            string s when double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var parsed) => parsed,
            _ => double.NaN,
        };
        var rounded = Math.Round(number, MidpointRounding.ToEven);
        if (double.IsNaN(rounded) || rounded < int.MinValue || rounded > int.MaxValue)
            throw new FormatException($"\"{name}\" is not a 32-bit number: {Text(value)}");
        return (int)rounded;
    }
}
