/*
 * Runs the server's loop and connects the transport to the room logic. Each Tick fixes the time,
 * polls the transport, which calls back into the listener methods here, takes directory answers,
 * steps every room and flushes what was written. OnReceived passes a message to Dispatch, whose
 * handlers report whether it was well formed. The rooms, connections and writer have no locks, so
 * ticks must not overlap: either the thread from Start calls Tick or the owner does, not both.
 */
using System.Diagnostics;
using System.Numerics;
using System.Security.Cryptography;
using FrontierSiege.Net.Directory;
using FrontierSiege.Net.Protocol;
using FrontierSiege.Net.Transport;

namespace FrontierSiege.Net.Server;

/// <summary>
/// Rooms, matchmaking and the rules of who may change what. It does not simulate the match: it seats players,
/// relays and caches what they send, and refuses what they may not do. <see cref="Tick"/> does one step; tests call it
/// after stepping their clock, a running server calls it from its own thread (<see cref="Start"/>).
/// </summary>
public sealed partial class RoomServer : ITransportListener, IDisposable
{
    private readonly IServerTransport transport;
    private readonly IClock clock;
    private readonly ServerOptions options;
    private readonly IRoomDirectory directory;
    private readonly Action<string> log;
    private readonly SeatTickets? tickets;
    private readonly Dictionary<int, ServerConnection> connections = [];
    private readonly Dictionary<string, ServerRoom> rooms = [];
    private readonly List<ServerRoom> roomList = [];
    /// <summary>
    /// Shared by nearly all outgoing messages and restarted by Begin, so it holds one message at a
    /// time.
    /// </summary>
    private readonly PacketWriter writer = new();
    private readonly PacketWriter relay = new();
    private Thread? thread;
    /// <summary>
    /// Volatile because Stop sets it on the caller's thread while the loop reads it on its own.
    /// </summary>
    private volatile bool stopping;
    /// <summary>
    /// The clock as read at the start of the tick. Everything within a tick sees the same time, so
    /// intervals computed in different methods agree.
    /// </summary>
    private long now;
    private int roomCounter;

    /// <param name="tickets">Signs and checks the seat tickets of players sent between servers; needed only with a shared directory.</param>
    public RoomServer(IServerTransport transport, IClock clock, ServerOptions? options = null, IRoomDirectory? directory = null, Action<string>? log = null, SeatTickets? tickets = null)
    {
        this.tickets = tickets;
        this.transport = transport;
        this.clock = clock;
        this.options = options ?? new ServerOptions();
        this.directory = directory ?? new LocalRoomDirectory();
        this.log = log ?? (_ => { });
    }

    public ServerCounters Counters { get; } = new();

    public string Address => transport.Address;

    public ServerOptions Options => options;

    /// <summary>Receives what arrived, applies it, expires seats and rooms whose time is up, and sends snapshots.</summary>
    public void Tick()
    {
        var started = Stopwatch.GetTimestamp();
        now = clock.NowMilliseconds;
        // Messages are applied before rooms are stepped, so a player who rejoins in this tick is
        // seated before expiry is checked, and snapshots carry the newest states.
        transport.Poll(this);
        TakeDirectoryAnswers();
        // Backwards, because StepRoom may close a room and remove it from the list.
        for (var i = roomList.Count - 1; i >= 0; i--)
        {
            StepRoom(roomList[i]);
        }

        transport.Flush();
        Counters.SetConnections(connections.Count);
        Counters.EndTick((long)Stopwatch.GetElapsedTime(started).TotalMicroseconds, transport.Counters);
    }

    /// <summary>Runs <see cref="Tick"/> at the fixed tick rate on a thread of its own until <see cref="Stop"/>.</summary>
    public void Start()
    {
        if (thread is not null)
        {
            return;
        }

        stopping = false;
        // A background thread does not keep the process alive by itself.
        thread = new Thread(Run) { IsBackground = true, Name = "room server" };
        thread.Start();
    }

    /// <summary>Tells every connected player the server is stopping, then ends the loop.</summary>
    public void Stop()
    {
        if (thread is null)
        {
            return;
        }

        // The loop sees the flag after its current tick, then disconnects the players itself, so
        // the transport is used by one thread only. Join waits for that; calling Stop from the
        // loop's own thread would wait forever.
        stopping = true;
        thread.Join();
        thread = null;
    }

