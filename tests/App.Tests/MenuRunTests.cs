/*
 * Plays one scripted mouse run on an empty data folder, then judges it from JSON snapshots. The
 * script is written first, the game process runs it to its quit line, and only after a zero exit
 * code are the snapshots opened in the order they were taken. The level snapshot is requested with
 * --state on the command line, the others by state lines in the script.
 */
using FrontierSiege.Tests.Support;

namespace FrontierSiege.App.Tests;

/// <summary>The menu in the real window, played with the mouse from the first start to the first level.</summary>
public sealed class MenuRunTests(XvfbDisplay display) : IClassFixture<XvfbDisplay>
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(3);

    [SkippableFact]
    public void A_new_player_goes_from_the_menu_to_the_first_level_buying_the_fourth_weapon_on_the_way()
    {
        Skip.If(display.SkipReason is not null, display.SkipReason);
        using var folder = new TempFolder();
        string State(string name) => folder.File(name + ".json");
        // Frame numbers are absolute and each press relies on the screen the earlier ones opened.
        // Three NextWeapon presses lead from the first weapon to the fourth; GetOpen is pressed
        // once to leave the characters and again, after buying, to leave the weapons.
        File.WriteAllText(folder.File("run.txt"), $"""
            # tap to continue, single player, character, weapon (step to the locked fourth and buy it), map, start
            at 30 press Action_TouchToStart
            at 60 press Action_SinglePLayer
            at 90 state {State("character")}
            at 100 press GetOpen
            at 140 press NextWeapon
            at 150 press NextWeapon
            at 160 press NextWeapon
            at 185 state {State("locked")}
            at 190 press Action_Buy
            at 210 state {State("bought")}
            at 220 press GetOpen
            at 250 state {State("map")}
            at 260 press LevelOpen
            at 330 quit
            """);

        var (exit, _, errors) = GameProcess.RunOnDisplay(Timeout, display.Name, "--script", folder.File("run.txt"), "--data-dir", folder.File("data"), "--state", State("level"));
        Assert.True(exit == 0, errors);

        using (var character = new GameState(State("character")))
        {
            Assert.True(character.IsActive("CharacterUI") && !character.IsActive("MainMenuUI") && !character.IsActive("Canvases"));
            Assert.Equal("Gunner", character.TextOf("CharacterTextUI"));
        }

        using (var locked = new GameState(State("locked")))
        {
            Assert.True(locked.IsActive("WeaponsUI") && locked.IsActive("Action_Buy"));
            Assert.Equal("Sniper", locked.TextOf("WeaponsTextUI"));
            Assert.Equal("350.00", locked.TextOf("PriceLable"));
            // Despite its name, hitpointtext shows the coin balance: 500 here, and 150 once the
            // 350 weapon is paid for.
            Assert.Equal("500", locked.TextOf("hitpointtext"));
        }

        using (var bought = new GameState(State("bought")))
        {
            Assert.False(bought.IsActive("Action_Buy"));
            Assert.Equal("150", bought.TextOf("hitpointtext"));
            Assert.Equal(150, bought.Stored("CoinsSave"));
        }

        using (var map = new GameState(State("map")))
        {
            Assert.True(map.IsActive("MapSelectionUI"));
            Assert.Equal("Start", map.TextOf("Nextui"));
        }

        using var level = new GameState(State("level"));
        Assert.Equal("Level_1_1", level.Scene);
        Assert.Equal(500 - 350, level.Stored("CoinsSave"));
        // Weapon keys count from 0, so the fourth weapon is number 3.
        Assert.Equal(1, level.Stored("Unlockweapons3"));
        Assert.Equal(1, level.Stored("Mode"));
        Assert.DoesNotContain(level.Log, l => l.StartsWith("error:", StringComparison.Ordinal));

        // The weapon bought is the one the soldier carries into the level.
        var inHand = level.Root.GetProperty("weapons").EnumerateArray().Where(w => w.GetProperty("inHand").GetBoolean() && w.GetProperty("soldier").GetString() == "Gunner");
        // Single fails on no match as well as on two, so the soldier must hold exactly one weapon.
        Assert.Equal("sniper", Assert.Single(inHand).GetProperty("weapon").GetString());
    }
}
