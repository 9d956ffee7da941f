using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace FrontierSiege.App.Tests;

/// <summary>
/// A team match as separate processes on loopback: one `frontier-siege server` and headless game processes,
/// each with its own data folder, driven by a script and read through its state summary. Every process is
/// bounded in time and is stopped when the run is disposed.
/// </summary>
internal sealed class MatchProcesses : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly Process server;
    private readonly List<Process> games = [];
    private readonly StringBuilder serverLog = new();

    /// <summary>
    /// Starts the room server on a free port. The port is free when it is picked, but another process on the
    /// machine may take it before the server binds it: a server that exits before it listens is started again on
    /// another port.
    /// </summary>
    public MatchProcesses()
    {
        for (int attempt = 1; ; attempt++)
        {
            Port = FreePort();
            server = StartServer(Port, serverLog, out var listening);
            if (WaitListening(server, listening, TimeSpan.FromSeconds(60)))
            {
                return;
            }

            bool exited = server.HasExited;
            if (!exited)
            {
                server.Kill(entireProcessTree: true);
            }

            server.Dispose();
            Assert.True(exited && attempt < 3, "the room server did not say it was listening:\n" + Read(serverLog));
            lock (serverLog)
            {
                serverLog.Clear();
            }
        }
    }

    public int Port { get; private set; }

    public string Address => "127.0.0.1:" + Port.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Script lines that take a game from the menu's first screen to hosting a match: MULTIPLAYER, the soldier and
    /// the weapon as they are, HOST A MATCH, FILL WITH BOTS switched off (these matches are between people) and
    /// CONNECT at frame 190, which opens a room on the server given with --server. The match scene follows a few
    /// frames later.
    /// </summary>
    public const string HostFromMenu = """
        at 30 press Action_TouchToStart
        at 60 press Action_Multiplayer
        at 95 press GetMultplayerOpen
        at 125 press GetMultplayerOpen
        at 160 press GetMultplayerOpen
        at 175 press ToggleFillWithBots
        at 190 press Connect

        """;

    /// <summary>
    /// The same way to the lobby, then JOIN A MATCH, whose address field --server has filled in, and CONNECT at
    /// frame 190, which joins the open room there.
    /// </summary>
    public const string JoinFromMenu = """
        at 30 press Action_TouchToStart
        at 60 press Action_Multiplayer
        at 95 press GetMultplayerOpen
        at 125 press GetMultplayerOpen
        at 160 press GetJoinPanel
        at 190 press Connect

        """;

    /// <summary>The path of a file of this run.</summary>
    public string File(string name) => folder.File(name);

    /// <summary>
    /// Starts a headless game for <paramref name="player"/> (its own data folder, kept across restarts) that opens
    /// the match scene directly and plays <paramref name="script"/>; every frame is 1/60 s of real time.
    /// </summary>
    public Process Play(string player, string script) => StartGame(player, script, "Level_5");

    /// <summary>The same, from the menu's first screen (<see cref="HostFromMenu"/>, <see cref="JoinFromMenu"/>).</summary>
    public Process PlayFromMenu(string player, string script) => StartGame(player, script, scene: null);

    private Process StartGame(string player, string script, string? scene)
    {
        string path = File(player + "-" + games.Count.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".txt");
        System.IO.File.WriteAllText(path, script);
        var arguments = new List<string> { "--headless", "--server", Address, "--data-dir", File(player + "-data"), "--script", path };
        if (scene is not null)
        {
            arguments.AddRange(["--scene", scene]);
        }

        var game = Start([.. arguments]);
        var log = new StringBuilder();
        game.OutputDataReceived += (_, e) => Append(log, e.Data);
        game.ErrorDataReceived += (_, e) => Append(log, e.Data);
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        games.Add(game);
        Logs[game] = log;
        return game;
    }

    public Dictionary<Process, StringBuilder> Logs { get; } = [];

    /// <summary>
    /// Script lines that write <paramref name="stateFile"/> every second from frame 60 to <paramref name="until"/>,
    /// for <see cref="WaitInRoom"/>.
    /// </summary>
    public string Reports(string stateFile, int until)
    {
        var lines = new StringBuilder();
        for (int frame = 60; frame < until; frame += 60)
        {
            lines.Append(System.Globalization.CultureInfo.InvariantCulture, $"at {frame} state {File(stateFile)}\n");
        }

        return lines.ToString();
    }

    /// <summary>
    /// Waits until a game's reports (<see cref="Reports"/>) say it is in a room with a team, so that the next
    /// player is seated after it whatever the machine's load does to the processes' start.
    /// </summary>
    public void WaitInRoom(string stateFile)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(60))
        {
            try
            {
                using var state = new MatchState(File(stateFile));
                if (state.Room.Length > 0 && state.Team is "red" or "blue")
                {
                    return;
                }
            }
            catch (Exception e) when (e is IOException or System.Text.Json.JsonException or InvalidOperationException or KeyNotFoundException)
            {
                // Not written yet, or being written.
            }

            Thread.Sleep(200);
        }

        Assert.Fail(stateFile + " never showed its game in a room:\n" + string.Join("\n---\n", Logs.Values));
    }

    /// <summary>Waits for every game to end by itself; fails with their output if one runs past <paramref name="timeout"/>.</summary>
    public void WaitForAll(TimeSpan timeout)
    {
        var watch = Stopwatch.StartNew();
        foreach (var game in games)
        {
            var left = timeout - watch.Elapsed;
            if (!game.WaitForExit(left > TimeSpan.Zero ? left : TimeSpan.Zero))
            {
                Assert.Fail("a game did not end in time:\n" + Logs[game]);
            }

            game.WaitForExit();
        }
    }

    /// <summary>The "match" section of a state summary the game wrote.</summary>
    public MatchState Match(string stateFile)
    {
        Assert.True(System.IO.File.Exists(File(stateFile)), stateFile + " was not written:\n" + string.Join("\n---\n", Logs.Values));

        // A game that still runs may be writing it again this moment.
        for (int attempt = 0; ; attempt++)
        {
            try
            {
                return new MatchState(File(stateFile));
            }
            catch (Exception e) when (attempt < 20 && e is IOException or System.Text.Json.JsonException)
            {
                Thread.Sleep(100);
            }
        }
    }

    public void Dispose()
    {
        foreach (var process in games.Append(server))
        {
            try
            {
                if (!process.HasExited)
                {
                    process.Kill(entireProcessTree: true);
                }
            }
            catch (InvalidOperationException)
            {
            }

            process.Dispose();
        }

        folder.Dispose();
    }

    private static Process StartServer(int port, StringBuilder log, out ManualResetEventSlim listening)
    {
        var server = Start(["server", "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--bind", "127.0.0.1"]);
        var said = new ManualResetEventSlim();
        server.OutputDataReceived += (_, e) =>
        {
            Append(log, e.Data);
            if (e.Data?.Contains("listening on udp", StringComparison.Ordinal) == true)
            {
                said.Set();
            }
        };
        server.ErrorDataReceived += (_, e) => Append(log, e.Data);
        server.BeginOutputReadLine();
        server.BeginErrorReadLine();
        listening = said;
        return server;
    }

    /// <summary>True once the server says it listens; false when it exits first or stays silent past the timeout.</summary>
    private static bool WaitListening(Process server, ManualResetEventSlim listening, TimeSpan timeout)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < timeout)
        {
            if (listening.Wait(TimeSpan.FromMilliseconds(100)))
            {
                return true;
            }

            if (server.HasExited)
            {
                server.WaitForExit();
                return listening.IsSet;
            }
        }

        return false;
    }

    private static string Read(StringBuilder log)
    {
        lock (log)
        {
            return log.ToString();
        }
    }

    private static void Append(StringBuilder log, string? line)
    {
        if (line is not null)
        {
            lock (log)
            {
                log.AppendLine(line);
            }
        }
    }

    private static Process Start(string[] arguments)
    {
        var start = new ProcessStartInfo(GameProcess.DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "frontier-siege.dll"));
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        return Process.Start(start)!;
    }

    private static int FreePort()
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)socket.LocalEndPoint!).Port;
    }
}

