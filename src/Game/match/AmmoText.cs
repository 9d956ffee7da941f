using System.Globalization;

namespace FrontierSiege.Game.Match;

/// <summary>
/// The ammunition texts of the heads-up display: numbers in plain decimal, "/" between a count and its
/// capacity, and a line break followed by a tab before the reserve.
/// </summary>
public static class AmmoText
{
    public const string Infinite = "∞";

    public static string Full(int clipLeft, int clip, int ammoStash, int maxAmmoStash) =>
        string.Create(CultureInfo.InvariantCulture, $"{clipLeft}/{clip}\n\t{ammoStash}/{maxAmmoStash}");

    public static string Minimum(int clipLeft, int ammoStash) =>
        string.Create(CultureInfo.InvariantCulture, $"{clipLeft}/{ammoStash}");

    public static string Partial(int clipLeft, int ammoStash, int maxAmmoStash) =>
        string.Create(CultureInfo.InvariantCulture, $"{clipLeft}\n\t{ammoStash}/{maxAmmoStash}");

    /// <summary>The text of a layout number: 1 full, 2 minimum, 3 partial, anything else the infinity sign.</summary>
    public static string Of(int layout, int clipLeft, int clip, int ammoStash, int maxAmmoStash) => layout switch
    {
        1 => Full(clipLeft, clip, ammoStash, maxAmmoStash),
        2 => Minimum(clipLeft, ammoStash),
        3 => Partial(clipLeft, ammoStash, maxAmmoStash),
        _ => Infinite,
    };
}
