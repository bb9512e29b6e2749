using Engine;
using Quillbase;

/// <summary>An effect shown only in the quiet city: the city is the view and no window is open. Checked every 5 s after 20 s.</summary>
public sealed class particlleIsShow : Behaviour
{
    public const float FirstCheck = 20f, Period = 5f;

    public GameObject? Effect;
    public GameManager? set;
    public PanelManager? panel;

    protected override void Start()
    {
        set = AppFacade.Instance.GetManager<GameManager>(ManagerName.Game);
        panel = AppFacade.Instance.GetManager<PanelManager>(ManagerName.Panel);
        Effect?.SetActive(false);
        InvokeRepeating(nameof(CheckShow), FirstCheck, Period);
    }

    public void CheckShow()
    {
        var quiet = set.IsAlive() && set.nGameState == 0 && !(panel.IsAlive() && panel.CheckUIActive());
        Effect?.SetActive(quiet);
    }
}
