namespace FrontierSiege.Net.Protocol;

/// <summary>The bounds every message is checked against; a message over any of them drops its sender.</summary>
public static class ProtocolLimits
{
    /// <summary>Raised when the wire format changes; a client and a server of different versions never meet.</summary>
    public const byte ProtocolVersion = 2;

    /// <summary>Two bytes that open every connection request, so stray datagrams are told apart at once.</summary>
    public const ushort Magic = 0x5346;

    public const int MaxMessageBytes = 1024;
    public const int MaxTextBytes = 64;
    public const int MaxKeyBytes = 32;
    public const int MaxPropertiesPerPlayer = 64;
    public const int MaxPropertiesPerMessage = 32;
    public const int MaxEventItems = 16;
    public const int MaxStateBytes = 96;
    public const int MaxViewsPerPlayer = 64;
    public const int MaxViewsPerSnapshot = 32;
    public const int MaxPlayersPerRoom = 16;

    /// <summary>View ids of a player are its actor number times this, plus 1 to this − 1; 0 to this − 1 are the scene's.</summary>
    public const int ViewIdsPerActor = 1000;
}
