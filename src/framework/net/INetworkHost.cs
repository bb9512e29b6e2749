namespace Quillbase;

/// <summary>
/// What the game-server link asks of the game manager and its neighbours: the game state, the stored server
/// address, the development server override, the address label, the wait panel, the native message box, the
/// boot record for the log collector and the loading bar. The host puts one into the world's services; without
/// one the link still carries bytes and these steps are skipped.
/// </summary>
public interface INetworkHost
{
    GameState CurState { get; }

    /// <summary>The game manager's state change with its effects.</summary>
    void SetCurGameState(int n);

    /// <summary>The development test server that replaces the requested one, or null when the override is off or has no address.</summary>
    (string Address, int Port)? DevelopServer { get; }

    /// <summary>Queues the write of the "serverip" record.</summary>
    void SetServerIp(string text);

    /// <summary>Clears the game's per-server state before a switch to another server.</summary>
    void ResetGame();

    /// <summary>Shows <paramref name="text"/> on the address label when it exists; with <paramref name="showParent"/> also shows the label's parent.</summary>
    void SetAddressLabel(string text, bool showParent);

    /// <summary>The wait panel's reconnect spinner.</summary>
    void ShowReconnectWait();

    void HideReconectWait();

    /// <summary>Opens the native message box with <paramref name="text"/> and the "Quit" button of a failed connect.</summary>
    void OpenConnectFailBox(string text);

    /// <summary>Offers a (category, event, label) record to the log collector.</summary>
    void AddDataToList(string category, string eventName, string label);

    /// <summary>Sets the loading-bar target <paramref name="nCur"/> of <paramref name="nTotal"/>.</summary>
    void RefreshProcess(int nCur, int nTotal);
}
