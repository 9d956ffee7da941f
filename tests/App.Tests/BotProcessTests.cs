/*
 * Runs the bot command twice side by side, once against a server hosted in the test and once
 * against an address where no room server is expected. Exit codes and printed text are then
 * checked, along with the server's own player count.
 */
using System.Diagnostics;
using FrontierSiege.Net.Server;

namespace FrontierSiege.App.Tests;

/// <summary>`frontier-siege bot` as a real process against a room server in this test, on loopback.</summary>
public class BotProcessTests
{
    private static Process StartBots(string server, int count, int seconds)
    {
        var start = new ProcessStartInfo(GameProcess.DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The program is started from its library beside the test assembly, so the build must put
        // it there.
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "frontier-siege.dll"));
        foreach (var a in new[] { "bot", "--server", server, "--count", count.ToString(), "--duration", seconds.ToString() })
        {
            start.ArgumentList.Add(a);
        }

        return Process.Start(start)!;
    }

    private static (int Code, string Output) Finish(Process process, int timeoutMilliseconds)
    {
        // Both streams are read from before the wait; otherwise a child that fills a pipe would
        // block on writing and never exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeoutMilliseconds))
        {
            // Killed first, because Assert.Fail throws and the bots would go on running.
            process.Kill(entireProcessTree: true);
            Assert.Fail("the bot process did not end by itself");
        }

        return (process.ExitCode, output.Result + error.Result);
    }

    [Fact]
    public void BotsPlayReportAndLeaveCleanlyAndSayWhenNoServerAnswers()
    {
        using var server = EmbeddedServer.Start();
        using var bots = StartBots(server.Address, 8, 11);
        using var lost = StartBots("127.0.0.1:9", 2, 30);

        var (code, output) = Finish(bots, 60_000);
        var (lostCode, lostOutput) = Finish(lost, 60_000);

        Assert.True(code == 0, output);
        // The report must show all eight bots playing at once, spread over two rooms.
        Assert.Contains("players 8 (8 playing)  rooms 2", output);
        Assert.Contains("8 of 8 bots left cleanly", output);
        // Checks from the server's side that the bots' leaving was noticed, not just printed.
        Assert.Equal(0, server.Counters.Players);
        Assert.Equal(1, lostCode);
        Assert.Contains("No room server answers at 127.0.0.1:9", lostOutput);
    }
}
