using FrontierSiege.Net.Directory;
using FrontierSiege.Net.Protocol;
using FrontierSiege.Net.Transport;

namespace FrontierSiege.Net.Client;

/// <summary>The server's answer about the board of best survival times: whether it keeps one shared by its servers, and its best first.</summary>
public sealed record BestTimesBoard(bool Shared, IReadOnlyList<BoardEntry> Entries);

/// <summary>The board of best survival times the servers of a shared directory keep, reached over the game's own connection.</summary>
public sealed partial class RoomClient
{
    /// <summary>The server answered <see cref="AskBestTimes"/>.</summary>
    public event Action<BestTimesBoard>? BestTimesReceived;

    /// <summary>Sends this player's best survival time, under its <see cref="NickName"/>; false while not connected.</summary>
    public bool SubmitBest(float seconds)
    {
        if (!IsConnectedAndReady)
        {
            return false;
        }

        writer.Begin(MessageKind.SubmitBest).WriteFloat(seconds);
        Send(Delivery.Reliable);
        return true;
    }

    /// <summary>Asks for the shared board; the answer comes as <see cref="BestTimesReceived"/>. False while not connected.</summary>
    public bool AskBestTimes()
    {
        if (!IsConnectedAndReady)
        {
            return false;
        }

        writer.Begin(MessageKind.AskBestTimes);
        Send(Delivery.Reliable);
        return true;
    }

    private void OnBestTimes(ref PacketReader reader)
    {
        var shared = reader.ReadBool();
        var count = Math.Min((int)reader.ReadByte(), BoardEntry.BoardSize);
        var entries = new List<BoardEntry>(count);
        for (var i = 0; i < count; i++)
        {
            var player = reader.ReadString();
            var seconds = reader.ReadFloat();
            entries.Add(new BoardEntry(player, seconds));
        }

        if (reader.IsComplete)
        {
            BestTimesReceived?.Invoke(new BestTimesBoard(shared, entries));
        }
    }
}
