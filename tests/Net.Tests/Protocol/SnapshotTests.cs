/*
 * Drives the snapshot encoder and decoder against each other through packet writers and readers,
 * with no network between them. The encoder begins a record, views are added to it, it is written
 * out, and the decoder then gives back a rebuilt snapshot or null. Acknowledging a sequence lets
 * the encoder send later records as changes against it. One test does this at random over a
 * simulated bad link, two work with exact bytes, and the last feeds timed states to a single view
 * and samples it.
 */
using FrontierSiege.Net.Client;
using FrontierSiege.Net.Protocol;

namespace FrontierSiege.Net.Tests.Protocol;

public class SnapshotTests
{
    /// <summary>
    /// Random views coming, going, changing length and changing a few bytes, sent over a lossy, reordering link with
    /// acknowledgements that are themselves lost: every snapshot the decoder accepts is exactly what was sent, gone
    /// views included, so that a long room's churn never fills the records.
    /// </summary>
    [Fact]
    public void EverySnapshotRebuiltFromChangesIsTheOneThatWasSent()
    {
        // A fixed seed repeats the same churn, loss and reordering, so a failing step can be
        // reproduced.
        var random = new Random(42);
        var encoder = new SnapshotEncoder();
        var decoder = new SnapshotDecoder();
        var views = new Dictionary<int, byte[]>();
        // Keyed by the record's 16-bit sequence. The 20,000 steps stay below 65,536, so with one
        // sequence per step no entry is overwritten.
        var sent = new Dictionary<ushort, List<(int, byte[])>>();
        var inFlight = new List<byte[]>();
        var accepted = 0;
        var writer = new PacketWriter(4096);
        for (var step = 0; step < 20_000; step++)
        {
            if (random.Next(10) == 0 && views.Count < 20)
            {
                // The upper bound is exclusive, so the + 1 admits a state of exactly the maximum
                // length. Length 0 occurs too, and an id drawn twice replaces the earlier view.
                views[random.Next(1, 5000)] = new byte[random.Next(0, ProtocolLimits.MaxStateBytes + 1)];
            }

            if (random.Next(15) == 0 && views.Count > 0)
            {
                views.Remove(views.Keys.ElementAt(random.Next(views.Count)));
            }

            foreach (var state in views.Values)
            {
                // Up to three bytes change per step. An empty state is skipped, because indexing
                // it would throw.
                for (var k = random.Next(4); k > 0 && state.Length > 0; k--)
                {
                    state[random.Next(state.Length)] = (byte)random.Next(256);
                }
            }

            if (random.Next(40) == 0 && views.Count > 0)
            {
                var id = views.Keys.ElementAt(random.Next(views.Count));
                views[id] = new byte[random.Next(0, ProtocolLimits.MaxStateBytes + 1)];
            }

            var record = encoder.Begin();
            var snapshot = new List<(int, byte[])>();
            foreach (var (id, state) in views)
            {
                record.Add(id, state);
                // Cloned because later steps change the live arrays in place, while this snapshot
                // may be checked many steps from now.
                snapshot.Add((id, (byte[])state.Clone()));
            }

            sent[record.Sequence] = snapshot;
            writer.Reset();
            encoder.Write(writer);
            Assert.False(writer.Overflowed);
            // Copied because the writer is reset and reused while this datagram waits in flight.
            inFlight.Add(writer.Written.ToArray());

            // Deliver some of what is in flight, in any order; lose some.
            while (inFlight.Count > 0 && random.Next(3) != 0)
            {
                var at = random.Next(inFlight.Count);
                var datagram = inFlight[at];
                inFlight.RemoveAt(at);
                if (random.Next(5) == 0)
                {
                    continue;
                }

                var reader = new PacketReader(datagram);
                var rebuilt = decoder.Read(ref reader);
                // Checked before the null test: a snapshot the decoder declines must still be read
                // to its last byte.
                Assert.True(reader.IsComplete);
                if (rebuilt is null)
                {
                    continue;
                }

                accepted++;
                var expected = sent[rebuilt.Sequence];
                var actual = Enumerable.Range(0, rebuilt.Count).Select(i => (rebuilt.ViewId(i), rebuilt.State(i).ToArray())).ToList();
                // Sorting leaves the order of views untested, but a missing view or a removed one
                // that lingers fails here.
                Assert.Equal(expected.Select(e => e.Item1).Order(), actual.Select(a => a.Item1).Order());
                foreach (var (id, state) in expected)
                {
                    Assert.Equal(state, actual.Single(a => a.Item1 == id).Item2);
                }

                // One acknowledgement in three is lost, so the encoder often works from an older
                // base than the decoder's latest.
                if (random.Next(3) != 0)
                {
                    encoder.Acknowledge(decoder.Latest);
                }
            }
        }

        // The lower bound keeps the test from passing with hardly any snapshot compared.
        Assert.InRange(accepted, 2_000, 20_000);
    }

