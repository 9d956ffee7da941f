using FrontierSiege.Engine.Core;
using FrontierSiege.Net.Client;
using FrontierSiege.Net.Server;
using FrontierSiege.Net.Transport;

namespace FrontierSiege.Game.Network;

/// <summary>
/// The world's way into rooms: its one room client and, for the player who hosts, the room server running inside
/// the game. The client is polled once a frame by whoever drives the session, on the main thread.
/// </summary>
public sealed class NetworkSession : IDisposable
{
    /// <summary>Players meet only players of the same game version.</summary>
    public const string GameVersion = "1";

    /// <summary>The settings-store key of the last address the player joined (or --server gave).</summary>
    public const string AddressKey = "ServerAddress";

    public RoomClient? Client { get; private set; }

    /// <summary>The room server inside this game, while this player hosts.</summary>
    public EmbeddedServer? Server { get; private set; }

    /// <summary>The address the client connects to.</summary>
    public string? Address { get; private set; }

    public static NetworkSession Of(World world) => world.Singletons.GetOrCreate<NetworkSession>();

    /// <summary>Starts a room server on a free port (loopback only unless the local network is allowed) and a client for it.</summary>
    public RoomClient Host(bool allowLocalNetwork, Log log)
    {
        Close();
        Server = EmbeddedServer.Start(allowLocalNetwork, log: log.Info);
        log.Info($"Room server listening on {Server.Address}{(allowLocalNetwork ? " and the local network" : string.Empty)}");
        return Open(Server.Address);
    }

    /// <summary>A client for the server at "host:port"; connect it with <see cref="RoomClient.Connect"/>.</summary>
    public RoomClient Join(string address)
    {
        Close();
        return Open(address);
    }

    public void Poll() => Client?.Poll();

    /// <summary>Leaves the server and stops the one this game hosts, telling its players.</summary>
    public void Close()
    {
        Client?.Disconnect();
        Client?.Dispose();
        Client = null;
        Server?.Dispose();
        Server = null;
        Address = null;
    }

    public void Dispose() => Close();

    private RoomClient Open(string address)
    {
        Address = address;
        Client = new RoomClient(new LiteNetClientTransport());
        return Client;
    }
}
