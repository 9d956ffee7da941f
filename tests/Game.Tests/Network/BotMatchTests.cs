/*
 * Plays whole matches in one process to check how seats pass between bots and people. Each test
 * opens a bot-filled room through HostWithBots, owns the returned rig, and moves time only by
 * running that rig. Tests that count seats advance with RunCalm, which blinds the bots before each
 * short step, while the tests about fighting use the plain run. Results are read from one player's
 * client list and world at a time, so the same seat can be checked on two screens.
 */
using System.Numerics;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.UI;
using FrontierSiege.Game.Network;
using FrontierSiege.Game.Network.Bots;
using FrontierSiege.Net.Client;

namespace FrontierSiege.Game.Tests.Network;

/// <summary>Bots in a match: the master fills the empty seats, gives them up to people, holds dropped ones and hands them on.</summary>
public sealed class BotMatchTests
{
    private static List<NetPlayer> Bots(MatchPlayer player) => [.. player.Client.PlayerList.Where(p => p.IsBot)];

    /// <summary>
    /// The caller owns the rig and must dispose it, which the tests do through the variable named
    /// _.
    /// </summary>
    private static (MatchRig Rig, MatchPlayer Host) HostWithBots()
    {
        var rig = new MatchRig();
        var host = rig.Join(fillWithBots: true);
        rig.RunUntilStarted();
        // One more second with sighted bots, so that the tests begin in a running match and not on
        // its first frames.
        rig.Run(1);
        return (rig, host);
    }

    /// <summary>
    /// The seat may come from another client's list, so it is looked up again by actor number among
    /// this player's own seats. A missing soldier throws, so callers need no null check.
    /// </summary>
    private static SceneObject SoldierOf(MatchPlayer player, NetPlayer seat) =>
        player.In(() => player.Manager.SoldierOf(player.Client.FindPlayer(seat.ActorNumber)!)) ?? throw new InvalidOperationException($"no soldier of {seat} here");

    private static int CountTeam(MatchPlayer player, Team team) => player.Client.PlayerList.Count(p => p.Team == team);

    /// <summary>A second person joins the host's match and stays in it a second: that person, its team and its actor number.</summary>
    private static (MatchPlayer Person, Team Team, int Actor) SecondPersonInTheFight(MatchRig rig)
    {
        var second = rig.Join();
        // Polls for at most 100 steps of 0.1 s, ten seconds of game time, and stops once the match
        // runs and a team is set. RunUntilStarted would not do here: it runs the bots sighted, and
        // a soldier could fall meanwhile.
        for (int i = 0; i < 100 && !(second.Manager.IsGameStart && second.Team != Team.None); i++)
        {
            RunCalm(rig, 0.1);
        }

        RunCalm(rig, 1);
        return (second, second.Team, second.Client.LocalPlayer.ActorNumber);
    }

    /// <summary>
    /// Runs the match with the bots blind: they walk but never see anyone to shoot, nor get near enough a base, so
    /// that no soldier falls while a test counts seats.
    /// </summary>
    private static void RunCalm(MatchRig rig, double seconds)
    {
        // A step of 0.05 s is three frames, so 0.1 s makes two steps and six frames. Any positive
        // time below 0.05 s still runs one whole step.
        for (double t = 0; t < seconds; t += 0.05)
        {
            foreach (var player in rig.Players)
            {
                // Blinding is repeated before every step because a bot seated later brings a brain
                // that earlier passes did not reach.
                foreach (var brain in player.In(() => player.World.FindAll<BotBrain>()))
                {
                    brain.sightDistance = 0f;
                    brain.baseAttackDistance = 0f;
                }
            }

            rig.Run(0.05);
        }
    }

