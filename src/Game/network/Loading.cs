using FrontierSiege.Engine.Core;

namespace FrontierSiege.Game.Network;

/// <summary>
/// The launcher of the scene a rematch passes through: it connects (or, still connected, joins) as soon as it
/// runs, and joins a room without publishing the choices again, which are still the player's.
/// </summary>
public sealed class Loading : Launcher
{
    protected override void OnFirstRun() => Connect();

    protected override void OnConnectedToMaster()
    {
        Log.Info("Connected to the " + Client.Region + " region");
        if (isConnecting)
        {
            JoinRandomOrCreate();
        }
    }
}
