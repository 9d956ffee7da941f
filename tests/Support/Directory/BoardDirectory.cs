using System.Diagnostics.CodeAnalysis;
using FrontierSiege.Net.Directory;

namespace FrontierSiege.Tests.Support;

/// <summary>
/// A directory with a shared board, for tests: rooms and seats as the in-process directory keeps them, every best
/// time the server passes on recorded, and the board served the one given, else what was recorded.
/// </summary>
public sealed class BoardDirectory(IReadOnlyList<BoardEntry>? board = null) : IRoomDirectory
{
    private readonly LocalRoomDirectory rooms = new();

    public List<BoardEntry> Submitted { get; } = [];

    public IReadOnlyList<BoardEntry>? BestTimes => board ?? Submitted;

    public void SubmitBest(string player, float seconds) => Submitted.Add(new BoardEntry(player, seconds));

    public void Publish(RoomListing room) => rooms.Publish(room);

    public void Withdraw(string roomName) => rooms.Withdraw(roomName);

    public void FindSeat(long request, string gameVersion) => rooms.FindSeat(request, gameVersion);

    public void FindSeatOrPlace(long request, string gameVersion) => rooms.FindSeatOrPlace(request, gameVersion);

    public void PlaceRoom(long request) => rooms.PlaceRoom(request);

    public void ClaimTaken(string roomName, string claim) => rooms.ClaimTaken(roomName, claim);

    public void ReportLoad(int rooms, int players, bool full) => this.rooms.ReportLoad(rooms, players, full);

    public bool TryTakeAnswer([MaybeNullWhen(false)] out DirectoryAnswer answer) => rooms.TryTakeAnswer(out answer);
}
