/*
 * Runs bot seats through a server and its clients, joined by the in-memory rig. Tests start from
 * RoomWithBots, which makes the first client the master, adds the bots and gives them teams. From
 * there they act through the master or through a later joiner, and check what another client or
 * the server's counters show. Requests and answers travel only inside rig.Step, so a result is
 * read after a step.
 */
using System.Numerics;
using FrontierSiege.Net.Client;
using FrontierSiege.Net.Protocol;
using FrontierSiege.Net.Transport;

namespace FrontierSiege.Net.Tests.Flows;

/// <summary>Bot seats: added by the master, played by whoever is master, never counted against the room's size.</summary>
public class BotSeatTests
{
    /// <summary>A room of one person (the master) and <paramref name="bots"/> bots, red and blue in turn.</summary>
    private static (RoomClient Master, List<NetPlayer> Bots) RoomWithBots(MemoryRig rig, int bots)
    {
        // The first to join finds no room and creates one, which makes it the master and so able
        // to add bots.
        var master = rig.Joiner(nick: "host");
        rig.Step();
        master.SetTeam(Team.Red);
        for (var i = 0; i < bots; i++)
        {
            Assert.True(master.AddBot("BOT " + i));
        }

        // AddBot's true comes before the server has ticked; the seats are read from PlayerList
        // only after this step.
        rig.Step();
        var seats = master.PlayerList.Where(p => p.IsBot).ToList();
        for (var i = 0; i < seats.Count; i++)
        {
            // Even indexes are blue and odd ones red: bot 0 blue, bot 1 red, bot 2 blue. With the
            // master red, bot 0 is its opponent and bot 1 its team-mate, which later tests rely
            // on.
            master.SetPlayerProperties(seats[i], new Dictionary<string, object?> { [RoomClient.TeamKey] = (int)(i % 2 == 0 ? Team.Blue : Team.Red) });
        }

        rig.Step();
        return (master, seats);
    }

    [Fact]
    public void BotSeatsShowAsBotsAndLeaveEveryHumanSeatOpen()
    {
        using var rig = new MemoryRig();
        var (master, bots) = RoomWithBots(rig, 3);
        Assert.Equal(3, bots.Count);
        Assert.Equal(["BOT 0", "BOT 1", "BOT 2"], bots.Select(b => b.NickName));

        // The rig's rooms take four players. The master and three bots already make four seats, so
        // these three could not get in if bots counted.
        var joiners = new List<RoomClient>();
        for (var i = 0; i < 3; i++)
        {
            joiners.Add(rig.Joiner());
            rig.Step();
        }

        Assert.All(joiners, j => Assert.Equal(master.CurrentRoom!.Name, j.CurrentRoom!.Name));
        Assert.All(joiners, j => Assert.Equal(3, j.PlayerList.Count(p => p.IsBot)));
        // The team was set before the joiners came, so they must have learned it on joining.
        Assert.All(joiners, j => Assert.Equal(Team.Blue, j.FindPlayer(bots[0].ActorNumber)!.Team));

        // The room now holds four people, so the limit still sends the next one to another room.
        var fifth = rig.Joiner();
        rig.Step();
        Assert.True(fifth.InRoom);
        Assert.NotEqual(master.CurrentRoom!.Name, fifth.CurrentRoom!.Name);
    }

    [Fact]
    public void OnlyTheMasterAddsRemovesAndWritesAsBots()
    {
        using var rig = new MemoryRig();
        var (master, bots) = RoomWithBots(rig, 2);
        var other = rig.Joiner();
        rig.Step();
        // Kept as a baseline, since the checks below compare how far the counter has moved.
        var refusedBefore = rig.Server.Counters.Refusals;

        Assert.False(other.AddBot("BOT X"));
        Assert.False(other.RemoveBot(other.FindPlayer(bots[0].ActorNumber)!));
        Assert.Throws<ArgumentException>(() => other.SetPlayerProperties(other.LocalPlayer, new Dictionary<string, object?> { ["Health"] = 0f }, other.FindPlayer(bots[0].ActorNumber)!));
        Assert.Equal(refusedBefore, rig.Server.Counters.Refusals);

        // What the client would not send, the server refuses too: a hand-made write and spawn as a bot by a non-master.
        var otherWire = rig.Transports[rig.Clients.IndexOf(other)];
        // Both actor numbers name bot 0, so the message has the bot writing its own properties.
        // One entry follows: a count of 1, the key and the value.
        var asBot = new PacketWriter().Begin(MessageKind.SetPropertiesAs);
        asBot.WriteInt32(bots[0].ActorNumber);
        asBot.WriteInt32(bots[0].ActorNumber);
        asBot.WriteByte(1);
        asBot.WriteString(RoomClient.TeamKey);
        WireValue.Write(asBot, 0);
        otherWire.Send(asBot.Written, Delivery.Reliable);
        var spawnAsBot = new PacketWriter().Begin(MessageKind.Spawn);
        // View ids are numbered in blocks by actor, so this is id 1 within bot 0's block and marks
        // the object as the bot's.
        spawnAsBot.WriteInt32((bots[0].ActorNumber * ProtocolLimits.ViewIdsPerActor) + 1);
        spawnAsBot.WriteString("Soldier");
        spawnAsBot.WriteVector3(Vector3.Zero);
        spawnAsBot.WriteQuaternion(Quaternion.Identity);
        otherWire.Send(spawnAsBot.Written, Delivery.Reliable);
        rig.Step();
        // One refusal for each hand-made message. Nothing was stepped since the baseline, so a
        // request sent by the client calls above would be counted here as well.
        Assert.Equal(refusedBefore + 2, rig.Server.Counters.Refusals);
        Assert.Equal(Team.Blue, master.FindPlayer(bots[0].ActorNumber)!.Team);
        Assert.Empty(master.Views);

        Assert.True(master.RemoveBot(bots[1]));
        rig.Step();
        Assert.Null(other.FindPlayer(bots[1].ActorNumber));
        Assert.Single(master.PlayerList, p => p.IsBot);
    }

