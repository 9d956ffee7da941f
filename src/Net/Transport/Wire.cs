using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using FrontierSiege.Net.Protocol;

namespace FrontierSiege.Net.Transport;

/// <summary>The unconnected door messages, and "host:port" addresses.</summary>
internal static class Wire
{
    public const byte TicketRequest = 1;
    public const byte TicketReply = 2;

    /// <summary>A request is padded to at least the reply's size, so the door never answers with more than it got.</summary>
    public const int TicketRequestBytes = 32;
    public const int TicketReplyBytes = 4 + DoorTokens.TokenBytes;

    public static bool IsTicketRequest(ReadOnlySpan<byte> data) =>
        data.Length == TicketRequestBytes && BinaryPrimitives.ReadUInt16LittleEndian(data) == ProtocolLimits.Magic && data[2] == ProtocolLimits.ProtocolVersion && data[3] == TicketRequest;

    public static void WriteTicketRequest(Span<byte> data)
    {
        data[..TicketRequestBytes].Clear();
        BinaryPrimitives.WriteUInt16LittleEndian(data, ProtocolLimits.Magic);
        data[2] = ProtocolLimits.ProtocolVersion;
        data[3] = TicketRequest;
    }

    public static bool TryReadTicketReply(ReadOnlySpan<byte> data, out ReadOnlySpan<byte> token)
    {
        token = default;
        if (data.Length != TicketReplyBytes || BinaryPrimitives.ReadUInt16LittleEndian(data) != ProtocolLimits.Magic || data[3] != TicketReply)
        {
            return false;
        }

        token = data[4..];
        return true;
    }

    /// <summary>Parses "host:port" (a name, an IPv4 address, or [IPv6]:port); null when it is not one.</summary>
    public static IPEndPoint? Resolve(string address)
    {
        if (IPEndPoint.TryParse(address, out var endPoint) && endPoint.Port != 0)
        {
            return endPoint;
        }

        var colon = address.LastIndexOf(':');
        if (colon <= 0 || !int.TryParse(address.AsSpan(colon + 1), out var port) || port is <= 0 or > 65535)
        {
            return null;
        }

        try
        {
            var host = Dns.GetHostAddresses(address[..colon]).FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork);
            return host is null ? null : new IPEndPoint(host, port);
        }
        catch (SocketException)
        {
            return null;
        }
    }
}
