namespace FrontierSiege.Game.Core;

/// <summary>
/// The device's calendar clock and time zone, which the timed rewards read. Tests give a world their own, to
/// jump the clock or move the device to another zone; the game uses <see cref="System"/>.
/// </summary>
public class DeviceClock
{
    /// <summary>The real clock and the device's own time zone.</summary>
    public static readonly DeviceClock System = new();

    /// <summary>The current moment in UTC.</summary>
    public virtual DateTime UtcNow => DateTime.UtcNow;

    /// <summary>The device's time zone.</summary>
    public virtual TimeZoneInfo Zone => TimeZoneInfo.Local;

    /// <summary>The current moment as the device's local date and time.</summary>
    public DateTime Now => ToLocal(UtcNow);

    /// <summary>A UTC moment as the device's local date and time.</summary>
    public DateTime ToLocal(DateTime utc) => TimeZoneInfo.ConvertTimeFromUtc(DateTime.SpecifyKind(utc, DateTimeKind.Utc), Zone);

    /// <summary>
    /// A local date and time of the device as a UTC moment; a moment already in UTC stays as it is, and a local time
    /// that the clocks skip over is taken as standard time.
    /// </summary>
    public DateTime ToUtc(DateTime local)
    {
        if (local.Kind == DateTimeKind.Utc)
        {
            return local;
        }

        var unspecified = DateTime.SpecifyKind(local, DateTimeKind.Unspecified);
        var offset = Zone.IsInvalidTime(unspecified) ? Zone.BaseUtcOffset : Zone.GetUtcOffset(unspecified);
        return DateTime.SpecifyKind(unspecified - offset, DateTimeKind.Utc);
    }
}
