using FrontierSiege.Game.Content;

namespace FrontierSiege.Game.Core;

/// <summary>
/// One weapon of the game: its model, the name levels know it by (the soldier's animation set is
/// "Animation/" + <see cref="Name"/>, and "sniper" marks the sniper rifle), the title the menu shows with the
/// damage of one pull of the trigger (every pellet of a shotgun shell on target), and its price in coins.
/// </summary>
public sealed record WeaponEntry(WeaponKind Model, string Title, int Damage, int Price)
{
    public string Name => WeaponModels.NameOf(Model);
}

/// <summary>
/// The weapons in the one order that every weapon list follows: the menu's weapon lists, the shop's entries, each
/// level's weapon list and the unlock flags "Unlockweapons" + index. It is the order of
/// <see cref="WeaponModels.All"/>. The first three are free and unlocked on the first start; the fourth costs
/// less than the 500 coins a new player starts with; the others cost more.
/// </summary>
public static class WeaponCatalog
{
    public static IReadOnlyList<WeaponEntry> All { get; } =
    [
        new(WeaponKind.Rifle, "Rifle", 18, 0),
        new(WeaponKind.Smg, "SMG", 12, 0),
        new(WeaponKind.Shotgun, "Shotgun", 112, 0),
        new(WeaponKind.Sniper, "Sniper", 100, 350),
        new(WeaponKind.Launcher, "Launcher", 60, 1500),
        new(WeaponKind.Gatling, "Gatling", 8, 2500),
    ];
}
