using FrontierSiege.Engine.Core;

namespace FrontierSiege.Engine.Raylib;

/// <summary>The clipboard of the open window's desktop, through raylib; usable only while a window is open. A text counts as put there when reading the clipboard back gives it.</summary>
internal sealed class WindowClipboard : IClipboard
{
    public static readonly WindowClipboard Instance = new();

    private WindowClipboard()
    {
    }

    public bool SetText(string text)
    {
        if (!Raylib_cs.Raylib.IsWindowReady())
        {
            return false;
        }

        Raylib_cs.Raylib.SetClipboardText(text);
        return Raylib_cs.Raylib.GetClipboardText_() == text;
    }
}
