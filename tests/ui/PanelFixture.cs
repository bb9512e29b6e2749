using System.Numerics;
using Engine;
using Engine.Lua;
using Quillbase;
using TestSupport;

namespace UI.Tests;

/// <summary>An animation component that notes every call, so tests can see which panels were shown or hidden.</summary>
public sealed class RecordingAnim : UIAnimCommpont
{
    public static readonly List<string> Calls = new();

    public override void PlayAnima() => Calls.Add("play " + Panel + "/" + Name);
    public override void HideAnima() => Calls.Add("hide " + Panel + "/" + Name);

    private string Panel => GameObject.GetComponentInParent<LuaBehaviour>()?.Name ?? "?";
}

/// <summary>
/// A world with the GUI layers, a real store on a SQLite file holding panel bundles, the timer manager, a started
/// Lua host whose scripts note every event they hear in the global "events", and the panel manager.
/// </summary>
public sealed class PanelFixture : SystemFixture
{
    public const string Scripts = """
        events = {}
        finish_returns = true
        function rec(s) events[#events + 1] = s end
        panel_create = {
          CallPanelFinish = function(index, obj)
            rec('finish ' .. index .. ' ' .. tostring(obj ~= nil))
            if obj then place(obj, index) end
            if finish_returns then return true end
          end,
        }
        noviceguide = { checkwait = function(name) rec('checkwait ' .. name) end }
        function panel_table(name)
          _G[name] = {
            Awake = function(go) rec(name .. '.Awake ' .. tostring(go ~= nil)) end,
            Start = function() rec(name .. '.Start') end,
            Disable = function() rec(name .. '.Disable') end,
            clearUI = function() rec(name .. '.clearUI') end,
            CallPanelFinish = function(obj) rec(name .. '.CallPanelFinish') place(obj, 1) end,
          }
        end
        panels = LuaHelper.GetPanelManager()
        """;

    public readonly DBManager Db;
    public readonly TimerManager Timers;
    public readonly LuaManager Lua;
    public readonly PanelManager Panels;
    public readonly GameManager Game;
    public readonly Transform GuiCamera, MainRoot, OtherRoot, BottomRoot, LoginRoot;

    static PanelFixture()
    {
        WidgetComponents.Register();
        PanelComponents.Register();
        ComponentRegistry.Register<RecordingAnim>(nameof(RecordingAnim));
    }

    public PanelFixture(LuaVm? vm = null) : base("panels")
    {
        RecordingAnim.Calls.Clear();
        var gui = new GameObject(World, "GUIRoot") { Tag = "GUIRoot" };
        var canvas = new GameObject(World, "Canvas1", rect: true, parent: gui.Transform);
        GuiCamera = new GameObject(World, "GuiCamera1", rect: true, parent: canvas.Transform).Transform;
        MainRoot = Layer("MainRoot");
        OtherRoot = Layer("OtherRoot");
        BottomRoot = Layer("BottomRoot");
        LoginRoot = Layer("LoginRoot");

        Db = Add<DBManager>(ManagerName.DB);
        Db.PersistentDataPath = Dir;
        Timers = Add<TimerManager>(ManagerName.Timer);
        Lua = Add<LuaManager>(ManagerName.Lua);
        Lua.Vm = vm ?? TestLua.Vm;
        Panels = Add<PanelManager>(ManagerName.Panel);
        Game = Add<GameManager>(ManagerName.Game);
    }

    private Transform Layer(string name) => new GameObject(World, name, rect: true, parent: GuiCamera).Transform;

    public LuaState State => Lua.lua!;

    /// <summary>Writes the store's database with these bundles, opens it, and starts the Lua host with the recording scripts.</summary>
    public void Start(params (string Key, byte[] Bundle)[] rows)
    {
        var path = Path.Combine(Dir, DBManager.DBFileName);
        StoreFile.Create(path, rows);
        var opened = false;
        Db.SetDBCtr(DBCtrlType.Type_Open, path, null, d => opened = d.bSucces, null, false);
        Until(() => opened);

        Lua.InitStart();
        Assert.True(Lua.Enabled, string.Join("\n", World.Console.Recent().Select(l => l.Text)));
        State.Register("place", s =>
        {
            var go = (GameObject)s.ToNative(1)!;
            go.Transform.SetParent(Panels.GetParentByIndex((int)s.ToNumber(2)), false);
            return 0;
        }, 0);
        Run(Scripts);
    }

    public object?[] Run(string chunk) => State.DoString(chunk, "=test");

    /// <summary>Hands a native value to the scripts as a global.</summary>
    public void Global(string name, object? value)
    {
        State.Push(value);
        State.SetGlobal(name);
    }

    /// <summary>The events the scripts heard, in order; <see cref="ClearEvents"/> starts a new list.</summary>
    public string[] Events()
    {
        var text = (string?)Run("return table.concat(events, '|')")[0] ?? "";
        return text.Length == 0 ? [] : text.Split('|');
    }

    public void ClearEvents()
    {
        Run("events = {}");
        RecordingAnim.Calls.Clear();
        World.Console.Clear();
    }

    protected override void BeforeFrame() => Db.WaitForWorker();

    /// <summary>Runs frames for <paramref name="seconds"/> of game time.</summary>
    public void Seconds(float seconds)
    {
        var end = World.Time.Time + seconds;
        while (World.Time.Time < end) Frame();
    }

    public bool Logged(string text) => World.Console.Recent().Any(l => l.Text == text || l.Text == Util.ColorNormal + text + "</color>");

    public int LogCount(string text) => World.Console.Recent().Count(l => l.Text == text || l.Text == Util.ColorNormal + text + "</color>");

    public bool HasKey(string key) => Db.BundleList.ContainsKey(key);

    public AssetBundle? Held(string key) => Db.BundleList.GetValueOrDefault(key);

    protected override void TearDown()
    {
        Lua.Close();
        base.TearDown();
    }

    // ---- panel bundles ----

    /// <summary>
    /// The bundle of a panel named <paramref name="name"/>: a rect root holding an animation component on the child
    /// "anim" and a button "btn"; <paramref name="active"/> false stores the root switched off.
    /// </summary>
    public static byte[] PanelBundle(string name, bool active = true, Action<GameObject>? extra = null)
    {
        var scratch = new World(new ManualClock());
        var root = new GameObject(scratch, name, rect: true);
        new GameObject(scratch, "anim", rect: true, parent: root.Transform).AddComponent<RecordingAnim>();
        var hiddenPart = new GameObject(scratch, "hidden", rect: true, parent: root.Transform);
        new GameObject(scratch, "anim2", rect: true, parent: hiddenPart.Transform).AddComponent<RecordingAnim>();
        hiddenPart.SetActive(false);
        new GameObject(scratch, "btn", rect: true, parent: root.Transform).AddComponent<Button>();
        extra?.Invoke(root);
        root.Transform.LocalPosition = new Vector3(5, 6, 7);
        root.Transform.LocalScale = new Vector3(2, 2, 2);
        if (!active) root.SetActive(false);
        return new BundleWriter(name).AddTemplate(name, TemplateWriter.Write(root, name)).ToBytes();
    }

    /// <summary>A bundle that holds something, but no template of that name.</summary>
    public static byte[] EmptyBundle(string name) => new BundleWriter(name).AddText("readme", "no template here").ToBytes();
}
