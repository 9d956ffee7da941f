/*
 * Checks the path from the stored best time to the leaderboard, first against a recording provider
 * and then against the built-in one. StartLeaderboard places a Leaderboard with a chosen provider
 * in a bare world, and Run steps it past the delayed sign-in so that the recorded calls can be
 * compared in order. The last tests press the real menu buttons in a GameWorld and read the labels
 * on the screens. Stores are created by the tests where data must outlive one world.
 */
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Storage;
using FrontierSiege.Game.Core;
using FrontierSiege.Game.Scenes;
using FrontierSiege.Game.Services;

namespace FrontierSiege.Game.Tests.Services;

[Collection(ServicesCollection.Name)]
public class LeaderboardTests
{
    /// <summary>
    /// The fraction is dropped, not rounded: 125.9 gives 125. NaN has no whole part to submit and
    /// must give 0.
    /// </summary>
    [Theory]
    [InlineData(125.9f, 125L)]
    [InlineData(0.99f, 0L)]
    [InlineData(3600.5f, 3600L)]
    [InlineData(float.NaN, 0L)]
    public void The_stored_best_time_is_submitted_truncated(float totalTime, long score)
    {
        using var store = SettingsStore.OpenInMemory(new Log());
        store.SetFloat(SavedProgress.TotalTime, totalTime);
        Assert.Equal(score, Leaderboard.Score(store));
    }

    [Fact]
    public void Without_a_stored_time_the_score_is_zero()
    {
        using var store = SettingsStore.OpenInMemory(new Log());
        Assert.Equal(0L, Leaderboard.Score(store));
    }

    [Fact]
    public void The_player_signs_in_a_second_after_start_and_the_achievement_is_reported_on_every_start()
    {
        // Both starts share this store while the world and the provider are new each time, so a
        // stored unlock from the first start would be there to suppress the second report, and
        // must not.
        using var store = SettingsStore.OpenInMemory(new Log());
        for (int start = 1; start <= 2; start++)
        {
            var services = new RecordingGameServices(signsIn: true);
            var world = StartLeaderboard(store, services);
            // 0.9 s is 54 frames, short of the one-second delay; the 12 frames of the next run
            // carry it past 60.
            Run(world, 0.9);
            Assert.Empty(services.Calls);
            Run(world, 0.2);
            Assert.Equal(["activate", "authenticate", $"progress {Leaderboard.TEST_Achivment_1} 100"], services.Calls);
        }
    }

    [Fact]
    public void A_failed_sign_in_reports_nothing_but_the_buttons_still_reach_the_provider()
    {
        using var store = SettingsStore.OpenInMemory(new Log());
        store.SetFloat(SavedProgress.TotalTime, 42.7f);
        var services = new RecordingGameServices(signsIn: false);
        var world = StartLeaderboard(store, services);
        Run(world, 1.5);
        Assert.Equal(["activate", "authenticate"], services.Calls);

        var board = world.FindFirst<Leaderboard>()!;
        board.showLeaderBoardsUI();
        board.ShowAchievements();
        // The score, 42.7 truncated to 42, is submitted before the screen opens. The recorder
        // never calls back for a score, so the screen must not wait for that answer.
        Assert.Equal(["activate", "authenticate", $"score 42 {Leaderboard.High_Point}", "leaderboard screen", "achievements screen"], services.Calls);
    }

