/*
 * Drives a BotSwarm from a single loop on the calling thread: step the swarm, print figures when
 * they are due, then sleep for what is left of a 5 ms pass. The loop ends when the time is up or
 * Ctrl+C sets a flag, and Leave then keeps stepping the swarm until the bots have stopped or ten
 * seconds have passed. The exit code is 0 only if every bot left cleanly. An unreachable server
 * ends the run at once with 1, without the leaving phase.
 */
using System.Diagnostics;
using System.Globalization;
using FrontierSiege.Game.Menu;
using FrontierSiege.Game.Network;
using FrontierSiege.Net.Bots;
using FrontierSiege.Net.Transport;

namespace FrontierSiege.App;

/// <summary>
/// Runs a bot swarm for a fixed time, printing a line of figures every few seconds (ten by default), then has every
/// bot leave its room and close its connection. Ctrl+C ends the run early the same way.
/// </summary>
internal static class BotRun
{
    public const int DefaultFiguresSeconds = 10;
    private const long StepMilliseconds = 5;
    private const long LeaveTimeoutMilliseconds = 10_000;

    public static int Run(string address, int count, int playersPerRoom, int durationSeconds, int figuresSeconds = DefaultFiguresSeconds)
    {
        LiteNetLogSink.Install();
        var clock = new SystemClock();
        var options = new BotSwarmOptions
        {
            Address = address,
            GameVersion = NetworkSession.GameVersion,
            Room = NetworkSession.NewRoomOptions() with { MaxPlayers = (byte)playersPerRoom },
            Properties = new Dictionary<string, object?>
            {
                [Launcher.PrefabNameKey] = MainMenu.DefaultMultiplayerCharacter,
                [Launcher.WeaponIndexKey] = 0,
            },
            SoldierTemplate = MainMenu.DefaultMultiplayerCharacter,
        };
        // The swarm gets a factory rather than a transport, and each call makes a new one. They
        // share the clock that also times this loop.
        using var swarm = new BotSwarm(count, options, () => new LiteNetClientTransport(clock, manualMode: true), clock);
        var interrupted = false;
        Console.CancelKeyPress += (_, e) =>
        {
            // Cancelling the key press keeps the runtime from ending the process, so the loop can
            // see the flag and the bots still get to leave.
            e.Cancel = true;
            interrupted = true;
        };

        Console.WriteLine($"{count} bots against {address} in rooms of {playersPerRoom} for {durationSeconds} s; figures every {figuresSeconds} s (Ctrl+C ends early)");
        var start = clock.NowMilliseconds;
        var end = start + (durationSeconds * 1000L);
        var reportMilliseconds = figuresSeconds * 1000L;
        var nextReport = start + reportMilliseconds;
        while (!interrupted && clock.NowMilliseconds < end)
        {
            var passStarted = clock.NowMilliseconds;
            swarm.Step();
            if (swarm.ServerUnreachable)
            {
                Console.Error.WriteLine($"No room server answers at {address}. Start one, e.g. `frontier-siege server --port 27015 --bind 127.0.0.1` (for many bots from one address add --connections-per-address), or give its address with --server.");
                return 1;
            }

            if (clock.NowMilliseconds >= nextReport)
            {
                // The next report is counted from the last due time, not from now, so lateness
                // does not add up: with 10 s between lines, one printed at 10,007 ms is still
                // followed by one due at 20,000 ms. After a pass longer than the interval, the
                // overdue lines come one per pass.
                nextReport += reportMilliseconds;
                Console.WriteLine(Line((clock.NowMilliseconds - start) / 1000, swarm.TakeFigures()));
            }

            // Only the rest of the pass is slept: a step that took 2 ms is followed by 3 ms of
            // sleep, and one that took 8 ms gives -3, which Pause skips.
            Pause(StepMilliseconds - (clock.NowMilliseconds - passStarted));
        }

        return Leave(swarm, clock);
    }

    private static int Leave(BotSwarm swarm, SystemClock clock)
    {
        Console.WriteLine("leaving: every bot gives up its seat and closes its connection");
        swarm.Leave();
        var watch = Stopwatch.StartNew();
        // Leaving completes over further steps, so the swarm must go on being stepped here. The
        // timeout keeps bots that do not stop from holding the process open, and those that have
        // not left cleanly turn the exit code into 1.
        while (!swarm.AllStopped && watch.ElapsedMilliseconds < LeaveTimeoutMilliseconds)
        {
            var passStarted = clock.NowMilliseconds;
            swarm.Step();
            Pause(StepMilliseconds - (clock.NowMilliseconds - passStarted));
        }

        var clean = swarm.Bots.Count(b => b.LeftCleanly);
        Console.WriteLine($"{clean} of {swarm.Bots.Count} bots left cleanly in {watch.ElapsedMilliseconds} ms");
        return clean == swarm.Bots.Count ? 0 : 1;
    }

    private static string Line(long seconds, BotFigures f) => string.Create(
        CultureInfo.InvariantCulture,
        $"{seconds,5} s  players {f.Connected} ({f.Playing} playing)  rooms {f.Rooms}  round trip p50 {f.RoundTripP50} ms p99 {f.RoundTripP99} ms  per client {f.BytesInPerClientPerSecond:F0} B/s down {f.BytesOutPerClientPerSecond:F0} B/s up  refused {f.Refused}  dropped {f.Dropped}  rejoined {f.Rejoined}  fullest room {f.FullestRoom}");

    private static void Pause(long milliseconds)
    {
        // Thread.Sleep throws on negative values other than -1, and -1 would wait for ever, so an
        // overrun pass must not reach it.
        if (milliseconds > 0)
        {
            Thread.Sleep((int)milliseconds);
        }
    }
}
