namespace FrontierSiege.Game.Services;

/// <summary>
/// The accounts and addresses behind the ads and the game services. A build for a publisher with its own accounts
/// changes them here; the built-in providers accept any value. The feedback form's address is a setting instead
/// (<see cref="FeedbackForm.AddressKey"/>).
/// </summary>
public static class ServiceSettings
{
    /// <summary>The banner advertising account's application id.</summary>
    public const string BannerApplicationId = "house-frontier-siege";

    /// <summary>The banner's ad unit.</summary>
    public const string BannerUnitId = "house-frontier-siege-menu-top";

    /// <summary>The studio's page of games in the store, opened by "more games" and by a click on a house ad.</summary>
    public const string MoreGamesPage = "https://frontier-siege.example/more-games";

    /// <summary>The leaderboard that receives the best survival time.</summary>
    public const string BestSurvivalLeaderboard = "frontier_siege.best_survival";

    /// <summary>The achievement unlocked when the player signs in.</summary>
    public const string SignInAchievement = "frontier_siege.first_deployment";
}
