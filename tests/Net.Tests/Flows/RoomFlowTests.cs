/*
 * Follows players as they join, leave, drop out and return, and checks what rooms, seats and
 * shared state the others then see. Clients come mostly from rig.Joiner, which asks for a room
 * once connected; NewClient serves where a test needs to make its own request. Stepping between
 * two actions fixes their order, while leaving the step out makes them meet on the server.
 * Failures arrive through events, so handlers are attached before the step that could raise them.
 */
using System.Numerics;
using FrontierSiege.Net.Client;

namespace FrontierSiege.Net.Tests.Flows;

public class RoomFlowTests
{
    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void PlayersJoiningAtRandomShareOneRoomUntilItIsFull(int players)
    {
        using var rig = new MemoryRig();
        for (var i = 0; i < players; i++)
        {
            rig.Joiner();
            // Each player is seated before the next connects, so the next finds an open room
            // instead of racing to create one.
            rig.Step();
        }

        // A client without a room adds a null to the list. A single entry that is not null
        // therefore proves that all of them share one room.
        var rooms = rig.Clients.Select(c => c.CurrentRoom?.Name).Distinct().ToList();
        Assert.Single(rooms);
        Assert.NotNull(rooms[0]);
        Assert.All(rig.Clients, c => Assert.Equal(players, c.CurrentRoom!.PlayerCount));
        Assert.True(rig.Clients[0].IsMasterClient);
        Assert.Equal(1, rig.Clients.Count(c => c.IsMasterClient));

        var names = rig.Clients[0].PlayerList.Select(p => p.NickName).ToList();
        Assert.Equal(names.Count, names.Distinct().Count());

        // Only with four players are the room's four seats taken; after two or three, the next
        // would simply join them.
        if (players == 4)
        {
            var fifth = rig.Joiner();
            rig.Step();
            Assert.True(fifth.InRoom);
            Assert.NotEqual(rooms[0], fifth.CurrentRoom!.Name);
            Assert.Equal(1, fifth.CurrentRoom.PlayerCount);
            Assert.True(fifth.IsMasterClient);
        }
    }

    /// <summary>
    /// Players who reach an empty server in the same tick: each joins or creates in one request, which the server
    /// decides in turn, so they fill one room (and a fifth opens the next) instead of each opening its own.
    /// </summary>
    [Theory]
    [InlineData(2, new[] { 2 })]
    [InlineData(4, new[] { 4 })]
    [InlineData(5, new[] { 4, 1 })]
    public void PlayersJoiningAnEmptyServerInTheSameTickShareOneRoom(int players, int[] roomSizes)
    {
        using var rig = new MemoryRig();
        var connected = 0;
        for (var i = 0; i < players; i++)
        {
            // Joiner has already attached its own handler, and handlers run in the order they were
            // added, so a client is counted just after it has asked for its room.
            rig.Joiner().ConnectedToMaster += () => connected++;
        }

        // Every client is told it is connected in one poll and asks for its room at once: the requests meet.
        while (connected < players)
        {
            // The clock starts at 1000, so the limit allows five seconds, or 500 steps, before the
            // loop gives up.
            Assert.True(rig.Clock.NowMilliseconds < 6000, "the clients never connected");
            // Checked before each single step: nobody may be seated while others are still
            // connecting, or the requests would not have met.
            Assert.DoesNotContain(rig.Clients, c => c.InRoom);
            rig.Step(MemoryRig.StepMilliseconds);
        }

        rig.Step();

        Assert.All(rig.Clients, c => Assert.True(c.InRoom));
        // Room sizes sorted from large to small: five players give 4 and 1, whatever order the
        // rooms come in.
        var rooms = rig.Clients.GroupBy(c => c.CurrentRoom!.Name).Select(g => g.Count()).OrderDescending().ToArray();
        Assert.Equal(roomSizes, rooms);
        Assert.Equal(rooms.Length, rig.Clients.Count(c => c.IsMasterClient));
    }

    [Fact]
    public void AJoinThatMayCreateFindingNoSeatOnAServerFullOfRoomsIsRefusedAsACreate()
    {
        using var rig = new MemoryRig(new FrontierSiege.Net.Server.ServerOptions { MaxRooms = 1 });
        // One seat, filled by its creator, makes the only allowed room full. The second client can
        // then neither join it nor open another.
        var first = rig.Joiner(options: new RoomOptions { MaxPlayers = 1 });
        rig.Step();
        Assert.True(first.InRoom);

        string? refused = null;
        var second = rig.Joiner(options: new RoomOptions { MaxPlayers = 1 });
        second.CreateRoomFailed += f => refused = f.Message;
        rig.Step();

        Assert.False(second.InRoom);
        Assert.Contains("as many rooms", refused);
        // The refusal leaves the client connected and outside a room.
        Assert.Equal(ClientState.ConnectedToMaster, second.State);
    }

