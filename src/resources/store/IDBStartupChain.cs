/// <summary>
/// What the store's first-run copy of the template database asks of the start-up chain. The game manager
/// (and, for the loading bar, the update manager) answer it; the host hands it to <see cref="DBManager.StartupChain"/>.
/// </summary>
public interface IDBStartupChain
{
    /// <summary>Loading-bar target <paramref name="nCur"/> of <paramref name="nTotal"/> (<see cref="Quillbase.UpdateManager.RefreshProcess"/>).</summary>
    void RefreshProcess(int nCur, int nTotal);

    /// <summary>The copy is written and its open queued: boot point <c>Game_RePlaceDB</c>, then <see cref="Quillbase.GameManager.StartBaseLua"/>.</summary>
    void OnDBReplaced();

    /// <summary>The fresh copy has opened: the build's database version is recorded (<see cref="Quillbase.GameManager.SetVersionNum"/>).</summary>
    void SetVersionNum();

    /// <summary>The start-up message box with this text and <c>MsgType</c> None (<see cref="Quillbase.GameManager.LocalBox"/>, <see cref="Quillbase.LocalMsgBox.OPenMsg"/>).</summary>
    void ShowMsgBox(string text);
}
