using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;
using Engine;

namespace Quillbase;

/// <summary>
/// Web pictures: fetched over HTTP from the base addresses the scripts give, re-encoded as PNG, kept in the
/// local store under the picture name and listed in "downloadhistory", so each is downloaded once per device.
/// One routine performs every download, one at a time, in the order they were asked for.
/// </summary>
public sealed partial class ImageManger
{
    internal const string HistoryKey = "downloadhistory";
    private const string PlatformFolder = "android/";
    private const int DefaultImageSize = 64;

    /// <summary>Size given by the last <see cref="GetImageSize"/>.</summary>
    public int nW, nH;

    /// <summary>Web pictures decoded in this run; never emptied.</summary>
    public readonly Dictionary<string, Sprite> WebImageList = new(StringComparer.Ordinal);

    /// <summary>Downloads waiting, first in first out.</summary>
    public readonly Queue<WebPicData?> WebDownLoadList = new();

    /// <summary>Base addresses in the order first given.</summary>
    public readonly List<string> strWebPicUrl = new();

    /// <summary>Folder → pictures the scripts want fetched in the background.</summary>
    public readonly Dictionary<string, List<string>> DownLoadOnBack = new(StringComparer.Ordinal);

    /// <summary>Pictures already downloaded on this device.</summary>
    public readonly List<string> DownLoadHistory = new();

    /// <summary>The history as stored: every name followed by ",".</summary>
    public readonly StringBuilder HistoryBuilder = new();

    /// <summary>The download routine keeps running while set.</summary>
    public bool bDownLoadPic;

    private Routine? downLoadRoutine;

    /// <summary>Whether the stored history has been read into <see cref="DownLoadHistory"/>; until then a write would lose its names.</summary>
    private bool historyRead;
    private bool historyReading;
    private bool historyWriteWaiting;

    private void StartDownLoad()
    {
        bDownLoadPic = true;
        downLoadRoutine = StartRoutine(DownLoadPic(), "DownLoadPic");
    }

    private void StopDownLoad()
    {
        bDownLoadPic = false;
        StopRoutine(downLoadRoutine);
        downLoadRoutine = null;
    }

    /// <summary>Adds a base address unless it is listed.</summary>
    public void SetWebUrl(string? strUrl)
    {
        if (string.IsNullOrEmpty(strUrl) || strWebPicUrl.Contains(strUrl)) return;
        strWebPicUrl.Add(strUrl);
    }

    /// <summary>Records a picture for background download, once per folder.</summary>
    public void AddPicToDown(string? strFolder, string? strname)
    {
        Util.Log("add pic " + strFolder + " " + strname, true, false, Util.ColorNormal);
        if (string.IsNullOrEmpty(strFolder) || string.IsNullOrEmpty(strname) || Refused(strname)) return;
        if (!DownLoadOnBack.TryGetValue(strFolder, out var names)) DownLoadOnBack[strFolder] = names = new List<string>();
        if (!names.Contains(strname)) names.Add(strname);
    }

    /// <summary>
    /// Puts web picture <paramref name="strname"/> of folder <paramref name="strfloder"/> on the widget, looking in
    /// memory, the folder's bundle, the stored pictures and finally the web; <paramref name="call"/> tells whether it came.
    /// </summary>
    public void LoadWebImgae(string? strname, Image? pic, string? strfloder, Action<bool>? call)
    {
        if (string.IsNullOrEmpty(strname) || string.IsNullOrEmpty(strfloder))
        {
            Callbacks.Run(call, true, "LoadWebImgae");
            return;
        }
        if (Refused(strname))
        {
            Callbacks.Run(call, false, "LoadWebImgae");
            return;
        }
        var folder = strfloder.ToLowerInvariant();
        if (IsSetImage(folder, strname, pic) || SetWebPic(strname, pic))
        {
            Callbacks.Run(call, true, "LoadWebImgae");
            return;
        }
        LoadImage3(folder, strname, pic, found =>
        {
            if (!found)
            {
                LoadWebPicByLocal(folder, strname, pic, call);
                return;
            }
            Callbacks.Run(call, true, "LoadWebImgae");
            Util.Log("本地加载" + strname + "成功", true, false, Util.ColorNormal);
        });
    }

    /// <summary>Puts a picture decoded in this run on the widget (when given); true when it is known.</summary>
    public bool SetWebPic(string strName, Image? pic)
    {
        if (!WebImageList.TryGetValue(strName, out var sprite)) return false;
        if (pic.IsAlive()) pic.Sprite = sprite;
        return true;
    }

    public void AddToWebPicList(string strname, Sprite sprite) => WebImageList[strname] = sprite;

