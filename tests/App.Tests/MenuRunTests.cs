using System.Text.Json;
using FrontierSiege.Tests.Support;

namespace FrontierSiege.App.Tests;

/// <summary>The menu in the real window, played with the mouse from the first start to the first level.</summary>
[Collection(AppWindowCollection.Name)]
public sealed class MenuRunTests(XvfbDisplay display)
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(3);

    [SkippableFact]
    public void A_new_player_goes_from_the_menu_to_the_first_level_buying_the_fourth_weapon_on_the_way()
    {
        Skip.If(display.SkipReason is not null, display.SkipReason);
        using var folder = new TempFolder();
        File.WriteAllText(folder.File("run.txt"), """
            # tap to continue, single player, character, weapon (step to the locked fourth and buy it), map, start
            at 30 press Action_TouchToStart
            at 60 press Action_SinglePLayer
            at 100 press GetOpen
            at 140 press NextWeapon
            at 150 press NextWeapon
            at 160 press NextWeapon
            at 190 press Action_Buy
            at 220 press GetOpen
            at 260 press LevelOpen
            at 330 quit
            """);

        var (exit, _, errors) = GameProcess.RunOnDisplay(Timeout, display.Name, "--script", folder.File("run.txt"), "--data-dir", folder.File("data"), "--state", folder.File("state.json"));

        Assert.True(exit == 0, errors);
        using var state = JsonDocument.Parse(File.ReadAllText(folder.File("state.json")));
        var root = state.RootElement;
        var store = root.GetProperty("store");
        Assert.Equal("Level_1_1", root.GetProperty("scene").GetString());
        Assert.Equal(500 - 350, store.GetProperty("CoinsSave").GetInt32());
        Assert.Equal(1, store.GetProperty("Unlockweapons3").GetInt32());
        Assert.Equal(1, store.GetProperty("Mode").GetInt32());
        Assert.DoesNotContain(root.GetProperty("log").EnumerateArray(), l => l.GetString()!.StartsWith("error:", StringComparison.Ordinal));
    }
}