    public void Dispose()
    {
        // The loop must have ended before the transport it uses is disposed. Without a running
        // thread, Stop does nothing.
        Stop();
        transport.Dispose();
    }

    private void Run()
    {
        // Times are planned from the previous planned time, not from when a tick ended, so short
        // delays are made up. At a TickRate of 50 the period is 20 ms: a tick that takes 30 ms is
        // followed at once by the next. More than five periods behind, here 100 ms, the plan
        // restarts from now and the missed ticks are given up.
        var period = 1000.0 / options.TickRate;
        var next = (double)clock.NowMilliseconds;
        while (!stopping)
        {
            Tick();
            next += period;
            var wait = next - clock.NowMilliseconds;
            if (wait > 0)
            {
                Thread.Sleep(TimeSpan.FromMilliseconds(wait));
            }
            else if (wait < -period * 5)
            {
                next = clock.NowMilliseconds;
            }
        }

        // The keys are copied first, so the walk does not depend on the dictionary staying
        // unchanged while connections are closed.
        foreach (var connection in connections.Keys.ToArray())
        {
            transport.Disconnect(connection, "server stopping");
        }

        transport.Flush();
        log($"room server at {transport.Address} stopped; {roomList.Count} rooms closed");
    }

    void ITransportListener.OnConnected(int connection, ReadOnlySpan<byte> hello)
    {
        // The hello is read whole before any of it is trusted to mean something. Only a connection
        // that passes both checks gets an entry in connections, and without one its later messages
        // are ignored.
        var reader = new PacketReader(hello);
        var magic = reader.ReadUInt16();
        var protocol = reader.ReadByte();
        var version = reader.ReadString();
        var nick = reader.ReadString();
        var userId = reader.ReadString();
        if (!reader.IsComplete || magic != ProtocolLimits.Magic)
        {
            Drop(connection, "malformed connection request");
            return;
        }

        // A version mismatch is not counted as a drop; the client is given a reason that names
        // both versions.
        if (protocol != ProtocolLimits.ProtocolVersion)
        {
            transport.Disconnect(connection, $"protocol {protocol} is not spoken here; this server speaks {ProtocolLimits.ProtocolVersion}");
            return;
        }

        // A client that sends no user id gets a random one for this connection.
        if (userId.Length == 0)
        {
            userId = "user-" + RandomNumberGenerator.GetHexString(12, true);
        }

        connections[connection] = new ServerConnection(connection, version, nick, userId);
        writer.Begin(MessageKind.Welcome).WriteString(options.Region);
        Send(connection, Delivery.Reliable);
    }

    void ITransportListener.OnDisconnected(int connection, string reason)
    {
        // The entry is missing when the hello was refused, and conn is then null. A pending
        // request is forgotten, so that a late answer does not find a player who has gone.
        if (connections.Remove(connection, out var conn) && conn.Pending is { } pending)
        {
            pendingRequests.Remove(pending.Id);
        }

        if (conn?.Room is not null)
        {
            // A lost connection asks to keep the seat, which is what makes Rejoin possible; the
            // leaver can no longer be told.
            Leave(conn, becomeInactive: true, tellLeaver: false);
        }
    }

    void ITransportListener.OnReceived(int connection, ReadOnlySpan<byte> message, Delivery delivery)
    {
        if (!connections.TryGetValue(connection, out var conn))
        {
            return;
        }

        if (message.Length > ProtocolLimits.MaxMessageBytes)
        {
            Drop(connection, $"message of {message.Length} bytes is over the limit of {ProtocolLimits.MaxMessageBytes}");
            return;
        }

        var reader = new PacketReader(message);
        var kind = (MessageKind)reader.ReadByte();
        bool handled;
        try
        {
            handled = Dispatch(conn, kind, ref reader, delivery);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A fault in handling one message costs its sender the connection, never the server its loop.
            log($"connection {connection}: message of kind {(byte)kind} failed: {e}");
            // Treated like a malformed message, so the sender is dropped below.
            handled = false;
        }

        if (!handled)
        {
            Drop(connection, message.Length == 0 ? "empty message" : $"malformed message of kind {(byte)kind}");
        }
    }

