using System.Globalization;
using FrontierSiege.Engine.Core;
using FrontierSiege.Game.Services;

namespace FrontierSiege.Game.Menu;

/// <summary>
/// Tells the player why a buy did nothing. The shop neither takes coins nor says anything when the balance is short
/// of the price, so each buy button asks this component first, and a notice then says how many coins are missing.
/// </summary>
public sealed class ShortOfCoins : Component
{
    public PurchesHandler? shop;

    public static string Message(int missing) =>
        string.Format(CultureInfo.InvariantCulture, "Not enough coins: {0} more needed", missing);

    public void CheckWeapon() => Check(shop?.purchesing, MainMenu.WeaponsIndex);

    public void CheckWeaponMultiPlayer() => Check(shop?.purchesingMultiPlayer, MainMenu.MultiplayerWeaponIndex);

    public void CheckCharacter() => Check(shop?.characterbuy, MainMenu.CharacterIndex);

    public void CheckCharacterMultiPlayer() => Check(shop?.characterbuyMultiPlayer, MainMenu.MultplayerCharacterIndex);

    private static void Check<T>(List<T>? entries, int index)
        where T : ShopEntry
    {
        if (entries is null || index < 0 || index >= entries.Count || MainMenu.instant is not { } menu)
        {
            return;
        }

        int missing = entries[index].price - menu.Hitpoint;
        if (missing > 0)
        {
            ScreenNotice.Current?.Show(Message(missing));
        }
    }
}
