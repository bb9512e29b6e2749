using Engine;

namespace Quillbase;

/// <summary>
/// The hidden tap target of test builds: every sixth tap on its button opens the server-selection screen, made
/// on first use from the built-in template "ServerList" under "GUIRoot/Canvas1/GuiCamera1".
/// </summary>
public sealed class SelServer : Behaviour
{
    public const string TemplateName = "ServerList";

    public Button? btn;
    private SelServerUI? Severscr;
    public int nClickCount;

    protected override void Awake()
    {
        if (!AppConst.bTestMode) return;
        btn = GetComponent<Button>();
        btn?.OnClick.AddListener(OnClick);
    }

    private void OnClick()
    {
        if (nClickCount > 4)
        {
            nClickCount = 0;
            SelScr?.OpenUI();
        }
        else nClickCount++;
    }

    /// <summary>The screen, made once; null (logged) when the template or its place is missing.</summary>
    public SelServerUI? SelScr
    {
        get
        {
            if (Severscr.IsAlive()) return Severscr;
            var parent = Util.Child(GameObject.Find(World, "GUIRoot"), "Canvas1/GuiCamera1");
            if (parent is null)
            {
                Util.LogError("SelServer: GUIRoot/Canvas1/GuiCamera1 is missing", true);
                return null;
            }
            Template? template;
            try { template = World.Services.Get<BuiltinResources>()?.Load<Template>(TemplateName); }
            catch (InvalidDataException e)
            {
                Util.LogError("SelServer: " + e.Message, true);
                return null;
            }
            if (template is null)
            {
                Util.LogError($"SelServer: the built-in template \"{TemplateName}\" is missing", true);
                return null;
            }
            var screen = template.Instantiate(World, parent.Transform);
            screen.Transform.LocalPosition = System.Numerics.Vector3.Zero;
            screen.Transform.LocalScale = System.Numerics.Vector3.One;
            Severscr = screen.GetComponent<SelServerUI>() ?? screen.AddComponent<SelServerUI>();
            return Severscr;
        }
    }
}
