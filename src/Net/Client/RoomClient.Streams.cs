/*
 * Trades object states with the server in both directions over unreliable packets. SendStream
 * gathers the published states of the views this client plays and attaches the number of the
 * latest snapshot received, while OnStream hands the server's acknowledgement to the encoder and
 * the decoded states to the other views. ResetStreams runs on each join, so neither direction
 * carries over the former room's history.
 */
using FrontierSiege.Net.Protocol;
using FrontierSiege.Net.Transport;

namespace FrontierSiege.Net.Client;

/// <summary>Observed states: own views' states go up at the room's send rate; others' come down as snapshots.</summary>
public sealed partial class RoomClient
{
    private SnapshotEncoder upstream = new();
    private SnapshotDecoder downstream = new();
    private long nextStreamAt;

    private void ResetStreams()
    {
        upstream = new SnapshotEncoder();
        downstream = new SnapshotDecoder();
        nextStreamAt = 0;
    }

    private void SendStream(long now)
    {
        if (!InRoom || now < nextStreamAt)
        {
            return;
        }

        // Stepping from the due time, not from now, keeps the average rate: at 20 per second it
        // moves 50 ms. The backlog is capped at one second.
        nextStreamAt = Math.Max(nextStreamAt + 1000 / CurrentRoom!.Options.SendRate, now - 1000);
        var record = upstream.Begin();
        foreach (var view in views.Values)
        {
            if (view.IsMine && view.PublishedLength >= 0)
            {
                record.Add(view.ViewId, view.Published);
            }
        }

        writer.Begin(MessageKind.StreamUp);
        // Written even when no view has a state, so acknowledgements keep flowing.
        writer.WriteBool(downstream.HasLatest);
        writer.WriteUInt16(downstream.Latest);
        upstream.Write(writer);
        Send(Delivery.Unreliable);
    }

    private void OnStream(ref PacketReader reader)
    {
        var hasAck = reader.ReadBool();
        var ack = reader.ReadUInt16();
        var serverTime = reader.ReadUInt32();
        var record = downstream.Read(ref reader);
        // Applied before the record is checked, so an unusable snapshot still delivers its
        // acknowledgement.
        if (hasAck)
        {
            upstream.Acknowledge(ack);
        }

        if (record is null || !reader.IsComplete)
        {
            return;
        }

        for (var i = 0; i < record.Count; i++)
        {
            // Skips ids not spawned here or already removed.
            if (views.TryGetValue(record.ViewId(i), out var view) && !view.IsMine)
            {
                view.Receive(serverTime, record.State(i));
            }
        }
    }
}
