/*
 * Carries view states between players through a cache on the server. StreamUp stores the newest
 * state on each view its sender may drive; SendSnapshots later sends every connected player the
 * cached states of the views others drive. Each direction also carries acknowledgements for the
 * other.
 */
using FrontierSiege.Net.Protocol;
using FrontierSiege.Net.Transport;

namespace FrontierSiege.Net.Server;

/// <summary>
/// Observed states: each owner sends its views' states up; at the room's send rate every player gets the others'
/// states as changes against the last snapshot it acknowledged. Both ways are unreliable and newest-wins.
/// </summary>
public sealed partial class RoomServer
{
    private bool StreamUp(ServerConnection conn, ref PacketReader reader)
    {
        var hasAck = reader.ReadBool();
        var ack = reader.ReadUInt16();
        var record = conn.Upstream.Read(ref reader);
        if (!reader.IsComplete)
        {
            return false;
        }

        // Taken even when the sender has no room or sent no usable states.
        if (hasAck)
        {
            conn.Downstream.Acknowledge(ack);
        }

        var room = conn.Room;
        if (record is null || room is null)
        {
            return true;
        }

        for (var i = 0; i < record.Count; i++)
        {
            var view = room.FindView(record.ViewId(i));
            // Skipped quietly: the view may have been removed, or its driver changed, while the
            // message was under way.
            if (view is null || !room.Drives(conn.Player!, view))
            {
                continue;
            }

            var state = record.State(i);
            state.CopyTo(view.State);
            view.StateLength = state.Length;
        }

        return true;
    }

    private void SendSnapshots(ServerRoom room)
    {
        foreach (var p in room.Players)
        {
            if (p.Connection is not { } conn)
            {
                continue;
            }

            var record = conn.Downstream.Begin();
            foreach (var view in room.Views)
            {
                // A negative length marks a view that has no state yet.
                if (view.StateLength >= 0 && !room.Drives(p, view))
                {
                    record.Add(view.ViewId, view.State.AsSpan(0, view.StateLength));
                }
            }

            writer.Begin(MessageKind.StreamDown);
            writer.WriteBool(conn.Upstream.HasLatest);
            writer.WriteUInt16(conn.Upstream.Latest);
            // The cast keeps the low 32 bits, so the time sent wraps after about 49.7 days.
            writer.WriteUInt32((uint)now);
            conn.Downstream.Write(writer);
            Send(conn.Id, Delivery.Unreliable);
        }
    }
}
