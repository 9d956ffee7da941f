/*
 * Holds one property value as a tag plus either raw number bits or text, and moves it to and from
 * packets. Read and Write mirror each other, so a change to one layout needs the same change in
 * the other.
 */
using FrontierSiege.Net.Protocol;

namespace FrontierSiege.Net.Server;

/// <summary>A property value kept by the server without boxing: a wire tag, the number's bits, or text.</summary>
internal readonly record struct StoredValue(byte Tag, int Bits, string? Text)
{
    public bool IsNumber => Tag is WireValue.Int or WireValue.Float;

    /// <summary>
    /// An Int is converted by value and a Float has its bits reinterpreted: Int with Bits 100 and
    /// Float with Bits 0x42C80000 both give 100.
    /// </summary>
    public float AsFloat => Tag == WireValue.Float ? BitConverter.Int32BitsToSingle(Bits) : Bits;

    public static StoredValue Read(ref PacketReader reader)
    {
        var tag = reader.ReadByte();
        switch (tag)
        {
            case WireValue.Null or WireValue.False or WireValue.True:
                return new StoredValue(tag, 0, null);
            case WireValue.Int or WireValue.Float:
                return new StoredValue(tag, reader.ReadInt32(), null);
            case WireValue.Text:
                return new StoredValue(tag, 0, reader.ReadString());
            default:
                // An unknown tag has an unknown length, so nothing after it could be read.
                reader.Fail();
                return default;
        }
    }

    public void Write(PacketWriter writer)
    {
        writer.WriteByte(Tag);
        if (IsNumber)
        {
            writer.WriteInt32(Bits);
        }
        else if (Tag == WireValue.Text)
        {
            writer.WriteString(Text!);
        }
    }
}
