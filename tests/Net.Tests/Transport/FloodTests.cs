using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using FrontierSiege.Net.Client;

namespace FrontierSiege.Net.Tests.Transport;

/// <summary>Floods sent at a real server on loopback while players play; bounded in count and time.</summary>
public class FloodTests
{
    private const int FloodDatagrams = 1_000_000;
    private const int FloodSeconds = 30;

    /// <summary>Median milliseconds for an event raised to all to come back to its sender.</summary>
    private static double MedianEcho(LoopbackRig rig, RoomClient probe, int samples, Func<bool>? more = null)
    {
        var times = new List<double>();
        var back = false;
        void OnEvent(NetEvent e)
        {
            if (e.Code == 3)
            {
                back = true;
            }
        }

        probe.EventReceived += OnEvent;
        for (var i = 0; i < samples || more?.Invoke() == true; i++)
        {
            back = false;
            var watch = Stopwatch.StartNew();
            probe.RaiseEvent(3, [i], ReceiverGroup.All, reliable: true);
            rig.Until(() => back);
            times.Add(watch.Elapsed.TotalMilliseconds);
            rig.PollFor(Random.Shared.Next(1, 8));
        }

        probe.EventReceived -= OnEvent;
        times.Sort();
        return times[times.Count / 2];
    }

    private static long Flood(int port, int threads, CancellationToken stop)
    {
        long sent = 0;
        var target = new IPEndPoint(IPAddress.Loopback, port);
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            var random = new Random(t);
            var sockets = Enumerable.Range(0, 4).Select(_ => new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp)).ToArray();
            var buffer = new byte[9000];
            var watch = Stopwatch.StartNew();
            try
            {
                while (!stop.IsCancellationRequested && watch.Elapsed.TotalSeconds < FloodSeconds)
                {
                    var n = Interlocked.Increment(ref sent);
                    if (n > FloodDatagrams)
                    {
                        break;
                    }

                    var length = (n % 10) switch
                    {
                        0 => random.Next(1500, buffer.Length),
                        1 => 1,
                        _ => random.Next(2, 64),
                    };
                    random.NextBytes(buffer.AsSpan(0, length));
                    buffer[0] = (byte)(n % 32);
                    sockets[n % sockets.Length].SendTo(buffer.AsSpan(0, length), SocketFlags.None, target);
                }
            }
            finally
            {
                foreach (var s in sockets)
                {
                    s.Dispose();
                }
            }
        })).ToArray();
        foreach (var w in workers)
        {
            w.Start();
        }

        foreach (var w in workers)
        {
            w.Join();
        }

        return Math.Min(Interlocked.Read(ref sent), FloodDatagrams);
    }

    [Fact]
    public void AMillionMalformedDatagramsNeitherStopTheServerNorSlowThePlayers()
    {
        using var rig = new LoopbackRig();
        var players = new List<RoomClient>();
        for (var i = 0; i < 5; i++)
        {
            var client = rig.Joiner(maxPlayers: 5);
            rig.Until(() => client.InRoom);
            players.Add(client);
        }

        var calm = MedianEcho(rig, players[0], 100);
        using var stop = new CancellationTokenSource();
        var port = int.Parse(rig.Server.Address.Split(':')[1]);
        var watch = Stopwatch.StartNew();
        long sent = 0;
        var flood = new Thread(() => sent = Flood(port, 4, stop.Token));
        flood.Start();
        var stormy = MedianEcho(rig, players[0], 50, () => flood.IsAlive);
        flood.Join();
        var seconds = watch.Elapsed.TotalSeconds;
        rig.PollFor(200);

        Console.WriteLine($"flood: {sent} datagrams in {seconds:F1} s, {rig.Server.Counters.DatagramsDropped} dropped unread; echo median calm {calm:F1} ms, under flood {stormy:F1} ms");
        Assert.All(players, p => Assert.True(p.InRoom));
        Assert.True(stormy <= calm * 1.2, $"echo went from {calm:F1} ms to {stormy:F1} ms under the flood");
    }
}
