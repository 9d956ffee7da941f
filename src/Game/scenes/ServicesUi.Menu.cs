/*
 * Adds the menu's service features: the leaderboard, the feedback and credits panels, the progress
 * dialog and the column of buttons that opens or calls them. AddMenuExtras creates the components
 * first and the buttons last, because each button is bound to a component and to the name of its
 * method. The dialogs are built hidden, and their managers hold the references needed to show
 * them. The card helper here also serves the leaderboard and achievements screens.
 */
using System.Numerics;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.UI;
using FrontierSiege.Game.Content;
using FrontierSiege.Game.Menu;
using FrontierSiege.Game.Services;

namespace FrontierSiege.Game.Scenes;

public static partial class ServicesUi
{
    /// <summary>The feedback and credits panels sit over the menu's panels and under its notices.</summary>
    public const int DialogSortOrder = 12;

    /// <summary>The progress dialog covers everything but an ad.</summary>
    public const int ProgressSortOrder = 45;

    /// <summary>
    /// Passed to the message field as its limit, so it bounds what a player can type.
    /// </summary>
    public const int FeedbackMessageLimit = 500;

    /// <summary>
    /// Drawn one line each in this order, with the last in a lighter colour, so the closing words
    /// must stay last.
    /// </summary>
    private static readonly string[] CreditLines =
    [
        "A Frontier Siege production",
        "Design, code, art and sound: the Frontier Siege team",
        "Every model, texture and sound is made by the game itself",
        "Built with Raylib, Jitter2, LiteNetLib and SQLite",
        "Thank you for playing!",
    ];

    /// <summary>
    /// The menu's services: the leaderboard, the feedback and credits panels, the progress dialog, and a column of
    /// service buttons on <paramref name="menu"/>'s main panel, whose ad buttons call <paramref name="ads"/>.
    /// </summary>
    public static void AddMenuExtras(World world, MainMenu menu, AdsManager ads)
    {
        // May be a board that was already live in this world, and the column's buttons must call
        // that one.
        var leaderboard = AddLeaderboard(world);
        var dialogs = world.CreateCanvas("ServicesDialogs", DialogSortOrder).SceneObject;
        var feedback = world.CreateObject(nameof(FeedbackManager)).AddComponent<FeedbackManager>();
        BuildFeedbackPanel(dialogs, feedback, menu);
        BuildCredits(dialogs, feedback, menu);
        BuildProgressDialog(world);
        // A menu without a main panel gets no column, though the dialogs above are still built.
        if (menu.MainMenuUI is { } main)
        {
            BuildServiceColumn(main, menu, ads, leaderboard, feedback);
        }
    }

    private static void BuildServiceColumn(SceneObject main, MainMenu menu, AdsManager ads, Leaderboard leaderboard, FeedbackManager feedback)
    {
        // Tall enough for eight buttons: the last starts at 62 + 7 * 52 = 426 and ends at 470 of
        // 482. Another row needs a taller panel.
        var column = GameUi.Panel(main, "ServicesColumn", UiLayout.Anchored(Anchor.Right, new Vector2(-48f, 24f), new Vector2(260f, 482f))).SceneObject;
        GameUi.Title(column, "ServicesTitle", UiLayout.Anchored(Anchor.Top, new Vector2(0f, 18f), new Vector2(230f, 34f)), "FIELD OFFICE", 24f);
        // The name serves twice, as the button's object name and as the method called on the
        // target, so each entry must name a method of its own target. Row order is screen order.
        var rows = new (string Name, string Caption, Component Target)[]
        {
            (nameof(AdsManager.Show_IReward), "FREE COINS", ads),
            (nameof(Leaderboard.showLeaderBoardsUI), "LEADERBOARD", leaderboard),
            (nameof(Leaderboard.ShowAchievements), "ACHIEVEMENTS", leaderboard),
            (nameof(FeedbackManager.Action_OpenBack), "FEEDBACK", feedback),
            (nameof(FeedbackManager.Action_Creditopen), "CREDITS", feedback),
            (nameof(AdsManager.RateUs), "RATE US", ads),
            (nameof(AdsManager.MoreGames), "MORE GAMES", ads),
        };
        for (int i = 0; i < rows.Length; i++)
        {
            var (name, caption, target) = rows[i];
            var layout = UiLayout.Anchored(Anchor.Top, new Vector2(0f, 62f + (i * 52f)), new Vector2(220f, 44f));
            // Only the first row gets the primary look and the larger caption, so whatever is
            // moved to the top becomes the highlighted offer.
            var button = i == 0 ? GameUi.PrimaryButton(column, name, layout, caption, 21f) : GameUi.SecondaryButton(column, name, layout, caption, 19f);
            // Each button has two calls: the service's own action and the menu's PlayClick.
            button.Calls(target, name).Calls(menu, nameof(MainMenu.PlayClick));
        }

        // The demonstration scenes: the movement yard, which leads on to the wave yard.
        var demos = column.AddComponent<OnClickLoadSomething>(l => l.ResourceToLoad = DemoScene.Name);
        // Placed one step after the table's last row through rows.Length, so it moves down by
        // itself when a row is added. It is kept out of the table because its object name differs
        // from the method it calls.
        GameUi.SecondaryButton(column, "Demos", UiLayout.Anchored(Anchor.Top, new Vector2(0f, 62f + (rows.Length * 52f)), new Vector2(220f, 44f)), "DEMOS", 19f)
            .Calls(demos, nameof(OnClickLoadSomething.OnClick)).Calls(menu, nameof(MainMenu.PlayClick));
    }

