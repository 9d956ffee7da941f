/*
 * Tests the shared room directory with several RedisRoomDirectory instances in one process, each
 * standing for a server, over one real Redis. Requests such as FindSeat and PlaceRoom return
 * without a result, and the answers are collected later with TakeAnswers. Writes also arrive with
 * a delay, so the tests look straight into Redis through WaitFor before they take the next step.
 * Join, TakeAnswers and WaitFor are shared with the other directory tests, and all waiting is in
 * real time.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using FrontierSiege.Net.Directory;

namespace FrontierSiege.Net.Tests.Directory;

/// <summary>Servers' directories over a real redis-server of the test's own, on loopback.</summary>
public class RedisDirectoryTests
{
    /// <summary>
    /// Short times keep the tests quick. An entry lives 2500 ms and is renewed every 200 ms, so a
    /// live server has about twelve chances to renew before it expires, while a dead one is gone
    /// inside the three seconds tested below.
    /// </summary>
    private static readonly RedisDirectoryOptions Fast = new() { HeartbeatMilliseconds = 200, TimeToLiveMilliseconds = 2500, CommandTimeoutMilliseconds = 500 };

    [SkippableFact]
    public void RacingJoinsNeverTakeTheLastSeatTwice()
    {
        using var redis = RedisProcess.Start();
        var log = new ConcurrentQueue<string>();
        // Addresses run from port 40001 to 40006. Join waits for each server to register, so all
        // six are ready before the race starts.
        var servers = Enumerable.Range(1, 6).Select(i => Join(redis, $"127.0.0.1:{40000 + i}", log)).ToList();
        try
        {
            // Ten rooms on the first server, each with one seat left: sixty racing joins from six servers.
            for (var r = 0; r < 10; r++)
            {
                servers[0].Publish(new RoomListing($"room-{r}", "1", 3, 4, IsOpen: true, IsVisible: true));
            }

            WaitFor(() => redis.Database.SortedSetLength("fs:open:1") == 10, "the rooms to be published");
            // Request i goes to server i modulo 6, so each server gets exactly 10 of the 60, which
            // is the number collected from each below.
            Parallel.For(0, 60, i => servers[i % servers.Count].FindSeat(i, "1"));

            var answers = servers.Select(s => TakeAnswers(s, 10)).ToList();
            var seats = answers.SelectMany(a => a).Where(a => a.Outcome == DirectoryOutcome.Seat).ToList();
            Assert.Equal(60, answers.Sum(a => a.Count));
            // Ten free seats give exactly ten winners, and ten distinct room names show that no
            // room was given out twice. The other fifty must be told there is no match.
            Assert.Equal(10, seats.Count);
            Assert.Equal(10, seats.Select(a => a.RoomName).Distinct().Count());
            Assert.All(answers.SelectMany(a => a).Except(seats), a => Assert.Equal(DirectoryOutcome.NoMatch, a.Outcome));

            // Seats found by the rooms' own server are "here"; the others name that server.
            Assert.All(answers[0].Where(a => a.Outcome == DirectoryOutcome.Seat), a => Assert.Equal(string.Empty, a.ServerAddress));
            Assert.All(answers.Skip(1).SelectMany(a => a).Where(a => a.Outcome == DirectoryOutcome.Seat), a => Assert.Equal("127.0.0.1:40001", a.ServerAddress));
            // The listings still say 3 of 4, yet no room is open any more: a seat that is set
            // aside fills its room before the player arrives.
            Assert.Equal(0, redis.Database.SortedSetLength("fs:open:1"));
        }
        finally
        {
            servers.ForEach(s => s.Dispose());
        }
    }

    /// <summary>
    /// "Join random, else create" from two servers at once with no room open: one is given the place for the new
    /// room and the other is told to wait, until the new room's listing offers it a seat there.
    /// </summary>
    [SkippableFact]
    public void OfTwoJoinsThatMayCreateAtOnceOneOpensTheRoomAndTheOtherIsSeatedInIt()
    {
        using var redis = RedisProcess.Start();
        var log = new ConcurrentQueue<string>();
        using var a = Join(redis, "127.0.0.1:40001", log);
        using var b = Join(redis, "127.0.0.1:40002", log);

        Parallel.Invoke(() => a.FindSeatOrPlace(1, "1"), () => b.FindSeatOrPlace(2, "1"));
        var answers = TakeAnswers(a, 1).Concat(TakeAnswers(b, 1)).ToList();
        // Either server may win the race, so the outcomes are sorted by enum value before they are
        // compared.
        Assert.Equal([DirectoryOutcome.Place, DirectoryOutcome.Busy], answers.Select(x => x.Outcome).Order());
        // The answers of a come first in the list, so the first outcome tells which server was
        // given the place.
        var (placed, waiting) = answers[0].Outcome == DirectoryOutcome.Place ? (a, b) : (b, a);

        // A plain "join random" meanwhile finds nothing and is not held back.
        waiting.FindSeat(3, "1");
        Assert.Equal(DirectoryOutcome.NoMatch, TakeAnswers(waiting, 1).Single().Outcome);

        placed.Publish(new RoomListing("room-new", "1", 1, 4, IsOpen: true, IsVisible: true));
        WaitFor(() => redis.Database.SortedSetLength("fs:open:1") == 1, "the new room to be published");
        // The waiting server has to ask again under a new number, because Busy was the whole
        // answer to its first request.
        waiting.FindSeatOrPlace(4, "1");
        var seat = TakeAnswers(waiting, 1).Single();
        Assert.Equal((DirectoryOutcome.Seat, "room-new"), (seat.Outcome, seat.RoomName));
        Assert.False(redis.Database.KeyExists("fs:placing:1"), "the new room's listing ends the placing");
    }

    [SkippableFact]
    public void ASeatSetAsideAndTakenIsCountedOnceAndAFreedSeatIsOfferedAgain()
    {
        using var redis = RedisProcess.Start();
        var log = new ConcurrentQueue<string>();
        using var a = Join(redis, "127.0.0.1:40001", log);
        // One player in a room for two leaves a single seat, so every step below turns on whether
        // that seat counts as free.
        a.Publish(new RoomListing("room-a", "1", 1, 2, IsOpen: true, IsVisible: true));
        WaitFor(() => redis.Database.SortedSetLength("fs:open:1") == 1, "the room to be published");

        a.FindSeat(1, "1");
        var seat = TakeAnswers(a, 1).Single();
        Assert.Equal(DirectoryOutcome.Seat, seat.Outcome);
        Assert.Equal(string.Empty, seat.ServerAddress);

        // The player is seated: the listing counts it and the claim is handed back; the room stays full.
        a.Publish(new RoomListing("room-a", "1", 2, 2, IsOpen: true, IsVisible: true));
        a.ClaimTaken("room-a", seat.Claim);
        WaitFor(() => redis.Database.SortedSetLength("fs:claims:room-a") == 0, "the claim to be handed back");
        a.FindSeat(2, "1");
        Assert.Equal(DirectoryOutcome.NoMatch, TakeAnswers(a, 1).Single().Outcome);

        // The player count falls from 2 back to 1, which has to put the room back among the open
        // ones.
        a.Publish(new RoomListing("room-a", "1", 1, 2, IsOpen: true, IsVisible: true));
        WaitFor(() => redis.Database.SortedSetLength("fs:open:1") == 1, "the freed seat to be offered");
        a.FindSeat(3, "1");
        Assert.Equal(DirectoryOutcome.Seat, TakeAnswers(a, 1).Single().Outcome);
    }

    [SkippableFact]
    public void CreatePlacesTheRoomOnTheLeastLoadedServer()
    {
        using var redis = RedisProcess.Start();
        var log = new ConcurrentQueue<string>();
        using var busy = Join(redis, "127.0.0.1:40001", log);
        using var idle = Join(redis, "127.0.0.1:40002", log);
        busy.ReportLoad(rooms: 5, players: 20, full: false);
        idle.ReportLoad(rooms: 1, players: 2, full: false);
        // A server's score is its number of players, 20 against 2 here. Both scores must be in
        // place, or the choice would rest on loads that were not yet reported.
        WaitFor(() => redis.Database.SortedSetScore("fs:servers", "127.0.0.1:40001") == 20
            && redis.Database.SortedSetScore("fs:servers", "127.0.0.1:40002") == 2, "both loads to be reported");

        busy.PlaceRoom(1);
        // The busy server is sent to the other address, while the idle one gets an empty address,
        // which means the room belongs on the asking server itself.
        Assert.Equal("127.0.0.1:40002", TakeAnswers(busy, 1).Single().ServerAddress);
        idle.PlaceRoom(2);
        Assert.Equal(string.Empty, TakeAnswers(idle, 1).Single().ServerAddress);
    }

    [SkippableFact]
    public void ADeadServerAndItsRoomsLeaveTheDirectoryWithinThreeSeconds()
    {
        using var redis = RedisProcess.Start();
        var log = new ConcurrentQueue<string>();
        using var live = Join(redis, "127.0.0.1:40002", log);
        // Not a using declaration, because this directory must be disposed in the middle of the
        // test while Redis and the other server carry on.
        var dead = Join(redis, "127.0.0.1:40001", log);
        dead.Publish(new RoomListing("room-dead", "1", 1, 4, IsOpen: true, IsVisible: true));
        WaitFor(() => redis.Database.KeyExists("fs:room:room-dead"), "the room to be published");

        // Disposing stops the renewals and leaves every entry behind, as a killed process would.
        dead.Dispose();
        // Timed from the end of the disposal. The last renewal is no later than that, so entries
        // that live 2500 ms leave about half a second of slack.
        var since = Stopwatch.StartNew();
        WaitFor(() => !redis.Database.KeyExists("fs:server:127.0.0.1:40001") && !redis.Database.KeyExists("fs:room:room-dead"), "the dead server's entries to expire");
        Assert.InRange(since.ElapsedMilliseconds, 0, 3000);

        live.FindSeat(1, "1");
        Assert.Equal(DirectoryOutcome.NoMatch, TakeAnswers(live, 1).Single().Outcome);
        // The surviving server's entry is still there, so the expiry came from the missing
        // renewals and not from a general loss of keys.
        Assert.True(redis.Database.KeyExists("fs:server:127.0.0.1:40002"));
    }

    [SkippableFact]
    public void WithRedisGoneMatchmakingStopsWithOneLogLineAndResumesWhenItIsBack()
    {
        using var redis = RedisProcess.Start();
        var log = new ConcurrentQueue<string>();
        using var a = Join(redis, "127.0.0.1:40001", log);
        using var b = Join(redis, "127.0.0.1:40002", log);
        a.Publish(new RoomListing("room-a", "1", 1, 4, IsOpen: true, IsVisible: true));
        WaitFor(() => redis.Database.SortedSetLength("fs:open:1") == 1, "the room to be published");

        redis.Kill();
        // Both directories must have noticed the loss, since the calls below are expected to be
        // turned down at once.
        WaitFor(() => !a.IsAvailable && !b.IsAvailable, "both servers to notice");
        var calls = Stopwatch.StartNew();
        b.FindSeat(1, "1");
        b.PlaceRoom(2);
        // Both calls together may take at most 50 ms, far below the 500 ms command timeout, so
        // neither may wait on the dead Redis.
        Assert.InRange(calls.ElapsedMilliseconds, 0, 50);
        Assert.All(TakeAnswers(b, 2), answer => Assert.Equal(DirectoryOutcome.Unavailable, answer.Outcome));
        // Covers about seven heartbeats of 200 ms. Two servers must still have logged two lines in
        // total, one each, and not one for every failed attempt.
        Thread.Sleep(1500);
        Assert.Equal(2, log.Count(l => l.Contains("unreachable", StringComparison.Ordinal)));

        // A new, empty Redis on the same port: each server publishes its rooms again and matchmaking resumes.
        redis.Resume();
        WaitFor(() => a.IsAvailable && b.IsAvailable, "both servers to reconnect");
        // The test does not publish again itself, so the room can return only if its directory
        // remembered the listing.
        WaitFor(() => redis.Database.SortedSetLength("fs:open:1") == 1, "the room to be published again");
        b.FindSeat(3, "1");
        var seat = TakeAnswers(b, 1).Single();
        Assert.Equal(DirectoryOutcome.Seat, seat.Outcome);
        Assert.Equal(("room-a", "127.0.0.1:40001"), (seat.RoomName, seat.ServerAddress));
        Assert.Equal(2, log.Count(l => l.Contains("matchmaking resumes", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Waits for the server's own key as well as for the connection, so that later steps can count
    /// on the server being listed. Each log line starts with the address, because several servers
    /// may share one queue.
    /// </summary>
    internal static RedisRoomDirectory Join(RedisProcess redis, string address, ConcurrentQueue<string> log)
    {
        var directory = RedisRoomDirectory.Start(redis.Url, address, "test", line => log.Enqueue($"{address}: {line}"), Fast);
        WaitFor(() => directory.IsAvailable && redis.Database.KeyExists($"fs:server:{address}"), $"{address} to register");
        return directory;
    }

    /// <summary>
    /// Gives up after five real seconds and returns what it has, so callers find a missing answer
    /// through their own count or Single. It stops at the requested count and leaves further
    /// answers for the next call.
    /// </summary>
    internal static List<DirectoryAnswer> TakeAnswers(IRoomDirectory directory, int count)
    {
        var answers = new List<DirectoryAnswer>();
        var deadline = Stopwatch.StartNew();
        while (answers.Count < count && deadline.Elapsed < TimeSpan.FromSeconds(5))
        {
            if (directory.TryTakeAnswer(out var answer))
            {
                answers.Add(answer);
            }
            else
            {
                Thread.Sleep(2);
            }
        }

        return answers;
    }

    /// <summary>
    /// Polls every 10 ms and fails the test after five real seconds, naming what was awaited. The
    /// condition is tried at least once, even if it already holds.
    /// </summary>
    internal static void WaitFor(Func<bool> condition, string what)
    {
        var deadline = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(deadline.Elapsed < TimeSpan.FromSeconds(5), $"timed out waiting for {what}");
            Thread.Sleep(10);
        }
    }
}
