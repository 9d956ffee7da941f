/*
 * Runs a RoomServer and its clients over a MemoryNetwork on one ManualClock, so simulated time
 * moves only when this code advances it. The constructor connects and spawns the players one by
 * one, then runs warm-up rounds. Afterwards the caller alternates StepPlayers, which advances the
 * clock and lets each client publish and poll, with Server.Tick, which StepPlayers leaves to the
 * caller.
 */
using System.Buffers.Binary;
using System.Numerics;
using FrontierSiege.Net.Client;
using FrontierSiege.Net.Server;
using FrontierSiege.Net.Transport;

namespace FrontierSiege.Bench.Net;

/// <summary>
/// A room server over the in-memory network with simulated players in rooms of four, each moving a soldier whose
/// state it publishes, now and then writing its health and raising an event, as a match does.
/// </summary>
internal sealed class SimulatedRooms : IDisposable
{
    /// <summary>
    /// Matches the TickRate of 20 given to the server, as 1000 / 20 = 50; change the two together.
    /// </summary>
    public const int TickMilliseconds = 50;
    private readonly List<(RoomClient Client, NetworkView View)> players = [];
    private readonly byte[] state = new byte[37];
    private readonly object?[] eventContent = [1f];
    private readonly Dictionary<string, object?> health = new() { ["Health"] = 100f };
    private int frame;

    public SimulatedRooms(int playerCount)
    {
        Network = new MemoryNetwork(Clock);
        Server = new RoomServer(Network.Listen("server"), Clock, new ServerOptions { TickRate = 20, MaxRooms = playerCount });
        for (var i = 0; i < playerCount; i++)
        {
            var client = new RoomClient(Network.CreateClient(), Clock);
            client.ConnectedToMaster += () => client.JoinRandomRoom();
            client.JoinRandomFailed += _ => client.CreateRoom(new RoomOptions { MaxPlayers = 4, PlayerTtlMilliseconds = 60000, SendRate = 20 });
            client.Connect("server", "1");
            // Replies arrive only as the clock, server and client take turns, so these rounds must
            // bring the client into a room before Spawn is called below.
            for (var step = 0; step < 3; step++)
            {
                Clock.Advance(10);
                Server.Tick();
                client.Poll();
            }

            players.Add((client, client.Spawn("Gunner", Vector3.Zero, Quaternion.Identity)!));
        }

        // Forty rounds are two simulated seconds, in which each player has two turns at writing
        // health and raising an event.
        for (var i = 0; i < 40; i++)
        {
            StepPlayers();
            Server.Tick();
        }
    }

    public ManualClock Clock { get; } = new();

    public MemoryNetwork Network { get; }

    public RoomServer Server { get; }

    public int PlayerCount => players.Count;

    /// <summary>Every player moves, publishes, polls; one in twenty writes its health and raises an event.</summary>
    public void StepPlayers()
    {
        Clock.Advance(TickMilliseconds);
        frame++;
        for (var i = 0; i < players.Count; i++)
        {
            var (client, view) = players[i];
            var t = frame * 0.05f + i;
            BinaryPrimitives.WriteSingleLittleEndian(state, MathF.Sin(t) * 20);
            BinaryPrimitives.WriteSingleLittleEndian(state.AsSpan(8), MathF.Cos(t) * 20);
            BinaryPrimitives.WriteSingleLittleEndian(state.AsSpan(12), t * 30 % 360);
            // Flips between 0 and 1 every 20 frames, which is once per simulated second.
            state[28] = (byte)(frame / 20 % 2);
            view.Publish(state);
            // Adding i spreads the turns evenly: with 1,000 players, 50 act in each step, and each
            // player acts once in 20 steps.
            if ((i + frame) % 20 == 0)
            {
                health["Health"] = 50f + (frame % 50);
                client.SetLocalProperties(health);
                client.RaiseEvent(3, eventContent, ReceiverGroup.Others, reliable: true);
            }

            client.Poll();
        }
    }

    public void Dispose() => Server.Dispose();
}