    /// <summary>
    /// The operation that opens this panel from the column is also the one behind its X and CLOSE
    /// buttons, so a change to it affects both directions.
    /// </summary>
    private static void BuildFeedbackPanel(SceneObject dialogs, FeedbackManager feedback, MainMenu menu)
    {
        var panel = dialogs.CreateUiObject("Feedbackui", UiLayout.Fill);
        GameUi.Scrim(panel, "FeedbackScrim");
        var card = Card(panel, "FeedbackCard", UiLayout.Anchored(Anchor.Center, new Vector2(0f, 20f), new Vector2(660f, 480f)));
        GameUi.Title(card, "FeedbackTitle", UiLayout.Anchored(Anchor.Top, new Vector2(0f, 22f), new Vector2(560f, 48f)), "FEEDBACK", 38f);
        GameUi.IconButton(card, nameof(FeedbackManager.Action_OpenBack), UiLayout.Anchored(Anchor.TopRight, new Vector2(-16f, 16f), new Vector2(52f, 52f)), "X")
            .Calls(feedback, nameof(FeedbackManager.Action_OpenBack)).Calls(menu, nameof(MainMenu.PlayClick));
        GameUi.Text(card, "FeedbackIntro", UiLayout.Anchored(Anchor.Top, new Vector2(0f, 74f), new Vector2(580f, 28f)), "Found a bug or have an idea? Tell us, we read every message.", GameUi.SmallSize, TextAlign.Center, Palette.TextDim);

        GameUi.Text(card, "EmailCaption", UiLayout.Anchored(Anchor.TopLeft, new Vector2(50f, 124f), new Vector2(560f, 24f)), "YOUR E-MAIL", GameUi.SmallSize, TextAlign.Left, Palette.TextDim);
        // The manager keeps both input fields, since it needs to read them when SEND is pressed.
        feedback.email = Field(card, "email", 152f, "name@example.com", InputContentType.Email, 254);
        GameUi.Text(card, "MessageCaption", UiLayout.Anchored(Anchor.TopLeft, new Vector2(50f, 226f), new Vector2(560f, 24f)), "MESSAGE", GameUi.SmallSize, TextAlign.Left, Palette.TextDim);
        feedback.massagebox = Field(card, "massagebox", 254f, "What should we know?", InputContentType.Standard, FeedbackMessageLimit);

        GameUi.SecondaryButton(card, nameof(FeedbackManager.Action_OpenBack), UiLayout.Anchored(Anchor.Bottom, new Vector2(-130f, -32f), new Vector2(220f, 62f)), "CLOSE")
            .Calls(feedback, nameof(FeedbackManager.Action_OpenBack)).Calls(menu, nameof(MainMenu.PlayClick));
        GameUi.PrimaryButton(card, nameof(FeedbackManager.Action_SendFeedback), UiLayout.Anchored(Anchor.Bottom, new Vector2(130f, -32f), new Vector2(220f, 62f)), "SEND")
            .Calls(feedback, nameof(FeedbackManager.Action_SendFeedback)).Calls(menu, nameof(MainMenu.PlayClick));
        // Handed over before it is hidden, because the manager needs this reference to bring the
        // panel back.
        feedback.Feedbackui = panel;
        panel.SetActive(false);
    }

