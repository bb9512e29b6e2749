using Raylib_cs;

namespace Quillbase.App;

/// <summary>The desktop clipboard through the open window; used on the window's thread, like every script call.</summary>
internal sealed class WindowClipboard : IClipboard
{
    public string GetText() => Raylib.GetClipboardText_() ?? "";

    public void SetText(string text) => Raylib.SetClipboardText(text ?? "");
}
