namespace TumbleRun.Server.Stores;

/// <summary>A registered device: the player it belongs to and the hash of its secret.</summary>
public sealed record DeviceRecord(long PlayerId, byte[] SecretHash);

/// <summary>A live session: whose it is and when it began and ends.</summary>
public sealed record SessionRecord(long PlayerId, DateTimeOffset IssuedAt, DateTimeOffset ExpiresAt);

/// <summary>One row of a board: rank (1 is the top), player, name as stored (null when the
/// player never chose one) and best score.</summary>
public sealed record BoardEntry(long Rank, long PlayerId, string? Name, long Score);

/// <summary>
/// Everything the server keeps. Boards rank by best score, highest first; equal scores rank by
/// who reached them first. Implementations keep no state of their own between calls that
/// another server instance on the same store would not see.
/// </summary>
public interface IGameStore : IAsyncDisposable
{
    /// <summary>A short description for the start-up log line ("SQLite /path", "Redis host:port").</summary>
    string Description { get; }

    Task<DeviceRecord?> FindDeviceAsync(string deviceId);

    /// <summary>Registers a new device with a new player; null when the device id was taken
    /// meanwhile (two first sessions at once).</summary>
    Task<long?> RegisterDeviceAsync(string deviceId, byte[] secretHash, DateTimeOffset now);

    Task SaveSessionAsync(byte[] tokenHash, SessionRecord session);

    /// <summary>The session of a token hash, or null; expiry is the caller's to check.</summary>
    Task<SessionRecord?> FindSessionAsync(byte[] tokenHash);

    Task SetNameAsync(long playerId, string name);

    /// <summary>Keeps <paramref name="score"/> as the player's best on the board if it beats the
    /// one kept; returns the player's rank and best score afterwards.</summary>
    Task<(long Rank, long Score)> SubmitAsync(string board, long playerId, long score);

    /// <summary>The top <paramref name="limit"/> entries, top first.</summary>
    Task<IReadOnlyList<BoardEntry>> TopAsync(string board, int limit);

    /// <summary>The player's entry on the board, or null when they have none.</summary>
    Task<BoardEntry?> FindEntryAsync(string board, long playerId);

    /// <summary>True when the store answers (for the health check).</summary>
    Task<bool> PingAsync();
}
