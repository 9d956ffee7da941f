/*
 * Sends hand-built bytes to the server over the in-memory network and checks who gets
 * disconnected. Raw connections do without RoomClient: they connect with the bytes from Hello,
 * then send a message kind followed by whatever body the test chose. Ordinary RoomClient players
 * share the rig, and their events must keep arriving after a raw peer misbehaves. A RawPeer learns
 * of its connection or its drop only when its transport is polled, so the checks on it follow a
 * rig step and then a poll.
 */
using FrontierSiege.Net.Client;
using FrontierSiege.Net.Protocol;
using FrontierSiege.Net.Transport;

namespace FrontierSiege.Net.Tests.Server;

/// <summary>Malformed messages from a connected peer drop that peer with a reason, and nobody else.</summary>
public class HostileInputTests
{
    /// <summary>
    /// Records just the connection and the reason for its end; messages from the server are
    /// ignored.
    /// </summary>
    private sealed class RawPeer : ITransportListener
    {
        public bool Connected { get; private set; }
        /// <summary>
        /// Stays null until the disconnect is polled, which is how a test tells a dropped peer from
        /// a live one.
        /// </summary>
        public string? DroppedFor { get; private set; }

        public void OnConnected(int connection, ReadOnlySpan<byte> hello) => Connected = true;

        public void OnReceived(int connection, ReadOnlySpan<byte> message, Delivery delivery)
        {
        }

        public void OnDisconnected(int connection, string reason) => DroppedFor = reason;
    }

    /// <summary>
    /// The field order matters: the two magic bytes come first, so the protocol version sits at
    /// index 2, where a test below overwrites it.
    /// </summary>
    private static byte[] Hello(string version = "1")
    {
        var w = new PacketWriter();
        w.WriteUInt16(ProtocolLimits.Magic);
        w.WriteByte(ProtocolLimits.ProtocolVersion);
        w.WriteString(version);
        w.WriteString("raw");
        w.WriteString(string.Empty);
        return w.Written.ToArray();
    }

    /// <summary>
    /// The body writes its fields directly, with no check that they suit the kind, so a test can
    /// leave fields out or add extra ones. The 4096 bytes leave room for the oversized case.
    /// </summary>
    private static byte[] Message(MessageKind kind, Action<PacketWriter> body)
    {
        var w = new PacketWriter(4096).Begin(kind);
        body(w);
        return w.Written.ToArray();
    }