    [Fact]
    public void The_built_in_provider_keeps_the_best_runs_and_the_unlock_in_the_settings_file()
    {
        string folder = Path.Combine(Path.GetTempPath(), "fs-services-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The block closes the first store before the folder is opened again, so the values
            // checked below must come from disk.
            using (var store = SettingsStore.Open(folder, new Log()))
            {
                var world = new World(store: store);
                var services = world.CreateObject("Services").AddComponent<LocalGameServices>();
                // Covers three rules at once: 0 is not kept, the repeated 98 appears once, and the
                // list is sorted from longest to shortest.
                foreach (long score in new long[] { 0, 98, 125, 98, 60 })
                {
                    services.ReportScore(score, Leaderboard.High_Point, static _ => { });
                }

                services.ReportProgress(Leaderboard.TEST_Achivment_1, 100.0, static _ => { });
                // A lower report after the unlock must not reduce the stored 100.
                services.ReportProgress(Leaderboard.TEST_Achivment_1, 20.0, static _ => { });
            }

            using var reopened = SettingsStore.Open(folder, new Log());
            Assert.Equal([125L, 98L, 60L], LocalGameServices.Scores(reopened, Leaderboard.High_Point).Select(s => s.Score));
            Assert.Equal(100f, LocalGameServices.Progress(reopened, Leaderboard.TEST_Achivment_1));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>The player's name shows the identifier's first four characters; a shorter stored one broke sign-in.</summary>
    [Theory]
    [InlineData("", null)]
    [InlineData("a", "Soldier A")]
    [InlineData("ab1", "Soldier AB1")]
    [InlineData("c0ffee00c0ffee00c0ffee00c0ffee00", "Soldier C0FF")]
    public void Signing_in_names_the_soldier_after_the_start_of_the_kept_device_identifier(string stored, string? name)
    {
        // GameWorld disposes only a store it made itself, so this one belongs to the test. It is
        // declared first and therefore disposed after the game.
        using var store = SettingsStore.OpenInMemory(new Log());
        store.SetString(DeviceFacts.IdentifierKey, stored);
        using var game = new GameWorld(store: store);
        // Runs past the one-second sign-in delay, since the label needs a signed-in player.
        game.Run(1.5);
        game.Press(nameof(Leaderboard.showLeaderBoardsUI));

        string shown = game.Text("LeaderboardPlayer");
        Assert.Matches(@"^Signed in as Soldier [0-9A-F]{1,4}$", shown);
        // With an empty stored identifier the name cannot be known beforehand, so that row is held
        // to the pattern alone: one to four upper-case hexadecimal digits.
        if (name is not null)
        {
            Assert.Equal("Signed in as " + name, shown);
        }
    }

    [Fact]
    public void The_menu_leaderboard_button_submits_the_best_time_and_shows_it_on_the_built_in_screen()
    {
        using var game = new GameWorld();
        game.World.Store.SetFloat(SavedProgress.TotalTime, 125.9f);
        game.Run(1.5);
        game.Press(nameof(Leaderboard.showLeaderBoardsUI));

        Assert.True(game.IsActive("LeaderboardScreen"));
        // 125.9 s is submitted as 125, which is two minutes and five seconds.
        Assert.Equal("2:05", game.Text("Time"));
        Assert.False(game.IsActive("LeaderboardEmpty"));
        Assert.StartsWith("Signed in as Soldier ", game.Text("LeaderboardPlayer"), StringComparison.Ordinal);

        game.Press(nameof(LocalGameServices.CloseLeaderboard));
        game.Press(nameof(Leaderboard.ShowAchievements));
        Assert.True(game.IsActive("AchievementsScreen"));
        Assert.Equal("1 of 1 unlocked", game.Text("AchievementsSummary"));
        Assert.Equal(ServicesUi.FirstDeployment.Title, game.Text("AchievementTitle"));
    }

    private static World StartLeaderboard(SettingsStore store, IGameServices services)
    {
        var world = new World(store: store);
        // The provider is handed over while the component is being added, before any frame runs,
        // so the delayed sign-in finds it in place.
        world.CreateObject("Leaderboard").AddComponent<Leaderboard>(b => b.platform = services);
        return world;
    }

    private static void Run(World world, double seconds)
    {
        // Rounding keeps a floating-point error in the product from adding a frame, which matters
        // to the test that stops just short of the sign-in.
        for (int i = 0; i < Math.Round(seconds * 60); i++)
        {
            world.RunFrame(1.0 / 60.0);
        }
    }

    /// <summary>
    /// Writes each call down as a line of text, so one list comparison checks names, arguments and
    /// order. Authenticate answers at once with the given result; the two report methods never call
    /// back.
    /// </summary>
    private sealed class RecordingGameServices(bool signsIn) : IGameServices
    {
        public List<string> Calls { get; } = [];

        public void Activate() => Calls.Add("activate");

        public void Authenticate(Action<bool> done)
        {
            Calls.Add("authenticate");
            done(signsIn);
        }

        public void ReportScore(long score, string leaderboardId, Action<bool> done) => Calls.Add($"score {score} {leaderboardId}");

        public void ReportProgress(string achievementId, double percent, Action<bool> done) => Calls.Add($"progress {achievementId} {percent}");

        public void ShowLeaderboardUI() => Calls.Add("leaderboard screen");

        public void ShowAchievementsUI() => Calls.Add("achievements screen");
    }
}
