using System.Collections;
using System.Text;
using Engine;

namespace Quillbase;

/// <summary>
/// The typing dialogue box: types a line character by character (colour runs coloured while they are typed),
/// completes the line on the first tap, leaves it on the second, and hands control back through a completion
/// callback and an end callback. The component sits on the box's text; its parent object is the box, which holds
/// the speaker label "name/Text" and the tap button "Image".
/// </summary>
public sealed class TypeWriteText : Behaviour
{
    public const string NamePath = "name/Text";
    public const string ButtonPath = "Image";
    public const float ShowPause = 0.5f;
    public const float CompletePause = 0.2f;
    public const float BackdropMargin = 20f;

    public Text? NameText;
    public Text? UIText;
    public float fTextTime;
    public float fDealyTime;
    public float fCallTime;
    public bool bAutoCallBack = true;
    public GameObject? BgObj;
    public Button? Msgbtn;

    private readonly StringBuilder strBuilder = new();
    private string strText = "";
    private int nIndex;
    private Action? callback;
    private Action? completefun;
    private bool bComplete;
    private string strColor = "";
    private float fStartTime;
    private Routine? typing;

    /// <summary>The line being typed; empty once it is done with.</summary>
    public string Line => strText;

    /// <summary>The line is fully shown.</summary>
    public bool IsComplete => bComplete;

    /// <summary>Game time at which typing ended; 0 while typing.</summary>
    public float TypedAt => fStartTime;

    /// <summary>The colour of the last colour run typed.</summary>
    public string RunColor => strColor;

    /// <summary>Reset to 0 for each line.</summary>
    public int Index => nIndex;

    private void SetUp()
    {
        if (UIText is not null) return;
        BgObj = Transform.Parent?.GameObject;
        UIText = GetComponent<Text>();
        NameText = Util.Get<Text>(BgObj, NamePath);
        Msgbtn = Util.Get<Button>(BgObj, ButtonPath);
        Msgbtn?.OnClick.AddListener(CompleteText);
    }

    /// <summary>
    /// Shows <paramref name="str"/> spoken by <paramref name="strname"/> (empty keeps the speaker): the box at once,
    /// typing <paramref name="fDelay"/> + 0.5 s later at <paramref name="fShowTime"/> s per character. An empty line
    /// closes the box instead and runs the previous line's pending end callback.
    /// </summary>
    public void SetText(string? str, string? strname, float fDelay, float fShowTime, RectTransform? backimg, Action? call, float fFunDelay, bool bAuto, Action? completecall)
    {
        SetUp();
        BgObj?.SetActive(true);
        if (string.IsNullOrEmpty(str))
        {
            if (UIText is not null) UIText.Value = "";
            strText = "";
            BgObj?.SetActive(false);
            Run(ref callback, "end callback");
            return;
        }
        if (backimg.IsAlive() && UIText is not null)
        {
            UIText.Value = str;
            backimg.SetSizeWithCurrentAnchors(1, UIText.PreferredHeight + BackdropMargin);
        }
        if (!string.IsNullOrEmpty(strname) && NameText is not null) NameText.Value = strname;
        callback = call;
        completefun = completecall;
        fDealyTime = fDelay;
        fCallTime = fFunDelay;
        bAutoCallBack = bAuto;
        fTextTime = fShowTime;
        GameObject.SetActive(true);
        if (UIText is not null) UIText.Value = "";
        strBuilder.Clear();
        strText = str;
        StopRoutine(typing);
        nIndex = 0;
        bComplete = false;
        if (GameObject.ActiveInHierarchy) typing = StartRoutine(Typing());
    }

    /// <summary>The tap: the first completes the line at once, the next leaves it.</summary>
    public void CompleteText()
    {
        SetUp();
        StopRoutine(typing);
        if (strText.Length > 0 && UIText is not null) UIText.Value = strText;
        var wasComplete = bComplete;
        strText = "";
        if (wasComplete)
        {
            Run(ref callback, "end callback");
            return;
        }
        bComplete = true;
        Run(ref completefun, "completion callback");
    }

    /// <summary>Starts typing from the beginning when the object is shown; a running routine and the characters typed so far stay.</summary>
    public void StartShow()
    {
        SetUp();
        if (GameObject.ActiveInHierarchy) typing = StartRoutine(Typing());
    }

    /// <summary>Stops typing; the characters typed so far stay.</summary>
    public void StopShow() => StopRoutine(typing);

    /// <summary>Waits 0.2 s, then runs the completion callback once.</summary>
    public IEnumerator DelayToCallCompleteFun()
    {
        yield return Wait.Seconds(CompletePause);
        Run(ref completefun, "completion callback");
    }

    private IEnumerator Typing()
    {
        fStartTime = 0;
        yield return Wait.Seconds(fDealyTime);
        BgObj?.SetActive(true);
        yield return Wait.Seconds(ShowPause);
        for (var i = 0; i < strText.Length; i++)
        {
            if (strText[i] != '<' || !ColourRun(strText, i, out var colour, out var runStart, out var runEnd, out var next))
            {
                strBuilder.Append(strText[i]);
                Show();
                yield return Wait.Seconds(fTextTime);
                continue;
            }
            strColor = colour;
            var line = strText;
            for (var j = runStart; j < runEnd; j++)
            {
                var c = line[j];
                if (c == ' ')
                {
                    strBuilder.Append(c);
                    continue;
                }
                strBuilder.Append("<color=#").Append(colour).Append('>').Append(c).Append("</color>");
                Show();
                yield return Wait.Seconds(fTextTime);
            }
            i = next;
        }
        fStartTime = World.Time.Time;
        yield return Wait.Seconds(CompletePause);
        bComplete = true;
        Run(ref completefun, "completion callback");
        if (callback is null || !bAutoCallBack) yield break;
        yield return Wait.Seconds(fCallTime);
        strText = "";
        Run(ref callback, "end callback");
    }

    /// <summary>
    /// A colour run at the "&lt;" at <paramref name="at"/>: its colour lies between the first "#" and the first "&gt;"
    /// after it, its characters between that "&gt;" and the next "&lt;"; typing goes on behind the "&gt;" that closes
    /// the end tag (or at the line's end). A "&lt;" without all three is no run.
    /// </summary>
    internal static bool ColourRun(string line, int at, out string colour, out int runStart, out int runEnd, out int next)
    {
        colour = "";
        runStart = runEnd = next = 0;
        var hash = line.IndexOf('#', at + 1);
        var close = line.IndexOf('>', at + 1);
        if (hash < 0 || close < hash) return false;
        var end = line.IndexOf('<', close + 1);
        if (end < 0) return false;
        colour = line.Substring(hash + 1, close - hash - 1);
        runStart = close + 1;
        runEnd = end;
        var tagEnd = line.IndexOf('>', end + 1);
        next = tagEnd < 0 ? line.Length : tagEnd;
        return true;
    }

    private void Show()
    {
        if (UIText is not null) UIText.Value = strBuilder.ToString();
    }

    /// <summary>Runs a callback at most once: it is cleared before it runs.</summary>
    private static void Run(ref Action? slot, string what)
    {
        var f = slot;
        slot = null;
        Callbacks.Run(f, nameof(TypeWriteText) + " " + what);
    }
}
