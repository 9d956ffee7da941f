using System.Globalization;

namespace FrontierSiege.Game.Match;

/// <summary>
/// The ammunition texts of the heads-up display: numbers in plain decimal, "/" between a count and its
/// capacity, and a line break followed by a tab before the reserve. A text shown before is the same string again
/// (<see cref="SharedTexts"/>), so that firing makes no new text once each count has been shown.
/// </summary>
public static class AmmoText
{
    public const string Infinite = "∞";

    /// <summary>Room for the longest text: four numbers of int's width and the separators.</summary>
    private const int LongestText = 64;

    public static string Full(int clipLeft, int clip, int ammoStash, int maxAmmoStash)
    {
        Span<char> text = stackalloc char[LongestText];
        int at = 0;
        Count(text, ref at, clipLeft);
        text[at++] = '/';
        Count(text, ref at, clip);
        Reserve(text, ref at, ammoStash, maxAmmoStash);
        return SharedTexts.Of(text[..at]);
    }

    public static string Minimum(int clipLeft, int ammoStash)
    {
        Span<char> text = stackalloc char[LongestText];
        int at = 0;
        Count(text, ref at, clipLeft);
        text[at++] = '/';
        Count(text, ref at, ammoStash);
        return SharedTexts.Of(text[..at]);
    }

    public static string Partial(int clipLeft, int ammoStash, int maxAmmoStash)
    {
        Span<char> text = stackalloc char[LongestText];
        int at = 0;
        Count(text, ref at, clipLeft);
        Reserve(text, ref at, ammoStash, maxAmmoStash);
        return SharedTexts.Of(text[..at]);
    }

    /// <summary>The text of a layout number: 1 full, 2 minimum, 3 partial, anything else the infinity sign.</summary>
    public static string Of(int layout, int clipLeft, int clip, int ammoStash, int maxAmmoStash) => layout switch
    {
        1 => Full(clipLeft, clip, ammoStash, maxAmmoStash),
        2 => Minimum(clipLeft, ammoStash),
        3 => Partial(clipLeft, ammoStash, maxAmmoStash),
        _ => Infinite,
    };

    /// <summary>The reserve's line: a line break, a tab, the stash and its capacity.</summary>
    private static void Reserve(Span<char> text, ref int at, int ammoStash, int maxAmmoStash)
    {
        text[at++] = '\n';
        text[at++] = '\t';
        Count(text, ref at, ammoStash);
        text[at++] = '/';
        Count(text, ref at, maxAmmoStash);
    }

    /// <summary>
    /// Writes <paramref name="value"/> at <paramref name="at"/> by int's own formatting and moves
    /// <paramref name="at"/> past it. An interpolated text would box every count until its code is compiled again
    /// with optimisations: about a hundred bytes a text early in a process.
    /// </summary>
    private static void Count(Span<char> text, ref int at, int value)
    {
        value.TryFormat(text[at..], out int written, provider: CultureInfo.InvariantCulture);
        at += written;
    }
}
