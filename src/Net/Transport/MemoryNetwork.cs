namespace FrontierSiege.Net.Transport;

/// <summary>
/// A network inside one process for tests: a server and clients exchange datagrams through queues that deliver on a
/// stepped clock, under <see cref="Conditions"/>. Nothing here is thread-safe; drive it from one thread.
/// </summary>
public sealed class MemoryNetwork
{
    private readonly Dictionary<string, MemoryServerTransport> servers = [];
    private readonly Random random;
    private readonly Stack<byte[]> buffers = new();
    private long sequence;

    public MemoryNetwork(IClock clock, int seed = 1)
    {
        Clock = clock;
        random = new Random(seed);
    }

    public IClock Clock { get; }

    public NetworkConditions Conditions { get; set; } = NetworkConditions.Perfect;

    public MemoryServerTransport Listen(string address)
    {
        var server = new MemoryServerTransport(this, address);
        servers.Add(address, server);
        return server;
    }

    public MemoryClientTransport CreateClient() => new(this);

    internal MemoryServerTransport? Find(string address) => servers.GetValueOrDefault(address);

    internal void Forget(MemoryServerTransport server) => servers.Remove(server.Address);

    /// <summary>Queues a datagram on one direction of a link, applying the conditions to data datagrams.</summary>
    internal void Post(MemoryInbox inbox, MemoryLink link, bool towardsServer, DatagramKind kind, ReadOnlySpan<byte> data, Delivery delivery)
    {
        var now = Clock.NowMilliseconds;
        var conditions = Conditions;
        var due = now + Delay(conditions);
        var copies = 1;
        if (kind == DatagramKind.Data && delivery == Delivery.Unreliable)
        {
            if (random.NextDouble() < conditions.DropChance)
            {
                return;
            }

            if (random.NextDouble() < conditions.DuplicateChance)
            {
                copies = 2;
            }

            if (random.NextDouble() < conditions.ReorderChance)
            {
                due += random.Next(conditions.MaxDelayMilliseconds + 1);
            }
        }
        else
        {
            while (kind == DatagramKind.Data && random.NextDouble() < conditions.DropChance)
            {
                due += conditions.RetransmitMilliseconds;
            }

            ref var last = ref towardsServer ? ref link.LastReliableToServer : ref link.LastReliableToClient;
            due = Math.Max(due, last);
            last = due;
        }

        for (var i = 0; i < copies; i++)
        {
            var buffer = Rent(data.Length);
            data.CopyTo(buffer);
            inbox.Queue.Enqueue(new Datagram(kind, link, buffer, data.Length, delivery), (due, sequence++));
        }
    }

    /// <summary>Buffers for datagrams of a message's size are kept and reused, so a steady exchange allocates nothing.</summary>
    private byte[] Rent(int length) =>
        length > Protocol.ProtocolLimits.MaxMessageBytes ? new byte[length] : buffers.TryPop(out var buffer) ? buffer : new byte[Protocol.ProtocolLimits.MaxMessageBytes];

    internal void Return(Datagram datagram)
    {
        if (datagram.Buffer.Length == Protocol.ProtocolLimits.MaxMessageBytes)
        {
            buffers.Push(datagram.Buffer);
        }
    }

    private long Delay(NetworkConditions conditions) =>
        conditions.MaxDelayMilliseconds <= conditions.MinDelayMilliseconds
            ? conditions.MinDelayMilliseconds
            : random.Next(conditions.MinDelayMilliseconds, conditions.MaxDelayMilliseconds + 1);
}

internal enum DatagramKind : byte
{
    Connect,
    Accept,
    Data,
    Disconnect,
}

internal readonly record struct Datagram(DatagramKind Kind, MemoryLink Link, byte[] Buffer, int Length, Delivery Delivery)
{
    public ReadOnlySpan<byte> Data => Buffer.AsSpan(0, Length);
}

/// <summary>Datagrams waiting for their delivery time, earliest first, ties in sending order.</summary>
internal sealed class MemoryInbox
{
    public PriorityQueue<Datagram, (long Due, long Sequence)> Queue { get; } = new();

    public bool TryTakeDue(long now, out Datagram datagram)
    {
        if (Queue.TryPeek(out datagram, out var priority) && priority.Due <= now)
        {
            Queue.Dequeue();
            return true;
        }

        datagram = default;
        return false;
    }
}

/// <summary>One client's connection to a server; both ends close it.</summary>
internal sealed class MemoryLink(MemoryClientTransport client, MemoryServerTransport server, int connection)
{
    public MemoryClientTransport Client { get; } = client;
    public MemoryServerTransport Server { get; } = server;
    public int Connection { get; } = connection;
    public bool Open { get; set; } = true;
    public long LastReliableToServer;
    public long LastReliableToClient;
}
