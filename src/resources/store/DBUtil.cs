using System.Globalization;
using System.Reflection;
using Microsoft.Data.Sqlite;
using Quillbase;

/// <summary>
/// A row mapper: one table named after <typeparamref name="T"/>, one column per public instance field in
/// declaration order. Only the table and column names, which come from the type, are written into statement
/// text; every value and key is bound.
/// </summary>
public sealed class DBUtil<T> where T : new()
{
    private const string WrongType = "Type is Wrong";

    private static readonly FieldInfo[] Fields = FieldsInOrder();
    private readonly SqliteConnection db;

    public DBUtil(SqliteConnection db) => this.db = db;

    public static string TableName => typeof(T).Name;

    /// <summary>The columns of one record (or of the type, with default values).</summary>
    public static List<Column> Columns(T? record = default)
    {
        var list = new List<Column>(Fields.Length);
        foreach (var f in Fields) list.Add(new Column(f.FieldType, f.Name, record is null ? null : f.GetValue(record)));
        return list;
    }

    /// <summary>Drops the table if it exists and creates it with the type's columns.</summary>
    public bool CreateTable()
    {
        if (Refused()) return false;
        var columns = string.Join(", ", Columns().Select(c => Quote(c.Name) + " " + c.SqlType));
        return Run($"DROP TABLE IF EXISTS {Quote(TableName)};", []) && Run($"CREATE TABLE {Quote(TableName)} ({columns});", []);
    }

    /// <summary>Inserts one row with every value bound.</summary>
    public bool InsertTable(T record)
    {
        if (Refused()) return false;
        var columns = Columns(record);
        var names = string.Join(",", columns.Select(c => Quote(c.Name)));
        var marks = string.Join(",", columns.Select((_, i) => "$p" + i));
        return Run($"INSERT INTO {Quote(TableName)} ({names}) VALUES({marks});", columns.Select(c => c.Value.Value).ToArray());
    }

    /// <summary>Inserts each record in turn; false when one failed.</summary>
    public bool ArrayInsertTable(IEnumerable<T> records)
    {
        var ok = true;
        foreach (var r in records) ok &= InsertTable(r);
        return ok;
    }

    /// <summary>Updates the row with the record's key when a row with its first column's value exists, else inserts it.</summary>
    public bool UpdateData(T record)
    {
        if (Refused() || PrimaryKey() is null) return false;
        var first = Columns(record)[0];
        var exists = Scalar($"SELECT COUNT(*) FROM {Quote(TableName)} WHERE {Quote(first.Name)} = $p0;", first.Value.Value) > 0;
        return exists ? UpdateTableAccordingId(record) : InsertTable(record);
    }

    /// <summary>Updates every other column of the row whose primary-key column matches the record's.</summary>
    public bool UpdateTableAccordingId(T record)
    {
        if (Refused() || PrimaryKey() is not { } key) return false;
        var columns = Columns(record);
        var others = columns.Where(c => c.Name != key.Name).ToList();
        if (others.Count == 0) return true;
        var sets = string.Join(", ", others.Select((c, i) => Quote(c.Name) + " = $p" + i));
        var values = others.Select(c => c.Value.Value).Append(columns.First(c => c.Name == key.Name).Value.Value).ToArray();
        return Run($"UPDATE {Quote(TableName)} SET {sets} WHERE {Quote(key.Name)} = $p{others.Count};", values);
    }

    /// <summary>Every row; null when the type is refused or the select fails.</summary>
    public List<T>? SelectData()
    {
        if (Refused()) return null;
        return Query($"SELECT * FROM {Quote(TableName)};", []);
    }

    /// <summary>The rows whose first column equals <paramref name="key"/>.</summary>
    public List<T>? SelectData(object? key)
    {
        if (Fields.Length == 0)
        {
            Util.LogError(WrongType, true);
            TestInfoOut.SetOutInfo(WrongType, true);
            return null;
        }
        return Query($"SELECT * FROM {Quote(TableName)} WHERE {Quote(Fields[0].Name)} = $p0;", [key]);
    }

    private static bool Refused()
    {
        if (Fields.Length > 0) return false;
        Util.LogError(WrongType, true);
        return true;
    }

    private static Column? PrimaryKey()
    {
        var key = Columns().FirstOrDefault(c => c.IsPrimaryKey);
        if (key is null) Util.LogError($"{TableName} has no int field whose name starts with \"id\"", true);
        return key;
    }

    /// <summary>Public instance fields, base class first, each class in declaration order.</summary>
    private static FieldInfo[] FieldsInOrder()
    {
        var chain = new List<Type>();
        for (var t = typeof(T); t is not null && t != typeof(object); t = t.BaseType) chain.Insert(0, t);
        return chain
            .SelectMany(t => t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly).OrderBy(f => f.MetadataToken))
            .ToArray();
    }

    private static string Quote(string name) => "\"" + name.Replace("\"", "\"\"") + "\"";

    private SqliteCommand Command(string sql, object?[] values)
    {
        var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        for (var i = 0; i < values.Length; i++) cmd.Parameters.AddWithValue("$p" + i, Bound(values[i]));
        return cmd;
    }

    /// <summary>Strings as text, ints as integers, byte arrays as blobs, anything else as its text.</summary>
    private static object Bound(object? value) => value switch
    {
        null => DBNull.Value,
        string or int or byte[] => value,
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    private bool Run(string sql, object?[] values)
    {
        try
        {
            using var cmd = Command(sql, values);
            cmd.ExecuteNonQuery();
            return true;
        }
        catch (SqliteException e)
        {
            Util.LogError($"{TableName}: {e.Message}", true);
            return false;
        }
    }

    private long Scalar(string sql, object? value)
    {
        try
        {
            using var cmd = Command(sql, [value]);
            return Convert.ToInt64(cmd.ExecuteScalar(), CultureInfo.InvariantCulture);
        }
        catch (SqliteException e)
        {
            Util.LogError($"{TableName}: {e.Message}", true);
            return 0;
        }
    }

    private List<T>? Query(string sql, object?[] values)
    {
        try
        {
            using var cmd = Command(sql, values);
            using var reader = cmd.ExecuteReader();
            var rows = new List<T>();
            while (reader.Read())
            {
                var row = new T();
                var n = Math.Min(reader.FieldCount, Fields.Length);
                for (var i = 0; i < n; i++)
                    if (!reader.IsDBNull(i)) Fields[i].SetValue(row, Read(reader, i, Fields[i].FieldType));
                rows.Add(row);
            }
            return rows;
        }
        catch (Exception e) when (e is SqliteException or FormatException or InvalidCastException or OverflowException or ArgumentException)
        {
            Util.LogError($"{TableName}: {e.Message}", true);
            return null;
        }
    }

    private static object? Read(SqliteDataReader reader, int i, Type type)
    {
        if (type == typeof(int)) return reader.GetInt32(i);
        if (type == typeof(string)) return reader.GetString(i);
        if (type == typeof(byte[])) return (byte[])reader.GetValue(i);
        var text = reader.GetString(i);
        var target = Nullable.GetUnderlyingType(type) ?? type;
        if (target.IsEnum) return Enum.Parse(target, text);
        return Convert.ChangeType(text, target, CultureInfo.InvariantCulture);
    }
}
