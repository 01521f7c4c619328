using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using StackExchange.Redis;

namespace TumbleRun.Server.Stores;

/// <summary>
/// The store in Redis, shared by any number of server instances. Every key carries a hash tag,
/// so a cluster keeps what one operation touches in one slot:
/// <list type="bullet">
/// <item><c>tr:{board:B}:ranks</c> sorted set of the board's entries; <c>tr:{board:B}:members</c>
/// hash player id → entry; <c>tr:{board:B}:reached</c> counter that orders equal scores.</item>
/// <item><c>tr:{player:P}</c> hash with the player's name; <c>tr:{device:H}</c> hash with the
/// player and secret hash of a device (H is a hash of the device id).</item>
/// <item><c>tr:{session:H}</c> a session, expiring with it; <c>tr:{players}:next</c> the last
/// player id handed out.</item>
/// </list>
/// An entry is "R:P": R counts down as new bests arrive, so among equal scores the one reached
/// first sorts highest.
/// </summary>
public sealed class RedisStore : IGameStore
{
    // KEYS: ranks, members, reached. ARGV: player, score. Returns rank (0-based), best.
    private const string SubmitScript = """
        local member = redis.call('HGET', KEYS[2], ARGV[1])
        local best = -1
        if member then
          local s = redis.call('ZSCORE', KEYS[1], member)
          if s then best = tonumber(s) else member = false end
        end
        local score = tonumber(ARGV[2])
        if score > best then
          local reached = redis.call('INCR', KEYS[3])
          local entry = string.format('%015d', 999999999999999 - reached) .. ':' .. ARGV[1]
          if member then redis.call('ZREM', KEYS[1], member) end
          redis.call('ZADD', KEYS[1], score, entry)
          redis.call('HSET', KEYS[2], ARGV[1], entry)
          member = entry
          best = score
        end
        return {redis.call('ZREVRANK', KEYS[1], member), best}
        """;

    // KEYS: ranks, members. ARGV: player. Returns false or {rank (0-based), score}.
    private const string EntryScript = """
        local member = redis.call('HGET', KEYS[2], ARGV[1])
        if not member then return false end
        local s = redis.call('ZSCORE', KEYS[1], member)
        if not s then return false end
        return {redis.call('ZREVRANK', KEYS[1], member), tonumber(s)}
        """;

    // KEYS: device. ARGV: player, secret hash. Returns 1 when registered, 0 when taken.
    private const string RegisterScript = """
        if redis.call('EXISTS', KEYS[1]) == 1 then return 0 end
        redis.call('HSET', KEYS[1], 'player', ARGV[1], 'secret', ARGV[2])
        return 1
        """;

    private readonly ConnectionMultiplexer _redis;
    private readonly IDatabase _db;

    private RedisStore(ConnectionMultiplexer redis, string endpoint)
    {
        _redis = redis;
        _db = redis.GetDatabase();
        Description = "Redis " + endpoint;
    }

    public string Description { get; }

    /// <summary>Connects to Redis at <paramref name="endpoint"/> ("host:port", or any
    /// StackExchange.Redis configuration string).</summary>
    public static async Task<RedisStore> ConnectAsync(string endpoint)
    {
        var options = ConfigurationOptions.Parse(endpoint);
        options.AbortOnConnectFail = false;
        options.ConnectTimeout = 5000;
        var redis = await ConnectionMultiplexer.ConnectAsync(options);
        return new RedisStore(redis, endpoint);
    }

    private static RedisKey BoardKey(string board, string part) => $"tr:{{board:{board}}}:{part}";

    private static RedisKey PlayerKey(long playerId) => $"tr:{{player:{playerId.ToString(CultureInfo.InvariantCulture)}}}";

    private static RedisKey DeviceKey(string deviceId) =>
        $"tr:{{device:{Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(deviceId)))}}}";

    private static RedisKey SessionKey(byte[] tokenHash) => $"tr:{{session:{Convert.ToHexStringLower(tokenHash)}}}";

    public async Task<DeviceRecord?> FindDeviceAsync(string deviceId)
    {
        var values = await _db.HashGetAsync(DeviceKey(deviceId), ["player", "secret"]);
        if (values[0].IsNull || values[1].IsNull) return null;
        return new DeviceRecord((long)values[0], (byte[])values[1]!);
    }

