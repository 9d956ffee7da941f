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

    /// <summary>This machine drives the object: this player's own, or a bot's while this player is the master.</summary>
    public bool IsMine => View?.IsMine ?? true;

    /// <summary>The object is a bot's: the master's bot brain plays it, every other copy follows its stream.</summary>
    public bool IsBot => View?.OwnerIsBot ?? false;

    /// <summary>The soldier of the person at this machine: driven here and no bot's.</summary>
    public bool IsPlayedHere => IsMine && !IsBot;

    /// <summary>
    /// The seat of the soldier that dealt <paramref name="hit"/> when this machine drove it (its person's or one of
    /// its bots): only such hits count here, as every other shot is decided on its own shooter's machine.
    /// </summary>
    public static NetPlayer? DrivenHereBy(Combat.Hit hit) =>
        hit.Source?.GetComponentInParent<NetworkViewLink>() is { IsMine: true } shooter ? shooter.Owner : null;

    /// <summary>The owner as the room knows it; null outside a room or once the owner has gone.</summary>
    public NetPlayer? Owner => View is not null && Session is { InRoom: true } session ? session.Client.FindPlayer(View.OwnerActor) : null;

    private NetworkSession? Session => NetworkSession.Find(World);

    /// <summary>Hands the object to this machine or away from it: a bot's object follows the mastership.</summary>
    internal void ControlChanged() => SceneObject.IsOwnedHere = IsMine;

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
