/*
 * Plays one long session against an embedded server, each stage building on the state the last one
 * left. Six clients are sorted into three rooms, then two players of the full room exchange a
 * spawn, an event and a view state. At the end the first player drops out and takes its seat back.
 */
using System.Numerics;
using FrontierSiege.Net.Client;

namespace FrontierSiege.Net.Tests.Transport;

/// <summary>The room flows once over real UDP on the loopback address.</summary>
public class LoopbackFlowTests
{
    [Fact]
    public void RoomsMastersSeatsSpawnsAndEventsWorkOverUdp()
    {
        using var rig = new LoopbackRig();
        var players = new List<RoomClient>();
        for (var i = 0; i < 4; i++)
        {
            var client = rig.Joiner();
            // Waiting here lets the first client open its room before the next looks for a seat;
            // joining together, several could each find none and open their own.
            rig.Until(() => client.InRoom);
            players.Add(client);
        }

        // The differing version keeps this client out of the rooms of version "1", while the fifth
        // finds the four seats there taken.
        var other = rig.Joiner("0.5");
        var fifth = rig.Joiner();
        rig.Until(() => fifth.InRoom && other.InRoom);
        rig.Until(() => players.All(p => p.CurrentRoom!.PlayerCount == 4));
        Assert.Single(players.Select(p => p.CurrentRoom!.Name).Distinct());
        Assert.NotEqual(players[0].CurrentRoom!.Name, fifth.CurrentRoom!.Name);
        Assert.NotEqual(fifth.CurrentRoom.Name, other.CurrentRoom!.Name);

        var (a, b) = (players[0], players[1]);
        a.SetLocalProperties(new Dictionary<string, object?> { ["PrefabName"] = "Gunner" });
        var view = a.Spawn("Gunner", new Vector3(1, 2, 3), Quaternion.Identity)!;
        var events = new List<NetEvent>();
        b.EventReceived += events.Add;
        a.RaiseEvent(9, ["blue"], ReceiverGroup.All, reliable: true);
        view.Publish([1, 2, 3, 4]);
        rig.Until(() => events.Count == 1 && b.Views.Any(v => v.ViewId == view.ViewId && v.SampleCount > 0));
        Assert.Equal(new byte[] { 1, 2, 3, 4 }, b.Views.Single(v => v.ViewId == view.ViewId).LatestState.ToArray());
        Assert.True(Math.Abs(b.ServerTimestamp - a.ServerTimestamp) < 50);

        var seat = a.LastSeat!;
        a.LeaveRoom(becomeInactive: true);
        // Mastership has to reach b before a returns, or the last assertion would prove nothing.
        rig.Until(() => b.IsMasterClient);
        a.Disconnect();
        rig.Until(() => a.State == ClientState.Disconnected);
        Assert.True(a.ReconnectAndRejoin());
        rig.Until(() => a.InRoom);
        Assert.Equal(seat.Actor, a.LocalPlayer.ActorNumber);
        Assert.Equal("Gunner", a.LocalPlayer.CustomProperties["PrefabName"]);
        Assert.False(a.IsMasterClient);
    }
}
