using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace FrontierSiege.App.Tests;

/// <summary>
/// A match of one person and three bots between a real game process and a real room server on loopback: the
/// person's game, headless and idle after its script has hosted from the menu with the host panel as it opens
/// ("fill with bots" on), and the bots play the match to its end.
/// </summary>
[Collection(RealTimeCollection.Name)]
public sealed class BotMatchRunTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(5);

    /// <summary>The menu's way to hosting, CONNECT pressed on the host panel as it opens.</summary>
    private const string HostWithBots = """
        at 30 press Action_TouchToStart
        at 60 press Action_Multiplayer
        at 95 press GetMultplayerOpen
        at 125 press GetMultplayerOpen
        at 160 press GetMultplayerOpen
        at 190 press Connect

        """;

    private sealed record Seen(string Nick, bool Bot, string Team, double X, double Z, double? Health);

    private static List<Seen> Players(MatchState state) =>
        [.. state.Match.GetProperty("players").EnumerateArray().Select(p => new Seen(
            p.GetProperty("nick").GetString()!,
            p.GetProperty("bot").GetBoolean(),
            p.GetProperty("team").GetString()!,
            p.TryGetProperty("x", out var x) ? x.GetDouble() : double.NaN,
            p.TryGetProperty("z", out var z) ? z.GetDouble() : double.NaN,
            p.TryGetProperty("health", out var h) ? h.GetDouble() : null))];

    [Fact]
    public void One_idle_person_and_three_bots_play_a_match_to_its_end()
    {
        using var run = new MatchProcesses();
        var script = new StringBuilder(HostWithBots);
        const int LastFrame = 60 * 200;
        for (int frame = 240; frame < LastFrame; frame += 30)
        {
            script.Append(CultureInfo.InvariantCulture, $"at {frame} state {run.File("solo.json")}\n");
        }

        var game = run.PlayFromMenu("solo", script.Append(CultureInfo.InvariantCulture, $"at {LastFrame} quit\n").ToString());

        var first = new Dictionary<string, (double X, double Z)>();
        var moved = new HashSet<string>();
        bool hurt = false;
        string result = "";
        List<Seen> players = [];
        var watch = Stopwatch.StartNew();
        while (result.Length == 0 && watch.Elapsed < Timeout && !game.HasExited)
        {
            Thread.Sleep(500);
            try
            {
                using var state = new MatchState(run.File("solo.json"));
                if (!state.Started)
                {
                    continue;
                }

                players = Players(state);
                foreach (var p in players.Where(p => p.Bot && !double.IsNaN(p.X)))
                {
                    if (!first.TryAdd(p.Nick, (p.X, p.Z)) && Math.Abs(first[p.Nick].X - p.X) + Math.Abs(first[p.Nick].Z - p.Z) > 3)
                    {
                        moved.Add(p.Nick);
                    }
                }

                hurt |= players.Any(p => p.Health is < 100);
                result = state.Result;
            }
            catch (Exception e) when (e is IOException or System.Text.Json.JsonException or InvalidOperationException or KeyNotFoundException)
            {
                // Not written yet, or being written.
            }
        }

        string log = string.Join("\n---\n", run.Logs.Values);
        Assert.True(result.Length > 0, "the match did not end in time:\n" + log);
        Assert.Contains(result, new[] { "win", "defeat", "team defeat" });
        Assert.Equal(3, first.Count);
        Assert.True(moved.Count >= 2, $"{moved.Count} bots moved:\n{log}");
        Assert.True(hurt, "nobody was ever hit");
        Assert.All(first.Keys, nick => Assert.StartsWith("BOT ", nick));
    }
}
