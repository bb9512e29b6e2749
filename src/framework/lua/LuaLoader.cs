using Engine;

namespace Quillbase;

/// <summary>The game's script loader: adds the script bundles from the local store and texts from the hot update.</summary>
public sealed class LuaLoader : LuaFileUtils
{
    private DBManager? dbmanger;

    public LuaLoader() => beZip = AppConst.LuaBundleMode;

    private DBManager? DB
    {
        get
        {
            if (!dbmanger.IsAlive()) dbmanger = AppFacade.Instance.GetManager<DBManager>(ManagerName.DB);
            return dbmanger;
        }
    }

    /// <summary>Asks the store for the script bundle unless one is set; its arrival continues the start-up.</summary>
    public void AddBundle(string name)
    {
        if (LuaBundle is not null) return;
        RequestBundle(name, bundle => LuaBundle = bundle);
    }

    /// <summary>Asks the store for the base script bundle; its arrival continues the start-up too.</summary>
    public void AddBaseLuaBundle(string name) => RequestBundle(name, bundle => BaseLuaBundle = bundle);

    public void AddFileByte(string name, byte[] bytes) => SetFileData(name, bytes);

    private void RequestBundle(string name, Action<AssetBundle?> keep)
    {
        var db = DB;
        if (db is null)
        {
            Util.LogError("LuaLoader: no DBManager to load the script bundle " + name, true);
            return;
        }
        db.SetDBCtr(DBCtrlType.Type_Get, name, null, null, bundle =>
        {
            keep(bundle);
            StartupContinuation?.Invoke();
        }, true);
    }

    /// <summary>What a script bundle's arrival continues: <see cref="GameManager.StartCheckUpdate"/>, set by the manager.</summary>
    internal Action? StartupContinuation { get; set; }
}
