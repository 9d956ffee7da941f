/*
 * Publishes the room server's counters as Prometheus metrics. Register creates the metrics once in
 * the registry it is given and adds a callback that copies the current figures in just before each
 * collection, so the values are only as fresh as the last scrape. When there is a shared
 * directory, RegisterDirectory adds its two gauges in the same way. The counters and the directory
 * are only read here.
 */
using FrontierSiege.Net.Directory;
using FrontierSiege.Net.Server;
using Prometheus;

namespace FrontierSiege.App;

/// <summary>The room server's figures in the Prometheus format, read from its counters at each scrape.</summary>
internal static class ServerMetrics
{
    /// <summary>The server's figures, and the shared directory's state when the server takes part in one.</summary>
    public static void Register(CollectorRegistry registry, ServerCounters counters, RedisRoomDirectory? directory)
    {
        // The metrics and the callback must belong to the same registry, or a scrape would show
        // figures that nothing refreshes; hence this factory instead of the library's default
        // registry.
        var factory = Metrics.WithCustomRegistry(registry);
        var rooms = factory.CreateGauge("frontier_siege_rooms", "Rooms open on this server.");
        var players = factory.CreateGauge("frontier_siege_players", "Active players in rooms.");
        var connections = factory.CreateGauge("frontier_siege_connections", "Connections admitted and open.");
        var bytesIn = factory.CreateCounter("frontier_siege_bytes_in_total", "UDP payload bytes received.");
        var bytesOut = factory.CreateCounter("frontier_siege_bytes_out_total", "UDP payload bytes sent.");
        var refused = factory.CreateCounter("frontier_siege_refused_writes_total", "Property writes and events refused by the room rules.");
        var dropped = factory.CreateCounter("frontier_siege_dropped_connections_total", "Connections dropped for malformed or oversized messages.");
        var flood = factory.CreateCounter("frontier_siege_datagrams_dropped_total", "Datagrams dropped unread for coming too fast from one source.");
        var doors = factory.CreateCounter("frontier_siege_connections_refused_total", "Connection requests refused at the door.");
        var tick = factory.CreateGauge("frontier_siege_tick_seconds", "Duration of the last server tick.");
        registry.AddBeforeCollectCallback(() =>
        {
            // Gauges are overwritten, so they can fall as well as rise, as when a room closes.
            rooms.Set(counters.Rooms);
            players.Set(counters.Players);
            connections.Set(counters.Connections);
            // IncTo only raises a counter: at 500, a reading of 480 leaves it at 500. The source
            // figures must therefore be running totals, not amounts since the last scrape.
            bytesIn.IncTo(counters.BytesIn);
            bytesOut.IncTo(counters.BytesOut);
            refused.IncTo(counters.Refusals);
            dropped.IncTo(counters.Dropped);
            flood.IncTo(counters.DatagramsDropped);
            doors.IncTo(counters.ConnectionsRefused);
            // Microseconds become seconds, the base unit Prometheus uses: 2500 is shown as 0.0025.
            tick.Set(counters.LastTickMicroseconds / 1e6);
        });
        // Without a directory its two metrics are not created at all, so a scrape does not show a
        // lone server as having a directory that is down.
        if (directory is not null)
        {
            RegisterDirectory(factory, registry, directory);
        }
    }

    private static void RegisterDirectory(MetricFactory factory, CollectorRegistry registry, RedisRoomDirectory directory)
    {
        var up = factory.CreateGauge("frontier_siege_directory_up", "1 while the shared directory (Redis) answers and matchmaking runs, 0 while it does not.");
        var lastError = factory.CreateGauge("frontier_siege_directory_last_error_timestamp_seconds", "Unix time of the last failed round trip to the shared directory; 0 if none has failed.");
        registry.AddBeforeCollectCallback(() =>
        {
            up.Set(directory.IsAvailable ? 1 : 0);
            // Dividing by a double keeps the fraction, so 1500 milliseconds become 1.5 seconds,
            // and 0 stays 0 for no failure.
            lastError.Set(directory.LastErrorUnixMilliseconds / 1000.0);
        });
    }
}
