using System.Diagnostics;
using FrontierSiege.Engine.Storage;
using Microsoft.Data.Sqlite;

namespace FrontierSiege.Game.Tests.MenuScene;

/// <summary>
/// Waits, a few seconds at most, for what the store's writer thread does a moment after a write: a state the
/// frames report, or the file catching up with the store.
/// </summary>
internal static class StoreWaits
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(5);

    /// <summary>Runs frames of <paramref name="menu"/> until <paramref name="condition"/> holds.</summary>
    public static void FramesUntil(MenuFixture menu, Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (!condition() && clock.Elapsed < Limit)
        {
            Thread.Sleep(5);
            menu.Frames(1);
        }
    }

    /// <summary>Waits until the settings file at <paramref name="path"/> holds exactly the values of <paramref name="store"/>.</summary>
    public static void UntilFileHolds(SettingsStore store, string path)
    {
        var clock = Stopwatch.StartNew();
        while (!FileHolds(store, path) && clock.Elapsed < Limit)
        {
            Thread.Sleep(5);
        }

        Assert.True(FileHolds(store, path), "the settings file did not catch up with the store");
    }

    private static bool FileHolds(SettingsStore store, string path)
    {
        var rows = new Dictionary<string, object>(StringComparer.Ordinal);
        using (var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString()))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = "SELECT key, value FROM settings";
            using var reader = command.ExecuteReader();
            while (reader.Read())
            {
                rows[reader.GetString(0)] = reader.GetValue(1);
            }
        }

        var entries = store.Entries();
        return rows.Count == entries.Count && entries.All(entry => rows.TryGetValue(entry.Key, out var row) && row.Equals(Stored(entry.Value)));
    }

    /// <summary>A value as the file keeps it: integers and the bits of floats as 64-bit integers, text as text.</summary>
    private static object Stored(object value) => value switch
    {
        int number => (long)number,
        float number => (long)BitConverter.SingleToInt32Bits(number),
        _ => value,
    };
}
