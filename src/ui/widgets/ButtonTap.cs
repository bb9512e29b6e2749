using System.Numerics;
using Engine;

namespace Quillbase;

/// <summary>What every tap of a press-animated button does besides its click: its sounds, its log record and the tutorial finger.</summary>
internal static class ButtonTap
{
    /// <summary>Plays the sound by name, unless the name is empty or there is no music manager.</summary>
    public static void Play(MusicManager? music, string? sound)
    {
        if (!string.IsNullOrEmpty(sound) && music.IsAlive()) music.Playsound(sound, Vector3.Zero, true, null);
    }

    /// <summary>Hands the press and release sounds to the first present of the four press-animated kinds, in this order.</summary>
    public static void SetSounds(UIButton? a, UIButton1? b, UIButton2? c, UINormalButton? d, string down, string up)
    {
        if (a is not null) a.SetBtnSound(down, up);
        else if (b is not null) b.SetBtnSound(down, up);
        else if (c is not null) c.SetBtnSound(down, up);
        else d?.SetBtnSound(down, up);
    }

    /// <summary>The tap's log record (its path in its panel; skipped without a log manager), then the tutorial hides its finger.</summary>
    public static void Log(LogManager? log, Transform button)
    {
        if (log.IsAlive())
        {
            var path = MathScr.GetPath(button, out var panel);
            log.AddDataToList(panel, path, "");
        }
        Util.CallMethod("noviceguide", "showfingerobj", false);
    }
}
