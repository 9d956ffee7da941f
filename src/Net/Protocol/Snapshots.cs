namespace FrontierSiege.Net.Protocol;

/// <summary>
/// The observed states of several views at one moment, stored flat so that keeping them allocates nothing; each
/// entry's id, offset and length sit together, so that reading a record touches two arrays.
/// </summary>
public sealed class SnapshotRecord
{
    private byte[] bytes = new byte[512];
    private readonly Entry[] entries = new Entry[ProtocolLimits.MaxViewsPerSnapshot];
    private int used;

    public ushort Sequence { get; set; }

    public bool Valid { get; set; }

    public int Count { get; private set; }

    public int ViewId(int index) => entries[index].ViewId;

    public ReadOnlySpan<byte> State(int index) => bytes.AsSpan(entries[index].Offset, entries[index].Length);

    internal Span<byte> WritableState(int index) => bytes.AsSpan(entries[index].Offset, entries[index].Length);

    public void Clear()
    {
        Count = 0;
        used = 0;
        Valid = false;
    }

    /// <summary>Adds a view's state; a record that is full ignores more.</summary>
    public void Add(int viewId, ReadOnlySpan<byte> state)
    {
        if (Count == entries.Length)
        {
            return;
        }

        if (used + state.Length > bytes.Length)
        {
            Array.Resize(ref bytes, Math.Max(bytes.Length * 2, used + state.Length));
        }

        state.CopyTo(bytes.AsSpan(used));
        entries[Count] = new Entry(viewId, used, state.Length);
        used += state.Length;
        Count++;
    }

    public int IndexOf(int viewId) => IndexOf(viewId, 0);

    /// <summary>Where <paramref name="viewId"/> is, looking first at <paramref name="likely"/>: records of one stream keep their order.</summary>
    public int IndexOf(int viewId, int likely)
    {
        if (likely < Count && entries[likely].ViewId == viewId)
        {
            return likely;
        }

        for (var i = 0; i < Count; i++)
        {
            if (entries[i].ViewId == viewId)
            {
                return i;
            }
        }

        return -1;
    }

    public void CopyFrom(SnapshotRecord other)
    {
        Clear();
        for (var i = 0; i < other.Count; i++)
        {
            Add(other.entries[i].ViewId, other.State(i));
        }
    }

    private readonly record struct Entry(int ViewId, int Offset, int Length);
}

/// <summary>
/// Sends snapshots to one receiver as changes against the last snapshot that receiver acknowledged; with no usable
/// acknowledgement it sends whole states. Entry: view id (7-bit groups), then 1 and a bit mask of changed bytes
/// followed by those bytes, 2, a length and the whole state, or 3 for a view the baseline had and this one has not.
/// A view equal to its baseline is left out.
/// </summary>
public sealed class SnapshotEncoder
{
    public const int RingSize = 16;
    private readonly SnapshotRecord[] ring = new SnapshotRecord[RingSize];
    private ushort next = 1;
    private ushort acked;
    private bool hasAck;

    public SnapshotEncoder()
    {
        for (var i = 0; i < ring.Length; i++)
        {
            ring[i] = new SnapshotRecord();
        }
    }

    /// <summary>The record to fill with the current states before <see cref="Write"/>.</summary>
    public SnapshotRecord Begin()
    {
        var record = ring[next % RingSize];
        record.Clear();
        record.Sequence = next;
        return record;
    }

    public void Acknowledge(ushort sequence)
    {
        var age = (ushort)(next - sequence);
        if (age == 0 || age > RingSize - 1)
        {
            return;
        }

        if (!hasAck || SequenceNewer(sequence, acked))
        {
            acked = sequence;
            hasAck = true;
        }
    }

