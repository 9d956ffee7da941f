/*
 * Checks how a server on loopback treats connection requests sent from plain UDP sockets. Capture
 * first takes a real library client through a ticket request and a connection request, and keeps
 * both datagrams along with the token's position. The tests then replay those bytes: one patches
 * tokens and times into the connection request to flood the server with connections that never
 * finish, the other repeats the ticket request quickly from one source. The first also requires
 * that a real client still gets in promptly.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using FrontierSiege.Net.Client;
using FrontierSiege.Net.Protocol;
using LiteNetLib;
using LiteNetLib.Layers;

namespace FrontierSiege.Net.Tests.Transport;

/// <summary>The server's door on loopback: tokens, limits, and requests that never finish.</summary>
[Collection(LoopbackLoad.Name)]
public class DoorTests
{
    /// <summary>Keeps the datagrams a library client sends, to replay them from plain sockets.</summary>
    private sealed class CaptureLayer() : PacketLayerBase(0)
    {
        public List<byte[]> Sent { get; } = [];

        public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
        {
        }

        public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length)
        {
            // The library may send from a thread of its own while Capture reads the list, so both
            // sides take this lock.
            lock (Sent)
            {
                // Only the given slice is the datagram, and it is copied because the buffer
                // belongs to the library.
                Sent.Add(data.AsSpan(offset, length).ToArray());
            }
        }
    }

    private sealed class TicketListener : INetEventListener
    {
        public byte[]? Token { get; private set; }

        /// <summary>
        /// Skips the four bytes ahead of the token, and copies the rest so that it outlives the
        /// reader.
        /// </summary>
        public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) =>
            Token = reader.GetRemainingBytesSpan()[4..].ToArray();

        public void OnConnectionRequest(ConnectionRequest request) => request.Reject();

        public void OnPeerConnected(NetPeer peer)
        {
        }

        public void OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo)
        {
        }

        public void OnNetworkError(IPEndPoint endPoint, SocketError socketError)
        {
        }

        public void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod)
        {
        }

        public void OnNetworkLatencyUpdate(NetPeer peer, int latency)
        {
        }

        public void OnMessageDelivered(NetPeer peer, object userData)
        {
        }

        public void OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress)
        {
        }
    }

    private static byte[] Hello()
    {
        var w = new PacketWriter();
        w.WriteUInt16(ProtocolLimits.Magic);
        w.WriteByte(ProtocolLimits.ProtocolVersion);
        w.WriteString("1");
        w.WriteString("probe");
        w.WriteString(string.Empty);
        return w.Written.ToArray();
    }

    /// <summary>The library's framing of a ticket request and of a connection request, and where the token sits in the latter.</summary>
    private static (byte[] Ticket, byte[] Connect, int TokenAt) Capture(IPEndPoint server)
    {
        var layer = new CaptureLayer();
        var listener = new TicketListener();
        // Unconnected messages must be enabled, or the ticket reply would not reach the listener.
        // Port 0 lets the system choose a free one.
        var manager = new NetManager(listener, layer) { UnconnectedMessagesEnabled = true, IPv6Enabled = false };
        manager.Start(IPAddress.Loopback, IPAddress.IPv6Any, 0);
        try
        {
            var request = new byte[32];
            request[0] = 0x46;
            request[1] = 0x53;
            request[2] = ProtocolLimits.ProtocolVersion;
            request[3] = 1;
            manager.SendUnconnectedMessage(request, server);
            var watch = Stopwatch.StartNew();
            // The listener is called from PollEvents, so the token appears only while this loop
            // polls. After three seconds the assertion below fails instead of hanging.
            while (listener.Token is null && watch.ElapsedMilliseconds < 3000)
            {
                manager.PollEvents();
                Thread.Sleep(1);
            }

            Assert.NotNull(listener.Token);
            byte[] ticket;
            lock (layer.Sent)
            {
                // The ticket request is the first thing this manager sends. Clearing the list
                // afterwards leaves only later datagrams for the search below.
                ticket = layer.Sent[0];
                layer.Sent.Clear();
            }

            manager.Connect(server, [.. listener.Token, .. Hello()]);
            // Gives the library time to send its connection request without polling for the
            // outcome.
            Thread.Sleep(50);
            byte[] connect;
            lock (layer.Sent)
            {
                // Found by its token, since other datagrams may have been recorded. The same
                // search gives the offset at which the flood writes other tokens.
                connect = layer.Sent.First(d => d.AsSpan().IndexOf(listener.Token) >= 0);
            }

            return (ticket, connect, connect.AsSpan().IndexOf(listener.Token));
        }
        finally
        {
            manager.Stop(true);
        }
    }

    private static bool CanBindOtherLoopbackAddresses()
    {
        try
        {
            using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            probe.Bind(new IPEndPoint(IPAddress.Parse("127.0.0.2"), 0));
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    [SkippableFact]
    public void FiftyThousandRequestsThatNeverFinishKeepMemoryBoundedAndLetARealClientIn()
    {
        Skip.IfNot(CanBindOtherLoopbackAddresses(), "this system has no loopback addresses besides 127.0.0.1 to send from");
        using var rig = new LoopbackRig();
        var server = IPEndPoint.Parse(rig.Server.Address);
        var (ticket, connect, tokenAt) = Capture(server);
        rig.PollFor(100);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // Taken after a full collection and once Capture's client has stopped, so that later
        // growth comes mostly from the flood.
        var before = GC.GetTotalMemory(true);

        // Sources on other loopback addresses, so that the per-address limits fall on them and not on the real client.
        var sockets = new List<Socket>();
        // Eight addresses with 32 ports each make 256 sockets.
        for (var a = 2; a < 10; a++)
        {
            for (var p = 0; p < 32; p++)
            {
                var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { ReceiveTimeout = 500 };
                s.Bind(new IPEndPoint(IPAddress.Parse($"127.0.0.{a}"), 0));
                sockets.Add(s);
            }
        }

        const int requests = 50_000;
        var watch = Stopwatch.StartNew();
        var tokens = new byte[sockets.Count][];
        var reply = new byte[256];
        foreach (var s in sockets)
        {
            s.SendTo(ticket, server);
        }

        for (var i = 0; i < sockets.Count; i++)
        {
            // Each socket waits up to 500 ms for its own ticket; a missing reply throws and ends
            // the test.
            var got = sockets[i].Receive(reply);
            // The token is the last 16 bytes of the reply, whatever framing precedes it.
            tokens[i] = reply.AsSpan(got - 16, 16).ToArray();
        }

        var ticketsTaken = watch.Elapsed.TotalSeconds;
        var random = new Random(5);
        var datagram = (byte[])connect.Clone();
        // The time limit keeps a slow machine from running on, so fewer than 50,000 requests may
        // be sent.
        for (var i = 0; i < requests && watch.Elapsed.TotalSeconds < 20; i++)
        {
            var s = i % sockets.Count;
            // Even requests carry the token issued to their socket and odd ones random bytes. As
            // 256 is even, a given socket sticks to one of the two kinds throughout.
            if (i % 2 == 0)
            {
                tokens[s].CopyTo(datagram, tokenAt);
            }
            else
            {
                random.NextBytes(datagram.AsSpan(tokenAt, 16));
            }

            // A fresh connection time (after the kind and the library's protocol id) makes each a new request.
            random.NextBytes(datagram.AsSpan(5, 8));
            sockets[s].SendTo(datagram, server);
            // A pause after each 500 sends, about a hundred in all, keeps the loop from running
            // flat out.
            if (i % 500 == 0)
            {
                Thread.Sleep(1);
            }
        }

        var flooded = watch.Elapsed.TotalSeconds;
        rig.PollFor(300);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // Measured before the real client exists, so its memory is not counted.
        var grown = GC.GetTotalMemory(true) - before;

        var client = new RoomClient(new Net.Transport.LiteNetClientTransport());
        rig.Clients.Add(client);
        var connectWatch = Stopwatch.StartNew();
        client.Connect(rig.Server.Address, "1");
        // The flood's sockets are still open here, so the client has to get in beside them. It may
        // take 3 seconds before this wait gives up, but the assertion at the end allows less than
        // one.
        rig.Until(() => client.IsConnectedAndReady, 3000);
        var connectMs = connectWatch.ElapsedMilliseconds;
        foreach (var s in sockets)
        {
            s.Dispose();
        }

        var refused = rig.Server.Counters.ConnectionsRefused;
        var held = rig.Server.Counters.Connections;
        Console.WriteLine($"{requests} connection requests in {flooded:F1} s (tickets {ticketsTaken:F1} s), {refused} refused at the door, {held} held; managed memory grew {grown / 1024} KiB; a real client connected in {connectMs} ms");
        Assert.True(refused > 0);
        // The flood's eight addresses may each hold their pending few, and the real client is in beside them.
        Assert.InRange(held, 1, (8 * new Net.Transport.DoorOptions().PendingPerAddress) + 1);
        // Growth may be negative if the collection freed older objects, so only the upper bound of
        // 16 MiB matters.
        Assert.InRange(grown, long.MinValue, 16L * 1024 * 1024);
        Assert.InRange(connectMs, 0, 999);
    }

    [Fact]
    public void ASourceSendingTooFastIsCutOffBeforeTheLibraryReadsIt()
    {
        using var rig = new LoopbackRig(doorLimit: 500);
        var server = IPEndPoint.Parse(rig.Server.Address);
        var (ticket, _, _) = Capture(server);
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { ReceiveTimeout = 300 };
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        // Nothing is read until all 2,000 requests are out, so the replies have to wait in this 1
        // MiB buffer. Replies lost for lack of room would make the limit look stricter than it is.
        socket.ReceiveBufferSize = 1 << 20;
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < 2000; i++)
        {
            socket.SendTo(ticket, server);
        }

        var sentIn = watch.ElapsedMilliseconds;
        var replies = 0;
        var buffer = new byte[256];
        try
        {
            // The only way out is the exception thrown once 300 ms pass without a reply.
            while (true)
            {
                socket.Receive(buffer);
                replies++;
            }
        }
        catch (SocketException)
        {
        }

        Console.WriteLine($"2000 ticket requests in {sentIn} ms from one source: {replies} answered");
        // Sending 2,000 requests in under a second puts the source well above the limit of 500; a
        // slower run would prove nothing about it.
        Assert.InRange(sentIn, 0, 999);
        // At least one reply shows that the source was served at first, and at most 1,000 that
        // half or more of its requests went unanswered.
        Assert.InRange(replies, 1, 1000);
    }
}
