using System.Collections.Concurrent;
using System.Net;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace TumbleRun.Game.Tests.Online;

/// <summary>
/// Answers the game's online requests in place of a server, from a script: the world time as a
/// queue of bodies (null for no connection), and a small leaderboard that keeps what it is sent.
/// Every request is recorded as "METHOD /path" with its body.
/// </summary>
internal sealed class ScriptedOnline : HttpMessageHandler
{
    private readonly ConcurrentQueue<string?> _times = new();

    public readonly ConcurrentQueue<(string Line, string Body)> Requests = new();

    /// <summary>False: every leaderboard request ends as a connection error.</summary>
    public volatile bool BoardReachable = true;

    /// <summary>Whether the service accepts a new name.</summary>
    public volatile bool AcceptNames = true;

    /// <summary>While set and not completed, the answer to a new name waits for it, so a test
    /// can look at the game between the request and its answer.</summary>
    public volatile TaskCompletionSource? HoldNames;

    public const int PlayerId = 7;

    /// <summary>The top of the board as the service hands it out: name (null for none), score.</summary>
    public List<(string? Name, int Score)> Top = new();

    /// <summary>The player's own row: rank and score, or null for none on the board.</summary>
    public (int Rank, int Score, string? Name)? Own;

    /// <summary>Queues the next answers of the time endpoint: a JSON body, or null for a
    /// connection error.</summary>
    public ScriptedOnline Times(params string?[] bodies)
    {
        foreach (var b in bodies) _times.Enqueue(b);
        return this;
    }

    public static string Time(string datetime) => JsonSerializer.Serialize(new { datetime, unixtime = 0, timezone = "UTC" });

    public int Count(string line) => Requests.Count(r => r.Line == line);

    public IEnumerable<string> Bodies(string line) => Requests.Where(r => r.Line == line).Select(r => r.Body);

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        string body = request.Content == null ? "" : await request.Content.ReadAsStringAsync(cancellationToken);
        string path = request.RequestUri!.AbsolutePath;
        string line = request.Method.Method + " " + path;
        Requests.Enqueue((line, body));

        if (path == "/api/ip")
        {
            if (!_times.TryDequeue(out var time) || time == null) throw new HttpRequestException("Connection refused (online.test:80)");
            return Answer(HttpStatusCode.OK, time);
        }
        if (!BoardReachable) throw new HttpRequestException("Connection refused (online.test:80)");
        if (line == "POST /v1/sessions")
            return Answer(HttpStatusCode.OK, $$"""{"token":"t","playerId":{{PlayerId}},"deviceSecret":"s"}""");
        if (line == "PUT /v1/players/me/name")
        {
            if (HoldNames is { } hold) await hold.Task.WaitAsync(cancellationToken);
            return new HttpResponseMessage(AcceptNames ? HttpStatusCode.NoContent : HttpStatusCode.BadRequest);
        }
        if (request.Method == HttpMethod.Post && path.EndsWith("/records", StringComparison.Ordinal))
            return Answer(HttpStatusCode.OK, """{"rank":1,"score":1}""");
        if (request.Method == HttpMethod.Get && path.EndsWith("/records", StringComparison.Ordinal))
        {
            var records = new JsonArray();
            for (int i = 0; i < Top.Count; i++)
                records.Add(new JsonObject { ["rank"] = i + 1, ["playerId"] = 100 + i, ["name"] = Top[i].Name, ["score"] = Top[i].Score });
            return Answer(HttpStatusCode.OK, new JsonObject { ["records"] = records }.ToJsonString());
        }
        if (request.Method == HttpMethod.Get && path.Contains("/records/", StringComparison.Ordinal))
        {
            if (Own is not { } own) return Answer(HttpStatusCode.NotFound, """{"title":"no record"}""");
            return Answer(HttpStatusCode.OK, new JsonObject { ["rank"] = own.Rank, ["score"] = own.Score, ["name"] = own.Name }.ToJsonString());
        }
        return new HttpResponseMessage(HttpStatusCode.NotFound);
    }

    private static HttpResponseMessage Answer(HttpStatusCode code, string json) =>
        new(code) { Content = new StringContent(json, Encoding.UTF8, "application/json") };
}
