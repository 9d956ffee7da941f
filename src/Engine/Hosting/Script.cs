using System.Globalization;
using System.Numerics;
using FrontierSiege.Engine.Input;

namespace FrontierSiege.Engine.Hosting;

/// <summary>One command of an input script, to be carried out at the start of frame <see cref="Frame"/>.</summary>
public abstract record ScriptCommand(int Frame, int Line);

public sealed record KeyCommand(int Frame, int Line, Key Key, bool Down) : ScriptCommand(Frame, Line);

/// <summary>Moves the pointer; the position is in pixels of the 1280x720 reference window.</summary>
public sealed record MouseCommand(int Frame, int Line, Vector2 Position) : ScriptCommand(Frame, Line);

public sealed record ButtonCommand(int Frame, int Line, MouseButton Button, bool Down) : ScriptCommand(Frame, Line);

public sealed record WheelCommand(int Frame, int Line, float Delta) : ScriptCommand(Frame, Line);

/// <summary>Pointer down at the position in this frame, up in the next.</summary>
public sealed record TapCommand(int Frame, int Line, Vector2 Position) : ScriptCommand(Frame, Line);

/// <summary>Taps the centre of the active UI object with this name.</summary>
public sealed record PressCommand(int Frame, int Line, string ObjectName) : ScriptCommand(Frame, Line);

/// <summary>Destroys every object with this name, active or not: a test run leaves out what it must not meet.</summary>
public sealed record DestroyCommand(int Frame, int Line, string ObjectName) : ScriptCommand(Frame, Line);

/// <summary>
/// Holds the script until an active UI object with this name is there, at most <see cref="MostFrames"/> frames:
/// every later command comes as many frames later as the wait took.
/// </summary>
public sealed record WaitCommand(int Frame, int Line, string ObjectName, int MostFrames) : ScriptCommand(Frame, Line);

public sealed record StateCommand(int Frame, int Line, string Path) : ScriptCommand(Frame, Line);

public sealed record ScreenshotCommand(int Frame, int Line, string Path) : ScriptCommand(Frame, Line);

public sealed record QuitCommand(int Frame, int Line) : ScriptCommand(Frame, Line);

/// <summary>A script line that cannot be understood; <see cref="Line"/> counts from 1.</summary>
public sealed class ScriptException(int line, string message) : Exception($"script line {line}: {message}")
{
    public int Line { get; } = line;
}

/// <summary>
/// Reads input scripts: one command a line, <c>#</c> starts a comment, frames counted from 0.
/// <code>
/// at FRAME key NAME down|up
/// at FRAME mouse X Y
/// at FRAME button left|right|middle down|up
/// at FRAME wheel DELTA
/// at FRAME tap X Y
/// at FRAME press OBJECT_NAME
/// at FRAME destroy OBJECT_NAME
/// at FRAME wait OBJECT_NAME MOST_FRAMES
/// at FRAME state FILE
/// at FRAME screenshot FILE
/// at FRAME quit
/// </code>
/// </summary>
public static class ScriptParser
{
    /// <summary>The largest script file read: some ten thousand lines, far more than any run needs.</summary>
    public const long MaxFileBytes = 1024 * 1024;

    /// <summary>How much of a bad word or line an error message quotes.</summary>
    private const int QuotedLength = 60;

    /// <summary>Reads and parses a script file of at most <see cref="MaxFileBytes"/> bytes.</summary>
    /// <exception cref="InvalidDataException">The file is larger.</exception>
    /// <exception cref="ScriptException">The first line that is not a valid command.</exception>
    /// <exception cref="IOException">The file cannot be read.</exception>
    public static IReadOnlyList<ScriptCommand> ParseFile(string path)
    {
        using var file = File.OpenRead(path);
        if (file.Length > MaxFileBytes)
        {
            throw new InvalidDataException($"the script holds {file.Length} bytes; a script may hold at most {MaxFileBytes}");
        }

        using var reader = new StreamReader(file);
        return Parse(reader.ReadToEnd());
    }

    /// <summary>Every command of the script, ordered by frame and then by line.</summary>
    /// <exception cref="ScriptException">The first line that is not a valid command.</exception>
    public static IReadOnlyList<ScriptCommand> Parse(string text)
    {
        var commands = new List<ScriptCommand>();
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var command = ParseLine(lines[i], i + 1);
            if (command is not null)
            {
                commands.Add(command);
            }
        }

