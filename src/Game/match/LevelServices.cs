namespace FrontierSiege.Game.Match;

/// <summary>
/// What the level manager needs of the ads manager: its banner hidden during play, a reward video on request,
/// and its reward moment (<see cref="LevelRewardMoments.Revive"/>: a finished video revives the player). The
/// level finds it as the first active component that implements this.
/// </summary>
public interface IAdsManager
{
    int rewardtime { get; set; }

    void HideBanner();

    void Show_IReward();
}

/// <summary>The reward moments of the ads manager that a level sets.</summary>
public static class LevelRewardMoments
{
    /// <summary>A finished reward video revives the defeated player.</summary>
    public const int Revive = 1;
}

/// <summary>
/// What the revive needs of the enemy spawn manager: a fresh soldier on every spawn point. The level finds it
/// as the first active component that implements this.
/// </summary>
public interface IEnemySpawnManager
{
    void ResetAI();
}
