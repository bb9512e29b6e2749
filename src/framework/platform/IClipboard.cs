namespace Quillbase;

/// <summary>The window's clipboard, registered in the world's services by the window backend.</summary>
public interface IClipboard
{
    string GetText();

    void SetText(string text);
}