    /// <summary>Writes the header's sequence and baseline, then the entries of the record from <see cref="Begin"/>.</summary>
    public void Write(PacketWriter writer)
    {
        var record = ring[next % RingSize];
        record.Valid = true;
        var baseline = hasAck && (ushort)(next - acked) < RingSize && ring[acked % RingSize] is { Valid: true } b && b.Sequence == acked ? b : null;
        writer.WriteUInt16(next);
        writer.WriteBool(baseline is not null);
        writer.WriteUInt16(baseline?.Sequence ?? 0);
        var countAt = writer.Length;
        writer.WriteByte(0);
        byte written = 0;
        for (var i = 0; i < record.Count; i++)
        {
            var state = record.State(i);
            var at = baseline?.IndexOf(record.ViewId(i), i) ?? -1;
            if (at >= 0 && baseline!.State(at).Length == state.Length)
            {
                var old = baseline.State(at);
                if (old.SequenceEqual(state))
                {
                    continue;
                }

                WriteVarint(writer, record.ViewId(i));
                writer.WriteByte(1);
                WriteDelta(writer, old, state);
            }
            else
            {
                WriteVarint(writer, record.ViewId(i));
                writer.WriteByte(2);
                writer.WriteByte((byte)state.Length);
                writer.WriteRaw(state);
            }

            written++;
        }

        for (var i = 0; baseline is not null && i < baseline.Count; i++)
        {
            if (record.IndexOf(baseline.ViewId(i), i) < 0)
            {
                WriteVarint(writer, baseline.ViewId(i));
                writer.WriteByte(3);
                written++;
            }
        }

        if (!writer.Overflowed)
        {
            writer.PatchByte(countAt, written);
        }

        next++;
    }

    internal static bool SequenceNewer(ushort a, ushort b) => a != b && (ushort)(a - b) < 0x8000;

    /// <summary>One bit per byte, eight bytes to a mask byte, then the bytes that changed, in order.</summary>
    private static void WriteDelta(PacketWriter writer, ReadOnlySpan<byte> old, ReadOnlySpan<byte> state)
    {
        Span<byte> masks = stackalloc byte[(ProtocolLimits.MaxStateBytes + 7) / 8];
        Span<byte> changed = stackalloc byte[ProtocolLimits.MaxStateBytes];
        masks = masks[..((state.Length + 7) / 8)];
        masks.Clear();
        var changedCount = 0;
        for (var i = 0; i < state.Length; i++)
        {
            if (old[i] != state[i])
            {
                masks[i >> 3] |= (byte)(1 << (i & 7));
                changed[changedCount++] = state[i];
            }
        }

        writer.WriteRaw(masks);
        writer.WriteRaw(changed[..changedCount]);
    }

    internal static void WriteVarint(PacketWriter writer, int value)
    {
        var v = (uint)value;
        while (v >= 0x80)
        {
            writer.WriteByte((byte)(v | 0x80));
            v >>= 7;
        }

        writer.WriteByte((byte)v);
    }

    internal static int ReadVarint(ref PacketReader reader)
    {
        uint result = 0;
        for (var shift = 0; shift < 35; shift += 7)
        {
            var b = reader.ReadByte();
            result |= (uint)(b & 0x7F) << shift;
            if ((b & 0x80) == 0)
            {
                return (int)result;
            }
        }

        reader.Fail();
        return 0;
    }
}

/// <summary>
/// Rebuilds the snapshots a <see cref="SnapshotEncoder"/> sent, dropping any older than the newest one seen, and
/// names the newest one to acknowledge.
/// </summary>
public sealed class SnapshotDecoder
{
    private readonly SnapshotRecord[] ring = new SnapshotRecord[SnapshotEncoder.RingSize * 2];
    private readonly byte[] scratch = new byte[ProtocolLimits.MaxStateBytes];

    public SnapshotDecoder()
    {
        for (var i = 0; i < ring.Length; i++)
        {
            ring[i] = new SnapshotRecord();
        }
    }

    public bool HasLatest { get; private set; }

    public ushort Latest { get; private set; }

