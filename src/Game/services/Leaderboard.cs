using System.Collections;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Routines;
using FrontierSiege.Engine.Storage;
using FrontierSiege.Game.Core;

namespace FrontierSiege.Game.Services;

/// <summary>
/// Connects the game to its game-services provider: signs the player in a second after start and then unlocks
/// the sign-in achievement (again on every start), submits the best survival time to the leaderboard, and opens
/// the provider's leaderboard and achievements screens. One lives for the whole process; a later copy removes
/// itself.
/// </summary>
public sealed class Leaderboard : Component
{
    public const string High_Point = ServiceSettings.BestSurvivalLeaderboard;
    public const string TEST_Achivment_1 = ServiceSettings.SignInAchievement;

    /// <summary>Seconds of game time between the first run and the sign-in.</summary>
    public const float SignInDelaySeconds = 1f;

    private static Leaderboard? instance { get => PerWorld.Get<Leaderboard>(); set => PerWorld.Set(value); }

    /// <summary>The provider; the scene sets it before the component first runs.</summary>
    public IGameServices? platform;

    /// <summary>The live component, or null before the first one is created.</summary>
    public static Leaderboard? Instance => instance is { IsDestroyed: false } ? instance : null;

    /// <summary>The stored best survival time ("TotalTime", 0 when absent) as a whole score, truncated toward zero.</summary>
    public static long Score(SettingsStore store)
    {
        float seconds = store.GetFloat(SavedProgress.TotalTime);
        return float.IsFinite(seconds) ? (long)seconds : 0L;
    }

    public void SubmitScore() => platform?.ReportScore(Score(Store), High_Point, static _ => { });

    public void showLeaderBoardsUI()
    {
        SubmitScore();
        platform?.ShowLeaderboardUI();
    }

    public void ShowAchievements() => platform?.ShowAchievementsUI();

    public void UnlockAchievement(string achievementId) => platform?.ReportProgress(achievementId, 100.0, static _ => { });

    public void OnPlayerConnected() => UnlockAchievement(TEST_Achivment_1);

    protected override void OnCreated()
    {
        if (instance is { IsDestroyed: false } other && other != this && other.World == World)
        {
            World.DestroyNow(SceneObject);
            return;
        }

        instance = this;
        World.KeepAcrossSceneLoads(SceneObject);
    }

    protected override void OnFirstRun() => StartRoutine(nameof(GameCenterLogin));

    private IEnumerator GameCenterLogin()
    {
        yield return Wait.Seconds(SignInDelaySeconds);
        if (platform is null)
        {
            yield break;
        }

        platform.Activate();
        platform.Authenticate(signedIn =>
        {
            if (signedIn)
            {
                OnPlayerConnected();
            }
        });
    }
}
