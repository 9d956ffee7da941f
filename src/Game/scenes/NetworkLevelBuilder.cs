/*
 * Builds the team match's scene in one pass through Build: the place and the two bases come first,
 * then the heads-up display, the panels and one soldier per character, and last the game manager,
 * which is handed references to the earlier parts. Order matters, because later steps take what
 * earlier ones return. The camera is made after the soldiers, so it is given to them in a second
 * loop. RegisterNavigation stands apart from that pass: it makes the world's navigation system
 * answer for this level's name and leaves other names to whatever source was set before.
 */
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

    /// <summary>The bots find their way over the match's map: its navigation grid is baked when the scene loads.</summary>
    public static void RegisterNavigation(World world)
    {
        var navigation = Engine.Navigation.NavigationSystem.Of(world);
        // Read before the property is replaced. Reading BakeSource inside the lambda would find
        // the lambda itself, and a name other than this level's would then recurse without end.
        var others = navigation.BakeSource;
        // The request is made when the source is asked, not here. Another scene's name goes on to
        // the earlier source, and the answer is null when there was none.
        navigation.BakeSource = name => name == Level_5.Name
            ? new Engine.Navigation.NavBakeRequest(Level_5.Map.NavigationBounds, new Engine.Navigation.PhysicsProbe(world.Physics()), new Engine.Navigation.NavBakeSettings())
            : others?.Invoke(name);
    }

    public static void Build(World world)
    {
        var content = ContentLibrary.Shared;
        var map = Level_5.Map;
        ServicesUi.AddAdsManager(world);
        LevelSoldier.RegisterAnimationSets(world);
        TouchInput.Of(world).Bindings.Action1.MouseWheel = false;

        // Kept until the last line of the method, where Finish is called once the rest of the
        // scene has been added.
        var merging = LevelBuilder.BuildPlace(world, content, map);
        // The yaws of 0 and 180 degrees turn the two bases opposite ways. The returned health
        // components go to the game manager below.
        var red = BuildBase(world, content, ObjectTags.Red, Level_5.RedBase, 0f, Palette.TeamRed);
        var blue = BuildBase(world, content, ObjectTags.Blue, Level_5.BlueBase, 180f, Palette.TeamBlue);

        // The single-player panels are left out because NetworkPanels puts the match's own on the
        // same panel canvas.
        var hud = new LevelHud(world, map, singlePlayerPanels: false);
        // A match pays no coins.
        hud.hitcoin.SetActive(false);
        hud.hittext.SetActive(false);
        hud.UIMenu.Transform.Find("CoinPlate")?.SceneObject.SetActive(false);
        if (hud.timetitle.GetComponent<Label>() is { } caption)
        {
            caption.Text = "TIME LEFT";
        }

        // Shows the full match length before the clock component first writes to this label. The
        // length is passed in minutes, so 300 seconds would go in as 5.
        hud.Timer.Text = Survivaltimer.Format(Survivaltimer.MatchSeconds / 60f, 0f);

        var panels = new NetworkPanels(hud.Panels);
        // Under the heads-up display, so that the plates never cover a control.
        world.CreateCanvas(NetworkPlayerUI.CanvasName, 4);
        // The plate and the grenade are made once and shared by the soldiers built in the loop.
        var plate = NamePlate(world);
        var grenade = LevelSoldier.GrenadeTemplate(world, content);
        // Remembered so that the camera, which does not exist yet, can be handed to each soldier
        // further down.
        var soldiers = new List<SceneObject>();
        for (int i = 0; i < ContentLibrary.Characters.Count; i++)
        {
            soldiers.Add(Soldier(world, content, i, map, hud, grenade, plate));
        }

        world.CreateObject("NetworkMatchStart").AddComponent<NetworkMatchStart>(s =>
        {
            s.toucmng = hud.toucmng;
            s.joy = hud.joy;
        });
        world.CreateObject("Survivaltimer").AddComponent<Survivaltimer>(t =>
        {
            t.uitext = hud.Timer;
            t.seconds = Survivaltimer.MatchSeconds;
        });
        world.CreateObject("ConnectAndJoinRandom").AddComponent<ConnectAndJoinRandom>();
        var camera = LevelBuilder.BuildCamera(world);
        var managerObject = world.CreateObject("NetworkGameManager");
        // Needs the bases, the heads-up display and the panels, so it comes after them. A panel or
        // label added to the match must also be assigned here for the manager to reach it.
        var manager = managerObject.AddComponent<NetworkGameManager>(g =>
        {
            g.UIMenu = hud.UIMenu;
            g.SpawnPosition = Level_5.Arrival;
            g.PausePanel = panels.PausePanel;
            g.wiatingPanel = panels.wiatingPanel;
            g.wiatingText = panels.wiatingText;
            g.joinAddressText = panels.joinAddressText;
            g.hideui = [hud.UIMenu, hud.InControlers];
            g.gameOverManager = panels.gameOverManager;
            g.gameWinPanel = panels.gameWinPanel;
            g.gameOverTeamManager = panels.gameOverTeamManager;
            g.gameDrawPanel = panels.gameDrawPanel;
            // The spread copies the spawn points into a collection of the manager's own, so adding
            // or removing entries there leaves the level's data alone.
            g.RedPlayerPosition = [.. Level_5.RedSpawns];
            // Gives one facing per spawn point, so positions and rotations have equal length and
            // one index serves both: three spawns yield three equal facings.
            g.RedPlayerRotation = [.. Level_5.RedSpawns.Select(_ => Level_5.RedFacing)];
            g.BluePlayerPosition = [.. Level_5.BlueSpawns];
            g.BluePlayerRotation = [.. Level_5.BlueSpawns.Select(_ => Level_5.BlueFacing)];
            g.redPBHP = red;
            g.bluePBHP = blue;
            g.ammoInfo = hud.AmmoUI;
            g.helthBarImage = hud.HealthbarUI;
            g.HurtScreenUI = hud.HurtScreenUI;
            g.blankImage = panels.blankImage;
            g.loaderAnime = panels.loaderAnime;
            g.feedbackText = panels.feedbackText;
            g.textIsMaster = panels.textIsMaster;
        });

        managerObject.AddComponent<Network.Bots.BotSeats>();
        // A soldier without a PlayerController would throw here, as the lookup is taken to
        // succeed.
        foreach (var soldier in soldiers)
        {
            soldier.GetComponent<Player.PlayerController>()!.snipercam = camera;
        }

        var pause = hud.PauseButton;
        // The button is renamed before Calls, which is given no operation and has only the
        // object's name to go by. Renaming it afterwards would be too late.
        pause.SceneObject.Name = nameof(NetworkGameManager.PauseClick);
        HudStyle.Calls(pause, manager);
        // The pause button belongs to the heads-up display and is not in the panels' own list, so
        // it is connected separately above.
        panels.Wire(manager);
        merging.Finish();
    }

    /// <summary>A character's soldier as the match spawns it over the network, registered under the character's name.</summary>
    private static SceneObject Soldier(World world, ContentLibrary content, int character, LevelMap map, LevelHud hud, SceneObject grenade, SceneObject plate)
    {
        // The shared soldier is built first, because the network components and the loop over its
        // weapons below rely on its PlayerController being there.
        var soldier = LevelSoldier.Build(world, content, character, map, hud, grenade, networked: true);
        soldier.AddComponent<NetworkViewLink>();
        soldier.AddComponent<NetworkPlayerManager>(m => m.PlayerUiPrefab = plate);
        soldier.AddComponent<NetworkPlayerController>();
        soldier.AddComponent<NetworkHealth>();
        // Each weapon gets its own network component, so the controller's weapons must be filled
        // in by the time this runs.
        foreach (var weapon in soldier.GetComponent<Player.PlayerController>()!.weapons)
        {
            weapon.AddComponent<NetworkWeaponSystem>();
        }

        // The name is the key for spawning, so two characters' soldiers must not share one.
        world.Resources.Register(soldier.Name, soldier);
        return soldier;
    }

    /// <summary>The name plate: the owner's name over a thin health bar.</summary>
    private static SceneObject NamePlate(World world)
    {
        var plate = world.CreateTemplate("PlayerUI");
        plate.AddComponent<UiRect>(r => r.Layout = UiLayout.Anchored(Anchor.TopLeft, Vector2.Zero, new Vector2(140f, 36f)));
        var name = HudStyle.Text(plate, "PlayerNameText", UiLayout.StretchTop(22f), "", 18f);
        // Runs from 0 to full health and starts full. With no handle and no interaction it only
        // displays.
        var bar = plate.AddSlider("PlayerHealthSlider", UiLayout.StretchBottom(8f, -2f), 0f, NetworkHealth.MaxHealth, NetworkHealth.MaxHealth);
        bar.FillColor = Palette.Health;
        bar.HandleSize = 0f;
        bar.Interactable = false;
        plate.AddComponent<NetworkPlayerUI>(u =>
        {
            u.PlayerNameText = name;
            u.PlayerHealthSlider = bar;
        });
        return plate;
    }

    /// <summary>
    /// The team's tag also forms the object's name, and the returned component is how the game
    /// manager reaches this base's health.
    /// </summary>
    private static NetworkBaseHealthProtect BuildBase(World world, ContentLibrary content, string team, Vector3 at, float yaw, Engine.Rendering.Color colour)
    {
        var root = Props.Base(content, world, team: colour).Root;
        root.Name = team + "Base";
        root.Tag = team;
        root.Transform.SetPositionAndRotation(at, Rotations.FromEuler(0f, yaw, 0f));
        // The box is 2.5 high and centred at 1.25, so it stands on the base's floor: 1.25 - 2.5 /
        // 2 = 0.
        root.AddComponent<BoxCollider>(c =>
        {
            c.Center = new Vector3(0f, 1.25f, 0f);
            c.Size = new Vector3(5f, 2.5f, 5f);
        });

        // A child of the base, so it moves and turns with it. At 3.6 it floats above the
        // collider's top at 2.5.
        var text = world.CreateObject("basehealthui", root.Transform);
        text.Transform.LocalPosition = new Vector3(0f, BaseTextHeight, 0f);
        var label = text.AddComponent<WorldText>(t =>
        {
            // The invariant culture makes the starting number read alike whatever the machine's
            // language.
            t.Text = NetworkBaseHealthProtect.StartingHealth.ToString(CultureInfo.InvariantCulture);
            t.CharacterSize = 0.9f;
            t.Color = colour;
        });
        return root.AddComponent<NetworkBaseHealthProtect>(b => b.basehealthui = label);
    }
}
