using System.Globalization;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Storage;
using FrontierSiege.Engine.UI;

namespace FrontierSiege.Game.Services;

/// <summary>
/// The built-in game-services provider, for a build without an online account: the player signs in as this
/// machine's soldier, each leaderboard keeps its ten best scores with their dates and each achievement its
/// progress and unlock date in the settings file, and its own screens show them inside the game window.
/// </summary>
public sealed class LocalGameServices : Component, IGameServices
{
    public const string ScoresKeyPrefix = "GameServices.Scores.";
    public const string ProgressKeyPrefix = "GameServices.Progress.";
    public const string UnlockedKeyPrefix = "GameServices.Unlocked.";

    /// <summary>How many scores a leaderboard keeps.</summary>
    public const int KeptScores = 10;

    private const char EntrySeparator = ';';
    private const char FieldSeparator = '@';

    public List<GameServicesEntry> leaderboards = [];
    public List<GameServicesEntry> achievements = [];

    /// <summary>The leaderboard screen: its panel, the title and player lines, the rows and the line shown when there are no scores.</summary>
    public SceneObject? leaderboardScreen;
    public Label? leaderboardTitle;
    public Label? leaderboardPlayer;
    public Label? leaderboardEmpty;

    /// <summary>Says which board the screen shows: this machine's, or the one the room servers share.</summary>
    public Label? leaderboardSource;

    /// <summary>Says where the shared board comes from, or why it is not shown.</summary>
    public Label? leaderboardServer;
    public List<ScoreRow> scoreRows = [];

    /// <summary>The achievements screen: its panel, the count of unlocked ones and one row per achievement.</summary>
    public SceneObject? achievementsScreen;
    public Label? achievementsSummary;
    public List<AchievementRow> achievementRows = [];

    public bool IsSignedIn { get; private set; }

    /// <summary>The signed-in player's name: this machine's soldier, after the first four characters of its identifier.</summary>
    public string PlayerName
    {
        get
        {
            // The identifier is kept in the settings file, where it may have been shortened by hand.
            string identifier = DeviceFacts.Of(Store).Identifier;
            return "Soldier " + identifier[..Math.Min(4, identifier.Length)].ToUpperInvariant();
        }
    }

    /// <summary>The scores a leaderboard keeps, best first.</summary>
    public static List<(long Score, DateTime WhenUtc)> Scores(SettingsStore store, string leaderboardId)
    {
        var scores = new List<(long, DateTime)>();
        foreach (string entry in store.GetString(ScoresKeyPrefix + leaderboardId).Split(EntrySeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            string[] parts = entry.Split(FieldSeparator);
            if (parts.Length == 2
                && long.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out long score)
                && long.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out long ticks)
                && ticks >= DateTime.MinValue.Ticks && ticks <= DateTime.MaxValue.Ticks)
            {
                scores.Add((score, new DateTime(ticks, DateTimeKind.Utc)));
            }
        }

