using System.Globalization;
using System.Text.Json;

namespace FrontierSiege.App.Tests;

/// <summary>A state summary that the game wrote with <c>--state</c> or a script's <c>state</c> command.</summary>
internal sealed class GameState : IDisposable
{
    private readonly JsonDocument document;

    public GameState(string path) => document = JsonDocument.Parse(File.ReadAllText(path));

    /// <summary>The seconds a clock text such as "1:7" stands for.</summary>
    public static double ClockSeconds(string clock)
    {
        var parts = clock.Split(':');
        return (double.Parse(parts[0], CultureInfo.InvariantCulture) * 60) + double.Parse(parts[1], CultureInfo.InvariantCulture);
    }

    public JsonElement Root => document.RootElement;

    public string Scene => Root.GetProperty("scene").GetString()!;

    public IEnumerable<string> Log => Root.GetProperty("log").EnumerateArray().Select(l => l.GetString()!);

    /// <summary>An integer in the settings store, or null when the key is absent.</summary>
    public int? Stored(string key) => Root.GetProperty("store").TryGetProperty(key, out var value) ? value.GetInt32() : null;

    public bool IsActive(string name) =>
        Root.GetProperty("objects").EnumerateArray().Any(o => o.GetProperty("name").GetString() == name && o.GetProperty("active").GetBoolean());

    /// <summary>The text on screen of the first active text object with this name.</summary>
    public string TextOf(string name)
    {
        foreach (var text in Root.GetProperty("texts").EnumerateArray())
        {
            if (text.GetProperty("name").GetString() == name)
            {
                return text.GetProperty("text").GetString()!;
            }
        }

        return $"(no text named {name})";
    }

    public void Dispose() => document.Dispose();
}
