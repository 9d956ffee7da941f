namespace FrontierSiege.Net.Protocol;

/// <summary>
/// Property values and event items: nothing, a bool, a 32-bit int, a 32-bit float or short text, each behind a
/// one-byte tag.
/// </summary>
public static class WireValue
{
    public const byte Null = 0;
    public const byte False = 1;
    public const byte True = 2;
    public const byte Int = 3;
    public const byte Float = 4;
    public const byte Text = 5;

    /// <summary>True for the kinds of value that can travel.</summary>
    public static bool CanWrite(object? value) => value is null or bool or int or float or string;

    public static void Write(PacketWriter writer, object? value)
    {
        switch (value)
        {
            case null:
                writer.WriteByte(Null);
                break;
            case bool b:
                writer.WriteByte(b ? True : False);
                break;
            case int i:
                writer.WriteByte(Int);
                writer.WriteInt32(i);
                break;
            case float f:
                writer.WriteByte(Float);
                writer.WriteFloat(f);
                break;
            case string s:
                writer.WriteByte(Text);
                writer.WriteString(s);
                break;
            default:
                throw new ArgumentException($"A {value.GetType().Name} cannot travel; use bool, int, float or string.", nameof(value));
        }
    }

    public static object? Read(ref PacketReader reader)
    {
        var tag = reader.ReadByte();
        switch (tag)
        {
            case Null:
                return null;
            case False:
                return false;
            case True:
                return true;
            case Int:
                return reader.ReadInt32();
            case Float:
                return reader.ReadFloat();
            case Text:
                return reader.ReadString();
            default:
                reader.Fail();
                return null;
        }
    }

    /// <summary>Steps over one value without making objects, returning its tag; an unknown tag fails the reader.</summary>
    public static byte Skip(ref PacketReader reader)
    {
        var tag = reader.ReadByte();
        switch (tag)
        {
            case Null or False or True:
                break;
            case Int:
                reader.ReadInt32();
                break;
            case Float:
                reader.ReadFloat();
                break;
            case Text:
                reader.ReadStringBytes();
                break;
            default:
                reader.Fail();
                break;
        }

        return tag;
    }
}
