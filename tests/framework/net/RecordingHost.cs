/*
 * Turns each method call into one line of text in a shared list, so a test can check order and
 * arguments together. The two properties are plain state that tests may set, and reading them
 * leaves no line.
 */
using Quillbase;

namespace Framework.Tests.Net;

/// <summary>The game manager's side of the link, recording every call in order.</summary>
internal sealed class RecordingHost : INetworkHost
{
    /// <summary>
    /// Tests compare these texts literally, so changing a format breaks them; RefreshProcess(84,
    /// 100) becomes "progress 84/100".
    /// </summary>
    public readonly List<string> Calls = new();

    public GameState CurState { get; set; } = GameState.Game_None;

    /// <summary>
    /// While null, the requested server is used.
    /// </summary>
    public (string Address, int Port)? DevelopServer { get; set; }

    public void SetCurGameState(int n)
    {
        Calls.Add("state " + n);
        CurState = (GameState)n;
    }

    public void SetServerIp(string text) => Calls.Add("serverip " + text);
    public void ResetGame() => Calls.Add("reset");
    public void SetAddressLabel(string text, bool showParent) => Calls.Add($"label {text} {showParent}");
    public void ShowReconnectWait() => Calls.Add("show wait");
    public void HideReconectWait() => Calls.Add("hide wait");
    public void OpenConnectFailBox(string text) => Calls.Add("box " + text);
    public void AddDataToList(string category, string eventName, string label) => Calls.Add($"record {category} {eventName} {label}");
    public void RefreshProcess(int nCur, int nTotal) => Calls.Add($"progress {nCur}/{nTotal}");

    /// <summary>
    /// Matches whole lines, not prefixes: "box" alone does not count "box Connect Server Fail".
    /// </summary>
    public int Count(string call) => Calls.Count(c => c == call);
}