    /// <summary>The bytes of a whole state and then of a change against it, as a peer of another build reads them.</summary>
    [Fact]
    public void AChangeIsSentAsMasksThenTheChangedBytes()
    {
        var encoder = new SnapshotEncoder();
        var decoder = new SnapshotDecoder();
        var writer = new PacketWriter();
        var state = new byte[] { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9 };
        encoder.Begin().Add(300, state);
        encoder.Write(writer);
        // Sequence 1 leads, low byte first. Id 300 takes two bytes of seven bits each, low bits
        // first: 0xAC gives 44 and 0x02 gives 2 * 128. The 10 before the data is the state's
        // length.
        Assert.Equal(new byte[] { 1, 0, 0, 0, 0, 1, 0xAC, 0x02, 2, 10, 0, 1, 2, 3, 4, 5, 6, 7, 8, 9 }, writer.Written.ToArray());
        var first = new PacketReader(writer.Written);
        Assert.NotNull(decoder.Read(ref first));

        // Without this acknowledgement the encoder would have no base that the decoder is known to
        // hold.
        encoder.Acknowledge(1);
        state[1] = 50;
        state[9] = 90;
        encoder.Begin().Add(300, state);
        writer.Reset();
        encoder.Write(writer);
        // The first mask covers bytes 0 to 7 and the second bytes 8 and 9. Bit 1 of each is set,
        // naming indexes 1 and 9, whose new values 50 and 90 follow.
        Assert.Equal(new byte[] { 2, 0, 1, 1, 0, 1, 0xAC, 0x02, 1, 0b10, 0b10, 50, 90 }, writer.Written.ToArray());
        var second = new PacketReader(writer.Written);
        var rebuilt = decoder.Read(ref second);
        Assert.True(second.IsComplete);
        Assert.Equal(state, rebuilt!.State(0).ToArray());
    }

    /// <summary>A change that names more changed bytes than it carries fails the reader instead of reading past it.</summary>
    [Fact]
    public void AChangeShortOfItsBytesIsMalformed()
    {
        var encoder = new SnapshotEncoder();
        var decoder = new SnapshotDecoder();
        var writer = new PacketWriter();
        // The decoder needs this eight-byte state as sequence 1, so that the change below has
        // something to apply to.
        encoder.Begin().Add(7, new byte[8]);
        encoder.Write(writer);
        var first = new PacketReader(writer.Written);
        Assert.NotNull(decoder.Read(ref first));

        // The mask 0b111 names three changed bytes, but only 50 and 51 follow.
        byte[] change = [2, 0, 1, 1, 0, 1, 7, 1, 0b111, 50, 51];
        var reader = new PacketReader(change);
        Assert.Null(decoder.Read(ref reader));
        Assert.True(reader.Failed);
    }

    [Fact]
    public void AViewIsSampledBetweenTheTwoStatesAroundTheAskedTime()
    {
        var view = new NetworkView(1001, 1, false, false, "Gunner", default, System.Numerics.Quaternion.Identity);
        Assert.False(view.TrySample(0, out _, out _, out _));
        view.Receive(1000, [10]);
        view.Receive(1050, [20]);
        // Arrives after the state for 1050 although it is older, and must not become one of the
        // two states around 1075.
        view.Receive(1040, [99]);
        view.Receive(1100, [30]);

        Assert.True(view.TrySample(1075, out var from, out var to, out var t));
        // 1075 lies halfway from 1050 to 1100: 25 / 50 = 0.5. Times outside the received range,
        // below, give the nearest state at both ends.
        Assert.Equal((20, 30, 0.5f), (from[0], to[0], t));
        Assert.True(view.TrySample(900, out from, out to, out t));
        Assert.Equal((10, 10), (from[0], to[0]));
        Assert.True(view.TrySample(2000, out from, out to, out t));
        Assert.Equal((30, 30, 1f), (from[0], to[0], t));
    }
}
