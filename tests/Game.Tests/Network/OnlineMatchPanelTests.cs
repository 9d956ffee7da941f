using System.Diagnostics;
using FrontierSiege.Engine.UI;
using FrontierSiege.Game.Network;
using FrontierSiege.Game.Tests.MenuScene;
using FrontierSiege.Net.Client;
using FrontierSiege.Net.Server;
using FrontierSiege.Net.Transport;

namespace FrontierSiege.Game.Tests.Network;

/// <summary>The menu's host and join panels against real room servers on loopback.</summary>
[Collection(MenuCollection.Name)]
public class OnlineMatchPanelTests
{
    private static void Until(MenuFixture menu, Func<bool> done, RoomClient? other = null)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(watch.ElapsedMilliseconds < 5000, "timed out on loopback");
            menu.Frames(1);
            other?.Poll();
            Thread.Sleep(2);
        }
    }

    private static string Status(MenuFixture menu, string panel) => menu.World.Find(panel + "Status")!.GetComponent<Label>()!.Text;

    [Fact]
    public void ConnectOnTheHostPanelStartsAServerInTheGameIntoWhoseMatchAnotherPlayerJoinsByAddress()
    {
        var menu = new MenuFixture();
        menu.Show("Host");
        menu.Press(nameof(OnlineMatchPanel.Connect));
        var session = NetworkSession.Of(menu.World);
        Until(menu, () => session.Client.InRoom && menu.World.Scenes.ActiveSceneName == Scenes.Level_5.Name);
        Assert.StartsWith("127.0.0.1:", session.Address);
        menu.Frames(40);
        Assert.Contains("others join at " + session.Address, menu.World.Find("joinAddressText")!.GetComponent<Label>()!.Text);

        using var other = new RoomClient(new LiteNetClientTransport());
        string? followed = null;
        other.AutomaticallySyncScene = true;
        other.LevelLoadRequested += level => followed = level;
        other.ConnectedToMaster += () => other.JoinRandomRoom();
        other.Connect(session.Address, NetworkSession.GameVersion);
        // The host's room fills with bots by default; the people in it are the host and the one who joined.
        Until(menu, () => other.InRoom && session.Client.PlayerList.Count(p => !p.IsBot) == 2 && followed is not null, other);
        Assert.Equal(session.Client.CurrentRoom!.Name, other.CurrentRoom!.Name);
        Assert.Equal(Scenes.Level_5.Name, followed);
    }

    [Fact]
    public void TheJoinPanelJoinsTheRoomAtTheTypedAddressAndRemembersIt()
    {
        using var server = EmbeddedServer.Start();
        using var host = new RoomClient(new LiteNetClientTransport());
        host.ConnectedToMaster += () => host.CreateRoom(new RoomOptions { MaxPlayers = 4 });
        host.Connect(server.Address, NetworkSession.GameVersion);
        var menu = new MenuFixture();
        Until(menu, () => host.InRoom, host);

        menu.Show("MultiplayerUI");
        menu.Press(nameof(OnlineMatchPanel.GetJoinPanel));
        Assert.Equal("Join", menu.ActivePanels);
        var field = menu.World.Find("ServerAddress")!.GetComponent<InputField>()!;
        field.Text = "not an address";
        menu.Press(nameof(OnlineMatchPanel.Connect));
        Assert.Contains("host:port", Status(menu, "Join"));

        field.Text = " " + server.Address + " ";
        menu.Press(nameof(OnlineMatchPanel.Connect));
        Until(menu, () => host.CurrentRoom!.PlayerCount == 2 && Status(menu, "Join").Contains("2 of 4 players"), host);
        Assert.Equal(server.Address, menu.World.Store.GetString(NetworkSession.AddressKey));
    }
}
