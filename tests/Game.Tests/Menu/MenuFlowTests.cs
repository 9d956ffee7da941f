/*
 * Walks through the menu's panels: what a first and a later start show, which panel each next and
 * back step leads to in each mode, and how levels, the lobby and quitting are reached. The step
 * tests turn on the starting panels with Show, call one menu method and compare ActivePanels, the
 * names of the panels left on. The mode in MyOption picks the route and has to be set before the
 * call. Selections live in static fields, which outlast a scene load and which MenuFixture resets,
 * so each new fixture starts clean.
 */
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Input;
using FrontierSiege.Game.Core;
using FrontierSiege.Game.Menu;

namespace FrontierSiege.Game.Tests.MenuScene;

[Collection(MenuCollection.Name)]
public class MenuFlowTests
{
    [Fact]
    public void A_first_start_shows_and_stores_500_coins_and_unlocks_weapons_0_to_2_and_characters_0_and_1()
    {
        var menu = new MenuFixture();

        Assert.Equal("500", menu.CoinText);
        // The fallback of -1 tells a balance that was really stored from one that is only shown.
        Assert.Equal(500, menu.World.Store.GetInt(SavedProgress.CoinsSave, -1));
        Assert.Equal(menu.Menu.Weapons.Take(3), menu.Menu.unlockedWeapons);
        // A key that was never written also reads as 0, so locked items need no entry of their
        // own.
        Assert.Equal([1, 1, 1, 0, 0, 0], Enumerable.Range(0, 6).Select(i => menu.World.Store.GetInt(SavedProgress.UnlockWeaponKey(i))));
        Assert.Equal([1, 1, 0, 0, 0], Enumerable.Range(0, 5).Select(i => menu.World.Store.GetInt(SavedProgress.CharacterUnlockKey(i))));
        Assert.Equal(0, menu.World.Store.GetInt(SavedProgress.IsHost));
        Assert.Equal(menu.Menu.Weapons.Count, MainMenu.WeaponListCount);
    }

    [Fact]
    public void A_later_start_shows_the_stored_balance_and_the_chosen_character_and_weapon()
    {
        // The callback runs after the fixture has reset the statics and before the menu loads, so
        // the choices made here survive and are there for the menu to read.
        var menu = new MenuFixture(world =>
        {
            world.Store.SetInt(SavedProgress.CoinsSave, 1234);
            MainMenu.CharacterIndex = 1;
            MainMenu.WeaponsIndex = 2;
        });

        Assert.Equal("1234", menu.CoinText);
        Assert.Equal([false, true, false, false, false], menu.Menu.Characters.Select(c => c.ActiveSelf));
        Assert.Equal([false, false, true, false, false, false], menu.Menu.Weapons.Select(w => w.ActiveSelf));
        Assert.Equal(menu.Menu.CharacterName[1], menu.Menu.CharacterTextUI!.Text);
        Assert.Equal(menu.Menu.WeaponName[2], menu.Menu.WeaponsTextUI!.Text);
    }

    /// <summary>
    /// A null label means that the step leaves the button's text alone, which the text "unchanged",
    /// set beforehand, makes visible. Map and option panels have no next step here.
    /// </summary>
    [Theory]
    [InlineData("MainMenuUI", "CharacterUI", null)]
    [InlineData("CharacterUI", "WeaponsUI", null)]
    [InlineData("WeaponsUI", "MapSelectionUI", "Start")]
    [InlineData("MapSelectionUI", "MapSelectionUI", null)]
    [InlineData("OptionUI", "OptionUI", null)]
    public void Single_player_next_steps(string from, string to, string? nextLabel)
    {
        var menu = new MenuFixture();
        menu.Menu.MyOption = MyEnum.singleplayer;
        menu.Menu.Nextui!.Text = "unchanged";
        menu.Show(from);

        menu.Menu.GetOpen();

        Assert.Equal(to, menu.ActivePanels);
        Assert.Equal(nextLabel ?? "unchanged", menu.Menu.Nextui.Text);
        // Next only changes panels; no step in the table asks for a level.
        Assert.Null(menu.World.Scenes.PendingSceneName);
    }

