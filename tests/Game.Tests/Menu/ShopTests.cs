/*
 * Checks buying and price display in the shop: what a locked item shows, what a purchase changes,
 * and how amounts are written. A purchase has to agree in several places at once: the balance in
 * the menu and in the store, the stored unlock flag, the buttons, and the position among the
 * unlocked weapons. Most tests give the store a balance through the MenuFixture callback, step to
 * a locked item and buy it. Price text follows the current culture, so the constructor sets en-US
 * for each test.
 */
using System.Globalization;
using FrontierSiege.Game.Core;
using FrontierSiege.Game.Menu;
using FrontierSiege.Game.Services;

namespace FrontierSiege.Game.Tests.MenuScene;

[Collection(MenuCollection.Name)]
public sealed class ShopTests : IDisposable
{
    /// <summary>
    /// The initializer runs before the constructor body, so it keeps the culture from before the
    /// switch to en-US, and Dispose puts it back.
    /// </summary>
    private readonly CultureInfo culture = CultureInfo.CurrentCulture;

    public ShopTests() => CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");

    public void Dispose() => CultureInfo.CurrentCulture = culture;

    [Fact]
    public void On_a_first_start_weapon_3_shows_its_price_lock_and_buy_button_and_holds_the_next_button_while_0_to_2_show_none()
    {
        var menu = new MenuFixture();
        // The entry of weapon 3 is watched during all four steps, so its price and lock must stay
        // hidden while weapons 0 to 2 are on show.
        var entry = menu.Shop.purchesing[3];
        var states = new List<string>();
        for (int i = 0; i < 4; i++)
        {
            // The first round reads the state without a step, for weapon 0.
            if (i > 0)
            {
                menu.Menu.NextWeapon();
            }

            states.Add(string.Join(",", entry.PriceLable!.Enabled, entry.Locke!.SceneObject.ActiveSelf, entry.BuyBtn!.SceneObject.ActiveSelf,
                menu.Shop.unclockeffectweapons!.ActiveSelf, menu.Shop.nextbutton!.Interactable));
        }

        Assert.Equal(["False,False,False,False,True", "False,False,False,False,True", "False,False,False,False,True", "True,True,True,True,False"], states);
        Assert.Equal("350.00", entry.PriceLable!.Text);
    }

    [Theory]
    [InlineData(350, true, null)]
    [InlineData(349, false, "Not enough coins: 1 more needed")]
    public void A_buy_needs_the_whole_price_and_then_spends_it_stores_the_unlock_and_frees_the_next_button(int coins, bool bought, string? notice)
    {
        var menu = new MenuFixture(world => world.Store.SetInt(SavedProgress.CoinsSave, coins));
        menu.Show("WeaponsUI");
        for (int i = 0; i < 3; i++)
        {
            menu.Menu.NextWeapon();
        }

        menu.Press("Action_Buy");

        // Weapon 3 costs 350: 350 coins leave 0, while 349 stay untouched and the notice asks for
        // 1 more.
        int left = bought ? coins - 350 : coins;
        Assert.Equal(left, menu.Menu.Hitpoint);
        Assert.Equal(left.ToString(CultureInfo.InvariantCulture), menu.CoinText);
        Assert.Equal(left, menu.World.Store.GetInt(SavedProgress.CoinsSave));
        Assert.Equal(bought ? 1 : 0, menu.World.Store.GetInt(SavedProgress.UnlockWeaponKey(3)));
        Assert.Equal(bought, menu.Shop.nextbutton!.Interactable);
        Assert.Equal(bought, menu.Shop.buyaftereffect!.ActiveSelf);
        Assert.Equal(!bought, menu.Shop.purchesing[3].BuyBtn!.SceneObject.ActiveSelf);
        // The steps stop at position 2, the last free weapon; the purchase adds weapon 3 as the
        // fourth unlocked one and moves the position to 3.
        Assert.Equal(bought ? 3 : 2, MainMenu.unlockedWeaponsIndex);
        Assert.Equal(bought ? 4 : 3, menu.Menu.unlockedWeapons.Count);
        var shown = ScreenNotice.Current!;
        // An inactive panel counts as no notice, whatever text it still holds.
        Assert.Equal(notice, shown.panel!.ActiveSelf ? shown.text!.Text : null);
    }

