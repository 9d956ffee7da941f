using System.Globalization;
using System.Text;

namespace FrontierSiege.App.Tests;

/// <summary>
/// Team matches between real game processes and a real room server on loopback, each game headless and
/// scripted (one frame is 1/60 s of real time in a networked run), checked through the "match" section of their
/// state summaries. The players open the match scene directly, which connects and joins by itself; each player
/// is started once the one before is in its room, so that the seating order, and with it the teams, is known.
/// </summary>
[Collection(MatchProcessCollection.Name)]
public sealed class MatchRunTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(6);

    /// <summary>
    /// Both soldiers step into the lane at x = 13 (1.5 s on S); blue then walks down it at red, which fires along
    /// it from 8 s, its aim sweeping up and down the screen so that the shots cross blue's path.
    /// </summary>
    private static string RedFires(int until)
    {
        var script = new StringBuilder("at 300 key S down\nat 390 key S up\nat 470 mouse 1040 400\nat 480 button left down\n");
        for (int frame = 482, step = 0; frame < until; frame += 3, step++)
        {
            int y = 340 + (Math.Abs((step % 40) - 20) * 7);
            script.Append(CultureInfo.InvariantCulture, $"at {frame} mouse 1040 {y}\n");
        }

        return script.Append(CultureInfo.InvariantCulture, $"at {until} button left up\n").ToString();
    }

    private const string BlueWalksAtRed = "at 300 key S down\nat 390 key S up\nat 400 key A down\nat 800 key A up\n";

    [Fact]
    public void A_red_soldier_shoots_the_blue_one_down_the_screens_show_victory_and_defeat_and_both_rematch()
    {
        using var run = new MatchProcesses();
        run.Play("red", run.Reports("red-in.json", 300) + RedFires(2400) + $"""
            at 2460 state {run.File("red-end.json")}
            at 2500 press Rematch
            at 3300 state {run.File("red-again.json")}
            at 3301 quit
            """);
        run.WaitInRoom("red-in.json");
        run.Play("blue", BlueWalksAtRed + $"""
            at 2400 state {run.File("blue-end.json")}
            at 2560 press Rematch
            at 3240 state {run.File("blue-again.json")}
            at 3241 quit
            """);
        run.WaitForAll(Timeout);

        using var red = run.Match("red-end.json");
        using var blue = run.Match("blue-end.json");
        Assert.Equal(("red", "blue"), (red.Team, blue.Team is "blue" or "none" ? "blue" : blue.Team));
        Assert.Equal(red.Room, blue.Room);
        Assert.True(blue.Eliminated, "blue should have been shot down");
        Assert.Equal(0, blue.Health);
        Assert.Equal(100, red.Health);
        Assert.Equal(("win", "defeat"), (red.Result, blue.Result));
        Assert.True(red.IsActive("gameWinPanel"));
        Assert.True(blue.IsActive("gameOverManager"));

        // The rematch: both through "Loading" into one new match.
        using var redAgain = run.Match("red-again.json");
        using var blueAgain = run.Match("blue-again.json");
        Assert.Equal("Level_5", redAgain.Scene);
        Assert.NotEqual(red.Room, redAgain.Room);
        Assert.Equal(redAgain.Room, blueAgain.Room);
        Assert.True(redAgain.Started && blueAgain.Started);
        Assert.Equal(("", ""), (redAgain.Result, blueAgain.Result));
        Assert.Equal(100, blueAgain.Health);
        Assert.Equal(2, redAgain.Players.Select(p => p.Team).Distinct().Count());
    }

    [Fact]
    public void Four_players_split_two_and_two_and_every_screen_agrees_on_the_teams()
    {
        using var run = new MatchProcesses();
        var ready = new List<System.Diagnostics.Process>();
        for (int i = 0; i < 4; i++)
        {
            // Each reports until it is in its room, then waits for the others, whom the test lets in one by one.
            run.Play("p" + i, run.Reports($"p{i}-in.json", 3600) + $"""
                at 3600 quit
                """);
            run.WaitInRoom($"p{i}-in.json");
        }

        // Every screen once all four are in: the last one's next report, and a second more for the others.
        Thread.Sleep(3000);
        var states = Enumerable.Range(0, 4).Select(i => run.Match($"p{i}-in.json")).ToList();
        try
        {
            Assert.Single(states.Select(s => s.Room).Distinct());
            Assert.Equal(2, states.Count(s => s.Team == "red"));
            Assert.Equal(2, states.Count(s => s.Team == "blue"));
            var teams = states[0].Players.OrderBy(p => p.Nick, StringComparer.Ordinal).Select(p => (p.Nick, p.Team)).ToList();
            Assert.Equal(4, teams.Count);
            foreach (var state in states)
            {
                Assert.True(state.Started);
                Assert.Equal(teams, state.Players.OrderBy(p => p.Nick, StringComparer.Ordinal).Select(p => (p.Nick, p.Team)).ToList());
                Assert.All(state.Match.GetProperty("players").EnumerateArray(), p => Assert.True(p.GetProperty("soldier").GetBoolean()));
            }
        }
        finally
        {
            states.ForEach(s => s.Dispose());
        }
    }

    [Fact]
    public void A_player_killed_and_started_again_within_the_minute_takes_back_its_seat_and_soldier()
    {
        using var run = new MatchProcesses();
        run.Play("red", run.Reports("red-in.json", 300) + $"""
            at 2700 state {run.File("red.json")}
            at 2701 quit
            """);
        run.WaitInRoom("red-in.json");
        var blue = run.Play("blue", $"""
            at 400 key W down
            at 460 key W up
            at 500 state {run.File("blue-before.json")}
            """);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!File.Exists(run.File("blue-before.json")) && watch.Elapsed < TimeSpan.FromSeconds(30))
        {
            Thread.Sleep(100);
        }

        Thread.Sleep(500);
        blue.Kill(entireProcessTree: true);
        Thread.Sleep(3_000);
        run.Play("blue", $"""
            at 1080 state {run.File("blue-after.json")}
            at 2400 quit
            """);
        run.WaitForAll(Timeout);

        using var before = run.Match("blue-before.json");
        using var after = run.Match("blue-after.json");
        using var red = run.Match("red.json");
        Assert.Equal((before.Room, before.Nick, before.Team), (after.Room, after.Nick, after.Team));
        Assert.True(after.Started);
        double x = before.Match.GetProperty("x").GetDouble();
        Assert.Equal(x, after.Match.GetProperty("x").GetDouble(), 0.5);
        Assert.Equal(2, red.Players.Count);
        Assert.All(red.Match.GetProperty("players").EnumerateArray(), p => Assert.True(p.GetProperty("soldier").GetBoolean()));
    }

    [Fact]
    public void With_nobody_hurt_the_clock_ends_the_match_in_a_draw_after_three_minutes()
    {
        using var run = new MatchProcesses();
        run.Play("red", run.Reports("red-in.json", 300) + $"""
            at 10600 state {run.File("red-mid.json")}
            at 11300 state {run.File("red.json")}
            at 11301 quit
            """);
        run.WaitInRoom("red-in.json");
        run.Play("blue", $"""
            at 11240 state {run.File("blue.json")}
            at 11241 quit
            """);
        run.WaitForAll(Timeout);

        using var mid = run.Match("red-mid.json");
        Assert.Equal("", mid.Result);
        using var red = run.Match("red.json");
        using var blue = run.Match("blue.json");
        Assert.Equal(("draw", "draw"), (red.Result, blue.Result));
        Assert.True(red.IsActive("gameDrawPanel") && blue.IsActive("gameDrawPanel"));
        Assert.Equal(("none", "none"), (red.Team, blue.Team));
    }
}

/// <summary>
/// The match runs keep real time across several processes, so they run on their own, after the other tests:
/// neither slows the other down.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class MatchProcessCollection
{
    public const string Name = "match processes";
}
