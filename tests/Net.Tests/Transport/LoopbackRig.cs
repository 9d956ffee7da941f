/*
 * Runs a server and its clients inside one test, with the test's own thread driving the clients.
 * Joiner only starts a connection; the handlers it attaches carry the client on into a room while
 * Until or PollFor polls. Each client made is kept in a shared list, which both the polling and
 * the disposal walk.
 */
using System.Diagnostics;
using FrontierSiege.Net.Client;
using FrontierSiege.Net.Server;
using FrontierSiege.Net.Transport;

namespace FrontierSiege.Net.Tests.Transport;

/// <summary>An embedded room server on a free loopback port, and real UDP clients polled until a condition holds.</summary>
internal sealed class LoopbackRig : IDisposable
{
    public LoopbackRig(ServerOptions? options = null, int doorLimit = 2000)
    {
        Server = EmbeddedServer.Start(options: options, log: Log.Enqueue, door: new DoorOptions { DatagramsPerSecondPerSource = doorLimit });
    }

    public EmbeddedServer Server { get; }
    public List<RoomClient> Clients { get; } = [];
    public System.Collections.Concurrent.ConcurrentQueue<string> Log { get; } = new();

    public RoomClient Joiner(string version = "1", byte maxPlayers = 4)
    {
        var client = new RoomClient(new LiteNetClientTransport());
        // Both handlers are attached before Connect so that no answer is missed. A client that
        // finds no seat opens a room itself, so the first joiner needs no special case.
        client.ConnectedToMaster += () => client.JoinRandomRoom();
        client.JoinRandomFailed += _ => client.CreateRoom(new RoomOptions { MaxPlayers = maxPlayers, PlayerTtlMilliseconds = 60000 });
        client.Connect(Server.Address, version);
        Clients.Add(client);
        return client;
    }

    /// <summary>Polls every client until the condition holds; fails the test after the time-out.</summary>
    public void Until(Func<bool> condition, int timeoutMilliseconds = 5000)
    {
        var watch = Stopwatch.StartNew();
        // The condition is tested before the clock, so one that already holds returns without
        // polling.
        while (!condition())
        {
            Assert.True(watch.ElapsedMilliseconds < timeoutMilliseconds, "timed out waiting on loopback");
            PollFor(5);
        }
    }

    public void PollFor(int milliseconds)
    {
        var watch = Stopwatch.StartNew();
        // Polls at least once, even for zero milliseconds.
        do
        {
            foreach (var c in Clients)
            {
                c.Poll();
            }

            Thread.Sleep(1);
        }
        while (watch.ElapsedMilliseconds < milliseconds);
    }

    public void Dispose()
    {
        foreach (var c in Clients)
        {
            c.Disconnect();
            c.Dispose();
        }

        Server.Dispose();
    }
}
