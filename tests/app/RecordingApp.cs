using Engine;
using Microsoft.Data.Sqlite;
using TestSupport;

namespace App.Tests;

/// <summary>
/// An app folder whose game scripts store records one after another through <c>GameManager::SetDataToDB</c>
/// and write "ack KEY" to standard error as each write is answered with success: every key a run printed is a
/// record the scripts were told is kept. Each record's value is "value of KEY". Keys carry a mark of their run,
/// so that the runs of one data folder never reuse a key.
/// </summary>
public sealed class RecordingApp : IDisposable
{
    public const string Main = """
        local run = os.time() .. "_" .. (string.match(tostring({}), "0x(%x+)") or "0")
        local gm
        local n = 0
        local function put()
          n = n + 1
          local key = "rec_" .. run .. "_" .. n
          gm:SetDataToDB(key, "value of " .. key, function(ok)
            if ok then io.stderr:write("ack " .. key .. "\n") end
            put()
          end)
        end
        function main()
          gm = LuaHelper.GetGameManager()
          io.stderr:write("main started\n")
          put()
        end
        """;

    private const string LoadFirst = """
        load_first = { paneltb = {} }
        function load_first.startload() GetTable("load_first.paneltb") end
        """;

    private readonly AppRig rig = new();

    public RecordingApp()
    {
        rig.WriteTemplate(("lua", new BundleWriter("lua")
            .AddText("update_check", AppRig.UpdateCheck).AddText("load_first", LoadFirst).AddText("main", Main).ToBytes()));
    }

    public string AppDir => rig.AppDir;
    public string DataDir => rig.DataDir;
    public string LiveDB => rig.LiveDB;
    public string SettingsFile => Path.Combine(DataDir, Settings.DefaultFileName);

    /// <summary>Starts the client on these folders (frames unbounded: the test ends it).</summary>
    public ClientProcess Start(params string[] args) => new(AppDir, DataDir, ["--frames", "100000", .. args]);

    /// <summary>Starts the client and waits until its scripts have stored <paramref name="records"/> records; fails otherwise.</summary>
    public ClientProcess RunUntilAcknowledged(int records)
    {
        var client = Start();
        Assert.True(client.WaitFor(_ => client.Acknowledged.Length >= records), "no acknowledged records:\n" + client.Explain());
        return client;
    }

    /// <summary>The live store's rows, after its write-ahead log was folded in as any later open would.</summary>
    public Dictionary<string, byte[]> Rows()
    {
        using (var c = StoreFile.Open(LiveDB))
        {
            StoreFile.Exec(c, "PRAGMA wal_checkpoint(TRUNCATE);");
        }
        SqliteConnection.ClearAllPools();
        return StoreFile.Rows(LiveDB);
    }

    /// <summary>Fails unless every key is stored with its value.</summary>
    public void AssertStored(IEnumerable<string> keys)
    {
        var rows = Rows();
        var missing = keys.Where(k => !rows.TryGetValue(k, out var v) || System.Text.Encoding.UTF8.GetString(v) != "value of " + k).ToList();
        Assert.True(missing.Count == 0, $"{missing.Count} acknowledged records lost or changed, first {missing.FirstOrDefault()}");
    }

    public void Dispose() => rig.Dispose();
}
