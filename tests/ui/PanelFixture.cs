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
public sealed class PanelFixture : ScriptFixture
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

    public readonly TimerManager Timers;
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

        AddDb();
        Timers = Add<TimerManager>(ManagerName.Timer);
        AddLua(vm);
        Panels = Add<PanelManager>(ManagerName.Panel);
        Game = Add<GameManager>(ManagerName.Game);
    }

    private Transform Layer(string name) => new GameObject(World, name, rect: true, parent: GuiCamera).Transform;

    /// <summary>Writes the store's database with these bundles, opens it, and starts the Lua host with the recording scripts.</summary>
    public void Start(params (string Key, byte[] Bundle)[] rows)
    {
        StartHost(Scripts, rows);
        State.Register("place", s =>
        {
            var go = (GameObject)s.ToNative(1)!;
            go.Transform.SetParent(Panels.GetParentByIndex((int)s.ToNumber(2)), false);
            return 0;
        }, 0);
    }

    public override void ClearEvents()
    {
        base.ClearEvents();
        RecordingAnim.Calls.Clear();
    }

    public bool HasKey(string key) => Db.BundleList.ContainsKey(key);

    public AssetBundle? Held(string key) => Db.BundleList.GetValueOrDefault(key);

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
