using FrontierSiege.Engine.Storage;

namespace FrontierSiege.Engine.Tests.Storage;

/// <summary>Writes and reads a value of any stored type, so one table of cases covers all three types.</summary>
internal static class StoredValues
{
    /// <summary>Edge values of every type; floats are compared bit for bit, so NaN and negative zero count.</summary>
    public static TheoryData<object> EdgeValues => new()
    {
        0,
        1,
        -1,
        int.MinValue,
        int.MaxValue,
        0f,
        -0f,
        1.5f,
        -123.456f,
        float.Epsilon,
        float.MaxValue,
        float.MinValue,
        float.NaN,
        float.PositiveInfinity,
        float.NegativeInfinity,
        "",
        "Gunner",
        "2024-05-01 12:30:00",
        "quotes ' \" and ; -- in text",
        "Ünïcödé ✓ 🎯",
        "nul \0 inside",
        new string('x', 100_000),
    };

    public static void Write(SettingsStore store, string key, object value)
    {
        switch (value)
        {
            case int number:
                store.SetInt(key, number);
                break;
            case float number:
                store.SetFloat(key, number);
                break;
            case string text:
                store.SetString(key, text);
                break;
            default:
                throw new ArgumentException("not a stored type: " + value.GetType(), nameof(value));
        }
    }

    /// <summary>Reads <paramref name="key"/> as the type of <paramref name="sample"/>, with a default that no case stores.</summary>
    public static object Read(SettingsStore store, string key, object sample) => sample switch
    {
        int => store.GetInt(key, 424242),
        float => store.GetFloat(key, 4242.42f),
        string => store.GetString(key, "<default>"),
        _ => throw new ArgumentException("not a stored type: " + sample.GetType(), nameof(sample)),
    };

    public static void AssertSame(object expected, object actual)
    {
        if (expected is float expectedFloat && actual is float actualFloat)
        {
            Assert.Equal(BitConverter.SingleToInt32Bits(expectedFloat), BitConverter.SingleToInt32Bits(actualFloat));
        }
        else
        {
            Assert.Equal(expected, actual);
        }
    }
}
