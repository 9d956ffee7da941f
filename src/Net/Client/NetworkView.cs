using System.Numerics;

namespace FrontierSiege.Net.Client;

/// <summary>
/// An object spawned over the network. Its owner publishes the observed state (a few bytes the game lays out with
/// <see cref="Protocol.PacketWriter"/>); every other client receives it at the room's send rate with the server's
/// time, and samples it a little in the past to draw it smoothly.
/// </summary>
public sealed class NetworkView
{
    private const int Samples = 8;
    private readonly byte[] published = new byte[Protocol.ProtocolLimits.MaxStateBytes];
    private readonly byte[][] states = new byte[Samples][];
    private readonly int[] lengths = new int[Samples];
    private readonly long[] times = new long[Samples];
    private int count;
    private int newest = -1;

    internal NetworkView(int viewId, int ownerActor, bool ownerIsBot, bool isMine, string templateName, Vector3 position, Quaternion rotation)
    {
        ViewId = viewId;
        OwnerActor = ownerActor;
        OwnerIsBot = ownerIsBot;
        IsMine = isMine;
        TemplateName = templateName;
        SpawnPosition = position;
        SpawnRotation = rotation;
        for (var i = 0; i < Samples; i++)
        {
            states[i] = new byte[Protocol.ProtocolLimits.MaxStateBytes];
        }
    }

    public int ViewId { get; }

    public int OwnerActor { get; }

    /// <summary>
    /// This client plays the object and sends its state: its own, or a bot's while this client is the master. A
    /// bot's object changes hands with the mastership (<see cref="RoomClient.ViewControlChanged"/>).
    /// </summary>
    public bool IsMine { get; internal set; }

    /// <summary>The object belongs to a bot seat.</summary>
    public bool OwnerIsBot { get; }

    public string TemplateName { get; }

    public Vector3 SpawnPosition { get; }

    public Quaternion SpawnRotation { get; }

    internal int PublishedLength { get; private set; } = -1;

    internal ReadOnlySpan<byte> Published => published.AsSpan(0, Math.Max(PublishedLength, 0));

    /// <summary>Sets the state the owner sends at the next send; longer than the limit throws, as it is a programming error.</summary>
    public void Publish(ReadOnlySpan<byte> state)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThan(state.Length, published.Length, nameof(state));
        state.CopyTo(published);
        PublishedLength = state.Length;
    }

    /// <summary>Received states kept, newest last.</summary>
    public int SampleCount => count;

    /// <summary>The newest received state, or empty before one arrived.</summary>
    public ReadOnlySpan<byte> LatestState => newest < 0 ? default : states[newest].AsSpan(0, lengths[newest]);

    public long LatestServerTime => newest < 0 ? 0 : times[newest];

    /// <summary>
    /// The two received states around <paramref name="serverTime"/> (milliseconds of the server clock) and how far
    /// between them it lies, 0 to 1. Before the oldest or after the newest both are the nearest one. False with no
    /// state received yet.
    /// </summary>
    public bool TrySample(long serverTime, out ReadOnlySpan<byte> from, out ReadOnlySpan<byte> to, out float t)
    {
        from = to = default;
        t = 0;
        if (newest < 0)
        {
            return false;
        }

        var oldest = (newest - count + 1 + Samples) % Samples;
        var previous = oldest;
        for (var k = 0; k < count; k++)
        {
            var i = (oldest + k) % Samples;
            if (times[i] >= serverTime)
            {
                from = states[previous].AsSpan(0, lengths[previous]);
                to = states[i].AsSpan(0, lengths[i]);
                var span = times[i] - times[previous];
                t = span <= 0 ? 1f : Math.Clamp((float)(serverTime - times[previous]) / span, 0f, 1f);
                return true;
            }

            previous = i;
        }

        from = to = LatestState;
        t = 1f;
        return true;
    }

    internal void Receive(long serverTime, ReadOnlySpan<byte> state)
    {
        if (newest >= 0 && serverTime <= times[newest])
        {
            return;
        }

        newest = (newest + 1) % Samples;
        state.CopyTo(states[newest]);
        lengths[newest] = state.Length;
        times[newest] = serverTime;
        count = Math.Min(count + 1, Samples);
    }
}
