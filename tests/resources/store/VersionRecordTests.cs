/*
 * Checks the JSON version record built from a script table, first as a plain string and then as
 * bytes stored in the database. Valid tables are compared character for character. Tables with a
 * wrong value must be logged and leave nothing waiting to be written.
 */
using System.Collections;
using System.Collections.Specialized;
using System.Text;

namespace Resources.Tests.Store;

public sealed class VersionRecordTests : IDisposable
{
    private readonly StoreFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>A script table as the bridge hands it over: keys in the table's iteration order.</summary>
    private static OrderedDictionary Table(params (object Key, object? Value)[] entries)
    {
        var t = new OrderedDictionary();
        foreach (var (k, v) in entries) t.Add(k, v);
        return t;
    }

    /// <summary>
    /// Numbers round to the nearest integer with ties going to even: 2.5 gives 2, 3.5 gives 4, and
    /// -0.5 gives 0 without a sign. A missing gameversion becomes "" and a missing fileversion 1,
    /// while a missing abversion is left out. The top-level order is fixed whatever the table's
    /// order, but abversion entries keep theirs, and the numeric key 4.0 is written as "4".
    /// </summary>
    public static TheoryData<IDictionary, string> Records => new()
    {
        { Table(("gameversion", "1.2.3"), ("fileversion", 7.0)), "{\"gameversion\":\"1.2.3\",\"fileversion\":7}" },
        { Table(), "{\"gameversion\":\"\",\"fileversion\":1}" },
        { Table(("fileversion", 2.5), ("gameversion", "2"), ("abversion", Table())), "{\"gameversion\":\"2\",\"fileversion\":2,\"abversion\":{}}" },
        {
            Table(("gameversion", "3"), ("fileversion", 3.5), ("abversion", Table(("ui3", 1.5), ("lua", 2.5), ("config", -0.5), (4.0, 9.0)))),
            "{\"gameversion\":\"3\",\"fileversion\":4,\"abversion\":{\"ui3\":2,\"lua\":2,\"config\":0,\"4\":9}}"
        },
        { Table(("gameversion", "1\"},\"x\":{\"\\"), ("fileversion", 1.0)), "{\"gameversion\":\"1\\\"},\\\"x\\\":{\\\"\\\\\",\"fileversion\":1}" },
        { Table(("gameversion", "版本一")), "{\"gameversion\":\"版本一\",\"fileversion\":1}" },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void TheRecordIsWrittenExactly(IDictionary table, string expected)
    {
        Assert.Equal(expected, DBManager.VersionRecord(table));
    }

    [Fact]
    public void SaveVerSionStoresTheRecordAsUtf8UnderItsKey()
    {
        f.CreateDatabase();
        f.OpenDb();
        f.Db.SaveVerSion(Table(("gameversion", "1.0"), ("fileversion", 12.0), ("abversion", Table(("Lua", 3.0)))));
        // The write is done by the worker, so frames must pass before the file is read.
        f.Frames(2);
        Assert.Equal("{\"gameversion\":\"1.0\",\"fileversion\":12,\"abversion\":{\"Lua\":3}}", Encoding.UTF8.GetString(f.Rows()["kx_local_version"]));
    }

    /// <summary>
    /// Text in place of a number, a number beyond the 32-bit limit of 2,147,483,647, and text in
    /// place of a table.
    /// </summary>
    [Theory]
    [InlineData("fileversion", "many")]
    [InlineData("fileversion", 1e12)]
    [InlineData("abversion", "not a table")]
    public void ABadTableIsLoggedAndNothingIsWritten(string key, object value)
    {
        f.CreateDatabase();
        f.OpenDb();
        f.Db.SaveVerSion(Table((key, value)));
        // Checked before any frame runs, so a queued write could not already have been taken away.
        Assert.Empty(f.Db.DataList);
        Assert.Equal(1, f.LogCount("SaveVerSion: "));
    }
}
