/*
 * Plays the platform host for the SDKManager tests. The host operations go through Call, which
 * lists the request first and then throws Failure if one is set, so a failed request is still
 * listed but changes nothing else.
 */
using Quillbase;

namespace Framework.Tests.Records;

/// <summary>A host whose answers and failures the test sets; it records every call.</summary>
internal sealed class FakeHost : IPlatformHost
{
    public readonly List<string> Calls = new();
    public HostMessages? Messages;
    public string? MainClass = "Main";
    public Exception? Failure;
    public string Language = "xx";
    public string Clipboard = "";

    public void Attach(HostMessages messages) => Messages = messages;

    /// <summary>
    /// Not listed in Calls, and neither is Attach, so a test can initialise and still expect an
    /// empty list.
    /// </summary>
    public object? FindClass(string className) => MainClass is null ? null : className;

    private void Call(string what)
    {
        Calls.Add(what);
        if (Failure is not null) throw Failure;
    }

    public void PareseURL(string host) => Call("PareseURL " + host);
    public void AppReboot() => Call("appReboot");
    public void ShowWebview(string url) => Call("showWebview " + url);

    public string GetLanguage()
    {
        Call("getLanguage");
        return Language;
    }

    public void SetClipBoardText(string text)
    {
        Call("setClipBoardText " + text);
        Clipboard = text;
        // Posted only after the text is stored; before Attach there is no mailbox and the result
        // is dropped.
        Messages?.Post("SetClipResult", "OK");
    }

    public string GetClipBoardText()
    {
        Call("getClipBoardText");
        return Clipboard;
    }

    public string GetCurPhoneMemInfo()
    {
        Call("getCurPhoneMemInfo");
        return "total:2048MB";
    }
}
