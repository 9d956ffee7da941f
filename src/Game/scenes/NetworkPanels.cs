/*
 * Creates the match's panels on a given canvas and exposes them as properties for the level
 * builder to pass to the game manager. The constructor does the building and leaves the pause,
 * result and reconnecting screens hidden. Its buttons are gathered in a list on the way, because
 * the manager they call does not exist yet, and Wire connects them once it does. The loader is a
 * static helper that needs only a parent and an offset.
 */
using System.Numerics;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Rendering;
using FrontierSiege.Engine.UI;
using FrontierSiege.Game.Content;
using FrontierSiege.Game.Network;

namespace FrontierSiege.Game.Scenes;

/// <summary>
/// The team match's panels over the heads-up display: the waiting banner, pause, the four results (defeat,
/// victory, base lost, draw) and the reconnecting screen with its loader. Objects are named after the fields
/// that hold them, buttons after the game manager's operations, which <see cref="Wire"/> connects.
/// </summary>
internal sealed class NetworkPanels
{
    /// <summary>Dots of the loader that circle its centre.</summary>
    public const int LoaderDots = 8;

    /// <summary>
    /// Filled by Buttons while the constructor runs and read by Wire afterwards. A button made any
    /// other way is not connected.
    /// </summary>
    private readonly List<Button> buttons = [];

    public NetworkPanels(SceneObject canvas)
    {
        // Unlike the panels below, the banner is left active, so it shows from the start until
        // something hides it.
        var banner = HudStyle.Plate(canvas, "wiatingPanel", UiLayout.Anchored(Anchor.Top, new Vector2(0f, 110f), new Vector2(520f, 64f)));
        banner.OutlineColor = Palette.Accent;
        wiatingPanel = banner.SceneObject;
        wiatingText = HudStyle.Text(wiatingPanel, "wiatingText", UiLayout.Stretch(24f, 0f, 0f, 0f), NetworkGameManager.WaitingText, 28f, TextAlign.Left, Palette.Accent);
        joinAddressText = HudStyle.Text(wiatingPanel, "joinAddressText", UiLayout.StretchBottom(24f, 30f), "", HudStyle.SmallText, TextAlign.Center, Palette.Text);
        // Placed on the canvas and not in the banner, so hiding the banner leaves it visible.
        textIsMaster = HudStyle.Text(canvas, "textIsMaster", UiLayout.Anchored(Anchor.BottomRight, new Vector2(-16f, -6f), new Vector2(220f, 22f)), "", 14f, TextAlign.Right, Palette.TextDim);

        // Modal gives back two objects: the whole panel, which is switched on and off, and the
        // window inside it, which receives the contents.
        PausePanel = HudStyle.Modal(canvas, "PausePanel", new Vector2(440f, 280f), out var pause);
        HudStyle.Text(pause, "Title", UiLayout.StretchTop(60f, 26f), "PAUSED", HudStyle.TitleText);
        HudStyle.Paragraph(pause, "Hint", UiLayout.StretchTop(30f, 84f), "The match goes on while you look away.", 18f);
        // The two buttons start at 130 and 204 and the second ends at 264, inside the window's
        // height of 280.
        Buttons(pause, 130f, (nameof(NetworkGameManager.ResumeClick), "RESUME", Palette.Positive), (nameof(NetworkGameManager.Home), "LEAVE MATCH", Palette.Button));
        PausePanel.SetActive(false);

        gameOverManager = Result("gameOverManager", "ELIMINATED", "You are out of this match. Your team fights on.", Palette.Negative);
        gameWinPanel = Result("gameWinPanel", "VICTORY", "Your team has won the match.", Palette.Positive);
        gameOverTeamManager = Result("gameOverTeamManager", "BASE DESTROYED", "The enemy has brought down your team's base.", Palette.Negative);
        gameDrawPanel = Result("gameDrawPanel", "DRAW", "Time is up. Neither team could win.", Palette.Warning);

        var blank = canvas.AddPanel("blankImage", UiLayout.Fill, Color.FromHex("#0B1013"));
        blankImage = blank;
        loaderAnime = Loader(blank.SceneObject, new Vector2(0f, -30f));
        feedbackText = HudStyle.Text(blank.SceneObject, "feedbackText", UiLayout.Anchored(Anchor.Center, new Vector2(0f, 60f), new Vector2(600f, 40f)), "", 28f);
        // Both the image and its object are switched off, so showing this screen means turning
        // both on again.
        blank.Enabled = false;
        blank.SceneObject.SetActive(false);

        // Shared by the four results, which differ only in name, texts and title colour. Each
        // offers the same two operations, and its panel is hidden before it is returned.
        SceneObject Result(string name, string title, string text, Color colour)
        {
            var panel = HudStyle.Modal(canvas, name, new Vector2(540f, 330f), out var window);
            HudStyle.Text(window, "Title", UiLayout.StretchTop(60f, 26f), title, HudStyle.TitleText, TextAlign.Center, colour);
            HudStyle.Paragraph(window, "Reason", UiLayout.StretchTop(60f, 100f), text);
            Buttons(window, 180f, (nameof(NetworkGameManager.Rematch), "REMATCH", Palette.Positive), (nameof(NetworkGameManager.Home), "MAIN MENU", Palette.Button));
            panel.SetActive(false);
            return panel;
        }
    }