    /// <summary>The picture as stored, else the picture decoded meanwhile, else a download.</summary>
    public void LoadWebPicByLocal(string strfloder, string strname, Image? pic, Action<bool>? call)
    {
        var db = dbmager;
        if (db is null)
        {
            Util.LogError("ImageManger: no DBManager to look up web picture \"" + strname + "\"", true);
            Callbacks.Run(call, false, "LoadWebImgae");
            return;
        }
        db.SetDBCtr(DBCtrlType.Type_Get, strname, null, data =>
        {
            if (data.bSucces && data.ByteData is { Length: > 0 } bytes)
            {
                ShowStored(strfloder, strname, bytes, pic, call);
                return;
            }
            if (SetWebPic(strname, pic))
            {
                Callbacks.Run(call, true, "LoadWebImgae");
                return;
            }
            Util.Log(strname + " is no exit ,go to down load", true, false, Util.ColorNormal);
            WebDownLoadList.Enqueue(new WebPicData(strname, strfloder, pic, call));
        }, null, false);
    }

    private void ShowStored(string folder, string name, byte[] bytes, Image? pic, Action<bool>? call)
    {
        if (!DBManager.IsPicture(bytes))
        {
            // A bundle, a panel, music or a record of the scripts: not a web picture, and never replaced by one.
            Util.LogError("Load webpic " + name + " by db: the store holds \"" + name + "\" for something else; it is no web picture", true);
            Callbacks.Run(call, false, "LoadWebImgae");
            return;
        }
        GetImageSize(folder, out var w, out var h);
        var tex = new Texture2D(Math.Max(1, w), Math.Max(1, h), name);
        if (!tex.LoadImage(bytes))
        {
            // A damaged record would be found, and fail, on every request: drop it so the next one downloads again.
            Util.LogError("Load webpic " + name + " by db: the stored picture does not decode; removed", true);
            dbmager?.SetDBCtr(DBCtrlType.Type_Del, name, null, null, null, false);
            Callbacks.Run(call, false, "LoadWebImgae");
            return;
        }
        var sprite = WholeSprite(name, tex);
        if (pic.IsAlive()) pic.Sprite = sprite;
        AddToWebPicList(name, sprite);
        Callbacks.Run(call, true, "LoadWebImgae");
        Util.Log("Load webpic " + name + "by db", true, false, Util.ColorNormal);
    }

    /// <summary>Reads "downloadhistory", then queues the background pictures it lacks.</summary>
    public void LoadDownLoadHistory() => ReadHistory(() =>
    {
        Util.Log("WebPic 下载历史 加载完毕", true, false, Util.ColorNormal);
        AddToDownLoadList();
    });

    private void ReadHistory(Action? then)
    {
        var db = dbmager;
        if (db is null)
        {
            Util.LogError("ImageManger: no DBManager to read " + HistoryKey, true);
            return;
        }
        historyReading = true;
        db.SetDBCtr(DBCtrlType.Type_Get, HistoryKey, null, data =>
        {
            historyReading = false;
            if (data.bSucces && data.ByteData is { } bytes) MergeHistory(Encoding.UTF8.GetString(bytes));
            historyRead = true;
            if (historyWriteWaiting) SaveHistory();
            then?.Invoke();
        }, null, false);
    }

    /// <summary>Stored names come first, in their order, then those downloaded before the record was read.</summary>
    private void MergeHistory(string stored)
    {
        var names = new List<string>();
        foreach (var part in stored.Split(','))
            if (part.Length > 0 && !names.Contains(part)) names.Add(part);
        foreach (var name in DownLoadHistory)
            if (!names.Contains(name)) names.Add(name);
        DownLoadHistory.Clear();
        DownLoadHistory.AddRange(names);
        HistoryBuilder.Clear();
        foreach (var name in names) HistoryBuilder.Append(name).Append(',');
    }

    /// <summary>Lists a downloaded picture once; with <paramref name="bSaveToDB"/> the whole history is stored.</summary>
    public void AddToHistoryList(string strname, bool bSaveToDB)
    {
        if (DownLoadHistory.Contains(strname)) return;
        if (strname.Contains(','))
        {
            Util.LogError("ImageManger: \"" + strname + "\" cannot be listed in " + HistoryKey + " (it holds \",\")", true);
            return;
        }
        DownLoadHistory.Add(strname);
        HistoryBuilder.Append(strname).Append(',');
        if (!bSaveToDB) return;
        if (historyRead) SaveHistory();
        else
        {
            // Writing before the stored names are in would overwrite them: read first, write after.
            historyWriteWaiting = true;
            if (!historyReading) ReadHistory(null);
        }
    }

    private void SaveHistory()
    {
        historyWriteWaiting = false;
        dbmager?.SetDBCtr(DBCtrlType.Type_Updata, HistoryKey, Encoding.UTF8.GetBytes(HistoryBuilder.ToString()), null, null, false);
    }

    /// <summary>Queues every background picture the history lacks.</summary>
    public void AddToDownLoadList()
    {
        foreach (var (folder, names) in DownLoadOnBack)
            foreach (var name in names)
            {
                if (DownLoadHistory.Contains(name)) continue;
                WebDownLoadList.Enqueue(new WebPicData(name, folder, null, null));
                Util.Log("Need Down load " + name, true, false, Util.ColorNormal);
            }
    }

