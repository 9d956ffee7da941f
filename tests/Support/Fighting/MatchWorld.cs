using FrontierSiege.Engine.Core;
using FrontierSiege.Game.Core;
using FrontierSiege.Game.Menu;
using FrontierSiege.Game.Network;
using FrontierSiege.Game.Network.Bots;
using FrontierSiege.Game.Scenes;
using FrontierSiege.Net.Client;

namespace FrontierSiege.Tests.Support;

/// <summary>
/// Opens a game world straight into the team match, as a player coming from the menu would find it: multiplayer
/// mode, first-install progress, the room server at <paramref name="serverAddress"/> reached through the clients the
/// factory makes, and the host's choice of filling empty seats with bots.
/// </summary>
public static class MatchWorld
{
    public static void Open(World world, string serverAddress, Func<RoomClient> clientFactory, bool fillWithBots)
    {
        world.MakeCurrent();
        world.Store.SetInt(SavedProgress.Mode, SavedProgress.MultiplayerMode);
        SavedProgress.SeedFirstInstall(world.Store);
        MainMenu.IsMultiplayer = true;
        world.Time.TimeScale = 1f;
        NetworkSession.Of(world).ClientFactory = clientFactory;
        world.Store.SetString(NetworkSession.AddressKey, serverAddress);
        world.Store.SetInt(BotSeats.FillWithBotsSetting, fillWithBots ? 1 : 0);
        GameScenes.Register(world);
        world.Scenes.LoadNow(Level_5.Name);
    }
}
