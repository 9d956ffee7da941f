/*
 * Checks the stream of object states from a publishing client through the server to the others:
 * order under a bad network, bandwidth, and recovery after leaving and joining again. WriteSoldier
 * fills a buffer with changing data, a test publishes it once per 10 ms step, and the receiving
 * views or the server's byte counter give the result. A view must be spawned by its client before
 * it can publish.
 */
using System.Buffers.Binary;
using System.Numerics;
using FrontierSiege.Net.Client;
using FrontierSiege.Net.Transport;

namespace FrontierSiege.Net.Tests.Flows;

public class StreamTests
{
    /// <summary>A soldier's observed state as the game would lay it out: position, facing, aim, animation, weapon.</summary>
    private static void WriteSoldier(Span<byte> state, float time, int seed)
    {
        // Seven floats fill bytes 0 to 27, a flag byte 28, and two integers start at 29 and 33, so
        // the span needs at least 37 bytes. The seed shifts the position, so soldiers differ.
        BinaryPrimitives.WriteSingleLittleEndian(state, 10 + seed + MathF.Sin(time) * 5);
        BinaryPrimitives.WriteSingleLittleEndian(state[4..], 1.785f);
        BinaryPrimitives.WriteSingleLittleEndian(state[8..], 20 + MathF.Cos(time) * 5);
        // The angle is multiplied before it wraps: 13 seconds give 390, and so 30.
        BinaryPrimitives.WriteSingleLittleEndian(state[12..], time * 30 % 360);
        BinaryPrimitives.WriteSingleLittleEndian(state[16..], MathF.Sin(time * 0.5f));
        BinaryPrimitives.WriteSingleLittleEndian(state[20..], MathF.Cos(time * 0.5f));
        BinaryPrimitives.WriteSingleLittleEndian(state[24..], 1f);
        state[28] = (byte)(time > 2 ? 1 : 0);
        BinaryPrimitives.WriteInt32LittleEndian(state[29..], seed % 3);
        BinaryPrimitives.WriteInt32LittleEndian(state[33..], 3);
    }

    [Fact]
    public void StatesReachTheOthersNewestFirstThroughLossRepeatsAndReordering()
    {
        using var rig = new MemoryRig();
        rig.Network.Conditions = new NetworkConditions { DropChance = 0.2, DuplicateChance = 0.1, ReorderChance = 0.2, MinDelayMilliseconds = 20, MaxDelayMilliseconds = 60 };
        var a = rig.Joiner();
        rig.Step(500);
        var b = rig.Joiner();
        rig.Step(500);
        var view = a.Spawn("Gunner", Vector3.Zero, Quaternion.Identity)!;
        var state = new byte[37];
        var times = new List<long>();
        // 300 frames of 10 ms make three seconds of play.
        for (var frame = 0; frame < 300; frame++)
        {
            WriteSoldier(state, frame * 0.01f, 1);
            view.Publish(state);
            rig.Step(MemoryRig.StepMilliseconds);
            // The spawn may still be on its way, and a view that has arrived may hold no state
            // yet, so both are passed over.
            var copy = b.Views.SingleOrDefault(v => v.ViewId == view.ViewId);
            if (copy is { SampleCount: > 0 })
            {
                times.Add(copy.LatestServerTime);
            }
        }

        // Loss and delay end before the last wait, so that the final state can arrive; the buffer
        // still holds that frame.
        rig.Network.Conditions = NetworkConditions.Perfect;
        rig.Step(500);
        var remote = b.Views.Single(v => v.ViewId == view.ViewId);
        Assert.Equal(state, remote.LatestState.ToArray());
        // The newest time seen may repeat from frame to frame but must not go back when an old
        // packet arrives late.
        Assert.Equal(times.OrderBy(t => t), times);

        // 100 ms behind the newest state, a moment that should lie between two received ones, with
        // t as the share of the way from one to the other.
        var renderAt = remote.LatestServerTime - 100;
        Assert.True(remote.TrySample(renderAt, out var from, out var to, out var t));
        Assert.InRange(t, 0f, 1f);
        Assert.Equal(37, from.Length);
        Assert.Equal(37, to.Length);
    }

    [Fact]
    public void AFourPlayerRoomAtTwentyHertzStaysUnderTwoAndAHalfKilobytesPerSecondDownstream()
    {
        using var rig = new MemoryRig();
        rig.Network.Conditions = new NetworkConditions { MinDelayMilliseconds = 20, MaxDelayMilliseconds = 20 };
        var views = new List<NetworkView>();
        for (var i = 0; i < 4; i++)
        {
            var client = rig.Joiner();
            rig.Step(300);
            views.Add(client.Spawn("Gunner", Vector3.Zero, Quaternion.Identity)!);
        }

        var state = new byte[37];
        // Read after all four have joined and spawned, so their setup traffic is not measured.
        var startBytes = rig.Server.Counters.BytesOut;
        const int seconds = 10;
        for (var step = 0; step < seconds * 1000 / MemoryRig.StepMilliseconds; step++)
        {
            for (var i = 0; i < views.Count; i++)
            {
                WriteSoldier(state, step * 0.01f, i);
                views[i].Publish(state);
            }

            rig.Step(MemoryRig.StepMilliseconds);
        }

        var perClient = (rig.Server.Counters.BytesOut - startBytes) / 4.0 / seconds;
        Console.WriteLine($"downstream per client: {perClient:F0} B/s");
        // Three other soldiers of 37 bytes, sent at each of the 100 steps a second, would be 11100
        // bytes, so states must be thinned or packed to pass. The lower bound catches a stream
        // that has stopped.
        Assert.InRange(perClient, 100, 2500);
    }

    [Fact]
    public void StatesFlowAgainWhenAConnectionLeavesAndJoinsAgain()
    {
        using var rig = new MemoryRig();
        var a = rig.Joiner();
        rig.Step();
        var b = rig.Joiner();
        rig.Step();
        var view = a.Spawn("Gunner", Vector3.Zero, Quaternion.Identity)!;
        var own = b.Spawn("Gunner", Vector3.Zero, Quaternion.Identity)!;
        // Gives both streams a history with values 0 to 99, so that 200 and 201 below cannot be
        // mistaken for an old state.
        for (var i = 0; i < 100; i++)
        {
            view.Publish([(byte)i]);
            own.Publish([(byte)i]);
            rig.Step(MemoryRig.StepMilliseconds);
        }

        b.LeaveRoom();
        rig.Step();
        b.JoinRandomRoom();
        rig.Step();
        // The soldier spawned before leaving is not used again; the returned player publishes
        // through a new one.
        var again = b.Spawn("Gunner", Vector3.Zero, Quaternion.Identity)!;
        view.Publish([200]);
        again.Publish([201]);
        rig.Step(300);

        Assert.True(b.InRoom);
        Assert.Equal(new byte[] { 200 }, b.Views.Single(v => v.ViewId == view.ViewId).LatestState.ToArray());
        Assert.Equal(new byte[] { 201 }, a.Views.Single(v => v.ViewId == again.ViewId).LatestState.ToArray());
    }
}