    [Fact]
    public void A_host_alone_gets_three_bots_that_even_the_teams_move_shoot_and_write_nothing_of_the_hosts()
    {
        var (rig, host) = HostWithBots();
        using var _ = rig;
        // A snapshot taken before the fight and compared at the end. Keys starting with
        // "MatchSeat" are left out, since the host's own seat may be written during a match.
        var saved = host.World.Store.Entries().Where(e => !e.Key.StartsWith("MatchSeat", StringComparison.Ordinal)).ToList();
        var bots = Bots(host);

        Assert.True(host.Manager.IsGameStart, "the match starts at once");
        Assert.Equal(3, bots.Count);
        Assert.All(bots, b => Assert.StartsWith(BotSeats.BotMark + " ", b.NickName));
        // The host counts too: one person and three bots make four seats, two on each team.
        Assert.Equal(2, CountTeam(host, Team.Red));
        Assert.Equal(2, CountTeam(host, Team.Blue));
        var plates = host.In(() => host.World.FindAll<NetworkPlayerUI>().Select(u => u.PlayerNameText!.Text).ToList());
        Assert.Equal(3, plates.Count(text => text.StartsWith(BotSeats.BotMark, StringComparison.Ordinal)));

        var soldiers = bots.Select(b => SoldierOf(host, b)).ToList();
        var start = soldiers.Select(s => s.Transform.Position).ToList();
        bool fired = false;
        for (int i = 0; i < 100; i++)
        {
            rig.Run(0.1);
            // Firing is sampled between runs of six frames, so the flag collects it over the whole
            // ten seconds. A fallen soldier is skipped before its component is asked for.
            fired |= soldiers.Any(s => !s.IsDestroyed && s.GetComponent<NetworkPlayerManager>()!.IsFiring);
        }

        // A destroyed soldier counts as moved, and its position is then not read. The index pairs
        // each soldier with its start, so both lists must keep the same order.
        var moved = soldiers.Where((s, i) => s.IsDestroyed || Vector3.Distance(start[i], s.Transform.Position) > 3f).Count();
        Assert.True(moved >= 2, $"{moved} of the bots moved in ten seconds");
        Assert.True(fired, "a bot fired in ten seconds");
        // The bots' soldiers live in the host's world too, and the camera must stay on the host's
        // own.
        Assert.Same(host.Soldier.Transform, host.In(() => Game.Cameras.MobileARPGFollowCameraController.instant!.target));
        var after = host.World.Store.Entries().Where(e => !e.Key.StartsWith("MatchSeat", StringComparison.Ordinal)).ToList();
        Assert.Equal(saved, after);
    }

    [Fact]
    public void A_match_of_one_idle_host_and_three_bots_ends_with_the_bots_deciding_it()
    {
        var (rig, host) = HostWithBots();
        using var _ = rig;
        // An empty result means undecided; the loop allows up to 200 seconds of game time.
        for (int i = 0; i < 200 && host.Manager.Result.Length == 0; i++)
        {
            rig.Run(1);
        }

        // A draw is not accepted, and neither is a result still empty after the loop.
        Assert.Contains(host.Manager.Result, new[] { MatchReport.Win, MatchReport.Defeat, MatchReport.TeamDefeat });
        if (host.Manager.Result == MatchReport.Defeat)
        {
            // The host is out, its room's match is not: its bots fight on.
            Assert.False(host.Manager.MatchOver);
            var alive = host.In(() => NetworkPlayerManager.InMatch(host.World).Where(s => s.GetComponent<NetworkViewLink>()!.IsBot).ToList());
            var at = alive.Select(s => s.Transform.Position).ToList();
            rig.Run(3);
            // One bot that fell or walked more than a metre in three seconds is enough; the others
            // may stand still.
            Assert.Contains(alive, s => s.IsDestroyed || Vector3.Distance(at[alive.IndexOf(s)], s.Transform.Position) > 1f);
        }
    }

    [Fact]
    public void A_second_person_takes_the_seat_of_a_bot_of_its_team()
    {
        var (rig, host) = HostWithBots();
        using var _ = rig;
        var second = rig.Join();
        for (int i = 0; i < 100 && !(second.Manager.IsGameStart && second.Team != Team.None); i++)
        {
            RunCalm(rig, 0.1);
        }

        RunCalm(rig, 1);

        Assert.NotEqual(host.Team, second.Team);
        Assert.Equal(2, Bots(host).Count);
        Assert.All([host, second], p =>
        {
            Assert.Equal(2, CountTeam(p, Team.Red));
            Assert.Equal(2, CountTeam(p, Team.Blue));
            // Three bots became two, one beside each person, so the newcomer's team holds that
            // person and a single bot.
            Assert.Equal(1, p.Client.PlayerList.Count(x => x.IsBot && x.Team == second.Team));
            // Soldiers are counted apart from seats: a replaced bot whose soldier stayed behind
            // would make five.
            Assert.Equal(4, p.In(() => NetworkPlayerManager.InMatch(p.World).Count));
        });
    }