    /// <summary>
    /// Several panels can be on at once, separated by spaces. With the main and character panels
    /// both on, Back changes nothing, and Host has no way back in this mode.
    /// </summary>
    [Theory]
    [InlineData("MainMenuUI", "MainMenuUI")]
    [InlineData("CharacterUI", "MainMenuUI")]
    [InlineData("WeaponsUI", "CharacterUI")]
    [InlineData("MapSelectionUI", "WeaponsUI")]
    [InlineData("OptionUI", "MainMenuUI")]
    [InlineData("MainMenuUI CharacterUI", "MainMenuUI CharacterUI")]
    [InlineData("Host", "Host")]
    public void Single_player_back_steps(string from, string to)
    {
        var menu = new MenuFixture();
        menu.Menu.MyOption = MyEnum.singleplayer;
        menu.Show(from.Split(' '));
        int sounds = menu.Sounds;

        menu.Menu.Back();

        Assert.Equal(to, menu.ActivePanels);
        // The click sounds even where no panel changes.
        Assert.Equal(sounds + 1, menu.Sounds);
    }

    /// <summary>
    /// Leaving the character panel turns the lobby on without turning the character panel off, so
    /// both names are expected. Only the step from the main panel stores a prefab name, and only
    /// the step from the lobby makes this player the host.
    /// </summary>
    [Theory]
    [InlineData("MainMenuUI", "MultplayerCharacterUI", 0, "Gunner")]
    [InlineData("MultplayerCharacterUI", "MultiplayerUI MultplayerCharacterUI", 0, "")]
    [InlineData("CharacterUI", "WeaponsUI", 0, "")]
    [InlineData("WeaponsUI", "MultiplayerUI", 0, "")]
    [InlineData("MultiplayerUI", "MapSelectionUI", 1, "")]
    [InlineData("MapSelectionUI", "Host", 0, "")]
    public void Multiplayer_next_steps(string from, string to, int isHost, string prefabName)
    {
        var menu = new MenuFixture();
        menu.Menu.MyOption = MyEnum.multiplayer;
        menu.Show(from);

        menu.Menu.GetOpen();

        Assert.Equal(to, menu.ActivePanels);
        Assert.Equal(isHost, menu.World.Store.GetInt(SavedProgress.IsHost));
        Assert.Equal(prefabName, menu.World.Store.GetString(SavedProgress.PlayerPrefabName));
        // The lobby step also sets IsActionMenu, which later makes a reloaded menu open at the
        // lobby.
        Assert.Equal(from == "MultiplayerUI", MainMenu.IsActionMenu);
        Assert.Null(menu.World.Scenes.PendingSceneName);
        if (from == "MultiplayerUI")
        {
            Assert.Equal("Next", menu.Menu.Nextui!.Text);
        }
    }

    [Theory]
    [InlineData("MultiplayerUI", "CharacterUI")]
    [InlineData("MapSelectionUI", "MultiplayerUI")]
    [InlineData("CharacterUI", "MainMenuUI")]
    [InlineData("WeaponsUI", "CharacterUI")]
    [InlineData("OptionUI", "MainMenuUI")]
    [InlineData("Host", "MapSelectionUI")]
    [InlineData("MainMenuUI", "MainMenuUI")]
    public void Multiplayer_back_steps_run_in_two_stages_and_clear_the_host_flag(string from, string to)
    {
        var menu = new MenuFixture();
        menu.Menu.MyOption = MyEnum.multiplayer;
        // Set to 1 beforehand, because an unset flag reads 0 and clearing it could not be seen.
        menu.World.Store.SetInt(SavedProgress.IsHost, 1);
        menu.Show(from);

        menu.Menu.Back();

        Assert.Equal(to, menu.ActivePanels);
        // From the main, option and host panels the flag stays; from the others Back clears it.
        int expectedHost = from is "MainMenuUI" or "OptionUI" or "Host" ? 1 : 0;
        Assert.Equal(expectedHost, menu.World.Store.GetInt(SavedProgress.IsHost));
    }

    /// <summary>
    /// These steps belong to GetMultplayerOpen, which is a different route from GetOpen: the
    /// character panel leads to the weapons here and not straight to the lobby. Join has no next
    /// step.
    /// </summary>
    [Theory]
    [InlineData("MainMenuUI", "MultplayerCharacterUI")]
    [InlineData("MultplayerCharacterUI", "MultplyerWeaponsUI")]
    [InlineData("MultplyerWeaponsUI", "MultiplayerUI")]
    [InlineData("MultplayerMap", "MultiplayerUI")]
    [InlineData("MultiplayerUI", "Host")]
    [InlineData("Join", "Join")]
    public void Multiplayer_panel_next_steps(string from, string to)
    {
        var menu = new MenuFixture();
        menu.Show(from);
        menu.Menu.GetMultplayerOpen();
        Assert.Equal(to, menu.ActivePanels);
    }

