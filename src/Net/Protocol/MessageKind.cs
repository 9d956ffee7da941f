/*
 * Numbers messages by direction, client to server below 64 and server to client from 64;
 * PacketWriter.Begin casts the value to the leading byte, so renumbering one changes the wire
 * format and calls for a higher ProtocolLimits.ProtocolVersion.
 */
namespace FrontierSiege.Net.Protocol;

/// <summary>The first byte of every message.</summary>
public enum MessageKind : byte
{
    // client to server
    JoinRandom = 1,
    CreateRoom = 2,
    Rejoin = 3,
    LeaveRoom = 4,
    SetProperties = 5,
    RaiseEvent = 6,
    Spawn = 7,
    Remove = 8,
    LoadLevel = 9,
    SetRoomOpen = 10,
    Ping = 11,
    StreamUp = 12,
    RedeemTicket = 13,
    JoinRandomOrCreate = 14,
    AddBot = 15,
    RemoveBot = 16,
    SetPropertiesAs = 17,
    SubmitBest = 18,
    /// <summary>
    /// Values 20 to 63 are unused, leaving room before the server's range.
    /// </summary>
    AskBestTimes = 19,

    // server to client
    Welcome = 64,
    JoinFailed = 65,
    Joined = 66,
    JoinedEnd = 67,
    PlayerEntered = 68,
    PlayerLeft = 69,
    PropertiesChanged = 70,
    MasterChanged = 71,
    Event = 72,
    Spawned = 73,
    Removed = 74,
    LevelLoaded = 75,
    RoomChanged = 76,
    Pong = 77,
    StreamDown = 78,
    Left = 79,
    Redirect = 80,
    BestTimes = 81,
}