    /// <summary>
    /// Reads a snapshot's header and entries; returns the rebuilt record, or null when it is older than the newest
    /// or its baseline is gone. A malformed snapshot fails the reader.
    /// </summary>
    public SnapshotRecord? Read(ref PacketReader reader)
    {
        var sequence = reader.ReadUInt16();
        var hasBaseline = reader.ReadBool();
        var baselineSequence = reader.ReadUInt16();
        var count = reader.ReadByte();
        if (reader.Failed || count > 2 * ProtocolLimits.MaxViewsPerSnapshot)
        {
            reader.Fail();
            return null;
        }

        SnapshotRecord? baseline = null;
        if (hasBaseline)
        {
            baseline = ring[baselineSequence % ring.Length];
            if (!baseline.Valid || baseline.Sequence != baselineSequence)
            {
                reader.ReadRest();
                return null;
            }
        }

        if (HasLatest && !SnapshotEncoder.SequenceNewer(sequence, Latest))
        {
            reader.ReadRest();
            return null;
        }

        var target = ring[sequence % ring.Length];
        if (target == baseline)
        {
            reader.Fail();
            return null;
        }

        target.Clear();
        if (baseline is not null)
        {
            target.CopyFrom(baseline);
        }

        for (var e = 0; e < count && !reader.Failed; e++)
        {
            var viewId = SnapshotEncoder.ReadVarint(ref reader);
            var form = reader.ReadByte();
            if (form == 1)
            {
                var at = target.IndexOf(viewId);
                if (at < 0)
                {
                    reader.Fail();
                    break;
                }

                var state = target.State(at);
                var maskBytes = (state.Length + 7) / 8;
                var masks = reader.ReadRaw(maskBytes);
                var changed = reader.ReadRaw(reader.Failed ? 0 : ChangedCount(masks, state.Length));
                if (reader.Failed)
                {
                    break;
                }

                var copy = scratch.AsSpan(0, state.Length);
                state.CopyTo(copy);
                var next = 0;
                for (var i = 0; i < copy.Length; i++)
                {
                    if ((masks[i >> 3] & (1 << (i & 7))) != 0)
                    {
                        copy[i] = changed[next++];
                    }
                }

                copy.CopyTo(target.WritableState(at));
            }
            else if (form == 2)
            {
                var length = reader.ReadByte();
                if (length > ProtocolLimits.MaxStateBytes)
                {
                    reader.Fail();
                    break;
                }

                var state = reader.ReadRaw(length);
                var at = target.IndexOf(viewId);
                if (at >= 0 && target.State(at).Length == length)
                {
                    state.CopyTo(target.WritableState(at));
                }
                else if (at < 0)
                {
                    target.Add(viewId, state);
                }
                else
                {
                    Replace(target, viewId, state);
                }
            }
            else if (form == 3)
            {
                Replace(target, viewId, default, remove: true);
            }
            else
            {
                reader.Fail();
            }
        }

        if (reader.Failed)
        {
            target.Clear();
            return null;
        }

        target.Sequence = sequence;
        target.Valid = true;
        Latest = sequence;
        HasLatest = true;
        return target;
    }

    /// <summary>How many of the first <paramref name="length"/> bytes the masks mark as changed.</summary>
    private static int ChangedCount(ReadOnlySpan<byte> masks, int length)
    {
        var count = 0;
        for (var group = 0; group < masks.Length; group++)
        {
            var bits = Math.Min(8, length - group * 8);
            count += System.Numerics.BitOperations.PopCount((uint)(masks[group] & ((1 << bits) - 1)));
        }

        return count;
    }

    private readonly SnapshotRecord rebuild = new();

    /// <summary>Gives a view a state of another length, or takes it out.</summary>
    private void Replace(SnapshotRecord target, int viewId, ReadOnlySpan<byte> state, bool remove = false)
    {
        rebuild.Clear();
        for (var i = 0; i < target.Count; i++)
        {
            if (target.ViewId(i) != viewId)
            {
                rebuild.Add(target.ViewId(i), target.State(i));
            }
            else if (!remove)
            {
                rebuild.Add(viewId, state);
            }
        }

        target.CopyFrom(rebuild);
    }
}
