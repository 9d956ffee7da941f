namespace FrontierSiege.Engine.Storage;

/// <summary>The type a stored value has; the numbers are what the settings file keeps in its kind column.</summary>
internal enum SettingKind : byte
{
    Int = 1,
    Float = 2,
    String = 3,
}

/// <summary>
/// One stored value. Integers and floats share <see cref="Number"/>: a float is kept as its 32-bit pattern, so
/// every float (NaN, negative zero and infinities included) reads back exactly as it was written.
/// </summary>
internal readonly record struct Setting(SettingKind Kind, int Number, string? Text)
{
    public static Setting OfInt(int value) => new(SettingKind.Int, value, null);

    public static Setting OfFloat(float value) => new(SettingKind.Float, BitConverter.SingleToInt32Bits(value), null);

    public static Setting OfString(string value) => new(SettingKind.String, 0, value);

    public float Float => BitConverter.Int32BitsToSingle(Number);

    public object Boxed() => Kind switch
    {
        SettingKind.Int => Number,
        SettingKind.Float => Float,
        _ => Text!,
    };
}
