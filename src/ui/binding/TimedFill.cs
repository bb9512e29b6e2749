using Engine;

namespace Quillbase;

/// <summary>
/// The timed fill of a bound job (panel widget and list row alike): the fill grows with the elapsed whole seconds
/// of the server clock and a text shows the remaining time, made again only when its second changes.
/// </summary>
internal static class TimedFill
{
    /// <summary>Fill and remaining time now; false once the elapsed seconds reach the total (at once for a total under a second).</summary>
    public static bool Refresh(Image? img, Text? time, long startTm, long endTm, ref long shownSeconds)
    {
        var now = UiManagers.ServerTime;
        var total = (endTm - startTm) / 1000;
        var elapsed = (now - startTm) / 1000 + 1;
        if (img.IsAlive()) img.FillAmount = total > 0 ? (float)((double)elapsed / total) : 1f;
        var seconds = (endTm - now) / 1000;
        if (time.IsAlive() && seconds != shownSeconds)
        {
            shownSeconds = seconds;
            time.Value = MathScr.FormatSconds(seconds);
        }
        return total > 0 && elapsed < total;
    }

    /// <summary>A job already through when its data came: an empty time text.</summary>
    public static void ClearText(Text? time, ref long shownSeconds)
    {
        shownSeconds = -1;
        if (time.IsAlive()) time.Value = "";
    }
}
