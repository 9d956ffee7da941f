/*
 * Measures the room server in separate runs, one after another, and prints the figures. ServerTick
 * times the server's tick alone under 1,000 simulated players, and Downstream reads the traffic
 * counters of four clients sharing a room. RawRelay and RoomRelay send messages between 32 pairs,
 * and both hand their per-pair step to Measure, so that Run can divide one rate by the other. The
 * relay runs share one scheme: a pair belongs to one sending thread, and its received count both
 * opens the sending window and supplies the rate.
 */
using System.Diagnostics;
using System.Net;
using System.Numerics;
using FrontierSiege.Net.Client;
using FrontierSiege.Net.Server;
using FrontierSiege.Net.Transport;
using LiteNetLib;

namespace FrontierSiege.Bench.Net;

/// <summary>
/// Load runs of the room server on loopback, printed as figures: players per core at a 20 Hz tick and bytes
/// allocated per tick; downstream bytes per client in a four-player room; relayed events per second through rooms
/// against a raw LiteNetLib relay in the same run. Every run is bounded in time and sends only to 127.0.0.1.
/// </summary>
internal static class NetLoadRun
{
    private const int Pairs = 32;
    private const int ClientThreads = 8;
    /// <summary>
    /// The window for one pair, not for the whole run: 32 pairs can have up to 64,000 messages
    /// under way together.
    /// </summary>
    private const int InFlight = 2000;
    private const int RelaySeconds = 5;

    public static int Run()
    {
        LiteNetLogSink.Install();
        ServerTick();
        Downstream();
        var raw = RawRelay();
        var room = RoomRelay();
        Console.WriteLine($"relay: rooms {room:F0} events/s, raw LiteNetLib {raw:F0} messages/s, ratio {room / raw:F2}");
        return 0;
    }

    private static void ServerTick()
    {
        using var rooms = new SimulatedRooms(1000);
        const int ticks = 400;

        // Unmeasured ticks first, so that the figures are of the steady state, after the code is compiled at its last tier and every pool and queue has grown to its size.
        for (var i = 0; i < ticks; i++)
        {
            rooms.StepPlayers();
            rooms.Server.Tick();
        }

        var elapsed = TimeSpan.Zero;
        long allocated = 0;
        for (var i = 0; i < ticks; i++)
        {
            // The players' work stays before both readings, so it counts towards neither time nor
            // bytes.
            rooms.StepPlayers();
            // This counter covers the current thread only, so the figure holds what Tick allocates
            // on the calling thread.
            var before = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            rooms.Server.Tick();
            elapsed += Stopwatch.GetElapsedTime(start);
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        }

        var perTick = elapsed.TotalMilliseconds / ticks;
        // Scales the player count by how many such ticks fit into one interval: at 2 ms a tick,
        // 1000 * 50 / 2 gives 25,000 players. This takes the cost to grow in proportion to the
        // players.
        var perCore = rooms.PlayerCount * SimulatedRooms.TickMilliseconds / perTick;
        Console.WriteLine($"server tick: {rooms.PlayerCount} players in rooms of 4 at 20 Hz: {perTick * 1000:F0} us a tick, {perCore:F0} players per core, {allocated / (double)ticks:F1} B allocated a tick");
    }