/// <summary>A state summary's "match" section.</summary>
internal sealed class MatchState(string path) : IDisposable
{
    private readonly GameState state = new(path);

    public System.Text.Json.JsonElement Match => state.Root.GetProperty("match");

    public string Scene => state.Scene;

    public string Room => Match.GetProperty("room").GetString() ?? "";

    public string Team => Match.GetProperty("team").GetString()!;

    public string Nick => Match.GetProperty("nick").GetString() ?? "";

    public string Result => Match.GetProperty("result").GetString()!;

    public bool Started => Match.GetProperty("started").GetBoolean();

    public double Health => Match.GetProperty("health").GetDouble();

    public bool Eliminated => Match.GetProperty("eliminated").GetBoolean();

    public bool IsActive(string name) => state.IsActive(name);

    /// <summary>The room's players as (nick, team), in nick order: what two screens of one match must agree on.</summary>
    public IReadOnlyList<(string Nick, string Team)> Roster =>
        [.. Players.Select(p => (p.Nick, p.Team)).OrderBy(p => p.Nick, StringComparer.Ordinal)];

    /// <summary>The red and blue bases' health as this game shows them.</summary>
    public (double Red, double Blue) Bases =>
        (Match.GetProperty("bases").GetProperty("red").GetDouble(), Match.GetProperty("bases").GetProperty("blue").GetDouble());

    /// <summary>The match clock's seconds left, while the clock is there (it goes a few seconds after the time is up).</summary>
    public double? ClockSeconds => Match.TryGetProperty("clockSeconds", out var seconds) ? seconds.GetDouble() : null;

    /// <summary>Nick names and teams of the room's players as this game sees them.</summary>
    public IReadOnlyList<(string Nick, string Team, double? Health)> Players =>
        [.. Match.GetProperty("players").EnumerateArray().Select(p => (
            p.GetProperty("nick").GetString()!,
            p.GetProperty("team").GetString()!,
            p.TryGetProperty("health", out var h) ? h.GetDouble() : (double?)null))];

    public void Dispose() => state.Dispose();
}
