using FrontierSiege.Engine.UI;
using FrontierSiege.Game.Network;
using FrontierSiege.Game.Services;
using FrontierSiege.Net.Client;

namespace FrontierSiege.Game.Tests.Network;

/// <summary>The room's server dies under a running match: the players end in the menu, told why, and can play on elsewhere.</summary>
public sealed class LostServerTests
{
    public enum Loss
    {
        /// <summary>Nothing answers at the server's address for longer than a seat is kept.</summary>
        ServerGone,

        /// <summary>A new server answers there at once, without the room: the seat cannot be taken back.</summary>
        RestartedEmpty,
    }

    [Theory]
    [InlineData(Loss.ServerGone, NetworkGameManager.ServerGoneNotice, 58.0, 64.0)]
    [InlineData(Loss.RestartedEmpty, NetworkGameManager.RoomGoneNotice, 0.0, 6.0)]
    public void Players_of_a_killed_server_land_in_the_menu_with_the_reason_and_a_new_join_finds_a_room(Loss loss, string notice, double earliest, double latest)
    {
        using var rig = new MatchRig();
        rig.Join();
        rig.Run(0.5);
        rig.Join();
        rig.RunUntilStarted();

        rig.KillServer();
        if (loss == Loss.RestartedEmpty)
        {
            rig.StartServer();
        }

        double waited = 0;
        while (rig.Players.Exists(p => p.World.Scenes.ActiveSceneName != NetworkGameManager.MenuScene) && waited < latest)
        {
            rig.Run(0.5);
            waited += 0.5;
        }

        Assert.InRange(waited, earliest, latest);
        foreach (var player in rig.Players)
        {
            Assert.Equal(NetworkGameManager.MenuScene, player.World.Scenes.ActiveSceneName);
            rig.Run(0.1);
            var shown = player.In(() => ScreenNotice.Current!);
            Assert.True(shown.panel!.ActiveSelf, "the notice is up");
            Assert.Equal(notice, shown.text!.Text);
            Assert.Equal(ClientState.Disconnected, player.Client.State);
        }

        // A live server at the address the game joins by: another player's room waits there, and "join" finds it.
        if (!rig.ServerRuns)
        {
            rig.StartServer();
        }

        var (host, joiner) = (rig.Players[1], rig.Players[0]);
        host.Session.GivenServer = MatchRig.Address;
        host.In(() => Panel(host, hosting: true).Connect());
        rig.Run(1);
        Assert.True(host.Client.InRoom, "the host opened no room: " + string.Join(" | ", host.World.Log.Recent(6)));
        var join = joiner.In(() => Panel(joiner, hosting: false));
        joiner.In(join.GetJoinPanel);
        Assert.Equal(MatchRig.Address, joiner.In(() => joiner.World.Find("ServerAddress")!.GetComponent<InputField>()!.Text));
        joiner.In(join.Connect);
        for (var i = 0; i < 40 && !(joiner.Client.InRoom && joiner.World.Scenes.ActiveSceneName == Scenes.Level_5.Name); i++)
        {
            rig.Run(0.25);
        }

        Assert.True(joiner.Client.InRoom, "the new join found no room: " + string.Join(" | ", joiner.World.Log.Recent(6)));
        Assert.Equal(host.Client.CurrentRoom!.Name, joiner.Client.CurrentRoom!.Name);
        Assert.Equal(Scenes.Level_5.Name, joiner.World.Scenes.ActiveSceneName);
    }

    private static OnlineMatchPanel Panel(MatchPlayer player, bool hosting) =>
        player.World.FindAll<OnlineMatchPanel>(includeInactive: true).Single(p => p.hosting == hosting);
}
