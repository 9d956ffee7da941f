using System.Globalization;
using System.Text;

namespace FrontierSiege.App.Tests;

/// <summary>
/// Team matches between real game processes and a real room server on loopback, each game headless and
/// scripted (one frame is 1/60 s of real time in a networked run), checked through the "match" section of their
/// state summaries. The players come from the menu: the first hosts a match on the server given with --server,
/// the second joins it once the first is in its room, so that the seating order, and with it the teams, is
/// known: the host plays red. Whatever the host does in the match comes late enough in its script (from frame
/// 1200) for the other player to be in by then on a loaded machine. Each run has a room server of its own on a
/// free loopback port and its own temp folder. The three endings, whose draw waits out the whole match clock, go
/// side by side with the other tests; the shorter runs take their turns in the <see cref="RealTimeCollection"/>.
/// </summary>
public static class MatchRunTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(6);

    /// <summary>The frame from which the host acts in the match.</summary>
    private const int Act = 1200;

    /// <summary>
    /// Red steps into the lane at x = 13 (1.5 s on S) and fires along it, its aim sweeping up and down the screen
    /// so that the shots cross the path of a blue soldier coming down it (<see cref="BlueWalksAtRed"/>).
    /// </summary>
    private static string RedFires(int until)
    {
        var script = new StringBuilder().Append(CultureInfo.InvariantCulture, $"at {Act} key S down\nat {Act + 90} key S up\nat {Act + 170} mouse 1040 400\nat {Act + 180} button left down\n");
        for (int frame = Act + 182, step = 0; frame < until; frame += 3, step++)
        {
            int y = 340 + (Math.Abs((step % 40) - 20) * 7);
            script.Append(CultureInfo.InvariantCulture, $"at {frame} mouse 1040 {y}\n");
        }

        return script.Append(CultureInfo.InvariantCulture, $"at {until} button left up\n").ToString();
    }

    /// <summary>Blue steps into the lane, then, once red fires along it, walks down it at red (A is towards red's side).</summary>
    private const string BlueWalksAtRed = "at 300 key S down\nat 390 key S up\nat 1100 key A down\nat 1500 key A up\n";

    /// <summary>
    /// Red goes down the lane at x = 13 to z = 15, beside the blue base, and fires at the base (on the screen at
    /// 900, 300 from there) for 15 s; fifty hits bring it down in about 7 s, a reload included.
    /// </summary>
    private const string RedFiresAtTheBlueBase = """
        at 1200 key S down
        at 1290 key S up
        at 1300 key D down
        at 1660 key D up
        at 1680 mouse 900 300
        at 1690 button left down
        at 2600 button left up

        """;

    /// <summary>Blue steps out of the line from red to the blue base, so that red's shots meet the base only.</summary>
    private const string BlueStepsAside = "at 300 key W down\nat 390 key W up\n";

    /// <summary>Three matches side by side, one to each ending: a player shot down, a base destroyed, and the clock run out.</summary>
    public sealed class Endings
    {
        [Fact]
        public void From_the_menu_two_players_play_to_each_ending_and_both_screens_agree_on_how_the_match_ended()
        {
            using var shot = new MatchProcesses();
            using var based = new MatchProcesses();
            using var draw = new MatchProcesses();
            string Hosting(MatchProcesses run) => MatchProcesses.HostFromMenu + run.Reports("red-in.json", 900);

            // REMATCH leaves the room at once, so both ends are looked at some ten seconds before either player
            // presses it: blue's frames run behind red's by the time blue took to start, which a busy machine stretches.
            shot.PlayFromMenu("red", Hosting(shot) + RedFires(3900) + $"""
                at 3960 state {shot.File("red-end.json")}
                at 4600 press Rematch
                at 5400 state {shot.File("red-again.json")}
                at 5401 quit
                """);
            based.PlayFromMenu("red", Hosting(based) + RedFiresAtTheBlueBase + $"""
                at 2700 state {based.File("red-end.json")}
                at 2701 quit
                """);
            draw.PlayFromMenu("red", Hosting(draw) + $"""
                at 11000 state {draw.File("red-mid.json")}
                at 11800 state {draw.File("red-end.json")}
                at 11801 quit
                """);

            shot.WaitInRoom("red-in.json");
            shot.PlayFromMenu("blue", MatchProcesses.JoinFromMenu + $"""
                at 185 state {shot.File("blue-join-panel.json")}
                """ + "\n" + BlueWalksAtRed + $"""
                at 3700 state {shot.File("blue-end.json")}
                at 4360 press Rematch
                at 5160 state {shot.File("blue-again.json")}
                at 5161 quit
                """);
            based.WaitInRoom("red-in.json");
            based.PlayFromMenu("blue", MatchProcesses.JoinFromMenu + BlueStepsAside + $"""
                at 2500 state {based.File("blue-end.json")}
                at 2501 quit
                """);
            draw.WaitInRoom("red-in.json");
            draw.PlayFromMenu("blue", MatchProcesses.JoinFromMenu + $"""
                at 11500 state {draw.File("blue-end.json")}
                at 11501 quit
                """);

            shot.WaitForAll(Timeout);
            based.WaitForAll(Timeout);
            draw.WaitForAll(Timeout);

            // The join panel offered the server's address, and CONNECT there took the player into red's room.
            using (var panel = new GameState(shot.File("blue-join-panel.json")))
            {
                Assert.True(panel.IsActive("Join"));
                Assert.Equal(shot.Address, panel.TextOf("ServerAddress"));
            }

            // Elimination: red's shots bring blue down; victory and defeat show on the right screens.
            using (var red = shot.Match("red-end.json"))
            using (var blue = shot.Match("blue-end.json"))
            {
                AssertTheScreensAgree(red, blue);
                Assert.Equal("red", red.Team);
                Assert.True(blue.Eliminated, "blue should have been shot down");
                Assert.Equal(0, blue.Health);
                Assert.Equal(100, red.Health);
                Assert.Equal(("win", "defeat"), (red.Result, blue.Result));
                Assert.True(red.IsActive("gameWinPanel"));
                Assert.True(blue.IsActive("gameOverManager"));

                // The rematch: both through "Loading" into one new match.
                using var redAgain = shot.Match("red-again.json");
                using var blueAgain = shot.Match("blue-again.json");
                Assert.Equal("Level_5", redAgain.Scene);
                Assert.NotEqual(red.Room, redAgain.Room);
                Assert.Equal(redAgain.Room, blueAgain.Room);
                Assert.True(redAgain.Started && blueAgain.Started);
                Assert.Equal(("", ""), (redAgain.Result, blueAgain.Result));
                Assert.Equal(100, blueAgain.Health);
                Assert.Equal(2, redAgain.Players.Select(p => p.Team).Distinct().Count());
            }

            // Base destroyed: red's shots take the blue base from 100 to 0 with nobody hurt.
            using (var red = based.Match("red-end.json"))
            using (var blue = based.Match("blue-end.json"))
            {
                AssertTheScreensAgree(red, blue);
                Assert.Equal(("red", "blue"), (red.Team, blue.Team));
                Assert.Equal((100.0, 0.0), red.Bases);
                Assert.Equal((100.0, 100.0), (red.Health, blue.Health));
                Assert.Equal(("win", "team defeat"), (red.Result, blue.Result));
                Assert.True(red.IsActive("gameWinPanel"));
                Assert.True(blue.IsActive("gameOverTeamManager"));
            }

            // Time up: with nobody hurt the clock ends the match in a draw after three minutes, not before.
            using (var mid = draw.Match("red-mid.json"))
            {
                Assert.Equal("", mid.Result);
                Assert.True(mid.Started);
            }

            using (var red = draw.Match("red-end.json"))
            using (var blue = draw.Match("blue-end.json"))
            {
                AssertTheScreensAgree(red, blue);
                Assert.Equal(("draw", "draw"), (red.Result, blue.Result));
                Assert.True(red.IsActive("gameDrawPanel") && blue.IsActive("gameDrawPanel"));
                Assert.Equal(("none", "none"), (red.Team, blue.Team));
                Assert.Equal((100.0, 100.0), red.Bases);
                Assert.True((red.ClockSeconds ?? 0) <= 0 && (blue.ClockSeconds ?? 0) <= 0, "the clock ran out");
            }
        }

        /// <summary>Two screens of one match: one room, the same players in the same teams, the same bases, the same clock.</summary>
        private static void AssertTheScreensAgree(MatchState one, MatchState other)
        {
            Assert.Equal(one.Room, other.Room);
            Assert.NotEqual("", one.Room);
            Assert.Equal(2, one.Roster.Count);
            Assert.Equal(one.Roster, other.Roster);
            Assert.Equal(one.Bases, other.Bases);
            if (one.ClockSeconds is { } clock && other.ClockSeconds is { } otherClock)
            {
                // Each clock stops where the match ended on its screen, the other's a moment later.
                Assert.InRange(Math.Abs(clock - otherClock), 0, 2);
            }
        }
    }

    /// <summary>
    /// Four games started at the same moment, each opening the match scene directly, which joins an open room or
    /// creates one: the server decides each in turn, so all four meet in one room instead of each opening its own.
    /// </summary>
    [Collection(RealTimeCollection.Name)]
    public sealed class FourPlayers
    {
        [Fact]
        public void Four_players_started_at_the_same_moment_meet_in_one_room_split_two_and_two_and_every_screen_agrees()
        {
            using var run = new MatchProcesses();
            for (int i = 0; i < 4; i++)
            {
                run.Play("p" + i, run.Reports($"p{i}-in.json", 3600) + "at 3600 quit\n");
            }

            for (int i = 0; i < 4; i++)
            {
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
                var teams = states[0].Roster;
                Assert.Equal(4, teams.Count);
                foreach (var state in states)
                {
                    Assert.True(state.Started);
                    Assert.Equal(teams, state.Roster);
                    Assert.All(state.Match.GetProperty("players").EnumerateArray(), p => Assert.True(p.GetProperty("soldier").GetBoolean()));
                }
            }
            finally
            {
                states.ForEach(s => s.Dispose());
            }
        }
    }

    /// <summary>
    /// Blue joins from the menu, is killed with SIGKILL and started again, and its CONNECT on the join panel takes
    /// back the seat kept from the run that ended without leaving, once the server has let the dead connection go
    /// (5 s without a word).
    /// </summary>
    [Collection(RealTimeCollection.Name)]
    public sealed class Rejoin
    {
        [Fact]
        public void A_player_killed_and_started_again_within_the_minute_takes_back_its_seat_and_soldier()
        {
            using var run = new MatchProcesses();
            run.PlayFromMenu("red", MatchProcesses.HostFromMenu + run.Reports("red-in.json", 900) + $"""
                at 3300 state {run.File("red.json")}
                at 3301 quit
                """);
            run.WaitInRoom("red-in.json");
            var blue = run.PlayFromMenu("blue", MatchProcesses.JoinFromMenu + $"""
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
            Thread.Sleep(6_000);
            run.PlayFromMenu("blue", MatchProcesses.JoinFromMenu + $"""
                at 900 state {run.File("blue-after.json")}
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
    }
}

/// <summary>
/// Runs that keep real time with several processes at once (a match's games and its server, swarms of bots): they
/// go one after another here, beside the three endings of <see cref="MatchRunTests.Endings"/> and the window runs
/// (which draw at a lower priority), so that no two of them press on the same cores at once.
/// </summary>
[CollectionDefinition(Name)]
public sealed class RealTimeCollection
{
    public const string Name = "real-time runs";
}
