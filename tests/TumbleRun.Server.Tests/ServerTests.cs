/*
 * Checks the server from outside through TestServer and, without a server, two pure functions:
 * ServerSettings.FromConfiguration and ScoreBound.MaxScore. The tests that need a server start
 * their own from a ServerSettings value, send requests and read status and JSON from the reply.
 * Settings come either straight from an initializer or through configuration, as the time test
 * does to cover zone parsing too. The temporary folder serves as data directory for the tests that
 * name one, and goes once the test is over.
 */
using System.Net;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Microsoft.Extensions.Configuration;
using TumbleRun.Server;
using TumbleRun.Server.Security;

namespace TumbleRun.Server.Tests;

/// <summary>What does not depend on the store: the time, the API document, the settings.</summary>
public sealed partial class ServerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no two cases share this
    /// folder or the database in it.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("tumblerun-server-").FullName;

    public void Dispose()
    {
        // By now the test's "await using" has stopped its server. A file that is still held raises
        // IOException, which must not turn a passed test into a failed one; other exceptions still
        // surface.
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Demands exactly six fraction digits and a numeric offset, so UTC has to appear as +00:00 and
    /// not as Z.
    /// </summary>
    [GeneratedRegex(@"^\d{4}-\d{2}-\d{2}T\d{2}:\d{2}:\d{2}\.\d{6}[+-]\d{2}:\d{2}$")]
    private static partial Regex TimeShape();

    [Theory]
    [InlineData("Etc/UTC", "2026-12-23T15:20:28.123456+00:00")]
    [InlineData("Europe/Warsaw", "2026-12-23T16:20:28.123456+01:00")]
    [InlineData("America/St_Johns", "2026-12-23T11:50:28.123456-03:30")]
    [InlineData("Pacific/Kiritimati", "2026-12-24T05:20:28.123456+14:00")]
    public async Task The_time_is_the_wall_clock_of_the_configured_zone(string zone, string expected)
    {
        // The extra 1,234,567 ticks of 100 ns are 0.1234567 s. The expected .123456 therefore
        // proves that the seventh digit is cut off, since rounding would give .123457.
        var clock = new ManualClock(new DateTimeOffset(2026, 12, 23, 15, 20, 28, TimeSpan.Zero).AddTicks(1_234_567));
        var config = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?> { ["TimeZone"] = zone, ["DataDir"] = _folder }).Build();
        var settings = ServerSettings.FromConfiguration(config, out string? error);
        Assert.Null(error);
        await using var server = await TestServer.StartAsync(settings with { Clock = clock });
        var reply = await server.GetAsync("/api/ip");
        Assert.Equal(HttpStatusCode.OK, reply.Status);
        string datetime = reply.Json!["datetime"]!.GetValue<string>();
        Assert.Equal(expected, datetime);
        Assert.Matches(TimeShape(), datetime);
        // Unix time counts whole seconds from the same instant, so it must be equal for all four
        // zones although their wall clocks differ.
        Assert.Equal(clock.Now.ToUnixTimeSeconds(), reply.Json["unixtime"]!.GetValue<long>());
        Assert.Equal(zone, reply.Json["timezone"]!.GetValue<string>());
    }

    [Fact]
    public async Task The_api_document_describes_every_endpoint_its_shapes_and_the_bearer_scheme()
    {
        await using var server = await TestServer.StartAsync(new ServerSettings { DataDir = _folder });
        var doc = (await server.GetAsync("/openapi/v1.json")).Json!;
        Assert.Equal("http", doc["components"]!["securitySchemes"]!["bearer"]!["type"]!.GetValue<string>());
        // Statuses must be listed in ascending order, because the document's keys are sorted
        // before the comparison. The match is exact: a status code added to an endpoint fails here
        // until its row is updated.
        var expected = new (string Path, string Method, string[] Statuses, bool Bearer)[]
        {
            ("/api/ip", "get", ["200"], false),
            ("/healthz", "get", ["200", "503"], false),
            ("/v1/sessions", "post", ["200", "400", "401", "413", "429"], false),
            ("/v1/players/me/name", "put", ["204", "400", "401", "413", "429"], true),
            ("/v1/leaderboards/{board}/records", "post", ["200", "400", "401", "403", "413", "429"], true),
            ("/v1/leaderboards/{board}/records", "get", ["200", "400", "429"], false),
            ("/v1/leaderboards/{board}/records/{memberId}", "get", ["200", "400", "404", "429"], false),
        };
        foreach (var e in expected)
        {
            var op = doc["paths"]![e.Path]![e.Method]!;
            Assert.Equal(e.Statuses, op["responses"]!.AsObject().Select(p => p.Key).Order());
            // A missing "security" entry and an empty array both count as needing no token.
            Assert.Equal(e.Bearer, op["security"] is JsonArray { Count: > 0 });
            if (e.Method is "post" or "put") Assert.NotNull(op["requestBody"]!["content"]!["application/json"]!["schema"]);
        }
        var schemas = doc["components"]!["schemas"]!;
        // Unlike the status codes, the property names are not sorted first, so their order in the
        // document is checked as well.
        Assert.Equal(["rank", "playerId", "name", "score"], schemas["RecordEntry"]!["properties"]!.AsObject().Select(p => p.Key));
        Assert.Equal(["datetime", "unixtime", "timezone"], schemas["TimeResponse"]!["properties"]!.AsObject().Select(p => p.Key));
    }

    [Fact]
    public async Task Health_says_ok_and_names_the_store()
    {
        await using var server = await TestServer.StartAsync(new ServerSettings { DataDir = _folder });
        var reply = await server.GetAsync("/healthz");
        Assert.Equal(HttpStatusCode.OK, reply.Status);
        Assert.Equal("SQLite " + Path.Combine(_folder, "server.db"), reply.Json!["store"]!.GetValue<string>());
    }

    [Fact]
    public async Task A_store_that_does_not_answer_gives_503_not_500()
    {
        // Nothing must be listening on this port, since the test needs the connection to Redis to
        // fail.
        var settings = new ServerSettings { Store = StoreKind.Redis, Redis = $"127.0.0.1:{RedisFixture.FreePort()}" };
        await using var server = await TestServer.StartAsync(settings);
        // Both requests are started before either is awaited, so their waits for the unreachable
        // store overlap instead of adding up.
        var health = server.GetAsync("/healthz");
        var session = server.SendAsync(HttpMethod.Post, "/v1/sessions", new { deviceId = "someone" });
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await health).Status);
        var reply = await session;
        Assert.Equal(HttpStatusCode.ServiceUnavailable, reply.Status);
        Assert.Equal("application/problem+json", reply.ContentType);
    }

    /// <summary>
    /// A row sets one key and leaves the rest out. That is why "redis", a known kind of store, is
    /// an error here: the configuration gives no address for it.
    /// </summary>
    [Theory]
    [InlineData("Store", "mongo")]
    [InlineData("Store", "redis")]
    [InlineData("TimeZone", "Mars/Olympus")]
    [InlineData("SessionLifetime", "soon")]
    [InlineData("SessionLifetime", "-01:00:00")]
    [InlineData("RateLimit:PerAddress", "-1")]
    [InlineData("RateLimit:PerToken", "many")]
    public void Bad_settings_are_reported_not_guessed(string key, string value)
    {
        var config = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?> { [key] = value }).Build();
        ServerSettings.FromConfiguration(config, out string? error);
        Assert.NotNull(error);
    }

    /// <summary>
    /// The last factor in the middle rows is e^(t/100) − 1, for example 0.10517 at 10 s, which
    /// gives a bound of about 1421. At 0 s only the 1000 remains, and at 100,000 s the result must
    /// stop at int.MaxValue. The tolerance of 1 absorbs the shortened constants.
    /// </summary>
    [Theory]
    [InlineData(0, 1000)]
    [InlineData(10, 1000 + 2 * 2003.84 * 0.10517)]
    [InlineData(60, 1000 + 2 * 2003.84 * 0.82212)]
    [InlineData(600, 1000 + 2 * 2003.84 * 402.4288)]
    [InlineData(100_000, int.MaxValue)]
    public void The_score_bound_follows_the_runners_speed_rule(double seconds, double expected)
    {
        Assert.Equal(expected, ScoreBound.MaxScore(TimeSpan.FromSeconds(seconds)), tolerance: 1.0);
        // It always leaves room for a real run from the default start: (100·10 + 3.84)(e^(t/100) − 1).
        double real = 1003.84 * (Math.Exp(seconds / 100) - 1);
        // At 100,000 s the exponential overflows to infinity, so the real score is capped the same
        // way before comparing. At 10 s it is about 106, far below the bound.
        Assert.True(ScoreBound.MaxScore(TimeSpan.FromSeconds(seconds)) >= Math.Min(real, int.MaxValue));
    }
}
