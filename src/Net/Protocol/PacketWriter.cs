using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace FrontierSiege.Net.Protocol;

/// <summary>
/// Writes one message into a buffer it owns, little-endian. A write that would pass <see cref="Capacity"/> sets
/// <see cref="Overflowed"/> and is dropped, so an oversized message is never sent half-written.
/// </summary>
public sealed class PacketWriter
{
    private readonly byte[] buffer;

    public PacketWriter(int capacity = ProtocolLimits.MaxMessageBytes)
    {
        buffer = new byte[capacity];
    }

    public int Capacity => buffer.Length;

    public int Length { get; private set; }

    public bool Overflowed { get; private set; }

    public ReadOnlySpan<byte> Written => buffer.AsSpan(0, Length);

    public void Reset()
    {
        Length = 0;
        Overflowed = false;
    }

    /// <summary>Starts a message of the given kind.</summary>
    public PacketWriter Begin(MessageKind kind)
    {
        Reset();
        WriteByte((byte)kind);
        return this;
    }

    public void WriteByte(byte value)
    {
        if (Reserve(1) is { } at)
        {
            buffer[at] = value;
        }
    }

    public void WriteBool(bool value) => WriteByte(value ? (byte)1 : (byte)0);

    public void WriteUInt16(ushort value)
    {
        if (Reserve(2) is { } at)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(buffer.AsSpan(at), value);
        }
    }

    public void WriteInt32(int value)
    {
        if (Reserve(4) is { } at)
        {
            BinaryPrimitives.WriteInt32LittleEndian(buffer.AsSpan(at), value);
        }
    }

    public void WriteUInt32(uint value)
    {
        if (Reserve(4) is { } at)
        {
            BinaryPrimitives.WriteUInt32LittleEndian(buffer.AsSpan(at), value);
        }
    }

    public void WriteInt64(long value)
    {
        if (Reserve(8) is { } at)
        {
            BinaryPrimitives.WriteInt64LittleEndian(buffer.AsSpan(at), value);
        }
    }

    public void WriteFloat(float value)
    {
        if (Reserve(4) is { } at)
        {
            BinaryPrimitives.WriteSingleLittleEndian(buffer.AsSpan(at), value);
        }
    }

    /// <summary>Writes UTF-8 text behind a one-byte length; text longer than <paramref name="maxBytes"/> overflows the message.</summary>
    public void WriteVector3(Vector3 value)
    {
        WriteFloat(value.X);
        WriteFloat(value.Y);
        WriteFloat(value.Z);
    }

    /// <summary>A rotation as x, y, z, w.</summary>
    public void WriteQuaternion(Quaternion value)
    {
        WriteFloat(value.X);
        WriteFloat(value.Y);
        WriteFloat(value.Z);
        WriteFloat(value.W);
    }

    public void WriteString(string value, int maxBytes = ProtocolLimits.MaxTextBytes)
    {
        var count = Encoding.UTF8.GetByteCount(value);
        if (count > maxBytes || count > byte.MaxValue)
        {
            Overflowed = true;
            return;
        }

        WriteByte((byte)count);
        if (Reserve(count) is { } at)
        {
            Encoding.UTF8.GetBytes(value, buffer.AsSpan(at, count));
        }
    }

    /// <summary>Copies bytes as they are, with no length in front.</summary>
    public void WriteRaw(ReadOnlySpan<byte> bytes)
    {
        if (Reserve(bytes.Length) is { } at)
        {
            bytes.CopyTo(buffer.AsSpan(at));
        }
    }

    /// <summary>Overwrites one byte already written, for counts known only after their items.</summary>
    public void PatchByte(int position, byte value) => buffer[position] = value;

    private int? Reserve(int count)
    {
        if (Overflowed || Length + count > buffer.Length)
        {
            Overflowed = true;
            return null;
        }

        var at = Length;
        Length += count;
        return at;
    }
}
