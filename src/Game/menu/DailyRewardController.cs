using FrontierSiege.Engine.Core;
using FrontierSiege.Game.Core;

namespace FrontierSiege.Game.Menu;

/// <summary>
/// The daily reward's timer: keeps, in the settings store, the moment at which the next reward falls due, and
/// answers whether a reward is due and how long is left. With nothing stored a reward is due now.
/// </summary>
public sealed class DailyRewardController : Component
{
    public const string NextFreeAdsRewardTimePPK = "TAVRO_NEXT_FREE_REWARD_TIME";

    public static DailyRewardController? Instance { get => PerWorld.Get<DailyRewardController>(); set => PerWorld.Set(value); }

    /// <summary>When set, the daily reward button is neither refreshed nor shown again.</summary>
    public bool disable;

    public int rewardIntervalHours = 6;
    public int rewardIntervalMinutes;
    public int rewardIntervalSeconds;
    public int minRewardCoinValue = 20;
    public int maxRewardCoinValue = 50;

    /// <summary>The calendar clock the reward moments are measured on.</summary>
    public DeviceClock Clock = DeviceClock.System;

    private string? reportedBadValue;

    /// <summary>The next reward moment as the device's local time; now when nothing usable is stored.</summary>
    public DateTime NextRewardTime() => Clock.ToLocal(NextRewardUtc());

    /// <summary>How long until the next reward; zero or less when one is due.</summary>
    public TimeSpan TimeUntilReward() => NextRewardUtc() - Clock.UtcNow;

    public bool CanRewardNow() => TimeUntilReward() <= TimeSpan.Zero;

    /// <summary>The next reward falls due one period from now.</summary>
    public void ResetNextRewardTime() =>
        StoreNextRewardTime(Clock.Now + new TimeSpan(rewardIntervalHours, rewardIntervalMinutes, rewardIntervalSeconds));

    /// <summary>Stores <paramref name="moment"/> (a local time of the device, or UTC) and flushes the store to disk at once.</summary>
    public void StoreNextRewardTime(DateTime moment)
    {
        Store.SetString(NextFreeAdsRewardTimePPK, RewardMoment.Encode(Clock.ToUtc(moment)));
        Store.Flush();
    }

    /// <summary>A whole number of coins from <see cref="minRewardCoinValue"/> to <see cref="maxRewardCoinValue"/>, both included.</summary>
    public int GetRandomRewardCoins() => Random.RangeInclusive(minRewardCoinValue, maxRewardCoinValue);

    protected override void OnCreated()
    {
        if (Instance is { IsDestroyed: false } live && live != this)
        {
            World.Destroy(SceneObject);
            return;
        }

        Instance = this;
    }

    /// <summary>
    /// A stored value that is not a moment would otherwise lock the reward away for good; it is taken as due now
    /// (the next collect stores a good value over it) and reported once.
    /// </summary>
    private DateTime NextRewardUtc()
    {
        string stored = Store.GetString(NextFreeAdsRewardTimePPK);
        if (stored.Length == 0)
        {
            return Clock.UtcNow;
        }

        if (RewardMoment.TryDecode(stored, Clock, out var utc))
        {
            return utc;
        }

        if (reportedBadValue != stored)
        {
            reportedBadValue = stored;
            Log.Warning($"The stored next reward moment \"{stored}\" is not a moment: the reward is due now.");
        }

        return Clock.UtcNow;
    }
}
