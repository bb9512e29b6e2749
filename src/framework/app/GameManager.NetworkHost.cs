using Engine;

namespace Quillbase;

/// <summary>
/// What the game-server link asks of the game manager (<see cref="INetworkHost"/>): the state, the development
/// server override, the address label, the wait panel's reconnect spinner, the connect-failure box and the boot
/// records. The server record, the reset and the loading bar are the manager's own public operations.
/// </summary>
public sealed partial class GameManager
{
    GameState INetworkHost.CurState => CurState;

    void INetworkHost.SetCurGameState(int n) => SetCurGameState(n);

    (string Address, int Port)? INetworkHost.DevelopServer => bDevelopMode && strTestIP.Length > 0 ? (strTestIP, nTestPort) : null;

    void INetworkHost.SetAddressLabel(string text, bool showParent)
    {
        var label = IpText;
        if (label is null) return;
        label.Value = text;
        if (showParent) label.Transform.Parent?.GameObject.SetActive(true);
    }

    void INetworkHost.ShowReconnectWait() => WaitObj?.ShowReconnectWait();

    // Hiding needs no wait panel made only to be hidden.
    void INetworkHost.HideReconectWait()
    {
        if (waitObj.IsAlive()) waitObj.HideReconectWait();
    }

    void INetworkHost.OpenConnectFailBox(string text) => LocalBox?.OPenMsg(text, MsgType.Type_ConnectFail);

    void INetworkHost.AddDataToList(string category, string eventName, string label) => Logmager?.AddDataToList(category, eventName, label);
}
