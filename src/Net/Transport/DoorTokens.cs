using System.Buffers.Binary;
using System.Net;
using System.Security.Cryptography;

namespace FrontierSiege.Net.Transport;

/// <summary>
/// Tokens a server hands out in an unconnected reply and asks back in the connection request: a keyed hash of the
/// source address and port and a ten-second window. Checking one needs no stored state, so a spoofed source that
/// never sees the reply never gets the server to keep anything for it.
/// </summary>
public sealed class DoorTokens
{
    public const int TokenBytes = 16;
    private const long WindowMilliseconds = 10_000;
    private readonly byte[] key = RandomNumberGenerator.GetBytes(32);
    private readonly IClock clock;

    public DoorTokens(IClock clock)
    {
        this.clock = clock;
    }

    public void Issue(IPEndPoint source, Span<byte> token) => Compute(source, clock.NowMilliseconds / WindowMilliseconds, token);

    /// <summary>True for a token issued to this source in this window or the one before.</summary>
    public bool Check(IPEndPoint source, ReadOnlySpan<byte> token)
    {
        if (token.Length != TokenBytes)
        {
            return false;
        }

        Span<byte> expected = stackalloc byte[TokenBytes];
        var window = clock.NowMilliseconds / WindowMilliseconds;
        for (var w = window; w >= window - 1; w--)
        {
            Compute(source, w, expected);
            if (CryptographicOperations.FixedTimeEquals(expected, token))
            {
                return true;
            }
        }

        return false;
    }

    private void Compute(IPEndPoint source, long window, Span<byte> token)
    {
        Span<byte> input = stackalloc byte[16 + 2 + 8];
        input.Clear();
        source.Address.TryWriteBytes(input, out _);
        BinaryPrimitives.WriteUInt16LittleEndian(input[16..], (ushort)source.Port);
        BinaryPrimitives.WriteInt64LittleEndian(input[18..], window);
        Span<byte> hash = stackalloc byte[32];
        HMACSHA256.HashData(key, input, hash);
        hash[..TokenBytes].CopyTo(token);
    }
}
