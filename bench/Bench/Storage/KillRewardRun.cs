using System.Diagnostics;
using System.Globalization;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Storage;
using FrontierSiege.Game.Core;
using FrontierSiege.Game.Match;

namespace FrontierSiege.Bench.Storage;

/// <summary>
/// What a kill's reward costs the frame that pays it: the level's own <see cref="GamePlayUI.CoinsIncress"/> on a
/// settings file in a fresh folder beside the user's data folder (so on the disk the game saves to), one kill
/// every few milliseconds as in a fight. Prints the median, the 99th percentile and the worst time a call held
/// the caller, and the time closing the store took.
/// <c>kill-reward [--kills N] [--gap-ms G]</c>
/// </summary>
public static class KillRewardRun
{
    public static int Run(string[] args)
    {
        int kills = (int)Option(args, "--kills", 2000);
        int gapMilliseconds = (int)Option(args, "--gap-ms", 5);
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

            var held = new double[kills];
            for (int i = 0; i < kills; i++)
            {
                long start = Stopwatch.GetTimestamp();
                reward.CoinsIncress();
                held[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                Thread.Sleep(gapMilliseconds);
            }

            int balance = store.GetInt(SavedProgress.CoinsSave);
            long closing = Stopwatch.GetTimestamp();
            store.Dispose();
            double closeMilliseconds = Stopwatch.GetElapsedTime(closing).TotalMilliseconds;

            using var reopened = SettingsStore.Open(folder, new Log());
            bool kept = reopened.GetInt(SavedProgress.CoinsSave) == balance;
            Array.Sort(held);
            Console.WriteLine(string.Create(
                CultureInfo.InvariantCulture,
                $"{kills} kills, {gapMilliseconds} ms apart: the reward held the frame {held[kills / 2]:F3} ms median, "
                + $"{held[kills * 99 / 100]:F3} ms at the 99th percentile, {held[^1]:F3} ms at worst; "
                + $"closing the store {closeMilliseconds:F1} ms; balance {balance} {(kept ? "found" : "NOT found")} on reopening"));
            return kept ? 0 : 1;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static double Option(string[] args, string name, double fallback)
    {
        int at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? double.Parse(args[at + 1], CultureInfo.InvariantCulture) : fallback;
    }
}
