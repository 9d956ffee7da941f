/*
 * Ties a RoomServer to the life of the .NET host. StartAsync opens the UDP transport, starts the
 * shared room directory if one is configured, starts the server on both, and last exposes its
 * counters over HTTP if a metrics port is given. StopAsync takes them down in the reverse order:
 * metrics, server, directory.
 */
using System.Reflection;
using FrontierSiege.Net.Directory;
using FrontierSiege.Net.Server;
using FrontierSiege.Net.Transport;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Prometheus;

namespace FrontierSiege.App;

/// <summary>The room server as a hosted service: started with the host, stopped (players told) when the host stops.</summary>
internal sealed class DedicatedServer(DedicatedServerOptions options, ILogger<DedicatedServer> logger) : IHostedService
{
    private RoomServer? server;
    private RedisRoomDirectory? directory;
    private MetricServer? metrics;

    public Task StartAsync(CancellationToken cancellationToken)
    {
        var clock = new SystemClock();
        var transport = LiteNetServerTransport.Listen(options.Bind, options.Port, clock, options.Door);
        void Log(string line) => logger.LogInformation("{Line}", line);
        if (options.Directory is { } shared)
        {
            var build = Assembly.GetExecutingAssembly().GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";
            directory = RedisRoomDirectory.Start(shared.Url, shared.PublicAddress, build, Log);
        }

        // The directory has to exist by now because the server takes it in its constructor; it
        // stays null when no directory is configured.
        server = new RoomServer(transport, clock, options.Server, directory, Log, options.Directory?.Tickets);
        server.Start();
        logger.LogInformation("Room server listening on udp {Address}, at most {Rooms} rooms", $"{options.Bind}:{transport.Port}", options.Server.MaxRooms);
        if (options.Directory is { } d)
        {
            logger.LogInformation("Sharing rooms through the directory at {Directory}; players are sent here at {Public}", d.Url, d.PublicAddress);
        }

        if (options.MetricsPort is { } port)
        {
            // The registry is separate from the library's default one, and ServerMetrics needs the
            // counters of the server made above, so metrics come last.
            var registry = Metrics.NewCustomRegistry();
            ServerMetrics.Register(registry, server.Counters, directory);
            var host = options.Bind.Equals(System.Net.IPAddress.Any) ? "+" : options.Bind.ToString();
            metrics = new MetricServer(host, port, registry: registry);
            metrics.Start();
            logger.LogInformation("Metrics at http://{Host}:{Port}/metrics", host == "+" ? "0.0.0.0" : host, port);
        }

        return Task.CompletedTask;
    }

    public Task StopAsync(CancellationToken cancellationToken)
    {
        logger.LogInformation("Stopping: telling every player the server is going away");
        // The null checks let this run after a start that failed part way or had no directory or
        // metrics. The server is disposed before the directory it was given.
        metrics?.Stop();
        server?.Dispose();
        directory?.Dispose();
        logger.LogInformation("Room server stopped");
        return Task.CompletedTask;
    }
}
