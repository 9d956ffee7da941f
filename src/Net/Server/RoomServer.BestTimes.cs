using FrontierSiege.Net.Directory;
using FrontierSiege.Net.Protocol;
using FrontierSiege.Net.Transport;

namespace FrontierSiege.Net.Server;

/// <summary>
/// The board of best survival times that every server of a shared directory serves. A player sends its own best
/// time under the name it connected with; the server checks it (a finite time above zero, a day at most, one
/// submission a name in <see cref="BestTimeIntervalMilliseconds"/>) before the directory keeps it. The board's top
/// ten is answered from what the directory last read, never waiting on it.
/// </summary>
public sealed partial class RoomServer
{
    /// <summary>The longest survival time taken: a day.</summary>
    public const float MaxBestTimeSeconds = 86_400f;

    /// <summary>A name may send one best time this often.</summary>
    public const long BestTimeIntervalMilliseconds = 10_000;

    /// <summary>Past this many names remembered, those whose interval is over are forgotten.</summary>
    private const int RememberedSubmitters = 4096;

    private readonly Dictionary<string, long> lastBestTimeAt = [];

    private bool SubmitBest(ServerConnection conn, ref PacketReader reader)
    {
        var seconds = reader.ReadFloat();
        if (!reader.IsComplete)
        {
            return false;
        }

        if (!float.IsFinite(seconds) || seconds <= 0f || seconds > MaxBestTimeSeconds || conn.NickName.Length == 0)
        {
            Refuse(conn, "a best time must be above 0 and at most a day, from a player with a name");
            return true;
        }

        if (lastBestTimeAt.TryGetValue(conn.NickName, out var last) && now - last < BestTimeIntervalMilliseconds)
        {
            Refuse(conn, "a best time sent again too soon");
            return true;
        }

        if (lastBestTimeAt.Count >= RememberedSubmitters)
        {
            foreach (var (name, at) in lastBestTimeAt)
            {
                if (now - at >= BestTimeIntervalMilliseconds)
                {
                    lastBestTimeAt.Remove(name);
                }
            }
        }

        lastBestTimeAt[conn.NickName] = now;
        directory.SubmitBest(conn.NickName, seconds);
        return true;
    }

    /// <summary>Answers whether there is a shared board and, if so, its best times.</summary>
    private bool AskBestTimes(ServerConnection conn, ref PacketReader reader)
    {
        if (!reader.IsComplete)
        {
            return false;
        }

        var board = directory.BestTimes;
        writer.Begin(MessageKind.BestTimes).WriteBool(board is not null);
        var count = Math.Min(board?.Count ?? 0, BoardEntry.BoardSize);
        writer.WriteByte((byte)count);
        for (var i = 0; i < count; i++)
        {
            writer.WriteString(board![i].Player);
            writer.WriteFloat(board[i].Seconds);
        }

        Send(conn.Id, Delivery.Reliable);
        return true;
    }
}
