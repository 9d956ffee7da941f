using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace FrontierSiege.Net.Directory;

/// <summary>What a seat ticket lets its holder do on the server it names.</summary>
public enum TicketKind : byte
{
    /// <summary>Take the seat the directory set aside in an existing room.</summary>
    Join = 1,

    /// <summary>Create a room here, placed by the directory.</summary>
    Create = 2,
}

/// <summary>A ticket's content once its signature has been checked.</summary>
public sealed record SeatTicketClaim(TicketKind Kind, string ServerAddress, string RoomName, string Claim, long ExpiresAtUnixMilliseconds);

/// <summary>
/// One-time tickets that send a player from the server it reached to the server that holds its seat. A ticket is
/// signed with a secret every server of the directory shares, names the server it is good for, lives a few seconds
/// and is taken once: a forged, altered, expired, misdirected or replayed ticket is refused.
/// </summary>
public sealed class SeatTickets
{
    public const int MinSecretBytes = 16;
    public const int LifetimeMilliseconds = 10_000;
    private const int SignatureBytes = 32;
    private readonly byte[] key;
    private readonly Func<long> unixMilliseconds;
    private readonly Dictionary<string, long> taken = [];
    private long nextPruneAt;

    /// <param name="secret">The shared secret, at least <see cref="MinSecretBytes"/> bytes of UTF-8.</param>
    /// <param name="unixMilliseconds">Wall-clock time, which servers share; the system's when null.</param>
    public SeatTickets(string secret, Func<long>? unixMilliseconds = null)
    {
        key = Encoding.UTF8.GetBytes(secret);
        if (key.Length < MinSecretBytes)
        {
            throw new ArgumentException($"The seat ticket secret must be at least {MinSecretBytes} bytes long.", nameof(secret));
        }

        this.unixMilliseconds = unixMilliseconds ?? (() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
    }

    /// <summary>A signed ticket for <paramref name="serverAddress"/>; <paramref name="claim"/> must be unique.</summary>
    public byte[] Issue(TicketKind kind, string serverAddress, string roomName, string claim)
    {
        var body = Body(kind, serverAddress, roomName, claim, unixMilliseconds() + LifetimeMilliseconds);
        var ticket = new byte[body.Length + SignatureBytes];
        body.CopyTo(ticket, 0);
        HMACSHA256.HashData(key, body, ticket.AsSpan(body.Length));
        return ticket;
    }

    /// <summary>
    /// The ticket's content when it is genuine, meant for <paramref name="serverAddress"/>, unexpired and not taken
    /// before; it counts as taken from then on. Null, with the reason, otherwise.
    /// </summary>
    public SeatTicketClaim? Redeem(ReadOnlySpan<byte> ticket, string serverAddress, out string refusal)
    {
        var claim = Read(ticket, out refusal);
        if (claim is null)
        {
            return null;
        }

        var now = unixMilliseconds();
        Prune(now);
        if (claim.ServerAddress != serverAddress)
        {
            refusal = "the ticket is for another server";
            return null;
        }

        if (claim.ExpiresAtUnixMilliseconds < now)
        {
            refusal = "the ticket has expired";
            return null;
        }

        if (!taken.TryAdd(claim.Claim, claim.ExpiresAtUnixMilliseconds))
        {
            refusal = "the ticket was used before";
            return null;
        }

        return claim;
    }

    private SeatTicketClaim? Read(ReadOnlySpan<byte> ticket, out string refusal)
    {
        refusal = "the ticket is not genuine";
        if (ticket.Length <= SignatureBytes || ticket.Length > 1024)
        {
            return null;
        }

        var body = ticket[..^SignatureBytes];
        Span<byte> expected = stackalloc byte[SignatureBytes];
        HMACSHA256.HashData(key, body, expected);
        if (!CryptographicOperations.FixedTimeEquals(expected, ticket[^SignatureBytes..]))
        {
            return null;
        }

        // Signed by a server holding the secret, so well formed; the checks only guard against a bug there.
        var kind = (TicketKind)body[0];
        var expires = BinaryPrimitives.ReadInt64LittleEndian(body[1..]);
        var fields = Encoding.UTF8.GetString(body[9..]).Split('\n');
        if (fields.Length != 3 || kind is not (TicketKind.Join or TicketKind.Create))
        {
            return null;
        }

        refusal = string.Empty;
        return new SeatTicketClaim(kind, fields[0], fields[1], fields[2], expires);
    }

    private static byte[] Body(TicketKind kind, string serverAddress, string roomName, string claim, long expires)
    {
        if (serverAddress.Contains('\n') || roomName.Contains('\n') || claim.Contains('\n'))
        {
            throw new ArgumentException("Ticket fields hold no line breaks.");
        }

        var text = Encoding.UTF8.GetBytes($"{serverAddress}\n{roomName}\n{claim}");
        var body = new byte[9 + text.Length];
        body[0] = (byte)kind;
        BinaryPrimitives.WriteInt64LittleEndian(body.AsSpan(1), expires);
        text.CopyTo(body, 9);
        return body;
    }

    /// <summary>Forgets taken tickets once they have expired anyway, at most once a second.</summary>
    private void Prune(long now)
    {
        if (now < nextPruneAt)
        {
            return;
        }

        nextPruneAt = now + 1000;
        foreach (var (claim, expires) in taken)
        {
            if (expires < now)
            {
                taken.Remove(claim);
            }
        }
    }
}
