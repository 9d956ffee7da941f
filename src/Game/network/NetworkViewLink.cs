using FrontierSiege.Engine.Core;
using FrontierSiege.Net.Client;

namespace FrontierSiege.Game.Network;

/// <summary>
/// Ties a scene object to the network object it is the copy of: whose it is, and the stream its owner sends.
/// A copy made without the network (a scene opened on its own, a test) has no view and counts as this player's.
/// </summary>
public sealed class NetworkViewLink : Component
{
    public NetworkView? View { get; private set; }

    /// <summary>This player owns the object: it is the local copy, driven here.</summary>
    public bool IsMine => View?.IsMine ?? true;

    /// <summary>The owner as the room knows it; null outside a room or once the owner has gone.</summary>
    public NetPlayer? Owner => View is not null && Session is { InRoom: true } session ? session.Client.FindPlayer(View.OwnerActor) : null;

    private NetworkSession? Session => NetworkSession.Find(World);

    /// <summary>Takes its view while it is made; another player's copy is not simulated here.</summary>
    protected override void OnCreated()
    {
        View = Session?.TakeSpawning();
        if (View is not null)
        {
            SceneObject.IsOwnedHere = View.IsMine;
        }
    }
}
