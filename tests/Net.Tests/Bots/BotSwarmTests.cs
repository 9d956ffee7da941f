/*
 * Runs a swarm of bots against an in-memory server and checks both sides' view of the match. One
 * manual clock drives everything: Run advances it, ticks the server and steps the swarm, so
 * nothing moves between calls to Run. The long test goes through filling, playing and leaving in
 * that order, and each stage needs the state left by the one before. The short test points the
 * swarm at an address where nothing listens.
 */
using FrontierSiege.Net.Bots;
using FrontierSiege.Net.Client;
using FrontierSiege.Net.Transport;

namespace FrontierSiege.Net.Tests.Bots;

public class BotSwarmTests
{
    private static BotSwarmOptions Options(string address) => new()
    {
        Address = address,
        GameVersion = "1",
        Room = new RoomOptions { MaxPlayers = 4, PlayerTtlMilliseconds = 60000 },
        Properties = new Dictionary<string, object?> { ["PrefabName"] = "Soldier", ["WeaponIndex"] = 0 },
    };

    /// <summary>
    /// Checks until before each step and returns without failing when the simulated time runs out,
    /// so callers must assert the state they waited for. With no condition it runs for the full
    /// time.
    /// </summary>
    private static void Run(MemoryRig rig, BotSwarm swarm, int milliseconds, Func<bool>? until = null)
    {
        for (var t = 0; t < milliseconds && until?.Invoke() != true; t += MemoryRig.StepMilliseconds)
        {
            rig.Clock.Advance(MemoryRig.StepMilliseconds);
            rig.Server.Tick();
            swarm.Step();
        }
    }

    [Theory]
    [InlineData(0, 0, 0.0)]
    [InlineData(10, 60, 0.05)]
    public void Bots_fill_rooms_of_four_play_by_the_rules_and_leave_cleanly(int minDelay, int maxDelay, double loss)
    {
        const int count = 24;
        using var rig = new MemoryRig();
        // In the second case each chance is 0.05 and the delays range from 10 to 60 ms, while the
        // expected results stay the same as on a perfect network.
        rig.Network.Conditions = new NetworkConditions { MinDelayMilliseconds = minDelay, MaxDelayMilliseconds = maxDelay, DropChance = loss, ReorderChance = loss };
        using var swarm = new BotSwarm(count, Options(MemoryRig.Address), rig.Network.CreateClient, rig.Clock);

        Run(rig, swarm, 20_000, () => swarm.Bots.All(b => b.Phase == BotPhase.Playing));
        // Further play with no stopping condition, because the checks below need movement samples,
        // damage and traffic figures that do not exist yet when the last bot starts playing.
        Run(rig, swarm, 5_000);

        // ToDictionary throws on a repeated key, so this line also proves that the bots' nicknames
        // are distinct.
        var roomOf = swarm.Bots.ToDictionary(b => b.Client.NickName, b => b.Client.CurrentRoom?.Name);
        Assert.All(swarm.Bots, b => Assert.StartsWith("BOT", b.Client.NickName));
        // 24 bots in rooms of four make 6 distinct names, and the grouping below then rules out an
        // uneven split such as 5 and 3.
        Assert.Equal(count / 4, roomOf.Values.Distinct().Count());
        Assert.All(roomOf.Values.GroupBy(r => r), room => Assert.Equal(4, room.Count()));
        foreach (var bot in swarm.Bots)
        {
            // Every player a bot sees shares its room by every other bot's account: nobody sits in two rooms.
            Assert.Equal(4, bot.Client.PlayerList.Count);
            Assert.All(bot.Client.PlayerList, p => Assert.Equal(roomOf[bot.Client.NickName], roomOf[p.NickName]));
            // Four players less the bot itself leave 3 views owned by others, and each must have
            // received at least one sample.
            Assert.Equal(3, bot.Client.Views.Count(v => !v.IsMine && v.SampleCount > 0));
            Assert.Equal(2, bot.Client.PlayerList.Count(p => p.Team == Team.Red));
            Assert.Equal(2, bot.Client.PlayerList.Count(p => p.Team == Team.Blue));
        }

        Assert.Equal(count / 4, rig.Server.Counters.Rooms);
        Assert.Equal(count, rig.Server.Counters.Players);
        // The pattern matches only a float below 100, so a player without a Health property does
        // not count as hurt.
        Assert.Contains(swarm.Bots, b => b.Client.PlayerList.Any(p => p.CustomProperties.GetValueOrDefault("Health") is < 100f));
        Assert.True(rig.Server.Counters.Refusals == 0, string.Join("\n", rig.Log));
        var figures = swarm.TakeFigures();
        Assert.Equal((count, count, count / 4, 0, 0), (figures.Connected, figures.Playing, figures.Rooms, figures.Refused, figures.Dropped));
        Assert.True(figures.BytesInPerClientPerSecond > 0 && figures.RoundTripP99 >= figures.RoundTripP50 && figures.RoundTripP50 >= 0);

        swarm.Leave();
        Run(rig, swarm, 5_000, () => swarm.AllStopped);

        Assert.True(swarm.AllStopped);
        Assert.All(swarm.Bots, b => Assert.True(b.LeftCleanly, $"{b.Client.NickName} did not leave cleanly"));
        // The bots may have stopped before the server has handled their departure, so it gets
        // another 200 ms of steps before its counters must read zero.
        Run(rig, swarm, 200);
        Assert.Equal((0L, 0L, 0L), (rig.Server.Counters.Players, rig.Server.Counters.Rooms, rig.Server.Counters.Connections));
    }

    [Fact]
    public void A_swarm_with_no_server_to_reach_says_so()
    {
        using var rig = new MemoryRig();
        using var swarm = new BotSwarm(3, Options("nobody:1"), rig.Network.CreateClient, rig.Clock);

        Run(rig, swarm, 1_000);

        Assert.True(swarm.ServerUnreachable);
        Assert.All(swarm.Bots, b => Assert.False(b.EverConnected));
    }
}
