/*
 * Checks that a menu action stores its coins and its grant as one unit. The main test keeps its
 * settings in a real SQLite file, makes that file refuse one key with a trigger, performs the
 * action and compares the balance in memory with the rows on disk, then drops the trigger and
 * waits for both to arrive. Act presses the buttons of an action, while Execute and Stored reach
 * the file through connections of their own, beside the store's. A second test checks that a
 * reward stops at the largest int.
 */
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Storage;
using FrontierSiege.Game.Core;
using FrontierSiege.Game.Menu;
using Microsoft.Data.Sqlite;

namespace FrontierSiege.Game.Tests.MenuScene;

/// <summary>Every collect and buy stores its coins together with what it grants, or nothing; no balance wraps.</summary>
[Collection(MenuCollection.Name)]
public sealed class CoinChangeTests : IDisposable
{
    private static readonly DateTime Start = new(2026, 3, 14, 9, 30, 0, DateTimeKind.Utc);

    /// <summary>
    /// A new name for each test instance keeps runs from meeting each other's settings file.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "frontier-siege-tests-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The test of the largest balance opens no store in this folder, so it may not exist.
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// The file refuses the second key of the action; before, the coins were already stored by then, so the daily
    /// reward stayed due and paid again, the bonus likewise, and a buy spent coins on an item it never stored.
    /// </summary>
    [Theory]
    [InlineData("daily reward", DailyRewardController.NextFreeAdsRewardTimePPK)]
    [InlineData("24-hour bonus", SavedProgress.StartTime)]
    [InlineData("weapon buy", "Unlockweapons3")]
    public void An_action_whose_grant_the_file_refuses_stores_neither_its_coins_nor_its_grant_until_both_can_go(string action, string refusedKey)
    {
        var clock = new TestClock(Start);
        var store = SettingsStore.Open(folder, new Log());
        var menu = new MenuFixture(world => world.Store.SetInt(SavedProgress.CoinsSave, 1000), clock, store: store);
        // 25 hours are enough to make both the daily reward and the 24-hour bonus due.
        clock.Utc += TimeSpan.FromHours(25);
        menu.Frames(1);
        // Earlier writes must have reached the file first, or one of them could run into the
        // trigger or change the rows compared below.
        StoreWaits.UntilFileHolds(store, Path.Combine(folder, "settings.db"));
        // This is null when the key has no row yet, and the comparisons below hold for that case
        // too.
        object? before = Stored(refusedKey);
        // Just the one key is refused and the coins row would be accepted alone, so coins still at
        // 1000 on disk mean that both were written in one transaction.
        Execute($"CREATE TRIGGER refuse BEFORE INSERT ON settings WHEN NEW.key = '{refusedKey}' BEGIN SELECT RAISE(ABORT, 'refused'); END");

        int balance = Act(menu, action);

        Assert.NotEqual(1000, balance);
        // The game goes on with the new balance in memory at once, whether or not the file has
        // taken it.
        Assert.Equal(balance, store.GetInt(SavedProgress.CoinsSave));
        StoreWaits.FramesUntil(menu, () => store.Saving == SavingState.Waiting);
        Assert.Equal(SavingState.Waiting, store.Saving);
        // SQLite hands integers back as long, so the expected value must be a long for the boxed
        // comparison to match.
        Assert.Equal(1000L, Stored(SavedProgress.CoinsSave));
        Assert.Equal(before, Stored(refusedKey));

        Execute("DROP TRIGGER refuse");

        // The store tries again a quarter of a second of real time later, and a frame reports it.
        StoreWaits.FramesUntil(menu, () => store.Saving == SavingState.Saved);
        Assert.Equal(SavingState.Saved, store.Saving);
        Assert.Equal((long)balance, Stored(SavedProgress.CoinsSave));
        Assert.NotEqual(before, Stored(refusedKey));
        // The store lets go of the file here, before Dispose deletes the folder around it.
        store.Dispose();
    }

    [Fact]
    public void A_reward_on_a_balance_near_the_largest_number_stops_there_instead_of_turning_negative()
    {
        var menu = new MenuFixture(world => world.Store.SetInt(SavedProgress.CoinsSave, int.MaxValue - 10));
        menu.Press("GrabDailyReward");
        menu.Press("ShowStartUI");

        // The limit must hold in all three places: the menu's balance, the store and the text on
        // screen.
        Assert.Equal(int.MaxValue, menu.Menu.Hitpoint);
        Assert.Equal(int.MaxValue, menu.World.Store.GetInt(SavedProgress.CoinsSave));
        Assert.Equal("2147483647", menu.CoinText);
    }

    private static int Act(MenuFixture menu, string action)
    {
        switch (action)
        {
            case "daily reward":
                menu.Press("GrabDailyReward");
                menu.Press("ShowStartUI");
                break;
            case "24-hour bonus":
                menu.Show("StorePanel");
                menu.Frames(1);
                menu.Press("Action_Collection");
                break;
            // Three steps forward lead to the weapon whose purchase is stored under
            // Unlockweapons3, the key this case refuses.
            default:
                menu.Show("WeaponsUI");
                menu.Press("NextWeapon");
                menu.Press("NextWeapon");
                menu.Press("NextWeapon");
                menu.Press("Action_Buy");
                break;
        }

        return menu.Menu.Hitpoint;
    }

    private SqliteConnection Connect()
    {
        // Without pooling, disposing the connection really closes it; a pooled one could keep the
        // file open and stop the folder from being deleted.
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(folder, "settings.db"), Pooling = false }.ToString());
        connection.Open();
        return connection;
    }

    private void Execute(string sql)
    {
        using var connection = Connect();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// Reads the row from the file itself, past the store's values in memory; a key without a row
    /// gives null.
    /// </summary>
    private object? Stored(string key)
    {
        using var connection = Connect();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT value FROM settings WHERE key = $key";
        command.Parameters.AddWithValue("$key", key);
        return command.ExecuteScalar();
    }
}
