/*
 * Checks the signed tickets that let one server seat a player sent on by another. The first tests
 * call SeatTickets directly, and the next shows tickets to a RoomServer over a hand-written
 * connection, through Redeem. The last two put real clients on two servers that share a Redis
 * directory, where being sent on is part of an ordinary join. Game time moves only through Step,
 * StepUntil and Redeem, while the directory works in real time, so StepUntil also sleeps a little
 * on each pass.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using FrontierSiege.Net.Client;
using FrontierSiege.Net.Directory;
using FrontierSiege.Net.Protocol;
using FrontierSiege.Net.Server;
using FrontierSiege.Net.Transport;

namespace FrontierSiege.Net.Tests.Directory;

public class SeatTicketTests
{
    private const string Secret = "a secret every server shares";
    private const string Here = "server:1";

    /// <summary>
    /// Each entry holds a label, a function that makes the bad ticket, and a piece of the expected
    /// refusal. The function receives the ticket maker and the clock array, so a case can also move
    /// time.
    /// </summary>
    public static TheoryData<string, Func<SeatTickets, long[], byte[]>, string> Refused => new()
    {
        { "forged", (_, _) => new SeatTickets("another secret, not the shared one").Issue(TicketKind.Join, Here, "room-1", "c1"), "not genuine" },
        { "altered", (t, _) => Altered(t.Issue(TicketKind.Join, Here, "room-1", "c1")), "not genuine" },
        { "cut short", (t, _) => t.Issue(TicketKind.Join, Here, "room-1", "c1")[..20], "not genuine" },
        { "for another server", (t, _) => t.Issue(TicketKind.Join, "server:2", "room-1", "c1"), "another server" },
        { "expired", (t, now) => Expired(t, now), "expired" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void AForgedOrMisusedTicketIsRefused(string what, Func<SeatTickets, long[], byte[]> make, string reason)
    {
        // A one-element array lets the ticket maker's clock and the test case share a value. When
        // Expired changes it, the Redeem call below sees the later time.
        var now = new long[] { 1_000_000 };
        var tickets = new SeatTickets(Secret, () => now[0]);
        var ticket = make(tickets, now);

        Assert.Null(tickets.Redeem(ticket, Here, out var refusal));
        Assert.True(refusal.Contains(reason, StringComparison.Ordinal), $"{what}: {refusal}");
    }

    [Fact]
    public void ATicketIsTakenOnce()
    {
        var tickets = new SeatTickets(Secret);
        var ticket = tickets.Issue(TicketKind.Join, Here, "room-1", "c1");

        var claim = tickets.Redeem(ticket, Here, out _);
        // The expiry is copied from the claim itself, so the comparison really checks the other
        // four values.
        Assert.Equal(new SeatTicketClaim(TicketKind.Join, Here, "room-1", "c1", claim!.ExpiresAtUnixMilliseconds), claim);
        // The same bytes for the same server, moments later: only the record of the first use can
        // refuse them.
        Assert.Null(tickets.Redeem(ticket, Here, out var refusal));
        Assert.Contains("used before", refusal, StringComparison.Ordinal);
    }

    [Fact]
    public void AShortSecretIsRefusedAtStart() =>
        Assert.Throws<ArgumentException>(() => new SeatTickets("short"));

    [Fact]
    public void TheServerSeatsAGenuineTicketOnceAndRefusesAForgedOrReplayedOne()
    {
        var clock = new ManualClock(1000);
        var network = new MemoryNetwork(clock);
        var log = new List<string>();
        var tickets = new SeatTickets(Secret);
        using var server = new RoomServer(network.Listen(Here), clock, new ServerOptions { PublicAddress = Here }, log: log.Add, tickets: tickets);
        var host = new RoomClient(network.CreateClient(), clock);
        // The handler is added before Connect, and the room is created once the client reports
        // that it is connected.
        host.ConnectedToMaster += () => host.CreateRoom(new RoomOptions { MaxPlayers = 4 });
        host.Connect(Here, "1");
        Step(server, clock, host);
        var room = host.CurrentRoom!.Name;

        // What another server of the directory would hand out, signed with the shared secret.
        var genuine = tickets.Issue(TicketKind.Join, Here, room, "claim-1");
        var forged = new SeatTickets("another secret, not the shared one").Issue(TicketKind.Join, Here, room, "claim-2");

        // The server holds the same SeatTickets instance, so the first redemption is remembered
        // when the second line shows the identical ticket.
        Assert.Equal(MessageKind.JoinedEnd, Redeem(network, server, clock, genuine));
        Assert.Equal(MessageKind.JoinFailed, Redeem(network, server, clock, genuine));
        Assert.Equal(MessageKind.JoinFailed, Redeem(network, server, clock, forged));
        // Redeem steps the server but never polls the host, so the host learns who has joined only
        // here.
        Step(server, clock, host);
        // The host and the one accepted ticket make two players, so the refused attempts added
        // nobody.
        Assert.Equal(2, host.CurrentRoom!.PlayerCount);
        Assert.Contains(log, l => l.Contains("seat ticket refused: the ticket was used before", StringComparison.Ordinal));
        Assert.Contains(log, l => l.Contains("seat ticket refused: the ticket is not genuine", StringComparison.Ordinal));
        Assert.DoesNotContain(log, l => l.Contains(Secret, StringComparison.Ordinal));
    }

    /// <summary>The creator asks in two steps (join random, refused, create) or in one (join random, else create).</summary>
    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void APlayerOnTheWrongServerIsSentOnToItsRoomAndWithoutRedisTheMatchGoesOn(bool joinOrCreate)
    {
        using var redis = RedisProcess.Start();
        using var rig = new TwoServers(redis);
        var (clock, network, servers, directories) = (rig.Clock, rig.Network, rig.Servers, rig.Directories);

        // The busier first server sends the creator to the second; the joiner, on the first, is sent on to it too.
        directories[0].ReportLoad(rooms: 3, players: 12, full: false);
        RedisDirectoryTests.WaitFor(() => redis.Database.SortedSetScore("fs:servers", "server:1") == 12, "the load to be reported");
        var room = new RoomOptions { MaxPlayers = 2 };
        // The lambda's parameter count picks the overload of Client: one parameter for a plain
        // reaction to a failed join, two where the failure details are wanted.
        var creator = joinOrCreate
            ? Client(network, clock, "server:1", c => c.JoinRandomOrCreateRoom(room), _ => { })
            : Client(network, clock, "server:1", c => c.JoinRandomRoom(), c => c.CreateRoom(room));
        StepUntil(servers, clock, [creator], () => creator.InRoom);
        var joiner = Client(network, clock, "server:1", c => c.JoinRandomRoom(), _ => { });
        // Waits for both sides, because the joiner can be in the room before the creator has heard
        // of it.
        StepUntil(servers, clock, [creator, joiner], () => joiner.InRoom && creator.CurrentRoom!.PlayerCount == 2);

        Assert.Equal(creator.CurrentRoom!.Name, joiner.CurrentRoom!.Name);
        // Both players connected to the first server, yet the only room is on the second, which
        // shows that both were sent on.
        Assert.Equal(1, servers[1].Counters.Rooms);
        Assert.Equal(0, servers[0].Counters.Rooms);
        Assert.Equal(2, servers[1].Counters.Players);

        // The room is full now: a third player finds no seat anywhere.
        var failures = new List<JoinFailedInfo>();
        var third = Client(network, clock, "server:1", c => c.JoinRandomRoom(), (_, f) => failures.Add(f));
        StepUntil(servers, clock, [creator, joiner, third], () => failures.Count == 1);
        Assert.Equal((short)JoinFailure.NoMatch, failures[0].Code);

        // Without Redis the match goes on and a new join is told matchmaking is unavailable, not left waiting.
        redis.Kill();
        // Until both directories notice the loss, a join could still be tried against Redis and
        // end differently.
        RedisDirectoryTests.WaitFor(() => directories.TrueForAll(d => !d.IsAvailable), "the servers to notice Redis is gone");
        // The same client asks again after its earlier failure, and the list must grow to 2 with
        // the new code in second place.
        third.JoinRandomRoom();
        StepUntil(servers, clock, [creator, joiner, third], () => failures.Count == 2);
        Assert.Equal((short)JoinFailure.MatchmakingUnavailable, failures[1].Code);
        // The match itself runs over the room server, so losing Redis must leave both players
        // seated.
        Assert.True(creator.InRoom && joiner.InRoom && creator.CurrentRoom!.PlayerCount == 2);
    }

    /// <summary>Two players reach two servers of one directory at the same moment, with no room open anywhere.</summary>
    [SkippableFact]
    public void PlayersJoiningAtOnceThroughTwoServersMeetInOneRoom()
    {
        using var redis = RedisProcess.Start();
        using var rig = new TwoServers(redis);
        var (clock, network, servers, directories) = (rig.Clock, rig.Network, rig.Servers, rig.Directories);

        var room = new RoomOptions { MaxPlayers = 4 };
        // Both clients are started before the first step, so their requests reach the two servers
        // in the same passes.
        RoomClient[] players =
        [
            Client(network, clock, "server:1", c => c.JoinRandomOrCreateRoom(room), _ => { }),
            Client(network, clock, "server:2", c => c.JoinRandomOrCreateRoom(room), _ => { }),
        ];
        // Each player must see two in its room. Had each opened a room of its own, the counts
        // would stay at 1 and the wait would time out.
        StepUntil(servers, clock, players, () => players.All(p => p.InRoom && p.CurrentRoom!.PlayerCount == 2));

        Assert.Equal(players[0].CurrentRoom!.Name, players[1].CurrentRoom!.Name);
        Assert.Equal(1, servers.Sum(s => s.Counters.Rooms));
    }

    /// <summary>Two room servers sharing one Redis directory, over the in-memory network on one clock.</summary>
    private sealed class TwoServers : IDisposable
    {
        /// <summary>
        /// The property initializers run before this body, so the clock, the log and the lists
        /// already exist. Each directory is registered before its server is built on it, and both
        /// servers use the same secret so that each accepts the other's tickets.
        /// </summary>
        public TwoServers(RedisProcess redis)
        {
            Network = new MemoryNetwork(Clock);
            foreach (var address in new[] { "server:1", "server:2" })
            {
                var directory = RedisDirectoryTests.Join(redis, address, Log);
                Directories.Add(directory);
                Servers.Add(new RoomServer(Network.Listen(address), Clock, new ServerOptions { PublicAddress = address }, directory, Log.Enqueue, new SeatTickets(Secret)));
            }
        }

        public ManualClock Clock { get; } = new(1000);
        public MemoryNetwork Network { get; }
        public ConcurrentQueue<string> Log { get; } = new();
        public List<RoomServer> Servers { get; } = [];
        public List<RedisRoomDirectory> Directories { get; } = [];

        public void Dispose()
        {
            // The servers stop first, because they use the directories they were given.
            Servers.ForEach(s => s.Dispose());
            Directories.ForEach(d => d.Dispose());
        }
    }

    private static RoomClient Client(MemoryNetwork network, ManualClock clock, string address, Action<RoomClient> onConnected, Action<RoomClient> onJoinRandomFailed) =>
        Client(network, clock, address, onConnected, (c, _) => onJoinRandomFailed(c));

    /// <summary>
    /// Both handlers are in place before Connect, so no event can be missed. Nothing happens until
    /// the caller steps the servers and polls the client.
    /// </summary>
    private static RoomClient Client(MemoryNetwork network, ManualClock clock, string address, Action<RoomClient> onConnected, Action<RoomClient, JoinFailedInfo> onJoinRandomFailed)
    {
        var client = new RoomClient(network.CreateClient(), clock);
        client.ConnectedToMaster += () => onConnected(client);
        client.JoinRandomFailed += f => onJoinRandomFailed(client, f);
        client.Connect(address, "1");
        return client;
    }

    /// <summary>Steps the servers and clients, letting the directory's own thread answer in real time.</summary>
    private static void StepUntil(List<RoomServer> servers, ManualClock clock, RoomClient[] clients, Func<bool> done)
    {
        // The limit is 15 real seconds for the whole wait, and each pass moves the game clock by
        // 10 ms.
        var deadline = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(deadline.Elapsed < TimeSpan.FromSeconds(15), "timed out");
            clock.Advance(10);
            servers.ForEach(s => s.Tick());
            foreach (var c in clients)
            {
                c.Poll();
            }

            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// A fixed 20 steps, or 200 ms of game time, with no condition and no sleep, which is enough
    /// where no directory has to answer.
    /// </summary>
    private static void Step(RoomServer server, ManualClock clock, RoomClient client)
    {
        for (var i = 0; i < 20; i++)
        {
            clock.Advance(10);
            server.Tick();
            client.Poll();
        }
    }

    /// <summary>Connects without a RoomClient, shows the ticket, and tells how the server answered.</summary>
    private static MessageKind Redeem(MemoryNetwork network, RoomServer server, ManualClock clock, byte[] ticket)
    {
        // Each call opens a connection of its own and leaves it open, so a player seated by a
        // ticket is still in the room when the host counts.
        var transport = network.CreateClient();
        var hello = new PacketWriter();
        hello.WriteUInt16(ProtocolLimits.Magic);
        hello.WriteByte(ProtocolLimits.ProtocolVersion);
        hello.WriteString("1");
        hello.WriteString("raw");
        hello.WriteString(string.Empty);
        transport.Connect(Here, hello.Written);
        var listener = new Answers();
        var message = new PacketWriter();
        // Ends at the first join outcome or after 30 steps, 300 ms of game time. Without an
        // outcome, Last still has its default value and that is what is returned.
        for (var i = 0; i < 30 && listener.Last is not (MessageKind.JoinedEnd or MessageKind.JoinFailed); i++)
        {
            clock.Advance(10);
            server.Tick();
            transport.Poll(listener);
            // The ticket is shown only after the welcome, and Sent stops the following passes from
            // showing it again, which would count as a second use.
            if (listener.Welcomed && !listener.Sent)
            {
                // The message is the kind, one byte for the operation being resumed, and then the
                // ticket's bytes as they are, without a length in front.
                message.Begin(MessageKind.RedeemTicket).WriteByte(RoomServer.OperationJoinRandom);
                message.WriteRaw(ticket);
                transport.Send(message.Written, Delivery.Reliable);
                listener.Sent = true;
            }
        }

        return listener.Last;
    }

    /// <summary>
    /// Flips the lowest bit of one byte and returns the same array, so the length stays right and
    /// only the content is wrong.
    /// </summary>
    private static byte[] Altered(byte[] ticket)
    {
        ticket[12] ^= 1;
        return ticket;
    }

    /// <summary>
    /// Issues the ticket first and moves the clock afterwards, one millisecond past the lifetime.
    /// This works only with a ticket maker that reads its time from the same array.
    /// </summary>
    private static byte[] Expired(SeatTickets tickets, long[] now)
    {
        var ticket = tickets.Issue(TicketKind.Join, Here, "room-1", "c1");
        now[0] += SeatTickets.LifetimeMilliseconds + 1;
        return ticket;
    }

    private sealed class Answers : ITransportListener
    {
        public bool Welcomed { get; private set; }
        public bool Sent { get; set; }
        public MessageKind Last { get; private set; }

        public void OnConnected(int connection, ReadOnlySpan<byte> hello)
        {
        }

        public void OnDisconnected(int connection, string reason)
        {
        }

        public void OnReceived(int connection, ReadOnlySpan<byte> message, Delivery delivery)
        {
            // The first byte of a message is its kind, so this expects at least one byte.
            var kind = (MessageKind)message[0];
            // Once set, the flag stays set whatever kinds follow.
            Welcomed |= kind == MessageKind.Welcome;
            // Only join outcomes are kept, so other messages that arrive around them cannot hide
            // the result.
            if (kind is MessageKind.JoinedEnd or MessageKind.JoinFailed)
            {
                Last = kind;
            }
        }
    }
}