    /// <summary>
    /// The master writes as its bot under the bot's own rules: the bot's own properties freely, another player's
    /// "Health" only down and only across teams (bot 0 is blue, bot 1 red, the master red).
    /// </summary>
    [Theory]
    [InlineData("bot 0 lowers the master's health", 0, "master", 60f, true)]
    [InlineData("bot 1, the master's team-mate, lowers it", 1, "master", 60f, false)]
    [InlineData("bot 0 raises bot 1's health", 0, "bot 1", 120f, false)]
    [InlineData("bot 0 lowers bot 1's health", 0, "bot 1", 30f, true)]
    [InlineData("bot 0 sets its own health", 0, "bot 0", 77f, true)]
    public void TheMasterWritesAsItsBotUnderTheBotsOwnRules(string what, int author, string target, float health, bool accepted)
    {
        using var rig = new MemoryRig();
        var (master, bots) = RoomWithBots(rig, 2);
        // The outcome is read from a third client, so it shows what the server passed on and not
        // the master's own copy.
        var watcher = rig.Joiner();
        rig.Step();
        var victim = target switch
        {
            "master" => master.LocalPlayer,
            "bot 1" => bots[1],
            _ => bots[0],
        };
        var refusedBefore = rig.Server.Counters.Refusals;

        // The last argument is the player the write is made as; the first is the one written to.
        master.SetPlayerProperties(victim, new Dictionary<string, object?> { ["Health"] = health }, bots[author]);
        rig.Step();

        // No test step writes "Health" earlier, so a refused write leaves it missing and this
        // gives null. The float pattern below then fails, which is what a refused case expects.
        var seen = watcher.FindPlayer(victim.ActorNumber)!.CustomProperties.GetValueOrDefault("Health");
        Assert.True(accepted == (seen is float f && f == health), what);
        Assert.Equal(accepted ? 0 : 1, rig.Server.Counters.Refusals - refusedBefore);
    }

    [Fact]
    public void ABotsObjectStreamsFromTheMasterAndChangesHandsWithTheMastership()
    {
        using var rig = new MemoryRig();
        var (master, bots) = RoomWithBots(rig, 1);
        var heir = rig.Joiner();
        rig.Step();
        // Passing the bot makes it the owner, while the master that spawned it publishes its
        // state.
        var view = master.Spawn("Soldier", Vector3.Zero, Quaternion.Identity, bots[0])!;
        Assert.Equal(bots[0].ActorNumber, view.OwnerActor);
        view.Publish([1, 2, 3]);
        rig.Step();

        var copy = heir.Views.Single(v => v.ViewId == view.ViewId);
        Assert.False(copy.IsMine);
        Assert.True(copy.OwnerIsBot);
        Assert.Equal([1, 2, 3], copy.LatestState.ToArray());

        // The heir's own state for the bot's object is not the room's while it is not the master.
        copy.Publish([9]);
        rig.Step();
        Assert.Equal([1, 2, 3], copy.LatestState.ToArray());

        var handed = new List<NetworkView>();
        heir.ViewControlChanged += handed.Add;
        // The third client joins after the heir, so the heir is next in line as master and the
        // third can watch what it publishes.
        var third = rig.Joiner();
        rig.Step();
        master.LeaveRoom();
        rig.Step();

        Assert.True(heir.IsMasterClient);
        // The view the heir already held changes control, once, and keeps its id.
        Assert.Equal([copy], handed);
        Assert.True(copy.IsMine);
        Assert.True(heir.Plays(heir.FindPlayer(bots[0].ActorNumber)!));
        // The same call that had no effect on the room before now reaches the others.
        copy.Publish([4, 5]);
        rig.Step();
        Assert.Equal([4, 5], third.Views.Single(v => v.ViewId == view.ViewId).LatestState.ToArray());
        Assert.Equal(1, third.PlayerList.Count(p => p.IsBot));
    }

    [Fact]
    public void BotsGoWhenTheLastPersonHasGoneForGood()
    {
        using var rig = new MemoryRig();
        var (master, bots) = RoomWithBots(rig, 3);
        master.Spawn("Soldier", Vector3.Zero, Quaternion.Identity, bots[0]);
        rig.Step();
        Assert.Equal(1, rig.Server.Counters.Rooms);

        // A plain leave keeps no inactive seat, so only the three bots would be left, and they do
        // not hold the room open.
        master.LeaveRoom();
        rig.Step();

        Assert.Equal(0, rig.Server.Counters.Rooms);
        // The next player must get a fresh room, with neither the old seats nor the bot's soldier.
        var next = rig.Joiner();
        rig.Step();
        Assert.DoesNotContain(next.PlayerList, p => p.IsBot);
        Assert.Empty(next.Views);
    }
}
