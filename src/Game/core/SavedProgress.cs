using FrontierSiege.Engine.Storage;

namespace FrontierSiege.Game.Core;

/// <summary>
/// The keys of the settings store that hold the player's progress, and the rules their readers follow. A flag
/// holds 1 for yes and 0 for no; the menu, the level and the launcher count only exactly 1 as unlocked, the shop
/// any value but 0.
/// </summary>
public static class SavedProgress
{
    public const string FirstTimeInstall = "FirstTimeInstall";
    public const string UnlockWeaponsPrefix = "Unlockweapons";
    public const string CharacterUnlockPrefix = "CharacterUnlock";
    public const string CoinsSave = "CoinsSave";
    public const string Audio = "audio";
    public const string Music = "music";
    public const string Mode = "Mode";
    public const string IsHost = "IsHost";
    public const string PlayerPrefabName = "PlayerPrefabName";
    public const string TotalTime = "TotalTime";
    public const string StartTime = "StartTime";
    public const string WeaponsSave = "WeaponsSave";

    /// <summary>The coin balance the menu shows before anything has been stored.</summary>
    public const int MenuStartingCoins = 500;

    /// <summary>"Mode" of a single-player level.</summary>
    public const int SinglePlayerMode = 1;

    /// <summary>"Mode" of a networked match.</summary>
    public const int MultiplayerMode = 2;

    public static string UnlockWeaponKey(int weaponIndex) => UnlockWeaponsPrefix + weaponIndex.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static string CharacterUnlockKey(int characterIndex) => CharacterUnlockPrefix + characterIndex.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// On the first start of an installation: weapons 0, 1 and 2 and characters 0 and 1 become unlocked, then the
    /// installation is marked as seeded. A balance never stored becomes the starting 500 the menu shows, also on an
    /// installation seeded before, so that the first kill adds to the balance the player saw. One change: a seeding
    /// cut short leaves nothing behind.
    /// </summary>
    public static void SeedFirstInstall(SettingsStore store)
    {
        using var change = store.Change();
        if (store.GetInt(FirstTimeInstall) == 0)
        {
            store.SetInt(UnlockWeaponKey(0), 1);
            store.SetInt(UnlockWeaponKey(1), 1);
            store.SetInt(UnlockWeaponKey(2), 1);
            store.SetInt(CharacterUnlockKey(0), 1);
            store.SetInt(CharacterUnlockKey(1), 1);
            store.SetInt(FirstTimeInstall, 1);
        }

        if (!store.HasKey(CoinsSave))
        {
            store.SetInt(CoinsSave, MenuStartingCoins);
        }
    }

    /// <summary>
    /// A balance after adding <paramref name="amount"/> (negative to spend): it stops at the largest whole number
    /// instead of wrapping round to a negative one, and never goes below 0.
    /// </summary>
    public static int AddCoins(int balance, int amount) => (int)Math.Clamp((long)balance + amount, 0, int.MaxValue);

    /// <summary>Unlocked for the menu, the level and the launcher: the flag reads exactly 1.</summary>
    public static bool IsWeaponUnlocked(SettingsStore store, int weaponIndex) => store.GetInt(UnlockWeaponKey(weaponIndex)) == 1;

    /// <summary>Unlocked for the shop: the flag reads anything but 0.</summary>
    public static bool IsWeaponOwnedForShop(SettingsStore store, int weaponIndex) => store.GetInt(UnlockWeaponKey(weaponIndex)) != 0;

    public static bool IsCharacterOwnedForShop(SettingsStore store, int characterIndex) => store.GetInt(CharacterUnlockKey(characterIndex)) != 0;

    /// <summary>
    /// The unlocked weapons, built the same way everywhere: the full list walked in index order, keeping each
    /// entry whose flag reads exactly 1. A position in this list is what <c>unlockedWeaponsIndex</c> holds.
    /// </summary>
    public static List<T> UnlockedWeapons<T>(SettingsStore store, IReadOnlyList<T> allWeapons)
    {
        var unlocked = new List<T>();
        for (int i = 0; i < allWeapons.Count; i++)
        {
            if (IsWeaponUnlocked(store, i))
            {
                unlocked.Add(allWeapons[i]);
            }
        }

        return unlocked;
    }

    /// <summary>
    /// The position of an unlocked weapon in the list <see cref="UnlockedWeapons{T}"/> builds: the number of
    /// unlocked weapons before it in index order.
    /// </summary>
    public static int UnlockedPosition(SettingsStore store, int weaponIndex)
    {
        int position = 0;
        for (int i = 0; i < weaponIndex; i++)
        {
            if (IsWeaponUnlocked(store, i))
            {
                position++;
            }
        }

        return position;
    }

    /// <summary>Raises the best survival time; it never goes down.</summary>
    public static bool RecordSurvivalTime(SettingsStore store, float totalSeconds)
    {
        if (totalSeconds <= store.GetFloat(TotalTime))
        {
            return false;
        }

        store.SetFloat(TotalTime, totalSeconds);
        return true;
    }
}

/// <summary>The menu's mode choice.</summary>
public enum MyEnum
{
    singleplayer = 0,
    multiplayer = 1,
    joint = 2,
}