    private static void Downstream()
    {
        using var server = EmbeddedServer.Start();
        var transports = new List<LiteNetClientTransport>();
        var clients = new List<RoomClient>();
        var views = new List<NetworkView>();
        for (var i = 0; i < 4; i++)
        {
            var transport = new LiteNetClientTransport();
            var client = new RoomClient(transport);
            // The first client finds no room to join and creates one through the failure handler.
            // The loop waits for each client to be in a room before starting the next, so the
            // later three find that room open.
            client.ConnectedToMaster += () => client.JoinRandomRoom();
            client.JoinRandomFailed += _ => client.CreateRoom(new RoomOptions { MaxPlayers = 4, SendRate = 20 });
            client.Connect(server.Address, "1");
            // The new client is appended for polling only and joins the list afterwards. The
            // earlier clients are thus still polled while it connects.
            PollUntil(clients.Append(client), () => client.InRoom);
            transports.Add(transport);
            clients.Add(client);
            views.Add(client.Spawn("Gunner", Vector3.Zero, Quaternion.Identity)!);
        }

        var state = new byte[37];
        // One second of ordinary traffic passes before the counters are read, which keeps
        // connecting and spawning out of the figures.
        PollFor(clients, views, state, 1000);
        var bytes = transports.Sum(t => t.BytesReceived);
        var packets = transports.Sum(t => t.PacketsReceived);
        const int seconds = 10;
        PollFor(clients, views, state, seconds * 1000);
        // The difference is summed over four clients and ten seconds, so 400,000 bytes would print
        // as 10,000 B/s per client.
        var payload = (transports.Sum(t => t.BytesReceived) - bytes) / 4.0 / seconds;
        var datagrams = (transports.Sum(t => t.PacketsReceived) - packets) / 4.0 / seconds;
        // An IPv4 header of 20 bytes and a UDP header of 8 make 28 per datagram, so 20 datagrams a
        // second add 560 B/s.
        Console.WriteLine($"downstream: 4-player room at 20 Hz: {payload:F0} B/s per client of UDP payload, {payload + (datagrams * 28):F0} B/s with IP and UDP headers ({datagrams:F0} datagrams/s)");
        foreach (var c in clients)
        {
            c.Dispose();
        }
    }

    /// <summary>
    /// Publishes on each pass, about every 5 ms, which is far more often than the room's SendRate
    /// of 20. The offset i gives each client different values, and the single buffer is rewritten
    /// just before each Publish. Only bytes 0 to 3 and 8 to 15 change; the others stay zero.
    /// </summary>
    private static void PollFor(List<RoomClient> clients, List<NetworkView> views, byte[] state, int milliseconds)
    {
        var watch = Stopwatch.StartNew();
        while (watch.ElapsedMilliseconds < milliseconds)
        {
            for (var i = 0; i < clients.Count; i++)
            {
                var t = (float)watch.Elapsed.TotalSeconds + i;
                BitConverter.TryWriteBytes(state.AsSpan(0), MathF.Sin(t) * 20);
                BitConverter.TryWriteBytes(state.AsSpan(8), MathF.Cos(t) * 20);
                BitConverter.TryWriteBytes(state.AsSpan(12), t * 30 % 360);
                views[i].Publish(state);
                clients[i].Poll();
            }

            Thread.Sleep(5);
        }
    }

