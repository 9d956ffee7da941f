/*
 * Starts three server processes that share one Redis directory and drives twelve in-process
 * clients against them, then kills a server and watches its entries go. The clients make progress
 * only while the test polls them, so Poll is called inside the wait conditions as well as between
 * connections. Redis is read directly to learn which server holds a room. StartServer, WaitFor and
 * Secret also serve the larger failure run of this partial class.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using FrontierSiege.Net.Client;
using FrontierSiege.Net.Tests.Directory;
using FrontierSiege.Net.Transport;

namespace FrontierSiege.App.Tests;

/// <summary>Three `frontier-siege server` processes behind one redis-server, all on loopback.</summary>
public partial class DirectoryProcessTests
{
    /// <summary>
    /// Handed to the servers through their environment. Both tests end by checking that it appears
    /// in none of the servers' output, so it has to be a text that would not turn up there by
    /// chance.
    /// </summary>
    private const string Secret = "the secret these three test servers share";

    [SkippableFact]
    public void RoomsSpreadOverTheServersPlayersAreSentOnAndAKilledServerLeavesTheDirectory()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the servers are killed as a crash would end them, on Linux");
        using var redis = RedisProcess.Start();
        var servers = new List<(Process Process, int Port, ConcurrentQueue<string> Lines)>();
        var clients = new List<RoomClient>();
        try
        {
            for (var i = 0; i < 3; i++)
            {
                servers.Add(StartServer(redis));
            }

            foreach (var (_, port, lines) in servers)
            {
                WaitFor(() => lines.Any(l => l.Contains($"joined as 127.0.0.1:{port}", StringComparison.Ordinal)), 20, $"server {port} to join the directory: " + string.Join('\n', lines));
            }

            // Six players create rooms of two through the first server; six more join at random through the second.
            for (var i = 0; i < 6; i++)
            {
                clients.Add(Client(servers[0].Port, create: true));
                // Gives the new creator 300 ms, polling the earlier ones along with it, before the
                // next connects. The six connections are thus spread over about 1.8 s.
                Poll(clients, 300);
            }

            // Poll with 0 makes a single pass and returns true, so it can stand in front of the
            // condition to move the clients on at each check.
            WaitFor(() => Poll(clients, 0) && clients.All(c => c.InRoom), 10, "the creators to be in rooms");
            for (var i = 0; i < 6; i++)
            {
                clients.Add(Client(servers[1].Port, create: false));
            }

            WaitFor(() => Poll(clients, 0) && clients.All(c => c.InRoom && c.CurrentRoom!.PlayerCount == 2), 10, "every player to be seated in a full room: "
                + string.Join(", ", clients.Select(c => $"{c.State} {c.CurrentRoom?.Name} {c.CurrentRoom?.PlayerCount}"))
                + "\n" + string.Join("\n", servers.SelectMany(s => s.Lines)));

            // Grouping the clients themselves by room name checks the player count each one
            // reports: twelve clients must form six groups of two.
            var rooms = clients.GroupBy(c => c.CurrentRoom!.Name).ToList();
            Assert.Equal(6, rooms.Count);
            Assert.All(rooms, r => Assert.Equal(2, r.Count()));
            var roomServers = rooms.ToDictionary(r => r.Key, r => (string)redis.Database.HashGet($"fs:room:{r.Key}", "server")!);
            Assert.True(roomServers.Values.Distinct().Count() >= 2, "rooms on one server only: " + string.Join(", ", roomServers.Values));

            // A killed server's rooms leave the directory within three seconds.
            var victim = servers[2];
            // This list may be empty if no room landed on the third server. The wait below then
            // depends on the server's own key alone.
            var victimRooms = roomServers.Where(r => r.Value == $"127.0.0.1:{victim.Port}").Select(r => r.Key).ToList();
            victim.Process.Kill();
            var since = Stopwatch.StartNew();
            WaitFor(() => !redis.Database.KeyExists($"fs:server:127.0.0.1:{victim.Port}") && victimRooms.All(r => !redis.Database.KeyExists($"fs:room:{r}")), 5, "the killed server to leave the directory");
            Assert.InRange(since.ElapsedMilliseconds, 0, 3000);
            // A surviving server must still be listed, which tells the removal of one server from
            // a directory that has emptied altogether.
            Assert.True(redis.Database.KeyExists($"fs:server:127.0.0.1:{servers[0].Port}"));
            Assert.All(servers, s => Assert.DoesNotContain(s.Lines, l => l.Contains(Secret, StringComparison.Ordinal)));
        }
        finally
        {
            // Clients go first, while the servers that are still running can be reached.
            clients.ForEach(c => c.Dispose());
            foreach (var (process, _, _) in servers)
            {
                if (!process.HasExited)
                {
                    process.Kill();
                }

                process.WaitForExit(5000);
                process.Dispose();
            }
        }
    }

    private static (Process, int, ConcurrentQueue<string>) StartServer(RedisProcess redis, params string[] more)
    {
        var port = FreeUdpPort();
        var start = new ProcessStartInfo(GameProcess.DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.Environment["FRONTIER_SIEGE_TICKET_SECRET"] = Secret;
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "frontier-siege.dll"));
        foreach (var a in new[] { "server", "--port", port.ToString(), "--bind", "127.0.0.1", "--directory", redis.Url, "--public-address", $"127.0.0.1:{port}" })
        {
            start.ArgumentList.Add(a);
        }

        foreach (var a in more)
        {
            start.ArgumentList.Add(a);
        }

        var process = Process.Start(start)!;
        // Both output streams are read on other threads while the test searches the lines, hence
        // the concurrent queue. Reading them steadily also keeps the process from blocking on a
        // full pipe.
        var lines = new ConcurrentQueue<string>();
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) { lines.Enqueue(e.Data); } };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) { lines.Enqueue(e.Data); } };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return (process, port, lines);
    }

    private static RoomClient Client(int port, bool create)
    {
        var client = new RoomClient(new LiteNetClientTransport());
        // Subscribed before Connect so that the event cannot be missed. The method returns without
        // waiting for the connection, and the caller must keep polling the client until it is in a
        // room.
        client.ConnectedToMaster += () =>
        {
            if (create)
            {
                client.CreateRoom(new RoomOptions { MaxPlayers = 2 });
            }
            else
            {
                client.JoinRandomRoom();
            }
        };
        client.Connect($"127.0.0.1:{port}", "1");
        return client;
    }

    private static bool Poll(List<RoomClient> clients, int milliseconds)
    {
        var watch = Stopwatch.StartNew();
        do
        {
            clients.ForEach(c => c.Poll());
            Thread.Sleep(5);
        }
        while (watch.ElapsedMilliseconds < milliseconds);
        return true;
    }

    /// <summary>
    /// Checks the condition before the clock, so one that already holds passes without a sleep. The
    /// limit is looked at only between checks, so a slow condition can run past it, and a timeout
    /// fails the test.
    /// </summary>
    private static void WaitFor(Func<bool> condition, int seconds, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(watch.Elapsed.TotalSeconds < seconds, $"timed out waiting for {what}");
            Thread.Sleep(10);
        }
    }

    /// <summary>
    /// Asks for a UDP port because the clients reach the server over UDP; a free TCP port of the
    /// same number would prove nothing.
    /// </summary>
    private static int FreeUdpPort()
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)socket.LocalEndPoint!).Port;
    }
}
