using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace FrontierSiege.Net.Protocol;

/// <summary>
/// Reads one received message, little-endian. Reading past the end, or text over its limit, sets <see cref="Failed"/>
/// and yields defaults from then on: callers check <see cref="IsComplete"/> once at the end instead of guarding every
/// field, and nothing outside input sends can throw.
/// </summary>
public ref struct PacketReader
{
    private readonly ReadOnlySpan<byte> data;

    public PacketReader(ReadOnlySpan<byte> data)
    {
        this.data = data;
        Position = 0;
        Failed = false;
    }

    public int Position { get; private set; }

    public bool Failed { get; private set; }

    public readonly int Remaining => data.Length - Position;

    /// <summary>True when every field was there and nothing is left over.</summary>
    public readonly bool IsComplete => !Failed && Position == data.Length;

    public void Fail() => Failed = true;

    public byte ReadByte() => Take(1) is { IsEmpty: false } s ? s[0] : (byte)0;

    public bool ReadBool()
    {
        var value = ReadByte();
        if (value > 1)
        {
            Failed = true;
        }

        return value == 1;
    }

    public ushort ReadUInt16() => Take(2) is { IsEmpty: false } s ? BinaryPrimitives.ReadUInt16LittleEndian(s) : (ushort)0;

    public int ReadInt32() => Take(4) is { IsEmpty: false } s ? BinaryPrimitives.ReadInt32LittleEndian(s) : 0;

    public uint ReadUInt32() => Take(4) is { IsEmpty: false } s ? BinaryPrimitives.ReadUInt32LittleEndian(s) : 0;

    public long ReadInt64() => Take(8) is { IsEmpty: false } s ? BinaryPrimitives.ReadInt64LittleEndian(s) : 0;

    public float ReadFloat() => Take(4) is { IsEmpty: false } s ? BinaryPrimitives.ReadSingleLittleEndian(s) : 0f;

    /// <summary>Reads length-prefixed UTF-8 text; invalid UTF-8 or more than <paramref name="maxBytes"/> fails the message.</summary>
    public Vector3 ReadVector3() => new(ReadFloat(), ReadFloat(), ReadFloat());

    /// <summary>A rotation as x, y, z, w.</summary>
    public Quaternion ReadQuaternion() => new(ReadFloat(), ReadFloat(), ReadFloat(), ReadFloat());

    public string ReadString(int maxBytes = ProtocolLimits.MaxTextBytes)
    {
        var bytes = ReadStringBytes(maxBytes);
        if (Failed)
        {
            return string.Empty;
        }

        try
        {
            return StrictUtf8.GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            Failed = true;
            return string.Empty;
        }
    }

    /// <summary>Reads length-prefixed text as raw bytes, without making a string.</summary>
    public ReadOnlySpan<byte> ReadStringBytes(int maxBytes = ProtocolLimits.MaxTextBytes)
    {
        var count = ReadByte();
        if (count > maxBytes)
        {
            Failed = true;
            return default;
        }

        return Take(count);
    }

    public ReadOnlySpan<byte> ReadRaw(int count) => Take(count);

    public ReadOnlySpan<byte> ReadRest() => Take(Remaining);

    private static readonly UTF8Encoding StrictUtf8 = new(false, true);

    private ReadOnlySpan<byte> Take(int count)
    {
        if (Failed || count < 0 || count > Remaining)
        {
            Failed = true;
            return default;
        }

        var slice = data.Slice(Position, count);
        Position += count;
        return slice;
    }
}