    /// <summary>
    /// The size the script global "getwebimagesize" gives for a folder ("research" for any name holding it);
    /// 64 × 64 when it gives less than two values.
    /// </summary>
    public void GetImageSize(string strName, out int nW, out int nH)
    {
        nW = DefaultImageSize;
        nH = DefaultImageSize;
        var results = Util.CallGlobalMethod("getwebimagesize", strName.Contains("research", StringComparison.Ordinal) ? "research" : strName);
        if (results is { Length: >= 2 } && WholeNumber(results[0]) is { } w && WholeNumber(results[1]) is { } h)
        {
            nW = w;
            nH = h;
        }
        this.nW = nW;
        this.nH = nH;
    }

    private static int? WholeNumber(object? value) => value switch
    {
        double d when double.IsFinite(d) => (int)Math.Clamp(Math.Truncate(d), int.MinValue, int.MaxValue),
        string s when double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d) =>
            (int)Math.Clamp(Math.Truncate(d), int.MinValue, int.MaxValue),
        _ => null,
    };

    // ---- the download routine ----

    private IEnumerator DownLoadPic()
    {
        while (true)
        {
            while (WebDownLoadList.Count > 0)
            {
                var entry = WebDownLoadList.Dequeue();
                if (entry is null) continue;
                if (SetWebPic(entry.strPic, entry.Pic))
                {
                    Callbacks.Run(entry.call, true, "LoadWebImgae");
                    continue;
                }
                yield return DownLoad(entry);
            }
            yield return Wait.Seconds(1);
            if (bDownLoadPic) continue;
            yield return null;
            yield break;
        }
    }

    /// <summary>Tries the base addresses in order until one gives a picture that decodes.</summary>
    private IEnumerator DownLoad(WebPicData entry)
    {
        var folder = entry.strfolder.ToLowerInvariant();
        var name = entry.strPic;
        var segments = PlatformFolder + Segment(folder) + "/" + Segment(name);
        foreach (var baseUrl in strWebPicUrl.ToArray())
        {
            Util.Log(baseUrl + segments + " download", true, false, Util.ColorNormal);
            var request = DownloadRequest.Get(baseUrl + segments + ".png");
            yield return request.Task;
            Texture2D? tex = null;
            if (request.Error is { } error) Util.LogError("URL:" + request.Url + " ||| Error:" + error, true);
            else if (request.Body is { } body) tex = Texture2D.FromPng(body, name);
            if (tex is null)
            {
                Util.Log(baseUrl + PlatformFolder + folder + " / " + name + " downloadfail", true, false, Util.ColorNormal);
                continue;
            }
            try
            {
                if (Keep(entry, folder, tex)) yield break;
            }
            catch (Exception e)
            {
                Util.LogException(e, "LoadWebImgae " + name);
            }
        }
        Util.Log(name + ".png downloadfail", true, false, Util.ColorNormal);
        Callbacks.Run(entry.call, false, "LoadWebImgae");
        yield return null;
    }

    /// <summary>Re-encodes a downloaded picture as PNG, checks that it decodes, shows it and stores it; false when the check fails.</summary>
    private bool Keep(WebPicData entry, string folder, Texture2D tex)
    {
        tex.Filter = FilterMode.Bilinear;
        tex.Wrap = TextureWrapMode.Clamp;
        var png = tex.EncodeToPng();
        GetImageSize(folder, out var w, out var h);
        if (!new Texture2D(Math.Max(1, w), Math.Max(1, h)).LoadImage(png)) return false;
        Util.Log("Load webpic by Http", true, false, Util.ColorNormal);
        var sprite = WholeSprite(entry.strPic, tex);
        AddToWebPicList(entry.strPic, sprite);
        if (entry.Pic.IsAlive()) entry.Pic.Sprite = sprite;
        // Listed once stored: a key the store holds for something else keeps its value, and the name stays unlisted.
        dbmager?.SetPicture(entry.strPic, png, d =>
        {
            if (d.bSucces) AddToHistoryList(entry.strPic, true);
        });
        Callbacks.Run(entry.call, true, "LoadWebImgae");
        return true;
    }

    private static Sprite WholeSprite(string name, Texture2D tex) =>
        new(name, tex, new Rect(0, 0, tex.Width, tex.Height), Vector2.Zero);

    /// <summary>One path segment of the download address: escaped, so a name cannot reach another path of the server.</summary>
    private static string Segment(string text) => text switch
    {
        "." => "%2E",
        ".." => "%2E%2E",
        _ => Uri.EscapeDataString(text),
    };

    /// <summary>Names the history cannot hold, or that would overwrite one of the store's own records.</summary>
    private static bool Refused(string name)
    {
        if (name.Contains(','))
        {
            Util.LogError("ImageManger: web picture \"" + name + "\" refused: the name holds \",\"", true);
            return true;
        }
        if (DBManager.OwnRecords.Contains(name))
        {
            Util.LogError("ImageManger: web picture \"" + name + "\" refused: the name is a record of the local store", true);
            return true;
        }
        return false;
    }
}