    /// <summary>
    /// False means malformed, or a kind not listed here, and ends the connection. A request that is
    /// understood but not allowed must return true. A sender without a seat passes actor 0 to
    /// SetProperties, which stands for no player.
    /// </summary>
    private bool Dispatch(ServerConnection conn, MessageKind kind, ref PacketReader reader, Delivery delivery) =>
        kind switch
        {
            MessageKind.JoinRandom => JoinRandom(conn, ref reader),
            MessageKind.CreateRoom => CreateRoom(conn, ref reader),
            MessageKind.JoinRandomOrCreate => JoinRandomOrCreate(conn, ref reader),
            MessageKind.Rejoin => Rejoin(conn, ref reader),
            MessageKind.LeaveRoom => LeaveRoom(conn, ref reader),
            MessageKind.SetProperties => SetProperties(conn, conn.Player?.Actor ?? 0, ref reader),
            MessageKind.SetPropertiesAs => SetPropertiesAs(conn, ref reader),
            MessageKind.AddBot => AddBot(conn, ref reader),
            MessageKind.RemoveBot => RemoveBot(conn, ref reader),
            MessageKind.RaiseEvent => RaiseEvent(conn, ref reader, delivery),
            MessageKind.Spawn => Spawn(conn, ref reader),
            MessageKind.Remove => Remove(conn, ref reader),
            MessageKind.LoadLevel => LoadLevel(conn, ref reader),
            MessageKind.SetRoomOpen => SetRoomOpen(conn, ref reader),
            MessageKind.Ping => Ping(conn, ref reader),
            MessageKind.StreamUp => StreamUp(conn, ref reader),
            MessageKind.RedeemTicket => RedeemTicket(conn, ref reader),
            MessageKind.SubmitBest => SubmitBest(conn, ref reader),
            MessageKind.AskBestTimes => AskBestTimes(conn, ref reader),
            _ => false,
        };

    /// <summary>
    /// Leaves the entry in connections; OnDisconnected removes it and frees the seat.
    /// </summary>
    private void Drop(int connection, string reason)
    {
        Counters.AddDropped();
        log($"connection {connection} dropped: {reason}");
        transport.Disconnect(connection, reason);
    }

    /// <summary>Counts a refused write and logs it at most once a second per connection.</summary>
    private void Refuse(ServerConnection conn, string what)
    {
        Counters.AddRefusal();
        conn.Refusals++;
        conn.RefusalsSinceLog++;
        // If a first refusal is logged and 49 more follow within the second, those stay silent;
        // the next one after it logs "50 refused since the last report".
        if (now - conn.LastRefusalLogAt >= 1000)
        {
            var who = conn.Player is { } p ? $"player {p.Actor} of room {conn.Room?.Name}" : $"connection {conn.Id}";
            log($"refused {who}: {what} ({conn.RefusalsSinceLog} refused since the last report)");
            conn.LastRefusalLogAt = now;
            conn.RefusalsSinceLog = 0;
        }
    }

    private void Send(int connection, Delivery delivery) => Send(connection, writer, delivery);

    private void Send(int connection, PacketWriter from, Delivery delivery)
    {
        Debug.Assert(!from.Overflowed, "a server message outgrew its buffer");
        transport.Send(connection, from.Written, delivery);
    }

    /// <summary>
    /// Bots and inactive seats have no connection and are skipped. The default of 0 excludes
    /// nobody, as no seat may have that number. The writer is only read, so its bytes go unchanged
    /// to each player.
    /// </summary>
    private void SendToRoom(ServerRoom room, PacketWriter from, Delivery delivery, int except = 0)
    {
        foreach (var p in room.Players)
        {
            if (p.Connection is { } c && p.Actor != except)
            {
                transport.Send(c.Id, from.Written, delivery);
            }
        }
    }

    /// <summary>
    /// The listing is a snapshot of the room, so it must be published again after a change to its
    /// people or its openness. It counts people only, so bots do not make a room look full.
    /// </summary>
    private void Publish(ServerRoom room) =>
        directory.Publish(new RoomListing(room.Name, room.GameVersion, room.HumanCount, room.Settings.MaxPlayers, room.IsOpen, room.IsVisible));
}
