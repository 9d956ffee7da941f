using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Security.Cryptography;
using System.Threading.Channels;
using StackExchange.Redis;

namespace FrontierSiege.Net.Directory;

/// <summary>How a server takes part in a Redis directory.</summary>
public sealed record RedisDirectoryOptions
{
    /// <summary>How often the server renews its entry and its rooms'.</summary>
    public int HeartbeatMilliseconds { get; init; } = 1000;

    /// <summary>How long an entry outlives its last renewal: a server that dies leaves the directory within this.</summary>
    public int TimeToLiveMilliseconds { get; init; } = 2500;

    /// <summary>Matchmaking requests waiting for Redis at most; past that they are answered "unavailable" at once.</summary>
    public int MaxQueuedRequests { get; init; } = 4096;

    /// <summary>Longest wait for one Redis command before the directory counts as gone.</summary>
    public int CommandTimeoutMilliseconds { get; init; } = 1000;
}

/// <summary>
/// The directory many servers share, in Redis. Every call from the server's tick only records what to do; one
/// background task writes to Redis and runs the matchmaking scripts, and its answers wait in a queue for the tick.
/// Room listings are kept latest-only per room, so a slow Redis costs memory bounded by the rooms, not by the
/// changes. When Redis goes away the server logs it once and answers matchmaking "unavailable" while its rooms run
/// on; when Redis is back it republishes every room and matchmaking resumes.
/// </summary>
public sealed class RedisRoomDirectory : IRoomDirectory, IDisposable
{
    private readonly string endpoint;
    private readonly string serverAddress;
    private readonly string buildVersion;
    private readonly RedisDirectoryOptions options;
    private readonly Action<string> log;
    private readonly ConcurrentDictionary<string, RoomListing> listings = new();
    private readonly ConcurrentDictionary<string, byte> dirty = new();
    private readonly ConcurrentQueue<string> withdrawn = new();
    private readonly ConcurrentQueue<(string Room, string Claim)> claimsTaken = new();
    private readonly Channel<(long Request, string? GameVersion, bool OrPlace)> requests;
    private readonly ConcurrentQueue<DirectoryAnswer> answers = new();
    private readonly ConcurrentQueue<BoardEntry> bestTimes = new();
    private int bestTimesQueued;
    private volatile IReadOnlyList<BoardEntry>? board;
    private readonly Channel<bool> wake = Channel.CreateBounded<bool>(new BoundedChannelOptions(1) { FullMode = BoundedChannelFullMode.DropWrite });
    private readonly CancellationTokenSource stop = new();
    private readonly Task worker;
    private ConnectionMultiplexer? redis;
    private volatile bool available;
    private bool everConnected;
    private int rooms;
    private int players;
    private volatile bool takesRooms = true;
    private long lastErrorUnixMilliseconds;

    private RedisRoomDirectory(string endpoint, string serverAddress, string buildVersion, RedisDirectoryOptions options, Action<string> log)
    {
        this.endpoint = endpoint;
        this.serverAddress = serverAddress;
        this.buildVersion = buildVersion;
        this.options = options;
        this.log = log;
        requests = Channel.CreateBounded<(long, string?, bool)>(new BoundedChannelOptions(options.MaxQueuedRequests) { SingleReader = true, FullMode = BoundedChannelFullMode.Wait });
        worker = Task.Run(RunAsync);
    }

    /// <summary>True while Redis answers; matchmaking is answered "unavailable" otherwise.</summary>
    public bool IsAvailable => available;

    /// <summary>When a round trip to Redis last failed, in Unix milliseconds; 0 if none has.</summary>
    public long LastErrorUnixMilliseconds => Interlocked.Read(ref lastErrorUnixMilliseconds);

