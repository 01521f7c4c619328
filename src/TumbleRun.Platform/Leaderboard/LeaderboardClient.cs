using System.Globalization;
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using System.Text.Json.Serialization;
using TumbleRun.Platform.Net;
using TumbleRun.Platform.Storage;

namespace TumbleRun.Platform.Leaderboard;

/// <summary>A player as the leaderboard knows them.</summary>
public sealed record LeaderboardPlayer(int Id, string Name);

public sealed record LeaderboardResponse(bool Success);

public sealed record SessionResponse(bool Success, int PlayerId);

/// <summary>A member's row: rank (1 is the top), best score, and their player record (none
/// when they never chose a name).</summary>
public sealed record MemberRankResponse(bool Success, int Rank, int Score, LeaderboardPlayer? Player);

public sealed record ScoreEntry(int Score, LeaderboardPlayer? Player);

public sealed record ScoreListResponse(bool Success, IReadOnlyList<ScoreEntry> Entries);

/// <summary>
/// The leaderboard service client. Every operation returns at once and later hands exactly one
/// response to its handler on the main thread (through <paramref name="post"/>); a failure of
/// any kind is a response with no success. The session token lives inside the client; the
/// device secret the server hands out on a device's first session is kept in the settings
/// store under <see cref="DeviceSecretKey"/> and presented on every later session. A call that
/// finds its session expired opens a new one and tries once more.
/// </summary>
public sealed class LeaderboardClient(Action<Action> post, SettingsStore settings, OnlineEndpoint? endpoint = null,
    TimeSpan? timeout = null, HttpMessageHandler? handler = null) : IDisposable
{
    /// <summary>The settings key of the device secret.</summary>
    public const string DeviceSecretKey = "leaderboardDeviceSecret";

    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web)
    {
        NumberHandling = JsonNumberHandling.Strict,
    };

    private readonly HttpClient _http = new(handler ?? new SocketsHttpHandler { ConnectTimeout = timeout ?? WebRequests.DefaultTimeout })
    {
        Timeout = timeout ?? WebRequests.DefaultTimeout,
        MaxResponseContentBufferSize = WebRequests.MaxBodyBytes,
    };
    private readonly OnlineEndpoint _endpoint = endpoint ?? OnlineEndpoint.None;
    private volatile string? _token;
    private volatile string? _deviceId;

    /// <summary>Opens a session for the player identifier; the response carries the player's
    /// numeric id on the service.</summary>
    public void StartSession(string playerIdentifier, Action<SessionResponse> done)
    {
        ArgumentNullException.ThrowIfNull(playerIdentifier);
        Run(async () =>
        {
            _deviceId = playerIdentifier;
            var session = await OpenSessionAsync(playerIdentifier).ConfigureAwait(false);
            return session == null ? new SessionResponse(false, 0) : new SessionResponse(true, (int)session.PlayerId);
        }, new SessionResponse(false, 0), done);
    }

    public void SetPlayerName(string name, Action<LeaderboardResponse> done)
    {
        ArgumentNullException.ThrowIfNull(name);
        Run(async () =>
        {
            using var response = await SendWithSessionAsync(HttpMethod.Put, "v1/players/me/name", new NameBody(name)).ConfigureAwait(false);
            return new LeaderboardResponse(response.StatusCode == HttpStatusCode.NoContent);
        }, new LeaderboardResponse(false), done);
    }

    public void SubmitScore(string memberId, int score, int leaderboardId, Action<LeaderboardResponse> done)
    {
        ArgumentNullException.ThrowIfNull(memberId);
        Run(async () =>
        {
            using var response = await SendWithSessionAsync(HttpMethod.Post, Board(leaderboardId), new SubmitBody(memberId, score)).ConfigureAwait(false);
            return new LeaderboardResponse(response.IsSuccessStatusCode);
        }, new LeaderboardResponse(false), done);
    }

    public void GetMemberRank(int leaderboardId, string memberId, Action<MemberRankResponse> done)
    {
        ArgumentNullException.ThrowIfNull(memberId);
        var failed = new MemberRankResponse(false, 0, 0, null);
        Run(async () =>
        {
            var row = await GetJsonAsync<MemberBody>($"{Board(leaderboardId)}/{Uri.EscapeDataString(memberId)}").ConfigureAwait(false);
            if (row == null || row.Rank < 1) return failed;
            int id = int.TryParse(memberId, NumberStyles.None, CultureInfo.InvariantCulture, out int m) ? m : 0;
            return new MemberRankResponse(true, Clamp(row.Rank), Clamp(row.Score), row.Name == null ? null : new LeaderboardPlayer(id, row.Name));
        }, failed, done);
    }

    public void GetScoreList(int leaderboardId, int count, Action<ScoreListResponse> done)
    {
        var failed = new ScoreListResponse(false, Array.Empty<ScoreEntry>());
        Run(async () =>
        {
            var list = await GetJsonAsync<ListBody>($"{Board(leaderboardId)}?limit={Math.Clamp(count, 1, 100)}").ConfigureAwait(false);
            if (list?.Records == null) return failed;
            var entries = list.Records.Take(Math.Max(count, 0))
                .Select(r => new ScoreEntry(Clamp(r.Score), r.Name == null ? null : new LeaderboardPlayer((int)Math.Clamp(r.PlayerId, 0, int.MaxValue), r.Name)))
                .ToList();
            return new ScoreListResponse(true, entries);
        }, failed, done);
    }

    public void Dispose() => _http.Dispose();

    private static string Board(int leaderboardId) => "v1/leaderboards/" + leaderboardId.ToString(CultureInfo.InvariantCulture) + "/records";

    private static int Clamp(long value) => (int)Math.Clamp(value, int.MinValue, int.MaxValue);

    // Runs an operation in the background and hands its one response to the main thread.
    private void Run<T>(Func<Task<T>> operation, T failed, Action<T> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        _ = Task.Run(async () =>
        {
            T result;
            try { result = await operation().ConfigureAwait(false); }
            catch (Exception)
            {
                // No answer, a broken connection, a timeout, a body that is not what it should be.
                result = failed;
            }
            post(() => done(result));
        });
    }

    private async Task<SessionBody?> OpenSessionAsync(string deviceId)
    {
        string? secret = settings.GetString(DeviceSecretKey, "");
        var request = new SessionRequestBody(deviceId, string.IsNullOrEmpty(secret) ? null : secret);
        using var response = await SendAsync(HttpMethod.Post, "v1/sessions", request, token: null).ConfigureAwait(false);
        if (!response.IsSuccessStatusCode) return null;
        var session = await response.Content.ReadFromJsonAsync<SessionBody>(Json).ConfigureAwait(false);
        if (session?.Token == null || session.PlayerId is < 1 or > int.MaxValue) return null;
        // The server hands the secret out once, on the device's first session.
        if (!string.IsNullOrEmpty(session.DeviceSecret)) settings.SetString(DeviceSecretKey, session.DeviceSecret);
        _token = session.Token;
        return session;
    }

    private async Task<HttpResponseMessage> SendWithSessionAsync(HttpMethod method, string path, object body)
    {
        var response = await SendAsync(method, path, body, _token).ConfigureAwait(false);
        if (response.StatusCode != HttpStatusCode.Unauthorized || _deviceId is not { } device || _token == null) return response;
        // The session ran out (or the server forgot it): open a new one and try once more.
        response.Dispose();
        if (await OpenSessionAsync(device).ConfigureAwait(false) == null) return new HttpResponseMessage(HttpStatusCode.Unauthorized);
        return await SendAsync(method, path, body, _token).ConfigureAwait(false);
    }

    private async Task<HttpResponseMessage> SendAsync(HttpMethod method, string path, object? body, string? token)
    {
        var address = await _endpoint.ResolveAsync(path).ConfigureAwait(false);
        using var request = new HttpRequestMessage(method, address);
        if (body != null) request.Content = JsonContent.Create(body, body.GetType(), options: Json);
        if (token != null) request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
        return await _http.SendAsync(request).ConfigureAwait(false);
    }

    private async Task<T?> GetJsonAsync<T>(string path) where T : class
    {
        using var response = await SendAsync(HttpMethod.Get, path, null, null).ConfigureAwait(false);
        if (!response.IsSuccessStatusCode) return null;
        return await response.Content.ReadFromJsonAsync<T>(Json).ConfigureAwait(false);
    }

    private sealed record SessionRequestBody(string DeviceId, [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] string? DeviceSecret);

    private sealed record SessionBody(string? Token, long PlayerId, string? DeviceSecret);

    private sealed record NameBody(string Name);

    private sealed record SubmitBody(string MemberId, int Score);

    private sealed record MemberBody(long Rank, long Score, string? Name);

    private sealed record RowBody(long Rank, long PlayerId, string? Name, long Score);

    private sealed record ListBody(List<RowBody>? Records);
}
