using System.Numerics;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.UI;
using FrontierSiege.Game.Content;
using FrontierSiege.Game.Menu;
using FrontierSiege.Game.Network;

namespace FrontierSiege.Game.Scenes;

/// <summary>
/// The scene a rematch passes through: a dark screen with the loader while the launcher finds the next match;
/// should the connection fail, it offers to try again or to go back to the menu.
/// </summary>
public static class LoadingScene
{
    public const string Name = "Loading";

    public static void Build(World world)
    {
        var canvas = world.CreateCanvas("LoadingCanvas", 0).SceneObject;
        canvas.AddPanel("LoadingShade", UiLayout.Fill, Engine.Rendering.Color.FromHex("#0B1013"));
        GameUi.Title(canvas, "LoadingTitle", UiLayout.Anchored(Anchor.Center, new Vector2(0f, -150f), new Vector2(700f, 60f)), "FINDING A MATCH", 44f);
        var loader = NetworkPanels.Loader(canvas, new Vector2(0f, -40f));
        var feedback = GameUi.Text(canvas, "feedbackText", UiLayout.Anchored(Anchor.Center, new Vector2(0f, 60f), new Vector2(700f, 110f)), "", GameUi.SmallSize, TextAlign.Top, Palette.Text);
        var controls = canvas.CreateUiObject("controlPanel", UiLayout.Anchored(Anchor.Center, new Vector2(0f, 190f), new Vector2(620f, 70f)));
        var loading = world.CreateObject("Loading").AddComponent<Loading>(l =>
        {
            l.controlPanel = controls;
            l.feedbackText = feedback;
            l.loaderAnime = loader;
        });
        var home = world.CreateObject("MainMenuLoader").AddComponent<test>();
        GameUi.PrimaryButton(controls, "Connect", UiLayout.Anchored(Anchor.Left, Vector2.Zero, new Vector2(290f, 62f)), "TRY AGAIN").Calls(loading, nameof(Launcher.Connect));
        GameUi.SecondaryButton(controls, "mainMenu", UiLayout.Anchored(Anchor.Right, Vector2.Zero, new Vector2(290f, 62f)), "MAIN MENU").Calls(home, nameof(test.mainMenu));
        controls.SetActive(false);
    }
}
