/*
 * Measures random joins through a Redis directory by starting one RedisRoomDirectory per simulated
 * server and running two phases over them, unthrottled and then paced. Run checks the endpoint,
 * waits until the directories are available and disposes them at the end. Phase publishes empty
 * rooms, then runs Drive once per server in parallel and merges the results. Drive sends requests,
 * times the answers and publishes each seated player through the directory of the server that owns
 * the room. The drivers share the seat counts, so a server's dictionary is locked while a count
 * changes and is published.
 */
using System.Diagnostics;
using FrontierSiege.Net.Directory;

namespace FrontierSiege.Bench.Net;

/// <summary>
/// "Join random" through a Redis directory, as three servers would drive it: each seat is found by the Lua script,
/// then published by the room's server with its claim handed back. Prints joins per second and the latency from the
/// request to its answer, flat out and paced. Runs against a redis-server on this machine only; bounded in joins and in time.
/// </summary>
internal static class DirectoryLoadRun
{
    private const int Servers = 3;
    private const int Joins = 30_000;
    private const int SeatsPerRoom = 4;
    /// <summary>
    /// Caps each driver's unanswered requests. In the unthrottled phase the latencies therefore
    /// include queueing behind up to 255 other requests from the same server.
    /// </summary>
    private const int InFlightPerServer = 256;

    public static int Run(string url)
    {
        if (!RedisRoomDirectory.TryParseEndpoint(url, out var endpoint)
            || !(endpoint.StartsWith("127.", StringComparison.Ordinal) || endpoint.StartsWith("localhost:", StringComparison.Ordinal)))
        {
            Console.Error.WriteLine("directory-load takes redis://127.0.0.1:PORT: load runs go to this machine only. Start one with: redis-server --port PORT --save ''");
            return 2;
        }

        // The addresses identify the servers, on ports 50001 to 50003; nothing here listens on
        // them. Drive maps an answer's address back to a directory by its position in this array,
        // so both arrays must keep the same order.
        var addresses = Enumerable.Range(1, Servers).Select(i => $"127.0.0.1:{50000 + i}").ToArray();
        var directories = addresses.Select(a => RedisRoomDirectory.Start(url, a, "bench", line => Console.WriteLine($"{a}: {line}"))).ToArray();
        try
        {
            var wait = Stopwatch.StartNew();
            while (!directories.All(d => d.IsAvailable))
            {
                if (wait.Elapsed > TimeSpan.FromSeconds(10))
                {
                    Console.Error.WriteLine($"no Redis answered at {endpoint}");
                    return 1;
                }

                Thread.Sleep(20);
            }

            Phase(directories, addresses, "as fast as they go", Joins, perSecond: 0);
            Phase(directories, addresses, "paced at 2,000 joins/s", Joins / 3, perSecond: 2000);
            return 0;
        }
        finally
        {
            foreach (var d in directories)
            {
                d.Dispose();
            }
        }
    }

