using FrontierSiege.Engine.Core;
using FrontierSiege.Game.Network;
using FrontierSiege.Net.Client;
using FrontierSiege.Net.Server;
using FrontierSiege.Net.Transport;

namespace FrontierSiege.App;

/// <summary>
/// How this game process reaches rooms: room clients over UDP, the server named by <c>--server</c>, or else one
/// started in this process on a free loopback port when the player hosts, stopped when the game ends.
/// </summary>
public sealed class MatchNetwork : IDisposable
{
    private EmbeddedServer? embedded;

    public void Attach(World world, string? server)
    {
        var session = NetworkSession.Of(world);
        session.ClientFactory = () => new RoomClient(new LiteNetClientTransport());
        session.ServerAddress = server ?? "";
        session.HostServer = () =>
        {
            embedded ??= EmbeddedServer.Start(log: line => world.Log.Info(line));
            world.Log.Info("Hosting a room server at " + embedded.Address);
            return embedded.Address;
        };
    }

    public void Dispose()
    {
        embedded?.Dispose();
        embedded = null;
    }
}
