using FrontierSiege.Game.Network;
using FrontierSiege.Net.Client;

namespace FrontierSiege.Game.Tests.Network;

public sealed class TeamSplitTests
{
    /// <summary>
    /// Teams by the server's seating order: known teams stand, the others fill the smaller team, red on a tie.
    /// Each row: the teams of the players seated before (actors 1, 2, ...; "?" not yet known),
    /// and the newcomer's team and place in it.
    /// </summary>
    [Theory]
    [InlineData("", Team.Red, 0)]
    [InlineData("R", Team.Blue, 0)]
    [InlineData("RB", Team.Red, 1)]
    [InlineData("RBR", Team.Blue, 1)]
    [InlineData("?", Team.Blue, 0)]
    [InlineData("??", Team.Red, 1)]
    [InlineData("R?", Team.Red, 1)]
    [InlineData("BB", Team.Red, 0)]
    public void A_newcomer_joins_the_smaller_team_counting_those_seated_before_it_the_same_way(string before, Team expected, int place)
    {
        var room = new FakeRoom(before);
        Assert.Equal((expected, place), NetworkGameManager.TeamFor(room.Players, room.Newcomer));
    }

    /// <summary>Two players who both do not yet know each other's team still end up on different teams.</summary>
    [Fact]
    public void Two_players_working_out_their_teams_at_once_never_pick_the_same_one()
    {
        var room = new FakeRoom("??");
        var first = NetworkGameManager.TeamFor(room.Players, 2).Team;
        var second = NetworkGameManager.TeamFor(room.Players, 3).Team;
        Assert.NotEqual(first, second);
    }

    private sealed class FakeRoom
    {
        public FakeRoom(string before)
        {
            var players = new List<(int, Team)>();
            for (int i = 0; i < before.Length; i++)
            {
                players.Add((i + 1, before[i] switch { 'R' => Team.Red, 'B' => Team.Blue, _ => Team.None }));
            }

            Newcomer = before.Length + 1;
            players.Add((Newcomer, Team.None));
            Players = players;
        }

        public IReadOnlyList<(int Actor, Team Team)> Players { get; }

        public int Newcomer { get; }
    }
}
