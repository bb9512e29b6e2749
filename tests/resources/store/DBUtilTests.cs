/*
 * Runs a field-to-column row mapper and a change-notifying value holder against expected results,
 * the mapper on a real SQLite file. xUnit builds a new instance for each test, so the constructor
 * gives every test its own fixture and an open connection to rows.db. The nested classes are the
 * mapped shapes: one with public fields of several types, one with a property alone.
 */
using Microsoft.Data.Sqlite;
using TestSupport;

namespace Resources.Tests.Store;

public sealed class DBUtilTests : IDisposable
{
    public enum Kind { Plain, Rare }

    public sealed class Hero
    {
        public int id;
        public string name = "";
        public byte[] face = [];
        public float speed;
        public Kind kind;
        /// <summary>
        /// A property, not a field, so the expected column list leaves it out.
        /// </summary>
        public int Hidden { get; set; }
    }

    public sealed class NoFields
    {
        public int Property { get; set; }
    }

    private readonly StoreFixture f = new();
    private readonly SqliteConnection db;

    public DBUtilTests()
    {
        db = StoreFile.Open(Path.Combine(f.Dir, "rows.db"));
    }

    public void Dispose()
    {
        // The connection closes first because its file lies in the fixture's folder.
        db.Dispose();
        f.Dispose();
    }

    [Fact]
    public void ColumnsFollowTheFieldsInOrderWithTheirSqlTypes()
    {
        var columns = DBUtil<Hero>.Columns(new Hero { id = 3, name = "a" });
        Assert.Equal(["id", "name", "face", "speed", "kind"], columns.Select(c => c.Name));
        Assert.Equal(["INTEGER PRIMARY KEY", "TEXT", "BLOB", "TEXT", "TEXT"], columns.Select(c => c.SqlType));
        Assert.Equal(3, columns[0].Value.Value);
    }

    [Fact]
    public void RowsRoundTripAndUpdateByTheirKey()
    {
        var table = new DBUtil<Hero>(db);
        Assert.True(table.CreateTable());
        // The second name carries both quote characters and a DROP statement; the insert must
        // still succeed and leave the table usable for the calls below.
        Assert.True(table.ArrayInsertTable([
            new Hero { id = 1, name = "Ann", face = [1, 2], speed = 1.5f, kind = Kind.Rare },
            new Hero { id = 2, name = "Bo'b\"; DROP TABLE Hero;--", speed = 2 },
        ]));
        Assert.True(table.UpdateData(new Hero { id = 2, name = "Bob", speed = 3 }));
        // No row has key 5 yet, so this update has to add one, which makes three rows.
        Assert.True(table.UpdateData(new Hero { id = 5, name = "Cy" }));

        var rows = table.SelectData()!;
        Assert.Equal(["Ann", "Bob", "Cy"], rows.Select(r => r.name));
        Assert.Equal([1, 2], rows[0].face);
        Assert.Equal(1.5f, rows[0].speed);
        Assert.Equal(Kind.Rare, rows[0].kind);
        Assert.Equal(3f, rows[1].speed);
        Assert.Equal("Cy", Assert.Single(table.SelectData(5)!).name);
        // The text must be compared as a key value. Spliced into the query as a condition, it
        // would return all three rows.
        Assert.Empty(table.SelectData("1 OR 1=1")!);

        // Creating the table again empties it.
        Assert.True(table.CreateTable());
        Assert.Empty(table.SelectData()!);
    }

    [Fact]
    public void ATypeWithoutPublicFieldsIsRefused()
    {
        var table = new DBUtil<NoFields>(db);
        Assert.False(table.CreateTable());
        Assert.False(table.InsertTable(new NoFields()));
        Assert.Null(table.SelectData());
        Assert.Null(table.SelectData(1));
        // One log line for each of the four refused calls above.
        Assert.Equal(4, f.LogCount("Type is Wrong"));
    }

    [Fact]
    public void GetDataByTypeNeedsTheSynchronousDatabase()
    {
        Assert.Null(f.Db.GetDataByType<Hero>());
        var table = new DBUtil<Hero>(db);
        table.CreateTable();
        table.InsertTable(new Hero { id = 1, name = "Ann" });
        f.Db.SyncDB = db;
        Assert.Equal("Ann", Assert.Single(f.Db.GetDataByType<Hero>()!).name);
    }

    [Fact]
    public void MyPropertyStoresOnlyChangesAndIgnoresAStoreFromInsideAStore()
    {
        var changes = new List<string?>();
        // Declared before it is built because the callback captures it; the callback first runs on
        // a later Set, when the variable is assigned.
        MyProperty<string?> p = null!;
        p = new MyProperty<string?>("a", v =>
        {
            changes.Add(v);
            Assert.False(p.Set("inner"));
        });
        Assert.False(p.Set("a"));
        Assert.True(p.Set(null));
        Assert.True(p.Set("b"));
        // The initial "a" and the refused "inner" are absent, while null counts as a real change.
        Assert.Equal([null, "b"], changes);
        Assert.Equal("b", p.Value);

        var n = new MyProperty<int>(1);
        Assert.False(n.Set(1));
        Assert.True(n.Set(2));
    }
}
