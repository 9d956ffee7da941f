/*
 * Starts the dedicated server as a child process on two free loopback ports and follows it through
 * its life: the listening line on its output, a room created by a real client, the metrics page
 * over HTTP, then SIGTERM and a clean exit. Each stage waits in a loop with a time limit, and once
 * the client exists those loops also poll it, so that its events keep arriving.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using FrontierSiege.Net.Client;
using FrontierSiege.Net.Transport;

namespace FrontierSiege.App.Tests;

/// <summary>`frontier-siege server` as a real process on loopback: serves rooms, shows metrics, stops on SIGTERM.</summary>
public class ServerProcessTests
{
    /// <summary>
    /// Binding to port 0 lets the system pick an unused port, which is read back from the socket.
    /// The socket closes on return, leaving the number for the server to bind. UDP and TCP ports
    /// are separate, hence the type and protocol.
    /// </summary>
    private static int FreePort(SocketType type, ProtocolType protocol)
    {
        using var socket = new Socket(AddressFamily.InterNetwork, type, protocol);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)socket.LocalEndPoint!).Port;
    }

    [SkippableFact]
    public async Task TheDedicatedServerServesRoomsShowsMetricsAndStopsCleanlyOnSigterm()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "SIGTERM is sent with kill(1)");
        var port = FreePort(SocketType.Dgram, ProtocolType.Udp);
        var metricsPort = FreePort(SocketType.Stream, ProtocolType.Tcp);
        var start = new ProcessStartInfo(GameProcess.DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "frontier-siege.dll"));
        foreach (var a in new[] { "server", "--port", port.ToString(), "--bind", "127.0.0.1", "--metrics-port", metricsPort.ToString() })
        {
            start.ArgumentList.Add(a);
        }

        using var process = Process.Start(start)!;
        // Output lines arrive on another thread while the test searches them, so the collection
        // must allow both at once. A null line marks the end of the output and is not stored.
        var lines = new System.Collections.Concurrent.ConcurrentQueue<string>();
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) { lines.Enqueue(e.Data); } };
        process.BeginOutputReadLine();
        try
        {
            var watch = Stopwatch.StartNew();
            while (!lines.Any(l => l.Contains($"listening on udp 127.0.0.1:{port}")))
            {
                Assert.True(watch.Elapsed.TotalSeconds < 20, "the server did not say it was listening: " + string.Join('\n', lines));
                await Task.Delay(50);
            }

            using var client = new RoomClient(new LiteNetClientTransport());
            string? reason = null;
            // The handlers are attached before Connect so that no event is missed; the room is
            // requested as soon as the master connection stands.
            client.ConnectedToMaster += () => client.CreateRoom(new RoomOptions { MaxPlayers = 4 });
            client.Disconnected += (_, why) => reason = why;
            client.Connect($"127.0.0.1:{port}", "1");
            watch.Restart();
            while (!client.InRoom)
            {
                Assert.True(watch.Elapsed.TotalSeconds < 5, "no room from the dedicated server");
                client.Poll();
                await Task.Delay(5);
            }

            using var http = new HttpClient();
            string metrics = string.Empty;
            watch.Restart();
            // The loop ends on success or after 5 seconds, and the asserts below judge the last
            // page fetched.
            while (!metrics.Contains("frontier_siege_rooms 1") && watch.Elapsed.TotalSeconds < 5)
            {
                client.Poll();
                metrics = await http.GetStringAsync($"http://127.0.0.1:{metricsPort}/metrics");
            }

            Assert.Contains("frontier_siege_rooms 1", metrics);
            Assert.Contains("frontier_siege_players 1", metrics);
            Assert.Contains("frontier_siege_bytes_out_total", metrics);

            // This waits for the kill command to finish, not for the server.
            Process.Start("kill", ["-TERM", process.Id.ToString()])!.WaitForExit();
            watch.Restart();
            // The client must hear the reason from the server itself, so it is polled until
            // Disconnected sets it; if that never happens, null fails the comparison.
            while (reason is null && watch.Elapsed.TotalSeconds < 5)
            {
                client.Poll();
                await Task.Delay(5);
            }

            Assert.Equal("server stopping", reason);
            Assert.True(process.WaitForExit(5000), "the server did not stop within 5 s of SIGTERM");

            // Waiting without a limit once the process has ended also waits for its last output lines to be read.
            process.WaitForExit();
            // A process ended by SIGTERM itself usually reports 128 + 15 = 143, so 0 shows that
            // the server handled the signal.
            Assert.Equal(0, process.ExitCode);
            Assert.Contains(lines, l => l.Contains("Room server stopped"));
        }
        finally
        {
            // Reached with the server still running when an assert above fails. Disposing a
            // Process does not end it, so without this the server would outlive the test and keep
            // its ports.
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
            }
        }
    }
}