    /// <summary>
    /// Not a mirror of the next steps: the lobby goes back to the map panel, although going forward
    /// it is reached from the weapons panel. The host and join panels both return to the lobby.
    /// </summary>
    [Theory]
    [InlineData("MainMenuUI", "MainMenuUI")]
    [InlineData("MultplayerCharacterUI", "MainMenuUI")]
    [InlineData("MultplyerWeaponsUI", "MultplayerCharacterUI")]
    [InlineData("MultplayerMap", "MultplyerWeaponsUI")]
    [InlineData("MultiplayerUI", "MultplayerMap")]
    [InlineData("Host", "MultiplayerUI")]
    [InlineData("Join", "MultiplayerUI")]
    public void Multiplayer_panel_back_steps(string from, string to)
    {
        var menu = new MenuFixture();
        menu.Show(from);
        menu.Menu.MuplayerBack();
        Assert.Equal(to, menu.ActivePanels);
    }

    [Fact]
    public void In_the_joint_mode_next_and_open_do_nothing_and_back_only_clicks()
    {
        var menu = new MenuFixture();
        menu.Menu.MyOption = MyEnum.joint;
        menu.Show("CharacterUI");
        // Voices are counted after the menu has loaded, so that sounds already started do not blur
        // the count. Next and open must return before their click, while Back adds exactly one.
        int sounds = menu.Sounds;

        menu.Menu.GetOpen();
        menu.Menu.LevelOpen();
        Assert.Equal(sounds, menu.Sounds);
        menu.Menu.Back();

        Assert.Equal("CharacterUI", menu.ActivePanels);
        Assert.Equal(sounds + 1, menu.Sounds);
        Assert.Null(menu.World.Scenes.PendingSceneName);
    }

    /// <summary>
    /// The index counts from 0 and the level names from 1, so index 2 asks for Level_1_3.
    /// </summary>
    [Theory]
    [InlineData(0, "Level_1_1")]
    [InlineData(2, "Level_1_3")]
    public void Opening_a_map_loads_its_level_by_the_map_number(int mapIndex, string scene)
    {
        var menu = new MenuFixture();
        // An empty scene under the level's name lets the load succeed without building the level.
        menu.World.Scenes.Register(scene, _ => { });
        menu.Menu.MyOption = MyEnum.singleplayer;
        menu.Menu.MapIndex = mapIndex;

        menu.Menu.LevelOpen();

        // Opening only records the request. The scene changes in the next frame, so the pending
        // name has to be read before it.
        Assert.Equal(scene, menu.World.Scenes.PendingSceneName);
        menu.Frames(1);
        Assert.Equal(scene, menu.World.Scenes.ActiveSceneName);
    }

    [Fact]
    public void A_map_whose_level_is_not_in_the_build_is_still_asked_for_by_name_and_the_menu_stays()
    {
        var menu = new MenuFixture();
        // Announced before the frame that logs it, since the stepper has to be told of errors a
        // test expects. Index 8 gives the name Level_1_9, which has not been registered.
        menu.Stepper.ExpectError("'Level_1_9'");
        menu.Menu.MyOption = MyEnum.singleplayer;
        menu.Menu.MapIndex = 8;

        menu.Menu.LevelOpen();
        menu.Frames(1);

        Assert.Contains(menu.World.Log.Recent(), l => l.Level == LogLevel.Error && l.Text.Contains("'Level_1_9'", StringComparison.Ordinal));
        Assert.Equal("MainMenu", menu.World.Scenes.ActiveSceneName);
    }

    [Fact]
    public void Choosing_a_mode_writes_mode_and_flags_together_and_opens_the_first_panel()
    {
        // The stored number is 2 for multiplayer and 1 for single player. It is compared in one
        // tuple with the static flag, the option and the open panel, as all four must change
        // together.
        var menu = new MenuFixture();
        menu.Menu.Action_Multiplayer();
        Assert.Equal((2, true, MyEnum.multiplayer, "MultplayerCharacterUI"), (menu.World.Store.GetInt(SavedProgress.Mode), MainMenu.IsMultiplayer, menu.Menu.MyOption, menu.ActivePanels));

        menu.Show("MainMenuUI");
        menu.Menu.Action_SinglePLayer();
        Assert.Equal((1, false, MyEnum.singleplayer, "CharacterUI"), (menu.World.Store.GetInt(SavedProgress.Mode), MainMenu.IsMultiplayer, menu.Menu.MyOption, menu.ActivePanels));
    }

