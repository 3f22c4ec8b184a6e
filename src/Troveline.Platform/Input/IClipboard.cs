namespace Troveline.Platform.Input;

/// <summary>The system clipboard (plain text). Hosts provide it: SDL in the window, in-memory when headless.</summary>
public interface IClipboard
{
    string GetText();
    void SetText(string text);
}
