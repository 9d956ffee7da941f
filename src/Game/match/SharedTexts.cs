namespace FrontierSiege.Game.Match;

/// <summary>
/// Texts written into a buffer and kept once made, one set per thread: a display that shows a text it has shown
/// before gets the same string, and nothing new is made. Meant for texts of few values, such as counts within a
/// capacity; a number that only grows would fill it.
/// </summary>
public static class SharedTexts
{
    [ThreadStatic]
    private static HashSet<string>? made;

    /// <summary>The kept string equal to <paramref name="text"/>, made and kept the first time.</summary>
    public static string Of(ReadOnlySpan<char> text)
    {
        made ??= new HashSet<string>(StringComparer.Ordinal);
        var lookup = made.GetAlternateLookup<ReadOnlySpan<char>>();
        if (!lookup.TryGetValue(text, out string? kept))
        {
            kept = text.ToString();
            made.Add(kept);
        }

        return kept;
    }
}
