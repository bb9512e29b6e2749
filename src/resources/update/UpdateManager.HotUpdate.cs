using System.Collections;
using System.Globalization;
using System.Text;
using Engine;

namespace Quillbase;

/// <summary>The hot update: the start, the batch and single-file downloads into the local store, and the live bundle swaps.</summary>
public sealed partial class UpdateManager
{
    // The files of the running batch, and those of them stored: only they count towards the batch's completion.
    private readonly HashSet<string> batchFiles = new(StringComparer.Ordinal);
    private readonly HashSet<string> batchDone = new(StringComparer.Ordinal);

    // Transfers started and not yet seen finished, so that tests can let them end before the next frame.
    private readonly List<Task> transfers = new();

    /// <summary>Starts the hot update: the stored protocol definitions, the update script, then the stored local version for the script.</summary>
    public void GetLocalVersion()
    {
        FindWidgets();
        strGateIP = "";
        strcdn = "";
        var game = gamemager;
        if (game is not null) game.CurState = GameState.Game_Update;
        nProcessIndex = 51;
        RefreshProcess(50, 100);
        var db = dbmager;
        if (db is null)
        {
            Util.LogError("UpdateManager: no DBManager; the update starts without the stored version", true);
            RunUpdateScript();
            ConnectServer("");
            return;
        }
        // The store answers in order: the protocol definitions run before the script hears of the version.
        db.SetDBCtr(DBCtrlType.Type_Get, "proto_all", null, OnProtoAll, null, false);
        RunUpdateScript();
        db.SetDBCtr(DBCtrlType.Type_Get, DBManager.VersionKey, null,
            d => ConnectServer(d.bSucces && d.ByteData is { } b ? Encoding.UTF8.GetString(b) : ""), null, false);
    }

    private void OnProtoAll(DBCtrData answer)
    {
        if (!answer.bSucces || answer.ByteData is not { Length: > 0 } bytes) return;
        var lua = LuaMgr;
        if (lua is null) return;
        lua.SetFileData("proto_all.lua", bytes);
        lua.DoFile2("proto_all");
    }

    private void RunUpdateScript()
    {
        Boot(GameStartTimeNode.Game_DoFile, UpdateScript);
        LuaMgr?.DoFile2(UpdateScript);
        Boot(GameStartTimeNode.Game_DoFile, UpdateScript);
    }

    private void ConnectServer(string localVersion)
    {
        Boot(GameStartTimeNode.Game_GetLocalVersion);
        SetProcessText("Connect Update Sever....");
        Util.CallMethod(UpdateScript, "connectserver", localVersion);
        RefreshProcess(nProcessIndex, 100);
        nProcessIndex++;
    }

    /// <summary>Prepares a batch download; the first content-server base of an update is kept.</summary>
    public void StartUpdateData(string strUrl, int nFileCount, bool bValue)
    {
        nComplete = 0;
        nTotal = nFileCount;
        if (strcdn.Length == 0) strcdn = strUrl ?? "";
        strCurUrl = strcdn + GetCurPlatform() + "AB/";
        bMandatoryUpdate = bValue;
        nProcessIndex = 70;
        RefreshProcess(70, 100);
        nUpdateCount = 0;
    }

    /// <summary>Starts the batch download of the script's table "update_check.updatetable": file name → folder number.</summary>
    public void StartUpdateByHash(Hashtable table)
    {
        ArgumentNullException.ThrowIfNull(table);
        nCostTime = 0;
        fStartTime = World.Time.Time;
        bRecordTime = true;
        strProcess = "File downLoading";
        var entries = new List<(string File, int? Folder)>(table.Count);
        batchFiles.Clear();
        batchDone.Clear();
        foreach (DictionaryEntry e in table)
        {
            var file = Convert.ToString(e.Key, CultureInfo.InvariantCulture) ?? "";
            entries.Add((file, FolderOf(file, e.Value)));
            batchFiles.Add(file);
        }
        if (nTotal == 0) nTotal = entries.Count;
        StartRoutine(BatchDownload(entries), "UpdateBatch");
    }

