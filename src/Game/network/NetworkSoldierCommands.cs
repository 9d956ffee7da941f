using FrontierSiege.Engine.Core;
using FrontierSiege.Game.Player;

namespace FrontierSiege.Game.Network;

/// <summary>
/// The commands of another player's soldier, from its stream: the trigger held while the owner fires. The copy's
/// placement and facing come from the stream itself, so nothing here walks or turns it.
/// </summary>
public sealed class NetworkSoldierCommands : Component, ISoldierCommandSource
{
    private NetworkPlayerManager? PPM;

    public SoldierCommand Current => FromStream(PPM);

    /// <summary>A streamed soldier's command: the trigger held while its stream says it fires.</summary>
    public static SoldierCommand FromStream(NetworkPlayerManager? streamed) =>
        streamed is { IsFiring: true } ? new SoldierCommand { Fire = true, Aiming = true } : SoldierCommand.Idle;

    protected override void OnCreated() => PPM = GetComponent<NetworkPlayerManager>();
}
