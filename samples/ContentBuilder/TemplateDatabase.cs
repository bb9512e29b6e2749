/*
 * Checks the record keys, fills a temporary SQLite file beside the target in one transaction, and
 * renames it over the target once the connection is closed. A failure before the rename leaves an
 * earlier database at that path as it was.
 */
using Microsoft.Data.Sqlite;

namespace Samples.ContentBuilder;

/// <summary>
/// Writes the template store "DataFolder/DataFile.db": one table "AssertData" ("ABName" text key, "ABData" blob),
/// every key lower case, rows in key order so the same records give the same file.
/// </summary>
public static class TemplateDatabase
{
    public static void Write(string path, IReadOnlyDictionary<string, byte[]> records)
    {
        foreach (var key in records.Keys)
            if (key.Length == 0 || key != key.ToLowerInvariant()) throw new ContentException($"store key '{key}' must be non-empty and lower case");

        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var temp = path + ".tmp";
        // A leftover from an interrupted run would already hold the table and make CREATE TABLE
        // fail; deleting an absent file does nothing.
        File.Delete(temp);
        // Without pooling, disposing the connection really closes the file; a pooled handle could
        // block the move below on Windows.
        var cs = new SqliteConnectionStringBuilder { DataSource = temp, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false }.ToString();
        using (var db = new SqliteConnection(cs))
        {
            db.Open();
            using (var create = db.CreateCommand())
            {
                create.CommandText = "CREATE TABLE AssertData (ABName TEXT, ABData BLOB);";
                create.ExecuteNonQuery();
            }
            using var tx = db.BeginTransaction();
            using var insert = db.CreateCommand();
            insert.Transaction = tx;
            insert.CommandText = "INSERT INTO AssertData (ABName, ABData) VALUES ($key, $value);";
            var key = insert.Parameters.Add("$key", SqliteType.Text);
            var value = insert.Parameters.Add("$value", SqliteType.Blob);
            // Ordinal order ignores culture and the dictionary's own order: "a10" comes before
            // "a2".
            foreach (var (k, v) in records.OrderBy(r => r.Key, StringComparer.Ordinal))
            {
                key.Value = k;
                value.Value = v;
                insert.ExecuteNonQuery();
            }
            tx.Commit();
        }
        File.Move(temp, path, overwrite: true);
    }
}
