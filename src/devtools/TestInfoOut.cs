using System.Collections.Concurrent;
using System.Text;
using Engine;

/// <summary>
/// The on-screen debug log: a panel with a scrolling text that any main-thread code appends lines to through
/// <see cref="SetOutInfo"/>. The first instance on an object with the panel's children sets the log up; later
/// instances do nothing while its text exists. Error lines of the engine console (caught exceptions, logged
/// errors) appear in it too, in red, from whichever thread wrote them.
/// </summary>
public sealed class TestInfoOut : Behaviour
{
    private static Text? Infotext;
    private static StringBuilder? strBuilder;
    private static Scrollbar? ScrollScr;
    private static int nLen;
    private const int nMaxLen = 100;

    /// <summary>Wanted visibility of the log panel; applied by the next check.</summary>
    public bool bShow = true;

    private bool bAct = true;
    private GameObject? InfoObj;
    private readonly ConcurrentQueue<string> errors = new();
    private EngineConsole? heard;

    /// <summary>The log's text exists in the running world.</summary>
    private static bool LogExists => Infotext.IsAlive() && (Facade.World is null || Infotext.World == Facade.World);

    protected override void Awake()
    {
        if (Infotext.IsAlive() && Infotext.World == World) return;
        var text = Transform.Find("Info/TestInfo/Text")?.GameObject.GetComponent<Text>();
        if (text is null) return;
        Infotext = text;
        Transform.Find("Info/Button")?.GameObject.GetComponent<Button>()?.OnClick.AddListener(BtnCallBack);
        InfoObj = Transform.Find("Info")?.GameObject;
        strBuilder = new StringBuilder();
        ScrollScr = Transform.Find("Info/Scrollbar")?.GameObject.GetComponent<Scrollbar>();
        nLen = 0;
        InvokeRepeating(nameof(CheckAct), 0.5f, 1f);
        heard = World.Console;
        heard.Line += Heard;
    }

    private void Heard(LogKind kind, string text)
    {
        if (kind == LogKind.Error) errors.Enqueue(text);
    }

    protected override void Update()
    {
        while (errors.TryDequeue(out var text)) SetOutInfo(text, true);
    }

    protected override void OnDestroy()
    {
        if (heard is not null) heard.Line -= Heard;
    }

    /// <summary>Appends one line, in red when <paramref name="bError"/> is set; after 100 lines the log starts again.</summary>
    public static void SetOutInfo(string str, bool bError)
    {
        if (!LogExists || strBuilder is null) return;
        if (nLen >= nMaxLen)
        {
            nLen = 0;
            strBuilder.Clear();
            Infotext!.Value = "";
        }
        if (bError) strBuilder.Append("<color=#ff0000>").Append(str).Append("</color>\n");
        else strBuilder.Append(str).Append('\n');
        Infotext!.Value = strBuilder.ToString();
        nLen++;
        if (ScrollScr.IsAlive()) ScrollScr.Value = 0;
    }

    /// <summary>Shows or hides the object that carries the component.</summary>
    public void ShowOutInfoPanel(bool isActive) => GameObject.SetActive(isActive);

    private void CheckAct()
    {
        if (bShow == bAct) return;
        bAct = bShow;
        if (InfoObj.IsAlive()) InfoObj.SetActive(bShow);
    }

    /// <summary>The clear button.</summary>
    private static void BtnCallBack()
    {
        nLen = 0;
        strBuilder?.Clear();
        if (Infotext.IsAlive()) Infotext.Value = "";
        if (ScrollScr.IsAlive()) ScrollScr.Value = 0;
    }
}
