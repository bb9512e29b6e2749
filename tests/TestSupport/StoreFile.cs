using Microsoft.Data.Sqlite;

namespace TestSupport;

/// <summary>
/// The key–blob store's SQLite file (table AssertData), written and read beside the store. Connections are not
/// pooled, so the file is free for the store and for deletion as soon as a call returns.
/// </summary>
public static class StoreFile
{
    public const string Schema = "CREATE TABLE AssertData (ABName TEXT, ABData BLOB);";

    /// <summary>Makes the file (and its folder) with the store's table and the given rows.</summary>
    public static void Create(string path, params (string Key, byte[] Value)[] rows)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var c = Open(path);
        Exec(c, Schema);
        foreach (var (key, value) in rows) Put(c, key, value);
    }

    public static void Put(string path, string key, byte[] value)
    {
        using var c = Open(path);
        Put(c, key, value);
    }

    private static void Put(SqliteConnection c, string key, byte[] value)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = "INSERT INTO AssertData (ABName, ABData) VALUES ($k, $v);";
        cmd.Parameters.AddWithValue("$k", key);
        cmd.Parameters.AddWithValue("$v", value);
        cmd.ExecuteNonQuery();
    }

    /// <summary>The rows of the file as they are now; a key stored twice fails.</summary>
    public static Dictionary<string, byte[]> Rows(string path)
    {
        using var c = Open(path);
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT ABName, ABData FROM AssertData;";
        using var r = cmd.ExecuteReader();
        var rows = new Dictionary<string, byte[]>();
        while (r.Read()) rows.Add(r.GetString(0), (byte[])r.GetValue(1));
        return rows;
    }

    /// <summary>
    /// Overwrites every page after the first with noise, so the header still reads as a database while no table
    /// can be walked. The file must have been closed (checkpointed) so that its rows live in the main file.
    /// </summary>
    public static void BreakPages(string path)
    {
        using var f = new FileStream(path, FileMode.Open, FileAccess.ReadWrite);
        var header = new byte[100];
        f.ReadExactly(header);
        var pageSize = header[16] << 8 | header[17];
        if (pageSize == 1) pageSize = 65536;
        if (f.Length <= pageSize) throw new InvalidOperationException($"{path} has no page after its header");
        var noise = new byte[f.Length - pageSize];
        new Random(18).NextBytes(noise);
        f.Position = pageSize;
        f.Write(noise);
    }

    /// <summary>What SQLite's full check of the file says: "ok" for a sound file.</summary>
    public static string IntegrityCheck(string path)
    {
        using var c = Open(path);
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA integrity_check;";
        return (string)cmd.ExecuteScalar()!;
    }

    public static SqliteConnection Open(string path)
    {
        var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        c.Open();
        return c;
    }

    public static void Exec(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }
}
