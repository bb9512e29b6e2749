namespace Quillbase;

/// <summary>
/// The host application around the game: the static calls of the edition's main host class. Answers that the host
/// gives later ("SetIP" to an address lookup, "SetClipResult" to a clipboard write) are posted to the
/// <see cref="HostMessages"/> given to <see cref="Attach"/>, which delivers them by method name on the main thread.
/// A failing call throws; the platform bridge logs the exception's text.
/// </summary>
public interface IPlatformHost
{
    /// <summary>Where later answers go; called once when the bridge starts.</summary>
    void Attach(HostMessages messages);

    /// <summary>The edition's main host class of that name, or null when the host has none.</summary>
    object? FindClass(string className);

    /// <summary>"PareseURL": resolves the host name; the answer (an address, or "error") comes through "SetIP".</summary>
    void PareseURL(string host);

    /// <summary>"appReboot": ends the application and starts it again.</summary>
    void AppReboot();

    /// <summary>"showWebview": shows the web page at the address.</summary>
    void ShowWebview(string url);

    /// <summary>"getLanguage": the host's language code.</summary>
    string GetLanguage();

    /// <summary>"setClipBoardText": the result ("OK" on success) comes through "SetClipResult".</summary>
    void SetClipBoardText(string text);

    /// <summary>"getClipBoardText".</summary>
    string GetClipBoardText();

    /// <summary>"getCurPhoneMemInfo": the device's memory figures as text.</summary>
    string GetCurPhoneMemInfo();
}