    [Fact]
    public void A_weapon_bought_in_one_panel_shows_unlocked_in_the_other()
    {
        var menu = new MenuFixture(world => world.Store.SetInt(SavedProgress.CoinsSave, 5000));
        // Action_BuyMultiPlayer takes no argument, so the index and the entry on show have to be
        // set to weapon 3 first.
        MainMenu.MultiplayerWeaponIndex = 3;
        menu.Shop.Action_PurchesingMulti(3);
        menu.Shop.Action_BuyMultiPlayer();

        menu.Menu.WeaponsGet(3);
        MainMenu.WeaponsIndex = 3;
        menu.Shop.Action_Purchesing(3);

        Assert.True(menu.Shop.nextbutton!.Interactable);
        Assert.False(menu.Shop.purchesing[3].PriceLable!.Enabled);
        Assert.Contains(menu.Menu.Weapons[3], menu.Menu.unlockedWeapons);
        // The price is taken once, although both panels now show the weapon as unlocked.
        Assert.Equal(5000 - 350, menu.World.Store.GetInt(SavedProgress.CoinsSave));
    }

    /// <summary>
    /// Reached backwards from the first weapon, the position among the unlocked weapons still points at weapon 0;
    /// counting on from there would hand the level weapon 1. The position follows the weapon bought instead.
    /// </summary>
    [Fact]
    public void A_weapon_bought_after_stepping_backwards_is_the_one_the_level_will_hand_out()
    {
        var menu = new MenuFixture(world => world.Store.SetInt(SavedProgress.CoinsSave, 5000));
        menu.Show("WeaponsUI");
        // One step back from weapon 0 lands on the locked weapon 5. Once bought, the unlocked
        // weapons are 0, 1, 2 and 5, so the position has to become 3.
        menu.Menu.PreviewsWeapon();

        menu.Press("Action_Buy");

        var unlocked = SavedProgress.UnlockedWeapons(menu.World.Store, WeaponCatalog.All);
        Assert.Equal("gatling", unlocked[MainMenu.unlockedWeaponsIndex].Name);
        Assert.Equal(menu.Menu.Weapons[5], menu.Menu.unlockedWeapons[MainMenu.unlockedWeaponsIndex]);
    }

    [Fact]
    public void A_character_buy_stores_its_flag_and_the_balance()
    {
        var menu = new MenuFixture(world => world.Store.SetInt(SavedProgress.CoinsSave, 1000));
        menu.Show("CharacterUI");
        menu.Menu.NextCharacter();
        menu.Menu.NextCharacter();
        Assert.False(menu.Shop.nextcharacter!.Interactable);

        menu.Press("Action_BuyCharacter");

        Assert.Equal(1, menu.World.Store.GetInt(SavedProgress.CharacterUnlockKey(2)));
        // Character 2 takes 800 of the 1000 coins.
        Assert.Equal(200, menu.World.Store.GetInt(SavedProgress.CoinsSave));
        Assert.Equal("200", menu.CoinText);
        Assert.True(menu.Shop.nextcharacter.Interactable);
    }

    [Fact]
    public void A_locked_weapon_chosen_before_the_menu_reloads_still_shows_locked()
    {
        // The index is set while the fixture is being built, so the menu already starts on the
        // locked weapon 4 instead of stepping to it.
        var menu = new MenuFixture(world => MainMenu.WeaponsIndex = 4);
        Assert.False(menu.Shop.nextbutton!.Interactable);
        Assert.True(menu.Shop.purchesing[4].PriceLable!.Enabled);
    }

    /// <summary>
    /// The culture is passed in, so the en-US from the constructor plays no part here. The French
    /// case expects a narrow no-break space, U+202F, between the thousands, which looks like a
    /// plain space but does not equal one.
    /// </summary>
    [Theory]
    [InlineData("en-US", 1500, "1,500.00")]
    [InlineData("en-US", 350, "350.00")]
    [InlineData("de-DE", 1500, "1.500,00")]
    [InlineData("fr-FR", 2500, "2\u202F500,00")]
    public void Prices_show_separators_and_two_decimals_in_the_players_number_format(string cultureName, int price, string text) =>
        Assert.Equal(text, PurchesHandler.PriceText(price, CultureInfo.GetCultureInfo(cultureName)));

    [Fact]
    public void The_balance_never_shows_separators_or_decimals()
    {
        // German format would group 1500 as 1.500, so a balance that followed the culture would
        // fail here.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        Assert.Equal("1500", MainMenu.BalanceText(1500));
        Assert.Equal("-20", MainMenu.BalanceText(-20));
    }
}
