namespace FrontierSiege.Engine.UI;

/// <summary>
/// The characters a text component was last written, in a buffer of its own that each write goes over and that
/// grows only for a longer text: a text that changes in play (a count) is shown without a new string each time.
/// </summary>
internal sealed class TextBuffer
{
    /// <summary>Room made with the component, for a count with its sign and a few characters around it.</summary>
    private const int InitialRoom = 16;

    private char[] characters = new char[InitialRoom];
    private int length;

    public ReadOnlyMemory<char> Characters => characters.AsMemory(0, length);

    public void Write(ReadOnlySpan<char> text)
    {
        if (characters.Length < text.Length)
        {
            characters = new char[Math.Max(text.Length, 2 * characters.Length)];
        }

        text.CopyTo(characters);
        length = text.Length;
    }
}