    /// <summary>
    /// Tests the condition before polling, so a condition already met costs nothing. The sequence
    /// is enumerated afresh on each pass and must therefore be repeatable. Failure to finish in
    /// five seconds throws, which ends the run.
    /// </summary>
    private static void PollUntil(IEnumerable<RoomClient> clients, Func<bool> done)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.ElapsedMilliseconds > 5000)
            {
                throw new TimeoutException("no room on loopback");
            }

            foreach (var c in clients)
            {
                c.Poll();
            }

            Thread.Sleep(1);
        }
    }

    /// <summary>Events from one player of each two-player room to the other, with at most <see cref="InFlight"/> unanswered.</summary>
    private static double RoomRelay()
    {
        // All 64 clients connect from the loopback address, so limits counted per source or per
        // address are raised well beyond what this run uses.
        using var server = EmbeddedServer.Start(door: new DoorOptions { DatagramsPerSecondPerSource = int.MaxValue, ConnectionsPerAddress = 1000 });
        var pairs = new List<(RoomClient Sender, RoomClient Receiver)>();
        var received = new long[Pairs];
        for (var p = 0; p < Pairs; p++)
        {
            var sender = new RoomClient(new LiteNetClientTransport());
            var receiver = new RoomClient(new LiteNetClientTransport());
            sender.ConnectedToMaster += () => sender.CreateRoom(new RoomOptions { MaxPlayers = 2 });
            sender.Connect(server.Address, "bench-" + p);
            // The sender must be in its room before the receiver connects, because the receiver
            // only joins and has no handler that creates a room. Both ends use the same connect
            // string, which differs from pair to pair.
            PollUntil([sender], () => sender.InRoom);
            receiver.ConnectedToMaster += () => receiver.JoinRandomRoom();
            receiver.Connect(server.Address, "bench-" + p);
            PollUntil([sender, receiver], () => receiver.InRoom);
            // The loop variable of a for statement is shared by the lambdas that capture it.
            // Without this copy, later events would index received with 32, past its end.
            var index = p;
            receiver.EventReceived += _ => received[index]++;
            pairs.Add((sender, receiver));
        }

        var content = new object?[] { 7 };
        return Measure(received, (p, sent) =>
        {
            var (sender, receiver) = pairs[p];
            // The budget is what remains of the window: with 5,000 sent and 3,500 received, 1,500
            // are under way and 500 may follow, of which one step sends 256. A full window gives 0
            // and sends nothing.
            var budget = InFlight - (sent - Volatile.Read(ref received[p]));
            for (var i = 0; i < Math.Min(budget, 256); i++)
            {
                sender.RaiseEvent(3, content, ReceiverGroup.Others, reliable: true);
            }

            // Both ends are polled even when nothing was sent, since only received events reopen
            // the window.
            sender.Poll();
            receiver.Poll();
            // Must equal the number of events raised above, because Measure adds it to the sent
            // count from which the next budget is worked out.
            return (int)Math.Max(0, Math.Min(budget, 256));
        });
    }

    /// <summary>The same traffic through a bare LiteNetLib server that hands each message to the partner peer.</summary>
    private static double RawRelay()
    {
        var relay = new RawRelayServer();
        var received = new long[Pairs];
        var pairs = new List<(NetManager Sender, NetManager Receiver, NetPeer Peer)>();
        for (var p = 0; p < Pairs; p++)
        {
            var index = p;
            var senderListener = new EventBasedNetListener();
            var receiverListener = new EventBasedNetListener();
            receiverListener.NetworkReceiveEvent += (_, reader, _, _) =>
            {
                received[index]++;
                reader.Recycle();
            };
            var sender = new NetManager(senderListener);
            var receiver = new NetManager(receiverListener);
            sender.Start(IPAddress.Loopback, IPAddress.IPv6Any, 0);
            receiver.Start(IPAddress.Loopback, IPAddress.IPv6Any, 0);
            // The relay pairs peers by the order in which they connect, so the sender connects
            // first to take the even place and the receiver follows into the odd one.
            var peer = sender.Connect(new IPEndPoint(IPAddress.Loopback, relay.Port), "raw");
            var watch = Stopwatch.StartNew();
            while (peer.ConnectionState != ConnectionState.Connected && watch.ElapsedMilliseconds < 5000)
            {
                sender.PollEvents();
                Thread.Sleep(1);
            }

            receiver.Connect(new IPEndPoint(IPAddress.Loopback, relay.Port), "raw");
            // Waits on the relay's own count, which should reach 2 after the first pair and 4
            // after the second, so that a new pair does not start before this one is registered.
            // Both waits share one five-second limit.
            while (relay.Peers < (p + 1) * 2 && watch.ElapsedMilliseconds < 5000)
            {
                receiver.PollEvents();
                Thread.Sleep(1);
            }

            pairs.Add((sender, receiver, peer));
        }

        var message = new byte[12];
        var rate = Measure(received, (p, sent) =>
        {
            var (sender, receiver, peer) = pairs[p];
            var budget = InFlight - (sent - Volatile.Read(ref received[p]));
            for (var i = 0; i < Math.Min(budget, 256); i++)
            {
                peer.Send(message, DeliveryMethod.ReliableOrdered);
            }

            sender.PollEvents();
            receiver.PollEvents();
            return (int)Math.Max(0, Math.Min(budget, 256));
        });
        foreach (var (sender, receiver, _) in pairs)
        {
            sender.Stop();
            receiver.Stop();
        }

        relay.Dispose();
        return rate;
    }

    /// <summary>Runs the pairs on a few threads for a fixed time and gives the messages received per second.</summary>
    private static double Measure(long[] received, Func<int, long, int> step)
    {
        var sent = new long[Pairs];
        // Started before the threads, so their limit of RelaySeconds + 1 covers the unmeasured
        // first second and the five that count.
        var stop = Stopwatch.StartNew();
        var threads = Enumerable.Range(0, ClientThreads).Select(t => new Thread(() =>
        {
            while (stop.Elapsed.TotalSeconds < RelaySeconds + 1)
            {
                // Strides through the pairs so that each has exactly one thread: thread 0 takes 0,
                // 8, 16 and 24, and thread 7 takes 7, 15, 23 and 31. That is why sent needs no
                // lock.
                for (var p = t; p < Pairs; p += ClientThreads)
                {
                    sent[p] += step(p, sent[p]);
                }

                Thread.Yield();
            }
        })).ToArray();
        foreach (var thread in threads)
        {
            thread.Start();
        }

        Thread.Sleep(1000);
        // Messages from the first second are subtracted, so connection ramp-up and the first
        // filling of the windows stay out of the rate.
        var start = received.Sum();
        var watch = Stopwatch.StartNew();
        Thread.Sleep(RelaySeconds * 1000);
        var count = received.Sum() - start;
        // Divides by the time that really passed, since Sleep may last longer than asked.
        var seconds = watch.Elapsed.TotalSeconds;
        foreach (var thread in threads)
        {
            thread.Join();
        }

        return count / seconds;
    }

    /// <summary>A LiteNetLib server that passes every message from a peer to the peer that connected next to it.</summary>
    private sealed class RawRelayServer : IDisposable
    {
        private readonly NetManager manager;
        private readonly List<NetPeer> peers = [];
        /// <summary>
        /// Maps a peer's Id to its index in peers, which is its place in the order of connection.
        /// </summary>
        private readonly Dictionary<int, int> order = [];
        private readonly Thread thread;
        private volatile bool stopping;

        public RawRelayServer()
        {
            var listener = new EventBasedNetListener();
            listener.ConnectionRequestEvent += request => request.Accept();
            listener.PeerConnectedEvent += peer =>
            {
                lock (peers)
                {
                    // The index is read before the peer is added, so it is the peer's own
                    // position. The lock pairs with the Peers getter, which the connecting thread
                    // calls while the relay thread adds.
                    order[peer.Id] = peers.Count;
                    peers.Add(peer);
                }
            };
            listener.NetworkReceiveEvent += (peer, reader, _, method) =>
            {
                // Flipping the lowest bit finds the partner: 0 and 1 go together, as do 6 and 7.
                // The bound drops a message whose partner has not connected yet, such as from
                // index 4 when only five peers exist.
                if (order.TryGetValue(peer.Id, out var at) && (at ^ 1) < peers.Count)
                {
                    peers[at ^ 1].Send(reader.GetRemainingBytesSpan(), method);
                }

                // With AutoRecycle off, the handler returns the reader itself, and only after Send
                // has used the span that points into it.
                reader.Recycle();
            };
            manager = new NetManager(listener) { AutoRecycle = false };
            // Port 0 lets the system pick a free port, which Port then reports to the clients.
            manager.Start(IPAddress.Loopback, IPAddress.IPv6Any, 0);
            thread = new Thread(() =>
            {
                while (!stopping)
                {
                    manager.PollEvents();
                    Thread.Sleep(1);
                }
            });
            thread.Start();
        }

        public int Port => manager.LocalPort;

        public int Peers
        {
            get
            {
                lock (peers)
                {
                    return peers.Count;
                }
            }
        }

        public void Dispose()
        {
            // The flag must be set before Join or the thread would not end, and joining before
            // Stop ensures that no poll is running while the manager shuts down.
            stopping = true;
            thread.Join();
            manager.Stop();
        }
    }
}
