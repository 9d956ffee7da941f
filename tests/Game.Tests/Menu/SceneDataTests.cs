/*
 * Guards the data that the menu, shop and levels look up by position. The lists run in parallel,
 * so one index has to mean the same weapon, character or map in each of them, and a missing entry
 * would shift or break a panel. The first test reads the weapon table alone; the second builds a
 * MenuFixture and compares the live lists with each other and with the catalogs.
 */
using FrontierSiege.Game.Content;
using FrontierSiege.Game.Core;
using FrontierSiege.Game.Menu;
using FrontierSiege.Game.Scenes;

namespace FrontierSiege.Game.Tests.MenuScene;

[Collection(MenuCollection.Name)]
public class SceneDataTests
{
    [Fact]
    public void The_weapon_table_follows_the_model_order_names_a_sniper_and_prices_the_fourth_within_the_starting_coins()
    {
        var weapons = WeaponCatalog.All;
        // Compares element by element, so the order counts as well as the content.
        Assert.Equal(WeaponModels.All, weapons.Select(w => w.Model));
        Assert.Single(weapons, w => w.Name == "sniper");
        Assert.True(weapons.Count >= 6);
        Assert.All(weapons.Take(3), w => Assert.Equal(0, w.Price));
        // A new player can afford the fourth weapon, and by the next check none after it.
        Assert.InRange(weapons[3].Price, 1, SavedProgress.MenuStartingCoins);
        Assert.All(weapons.Skip(4), w => Assert.True(w.Price > SavedProgress.MenuStartingCoins, w.Title));
    }

    [Fact]
    public void The_menus_parallel_lists_hold_one_entry_per_item()
    {
        var fixture = new MenuFixture();
        var menu = fixture.Menu;
        var shop = fixture.Shop;

        Assert.True(menu.Characters.Count >= 5);
        // Distinct().Single() throws when the counts differ, so one line proves that the lists are
        // equally long.
        Assert.Equal(menu.Characters.Count, new[] { menu.CharacterName.Count, menu.characterhealth.Count, menu.Skins.Count, shop.characterbuy.Count }.Distinct().Single());
        Assert.True(menu.MultiplayerCharacter.Count >= 5);
        Assert.Equal(menu.MultiplayerCharacter.Count, new[] { menu.CharacterNameMultiplayer.Count, menu.SkinsMultiplayer.Count, shop.characterbuyMultiPlayer.Count }.Distinct().Single());
        Assert.Equal("Gunner", menu.CharacterNameMultiplayer[0]);
        // A multiplayer step stores the name from this list as PlayerPrefabName, so it has to
        // match the content library.
        Assert.Equal(ContentLibrary.Characters.Select(c => c.Name), menu.CharacterNameMultiplayer);

        Assert.Equal(WeaponCatalog.All.Count, new[] { menu.Weapons.Count, menu.WeaponName.Count, menu.weaponsdamage.Count, shop.purchesing.Count, menu.MultiplayerWeapon.Count, menu.WeaponNameMultplayer.Count, shop.purchesingMultiPlayer.Count }.Distinct().Single());
        Assert.Equal(WeaponCatalog.All.Select(w => w.Price), shop.purchesing.Select(e => e.price));

        Assert.True(menu.Map.Count >= 3);
        Assert.Equal(menu.Map.Count, menu.MapName.Count);
        // Three maps give Level_1_1, Level_1_2 and Level_1_3.
        Assert.Equal(Enumerable.Range(1, menu.Map.Count).Select(n => "Level_1_" + n), LevelScenes.Maps.Select(m => m.SceneName));
        Assert.Equal(LevelScenes.Maps.Select(m => m.Title), menu.MapName);
        Assert.Equal(menu.MultiplayerMap.Count, menu.MapNameMultiplayer.Count);

        Assert.True(menu.Skins[0].Skins.Count >= 7);
        // Single-player skin steps go up to position 5 and multiplayer steps up to position 6,
        // hence at least six and seven entries.
        Assert.All(menu.Skins, s => Assert.True(s.Skins.Count >= 6));
        Assert.All(menu.SkinsMultiplayer, s => Assert.True(s.Skins.Count >= 7));
        Assert.All(new[] { fixture.Reward.coins, DeailyRewards.instant!.coins }, table => Assert.True(table.Length >= 5));
    }
}
