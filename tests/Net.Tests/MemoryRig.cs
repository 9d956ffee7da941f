/*
 * Hosts a room server and its clients in one process, with a manual clock as their only source of
 * time. Tests create clients through NewClient or Joiner and then call Step, which alone ticks the
 * server and polls the clients.
 */
using FrontierSiege.Net.Client;
using FrontierSiege.Net.Server;
using FrontierSiege.Net.Transport;

namespace FrontierSiege.Net.Tests;

/// <summary>A room server and clients over the in-memory network, stepped on one clock.</summary>
internal sealed class MemoryRig : IDisposable
{
    public const string Address = "server:1";
    public const int StepMilliseconds = 10;

    public MemoryRig(ServerOptions? options = null, int seed = 1)
    {
        // Property initializers run before this body, so Clock and Log already exist.
        Network = new MemoryNetwork(Clock, seed);
        Server = new RoomServer(Network.Listen(Address), Clock, options, log: Log.Add);
    }

    public ManualClock Clock { get; } = new(1000);
    public MemoryNetwork Network { get; }
    public RoomServer Server { get; }
    /// <summary>
    /// Clients and Transports grow together in NewClient, so an index found in one fits the other.
    /// </summary>
    public List<RoomClient> Clients { get; } = [];
    public List<MemoryClientTransport> Transports { get; } = [];
    public List<string> Log { get; } = [];

    public RoomClient NewClient(string version = "1", string nick = "")
    {
        var transport = Network.CreateClient();
        var client = new RoomClient(transport, Clock) { NickName = nick };
        Clients.Add(client);
        Transports.Add(transport);
        return client;
    }

    /// <summary>A client that joins a random room, or creates one when none is open, in one request as the game does.</summary>
    public RoomClient Joiner(string version = "1", RoomOptions? options = null, string nick = "")
    {
        var client = NewClient(version, nick);
        // Attached before Connect, so the room request is in place when the connection comes up.
        client.ConnectedToMaster += () => client.JoinRandomOrCreateRoom(options ?? new RoomOptions { MaxPlayers = 4, PlayerTtlMilliseconds = 60000 });
        client.Connect(Address, version);
        return client;
    }

    public void Step(int milliseconds = 200)
    {
        // Part steps round up: 25 ms runs three steps, and zero runs none.
        for (var t = 0; t < milliseconds; t += StepMilliseconds)
        {
            Clock.Advance(StepMilliseconds);
            Server.Tick();
            // Clients are polled after the server, in order of creation. A handler run from here
            // must not create a client, as changing the list breaks the loop.
            foreach (var c in Clients)
            {
                c.Poll();
            }
        }
    }

    public void Dispose() => Server.Dispose();
}
