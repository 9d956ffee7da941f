/*
 * Checks how survival times travel from a player to a room server, into the shared directory and
 * back out as a sorted board. The nested Rig holds the clock, the in-memory network, the servers
 * and the clients, and its Run is what makes them progress. The first test uses two directories
 * over one Redis, so a time sent to one server must reach a reader on the other. The remaining
 * tests need no Redis: they use a BoardDirectory, or no directory, to check refusals, the limit
 * per name and malformed messages.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using FrontierSiege.Net.Client;
using FrontierSiege.Net.Directory;
using FrontierSiege.Net.Protocol;
using FrontierSiege.Net.Server;
using FrontierSiege.Net.Transport;
using FrontierSiege.Tests.Support;

namespace FrontierSiege.Net.Tests.Directory;

/// <summary>
/// The board of best survival times: players send theirs to their room server over the game's protocol, the servers
/// keep them in a real redis-server of the test's own, and any server serves the ten best.
/// </summary>
public class BestTimesTests
{
    private sealed class Rig : IDisposable
    {
        private readonly List<RoomServer> servers = [];
        private readonly List<RoomClient> clients = [];

        public ManualClock Clock { get; } = new(1000);

        public MemoryNetwork Network { get; }

        public List<string> Log { get; } = [];

        public Rig() => Network = new MemoryNetwork(Clock);

        public RoomServer Server(string address, IRoomDirectory? directory)
        {
            var server = new RoomServer(Network.Listen(address), Clock, directory: directory, log: Log.Add);
            servers.Add(server);
            return server;
        }

        /// <summary>
        /// Returns only when the client is ready, so a test can send at once. The client joins the
        /// list before Run, because Run polls only the clients in that list.
        /// </summary>
        public RoomClient Player(string address, string name)
        {
            var client = new RoomClient(Network.CreateClient(), Clock) { NickName = name };
            clients.Add(client);
            client.Connect(address, "1");
            Run(() => client.IsConnectedAndReady);
            return client;
        }

        /// <summary>Steps the clock, the servers and the clients; real time passes too, for the directory's own worker.</summary>
        public void Run(Func<bool> until, int seconds = 5)
        {
            // The limit is in real seconds while the game clock moves 10 ms a pass, so simulated
            // time can run well ahead of the limit. The condition is checked first, and one that
            // already holds causes no step.
            var watch = Stopwatch.StartNew();
            while (!until())
            {
                Assert.True(watch.Elapsed.TotalSeconds < seconds, "timed out: " + string.Join(" | ", Log));
                Clock.Advance(10);
                servers.ForEach(s => s.Tick());
                clients.ForEach(c => c.Poll());
                Thread.Sleep(1);
            }
        }

        public BestTimesBoard Ask(RoomClient client)
        {
            // The answer variable belongs to this call. Handlers from earlier calls on the same
            // client stay subscribed, but they write only to their own variable and cannot satisfy
            // this wait.
            BestTimesBoard? answer = null;
            client.BestTimesReceived += a => answer = a;
            Assert.True(client.AskBestTimes());
            Run(() => answer is not null);
            return answer!;
        }

        public void Dispose()
        {
            // Clients go first, while the servers they are connected to still exist.
            clients.ForEach(c => c.Dispose());
            servers.ForEach(s => s.Dispose());
        }
    }

    [SkippableFact]
    public void TimesSentThroughOneServerAreServedByAnotherBestFirstAndOnlyEverRise()
    {
        using var redis = RedisProcess.Start();
        var log = new ConcurrentQueue<string>();
        using var oneDirectory = RedisDirectoryTests.Join(redis, "server:1", log);
        using var twoDirectory = RedisDirectoryTests.Join(redis, "server:2", log);
        using var rig = new Rig();
        var one = rig.Server("server:1", oneDirectory);
        rig.Server("server:2", twoDirectory);
        var ana = rig.Player("server:1", "Soldier ANA1");
        var ben = rig.Player("server:2", "Soldier BEN2");
        var reader = rig.Player("server:2", "Soldier READ");

        Assert.True(ana.SubmitBest(125.9f));
        Assert.True(ben.SubmitBest(90f));
        // Two waits, because the times reach Redis first and the second directory's own copy of
        // the board later. Asking after the first wait alone could return a board that is still
        // short.
        rig.Run(() => redis.Database.SortedSetLength("fs:best:survival") == 2);
        rig.Run(() => twoDirectory.BestTimes is { Count: 2 });
        var board = rig.Ask(reader);
        Assert.True(board.Shared);
        // The floats are compared exactly, so 125.9f has to survive the trip through Redis and
        // back as the same value.
        Assert.Equal([new BoardEntry("Soldier ANA1", 125.9f), new BoardEntry("Soldier BEN2", 90f)], board.Entries);

        // A worse run later does not lower the best; a better one raises it.
        rig.Clock.Advance(RoomServer.BestTimeIntervalMilliseconds);
        ben.SubmitBest(30f);
        ana.SubmitBest(200f);
        rig.Run(() => redis.Database.SortedSetScore("fs:best:survival", "Soldier ANA1") > 199);
        Assert.Equal(90, redis.Database.SortedSetScore("fs:best:survival", "Soldier BEN2"));
        // Waits for the second server's copy to show 200 in first place, since the reader's
        // question goes to that server.
        rig.Run(() => twoDirectory.BestTimes is [{ Seconds: 200f }, ..]);
        Assert.Equal(["Soldier ANA1", "Soldier BEN2"], rig.Ask(reader).Entries.Select(e => e.Player));
        Assert.Equal(0, one.Counters.Refusals);
    }

    /// <summary>
    /// One value for each way a time can be invalid, including the first whole second above the
    /// allowed maximum. NaN needs a case of its own because every ordered comparison with it is
    /// false.
    /// </summary>
    public static TheoryData<string, float> OutOfBounds => new()
    {
        { "nothing survived", 0f },
        { "below zero", -5f },
        { "not a number", float.NaN },
        { "endless", float.PositiveInfinity },
        { "over a day", RoomServer.MaxBestTimeSeconds + 1f },
    };

    [Theory]
    [MemberData(nameof(OutOfBounds))]
    public void ATimeOutOfBoundsIsRefusedAndCountedNotKept(string what, float seconds)
    {
        using var rig = new Rig();
        var directory = new BoardDirectory();
        var server = rig.Server("server:1", directory);
        var player = rig.Player("server:1", "Soldier ANA1");

        player.SubmitBest(seconds);
        // The refusal counter is the only sign that the server has handled the time. Checking the
        // directory before it changes would prove nothing, as nothing would have been submitted
        // yet.
        rig.Run(() => server.Counters.Refusals == 1);

        Assert.True(directory.Submitted.Count == 0, what);
        Assert.True(player.IsConnected, "a refused time costs no connection");
    }

    [Fact]
    public void OneTimeANameInTenSecondsEvenOverManyConnections()
    {
        using var rig = new Rig();
        var directory = new BoardDirectory();
        var server = rig.Server("server:1", directory);
        var first = rig.Player("server:1", "Soldier ANA1");
        // A second connection under the same name, which shows that the limit follows the name and
        // not the connection.
        var again = rig.Player("server:1", "Soldier ANA1");

        first.SubmitBest(100f);
        // Better than the first time but sent within the interval, so it is refused. After the
        // clock moves on, 120 is accepted, which leaves 100 and 120 as the submitted times.
        again.SubmitBest(5000f);
        rig.Run(() => server.Counters.Refusals == 1);
        rig.Clock.Advance(RoomServer.BestTimeIntervalMilliseconds);
        again.SubmitBest(120f);
        rig.Run(() => directory.Submitted.Count == 2);

        Assert.Equal([new BoardEntry("Soldier ANA1", 100f), new BoardEntry("Soldier ANA1", 120f)], directory.Submitted);
    }

    [Fact]
    public void AServerWithoutASharedDirectorySaysItKeepsNoBoardAndAMalformedTimeCostsTheConnection()
    {
        using var rig = new Rig();
        var server = rig.Server("server:1", null);
        var player = rig.Player("server:1", "Soldier ANA1");

        var board = rig.Ask(player);
        Assert.False(board.Shared);
        Assert.Empty(board.Entries);
        Assert.True(player.SubmitBest(50f));
        rig.Run(() => true);

        // Two bytes where a time of four belongs.
        var raw = rig.Network.CreateClient();
        // The hello is written by hand in the order the server reads it: magic, protocol version,
        // then three strings. It has to be valid, so that the connection is later lost because of
        // the bad time and not because of the greeting.
        var welcome = new PacketWriter();
        welcome.WriteUInt16(ProtocolLimits.Magic);
        welcome.WriteByte(ProtocolLimits.ProtocolVersion);
        welcome.WriteString("1");
        welcome.WriteString("Soldier RAW0");
        welcome.WriteString("");
        raw.Connect("server:1", welcome.Written);
        // One connection is the ordinary player's and the other is the raw one.
        rig.Run(() => server.Counters.Connections == 2);
        var listener = new DisconnectListener();
        // Run polls only the rig's own clients, so the raw transport has to be polled here and
        // again inside the wait below.
        raw.Poll(listener);
        raw.Send([(byte)MessageKind.SubmitBest, 1, 2], Delivery.Reliable);
        rig.Run(() =>
        {
            raw.Poll(listener);
            return listener.Reason is not null;
        });
        Assert.Equal(1, server.Counters.Dropped);
    }

    /// <summary>
    /// Keeps the reason given for a disconnect. It stays null while the connection lasts, and the
    /// test waits on that.
    /// </summary>
    private sealed class DisconnectListener : ITransportListener
    {
        public string? Reason { get; private set; }

        public void OnConnected(int connection, ReadOnlySpan<byte> hello)
        {
        }

        public void OnDisconnected(int connection, string reason) => Reason = reason;

        public void OnReceived(int connection, ReadOnlySpan<byte> message, Delivery delivery)
        {
        }
    }
}
