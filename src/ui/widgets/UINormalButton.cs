using Engine;

namespace Quillbase;

/// <summary>
/// A button without animation: it clicks at once, at most once per second of game time, logs the tap and then
/// plays its press sound. Press and release keep the toolkit's handling.
/// </summary>
public class UINormalButton : Button
{
    public AudioSource? audio;
    public LogManager? logmager;

    /// <summary>Game time of the last accepted click; −10 so that the first click is always accepted.</summary>
    public float fClickTime = -10f;

    public MusicManager? musicmager;
    public string strDownSound = "effect_click_01";

    /// <summary>Kept for the bound buttons that hand sounds over; never played.</summary>
    public string strUpSound = "";

    protected override void Awake()
    {
        base.Awake();
        logmager = UiManagers.Logs;
        musicmager = UiManagers.Music;
    }

    public void SetBtnSound(string? down, string? up)
    {
        strDownSound = down ?? "";
        strUpSound = up ?? "";
    }

    public override void OnPointerClick(PointerEventData e)
    {
        var now = World.Time.Time;
        if (now - fClickTime < 1f) return;
        fClickTime = now;
        base.OnPointerClick(e);
        ButtonTap.Log(logmager, Transform);
        ButtonTap.Play(musicmager, strDownSound);
    }
}