    /// <summary>
    /// Starts taking part in the directory at <paramref name="url"/> ("redis://host:port") as the server players reach
    /// at <paramref name="serverAddress"/>. Returns at once: the connection is made, and remade, in the background.
    /// </summary>
    public static RedisRoomDirectory Start(string url, string serverAddress, string buildVersion, Action<string> log, RedisDirectoryOptions? options = null) =>
        TryParseEndpoint(url, out var endpoint)
            ? new(endpoint, serverAddress, buildVersion, options ?? new RedisDirectoryOptions(), log)
            : throw new ArgumentException($"The directory address must look like redis://HOST:PORT, not {url}.", nameof(url));

    /// <summary>"host:port" from "redis://host:port"; false for anything else.</summary>
    public static bool TryParseEndpoint(string url, out string endpoint)
    {
        endpoint = string.Empty;
        if (!url.StartsWith("redis://", StringComparison.OrdinalIgnoreCase)
            || !Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Host.Length == 0 || uri.Port <= 0
            || uri.AbsolutePath is not ("" or "/") || uri.UserInfo.Length > 0)
        {
            return false;
        }

        endpoint = $"{uri.Host}:{uri.Port}";
        return true;
    }

    public void Publish(RoomListing room)
    {
        listings[room.Name] = room;
        dirty[room.Name] = 0;
        Wake();
    }

    public void Withdraw(string roomName)
    {
        listings.TryRemove(roomName, out _);
        dirty.TryRemove(roomName, out _);
        withdrawn.Enqueue(roomName);
        Wake();
    }

    public void FindSeat(long request, string gameVersion) => Ask(request, gameVersion, orPlace: false);

    public void FindSeatOrPlace(long request, string gameVersion) => Ask(request, gameVersion, orPlace: true);

    public void PlaceRoom(long request) => Ask(request, null, orPlace: false);

    public void ClaimTaken(string roomName, string claim)
    {
        claimsTaken.Enqueue((roomName, claim));
        Wake();
    }

    public void ReportLoad(int rooms, int players, bool full)
    {
        Volatile.Write(ref this.rooms, rooms);
        Volatile.Write(ref this.players, players);
        takesRooms = !full;
    }

    public bool TryTakeAnswer([MaybeNullWhen(false)] out DirectoryAnswer answer) => answers.TryDequeue(out answer);

    public IReadOnlyList<BoardEntry>? BestTimes => available ? board : null;

    /// <summary>Queued for the next round trip; while Redis is away, or past the bound, the time is dropped: the game keeps it and sends it again.</summary>
    public void SubmitBest(string player, float seconds)
    {
        if (!available || Interlocked.Increment(ref bestTimesQueued) > options.MaxQueuedRequests)
        {
            Interlocked.Decrement(ref bestTimesQueued);
            return;
        }

        bestTimes.Enqueue(new BoardEntry(player, seconds));
        Wake();
    }

    /// <summary>Stops renewing and closes the connection. The entries are left to expire, as a crash would leave them.</summary>
    public void Dispose()
    {
        stop.Cancel();
        try
        {
            worker.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
            // The worker ends by cancellation; nothing else escapes it.
        }

        redis?.Dispose();
        stop.Dispose();
    }

    private void Ask(long request, string? gameVersion, bool orPlace)
    {
        if (!available || !requests.Writer.TryWrite((request, gameVersion, orPlace)))
        {
            answers.Enqueue(new DirectoryAnswer(request, DirectoryOutcome.Unavailable));
            return;
        }

        Wake();
    }

    private void Wake() => wake.Writer.TryWrite(true);