    [Fact]
    public void A_dropped_persons_seat_is_held_by_a_bot_until_it_comes_back()
    {
        var (rig, host) = HostWithBots();
        using var _ = rig;
        var (second, team, actor) = SecondPersonInTheFight(rig);

        // The connection goes and stays gone until the test brings the game back into its seat.
        second.In(() => second.Client.Disconnect());
        NetPlayer? holder = null;
        // Looks every three frames, for two seconds at most, for a bot whose property names the
        // dropped person's actor number.
        for (int i = 0; i < 40 && holder is null; i++)
        {
            RunCalm(rig, 0.05);
            holder = host.Client.PlayerList.FirstOrDefault(p => p.IsBot && p.CustomProperties.GetValueOrDefault(BotSeats.HoldsSeatKey) is int seat && seat == actor);
        }

        Assert.NotNull(holder);
        RunCalm(rig, 1);
        Assert.Equal(team, holder.Team);
        // The team had the person and one bot. With the holder added it still counts two, so the
        // dropped person no longer counts.
        Assert.Equal(2, CountTeam(host, team));
        Assert.NotNull(SoldierOf(host, holder));

        second.In(() => second.Client.ReconnectAndRejoin());
        RunCalm(rig, 2);

        Assert.True(second.Client.InRoom, "the person came back");
        Assert.Equal(actor, second.Client.LocalPlayer.ActorNumber);
        // The holder must be gone from both lists, not only from the master's.
        Assert.Null(host.Client.FindPlayer(holder.ActorNumber));
        Assert.Null(second.Client.FindPlayer(holder.ActorNumber));
        Assert.Equal(2, CountTeam(host, team));
    }

    [Fact]
    public void A_bot_keeps_the_seat_of_a_person_who_does_not_come_back_within_the_minute()
    {
        var (rig, host) = HostWithBots();
        using var _ = rig;
        var (second, team, actor) = SecondPersonInTheFight(rig);
        second.In(() => second.Client.Disconnect());
        RunCalm(rig, 1);
        var holder = host.Client.PlayerList.Single(p => p.IsBot && p.CustomProperties.GetValueOrDefault(BotSeats.HoldsSeatKey) is int seat && seat == actor);

        // Runs one second past the time a seat is kept, on top of the second already run since the
        // drop.
        RunCalm(rig, (NetworkSession.PlayerTtlMilliseconds / 1000.0) + 1);

        Assert.Null(host.Client.FindPlayer(actor));
        // The same bot stays on with its actor number; only the mark that it holds the seat for
        // someone is gone.
        Assert.Same(holder, host.Client.FindPlayer(holder.ActorNumber));
        Assert.False(holder.CustomProperties.ContainsKey(BotSeats.HoldsSeatKey));
        Assert.Equal(team, holder.Team);
        Assert.Equal(2, CountTeam(host, team));
    }

    [Fact]
    public void When_the_master_leaves_the_new_master_plays_the_bots_on_from_where_they_were()
    {
        var (rig, host) = HostWithBots();
        using var _ = rig;
        var heir = rig.Join();
        for (int i = 0; i < 100 && !(heir.Manager.IsGameStart && heir.Team != Team.None); i++)
        {
            RunCalm(rig, 0.1);
        }

        RunCalm(rig, 2);
        var bots = Bots(heir);
        // These references are kept across the change of master, so the checks below also show
        // that the heir took over these very soldiers and did not spawn new ones.
        var copies = bots.Select(b => SoldierOf(heir, b)).ToList();
        var before = copies.Select(c => c.Transform.Position).ToList();

        host.In(() => host.Manager.Home());
        // Only six frames pass before the positions are read again, so a bot sent back to its
        // spawn point would show as a jump beyond the 1.5 allowed below.
        RunCalm(rig, 0.1);
        var after = copies.Select(c => c.Transform.Position).ToList();
        RunCalm(rig, 5);

        Assert.True(heir.Client.IsMasterClient);
        Assert.Equal(bots.Count, Bots(heir).Count);
        for (int i = 0; i < copies.Count; i++)
        {
            Assert.False(copies[i].IsDestroyed);
            Assert.True(copies[i].GetComponent<NetworkViewLink>()!.IsMine, "the heir plays the bot");
            Assert.InRange(Vector3.Distance(before[i], after[i]), 0f, 1.5f);
        }

        // Measured from just after the handover, so that only walking done under the heir counts.
        Assert.Contains(copies, c => Vector3.Distance(c.Transform.Position, after[copies.IndexOf(c)]) > 2f);
    }
}
