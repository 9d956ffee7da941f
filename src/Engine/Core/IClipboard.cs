namespace FrontierSiege.Engine.Core;

/// <summary>The system clipboard, as the window backend offers it. A world that runs without a window has none.</summary>
public interface IClipboard
{
    /// <summary>Puts <paramref name="text"/> on the clipboard; false when the clipboard refused it.</summary>
    bool SetText(string text);
}
