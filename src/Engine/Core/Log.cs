namespace FrontierSiege.Engine.Core;

/// <summary>How serious a log line is: the only three levels the game uses.</summary>
public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>One written log line.</summary>
public readonly record struct LogLine(LogLevel Level, string Text)
{
    public override string ToString() => Level switch
    {
        LogLevel.Warning => "warning: " + Text,
        LogLevel.Error => "error: " + Text,
        _ => Text,
    };
}

/// <summary>
/// The engine's log: ordinary, warning and error lines. It keeps the most recent lines in memory, so that tests
/// and the state summary can read them, and forwards every line to the sinks that subscribe.
/// </summary>
public sealed class Log
{
    private readonly LogLine[] recent;
    private int next;
    private int count;

    public Log(int capacity = 1000)
    {
        recent = new LogLine[capacity];
    }

    /// <summary>Raised for every line, on the thread that wrote it (the main thread).</summary>
    public event Action<LogLine>? LineWritten;

    public int Count => count;

    public void Info(string text) => Write(LogLevel.Info, text);

    public void Warning(string text) => Write(LogLevel.Warning, text);

    public void Error(string text) => Write(LogLevel.Error, text);

    public void Write(LogLevel level, string text)
    {
        var line = new LogLine(level, text);
        recent[next] = line;
        next = (next + 1) % recent.Length;
        if (count < recent.Length)
        {
            count++;
        }

        LineWritten?.Invoke(line);
    }

    /// <summary>The last <paramref name="max"/> lines kept, oldest first.</summary>
    public IReadOnlyList<LogLine> Recent(int max = int.MaxValue)
    {
        int take = Math.Min(max, count);
        var lines = new LogLine[take];
        int start = (next - take + recent.Length) % recent.Length;
        for (int i = 0; i < take; i++)
        {
            lines[i] = recent[(start + i) % recent.Length];
        }

        return lines;
    }

    /// <summary>True when a kept line has exactly this text.</summary>
    public bool Contains(string text)
    {
        foreach (var line in Recent())
        {
            if (line.Text == text)
            {
                return true;
            }
        }

        return false;
    }
}
