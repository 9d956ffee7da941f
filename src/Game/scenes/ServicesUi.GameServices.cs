/*
 * Builds the leaderboard object with its built-in game services, and the two screens that those
 * services fill in and show. The screen builders create empty labels and rows and store them in
 * fields of LocalGameServices, so this code lays out while the services supply the contents. The
 * owner object is inactive during the work and is switched on at the end. The lists of
 * leaderboards and achievements must be set before the screens are built, since the achievements
 * card is sized from its list.
 */
using System.Numerics;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.UI;
using FrontierSiege.Game.Content;
using FrontierSiege.Game.Services;

namespace FrontierSiege.Game.Scenes;

public static partial class ServicesUi
{
    /// <summary>The game-services screens cover the menu and its dialogs.</summary>
    public const int GameServicesSortOrder = 50;

    /// <summary>
    /// Its description is also the first subtitle of the leaderboard screen.
    /// </summary>
    public static readonly GameServicesEntry BestSurvival = new(Leaderboard.High_Point, "BEST SURVIVAL TIME", LocalGameServices.LocalSource);

    public static readonly GameServicesEntry FirstDeployment = new(Leaderboard.TEST_Achivment_1, "FIRST DEPLOYMENT", "Report for duty: sign in to the game services");

    /// <summary>
    /// Rows are placed this height plus 2 apart, so a change here moves the whole table.
    /// </summary>
    private const float RowHeight = 32f;

    /// <summary>Builds the leaderboard with the built-in game services and returns the one that will be live (see <see cref="AddAdsManager"/>).</summary>
    public static Leaderboard AddLeaderboard(World world)
    {
        // A board counts as kept only when it belongs to this world; one left from another world
        // is ignored. It is looked up before the new board is made, so the new one cannot be
        // mistaken for it.
        var kept = Leaderboard.Instance is { } live && live.World == world ? live : null;
        var owner = world.CreateObject(nameof(Leaderboard));
        // Inactive until the platform, the services and both screens are assigned, so that nothing
        // on it goes live half wired.
        owner.SetActive(false);
        var board = owner.AddComponent<Leaderboard>();
        var services = owner.AddComponent<LocalGameServices>(s =>
        {
            s.leaderboards = [BestSurvival];
            s.achievements = [FirstDeployment];
        });
        board.platform = services;
        owner.AddComponent<SharedBoard>(b => b.services = services);
        // A child of the owner, so the screens are switched on, and go away, together with it.
        var canvas = world.CreateObject("GameServicesScreens", owner.Transform).AddComponent<Canvas>(c => c.SortOrder = GameServicesSortOrder).SceneObject;
        BuildLeaderboardScreen(canvas, services);
        BuildAchievementsScreen(canvas, services);
        owner.SetActive(true);
        // A new board is built in either case. Callers connect their buttons to the returned one,
        // so an earlier board in this world takes precedence.
        return kept ?? board;
    }