    private static int? FolderOf(string file, object? value)
    {
        try { return Util.Int(value); }
        catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException or ArgumentNullException)
        {
            Util.LogError("updatetable: the folder of " + file + " is not a number: " + value, true);
            return null;
        }
    }

    private IEnumerator BatchDownload(List<(string File, int? Folder)> entries)
    {
        nUpdateCount++;
        var started = World.Time.RealtimeSinceStartup;
        Logmager?.AddDataToList("boot", "startdownload", "boot");
        Boot(GameStartTimeNode.Game_DownLoadBundle);

        foreach (var (file, folder) in entries)
        {
            if (folder is not { } f) continue;
            Boot(GameStartTimeNode.Game_DownLoadBundle, "Start DownLoad " + file);
            var fetch = new Fetch(this, file, f.ToString(CultureInfo.InvariantCulture));
            yield return fetch.Wait;
            if (fetch.Body is { } body)
            {
                Stored(file, f, body);
                Log(file + "len " + body.Length);
                continue;
            }
            Boot(GameStartTimeNode.Game_DownLoadBundle, "DownLoad " + file + " Fail");
            ErrorList.TryAdd(file, f);
            Log(file + "DownLoad Fail!");
        }

        foreach (var (file, folder) in ErrorList.ToArray())
        {
            Boot(GameStartTimeNode.Game_DownLoadBundle, "Start DownLoad " + file);
            var fetch = new Fetch(this, file, folder.ToString(CultureInfo.InvariantCulture));
            yield return fetch.Wait;
            if (fetch.Body is { } body)
            {
                Stored(file, folder, body);
                continue;
            }
            Boot(GameStartTimeNode.Game_DownLoadBundle, "DownLoad " + file + " Fail");
            Util.CallMethod(UpdateScript, "addtoerrorlist", file, folder);
            Log(file + "DownLoad Fail again!");
        }

        bRecordTime = false;
        var missing = Math.Max(nTotal - nComplete, batchFiles.Count - batchDone.Count);
        if (missing <= 0)
        {
            Boot(GameStartTimeNode.Game_DownLoadComplete);
            SetProcessText("Complete");
            Util.CallMethod(UpdateScript, "saveserverversion");
            Logmager?.AddDataToList("boot", "downloadcomplete", "boot");
            Logmager?.AddDataToList("updateok " + nUpdateCount, Seconds4(World.Time.RealtimeSinceStartup - started), "");
            yield return Wait.Seconds(1);
            ContinueStartup();
            yield break;
        }

        SetProcessText(missing + "File Update Fail");
        Util.CallMethod(UpdateScript, "savelocalversion");
        var elapsed = Seconds4(World.Time.RealtimeSinceStartup - started);
        if (!bMandatoryUpdate)
        {
            Logmager?.AddDataToList("updatefail " + nUpdateCount, elapsed, "");
            ContinueStartup();
            yield break;
        }
        yield return Wait.Seconds(1);
        SetProcessText("Retry...");
        yield return Wait.Seconds(1);
        Util.CallMethod(UpdateScript, "retrydownload");
        Logmager?.AddDataToList("updatefail " + nUpdateCount, elapsed, "");
    }

    /// <summary>A file of the batch has arrived and is acceptable: counted, stored, swapped in when live, reported.</summary>
    private void Stored(string file, int folder, byte[] body)
    {
        Boot(GameStartTimeNode.Game_DownLoadBundle, "DownLoad " + file + " OK");
        if (batchFiles.Contains(file) && batchDone.Add(file)) nComplete++;
        RefreshProcess(nProcessIndex + (nTotal == 0 ? 0 : (int)Math.Floor((double)nComplete / nTotal * 10)), 100);
        dbmager?.SetDBCtr(DBCtrlType.Type_Updata, file, body, null, null, false);
        Reload(file, body);
        Util.CallMethod(UpdateScript, "addtodonelist", file, folder);
        Log(file + "DownLoad Succes!!!!");
    }

    /// <summary>Downloads one file into the store (no bundle swap), then lets the script go on with "tonext".</summary>
    public void DownLoadDataByName(string strFile, string strFolder)
    {
        ArgumentNullException.ThrowIfNull(strFile);
        ArgumentNullException.ThrowIfNull(strFolder);
        StartRoutine(SingleDownload(strFile, strFolder), "UpdateSingle");
    }

    private IEnumerator SingleDownload(string file, string folder)
    {
        var fetch = new Fetch(this, file, folder);
        yield return fetch.Wait;
        var body = fetch.Body;
        if (body is null)
        {
            Log(file + "DownLoad Fail!");
            Util.CallMethod(UpdateScript, "addtoerrorlist", file);
        }
        nComplete++;
        RefreshProcess(nComplete, nTotal);
        if (body is not null) dbmager?.SetDBCtr(DBCtrlType.Type_Updata, file, body, null, null, false);
        Util.CallMethod(UpdateScript, "tonext");
        if (body is not null) Log(file + "DownLoad Succes!!!!");
    }

    /// <summary>A stored "lua" or "ui3" replaces the running bundle of that name.</summary>
    private void Reload(string file, byte[] body)
    {
        var db = dbmager;
        if (db is null) return;
        if (IsBundle(file, LuaManager.ScriptBundle))
        {
            var lua = LuaMgr;
            lua?.ClearLuaBundle();
            db.RemoveBundle("lua");
            var bundle = db.ReloadAB("lua", body);
            if (bundle is not null) lua?.SetLuaBundle(bundle);
        }
        else if (IsBundle(file, "ui3"))
        {
            db.RemoveBundle("ui3");
            ImageMgr?.SetABToDependImage(db.ReloadAB("ui3", body));
        }
    }

    private static bool IsBundle(string file, string name) => string.Equals(file, name, StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Whether a downloaded body may be stored under <paramref name="file"/>. A live bundle must be one, or the next
    /// start would find no scripts or no atlas. A script bundle must also carry the content's signature and every
    /// script in it must compile: scripts that do not would replace working ones, "update_check" among them, and
    /// no later update could mend them.
    /// </summary>
    private bool Acceptable(string file, byte[] body)
    {
        var scripts = LuaManager.IsScriptBundle(file);
        if (!scripts && !IsBundle(file, "ui3")) return true;
        var problem = scripts ? SignatureProblem(body) : null;
        var probe = problem is null ? AssetBundle.LoadFromMemory(body, out problem) : null;
        if (probe is not null && scripts) problem = LuaMgr?.CompileProblem(probe) ?? (LuaMgr is null ? "no Lua host to compile its scripts" : null);
        probe?.Unload(false);
        if (problem is null) return true;
        Util.LogError(file + " downloaded is refused (" + problem + "): not stored, the running one stays", true);
        return false;
    }

    private string? SignatureProblem(byte[] body) =>
        World.Services.Get<ContentKey>() is { } key ? key.Check(body) : "the application holds no content key";

    /// <summary>
    /// One download of the update: refused for the local records, then an HTTP GET of the download root + folder
    /// + "/" + file (both escaped as path segments). <see cref="Body"/> is null for any failure.
    /// </summary>
    private sealed class Fetch
    {
        private readonly UpdateManager owner;
        private readonly string file;
        private readonly DownloadRequest? request;

        public Fetch(UpdateManager owner, string file, string folder)
        {
            this.owner = owner;
            this.file = file;
            // The store's own records are written only by this program.
            if (DBManager.OwnRecords.Contains(file))
            {
                Util.LogError("download of the local record " + file + " refused", true);
                return;
            }
            var url = owner.strCurUrl + Uri.EscapeDataString(folder) + "/" + Uri.EscapeDataString(file);
            Log(url);
            request = owner.Start(url);
        }

        /// <summary>What the routine waits for; null when nothing was requested.</summary>
        public Task? Wait => request?.Task;

        public byte[]? Body
        {
            get
            {
                if (request is null) return null;
                if (request.Error is { } error) Util.LogError("URL:" + request.Url + " ||| Error:" + error, true);
                var body = request.Body;
                return body is not null && owner.Acceptable(file, body) ? body : null;
            }
        }
    }

    /// <summary>Starts an HTTP GET and keeps its transfer until it is seen finished.</summary>
    private DownloadRequest Start(string url)
    {
        var request = DownloadRequest.Get(url);
        transfers.RemoveAll(t => t.IsCompleted);
        transfers.Add(request.Task);
        return request;
    }

    /// <summary>Waits until every transfer started so far has ended, so that tests can count frames exactly.</summary>
    internal void WaitForTransfers()
    {
        Task.WaitAll(transfers.ToArray(), TimeSpan.FromSeconds(30));
        transfers.RemoveAll(t => t.IsCompleted);
    }

    private void ContinueStartup()
    {
        var game = gamemager;
        if (game is null)
        {
            Util.LogError("UpdateManager: no GameManager to continue the start-up", true);
            return;
        }
        game.OnInitialize();
    }

    private void Boot(GameStartTimeNode node) => gamemager?.SetGameStartLog(node);

    private void Boot(GameStartTimeNode node, string name) => gamemager?.SetGameStartLog(node, name);
}
