using Engine;
using Quillbase;
using TestSupport;

namespace Resources.Tests.Store;

/// <summary>
/// A store on a real SQLite file in a fresh folder, in a world on a manual clock. <see cref="WorldFixture.Frame"/>
/// lets the worker finish what it was given before the next frame, so frame counts and answer times are exact.
/// </summary>
internal sealed class StoreFixture : SystemFixture
{
    public readonly DBManager Db;

    public StoreFixture() : base("store-tests")
    {
        Db = Add<DBManager>(ManagerName.DB);
        Db.PersistentDataPath = Dir;
    }

    public string DbPath => Path.Combine(Dir, DBManager.DBFileName);

    /// <summary>Makes the live database with the store's table and the given rows.</summary>
    public void CreateDatabase(params (string Key, byte[] Value)[] rows) => StoreFile.Create(DbPath, rows);

    /// <summary>The rows of the file as they are now, read beside the store.</summary>
    public Dictionary<string, byte[]> Rows() => StoreFile.Rows(DbPath);

    protected override void BeforeFrame() => Db.WaitForWorker();

    /// <summary>Opens the live database and runs frames until the open is answered.</summary>
    public void OpenDb()
    {
        DBCtrData? answer = null;
        Db.SetDBCtr(DBCtrlType.Type_Open, DbPath, null, d => answer = d, null, false);
        Until(() => answer is not null);
        Assert.True(answer!.bSucces);
    }
}
