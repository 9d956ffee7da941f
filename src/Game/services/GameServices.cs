namespace FrontierSiege.Game.Services;

/// <summary>
/// A game-services provider: the signed-in player, leaderboards, achievements and the provider's own screens for
/// them. Answers arrive on the main thread.
/// </summary>
public interface IGameServices
{
    /// <summary>Makes this provider the one the game's social calls go to.</summary>
    void Activate();

    /// <summary>Signs the local player in; the answer tells whether that worked.</summary>
    void Authenticate(Action<bool> done);

    /// <summary>Reports a score to a leaderboard; the answer tells whether the provider took it.</summary>
    void ReportScore(long score, string leaderboardId, Action<bool> done);

    /// <summary>Reports progress on an achievement, in per cent (100 unlocks it).</summary>
    void ReportProgress(string achievementId, double percent, Action<bool> done);

    void ShowLeaderboardUI();

    void ShowAchievementsUI();
}

/// <summary>A leaderboard or achievement the built-in provider knows: its id and what its screen shows.</summary>
public sealed record GameServicesEntry(string Id, string Title, string Description);