    /// <summary>A dialog's card: a panel nearly opaque, so the menu behind it does not show through its text.</summary>
    private static SceneObject Card(SceneObject parent, string name, UiLayout layout) =>
        GameUi.Panel(parent, name, layout, Palette.Panel.WithAlpha(0.97f)).SceneObject;

    /// <summary>
    /// Gives both inputs the same left edge, width and height, so only the top differs: the e-mail
    /// field covers 152 to 208, clear of the next caption at 226.
    /// </summary>
    private static InputField Field(SceneObject card, string name, float top, string placeholder, InputContentType type, int limit) =>
        GameUi.Field(card, name, UiLayout.Anchored(Anchor.TopLeft, new Vector2(50f, top), new Vector2(560f, 56f)), placeholder, type, limit);

    /// <summary>
    /// Built like the feedback panel: one operation both opens it from the column and closes it
    /// here, and the panel is kept by the feedback manager.
    /// </summary>
    private static void BuildCredits(SceneObject dialogs, FeedbackManager feedback, MainMenu menu)
    {
        var panel = dialogs.CreateUiObject("creditui", UiLayout.Fill);
        GameUi.Scrim(panel, "CreditsScrim");
        var card = Card(panel, "CreditsCard", UiLayout.Anchored(Anchor.Center, new Vector2(0f, 20f), new Vector2(640f, 470f)));
        GameUi.Title(card, "CreditsTitle", UiLayout.Anchored(Anchor.Top, new Vector2(0f, 22f), new Vector2(560f, 48f)), "CREDITS", 38f);
        GameUi.Title(card, "CreditsGame", UiLayout.Anchored(Anchor.Top, new Vector2(0f, 84f), new Vector2(560f, 40f)), "FRONTIER SIEGE", 30f).Color = Palette.Text;
        // Lines are 40 apart from 140, so five end at 332, above the close button at 384. One more
        // line still fits; a second would run into the button.
        for (int i = 0; i < CreditLines.Length; i++)
        {
            GameUi.Text(card, "CreditsLine", UiLayout.Anchored(Anchor.Top, new Vector2(0f, 140f + (i * 40f)), new Vector2(580f, 32f)), CreditLines[i], GameUi.BodySize, TextAlign.Center, i == CreditLines.Length - 1 ? Palette.AccentLight : Palette.TextDim);
        }

        GameUi.SecondaryButton(card, nameof(FeedbackManager.Action_Creditopen), UiLayout.Anchored(Anchor.Bottom, new Vector2(0f, -28f), new Vector2(220f, 58f)), "CLOSE")
            .Calls(feedback, nameof(FeedbackManager.Action_Creditopen)).Calls(menu, nameof(MainMenu.PlayClick));
        feedback.creditui = panel;
        panel.SetActive(false);
    }

    /// <summary>
    /// Has a canvas of its own, so that it can sort above the menu's dialogs: 45 against 12.
    /// </summary>
    private static void BuildProgressDialog(World world)
    {
        var canvas = world.CreateCanvas(nameof(ProgressDialog), ProgressSortOrder).SceneObject;
        var panel = canvas.CreateUiObject("ProgressPanel", UiLayout.Fill);
        GameUi.Scrim(panel, "ProgressScrim");
        var card = Card(panel, "ProgressCard", UiLayout.Anchored(Anchor.Center, Vector2.Zero, new Vector2(480f, 210f)));
        var title = GameUi.Title(card, "ProgressTitle", UiLayout.Anchored(Anchor.Top, new Vector2(0f, 24f), new Vector2(420f, 42f)), "", 32f);
        var message = GameUi.Text(card, "ProgressMessage", UiLayout.Anchored(Anchor.Top, new Vector2(0f, 78f), new Vector2(420f, 32f)), "", GameUi.BodySize);
        var dots = new Image[3];
        for (int i = 0; i < dots.Length; i++)
        {
            // Taking 1 from the index centres the three dots, at -40, 0 and 40. Another number of
            // dots would need another offset.
            dots[i] = card.AddPanel("ProgressDot", UiLayout.Anchored(Anchor.Top, new Vector2((i - 1) * 40f, 138f), new Vector2(22f, 22f)), Palette.Accent, 11f);
        }

        panel.SetActive(false);
        // The component goes on the canvas and not on the panel, so it stays active while the
        // panel is hidden and can show it later.
        canvas.AddComponent<ProgressDialog>(d =>
        {
            d.panel = panel;
            d.titleText = title;
            d.messageText = message;
            d.dots = dots;
        });
    }
}
