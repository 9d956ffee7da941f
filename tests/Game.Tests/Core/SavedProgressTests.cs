/*
 * Tests the rules for saved progress: first-start seeding, coin arithmetic, unlock flags and the
 * best survival time. Each test that needs storage opens its own in-memory SettingsStore, sets or
 * seeds keys, calls SavedProgress and reads the store back. FirstTimeInstall decides whether
 * SeedFirstInstall writes the unlocks, while the starting balance depends on whether one is
 * stored.
 */
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Storage;
using FrontierSiege.Game.Core;

namespace FrontierSiege.Game.Tests.Core;

public class SavedProgressTests
{
    /// <summary>
    /// Each call gives a separate empty store, which the calling test must dispose.
    /// </summary>
    private static SettingsStore NewStore() => SettingsStore.OpenInMemory(new Log());

    [Fact]
    public void The_first_start_unlocks_three_weapons_and_two_characters_and_stores_the_starting_500_coins()
    {
        using var store = NewStore();
        SavedProgress.SeedFirstInstall(store);

        // Reads one index past the last unlocked weapon, so seeding one too many would fail.
        Assert.Equal([1, 1, 1, 0], Enumerable.Range(0, 4).Select(i => store.GetInt(SavedProgress.UnlockWeaponKey(i))));
        Assert.Equal([1, 1, 0], Enumerable.Range(0, 3).Select(i => store.GetInt(SavedProgress.CharacterUnlockKey(i))));
        Assert.Equal(1, store.GetInt(SavedProgress.FirstTimeInstall));
        // The fallback of -1 tells a missing balance apart from a stored one.
        Assert.Equal(500, store.GetInt(SavedProgress.CoinsSave, -1));
    }

    /// <summary>An installation seeded before the balance was stored showed 500 and paid its first kill into 0.</summary>
    [Theory]
    [InlineData(false, 500)]
    [InlineData(true, 37)]
    public void A_later_start_stores_the_starting_balance_only_when_none_is_stored(bool balanceStored, int expected)
    {
        using var store = NewStore();
        // Setting the flag by hand makes the next call a later start, without the unlocks a real
        // first start would write.
        store.SetInt(SavedProgress.FirstTimeInstall, 1);
        if (balanceStored)
        {
            store.SetInt(SavedProgress.CoinsSave, 37);
        }

        SavedProgress.SeedFirstInstall(store);

        Assert.Equal(expected, store.GetInt(SavedProgress.CoinsSave, -1));
        // The unlock keys stay unwritten; the missing balance is the part that gets filled in.
        Assert.False(store.HasKey(SavedProgress.UnlockWeaponKey(0)));
    }

    /// <summary>
    /// The sum is held between 0 and int.MaxValue: 100 - 350 gives 0 instead of -250, and
    /// int.MaxValue - 10 + 99 stays at the maximum where plain int addition would wrap to a
    /// negative number. A negative balance is lifted too: -40 + 10 gives 0.
    /// </summary>
    [Theory]
    [InlineData(500, 75, 500 + 75)]
    [InlineData(500, -500, 0)]
    [InlineData(100, -350, 0)]
    [InlineData(int.MaxValue - 10, 99, int.MaxValue)]
    [InlineData(int.MaxValue, int.MaxValue, int.MaxValue)]
    [InlineData(-40, 10, 0)]
    public void Coins_add_up_to_the_largest_whole_number_and_never_below_zero(int balance, int amount, int expected) =>
        Assert.Equal(expected, SavedProgress.AddCoins(balance, amount));

    [Fact]
    public void A_second_start_does_not_seed_again_even_when_unlock_keys_were_removed()
    {
        using var store = NewStore();
        SavedProgress.SeedFirstInstall(store);
        store.DeleteKey(SavedProgress.UnlockWeaponKey(1));
        // The install flag from the first call is still stored, so the deleted unlock is not
        // written again.
        SavedProgress.SeedFirstInstall(store);
        Assert.False(store.HasKey(SavedProgress.UnlockWeaponKey(1)));
    }

    /// <summary>
    /// Unlocking needs exactly 1, while the shop treats a value other than 0 as owned, so 2 and -1
    /// give different answers.
    /// </summary>
    [Theory]
    [InlineData(1, true, true)]
    [InlineData(0, false, false)]
    [InlineData(2, false, true)]
    [InlineData(-1, false, true)]
    public void Flags_count_as_unlocked_by_exactly_one_except_in_the_shop(int stored, bool unlocked, bool ownedForShop)
    {
        using var store = NewStore();
        store.SetInt(SavedProgress.UnlockWeaponKey(3), stored);
        Assert.Equal(unlocked, SavedProgress.IsWeaponUnlocked(store, 3));
        Assert.Equal(ownedForShop, SavedProgress.IsWeaponOwnedForShop(store, 3));
    }

    [Fact]
    public void The_unlocked_weapons_keep_index_order_and_skip_flags_other_than_one()
    {
        using var store = NewStore();
        store.SetInt(SavedProgress.UnlockWeaponKey(0), 1);
        // A flag of 2 leaves out "shotgun", and the unset indexes 1 and 4 leave out "smg" and
        // "launcher". Indexes 0, 3 and 5 remain.
        store.SetInt(SavedProgress.UnlockWeaponKey(2), 2);
        store.SetInt(SavedProgress.UnlockWeaponKey(3), 1);
        store.SetInt(SavedProgress.UnlockWeaponKey(5), 1);
        Assert.Equal(["rifle", "sniper", "gatling"], SavedProgress.UnlockedWeapons(store, ["rifle", "smg", "shotgun", "sniper", "launcher", "gatling"]));
    }

    [Fact]
    public void The_best_survival_time_only_rises()
    {
        using var store = NewStore();
        Assert.True(SavedProgress.RecordSurvivalTime(store, 42.5f));
        Assert.False(SavedProgress.RecordSurvivalTime(store, 30f));
        // Equalling the record is not a new record, so the call returns false.
        Assert.False(SavedProgress.RecordSurvivalTime(store, 42.5f));
        Assert.Equal(42.5f, store.GetFloat(SavedProgress.TotalTime));
    }
}
