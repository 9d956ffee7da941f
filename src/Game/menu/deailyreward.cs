using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.UI;
using FrontierSiege.Game.Core;

namespace FrontierSiege.Game.Menu;

#pragma warning disable CS8981 // The component keeps the name its scenes know it by.

/// <summary>
/// A countdown text of a wait in milliseconds from a last-reward moment, shown as "0h 08m 20s ". A wait that has
/// run out shows as zero, and so does a last-reward moment far in the past (such as one left at 0).
/// </summary>
public sealed class deailyreward : Component
{
    /// <summary>The wait in milliseconds (500000: 8 minutes 20 seconds).</summary>
    public float mswait = 500000f;

    /// <summary>The last reward moment, in ticks of the device's local time.</summary>
    public ulong lastrewards;

    public Label? timetext;

    public DeviceClock Clock = DeviceClock.System;

    private readonly CountdownCache countdown = new();

    /// <summary>True once the wait has run out.</summary>
    public bool isrewady => RemainingSeconds() < 0f;

    /// <summary>The text for <paramref name="seconds"/> left: whole hours, then minutes and rounded seconds of two digits.</summary>
    public static string WaitText(float seconds)
    {
        float r = Math.Clamp(seconds, 0f, int.MaxValue / 2f);
        int h = (int)r / 3600;
        r -= h * 3600;
        int m = (int)r / 60;
        float s = r % 60f;
        return h + "h " + m.ToString("00", System.Globalization.CultureInfo.InvariantCulture) + "m "
            + s.ToString("00", System.Globalization.CultureInfo.InvariantCulture) + "s ";
    }

    /// <summary>Seconds left, in single precision: the wait less the whole milliseconds since the last reward.</summary>
    public float RemainingSeconds()
    {
        long elapsedMilliseconds = (Clock.Now.Ticks - (long)lastrewards) / TimeSpan.TicksPerMillisecond;
        return (mswait - elapsedMilliseconds) / 1000f;
    }

    protected override void OnFrame()
    {
        float r = Math.Max(0f, RemainingSeconds());
        int whole = (int)Math.Min(r, int.MaxValue / 2f);
        if (timetext is not null && countdown.Changed(whole / 3600, whole / 60 % 60, (int)MathF.Round(r % 60f)))
        {
            timetext.Text = WaitText(r);
        }
    }
}