    /// <summary>
    /// Each entry breaks its message in one way. The truncated properties announce two entries but
    /// hold a single key; the long text announces 60 bytes and carries none; in the invalid UTF-8,
    /// 0xC3 needs a continuation byte from 0x80 to 0xBF, and 0x28 is not one.
    /// </summary>
    public static TheoryData<string, byte[]> Malformed => new()
    {
        { "empty", [] },
        { "unknown kind", [200, 1, 2] },
        { "a server-only kind", [(byte)MessageKind.Joined] },
        { "trailing bytes", Message(MessageKind.JoinRandom, w => w.WriteByte(0)) },
        { "join or create without its room settings", Message(MessageKind.JoinRandomOrCreate, w => w.WriteByte(4)) },
        { "truncated properties", Message(MessageKind.SetProperties, w => { w.WriteInt32(1); w.WriteByte(2); w.WriteString("Health"); }) },
        { "unknown value tag", Message(MessageKind.SetProperties, w => { w.WriteInt32(1); w.WriteByte(1); w.WriteString("Health"); w.WriteByte(99); }) },
        { "key over its limit", Message(MessageKind.SetProperties, w => { w.WriteInt32(1); w.WriteByte(1); w.WriteString(new string('k', 40), 255); w.WriteByte(WireValue.True); }) },
        { "bool that is not 0 or 1", Message(MessageKind.LeaveRoom, w => w.WriteByte(7)) },
        { "too many event items", Message(MessageKind.RaiseEvent, w => { w.WriteByte(3); w.WriteByte(1); w.WriteByte(200); }) },
        { "receiver group out of range", Message(MessageKind.RaiseEvent, w => { w.WriteByte(3); w.WriteByte(9); w.WriteByte(0); }) },
        { "invalid UTF-8", Message(MessageKind.LoadLevel, w => { w.WriteByte(2); w.WriteByte(0xC3); w.WriteByte(0x28); }) },
        { "text longer than the message", Message(MessageKind.LoadLevel, w => w.WriteByte(60)) },
        { "spawn at infinity", Message(MessageKind.Spawn, w => { w.WriteInt32(1001); w.WriteString("Gunner"); for (var i = 0; i < 7; i++) { w.WriteFloat(float.PositiveInfinity); } }) },
        { "oversized", Message(MessageKind.RaiseEvent, w => w.WriteRaw(new byte[2000])) },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void AMalformedMessageDropsItsSenderWithAReasonAndNoOneElse(string what, byte[] message)
    {
        using var rig = new MemoryRig();
        var player = rig.Joiner();
        // The ordinary player joins before the raw peer appears, so its later echo shows that its
        // room outlived the drop.
        rig.Step();
        var raw = rig.Network.CreateClient();
        var peer = new RawPeer();
        raw.Connect(MemoryRig.Address, Hello());
        rig.Step(20);
        raw.Poll(peer);
        // Without this check, a refused hello could pass for a drop caused by the message.
        Assert.True(peer.Connected, what);

        raw.Send(message, Delivery.Reliable);
        rig.Step(20);
        raw.Poll(peer);

        Assert.NotNull(peer.DroppedFor);
        // More than five characters asks for a reason in words, and the reason itself is the
        // failure text.
        Assert.True(peer.DroppedFor.Length > 5, peer.DroppedFor);
        Assert.Equal(1, rig.Server.Counters.Dropped);
        Assert.True(player.InRoom);
        player.RaiseEvent(10, [], ReceiverGroup.All, reliable: true);
        var echoed = false;
        // Subscribing after raising is in time, because the echo comes back during the step below.
        player.EventReceived += _ => echoed = true;
        rig.Step(20);
        Assert.True(echoed);
    }

    [Fact]
    public void RandomAndMutatedMessagesNeverStopTheServer()
    {
        using var rig = new MemoryRig();
        var a = rig.Joiner();
        rig.Step();
        var b = rig.Joiner();
        rig.Step();
        var events = 0;
        b.EventReceived += _ => events++;
        var random = new Random(77);
        // Well-formed starting points for the truncated and bit-flipped messages, so that damage
        // also lands deep inside a body and not just at its first bytes.
        var valid = new[]
        {
            Message(MessageKind.SetProperties, w => { w.WriteInt32(1); w.WriteByte(1); w.WriteString("Health"); w.WriteByte(WireValue.Float); w.WriteFloat(50); }),
            Message(MessageKind.RaiseEvent, w => { w.WriteByte(8); w.WriteByte(1); w.WriteByte(2); w.WriteByte(WireValue.Text); w.WriteString("red"); w.WriteByte(WireValue.Float); w.WriteFloat(5); }),
            Message(MessageKind.Spawn, w => { w.WriteInt32(1001); w.WriteString("Gunner"); for (var i = 0; i < 7; i++) { w.WriteFloat(0); } }),
            Message(MessageKind.StreamUp, w => { w.WriteBool(false); w.WriteUInt16(0); w.WriteUInt16(1); w.WriteBool(false); w.WriteUInt16(0); w.WriteByte(1); w.WriteByte(0x89); w.WriteByte(0x07); w.WriteByte(2); w.WriteByte(4); w.WriteInt32(7); }),
            Message(MessageKind.JoinRandom, _ => { }),
            Message(MessageKind.Rejoin, w => { w.WriteString("room-1"); w.WriteInt32(1); w.WriteInt64(5); }),
        };

        var hello = Hello();
        for (var round = 0; round < 200; round++)
        {
            var raw = rig.Network.CreateClient();
            raw.Connect(MemoryRig.Address, hello);
            rig.Step(20);
            // This poll lets the raw connection finish before the barrage; the listener is thrown
            // away because nothing here reads it.
            raw.Poll(new RawPeer());
            // 500 messages in each of 200 rounds make 100,000, and each round has a new connection
            // because the last one has probably been dropped.
            for (var i = 0; i < 500; i++)
            {
                byte[] message;
                switch (random.Next(3))
                {
                    case 0:
                        message = new byte[random.Next(0, 64)];
                        random.NextBytes(message);
                        break;
                    case 1:
                        var source = valid[random.Next(valid.Length)];
                        // The cut can fall anywhere from nothing to the full length, so an
                        // undamaged message is sent now and then.
                        message = source[..random.Next(0, source.Length + 1)];
                        break;
                    default:
                        // Cloned so that the flipped bit does not carry over into the shared
                        // template.
                        message = (byte[])valid[random.Next(valid.Length)].Clone();
                        message[random.Next(message.Length)] ^= (byte)(1 << random.Next(8));
                        break;
                }

                raw.Send(message, random.Next(2) == 0 ? Delivery.Reliable : Delivery.Unreliable);
            }

            rig.Step(20);
            // One event per round, sent after the barrage; the other player must end with exactly
            // 200. The last one arrives in the step after the loop.
            a.RaiseEvent(10, [], ReceiverGroup.Others, reliable: true);
        }

        rig.Step();
        Assert.Equal(200, events);
        Assert.True(a.InRoom && b.InRoom);
        // Each raw connection can be dropped once, hence at most 200. The lower bound allows for
        // some that the random bytes did not get dropped.
        Assert.InRange(rig.Server.Counters.Dropped, 150, 200);
    }

    [Fact]
    public void AClientOfAnotherProtocolIsToldWhy()
    {
        using var rig = new MemoryRig();
        var raw = rig.Network.CreateClient();
        var hello = Hello();
        // Index 2 follows the two magic bytes, so the rest of the hello stays valid and only the
        // version can be the cause.
        hello[2] = ProtocolLimits.ProtocolVersion + 1;
        var peer = new RawPeer();
        raw.Connect(MemoryRig.Address, hello);
        rig.Step(40);
        raw.Poll(peer);
        Assert.Contains("protocol", peer.DroppedFor);
    }
}
