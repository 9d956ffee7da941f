/*
 * Drives the menu's online panels through the client, session and server code they use, with a
 * menu world stepped by hand. Three of the tests run real servers on loopback, so nothing happens
 * at a fixed frame: they press a button and then wait in Until, which steps the menu and polls the
 * extra clients until both sides agree. The last test replaces the sockets with an in-memory
 * network and a manual clock, and moves clock, server and menu itself. The order of setup matters,
 * since a room must be open before the panel joins it and stored seats or a client factory must be
 * in place before CONNECT is pressed.
 */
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
    /// <summary>
    /// Checks the condition before the first frame, then steps the menu, polls the given clients
    /// and sleeps 2 ms per round. A client used by the condition has to be passed in others,
    /// because nothing else here polls it and its view of the room would stand still. After 5
    /// seconds the assertion ends the wait instead of hanging the run.
    /// </summary>
    private static void Until(MenuFixture menu, Func<bool> done, params RoomClient[] others)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(watch.ElapsedMilliseconds < 5000, "timed out on loopback");
            menu.Frames(1);
            Array.ForEach(others, o => o.Poll());
            Thread.Sleep(2);
        }
    }

    /// <summary>
    /// The label is found by name, so "Join" reads the object called "JoinStatus"; a missing object
    /// or label fails with a null reference.
    /// </summary>
    private static string Status(MenuFixture menu, string panel) => menu.World.Find(panel + "Status")!.GetComponent<Label>()!.Text;

    [Fact]
    public void ConnectOnTheHostPanelStartsAServerInTheGameIntoWhoseMatchAnotherPlayerJoinsByAddress()
    {
        var menu = new MenuFixture();
        menu.Show("Host");

        // People only: bots would fill the seats, start the match at once and take the waiting label (with the
        // address to join at) off the screen, sooner or later as the machine runs.
        menu.Press(nameof(OnlineMatchPanel.ToggleFillWithBots));
        menu.Press(nameof(OnlineMatchPanel.Connect));
        var session = NetworkSession.Of(menu.World);
        // Being in the room and having the level active are separate steps, so both are awaited
        // before the scene's objects are looked up.
        Until(menu, () => session.Client.InRoom && menu.World.Scenes.ActiveSceneName == Scenes.Level_5.Name);
        Assert.StartsWith("127.0.0.1:", session.Address);
        menu.Frames(40);
        Assert.Contains("others join at " + session.Address, menu.World.Find("joinAddressText")!.GetComponent<Label>()!.Text);

        // This player has no world of its own, so the level it is told to load is just written
        // down in followed.
        using var other = new RoomClient(new LiteNetClientTransport());
        string? followed = null;
        other.AutomaticallySyncScene = true;
        other.LevelLoadRequested += level => followed = level;
        // The handlers are attached before Connect so that neither event can come before someone
        // listens.
        other.ConnectedToMaster += () => other.JoinRandomRoom();
        other.Connect(session.Address, NetworkSession.GameVersion);
        // The joiner's state, the host's player list and the level request can arrive in different
        // rounds; waiting for one alone would make the checks below depend on timing.
        Until(menu, () => other.InRoom && session.Client.PlayerList.Count == 2 && followed is not null, other);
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
        // The room must be open before the panel connects, or there would be nothing for it to
        // join.
        Until(menu, () => host.InRoom, host);

        menu.Show("MultiplayerUI");
        menu.Press(nameof(OnlineMatchPanel.GetJoinPanel));
        Assert.Equal("Join", menu.ActivePanels);
        var field = menu.World.Find("ServerAddress")!.GetComponent<InputField>()!;
        // Text that is no address must leave the panel usable, with a hint on the form to type, as
        // the second attempt goes through the same field and button.
        field.Text = "not an address";
        menu.Press(nameof(OnlineMatchPanel.Connect));
        Assert.Contains("host:port", Status(menu, "Join"));

        // The spaces around the address must be dropped: the last assertion expects the bare
        // address in the store.
        field.Text = " " + server.Address + " ";
        menu.Press(nameof(OnlineMatchPanel.Connect));
        // The 4 comes from the host's MaxPlayers and the 2 from the host plus the menu's player.
        Until(menu, () => host.CurrentRoom!.PlayerCount == 2 && Status(menu, "Join").Contains("2 of 4 players"), host);
        Assert.Equal(server.Address, menu.World.Store.GetString(NetworkSession.AddressKey));
    }

    /// <summary>
    /// A seat kept from a stopped game is taken back by CONNECT; one the server no longer has is forgotten, and
    /// the player joins the open room as anyone would.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheJoinPanelTakesBackAKeptSeatOrForgetsOneThatIsGone(bool seatKept)
    {
        using var server = EmbeddedServer.Start();
        using var host = new RoomClient(new LiteNetClientTransport());
        // An inactive seat is held for 60 seconds, far longer than the 5 seconds a single wait may
        // take, so it cannot run out during the test.
        host.ConnectedToMaster += () => host.CreateRoom(new RoomOptions { MaxPlayers = 4, PlayerTtlMilliseconds = 60000 });
        host.Connect(server.Address, NetworkSession.GameVersion);
        var menu = new MenuFixture();
        Until(menu, () => host.InRoom, host);

        // For the row without a kept seat, this ticket names a room and an actor number that the
        // server is expected not to have.
        var seat = new SeatTicket("room-gone", 7, 1234);
        if (seatKept)
        {
            // A player seated by another game, which then drops out leaving the seat inactive.
            using var stopped = new RoomClient(new LiteNetClientTransport());
            stopped.ConnectedToMaster += () => stopped.JoinRandomRoom();
            stopped.Connect(server.Address, NetworkSession.GameVersion);
            Until(menu, () => stopped.InRoom && host.CurrentRoom!.PlayerCount == 2, stopped, host);
            seat = stopped.LastSeat!;
            stopped.LeaveRoom(becomeInactive: true);
            // An inactive player is not counted, so the count falls back to 1. Waiting for that
            // keeps the later wait for 2 from being met by the player who is leaving.
            Until(menu, () => host.CurrentRoom!.PlayerCount == 1, host);
        }

        SeatStore.Save(menu.World.Store, server.Address, seat, DateTimeOffset.UtcNow);
        // No address is typed in this test, so the panel has to take it from the store, and the
        // ticket is filed under the same address.
        menu.World.Store.SetString(NetworkSession.AddressKey, server.Address);
        menu.Show("Join");
        menu.Press(nameof(OnlineMatchPanel.Connect));
        var client = NetworkSession.Of(menu.World).Client;
        Until(menu, () => client.InRoom && host.CurrentRoom!.PlayerCount == 2, host);

        Assert.Equal(host.CurrentRoom!.Name, client.CurrentRoom!.Name);
        // Getting the old actor number back is what tells a reclaimed seat from a fresh join,
        // since both end in the same room with two players.
        Assert.Equal(seatKept, client.LocalPlayer.ActorNumber == seat.Actor);
        Assert.Equal(seatKept, SeatStore.Load(menu.World.Store, server.Address, DateTimeOffset.UtcNow) is not null);
    }

    [Fact]
    public void TheJoinPanelSaysWhenTheServersMatchmakingIsAwayRatherThanThatNoRoomIsOpen()
    {
        var clock = new ManualClock(1000);
        var network = new MemoryNetwork(clock);
        using var server = new RoomServer(network.Listen("server:1"), clock, directory: new AwayDirectory());
        var menu = new MenuFixture();
        // The factory must be replaced before CONNECT makes a client, so that it uses the memory
        // network and shares the server's clock.
        NetworkSession.Of(menu.World).ClientFactory = () => new RoomClient(network.CreateClient(), clock);
        menu.Show("MultiplayerUI");
        menu.Press(nameof(OnlineMatchPanel.GetJoinPanel));
        menu.World.Find("ServerAddress")!.GetComponent<InputField>()!.Text = "server:1";
        menu.Press(nameof(OnlineMatchPanel.Connect));
        // Time moves by 17 a round, at most 1700 in all. The loop stops once the status no longer
        // begins with "Connecting"; if it never changes, the assertion below fails on the text.
        for (var i = 0; i < 100 && Status(menu, "Join").StartsWith("Connecting", StringComparison.Ordinal); i++)
        {
            clock.Advance(17);
            server.Tick();
            menu.Frames(1);
        }

        Assert.Equal("Could not join a room at server:1: matchmaking is unavailable for now; try again shortly.", Status(menu, "Join"));
    }

    /// <summary>A shared directory while its store is away: every request is answered "unavailable".</summary>
    private sealed class AwayDirectory : FrontierSiege.Net.Directory.IRoomDirectory
    {
        /// <summary>
        /// Numbers of requests still to be answered, oldest first; the three asking methods add to
        /// it and TryTakeAnswer empties it.
        /// </summary>
        private readonly Queue<long> requests = new();

        public IReadOnlyList<FrontierSiege.Net.Directory.BoardEntry>? BestTimes => null;

        public void SubmitBest(string player, float seconds)
        {
        }

        public void Publish(FrontierSiege.Net.Directory.RoomListing room)
        {
        }

        public void Withdraw(string roomName)
        {
        }

        public void FindSeat(long request, string gameVersion) => requests.Enqueue(request);

        public void FindSeatOrPlace(long request, string gameVersion) => requests.Enqueue(request);

        public void PlaceRoom(long request) => requests.Enqueue(request);

        public void ClaimTaken(string roomName, string claim)
        {
        }

        public void ReportLoad(int rooms, int players, bool full)
        {
        }

        public bool TryTakeAnswer([System.Diagnostics.CodeAnalysis.MaybeNullWhen(false)] out FrontierSiege.Net.Directory.DirectoryAnswer answer)
        {
            // One request is answered per call, under its own number so the asker can match it.
            // With none waiting the answer is null and the method returns false.
            answer = requests.TryDequeue(out var request) ? new(request, FrontierSiege.Net.Directory.DirectoryOutcome.Unavailable) : null;
            return answer is not null;
        }
    }
}