    [Fact]
    public void ClientsOfAnotherVersionNeverMeet()
    {
        using var rig = new MemoryRig();
        var a = rig.Joiner("0.5");
        rig.Step();
        var b = rig.Joiner("1");
        rig.Step();
        // The first room still has free seats, so only the version decides that this player joins
        // it and the one before did not.
        var c = rig.Joiner("0.5");
        rig.Step();

        Assert.NotEqual(a.CurrentRoom!.Name, b.CurrentRoom!.Name);
        Assert.Equal(a.CurrentRoom.Name, c.CurrentRoom!.Name);
        Assert.Equal(1, b.CurrentRoom.PlayerCount);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WhenTheMasterGoesTheEarliestActivePlayerTakesOver(bool inactive)
    {
        using var rig = new MemoryRig();
        var a = rig.Joiner();
        rig.Step();
        var b = rig.Joiner();
        rig.Step();
        var c = rig.Joiner();
        rig.Step();
        var switched = new List<int>();
        // Attached after everyone has joined, so only the handover is recorded.
        c.MasterClientSwitched += p => switched.Add(p.ActorNumber);

        a.LeaveRoom(inactive);
        rig.Step();

        Assert.True(b.IsMasterClient);
        Assert.False(c.IsMasterClient);
        Assert.Equal(new[] { b.LocalPlayer.ActorNumber }, switched.ToArray());
        // Two in both cases, because an inactive seat is not part of PlayerCount; the next check
        // shows that it does stay in Players.
        Assert.Equal(2, c.CurrentRoom!.PlayerCount);
        Assert.Equal(inactive, c.CurrentRoom.Players.ContainsKey(a.LocalPlayer.ActorNumber));
    }

    [Theory]
    [InlineData(-1, true)]
    [InlineData(+1, false)]
    public void AnInactiveSeatIsKeptForThePlayerTimeToLive(int offset, bool kept)
    {
        const int ttl = 60000;
        using var rig = new MemoryRig();
        var a = rig.Joiner(options: new RoomOptions { MaxPlayers = 4, PlayerTtlMilliseconds = ttl });
        rig.Step();
        var b = rig.Joiner();
        rig.Step();
        a.SetLocalProperties(new Dictionary<string, object?> { ["PrefabName"] = "Gunner", ["WeaponIndex"] = 2 });
        a.SetTeam(Team.Blue);
        var soldier = a.Spawn("Gunner", new Vector3(1, 2, 3), Quaternion.Identity)!;
        rig.Step();
        var actor = a.LocalPlayer.ActorNumber;

        // The connection is cut without a leave request. Index 0 is the first client's transport.
        rig.Transports[0].Sever();
        // One tick is enough for the server to see the cut and mark the seat inactive, which
        // starts its time to live.
        rig.Step(MemoryRig.StepMilliseconds);
        Assert.True(b.CurrentRoom!.Players[actor].IsInactive);

        // The rejoin reaches the server two steps after it is asked for: at exactly the time-to-live plus the offset.
        rig.Clock.Advance(ttl + offset - 2 * MemoryRig.StepMilliseconds);
        JoinFailedInfo? failure = null;
        a.JoinRoomFailed += f => failure = f;
        Assert.True(a.ReconnectAndRejoin());
        // For the offset -1 the clock has moved 60000 - 1 - 20 = 59979 ms, and these two steps
        // make it 59999, just within the limit; for +1 they make it 60001. The long advance did
        // not tick the server, so the seat's age is first judged here.
        rig.Step(2 * MemoryRig.StepMilliseconds);

        if (kept)
        {
            Assert.True(a.InRoom);
            // A kept seat returns whole: the same actor number, properties, team and ownership of
            // the soldier.
            Assert.Equal(actor, a.LocalPlayer.ActorNumber);
            Assert.Equal("Gunner", a.LocalPlayer.CustomProperties["PrefabName"]);
            Assert.Equal(Team.Blue, a.LocalPlayer.Team);
            Assert.Contains(a.Views, v => v.ViewId == soldier.ViewId && v.IsMine);
            rig.Step();
            Assert.False(b.CurrentRoom!.Players[actor].IsInactive);
            Assert.Contains(b.Views, v => v.ViewId == soldier.ViewId);
        }
        else
        {
            Assert.False(a.InRoom);
            Assert.NotNull(failure);
            Assert.Contains("expired", failure.Message);
            // The other player learns of the removed seat, and of the soldier that went with it,
            // through a further step.
            rig.Step();
            Assert.False(b.CurrentRoom!.Players.ContainsKey(actor));
            Assert.DoesNotContain(b.Views, v => v.ViewId == soldier.ViewId);
        }
    }

    [Fact]
    public void OfTwoRejoinsRacingForOneSeatOneWins()
    {
        using var rig = new MemoryRig();
        var a = rig.Joiner();
        rig.Step();
        rig.Joiner();
        rig.Step();
        // Taken while still in the room, so both rivals can present the same seat.
        var seat = a.LastSeat!;
        a.LeaveRoom(becomeInactive: true);
        rig.Step();

        // Joiner would ask for any open room on connecting, so plain clients are used to ask for
        // this seat.
        var first = rig.NewClient();
        var second = rig.NewClient();
        var failures = new List<JoinFailedInfo>();
        first.JoinRoomFailed += failures.Add;
        second.JoinRoomFailed += failures.Add;
        first.Rejoin(MemoryRig.Address, "1", seat);
        second.Rejoin(MemoryRig.Address, "1", seat);
        // Neither rejoin was stepped alone, so they compete within this step. Which of the two
        // wins is left open.
        rig.Step();

        Assert.Equal(1, new[] { first, second }.Count(c => c.InRoom));
        var failure = Assert.Single(failures);
        Assert.Contains("already taken", failure.Message);
    }

    [Fact]
    public void ALateJoinerReceivesCachedSpawnsPropertiesAndTheLevel()
    {
        using var rig = new MemoryRig();
        var a = rig.Joiner();
        rig.Step();
        a.SetLocalProperties(new Dictionary<string, object?> { ["PrefabName"] = "Gunner", ["unlockWeapons0"] = 1, ["Health"] = 100f });
        a.SetTeam(Team.Red);
        var view = a.Spawn("Gunner", new Vector3(-58, 1.785f, 78), Quaternion.Identity)!;
        a.LoadLevel("Level_5");
        // Everything is set and delivered before the late client exists, so what it sees can only
        // come from joining.
        rig.Step();

        // Built by hand so that the scene setting and the handlers are in place before Connect;
        // spawns and the level arrive with the join.
        var late = rig.NewClient();
        late.AutomaticallySyncScene = true;
        var spawned = new List<NetworkView>();
        var levels = new List<string>();
        late.ObjectSpawned += spawned.Add;
        late.LevelLoadRequested += levels.Add;
        late.ConnectedToMaster += () => late.JoinRandomRoom();
        late.Connect(MemoryRig.Address, "1");
        rig.Step();

        var seen = late.FindPlayer(a.LocalPlayer.ActorNumber)!;
        Assert.Equal("Gunner", seen.CustomProperties["PrefabName"]);
        Assert.Equal(1, seen.CustomProperties["unlockWeapons0"]);
        Assert.Equal(100f, seen.CustomProperties["Health"]);
        Assert.Equal(Team.Red, seen.Team);
        Assert.Equal(new[] { Team.Red }, late.PlayersInTeam(Team.Red).Select(p => p.Team).ToArray());
        var copy = Assert.Single(spawned);
        Assert.Equal((view.ViewId, "Gunner", new Vector3(-58, 1.785f, 78)), (copy.ViewId, copy.TemplateName, copy.SpawnPosition));
        Assert.False(copy.IsMine);
        Assert.Equal(new[] { "Level_5" }, levels.ToArray());
    }

    [Fact]
    public void EventsReachOthersOrAllAndALeaversObjectsGo()
    {
        using var rig = new MemoryRig();
        var a = rig.Joiner();
        rig.Step();
        var b = rig.Joiner();
        rig.Step();
        var toA = new List<NetEvent>();
        var toB = new List<NetEvent>();
        a.EventReceived += toA.Add;
        b.EventReceived += toB.Add;
        var removed = new List<int>();
        a.ObjectRemoved += v => removed.Add(v.ViewId);
        var view = b.Spawn("Gunner", Vector3.Zero, Quaternion.Identity)!;

        b.RaiseEvent(8, ["red", 90f], ReceiverGroup.All, reliable: true);
        b.RaiseEvent(10, [], ReceiverGroup.Others, reliable: true);
        // Both events are delivered before the sender leaves.
        rig.Step();
        b.LeaveRoom();
        rig.Step();

        // The sender is 2 because it joined second. The first player gets both events, in the
        // order they were raised.
        Assert.Equal(new[] { (8, 2), (10, 2) }, toA.Select(e => ((int)e.Code, e.Sender)).ToArray());
        Assert.Equal(new object[] { "red", 90f }, toA[0].Content);
        // The sender receives its own event for All but not the one for Others.
        Assert.Equal(new[] { 8 }, toB.Select(e => (int)e.Code).ToArray());
        Assert.Equal(new[] { view.ViewId }, removed.ToArray());
        Assert.Equal(1, a.CurrentRoom!.PlayerCount);
    }

    [Fact]
    public void AFullPropertyTableTravelsInAsManyMessagesAsItNeeds()
    {
        using var rig = new MemoryRig();
        var a = rig.Joiner();
        rig.Step();
        // Sixty entries, with keys of 28 or 29 characters and values of 64, come to 5570
        // characters of text. The value's letter starts again at 'a' from entry 26, but the number
        // keeps each key distinct.
        var table = Enumerable.Range(0, 60).ToDictionary(i => "unlockWeapons" + i + new string('k', 14), i => (object?)(new string((char)('a' + (i % 26)), 64)));
        a.SetLocalProperties(table);
        var late = rig.Joiner();
        rig.Step();

        var seen = late.FindPlayer(a.LocalPlayer.ActorNumber)!.CustomProperties;
        // Both sides are sorted by key, since a dictionary promises no order. A missing, changed
        // or extra entry would fail.
        Assert.Equal(table.OrderBy(p => p.Key), seen.OrderBy(p => p.Key));
        Assert.Equal(0, rig.Server.Counters.Dropped);
    }
}
