/*
 * Runs the menu's leaderboard against each state a room server can be in and checks which board is
 * shown and what reason is given. The game, the server and the network share one process, and the
 * test loop moves them forward together: clock, then server, then a game frame. The session must
 * have its client factory and server address before the button is pressed.
 */
using System.Diagnostics.CodeAnalysis;
using FrontierSiege.Game.Core;
using FrontierSiege.Game.Network;
using FrontierSiege.Game.Services;
using FrontierSiege.Net.Client;
using FrontierSiege.Net.Directory;
using FrontierSiege.Net.Server;
using FrontierSiege.Net.Transport;
using FrontierSiege.Tests.Support;

namespace FrontierSiege.Game.Tests.Services;

/// <summary>The menu's leaderboard with a room server given at start, over the in-memory network.</summary>
[Collection(ServicesCollection.Name)]
public class SharedBoardTests
{
    /// <summary>
    /// The expected texts in the rows below spell this address out, so they change with it.
    /// </summary>
    private const string Address = "server:1";

    public enum Server
    {
        NoneGiven,
        Unreachable,
        WithoutSharedBoard,
        WithSharedBoard,
    }

    [Theory]
    [InlineData(Server.NoneGiven, LocalGameServices.LocalSource, "", "Soldier ")]
    [InlineData(Server.Unreachable, LocalGameServices.LocalSource, "server:1 did not answer (unreachable)", "Soldier ")]
    [InlineData(Server.WithoutSharedBoard, LocalGameServices.LocalSource, "server:1 keeps no shared board", "Soldier ")]
    [InlineData(Server.WithSharedBoard, LocalGameServices.SharedSource, "from server:1", "Soldier OLD1")]
    public void The_leaderboard_shows_the_servers_shared_board_when_it_answers_and_this_machines_otherwise_saying_which(Server server, string source, string why, string firstPlayer)
    {
        // Network, server and client share this clock, which moves only when the test advances it.
        var clock = new ManualClock(1000);
        var network = new MemoryNetwork(clock);
        var directory = new BoardDirectory([new BoardEntry("Soldier OLD1", 600f)]);
        // For Unreachable nothing listens at the address, although the session is still given it;
        // for NoneGiven there is no address to ask.
        using var roomServer = server is Server.WithoutSharedBoard or Server.WithSharedBoard
            ? new RoomServer(network.Listen(Address), clock, directory: server == Server.WithSharedBoard ? directory : null)
            : null;
        using var game = new GameWorld();
        var session = NetworkSession.Of(game.World);
        session.ClientFactory = () => new RoomClient(network.CreateClient(), clock);
        session.GivenServer = server == Server.NoneGiven ? null : Address;
        game.World.Store.SetFloat(SavedProgress.TotalTime, 125.9f);
        game.Run(1.5);

        game.Press(nameof(Leaderboard.showLeaderBoardsUI));
        // The label starts with "asking" until the request is settled. The limit of 400 frames of
        // 17 ms allows 6.8 s on the manual clock, and a request still open after that fails the
        // checks below.
        for (var frame = 0; frame < 400 && game.Text("LeaderboardServer").StartsWith("asking", StringComparison.Ordinal); frame++)
        {
            clock.Advance(17);
            roomServer?.Tick();
            game.Frames(1);
        }

        Assert.Equal((source, why), (game.Text("LeaderboardSubtitle"), game.Text("LeaderboardServer")));
        // The letters O and L are not hexadecimal digits, so "OLD1" cannot be mistaken for this
        // machine's player, whose name is made from such digits.
        Assert.StartsWith(firstPlayer, game.Text("Soldier"), StringComparison.Ordinal);
        if (server == Server.WithSharedBoard)
        {
            // The board shows what the store held; this machine's best went to the server under its player's name.
            Assert.Equal("10:00", game.Text("Time"));
            Assert.Equal([new BoardEntry(game.World.FindFirst<LocalGameServices>()!.PlayerName, 125f)], directory.Submitted);
        }
        else
        {
            // The local board shows this machine's own 125.9 s, truncated to 125.
            Assert.Equal("2:05", game.Text("Time"));
        }
    }
}