    /// <summary>
    /// Lays out the card from top to bottom and stores each changing label in the services. A label
    /// not stored there would stay blank.
    /// </summary>
    private static void BuildLeaderboardScreen(SceneObject canvas, LocalGameServices services)
    {
        var screen = canvas.CreateUiObject("LeaderboardScreen", UiLayout.Fill);
        GameUi.Scrim(screen, "LeaderboardScrim");
        var card = Card(screen, "LeaderboardCard", UiLayout.Anchored(Anchor.Center, new Vector2(0f, 10f), new Vector2(760f, 590f)));
        GameUi.Coin(card, "LeaderboardMedal", UiLayout.Anchored(Anchor.TopLeft, new Vector2(40f, 26f), new Vector2(56f, 56f)));
        services.leaderboardTitle = GameUi.Title(card, "LeaderboardTitle", UiLayout.Anchored(Anchor.TopLeft, new Vector2(112f, 22f), new Vector2(520f, 42f)), "", 34f, TextAlign.Left);
        services.leaderboardSource = GameUi.Text(card, "LeaderboardSubtitle", UiLayout.Anchored(Anchor.TopLeft, new Vector2(114f, 62f), new Vector2(580f, 26f)), BestSurvival.Description, GameUi.SmallSize, TextAlign.Left, Palette.TextDim);
        GameUi.IconButton(card, nameof(LocalGameServices.CloseLeaderboard), UiLayout.Anchored(Anchor.TopRight, new Vector2(-18f, 18f), new Vector2(52f, 52f)), "X")
            .Calls(services, nameof(LocalGameServices.CloseLeaderboard));
        services.leaderboardPlayer = GameUi.Text(card, "LeaderboardPlayer", UiLayout.Anchored(Anchor.TopLeft, new Vector2(40f, 104f), new Vector2(300f, 26f)), "", GameUi.SmallSize, TextAlign.Left, Palette.Positive);
        services.leaderboardServer = GameUi.Text(card, "LeaderboardServer", UiLayout.Anchored(Anchor.TopLeft, new Vector2(340f, 104f), new Vector2(380f, 26f)), "", GameUi.SmallSize, TextAlign.Right, Palette.TextDim);

        var header = card.CreateUiObject("LeaderboardHeader", UiLayout.Anchored(Anchor.TopLeft, new Vector2(40f, 142f), new Vector2(680f, 26f)));
        Columns(header, "Header", "RANK", "SOLDIER", "TIME", "DATE", Palette.TextDim, GameUi.SmallSize);
        card.AddPanel("LeaderboardRule", UiLayout.Anchored(Anchor.TopLeft, new Vector2(40f, 170f), new Vector2(680f, 2f)), Palette.PanelBorder).RaycastTarget = false;
        // One row for each score the services keep, 34 apart from 178 down. Ten rows end at 516,
        // just above the close button at 518, so more than ten would need a taller card.
        for (int i = 0; i < LocalGameServices.KeptScores; i++)
        {
            // The first row is tinted in the accent colour. The others alternate, with 0.55 alpha
            // on even indexes and 0.25 on odd ones, to guide the eye along a line.
            var tint = i == 0 ? Palette.Accent.WithAlpha(0.22f) : Palette.PanelLight.WithAlpha(i % 2 == 0 ? 0.55f : 0.25f);
            var row = card.AddPanel("ScoreRow", UiLayout.Anchored(Anchor.TopLeft, new Vector2(40f, 178f + (i * (RowHeight + 2f))), new Vector2(680f, RowHeight)), tint, 6f);
            row.RaycastTarget = false;
            var (rank, player, score, date) = Columns(row.SceneObject, "", "", "", "", "", i == 0 ? Palette.AccentLight : Palette.Text, 19f);
            // Rows are added from the top down, so index 0 is the highlighted one.
            services.scoreRows.Add(new LocalGameServices.ScoreRow { root = row.SceneObject, rank = rank, player = player, score = score, date = date });
        }

        // Lies over the same area as the rows, so it is meant to be seen only when they are blank.
        services.leaderboardEmpty = GameUi.Text(card, "LeaderboardEmpty", UiLayout.Anchored(Anchor.Top, new Vector2(0f, 250f), new Vector2(620f, 60f)), "No runs yet. Survive a level to set your first time.", GameUi.BodySize, TextAlign.Center, Palette.TextDim);
        GameUi.SecondaryButton(card, nameof(LocalGameServices.CloseLeaderboard), UiLayout.Anchored(Anchor.Bottom, new Vector2(0f, -20f), new Vector2(220f, 52f)), "CLOSE")
            .Calls(services, nameof(LocalGameServices.CloseLeaderboard));
        services.leaderboardScreen = screen;
        screen.SetActive(false);
    }

    /// <summary>The four columns of a leaderboard line: rank, soldier, time and date, named after them behind <paramref name="prefix"/>.</summary>
    private static (Label Rank, Label Player, Label Score, Label Date) Columns(SceneObject row, string prefix, string rank, string player, string score, string date, Engine.Rendering.Color color, float size)
    {
        // Stretch takes distances from both edges, so the right one is worked out from the width:
        // the time column gives 680 - 370 - 120 = 190. The 680 must match the width of the header
        // and the rows.
        Label Column(string name, float left, float width, string text, TextAlign align) =>
            GameUi.Text(row, prefix + name, UiLayout.Stretch(left, 0f, 680f - left - width, 0f), text, size, align, color);
        // The columns end at 82, 360, 490 and 668, so they do not overlap, and they keep 12 free
        // at either side.
        return (Column("Rank", 12f, 70f, rank, TextAlign.Left), Column("Soldier", 100f, 260f, player, TextAlign.Left),
            Column("Time", 370f, 120f, score, TextAlign.Right), Column("Date", 510f, 158f, date, TextAlign.Right));
    }