    private static void Phase(RedisRoomDirectory[] directories, string[] addresses, string title, int joins, int perSecond)
    {
        // The tick count goes into the version and the room names, so the second phase does not
        // reuse the names published by the first on the same directories.
        var version = $"bench-{Environment.TickCount64:x}";
        // The added room makes up for integer division: 30,000 joins give 2,501 rooms per server,
        // which is 30,012 seats, and 10,000 joins give 834 rooms, which is 10,008 seats.
        var roomsPerServer = joins / SeatsPerRoom / Servers + 1;
        var seated = new Dictionary<string, int>[Servers];
        for (var s = 0; s < Servers; s++)
        {
            seated[s] = [];
            for (var r = 0; r < roomsPerServer; r++)
            {
                var name = $"{version}-{s}-{r}";
                seated[s][name] = 0;
                directories[s].Publish(new RoomListing(name, version, 0, SeatsPerRoom, true, true));
            }
        }

        // Nothing above waits for the published listings to arrive, so this pause gives them time
        // before the clock starts.
        Thread.Sleep(1500);
        var latencies = new List<double>[Servers];
        var outcomes = new int[Servers, 5];
        var clock = Stopwatch.StartNew();
        // Both shares round down: the paced phase gives each driver 3,333 joins at 666 per second.
        // A rate of 0 stays 0, which Drive takes as no pacing.
        Parallel.For(0, Servers, s => latencies[s] = Drive(directories, s, addresses, seated, version, outcomes, joins / Servers, perSecond / Servers));
        var seconds = clock.Elapsed.TotalSeconds;

        var all = latencies.SelectMany(l => l).Order().ToList();
        var seats = Enumerable.Range(0, Servers).Sum(s => outcomes[s, (int)DirectoryOutcome.Seat]);
        // Drive counts seats without a cap, so a figure above SeatsPerRoom would reveal a room
        // given out too often.
        var fullest = seated.SelectMany(d => d.Values).Max();
        Console.WriteLine($"directory, {title}: {all.Count} joins in {seconds:F2} s through {Servers} servers: {all.Count / seconds:F0} joins/s; "
            + $"{seats} seated, {all.Count - seats} not, at most {fullest} of {SeatsPerRoom} in a room; "
            + $"latency p50 {Percentile(all, 0.50):F2} ms, p99 {Percentile(all, 0.99):F2} ms, max {all[^1]:F2} ms");
    }

    /// <summary>One server's share of the joins, at most so many in flight; the room's owner seats each player found.</summary>
    private static List<double> Drive(RedisRoomDirectory[] directories, int s, string[] addresses, Dictionary<string, int>[] seated, string version, int[,] outcomes, int mine, int perSecond)
    {
        var started = new Dictionary<long, long>();
        var latencies = new List<double>(mine);
        var sent = 0;
        var deadline = Stopwatch.StartNew();
        while (latencies.Count < mine && deadline.Elapsed < TimeSpan.FromSeconds(60))
        {
            // Pacing compares the total sent with the time elapsed: at 666 per second, 333
            // requests may have gone out after half a second. A driver that falls behind catches
            // up in a burst, limited by the in-flight cap.
            while (sent < mine && started.Count < InFlightPerServer
                && (perSecond == 0 || sent < deadline.Elapsed.TotalSeconds * perSecond))
            {
                var id = ++sent;
                started[id] = Stopwatch.GetTimestamp();
                directories[s].FindSeat(id, version);
            }

            while (directories[s].TryTakeAnswer(out var answer))
            {
                // The time runs until this loop takes the answer, so it includes any wait for the
                // loop to come round.
                latencies.Add(Stopwatch.GetElapsedTime(started[answer.Request]).TotalMilliseconds);
                started.Remove(answer.Request);
                lock (outcomes)
                {
                    outcomes[s, (int)answer.Outcome]++;
                }

                if (answer.Outcome == DirectoryOutcome.Seat)
                {
                    var owner = answer.ServerAddress.Length == 0 ? s : Array.IndexOf(addresses, answer.ServerAddress);
                    // The owner's tick publishes in order, then hands the claim back: the lock stands in for that one thread.
                    lock (seated[owner])
                    {
                        var players = ++seated[owner][answer.RoomName];
                        directories[owner].Publish(new RoomListing(answer.RoomName, version, players, SeatsPerRoom, true, true));
                        directories[owner].ClaimTaken(answer.RoomName, answer.Claim);
                    }
                }
            }

            Thread.Yield();
        }

        return latencies;
    }

    /// <summary>
    /// Takes the nearest rank from an ascending, non-empty list: with 10 values, p = 0.50 gives
    /// ceil(5) - 1 = index 4, and p = 0.99 gives ceil(9.9) - 1 = index 9, the largest.
    /// </summary>
    private static double Percentile(List<double> sorted, double p) => sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Count) - 1, 0, sorted.Count - 1)];
}