    public async Task<long?> RegisterDeviceAsync(string deviceId, byte[] secretHash, DateTimeOffset now)
    {
        long playerId = await _db.StringIncrementAsync("tr:{players}:next");
        var done = await _db.ScriptEvaluateAsync(RegisterScript, [DeviceKey(deviceId)], [playerId, secretHash]);
        return (long)done == 1 ? playerId : null;
    }

    public Task SaveSessionAsync(byte[] tokenHash, SessionRecord session)
    {
        string value = string.Create(CultureInfo.InvariantCulture,
            $"{session.PlayerId}:{session.IssuedAt.ToUnixTimeMilliseconds()}:{session.ExpiresAt.ToUnixTimeMilliseconds()}");
        // The key outlives the session a little, so the expiry check (on the server's clock) decides.
        var lifetime = session.ExpiresAt - session.IssuedAt;
        return _db.StringSetAsync(SessionKey(tokenHash), value, (lifetime > TimeSpan.Zero ? lifetime : TimeSpan.Zero) + TimeSpan.FromMinutes(1));
    }

    public async Task<SessionRecord?> FindSessionAsync(byte[] tokenHash)
    {
        var value = await _db.StringGetAsync(SessionKey(tokenHash));
        if (value.IsNull) return null;
        var parts = ((string)value!).Split(':');
        if (parts.Length != 3) return null;
        var inv = CultureInfo.InvariantCulture;
        return new SessionRecord(long.Parse(parts[0], inv), DateTimeOffset.FromUnixTimeMilliseconds(long.Parse(parts[1], inv)),
            DateTimeOffset.FromUnixTimeMilliseconds(long.Parse(parts[2], inv)));
    }

    public Task SetNameAsync(long playerId, string name) => _db.HashSetAsync(PlayerKey(playerId), "name", name);

    public async Task<(long Rank, long Score)> SubmitAsync(string board, long playerId, long score)
    {
        var result = (RedisResult[])(await _db.ScriptEvaluateAsync(SubmitScript,
            [BoardKey(board, "ranks"), BoardKey(board, "members"), BoardKey(board, "reached")], [playerId, score]))!;
        return ((long)result[0] + 1, (long)result[1]);
    }

    public async Task<IReadOnlyList<BoardEntry>> TopAsync(string board, int limit)
    {
        var top = await _db.SortedSetRangeByRankWithScoresAsync(BoardKey(board, "ranks"), 0, limit - 1, Order.Descending);
        var players = new long[top.Length];
        var names = new Task<RedisValue>[top.Length];
        for (int i = 0; i < top.Length; i++)
        {
            players[i] = PlayerOf(top[i].Element!);
            names[i] = _db.HashGetAsync(PlayerKey(players[i]), "name");
        }
        var list = new List<BoardEntry>(top.Length);
        for (int i = 0; i < top.Length; i++)
        {
            var name = await names[i];
            list.Add(new BoardEntry(i + 1, players[i], name.IsNull ? null : (string)name!, (long)top[i].Score));
        }
        return list;
    }

    public async Task<BoardEntry?> FindEntryAsync(string board, long playerId)
    {
        var nameTask = _db.HashGetAsync(PlayerKey(playerId), "name");
        var result = await _db.ScriptEvaluateAsync(EntryScript, [BoardKey(board, "ranks"), BoardKey(board, "members")], [playerId]);
        var name = await nameTask;
        if (result.IsNull || result.Resp2Type != ResultType.Array) return null;
        var parts = (RedisResult[])result!;
        return new BoardEntry((long)parts[0] + 1, playerId, name.IsNull ? null : (string)name!, (long)parts[1]);
    }

    public async Task<bool> PingAsync()
    {
        await _db.PingAsync();
        return true;
    }

    public async ValueTask DisposeAsync() => await _redis.DisposeAsync();

    private static long PlayerOf(string entry) =>
        long.Parse(entry.AsSpan(entry.IndexOf(':') + 1), NumberStyles.None, CultureInfo.InvariantCulture);
}
