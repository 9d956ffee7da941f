/*
 * Carries a recorded run between play, disk and replay. CommandRecorder fills the lists while the
 * game runs and Save turns them into JSON; Load parses and checks such a file through Read, and
 * CommandReplay then steps through the result. Frame numbers tie the parts together: commands and
 * clicks refer to positions in FrameSeconds, and replay walks both lists forward once, so they
 * must stay in frame order. Commands holds changes only, starting from an idle soldier. The
 * writing and reading helpers mirror each other, so a field added to one side needs its twin on
 * the other.
 */
using System.Numerics;
using System.Text.Json;
using FrontierSiege.Engine.Storage;

namespace FrontierSiege.Game.Player;

/// <summary>
/// A run written down so that it can be played again: the seed, the first scene and the saved progress it
/// started from, the real seconds of each frame, the command of the soldier played here whenever it changed, and
/// each button a pointer clicked. Kept as a JSON file; loading checks every part and says what is wrong.
/// </summary>
public sealed class CommandRecording
{
    /// <summary>
    /// Read compares this and Version exactly, so changing either makes Load refuse every file
    /// saved before the change.
    /// </summary>
    public const string Format = "frontier-siege commands";
    public const int Version = 1;

    /// <summary>
    /// CommandReplay does not read the seed, the scene or the store itself; whoever sets up the
    /// replay must build the world from them before installing it.
    /// </summary>
    public int Seed { get; init; }

    public string Scene { get; init; } = "";

    /// <summary>The saved progress at the start: whole numbers, reals and texts by key.</summary>
    public List<KeyValuePair<string, object>> Store { get; init; } = [];

    /// <summary>The real seconds of every frame run, in order.</summary>
    public List<double> FrameSeconds { get; } = [];

    /// <summary>The soldier's command from each of these frames on, in frame order.</summary>
    public List<(int Frame, SoldierCommand Command)> Commands { get; } = [];

    /// <summary>The buttons clicked by a pointer, by object name, in frame order.</summary>
    public List<(int Frame, string Button)> Clicks { get; } = [];

    /// <summary>
    /// Valid frame numbers run from 0 to Frames - 1. Replay uses this as its upper limit, and Read
    /// checks commands and clicks against it.
    /// </summary>
    public int Frames => FrameSeconds.Count;

    /// <summary>Writes the recorded saved progress into <paramref name="store"/> (a fresh one, for the replay).</summary>
    public void RestoreStore(SettingsStore store)
    {
        foreach (var (key, value) in Store)
        {
            // The boxed type picks the setter, so an int and a float of equal value are restored
            // differently. Anything that is neither must be a string, or the cast throws.
            switch (value)
            {
                case int whole:
                    store.SetInt(key, whole);
                    break;
                case float real:
                    store.SetFloat(key, real);
                    break;
                default:
                    store.SetString(key, (string)value);
                    break;
            }
        }
    }

    public void Save(string path)
    {
        var full = Path.GetFullPath(path);
        // The path was made absolute first, so a bare file name still yields its folder here; only
        // a root path has none.
        if (Path.GetDirectoryName(full) is { Length: > 0 } folder)
        {
            Directory.CreateDirectory(folder);
        }

        // Replaces an existing file. The two using declarations are disposed in reverse order, so
        // the JSON writer flushes its buffer into the file before the file closes.
        using var file = File.Create(full);
        using var json = new Utf8JsonWriter(file, new JsonWriterOptions { Indented = true });
        json.WriteStartObject();
        json.WriteString("format", Format);
        json.WriteNumber("version", Version);
        json.WriteNumber("seed", Seed);
        json.WriteString("scene", Scene);
        WriteStore(json);
        WriteFrameSeconds(json);
        json.WriteStartArray("commands");
        foreach (var (frame, command) in Commands)
        {
            WriteCommand(json, frame, command);
        }

        json.WriteEndArray();
        json.WriteStartArray("clicks");
        foreach (var (frame, button) in Clicks)
        {
            json.WriteStartObject();
            json.WriteNumber("frame", frame);
            json.WriteString("button", button);
            json.WriteEndObject();
        }

        json.WriteEndArray();
        json.WriteEndObject();
    }