        return scores;
    }

    /// <summary>An achievement's progress in per cent, 0 to 100.</summary>
    public static float Progress(SettingsStore store, string achievementId) => store.GetFloat(ProgressKeyPrefix + achievementId);

    public void Activate() => Log.Info("Built-in game services active");

    public void Authenticate(Action<bool> done)
    {
        IsSignedIn = true;
        Log.Info("Signed in to the built-in game services as " + PlayerName);
        done(true);
    }

    /// <summary>
    /// Keeps the score among the leaderboard's best; an equal score already kept is not added twice, and a score of
    /// 0 or less (no run survived yet) is not a run to list.
    /// </summary>
    public void ReportScore(long score, string leaderboardId, Action<bool> done)
    {
        var scores = Scores(Store, leaderboardId);
        if (score > 0 && !scores.Exists(s => s.Score == score))
        {
            scores.Add((score, DateTime.UtcNow));
            scores.Sort(static (a, b) => b.Score.CompareTo(a.Score));
            if (scores.Count > KeptScores)
            {
                scores.RemoveRange(KeptScores, scores.Count - KeptScores);
            }

            Store.SetString(ScoresKeyPrefix + leaderboardId, string.Join(EntrySeparator, scores.ConvertAll(s => string.Create(CultureInfo.InvariantCulture, $"{s.Score}{FieldSeparator}{s.WhenUtc.Ticks}"))));
        }

        Log.Info(string.Create(CultureInfo.InvariantCulture, $"Score {score} reported to {leaderboardId}"));
        done(true);
    }

    /// <summary>Raises the achievement's progress (it never goes down) and notes when it first reached 100 per cent.</summary>
    public void ReportProgress(string achievementId, double percent, Action<bool> done)
    {
        float reported = (float)Math.Clamp(double.IsFinite(percent) ? percent : 0.0, 0.0, 100.0);
        if (reported > Progress(Store, achievementId))
        {
            Store.SetFloat(ProgressKeyPrefix + achievementId, reported);
        }

        if (reported >= 100f && !Store.HasKey(UnlockedKeyPrefix + achievementId))
        {
            Store.SetString(UnlockedKeyPrefix + achievementId, DateTime.UtcNow.Ticks.ToString(CultureInfo.InvariantCulture));
        }

        Log.Info(string.Create(CultureInfo.InvariantCulture, $"Achievement {achievementId} reported at {reported:0.#}%"));
        done(true);
    }

    /// <summary>Says under the title which board the screen shows.</summary>
    public const string LocalSource = "Your ten best survival runs on this machine";
    public const string SharedSource = "The ten best survival times of every player on the shared servers";

    /// <summary>
    /// Shows this machine's board at once; with a room server to ask, sends it this machine's best time and shows
    /// the board the servers share when it answers.
    /// </summary>
    public void ShowLeaderboardUI()
    {
        achievementsScreen?.SetActive(false);
        FillLeaderboard();
        if (GetComponent<SharedBoard>() is { } shared && shared.Fetch(Leaderboard.Score(Store), PlayerName))
        {
            SetText(leaderboardServer, $"asking {shared.Server} for the shared board...");
        }

        leaderboardScreen?.SetActive(true);
    }

    /// <summary>The room servers' board: their ten best survival times, each with the player who ran it.</summary>
    public void ShowSharedBoard(IReadOnlyList<Net.Directory.BoardEntry> entries, string server)
    {
        SetText(leaderboardSource, SharedSource);
        SetText(leaderboardServer, "from " + server);
        leaderboardEmpty?.SceneObject.SetActive(entries.Count == 0);
        for (int i = 0; i < scoreRows.Count; i++)
        {
            var row = scoreRows[i];
            bool used = i < entries.Count;
            row.root?.SetActive(used);
            if (used)
            {
                SetText(row.rank, (i + 1).ToString(CultureInfo.InvariantCulture));
                SetText(row.player, entries[i].Player);
                SetText(row.score, TimeText((long)entries[i].Seconds));
                SetText(row.date, "");
            }
        }
    }

    /// <summary>This machine's board, saying why the shared one is not shown.</summary>
    public void ShowLocalBoard(string whyNotShared)
    {
        FillLeaderboard();
        SetText(leaderboardServer, whyNotShared);
    }

    public void ShowAchievementsUI()
    {
        leaderboardScreen?.SetActive(false);
        FillAchievements();
        achievementsScreen?.SetActive(true);
    }

    public void CloseLeaderboard() => leaderboardScreen?.SetActive(false);

    public void CloseAchievements() => achievementsScreen?.SetActive(false);

    /// <summary>A survival time in seconds as minutes and seconds: 125 reads 2:05.</summary>
    public static string TimeText(long seconds) =>
        string.Create(CultureInfo.InvariantCulture, $"{seconds / 60}:{seconds % 60:00}");

    private static string DateText(DateTime utc) => utc.ToLocalTime().ToString("d MMM yyyy", CultureInfo.InvariantCulture);

    private void FillLeaderboard()
    {
        var board = leaderboards.Count > 0 ? leaderboards[0] : null;
        SetText(leaderboardTitle, board?.Title ?? "LEADERBOARD");
        SetText(leaderboardPlayer, IsSignedIn ? "Signed in as " + PlayerName : "Not signed in");
        SetText(leaderboardSource, LocalSource);
        SetText(leaderboardServer, "");
        var scores = board is null ? [] : Scores(Store, board.Id);
        leaderboardEmpty?.SceneObject.SetActive(scores.Count == 0);
        for (int i = 0; i < scoreRows.Count; i++)
        {
            var row = scoreRows[i];
            bool used = i < scores.Count;
            row.root?.SetActive(used);
            if (used)
            {
                SetText(row.rank, (i + 1).ToString(CultureInfo.InvariantCulture));
                SetText(row.player, PlayerName);
                SetText(row.score, TimeText(scores[i].Score));
                SetText(row.date, DateText(scores[i].WhenUtc));
            }
        }
    }

    private void FillAchievements()
    {
        int unlocked = 0;
        for (int i = 0; i < achievementRows.Count; i++)
        {
            var row = achievementRows[i];
            bool used = i < achievements.Count;
            row.root?.SetActive(used);
            if (!used)
            {
                continue;
            }

            var achievement = achievements[i];
            float progress = Progress(Store, achievement.Id);
            bool done = progress >= 100f;
            unlocked += done ? 1 : 0;
            SetText(row.title, achievement.Title);
            SetText(row.description, achievement.Description);
            string state = done && long.TryParse(Store.GetString(UnlockedKeyPrefix + achievement.Id), NumberStyles.Integer, CultureInfo.InvariantCulture, out long ticks)
                ? "Unlocked " + DateText(new DateTime(Math.Clamp(ticks, DateTime.MinValue.Ticks, DateTime.MaxValue.Ticks), DateTimeKind.Utc))
                : done ? "Unlocked" : string.Create(CultureInfo.InvariantCulture, $"{progress:0}%");
            SetText(row.state, state);
            if (row.badge is not null)
            {
                row.badge.Color = done ? row.unlockedColor : row.lockedColor;
            }
        }

        SetText(achievementsSummary, string.Create(CultureInfo.InvariantCulture, $"{unlocked} of {achievements.Count} unlocked"));
    }

    private static void SetText(Label? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }

    /// <summary>One line of the leaderboard screen.</summary>
    public sealed class ScoreRow
    {
        public SceneObject? root;
        public Label? rank;
        public Label? player;
        public Label? score;
        public Label? date;
    }

    /// <summary>One line of the achievements screen, with a badge coloured by its state.</summary>
    public sealed class AchievementRow
    {
        public SceneObject? root;
        public Image? badge;
        public Label? title;
        public Label? description;
        public Label? state;
        public Engine.Rendering.Color unlockedColor;
        public Engine.Rendering.Color lockedColor;
    }
}