    private async Task RunAsync()
    {
        var nextBeatAt = 0L;
        while (!stop.IsCancellationRequested)
        {
            try
            {
                if (!available)
                {
                    await ConnectAsync();
                }

                if (available)
                {
                    var database = redis!.GetDatabase();
                    await AnswerRequestsAsync(database);
                    await WriteRoomsAsync(database);
                    var submitted = await WriteBestTimesAsync(database);
                    if (Environment.TickCount64 >= nextBeatAt)
                    {
                        nextBeatAt = Environment.TickCount64 + options.HeartbeatMilliseconds;
                        await HeartbeatAsync(database);
                        await ReadBoardAsync(database);
                    }
                    else if (submitted)
                    {
                        await ReadBoardAsync(database);
                    }
                }
            }
            catch (Exception e) when (!stop.IsCancellationRequested)
            {
                // Whatever went wrong, the worker lives on: matchmaking waits for the next good round trip.
                Lost(e switch
                {
                    RedisConnectionException c => $"connection: {c.FailureType}",
                    RedisTimeoutException or TimeoutException => "timed out",
                    _ => e.Message,
                });
            }

            var wait = available ? Math.Max(1, nextBeatAt - Environment.TickCount64) : options.HeartbeatMilliseconds;
            await WaitAsync(wait);
        }
    }