    [Fact]
    public void The_multiplayer_button_reaches_the_menu_through_the_button_animation_and_the_demo_control_too()
    {
        var menu = new MenuFixture();
        menu.Press("Action_Multiplayer");
        Assert.Equal("MultplayerCharacterUI", menu.ActivePanels);

        menu.Show("MainMenuUI");
        // The control sits on a new object outside the menu's own hierarchy, so it has to find the
        // menu by itself.
        menu.World.CreateObject("Demo").AddComponent<DEMOCLICK>().OnDemoClick();
        Assert.Equal("MultplayerCharacterUI", menu.ActivePanels);
    }

    [Fact]
    public void The_store_toggles_and_the_join_and_resume_steps_reach_the_host_panel_and_the_lobby()
    {
        var menu = new MenuFixture();
        // The second call undoes the first, which leaves the main panel as it was.
        menu.Menu.GetStore();
        menu.Menu.GetStore();
        Assert.Equal("MainMenuUI", menu.ActivePanels);

        menu.Menu.Action_ResumeMenu();
        Assert.Equal("MainMenuUI", menu.ActivePanels);

        menu.Show("MultiplayerUI");
        // Joining ends at the host panel and sets the same flag as the lobby step, so a later
        // return to the menu opens the lobby.
        menu.Menu.Action_JointRoom();
        Assert.Equal("Host", menu.ActivePanels);
        Assert.True(MainMenu.IsActionMenu);
    }

    [Fact]
    public void Returning_to_the_menu_after_the_lobby_was_reached_opens_the_lobby_and_skips_the_tap_to_continue()
    {
        var first = new MenuFixture();
        Assert.True(first.World.Find("Canvases") is not null);
        // Gets past the tap to continue, whose Canvases object was found active just before.
        first.Press("Action_TouchToStart");
        first.Menu.MyOption = MyEnum.multiplayer;
        first.Show("MultiplayerUI");
        first.Menu.GetOpen();

        // The scene is loaded again in the same world, because a second MenuFixture would reset
        // the statics that carry the lobby state across.
        first.World.Scenes.LoadNow("MainMenu");
        first.Frames(1);

        // Read through the static instance, which now refers to the menu made by the reload. Only
        // the lobby may be on, not the main panel beneath it.
        Assert.Equal("MultiplayerUI", string.Join(" ", new[] { MainMenu.instant!.MainMenuUI!, MainMenu.instant.MultiplayerUI! }.Where(p => p.ActiveSelf).Select(p => p.Name)));
        Assert.Null(first.World.Find("Canvases"));
    }

    [Fact]
    public void Quitting_asks_first_then_clears_the_host_flag_and_asks_the_application_to_quit()
    {
        var menu = new MenuFixture();
        menu.World.Store.SetInt(SavedProgress.IsHost, 1);
        // Asking only opens the question. Press and CanPress look for active buttons, so whether
        // GetQuit can be pressed tells whether the question is open.
        menu.Press("AskQuit");
        Assert.False(menu.World.QuitRequested);
        menu.Press("Stay");
        Assert.False(menu.CanPress("GetQuit"));

        menu.Press("AskQuit");
        menu.Press("GetQuit");
        // The host flag was set to 1 above, so a 0 here shows that quitting cleared it.
        Assert.Equal((0, true), (menu.World.Store.GetInt(SavedProgress.IsHost), menu.World.QuitRequested));
    }

    [Fact]
    public void Escape_in_the_menu_opens_the_quit_question_and_a_second_escape_closes_it()
    {
        var menu = new MenuFixture();
        // Each call is one frame of input: BeginFrame opens it, the key is set, and the world then
        // runs and sees the change.
        void Escape(bool down)
        {
            menu.World.Input.BeginFrame();
            menu.World.Input.SetKey(Key.Escape, down);
            menu.World.RunFrame(MenuFixture.FrameSeconds);
        }

        Escape(true);
        Assert.True(menu.CanPress("GetQuit"));
        // The key has to come up in a frame of its own; without that the next call would be a key
        // still held and not a second press.
        Escape(false);
        Escape(true);

        Assert.False(menu.CanPress("GetQuit"));
        Assert.False(menu.World.QuitRequested);
    }
}