        return [.. commands.OrderBy(c => c.Frame).ThenBy(c => c.Line)];
    }

    private static ScriptCommand? ParseLine(string raw, int line)
    {
        int hash = raw.IndexOf('#', StringComparison.Ordinal);
        string content = (hash >= 0 ? raw[..hash] : raw).Trim();
        if (content.Length == 0)
        {
            return null;
        }

        var words = content.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        if (words.Length < 3 || words[0] != "at")
        {
            throw new ScriptException(line, $"expected 'at FRAME COMMAND ...', found '{Quote(content)}'");
        }

        if (!int.TryParse(words[1], NumberStyles.None, CultureInfo.InvariantCulture, out int frame))
        {
            throw new ScriptException(line, $"'{Quote(words[1])}' is not a frame number (a whole number from 0)");
        }

        string verb = words[2];
        var args = words[3..];
        switch (verb)
        {
            case "key":
                Expect(args, 2, line, "key NAME down|up");
                return new KeyCommand(frame, line, ParseKey(args[0], line), ParseUpDown(args[1], line));
            case "mouse":
                Expect(args, 2, line, "mouse X Y");
                return new MouseCommand(frame, line, ParsePoint(args, line));
            case "button":
                Expect(args, 2, line, "button left|right|middle down|up");
                return new ButtonCommand(frame, line, ParseButton(args[0], line), ParseUpDown(args[1], line));
            case "wheel":
                Expect(args, 1, line, "wheel DELTA");
                return new WheelCommand(frame, line, ParseNumber(args[0], line));
            case "tap":
                Expect(args, 2, line, "tap X Y");
                return new TapCommand(frame, line, ParsePoint(args, line));
            case "press":
                Expect(args, 1, line, "press OBJECT_NAME");
                return new PressCommand(frame, line, args[0]);
            case "destroy":
                Expect(args, 1, line, "destroy OBJECT_NAME");
                return new DestroyCommand(frame, line, args[0]);
            case "wait":
                Expect(args, 2, line, "wait OBJECT_NAME MOST_FRAMES");
                return new WaitCommand(frame, line, args[0], ParseFrameCount(args[1], line));
            case "state":
                Expect(args, 1, line, "state FILE");
                return new StateCommand(frame, line, args[0]);
            case "screenshot":
                Expect(args, 1, line, "screenshot FILE");
                return new ScreenshotCommand(frame, line, args[0]);
            case "quit":
                Expect(args, 0, line, "quit");
                return new QuitCommand(frame, line);
            default:
                throw new ScriptException(line, $"unknown command '{Quote(verb)}' (key, mouse, button, wheel, tap, press, destroy, wait, state, screenshot, quit)");
        }
    }

    private static void Expect(string[] args, int count, int line, string form)
    {
        if (args.Length != count)
        {
            throw new ScriptException(line, $"expected 'at FRAME {form}'");
        }
    }

    /// <summary>A key by its name ("W", "Escape", "F11", "Up") or a digit ("1" for the digit-one key).</summary>
    public static bool TryParseKey(string name, out Key key)
    {
        if (name.Length == 1 && char.IsAsciiDigit(name[0]))
        {
            key = Key.Digit0 + (name[0] - '0');
            return true;
        }

        if (string.Equals(name, "Return", StringComparison.OrdinalIgnoreCase))
        {
            key = Key.Enter;
            return true;
        }

        // Only a plain name: the enum parser would also take "A,B" (two keys merged into another) and numbers.
        key = Key.None;
        return name.Length > 0
            && name.All(char.IsAsciiLetterOrDigit)
            && !char.IsAsciiDigit(name[0])
            && Enum.TryParse(name, ignoreCase: true, out key)
            && key != Key.None
            && Enum.IsDefined(key);
    }

    /// <summary>A word or line for an error message, cut short when long.</summary>
    private static string Quote(string text) => text.Length <= QuotedLength ? text : text[..QuotedLength] + "...";

    private static Key ParseKey(string name, int line) =>
        TryParseKey(name, out var key) ? key : throw new ScriptException(line, $"unknown key '{Quote(name)}'");

    private static bool ParseUpDown(string word, int line) => word switch
    {
        "down" => true,
        "up" => false,
        _ => throw new ScriptException(line, $"expected 'down' or 'up', found '{Quote(word)}'"),
    };

    private static MouseButton ParseButton(string word, int line) => word switch
    {
        "left" => MouseButton.Left,
        "right" => MouseButton.Right,
        "middle" => MouseButton.Middle,
        _ => throw new ScriptException(line, $"expected 'left', 'right' or 'middle', found '{Quote(word)}'"),
    };

    private static Vector2 ParsePoint(string[] args, int line) => new(ParseNumber(args[0], line), ParseNumber(args[1], line));

    private static int ParseFrameCount(string word, int line) =>
        int.TryParse(word, NumberStyles.None, CultureInfo.InvariantCulture, out int frames) && frames > 0
            ? frames
            : throw new ScriptException(line, $"'{Quote(word)}' is not a number of frames (a whole number from 1)");

    private static float ParseNumber(string word, int line) =>
        float.TryParse(word, NumberStyles.Float, CultureInfo.InvariantCulture, out float value) && float.IsFinite(value)
            ? value
            : throw new ScriptException(line, $"'{Quote(word)}' is not a number");
}
