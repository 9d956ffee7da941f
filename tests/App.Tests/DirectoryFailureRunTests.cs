/*
 * Runs a long failure drill against real processes: fill the rooms, kill one server, take Redis
 * away, bring it back, then interrupt the bots. The stages build on each other, since figures
 * counted in one are the baseline of the next, so their order matters. Output callbacks fill
 * concurrent queues with log lines and parsed figures while the test thread polls them through
 * WaitFor and WaitForFigures. Scrape and RoomsInRedis give two further views of the same rooms,
 * which are checked against the bots' own figures. The class is partial: StartServer, WaitFor and
 * Secret are declared with the smaller three-server test.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using FrontierSiege.Net.Client;
using FrontierSiege.Net.Server;
using FrontierSiege.Net.Tests.Directory;
using FrontierSiege.Net.Transport;
using Xunit.Abstractions;

namespace FrontierSiege.App.Tests;

/// <summary>
/// The failure run, whole-process: three servers and a redis-server on loopback, one `frontier-siege bot` process
/// with 400 players entering through the first server. One server is killed as a crash ends it, then Redis goes away
/// for ten seconds. What is asserted is read from the servers' metrics and log lines, the bot process's lines of
/// figures and what Redis holds.
/// </summary>
[Collection(RealTimeCollection.Name)]
public partial class DirectoryProcessTests(ITestOutputHelper output)
{
    private const int Bots = 400;
    /// <summary>
    /// The bot process is not told this number on its command line, so it has to match the size of
    /// the rooms the bots make: 400 / 4 gives the 100 rooms expected throughout. JoinAtRandom uses
    /// it for the room it creates.
    /// </summary>
    private const int RoomSize = 4;

    [SkippableFact]
    public void FourHundredBotsSpreadOverThreeServersRejoinElsewhereWhenOneIsKilledAndRideOutRedisGoingAway()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the servers are killed as a crash would end them, on Linux");
        // Declared outside the try block, so Redis is disposed only after the finally block has
        // ended the servers that use it.
        using var redis = RedisProcess.Start();
        var servers = new List<(Process Process, int Port, ConcurrentQueue<string> Lines, int Metrics)>();
        Process? bots = null;
        var figures = new ConcurrentQueue<Figures>();
        var botLines = new ConcurrentQueue<string>();
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
        var run = Stopwatch.StartNew();
        void Passed(string step) => output.WriteLine($"{run.Elapsed.TotalSeconds,5:F1} s  {step}");
        try
        {
            for (var i = 0; i < 3; i++)
            {
                var metrics = FreeTcpPort();
                // The bots all connect from the loopback address, so the limit per address has to
                // leave room for 400 connections at one server.
                var (process, port, lines) = StartServer(redis, "--metrics-port", metrics.ToString(CultureInfo.InvariantCulture), "--connections-per-address", "1000");
                servers.Add((process, port, lines, metrics));
            }

            foreach (var s in servers)
            {
                WaitFor(() => s.Lines.Any(l => l.Contains($"joined as 127.0.0.1:{s.Port}", StringComparison.Ordinal)), 20, $"server {s.Port} to join the directory: " + string.Join('\n', s.Lines));
            }

            Passed("three servers in the directory");
            bots = StartBots(servers[0].Port, botLines, figures);
            string Said() => "\nbots:\n" + string.Join('\n', botLines.TakeLast(12)) + "\nservers:\n" + string.Join('\n', servers.SelectMany(s => s.Lines.TakeLast(8)));

            // Everyone seated: 100 full rooms, each player in one room as the servers count them, no room over its size.
            var seated = WaitForFigures(figures, f => f.Playing == Bots && f.Rooms == Bots / RoomSize, 60, "all 400 bots to play in 100 rooms" + Said());
            Passed("400 bots playing in 100 rooms");
            // With 400 players in 100 rooms the average is four, so a fullest room of four means
            // that no room holds fewer either.
            Assert.Equal(RoomSize, seated.FullestRoom);
            // Refused, dropped and rejoined are summed over the lines, which reads them as counts
            // for one line's interval and not as running totals.
            Assert.True(figures.Sum(f => f.Refused + f.Dropped) == 0, "joins refused or connections dropped while filling the rooms" + Said());
            var counts = servers.Select(s => Scrape(http, s.Metrics)).ToList();
            Assert.Equal(Bots, counts.Sum(c => (int)c["frontier_siege_players"]));
            Assert.Equal(Bots / RoomSize, counts.Sum(c => (int)c["frontier_siege_rooms"]));
            // An even share would be about 33 rooms a server. The check asks for 100 / 5 = 20, so
            // the spread may be uneven but no server may be left nearly idle.
            Assert.All(counts, c => Assert.True(c["frontier_siege_rooms"] >= Bots / RoomSize / 5, "rooms not spread: " + string.Join(", ", counts.Select(x => x["frontier_siege_rooms"]))));
            Assert.All(counts, c => Assert.Equal(1, c["frontier_siege_directory_up"]));
            var listed = RoomsInRedis(redis);
            Assert.Equal(Bots / RoomSize, listed.Count);
            Assert.All(listed, r => Assert.True(r.Players <= r.Max, $"room {r.Name} lists {r.Players} of {r.Max}"));

            // A killed server leaves the directory with its rooms within 3 s; its players all sit in rooms again.
            var victim = servers[2];
            // The counts were scraped in the order of the servers list, so index 2 is the victim
            // in both. Its players and rooms must be noted before the kill, as its metrics page
            // goes with it.
            var victimPlayers = (int)counts[2]["frontier_siege_players"];
            var victimRooms = listed.Where(r => r.Server == $"127.0.0.1:{victim.Port}").Select(r => r.Name).ToList();
            Assert.Equal((int)counts[2]["frontier_siege_rooms"], victimRooms.Count);
            // On Linux this sends SIGKILL, which a process cannot handle, so the server has no
            // chance to take its own entries out of the directory.
            victim.Process.Kill();
            var since = Stopwatch.StartNew();
            // The wait allows 5 s although the limit is 3 s, so a removal that is somewhat late
            // fails the next assertion with its measured time instead of a bare timeout.
            WaitFor(() => !redis.Database.KeyExists($"fs:server:127.0.0.1:{victim.Port}") && victimRooms.All(r => !redis.Database.KeyExists($"fs:room:{r}")), 5, "the killed server to leave the directory");
            Assert.InRange(since.ElapsedMilliseconds, 0, 3000);
            Passed($"killed server's {victimRooms.Count} rooms out of the directory after {since.ElapsedMilliseconds} ms");
            var rejoinedBefore = figures.Sum(f => f.Rejoined);
            // The playing count alone could be met by a line printed before the bots noticed the
            // loss, so the rejoins must also have grown by the victim's players. The wait accepts
            // more than that number; the equality after it does not.
            WaitForFigures(figures, f => f.Playing == Bots && figures.Sum(x => x.Rejoined) - rejoinedBefore >= victimPlayers, 30, $"the {victimPlayers} bots of the killed server to play again" + Said());
            Assert.Equal(victimPlayers, figures.Sum(f => f.Rejoined) - rejoinedBefore);
            Passed($"its {victimPlayers} bots play again, {since.ElapsedMilliseconds} ms after the kill");
            var live = servers.Take(2).ToList();
            Assert.Equal(Bots, live.Sum(s => (int)Scrape(http, s.Metrics)["frontier_siege_players"]));
            Assert.All(RoomsInRedis(redis), r => Assert.NotEqual($"127.0.0.1:{victim.Port}", r.Server));

            // Redis away for 10 s: the rooms play on, a join says matchmaking is unavailable, and both come back after.
            var roomsBefore = live.Select(s => Scrape(http, s.Metrics)["frontier_siege_rooms"]).ToList();
            // The queue is only ever appended to, so this count later serves as the index of the
            // first line of figures from the outage.
            var figuresBefore = figures.Count;
            redis.Kill();
            var outage = Stopwatch.StartNew();
            foreach (var s in live)
            {
                WaitFor(() => s.Lines.Any(l => l.Contains("unreachable", StringComparison.Ordinal) && l.Contains("new matchmaking stops", StringComparison.Ordinal)), 5, $"server {s.Port} to say the directory is gone" + Said());
                Assert.Equal(0, Scrape(http, s.Metrics)["frontier_siege_directory_up"]);
            }

            Passed("both live servers say the directory is gone");
            // The server still accepts the connection but cannot match. The failure code differs
            // from NoMatch, so JoinAtRandom returns it instead of creating a room.
            var refusal = JoinAtRandom(live[0].Port, 10);
            Assert.Equal((short)JoinFailure.MatchmakingUnavailable, refusal.Failure?.Code);
            Assert.Contains("matchmaking is unavailable", refusal.Failure?.Message);
            // Waits out only what is left of the ten seconds, as the log waits and the refused
            // join have already used some of them.
            while (outage.Elapsed < TimeSpan.FromSeconds(10))
            {
                Thread.Sleep(100);
            }

            var duringOutage = figures.Skip(figuresBefore).ToList();
            Assert.True(duringOutage.Count >= 3, "too few lines of figures during the outage" + Said());
            Assert.All(duringOutage, f => Assert.Equal((Bots, Bots / RoomSize, 0), (f.Playing, f.Rooms, f.Dropped)));
            Assert.Equal(roomsBefore, live.Select(s => Scrape(http, s.Metrics)["frontier_siege_rooms"]).ToList());

            Passed("rooms played on through 10 s without Redis");
            redis.Resume();
            foreach (var s in live)
            {
                WaitFor(() => s.Lines.Any(l => l.Contains("is back: matchmaking resumes", StringComparison.Ordinal)), 10, $"server {s.Port} to say the directory is back" + Said());
                var back = Scrape(http, s.Metrics);
                Assert.Equal(1, back["frontier_siege_directory_up"]);
                Assert.InRange(back["frontier_siege_directory_last_error_timestamp_seconds"], DateTimeOffset.UtcNow.ToUnixTimeSeconds() - 30, DateTimeOffset.UtcNow.ToUnixTimeSeconds());
            }

            // This has to come before the next join, which may create a room of its own: with 400
            // bots in 100 rooms of four no seat is open, and a 101st room would upset the count.
            WaitFor(() => RoomsInRedis(redis).Count == roomsBefore.Sum(r => (int)r), 5, "the rooms to be listed again");
            var joined = JoinAtRandom(live[1].Port, 15);
            Assert.True(joined.InRoom, $"a join after Redis came back failed: {joined.Failure}");
            Passed("a join at random seats a player again");

            // Ctrl+C ends the run before its time is up, each bot giving its seat up.
            using (var interrupt = Process.Start("kill", ["-INT", bots.Id.ToString(CultureInfo.InvariantCulture)]))
            {
                interrupt.WaitForExit();
            }

            Assert.True(bots.WaitForExit(30_000), "the bot process did not end on Ctrl+C" + Said());
            // The overload with a time limit can return before the redirected output has been
            // handled to its end. This one waits for that too, so the closing line about clean
            // leaving is in the queue when it is looked for.
            bots.WaitForExit();
            Assert.True(bots.ExitCode == 0, Said());
            Assert.Contains(botLines, l => l.Contains($"{Bots} of {Bots} bots left cleanly", StringComparison.Ordinal));
            Passed("the bots left cleanly");
            Assert.All(servers, s => Assert.DoesNotContain(s.Lines, l => l.Contains(Secret, StringComparison.Ordinal)));
        }
        finally
        {
            // Also false when the bots were never started, as after a failure while the servers
            // were joining.
            if (bots is { HasExited: false })
            {
                bots.Kill();
            }

            bots?.Dispose();
            foreach (var (process, _, _, _) in servers)
            {
                if (!process.HasExited)
                {
                    process.Kill();
                }

                process.WaitForExit(5000);
                process.Dispose();
            }
        }
    }

    /// <summary>One line of the bot process's figures, as far as this test reads it.</summary>
    private sealed record Figures(int Players, int Playing, int Rooms, int Refused, int Dropped, int Rejoined, int FullestRoom);

    /// <summary>
    /// The groups are read by number in the order of the Figures record, and the double spaces must
    /// match the printed line exactly. "players 400 (398 playing)  rooms 100  refused 0  dropped 0
    /// rejoined 0  fullest room 4" gives 400, 398, 100, 0, 0, 0, 4; other figures may stand between
    /// rooms and refused.
    /// </summary>
    [GeneratedRegex(@"players (\d+) \((\d+) playing\)  rooms (\d+) .*refused (\d+)  dropped (\d+)  rejoined (\d+)  fullest room (\d+)")]
    private static partial Regex FiguresLine();

    private static Process StartBots(int port, ConcurrentQueue<string> lines, ConcurrentQueue<Figures> figures)
    {
        var start = new ProcessStartInfo(GameProcess.DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "frontier-siege.dll"));
        // The duration is only an upper bound: the test interrupts the process earlier, and a run
        // that takes longer than this would lose its bots midway.
        foreach (var a in new[] { "bot", "--server", $"127.0.0.1:{port}", "--count", Bots.ToString(CultureInfo.InvariantCulture), "--duration", "180", "--figures-every", "1" })
        {
            start.ArgumentList.Add(a);
        }

        var process = Process.Start(start)!;
        // Every line is kept for failure messages, and those that match the pattern also become
        // figures. A null marks the end of the stream.
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null)
            {
                return;
            }

            lines.Enqueue(e.Data);
            if (FiguresLine().Match(e.Data) is { Success: true } m)
            {
                int At(int group) => int.Parse(m.Groups[group].Value, CultureInfo.InvariantCulture);
                figures.Enqueue(new Figures(At(1), At(2), At(3), At(4), At(5), At(6), At(7)));
            }
        };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) { lines.Enqueue(e.Data); } };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    /// <summary>
    /// Tests only the newest line at each poll, so a state that held briefly between two polls can
    /// be missed. An empty queue counts as not yet, and the returned line is the one that met the
    /// condition.
    /// </summary>
    private static Figures WaitForFigures(ConcurrentQueue<Figures> figures, Func<Figures, bool> wanted, int seconds, string what)
    {
        Figures? found = null;
        WaitFor(() => (found = figures.LastOrDefault()) is { } f && wanted(f), seconds, what);
        return found!;
    }

    /// <summary>The gauges and counters of a server's metrics page, by name.</summary>
    private static Dictionary<string, double> Scrape(HttpClient http, int port)
    {
        var page = http.GetStringAsync($"http://127.0.0.1:{port}/metrics").GetAwaiter().GetResult();
        var values = new Dictionary<string, double>();
        foreach (var line in page.Split('\n'))
        {
            var parts = line.Split(' ');
            // Keeps lines of exactly a name and a number, so "frontier_siege_rooms 34" is stored
            // as 34 while comments and lines with more fields are passed over. A name the page
            // lacks makes the caller's lookup throw.
            if (parts.Length == 2 && !line.StartsWith('#') && double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var value))
            {
                values[parts[0]] = value;
            }
        }

        return values;
    }

    private sealed record ListedRoom(string Name, string Server, int Players, int Max);

    private static List<ListedRoom> RoomsInRedis(RedisProcess redis)
    {
        var server = redis.Database.Multiplexer.GetServer($"127.0.0.1:{redis.Port}");
        var rooms = new List<ListedRoom>();
        foreach (var key in server.Keys(pattern: "fs:room:*"))
        {
            var fields = redis.Database.HashGetAll(key).ToDictionary(e => (string)e.Name!, e => (string)e.Value!);
            // A room can expire between the listing of keys and this read, which then gives an
            // empty hash; such a key is skipped.
            if (fields.TryGetValue("server", out var address))
            {
                rooms.Add(new ListedRoom(((string)key!)["fs:room:".Length..], address, int.Parse(fields["players"], CultureInfo.InvariantCulture), int.Parse(fields["max"], CultureInfo.InvariantCulture)));
            }
        }

        return rooms;
    }

    /// <summary>A player joining at random through a server, creating a room when none is open, as the game does.</summary>
    private static (bool InRoom, JoinFailedInfo? Failure) JoinAtRandom(int port, int seconds)
    {
        using var client = new RoomClient(new LiteNetClientTransport());
        JoinFailedInfo? failure = null;
        client.ConnectedToMaster += () => client.JoinRandomRoom();
        client.JoinRandomFailed += f =>
        {
            // NoMatch only means that no room is open, so it leads to creating one and is not
            // reported. Any other code ends the loop below, and running out of time returns false
            // with no failure.
            if (f.Code == (short)JoinFailure.NoMatch)
            {
                client.CreateRoom(new RoomOptions { MaxPlayers = RoomSize });
            }
            else
            {
                failure = f;
            }
        };
        client.CreateRoomFailed += f => failure = f;
        client.Connect($"127.0.0.1:{port}", "1");
        var watch = Stopwatch.StartNew();
        while (!client.InRoom && failure is null && watch.Elapsed.TotalSeconds < seconds)
        {
            client.Poll();
            Thread.Sleep(5);
        }

        // Read before disconnecting, since the client gives up its room with that call.
        var inRoom = client.InRoom;
        client.Disconnect();
        client.Poll();
        return (inRoom, failure);
    }

    /// <summary>
    /// Port 0 lets the system choose a free port. The listener is closed on return, so the server
    /// can bind the port for its metrics.
    /// </summary>
    private static int FreeTcpPort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