    private static void BuildAchievementsScreen(SceneObject canvas, LocalGameServices services)
    {
        var screen = canvas.CreateUiObject("AchievementsScreen", UiLayout.Fill);
        GameUi.Scrim(screen, "AchievementsScrim");
        // The card grows by 96, the distance between rows, for each achievement: one gives 346.
        // That keeps a constant 72 between the last row and the close button.
        float height = 250f + (services.achievements.Count * 96f);
        var card = Card(screen, "AchievementsCard", UiLayout.Anchored(Anchor.Center, new Vector2(0f, 10f), new Vector2(700f, height)));
        GameUi.Title(card, "AchievementsTitle", UiLayout.Anchored(Anchor.Top, new Vector2(0f, 22f), new Vector2(560f, 44f)), "ACHIEVEMENTS", 36f);
        services.achievementsSummary = GameUi.Text(card, "AchievementsSummary", UiLayout.Anchored(Anchor.Top, new Vector2(0f, 68f), new Vector2(560f, 26f)), "", GameUi.SmallSize, TextAlign.Center, Palette.TextDim);
        GameUi.IconButton(card, nameof(LocalGameServices.CloseAchievements), UiLayout.Anchored(Anchor.TopRight, new Vector2(-18f, 18f), new Vector2(52f, 52f)), "X")
            .Calls(services, nameof(LocalGameServices.CloseAchievements));
        // Rows are made in the order of the achievements, so a row and its achievement share an
        // index.
        for (int i = 0; i < services.achievements.Count; i++)
        {
            var row = GameUi.Panel(card, "AchievementRow", UiLayout.Anchored(Anchor.Top, new Vector2(0f, 116f + (i * 96f)), new Vector2(620f, 84f)), Palette.PanelLight).SceneObject;
            // Starts in the locked colour. A radius of 28 on a side of 56 makes it a circle.
            var badge = row.AddPanel("AchievementBadge", UiLayout.Anchored(Anchor.Left, new Vector2(16f, 0f), new Vector2(56f, 56f)), Palette.Locked, 28f);
            badge.OutlineColor = Palette.AccentDark;
            badge.OutlineThickness = 3f;
            badge.RaycastTarget = false;
            badge.SceneObject.AddPanel("AchievementMark", UiLayout.Anchored(Anchor.Center, Vector2.Zero, new Vector2(22f, 22f)), Palette.AccentDark.WithAlpha(0.6f), 11f).RaycastTarget = false;
            // The texts are left empty for the services, and both badge colours are stored with
            // the row so that the badge can be recoloured without knowing the palette.
            services.achievementRows.Add(new LocalGameServices.AchievementRow
            {
                root = row,
                badge = badge,
                title = GameUi.Title(row, "AchievementTitle", UiLayout.Anchored(Anchor.TopLeft, new Vector2(88f, 12f), new Vector2(330f, 32f)), "", 24f, TextAlign.Left),
                description = GameUi.Text(row, "AchievementDescription", UiLayout.Anchored(Anchor.TopLeft, new Vector2(88f, 44f), new Vector2(360f, 28f)), "", 16f, TextAlign.Left, Palette.TextDim),
                state = GameUi.Text(row, "AchievementState", UiLayout.Anchored(Anchor.Right, new Vector2(-18f, 0f), new Vector2(170f, 30f)), "", GameUi.SmallSize, TextAlign.Right, Palette.Positive),
                unlockedColor = Palette.Coin,
                lockedColor = Palette.Locked,
            });
        }

        GameUi.SecondaryButton(card, nameof(LocalGameServices.CloseAchievements), UiLayout.Anchored(Anchor.Bottom, new Vector2(0f, -22f), new Vector2(220f, 52f)), "CLOSE")
            .Calls(services, nameof(LocalGameServices.CloseAchievements));
        services.achievementsScreen = screen;
        screen.SetActive(false);
    }
}
