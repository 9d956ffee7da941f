using System.Globalization;
using System.Numerics;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Mathematics;
using FrontierSiege.Engine.Physics;
using FrontierSiege.Engine.TouchControls;
using FrontierSiege.Engine.UI;
using FrontierSiege.Game.Content;
using FrontierSiege.Game.Core;
using FrontierSiege.Game.Match;
using FrontierSiege.Game.Network;

namespace FrontierSiege.Game.Scenes;

/// <summary>
/// Builds the team match's level: the place of its map, a base for each team, the heads-up display and controls
/// of a single-player level without its coins, the match's panels (waiting, pause, defeat, victory, base lost,
/// draw, reconnecting), the match start, the clock counting down, the game manager and the camera.
/// </summary>
public static class NetworkLevelBuilder
{
    /// <summary>Height of a base's health text above its floor, metres.</summary>
    private const float BaseTextHeight = 3.6f;

    public static void Build(World world)
    {
        var content = ContentLibrary.Shared;
        var map = Level_5.Map;
        ServicesUi.AddAdsManager(world);
        LevelSoldier.RegisterAnimationSets(world);
        TouchInput.Of(world).Bindings.Action1.MouseWheel = false;

        LevelBuilder.BuildPlace(world, content, map);
        var red = BuildBase(world, content, ObjectTags.Red, Level_5.RedBase, 0f, Palette.TeamRed);
        var blue = BuildBase(world, content, ObjectTags.Blue, Level_5.BlueBase, 180f, Palette.TeamBlue);

        var hud = new LevelHud(world, map, singlePlayerPanels: false);
        hud.hitcoin.SetActive(false);
        hud.hittext.SetActive(false);
        if (hud.timetitle.GetComponent<Label>() is { } caption)
        {
            caption.Text = "TIME LEFT";
        }

        var panels = new NetworkPanels(hud.Panels);
        world.CreateObject("NetworkMatchStart").AddComponent<NetworkMatchStart>(s =>
        {
            s.toucmng = hud.toucmng;
            s.joy = hud.joy;
        });
        world.CreateObject("Survivaltimer").AddComponent<Survivaltimer>(t => t.uitext = hud.Timer);
        var camera = LevelBuilder.BuildCamera(world);
        var manager = world.CreateObject("NetworkGameManager").AddComponent<NetworkGameManager>(g =>
        {
            g.UIMenu = hud.UIMenu;
            g.PausePanel = panels.PausePanel;
            g.wiatingPanel = panels.wiatingPanel;
            g.wiatingText = panels.wiatingText;
            g.hideui = [hud.UIMenu, hud.InControlers];
            g.gameOverManager = panels.gameOverManager;
            g.gameWinPanel = panels.gameWinPanel;
            g.gameOverTeamManager = panels.gameOverTeamManager;
            g.gameDrawPanel = panels.gameDrawPanel;
            g.RedPlayerPosition = [.. Level_5.RedSpawns];
            g.RedPlayerRotation = [.. Level_5.RedSpawns.Select(_ => Level_5.RedFacing)];
            g.BluePlayerPosition = [.. Level_5.BlueSpawns];
            g.BluePlayerRotation = [.. Level_5.BlueSpawns.Select(_ => Level_5.BlueFacing)];
            g.redPBHP = red;
            g.bluePBHP = blue;
            g.WPUI = hud.WPUI;
            g.snipercam = camera;
            g.sniperzoomcam = hud.SniperZoomView;
            g.granedcount = hud.granedcount;
            g.ammoInfo = hud.AmmoUI;
            g.helthBarImage = hud.HealthbarUI;
            g.HurtScreenUI = hud.HurtScreenUI;
            g.blankImage = panels.blankImage;
            g.loaderAnime = panels.loaderAnime;
            g.feedbackText = panels.feedbackText;
            g.textIsMaster = panels.textIsMaster;
        });

        var pause = hud.PauseButton;
        pause.SceneObject.Name = nameof(NetworkGameManager.PauseClick);
        HudStyle.Calls(pause, manager);
        panels.Wire(manager);
    }

    private static NetworkBaseHealthProtect BuildBase(World world, ContentLibrary content, string team, Vector3 at, float yaw, Engine.Rendering.Color colour)
    {
        var root = Props.Base(content, world, team: colour).Root;
        root.Name = team + "Base";
        root.Tag = team;
        root.Transform.SetPositionAndRotation(at, Rotations.FromEuler(0f, yaw, 0f));
        root.AddComponent<BoxCollider>(c =>
        {
            c.Center = new Vector3(0f, 1.25f, 0f);
            c.Size = new Vector3(5f, 2.5f, 5f);
        });

        var text = world.CreateObject("basehealthui", root.Transform);
        text.Transform.LocalPosition = new Vector3(0f, BaseTextHeight, 0f);
        var label = text.AddComponent<WorldText>(t =>
        {
            t.Text = NetworkBaseHealthProtect.StartingHealth.ToString(CultureInfo.InvariantCulture);
            t.CharacterSize = 0.9f;
            t.Color = colour;
        });
        return root.AddComponent<NetworkBaseHealthProtect>(b => b.basehealthui = label);
    }
}
