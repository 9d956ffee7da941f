namespace FrontierSiege.Net.Directory;

/// <summary>
/// The directory's Lua scripts. Redis runs each one whole before any other command, which is what makes a seat
/// taken once: reading the open seats and setting one aside happen in one step. Keys:
/// <c>fs:server:ADDRESS</c> (hash, expires unless renewed), <c>fs:servers</c> (sorted set of addresses by load),
/// <c>fs:room:NAME</c> (hash, expires with its server), <c>fs:claims:NAME</c> (sorted set of seats set aside, by
/// expiry time), <c>fs:open:VERSION</c> (sorted set of rooms with a free seat, oldest first), <c>fs:placing:VERSION</c>
/// (a new room of that version is being opened, expires), and, written without a script, <c>fs:best:survival</c>
/// (sorted set of players' best survival times in seconds). Times are Redis's own clock, which every server shares.
/// </summary>
internal static class RedisScripts
{
    /// <summary>Seats set aside are given this long to be taken before they count as free again.</summary>
    public const int ClaimMilliseconds = SeatTickets.LifetimeMilliseconds;

    /// <summary>
    /// How long a "join random, else create" that found no seat holds the others of its version back while its
    /// room opens, at most: its room's listing usually ends the wait within a round trip or two.
    /// </summary>
    public const int PlacingMilliseconds = 2000;

    public const string BestTimesKey = "fs:best:survival";

    private const string Common = """
        local t = redis.call('TIME')
        local now = tonumber(t[1]) * 1000 + math.floor(tonumber(t[2]) / 1000)
        -- Free seats of a room (seated players and live claims taken off), keeping its place in the open index.
        local function refresh(name)
            local r = redis.call('HMGET', 'fs:room:' .. name, 'version', 'max', 'players', 'open')
            if not r[1] then return 0 end
            local claims = 'fs:claims:' .. name
            redis.call('ZREMRANGEBYSCORE', claims, '-inf', now)
            local free = tonumber(r[2]) - tonumber(r[3]) - redis.call('ZCARD', claims)
            local index = 'fs:open:' .. r[1]
            if r[4] == '1' and free > 0 then
                redis.call('ZADD', index, 'NX', now, name)
            else
                redis.call('ZREM', index, name)
            end
            return free
        end

        """;

    /// <summary>
    /// ARGV: room, server, game version, most players, seated players, open (1/0), time-to-live ms. A room of the
    /// version with a free seat ends a placing under way (<see cref="FindSeat"/>): whoever waits finds a seat now.
    /// </summary>
    public const string Publish = Common + """
        local room = 'fs:room:' .. ARGV[1]
        redis.call('HSET', room, 'server', ARGV[2], 'version', ARGV[3], 'max', ARGV[4], 'players', ARGV[5], 'open', ARGV[6])
        redis.call('PEXPIRE', room, ARGV[7])
        local free = refresh(ARGV[1])
        if free > 0 then redis.call('DEL', 'fs:placing:' .. ARGV[3]) end
        return free
        """;

    /// <summary>ARGV: room, claim.</summary>
    public const string ClaimTaken = Common + """
        redis.call('ZREM', 'fs:claims:' .. ARGV[1], ARGV[2])
        return refresh(ARGV[1])
        """;

    /// <summary>ARGV: room.</summary>
    public const string Withdraw = """
        local version = redis.call('HGET', 'fs:room:' .. ARGV[1], 'version')
        if version then redis.call('ZREM', 'fs:open:' .. version, ARGV[1]) end
        return redis.call('DEL', 'fs:room:' .. ARGV[1], 'fs:claims:' .. ARGV[1])
        """;

    /// <summary>The least-loaded live server, counted one more player at once so that a burst of creates spreads.</summary>
    private const string Place = """
        local function place()
            for _ = 1, 8 do
                local list = redis.call('ZRANGE', 'fs:servers', 0, 15)
                if #list == 0 then return false end
                for _, address in ipairs(list) do
                    if redis.call('EXISTS', 'fs:server:' .. address) == 1 then
                        redis.call('ZINCRBY', 'fs:servers', 1, address)
                        return address
                    end
                    redis.call('ZREM', 'fs:servers', address)
                end
            end
            return false
        end

        """;

    /// <summary>
    /// ARGV: game version, claim, claim lifetime ms, placing time ms (0 for a plain "join random"). Sets a seat aside
    /// in the oldest open room of a live server and returns {room, server}. With none and a placing time, the
    /// first such request of the version holds <c>fs:placing:VERSION</c> for that long (or until a room of the
    /// version has a free seat again) and returns {"", server} for its new room; the others return {"busy"} and
    /// ask again. Otherwise false. Rooms whose server is gone leave the index on the way.
    /// </summary>
    public const string FindSeat = Common + Place + """
        local index = 'fs:open:' .. ARGV[1]
        local function find()
            for _ = 1, 8 do
                local names = redis.call('ZRANGE', index, 0, 31)
                if #names == 0 then return false end
                for _, name in ipairs(names) do
                    local server = redis.call('HGET', 'fs:room:' .. name, 'server')
                    if not server or redis.call('EXISTS', 'fs:server:' .. server) == 0 then
                        redis.call('ZREM', index, name)
                    elseif refresh(name) > 0 then
                        local claims = 'fs:claims:' .. name
                        redis.call('ZADD', claims, now + tonumber(ARGV[3]), ARGV[2])
                        redis.call('PEXPIRE', claims, 2 * tonumber(ARGV[3]))
                        refresh(name)
                        return {name, server}
                    end
                end
            end
            return false
        end
        local seat = find()
        if seat or tonumber(ARGV[4]) == 0 then return seat end
        if not redis.call('SET', 'fs:placing:' .. ARGV[1], ARGV[2], 'NX', 'PX', ARGV[4]) then return {'busy'} end
        local server = place()
        if server then return {'', server} end
        redis.call('DEL', 'fs:placing:' .. ARGV[1])
        return false
        """;

    /// <summary>The least-loaded live server for a new room, or false.</summary>
    public const string PlaceRoom = Place + "return place()";

    /// <summary>
    /// ARGV: server, build version, rooms, players, takes new rooms (1/0), time-to-live ms, then the server's rooms.
    /// Renews the server and its rooms; rooms with claims are counted again, so that seats whose claim expired untaken
    /// go back into the open index.
    /// </summary>
    public const string Heartbeat = Common + """
        local server = 'fs:server:' .. ARGV[1]
        local ttl = tonumber(ARGV[6])
        redis.call('HSET', server, 'version', ARGV[2], 'rooms', ARGV[3], 'players', ARGV[4], 'load', ARGV[4])
        redis.call('PEXPIRE', server, ttl)
        if ARGV[5] == '1' then
            redis.call('ZADD', 'fs:servers', tonumber(ARGV[4]), ARGV[1])
        else
            redis.call('ZREM', 'fs:servers', ARGV[1])
        end
        for i = 7, #ARGV do
            if redis.call('PEXPIRE', 'fs:room:' .. ARGV[i], ttl) == 1 and redis.call('EXISTS', 'fs:claims:' .. ARGV[i]) == 1 then
                refresh(ARGV[i])
            end
        end
        return #ARGV - 6
        """;
}