    /// <summary>Reads a recording; <see cref="InvalidDataException"/> names what is wrong with a damaged or foreign file.</summary>
    public static CommandRecording Load(string path)
    {
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllBytes(path));
            // Read must copy out all it needs, because the document is disposed on return and its
            // elements cannot be used afterwards.
            return Read(document.RootElement);
        }
        catch (Exception exception) when (exception is JsonException or InvalidOperationException or KeyNotFoundException or FormatException or IndexOutOfRangeException)
        {
            throw new InvalidDataException($"not a command recording of this game: {exception.Message}", exception);
        }
    }

    private static CommandRecording Read(JsonElement root)
    {
        if (root.GetProperty("format").GetString() != Format || root.GetProperty("version").GetInt32() != Version)
        {
            throw new FormatException($"expected \"{Format}\" version {Version}");
        }

        var recording = new CommandRecording
        {
            Seed = root.GetProperty("seed").GetInt32(),
            Scene = root.GetProperty("scene").GetString() ?? throw new FormatException("the scene is missing"),
        };
        foreach (var entry in root.GetProperty("store").EnumerateObject())
        {
            recording.Store.Add(new(entry.Name, ReadSetting(entry.Value)));
        }

        // Expanded before the commands and clicks are read, since their range checks need the
        // final frame count. The pair [3, 0.02] becomes three entries of 0.02.
        foreach (var run in root.GetProperty("frameSeconds").EnumerateArray())
        {
            int count = run[0].GetInt32();
            double seconds = run[1].GetDouble();
            // The range test on seconds is negated as a whole so that NaN, which fails every
            // comparison, is refused too.
            if (count < 1 || count > 100_000_000 || !(seconds >= 0.0 && seconds <= 10.0))
            {
                throw new FormatException($"a run of {count} frames of {seconds} s is out of range");
            }

            recording.FrameSeconds.AddRange(Enumerable.Repeat(seconds, count));
        }

        int previous = -1;
        foreach (var item in root.GetProperty("commands").EnumerateArray())
        {
            int frame = InOrder(item, ref previous, recording.Frames);
            recording.Commands.Add((frame, ReadCommand(item)));
        }

        previous = -1;
        foreach (var item in root.GetProperty("clicks").EnumerateArray())
        {
            int frame = item.GetProperty("frame").GetInt32();
            // Unlike commands, several clicks may share a frame: 5, 5, 9 passes, while 5, 4
            // throws.
            if (frame < previous || frame >= recording.Frames)
            {
                throw new FormatException($"a click at frame {frame} is out of order or past the last frame");
            }

            previous = frame;
            recording.Clicks.Add((frame, item.GetProperty("button").GetString() ?? throw new FormatException("a click names no button")));
        }

        return recording;
    }

    private static int InOrder(JsonElement item, ref int previous, int frames)
    {
        int frame = item.GetProperty("frame").GetInt32();
        // Frames must strictly rise, as the recorder adds at most one command per frame. With
        // previous starting at -1, frame 0 is the lowest accepted; 5 followed by 5 throws.
        if (frame <= previous || frame >= frames)
        {
            throw new FormatException($"a command at frame {frame} is out of order or past the last frame");
        }

        previous = frame;
        return frame;
    }

    /// <summary>
    /// The string arm leaves the arms without a common type, so each value is boxed as its own
    /// type. With only the int and float arms, the int would be converted to float and RestoreStore
    /// would pick the wrong setter.
    /// </summary>
    private static object ReadSetting(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.String => value.GetString()!,
        JsonValueKind.Object when value.TryGetProperty("real", out var real) => real.GetSingle(),
        JsonValueKind.Number => value.GetInt32(),
        _ => throw new FormatException($"a saved value of kind {value.ValueKind}"),
    };

    private void WriteStore(Utf8JsonWriter json)
    {
        json.WriteStartObject("store");
        foreach (var (key, value) in Store)
        {
            switch (value)
            {
                case int whole:
                    json.WriteNumber(key, whole);
                    break;
                case float real:
                    // A float is wrapped in an object because JSON has one number kind: a bare 2
                    // is read back as an int, {"real": 2} as a float.
                    json.WriteStartObject(key);
                    json.WriteNumber("real", real);
                    json.WriteEndObject();
                    break;
                default:
                    json.WriteString(key, value.ToString());
                    break;
            }
        }

        json.WriteEndObject();
    }

    /// <summary>As runs of equal frames, [count, seconds]: a fixed-step run is one pair.</summary>
    private void WriteFrameSeconds(Utf8JsonWriter json)
    {
        json.WriteStartArray("frameSeconds");
        for (int i = 0; i < FrameSeconds.Count;)
        {
            int end = i + 1;
            // Only exactly equal neighbours are merged, so no timing is lost: 0.02, 0.02, 0.05
            // gives [2, 0.02] and [1, 0.05]. Each run holds at least its first frame, so the loop
            // always advances.
            while (end < FrameSeconds.Count && FrameSeconds[end] == FrameSeconds[i])
            {
                end++;
            }

            json.WriteStartArray();
            json.WriteNumberValue(end - i);
            json.WriteNumberValue(FrameSeconds[i]);
            json.WriteEndArray();
            i = end;
        }

        json.WriteEndArray();
    }

    /// <summary>Only what differs from an idle command is written.</summary>
    private static void WriteCommand(Utf8JsonWriter json, int frame, in SoldierCommand c)
    {
        json.WriteStartObject();
        // Written even when all else is left out: a return to idle at frame 40 is stored as just
        // {"frame": 40}, which ends the command before it.
        json.WriteNumber("frame", frame);
        Pair(json, "move", c.Move);
        Flag(json, "aiming", c.Aiming);
        Pair(json, "aim", c.Aim);
        Flag(json, "fire", c.Fire);
        Flag(json, "reload", c.Reload);
        Flag(json, "nextWeapon", c.NextWeapon);
        Flag(json, "grenade", c.Grenade);
        Flag(json, "zoom", c.Zoom);
        if (c.Scroll != 0f)
        {
            json.WriteNumber("scroll", c.Scroll);
        }

        // Zero is a real digit, so -1 stands for no digit and is the value left out.
        if (c.WeaponDigit >= 0)
        {
            json.WriteNumber("weaponDigit", c.WeaponDigit);
        }

        Flag(json, "holster", c.Holster);
        Pair(json, "look", c.Look);
        Flag(json, "pointerDown", c.PointerDown);
        Flag(json, "pointerUp", c.PointerUp);
        Flag(json, "back", c.Back);
        json.WriteEndObject();
    }

    private static SoldierCommand ReadCommand(JsonElement item)
    {
        // Absent properties take the same defaults that WriteCommand leaves out; a default changed
        // on one side alone would alter replayed commands.
        int digit = item.TryGetProperty("weaponDigit", out var d) ? d.GetInt32() : -1;
        if (digit is < -1 or > 9)
        {
            throw new FormatException($"weapon digit {digit}");
        }

        return new SoldierCommand
        {
            Move = Pair(item, "move"),
            Aiming = Flag(item, "aiming"),
            Aim = Pair(item, "aim"),
            Fire = Flag(item, "fire"),
            Reload = Flag(item, "reload"),
            NextWeapon = Flag(item, "nextWeapon"),
            Grenade = Flag(item, "grenade"),
            Zoom = Flag(item, "zoom"),
            Scroll = item.TryGetProperty("scroll", out var scroll) ? scroll.GetSingle() : 0f,
            WeaponDigit = digit,
            Holster = Flag(item, "holster"),
            Look = Pair(item, "look"),
            PointerDown = Flag(item, "pointerDown"),
            PointerUp = Flag(item, "pointerUp"),
            Back = Flag(item, "back"),
        };
    }

    private static void Flag(Utf8JsonWriter json, string name, bool on)
    {
        if (on)
        {
            json.WriteBoolean(name, true);
        }
    }

    private static void Pair(Utf8JsonWriter json, string name, Vector2 value)
    {
        if (value != Vector2.Zero)
        {
            json.WriteStartArray(name);
            json.WriteNumberValue(value.X);
            json.WriteNumberValue(value.Y);
            json.WriteEndArray();
        }
    }

    /// <summary>
    /// A missing name means false. A value that is not a boolean throws, and Load reports it as a
    /// damaged recording.
    /// </summary>
    private static bool Flag(JsonElement item, string name) => item.TryGetProperty(name, out var value) && value.GetBoolean();

    private static Vector2 Pair(JsonElement item, string name)
    {
        if (!item.TryGetProperty(name, out var value))
        {
            return Vector2.Zero;
        }

        // A number too large for a float, such as 1e39, is read as infinity rather than throwing,
        // hence the check that both parts are finite.
        var pair = new Vector2(value[0].GetSingle(), value[1].GetSingle());
        return float.IsFinite(pair.X) && float.IsFinite(pair.Y) ? pair : throw new FormatException($"{name} is not finite");
    }
}
