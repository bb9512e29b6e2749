using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;

namespace Quillbase;

/// <summary>
/// A bound text: a plain value is shown as text; a table {"content", "hide", "color"} also animates the player's
/// counters: a text object named "power", "gold" or after a resource counts up to new content after a pause,
/// popping to 1.5 times its size meanwhile.
/// </summary>
public class UIBindChild_Text : UIBindChildBase
{
    private const float CountUpWait = 2.7f;

    public int jumpnu;

    /// <summary>The latest content.</summary>
    public string str = "";

    /// <summary>The displayed text when the latest content came, ASCII letters removed.</summary>
    public string start = "";

    /// <summary>The latest content, ASCII letters removed.</summary>
    public string end = "";

    /// <summary>The content for which the latest count-up was started.</summary>
    public string onlystr = "";

    public void UpdateData(object? value)
    {
        var text = GetComponent<Text>();
        if (value is null || text is null) return;
        if (value is not Hashtable t)
        {
            text.Value = BindValue.ToText(value);
            return;
        }
        if (t.ContainsKey("content")) ShowContent(text, BindValue.ToText(t["content"]));
        if (t.ContainsKey("hide"))
        {
            var hide = BindValue.ToBool(t["hide"]);
            if (hide == text.IsActiveAndEnabled) text.GameObject.SetActive(!hide);
        }
        if (t.ContainsKey("color")) text.Color = t["color"] is Color c ? c : throw new FormatException("\"color\" is not a colour");
    }

    private void ShowContent(Text text, string content)
    {
        str = content;
        start = WithoutLetters(text.Value);
        end = WithoutLetters(str);
        string sentinel;
        bool resource;
        switch (Name)
        {
            case "power": sentinel = "999999"; resource = str.Contains('.'); break;
            case "food" or "wood" or "ore" or "silver" or "stone": sentinel = "999.0K"; resource = true; break;
            case "gold": sentinel = "0"; resource = false; break;
            default:
                text.Value = str;
                return;
        }
        if (text.Value == sentinel || text.Value == str)
        {
            text.Value = str;
            return;
        }
        if (str == onlystr) return;
        onlystr = str;
        StartRoutine(CountUp(text, resource));
    }

    /// <summary>
    /// Waits, pops the text up, counts from the shown number to the new one and shrinks back. Hiding the object
    /// during the wait cancels it; a start or target that is not a number skips the counting.
    /// </summary>
    private IEnumerator CountUp(Text text, bool resource)
    {
        yield return Wait.Seconds(CountUpWait);
        Tween.ScaleTo(GameObject, new Vector3(1.5f), new TweenArgs { Time = 0.2f, Ease = EaseType.EaseInCubic });
        var fromText = resource ? start : text.Value;
        var toText = resource ? end : str;
        var unit = str.Length > 0 && IsAsciiLetter(str[^1]) ? str[^1].ToString() : "";
        if (!TryNumber(fromText, out var from) || !TryNumber(toText, out var to))
        {
            // Nothing to count: the text waits out the pop (a tween, so that it also ends after a pause) and ends on the content.
            Tween.ValueTo(GameObject, 0, 1, new TweenArgs { Time = 0.2f, OnCompleteAction = Settle });
            yield break;
        }
        Tween.ValueTo(GameObject, (float)from, (float)to, new TweenArgs
        {
            Delay = 0.2f,
            Time = 0.5f,
            OnUpdateAction = v => text.Value = resource
                ? v.ToString("F1", CultureInfo.InvariantCulture) + unit
                : ((long)Math.Truncate((double)v)).ToString(CultureInfo.InvariantCulture),
            OnCompleteAction = Settle,
        });
    }

    private void Settle()
    {
        var text = GetComponent<Text>();
        if (text is not null) text.Value = str;
        Tween.ScaleTo(GameObject, Vector3.One, new TweenArgs { Time = 0.3f, Ease = EaseType.EaseOutExpo });
    }

    private static bool TryNumber(string s, out double v) => double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v);

    private static bool IsAsciiLetter(char c) => c is >= 'a' and <= 'z' or >= 'A' and <= 'Z';

    private static string WithoutLetters(string s)
    {
        var any = false;
        foreach (var c in s)
            if (IsAsciiLetter(c)) { any = true; break; }
        if (!any) return s;
        return string.Create(s.Length - s.Count(IsAsciiLetter), s, static (span, src) =>
        {
            var i = 0;
            foreach (var c in src)
                if (!IsAsciiLetter(c)) span[i++] = c;
        });
    }
}
