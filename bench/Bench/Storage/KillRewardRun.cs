using System.Diagnostics;
using System.Globalization;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Storage;
using FrontierSiege.Game.Core;
using FrontierSiege.Game.Match;
using Microsoft.Data.Sqlite;

namespace FrontierSiege.Bench.Storage;

/// <summary>
/// What a kill's reward costs the frame that pays it: the level's own <see cref="GamePlayUI.CoinsIncress"/> on a
/// settings file in a fresh folder beside the user's data folder (so on the disk the game saves to), one kill
/// every few milliseconds as in a fight. Prints the median, the 99th percentile and the worst time a call held
/// the caller, and the time closing the store took. With <c>--until-in-file</c> it also reads the file from a
/// connection of its own after each kill until the new balance is there (a commit shows to other readers only
/// once it is synced), and prints the median and worst time that took: how long a kill's coins can be lost to
/// the process being killed.
/// <c>kill-reward [--kills N] [--gap-ms G] [--until-in-file]</c>
/// </summary>
public static class KillRewardRun
{
    public static int Run(string[] args)
    {
        int kills = (int)RunOptions.Number(args, "--kills", 2000);
        int gapMilliseconds = (int)RunOptions.Number(args, "--gap-ms", 5);
        bool untilInFile = args.Contains("--until-in-file");
        string dataRoot = Path.GetDirectoryName(SettingsStore.DefaultDataDirectory())!;
        string folder = Path.Combine(dataRoot, "frontier-siege-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            var log = new Log();
            log.LineWritten += line => Console.Error.WriteLine(line);
            var store = SettingsStore.Open(folder, log);
            var world = new World(seed: 3, log, store);
            var reward = world.CreateObject("GamePlayUI").AddComponent<GamePlayUI>();
            reward.CoinsIncress();

            using var reader = untilInFile ? OpenReader(folder) : null;
            var held = new double[kills];
            var inFile = new double[untilInFile ? kills : 0];
            for (int i = 0; i < kills; i++)
            {
                long start = Stopwatch.GetTimestamp();
                reward.CoinsIncress();
                held[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                if (reader is not null)
                {
                    long balance = store.GetInt(SavedProgress.CoinsSave);
                    while (!Equals(reader.ExecuteScalar(), balance))
                    {
                    }

                    inFile[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                }

                Thread.Sleep(gapMilliseconds);
            }

            reader?.Connection?.Dispose();
            int finalBalance = store.GetInt(SavedProgress.CoinsSave);
            long closing = Stopwatch.GetTimestamp();
            store.Dispose();
            double closeMilliseconds = Stopwatch.GetElapsedTime(closing).TotalMilliseconds;

            using var reopened = SettingsStore.Open(folder, new Log());
            bool kept = reopened.GetInt(SavedProgress.CoinsSave) == finalBalance;
            Array.Sort(held);
            Array.Sort(inFile);
            Console.WriteLine(string.Create(
                CultureInfo.InvariantCulture,
                $"{kills} kills, {gapMilliseconds} ms apart: the reward held the frame {held[kills / 2]:F3} ms median, "
                + $"{held[kills * 99 / 100]:F3} ms at the 99th percentile, {held[^1]:F3} ms at worst; "
                + $"closing the store {closeMilliseconds:F1} ms; balance {finalBalance} {(kept ? "found" : "NOT found")} on reopening"));
            if (untilInFile)
            {
                Console.WriteLine(string.Create(
                    CultureInfo.InvariantCulture,
                    $"a kill's balance was in the file {inFile[kills / 2]:F3} ms median, {inFile[kills * 99 / 100]:F3} ms at the 99th percentile, {inFile[^1]:F3} ms at worst after the call began"));
            }

            return kept ? 0 : 1;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static SqliteCommand OpenReader(string folder)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(folder, "settings.db"), Pooling = false }.ToString());
        connection.Open();
        var command = connection.CreateCommand();
        command.CommandText = "SELECT value FROM settings WHERE key = 'CoinsSave'";
        return command;
    }
}
