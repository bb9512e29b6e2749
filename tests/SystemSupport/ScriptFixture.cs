using Engine.Lua;
using Quillbase;
using Xunit;

namespace TestSupport;

/// <summary>
/// A system world with a store manager and a Lua host, whose test scripts note what they hear in the global "events"
/// through "rec". Subclasses add the managers in the order their tests need (the order is the update order), then
/// set <see cref="Db"/> and <see cref="Lua"/> to theirs and start the host with <see cref="StartHost"/>.
/// </summary>
public abstract class ScriptFixture : SystemFixture
{
    protected ScriptFixture(string folder, double step = 1.0 / 30.0, int frameLimit = 300) : base(folder, step, frameLimit)
    {
    }

    public DBManager Db { get; protected set; } = null!;

    public LuaManager Lua { get; protected set; } = null!;

    public LuaState State => Lua.lua!;

    public string StorePath => Path.Combine(Dir, DBManager.DBFileName);

    /// <summary>Adds the store manager, with its data folder in the fixture's folder.</summary>
    protected DBManager AddDb()
    {
        Db = Add<DBManager>(ManagerName.DB);
        Db.PersistentDataPath = Dir;
        return Db;
    }

    /// <summary>Adds the Lua host on <paramref name="vm"/> (the tests' library by default).</summary>
    protected LuaManager AddLua(LuaVm? vm = null)
    {
        Lua = Add<LuaManager>(ManagerName.Lua);
        Lua.Vm = vm ?? TestLua.Vm;
        return Lua;
    }

    /// <summary>
    /// Writes the store with <paramref name="rows"/> (when there is a store manager), opens it, starts the Lua host
    /// and runs <paramref name="scripts"/>.
    /// </summary>
    protected void StartHost(string scripts, params (string Key, byte[] Value)[] rows)
    {
        if (Db is not null)
        {
            StoreFile.Create(StorePath, rows);
            var opened = false;
            Db.SetDBCtr(DBCtrlType.Type_Open, StorePath, null, d => opened = d.bSucces, null, false);
            Until(() => opened);
        }
        Lua.InitStart();
        Assert.True(Lua.Enabled, string.Join("\n", World.Console.Recent().Select(l => l.Text)));
        Run(scripts);
    }

    public object?[] Run(string chunk, string name = "=test") => State.DoString(chunk, name);

    /// <summary>Hands a native value to the scripts as a global.</summary>
    public void Global(string name, object? value)
    {
        State.Push(value);
        State.SetGlobal(name);
    }

    /// <summary>What the scripts noted in "events", in order; <see cref="ClearEvents"/> starts a new list.</summary>
    public string[] Events()
    {
        var text = (string?)Run("return table.concat(events, '|')")[0] ?? "";
        return text.Length == 0 ? [] : text.Split('|');
    }

    /// <summary>Empties "events" and the console.</summary>
    public virtual void ClearEvents()
    {
        Run("events = {}");
        World.Console.Clear();
    }

    protected override void BeforeFrame() => Db?.WaitForWorker();

    protected override void TearDown()
    {
        if (Lua?.lua is not null) Lua.Close();
        base.TearDown();
    }
}
