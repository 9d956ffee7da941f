using System.Globalization;
using FrontierSiege.Game.Core;

namespace FrontierSiege.Game.Menu;

/// <summary>
/// The stored form of the next reward moment: the decimal text of a signed 64-bit number whose bits 0 to 61 hold
/// ticks and whose bits 62 and 63 tell their kind. The top bit alone marks a local moment stored as its UTC ticks
/// (what is always written, so the number is negative); bit 62 alone, UTC ticks; neither, ticks of a moment of
/// no stated zone, read as the device's local time. Storing UTC ticks is what keeps a moment written in one time
/// zone falling due at the same instant when read in another. It is the platform's binary date form.
/// </summary>
public static class RewardMoment
{
    private const long LocalFlag = unchecked((long)0x8000000000000000);
    private const long UtcFlag = 0x4000000000000000;
    private const long TicksMask = 0x3FFFFFFFFFFFFFFF;

    /// <summary>The stored text of a local moment, given as the UTC instant it stands for.</summary>
    public static string Encode(DateTime utc) =>
        ((utc.Ticks & TicksMask) | LocalFlag).ToString(CultureInfo.InvariantCulture);

    // No time zone is more than 14 hours off UTC; a moment within a day of either end of the calendar could be
    // pushed past it by the device's zone, and no reward was ever due there.
    private static readonly long FirstUsableTicks = DateTime.MinValue.Ticks + TimeSpan.TicksPerDay;
    private static readonly long LastUsableTicks = DateTime.MaxValue.Ticks - TimeSpan.TicksPerDay;

    /// <summary>
    /// Reads a stored text back as a UTC instant; false when it is not a number, or not a moment that both UTC and
    /// the device's local time can hold.
    /// </summary>
    public static bool TryDecode(string text, DeviceClock clock, out DateTime utc)
    {
        utc = default;
        if (!long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long value))
        {
            return false;
        }

        long ticks = value & TicksMask;
        if (ticks < FirstUsableTicks || ticks > LastUsableTicks)
        {
            return false;
        }

        if ((value & LocalFlag) != 0 || (value & UtcFlag) != 0)
        {
            utc = new DateTime(ticks, DateTimeKind.Utc);
            return true;
        }

        utc = clock.ToUtc(new DateTime(ticks, DateTimeKind.Unspecified));
        return true;
    }
}
