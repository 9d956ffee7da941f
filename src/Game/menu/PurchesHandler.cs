using System.Globalization;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.UI;
using FrontierSiege.Game.Core;

namespace FrontierSiege.Game.Menu;

/// <summary>
/// A shop entry: the controls that show an item's lock state and its price in coins. Entries of one panel may
/// share their controls, since only the item on show is ever displayed.
/// </summary>
public abstract class ShopEntry
{
    public Button? BuyBtn;
    public Label? PriceLable;
    public int price;
    public Image? Locke;

    /// <summary>Kept for the scene's own notes; the settings store alone says whether an item is unlocked.</summary>
    public bool IsUnlock;
}

/// <summary>The shop entry of one weapon.</summary>
public sealed class BuyManager : ShopEntry
{
}

/// <summary>The shop entry of one character.</summary>
public sealed class CharacterBuyManager : ShopEntry
{
}

/// <summary>
/// The shop inside the selection panels: shows whether the item on show is locked (price, lock icon, buy button,
/// the lock effect and a panel next button that cannot be pressed) and buys it with the menu's coins. Unlocks are
/// kept in the settings store for good; the weapon flags are shared by the single-player and multiplayer panels,
/// and so are the character flags.
/// </summary>
public sealed class PurchesHandler : Component
{
    public static PurchesHandler? instant { get => PerWorld.Get<PurchesHandler>(); set => PerWorld.Set(value); }

    public Button? nextbutton;
    public Button? nextcharacter;
    public Button? nextbuttonMul;
    public Button? nextcharacterMul;
    public List<BuyManager> purchesing = [];
    public List<BuyManager> purchesingMultiPlayer = [];
    public List<CharacterBuyManager> characterbuy = [];
    public List<CharacterBuyManager> characterbuyMultiPlayer = [];

    /// <summary>Shown while a locked character is on show.</summary>
    public SceneObject? unlockeffect;

    /// <summary>Shown while a locked weapon is on show.</summary>
    public SceneObject? unclockeffectweapons;

    /// <summary>Shown after a buy; the shop never hides it.</summary>
    public SceneObject? buyaftereffect;

    /// <summary>A price with thousands separators and two decimals in the player's number format: 1,500.00 in English.</summary>
    public static string PriceText(int price, IFormatProvider culture) => price.ToString("n2", culture);

    public void Action_Purchesing(int index) =>
        ShowLockState(purchesing[index], SavedProgress.IsWeaponOwnedForShop(Store, index), nextbutton, unclockeffectweapons);

    public void Action_PurchesingMulti(int index) =>
        ShowLockState(purchesingMultiPlayer[index], SavedProgress.IsWeaponOwnedForShop(Store, index), nextbuttonMul, unclockeffectweapons);

    public void Action_CharacterBuy(int index) =>
        ShowLockState(characterbuy[index], SavedProgress.IsCharacterOwnedForShop(Store, index), nextcharacter, unlockeffect);

    public void Action_CharacterBuyMulti(int index) =>
        ShowLockState(characterbuyMultiPlayer[index], SavedProgress.IsCharacterOwnedForShop(Store, index), nextcharacterMul, unlockeffect);

    public void Action_Buy() => BuyWeapon(purchesing, MainMenu.WeaponsIndex, nextbutton);

    public void Action_BuyMultiPlayer() => BuyWeapon(purchesingMultiPlayer, MainMenu.MultiplayerWeaponIndex, nextbuttonMul);

    public void Action_BuyCharacter() => Buy(characterbuy[MainMenu.CharacterIndex], SavedProgress.CharacterUnlockKey(MainMenu.CharacterIndex), nextcharacter);

    public void Action_BuyCharacterMultiPlayer() =>
        Buy(characterbuyMultiPlayer[MainMenu.MultplayerCharacterIndex], SavedProgress.CharacterUnlockKey(MainMenu.MultplayerCharacterIndex), nextcharacterMul);

    /// <summary>
    /// Shows the lock state of the single-player weapon and character the menu shows at start-up (the ones chosen
    /// last), so that a locked one chosen before a level is not shown as unlocked on the way back; the multiplayer
    /// weapon panel starts on weapon 0.
    /// </summary>
    protected override void OnFirstRun()
    {
        instant = this;
        Action_Purchesing(MainMenu.WeaponsIndex);
        Action_PurchesingMulti(0);
        Action_CharacterBuy(MainMenu.CharacterIndex);
    }

    private static void ShowLockState(ShopEntry entry, bool unlocked, Button? next, SceneObject? lockEffect)
    {
        if (unlocked)
        {
            SetEnabled(entry.PriceLable, false);
            entry.BuyBtn?.SceneObject.SetActive(false);
            entry.Locke?.SceneObject.SetActive(false);
            SetInteractable(next, true);
            lockEffect?.SetActive(false);
            return;
        }

        if (entry.PriceLable is not null)
        {
            entry.PriceLable.Text = PriceText(entry.price, CultureInfo.CurrentCulture);
        }

        SetEnabled(entry.PriceLable, true);
        entry.BuyBtn?.SceneObject.SetActive(true);
        entry.Locke?.SceneObject.SetActive(true);
        lockEffect?.SetActive(true);
        SetInteractable(next, false);
    }

    /// <summary>
    /// Buys a weapon and puts the menu's unlocked list and position right: the list is rebuilt from the flags in
    /// index order and the position points at the weapon just bought. Appending and counting on would go wrong
    /// whenever the bought weapon is not the last unlocked one in index order (reached by stepping backwards, or
    /// bought after a later one), and the level would then hand the player a different weapon.
    /// </summary>
    private void BuyWeapon(List<BuyManager> entries, int index, Button? next)
    {
        if (!Buy(entries[index], SavedProgress.UnlockWeaponKey(index), next) || MainMenu.instant is not { } menu)
        {
            return;
        }

        menu.unlockedWeapons = SavedProgress.UnlockedWeapons(Store, menu.Weapons);
        MainMenu.unlockedWeaponsIndex = SavedProgress.UnlockedPosition(Store, index);
    }

    /// <summary>
    /// Spends the price and stores the unlock, both as one change, so that the coins are never gone without the
    /// item; false, changing nothing, when the balance is short.
    /// </summary>
    private bool Buy(ShopEntry entry, string unlockKey, Button? next)
    {
        if (MainMenu.instant is not { } menu || menu.Hitpoint < entry.price)
        {
            return false;
        }

        SetEnabled(entry.PriceLable, false);
        entry.BuyBtn?.SceneObject.SetActive(false);
        entry.Locke?.SceneObject.SetActive(false);
        using (Store.Change())
        {
            menu.Hitpoint = SavedProgress.AddCoins(menu.Hitpoint, -entry.price);
            Store.SetInt(SavedProgress.CoinsSave, menu.Hitpoint);
            Store.SetInt(unlockKey, 1);
        }

        menu.ShowBalance();
        buyaftereffect?.SetActive(true);
        unlockeffect?.SetActive(false);
        unclockeffectweapons?.SetActive(false);
        SetInteractable(next, true);
        return true;
    }

    private static void SetEnabled(Label? label, bool enabled)
    {
        if (label is not null)
        {
            label.Enabled = enabled;
        }
    }

    private static void SetInteractable(Button? button, bool interactable)
    {
        if (button is not null)
        {
            button.Interactable = interactable;
        }
    }
}