    private async Task WaitAsync(long milliseconds)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(stop.Token);
        timeout.CancelAfter(TimeSpan.FromMilliseconds(milliseconds));
        try
        {
            await wake.Reader.WaitToReadAsync(timeout.Token);
            wake.Reader.TryRead(out _);
        }
        catch (OperationCanceledException)
        {
            // Time for the next heartbeat, or stopping.
        }
    }

    private async Task ConnectAsync()
    {
        redis ??= await ConnectionMultiplexer.ConnectAsync(new ConfigurationOptions
        {
            EndPoints = { endpoint },
            AbortOnConnectFail = false,
            BacklogPolicy = BacklogPolicy.FailFast,
            ConnectTimeout = options.CommandTimeoutMilliseconds,
            AsyncTimeout = options.CommandTimeoutMilliseconds,
            SyncTimeout = options.CommandTimeoutMilliseconds,
            ClientName = "frontier-siege",
        });
        await redis.GetDatabase().PingAsync();
        foreach (var name in listings.Keys)
        {
            dirty[name] = 0;
        }

        log(everConnected
            ? $"directory at {endpoint} is back: matchmaking resumes, {listings.Count} rooms published again"
            : $"directory at {endpoint} joined as {serverAddress}");
        everConnected = true;
        available = true;
    }

    /// <summary>Logs the loss once, and answers whatever waits "unavailable".</summary>
    private void Lost(string reason)
    {
        Interlocked.Exchange(ref lastErrorUnixMilliseconds, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        if (available || !everConnected)
        {
            log($"directory at {endpoint} unreachable ({reason}): new matchmaking stops until it is back; running rooms go on");
            everConnected = true;
        }

        available = false;
        while (requests.Reader.TryRead(out var request))
        {
            answers.Enqueue(new DirectoryAnswer(request.Request, DirectoryOutcome.Unavailable));
        }
    }

    private async Task AnswerRequestsAsync(IDatabase database)
    {
        var batch = new List<(long Request, string? GameVersion, bool OrPlace, Task<RedisResult> Result, string Claim)>();
        while (batch.Count < 512 && requests.Reader.TryRead(out var request))
        {
            var claim = RandomNumberGenerator.GetHexString(24, true);
            var result = request.GameVersion is null
                ? database.ScriptEvaluateAsync(RedisScripts.PlaceRoom)
                : database.ScriptEvaluateAsync(RedisScripts.FindSeat, values:
                    [request.GameVersion, claim, RedisScripts.ClaimMilliseconds, request.OrPlace ? RedisScripts.PlacingMilliseconds : 0]);
            batch.Add((request.Request, request.GameVersion, request.OrPlace, result, claim));
        }

        for (var i = 0; i < batch.Count; i++)
        {
            var (request, version, orPlace, pending, claim) = batch[i];
            RedisResult result;
            try
            {
                result = await pending;
            }
            catch
            {
                for (var j = i; j < batch.Count; j++)
                {
                    answers.Enqueue(new DirectoryAnswer(batch[j].Request, DirectoryOutcome.Unavailable));
                }

                throw;
            }

            answers.Enqueue(Answer(request, version, orPlace, result, claim));
        }
    }

    private DirectoryAnswer Answer(long request, string? gameVersion, bool orPlace, RedisResult result, string claim)
    {
        if (result.IsNull)
        {
            // No seat; for a placing or a create, no server takes new rooms.
            return new DirectoryAnswer(request, gameVersion is null || orPlace ? DirectoryOutcome.Unavailable : DirectoryOutcome.NoMatch);
        }

        if (gameVersion is null)
        {
            return new DirectoryAnswer(request, DirectoryOutcome.Place, ServerAddress: Here((string)result!));
        }

        var items = (RedisResult[])result!;
        if (items.Length == 1)
        {
            return new DirectoryAnswer(request, DirectoryOutcome.Busy);
        }

        string room = (string)items[0]!;
        return room.Length == 0
            ? new DirectoryAnswer(request, DirectoryOutcome.Place, ServerAddress: Here((string)items[1]!))
            : new DirectoryAnswer(request, DirectoryOutcome.Seat, room, Here((string)items[1]!), claim);
    }

    private string Here(string address) => address == serverAddress ? string.Empty : address;

    /// <summary>
    /// Withdrawals, then listings, then taken claims. A claim is dropped only after the listing that counts its
    /// player is written: for a moment the room shows a seat too few, never one too many.
    /// </summary>
    private async Task WriteRoomsAsync(IDatabase database)
    {
        var writes = new List<Task>();
        while (withdrawn.TryDequeue(out var name))
        {
            writes.Add(database.ScriptEvaluateAsync(RedisScripts.Withdraw, values: [name]));
        }

        var taken = new List<(string Room, string Claim)>();
        while (claimsTaken.TryDequeue(out var claim))
        {
            taken.Add(claim);
        }

        foreach (var name in dirty.Keys)
        {
            dirty.TryRemove(name, out _);
            if (listings.TryGetValue(name, out var room))
            {
                writes.Add(database.ScriptEvaluateAsync(RedisScripts.Publish, values:
                [
                    room.Name, serverAddress, room.GameVersion, room.MaxPlayers, room.Players,
                    room.IsOpen && room.IsVisible ? 1 : 0, options.TimeToLiveMilliseconds,
                ]));
            }
        }

        await Task.WhenAll(writes);
        writes.Clear();
        foreach (var (room, claim) in taken)
        {
            writes.Add(database.ScriptEvaluateAsync(RedisScripts.ClaimTaken, values: [room, claim]));
        }

        await Task.WhenAll(writes);
    }

    /// <summary>Each time goes in with ZADD GT: a player's entry only ever rises. True when any was written.</summary>
    private async Task<bool> WriteBestTimesAsync(IDatabase database)
    {
        var writes = new List<Task>();
        while (bestTimes.TryDequeue(out var entry))
        {
            Interlocked.Decrement(ref bestTimesQueued);
            writes.Add(database.SortedSetAddAsync(RedisScripts.BestTimesKey, entry.Player, entry.Seconds, SortedSetWhen.GreaterThan));
        }

        await Task.WhenAll(writes);
        return writes.Count > 0;
    }

    private async Task ReadBoardAsync(IDatabase database)
    {
        var top = await database.SortedSetRangeByRankWithScoresAsync(RedisScripts.BestTimesKey, 0, BoardEntry.BoardSize - 1, Order.Descending);
        board = Array.ConvertAll(top, e => new BoardEntry((string)e.Element!, (float)e.Score));
    }

    private Task HeartbeatAsync(IDatabase database)
    {
        var values = new List<RedisValue>
        {
            serverAddress, buildVersion, Volatile.Read(ref rooms), Volatile.Read(ref players), takesRooms ? 1 : 0,
            options.TimeToLiveMilliseconds,
        };
        foreach (var name in listings.Keys)
        {
            values.Add(name);
        }

        return database.ScriptEvaluateAsync(RedisScripts.Heartbeat, values: [.. values]);
    }
}
