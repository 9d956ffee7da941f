using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using FrontierSiege.Net.Transport;

namespace FrontierSiege.Net.Server;

/// <summary>
/// A room server inside the game's own process, for the player who hosts: on a free UDP port, on loopback unless
/// the player lets the local network in, running on its own thread until disposed.
/// </summary>
public sealed class EmbeddedServer : IDisposable
{
    private readonly RoomServer server;

    private EmbeddedServer(RoomServer server, int port, IPAddress bind)
    {
        this.server = server;
        Port = port;
        Address = $"{(bind.Equals(IPAddress.Any) ? IPAddress.Loopback : bind)}:{port}";
    }

    /// <summary>The address this machine's own clients connect to, e.g. "127.0.0.1:40123".</summary>
    public string Address { get; }

    public int Port { get; }

    /// <summary>Where players on the local network reach this server, when it lets them in: this machine's local network address and the port.</summary>
    public string? LocalNetworkAddress { get; private init; }

    public ServerCounters Counters => server.Counters;

    public static EmbeddedServer Start(bool allowLocalNetwork = false, int port = 0, ServerOptions? options = null, Action<string>? log = null, DoorOptions? door = null)
    {
        var clock = new SystemClock();
        var bind = allowLocalNetwork ? IPAddress.Any : IPAddress.Loopback;
        var transport = LiteNetServerTransport.Listen(bind, port, clock, door);
        var server = new RoomServer(transport, clock, options, log: log);
        server.Start();
        return new EmbeddedServer(server, transport.Port, bind)
        {
            LocalNetworkAddress = allowLocalNetwork && FirstLocalNetworkAddress() is { } address ? $"{address}:{transport.Port}" : null,
        };
    }

    private static IPAddress? FirstLocalNetworkAddress()
    {
        foreach (var card in NetworkInterface.GetAllNetworkInterfaces())
        {
            if (card.OperationalStatus != OperationalStatus.Up || card.NetworkInterfaceType == NetworkInterfaceType.Loopback)
            {
                continue;
            }

            foreach (var unicast in card.GetIPProperties().UnicastAddresses)
            {
                if (unicast.Address.AddressFamily == AddressFamily.InterNetwork && !IPAddress.IsLoopback(unicast.Address))
                {
                    return unicast.Address;
                }
            }
        }

        return null;
    }

    public void Dispose() => server.Dispose();
}