    public SceneObject wiatingPanel { get; }

    public Label wiatingText { get; }

    /// <summary>Under the waiting label: the address the others join at, for the player who hosts.</summary>
    public Label joinAddressText { get; }

    public Label textIsMaster { get; }

    public SceneObject PausePanel { get; }

    public SceneObject gameOverManager { get; }

    public SceneObject gameWinPanel { get; }

    public SceneObject gameOverTeamManager { get; }

    public SceneObject gameDrawPanel { get; }

    public Image blankImage { get; }

    public LoaderAnime loaderAnime { get; }

    public Label feedbackText { get; }

    /// <summary>
    /// The spinning loader: a ring of dots round <paramref name="offset"/> from the centre of its parent, the
    /// dots hidden until it starts.
    /// </summary>
    public static LoaderAnime Loader(SceneObject parent, Vector2 offset)
    {
        var centre = parent.CreateUiObject("loaderAnime", UiLayout.Anchored(Anchor.Center, offset, new Vector2(12f, 12f)));
        // The dots have an object of their own, so they can be hidden while the centre, which
        // carries the component, stays active.
        var dots = centre.CreateUiObject("particles", UiLayout.Fill);
        for (int i = 0; i < LoaderDots; i++)
        {
            float size = 8f + i;
            // Dots grow from 8 to 15 units and their alpha rises from 0.35 to 0.91, so the ring
            // has a faint and a bright end. A corner radius of half the size makes them round.
            // They start at the centre, and the radius for the ring is given to LoaderAnime below.
            var dot = dots.AddPanel("Dot", UiLayout.Anchored(Anchor.Center, Vector2.Zero, new Vector2(size, size)), Palette.Accent.WithAlpha(0.35f + (i * 0.08f)), size * 0.5f);
            dot.RaycastTarget = false;
        }

        dots.SetActive(false);
        return centre.AddComponent<LoaderAnime>(l =>
        {
            l.particles = dots;
            l.radius = 34f;
        });
    }

    /// <summary>
    /// Call this after the manager has been created. No operation is passed, because each button
    /// carries it as its object's name.
    /// </summary>
    public void Wire(NetworkGameManager manager)
    {
        foreach (var button in buttons)
        {
            HudStyle.Calls(button, manager);
        }
    }

    private void Buttons(SceneObject window, float top, params (string Operation, string Caption, Color Color)[] rows)
    {
        for (int i = 0; i < rows.Length; i++)
        {
            var (operation, caption, color) = rows[i];
            // Rows are 74 apart and 60 high, which leaves a gap of 14. The operation becomes the
            // object's name, which Wire depends on.
            var button = HudStyle.Button(window, operation, UiLayout.Anchored(Anchor.Top, new Vector2(0f, top + (i * 74f)), new Vector2(360f, 60f)), caption, color, 24f);
            // The caption turns dark on the positive colour. The search includes inactive objects,
            // so it also works in a hidden window, and a button without a label would throw.
            if (color == Palette.Positive)
            {
                button.GetComponentInChildren<Label>(includeInactive: true)!.Color = Palette.TextDark;
            }

            buttons.Add(button);
        }
    }
}
