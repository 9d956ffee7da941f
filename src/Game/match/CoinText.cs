using System.Globalization;

namespace FrontierSiege.Game.Match;

/// <summary>
/// The coin texts of a level, written into a buffer the caller gives: the count in plain decimal ("1234"), and
/// over a fallen soldier the count with a plus after it ("1234+").
/// </summary>
public static class CoinText
{
    /// <summary>Room for the longest text: a count of int's width, its sign and the plus.</summary>
    public const int Longest = 12;

    // int's own formatting rather than an interpolated text: that boxes the count until the method is compiled
    // again with optimisations, some thirty kills into a process.
    public static ReadOnlySpan<char> Of(int coins, Span<char> buffer)
    {
        coins.TryFormat(buffer, out int written, provider: CultureInfo.InvariantCulture);
        return buffer[..written];
    }

    public static ReadOnlySpan<char> Reward(int coins, Span<char> buffer)
    {
        int written = Of(coins, buffer).Length;
        buffer[written] = '+';
        return buffer[..(written + 1)];
    }
}
