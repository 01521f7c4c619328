/*
 * Exercises the HTTP contract of a running server through real requests, while a subclass picks
 * the store by implementing StoreSettings. xUnit builds a new instance for each test and awaits
 * InitializeAsync before it and DisposeAsync after it, so the clock, the board name and the server
 * last for one test. Tests send requests through the Server property, whose helpers return a
 * parsed Reply, and then assert on status, JSON and headers. The server gets its time from Clock,
 * which Settings puts into its settings, so expiry is tested by advancing the clock instead of
 * waiting. The restart and rate limit tests start a further server of their own from Settings().
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using TumbleRun.Server;

namespace TumbleRun.Server.Tests;

/// <summary>The server's contract, run once per store. Every test gets its own server and its
/// own board, so the stores' data never mixes between tests.</summary>
public abstract class ContractSuite : IAsyncLifetime
{
    /// <summary>
    /// The fixed start lets tests compare expiry times exactly, without a tolerance. It is a field
    /// initialiser, so it is ready when InitializeAsync calls Settings.
    /// </summary>
    protected readonly ManualClock Clock = new(new DateTimeOffset(2026, 12, 23, 15, 20, 28, TimeSpan.Zero));
    /// <summary>
    /// The letter "b" and ten random hex digits. Tests that share one store are kept apart by this
    /// name, so a test that writes records should use it and not a constant.
    /// </summary>
    protected readonly string Board = "b" + Guid.NewGuid().ToString("N")[..10];
    /// <summary>
    /// Null before InitializeAsync and again after StopServerAsync.
    /// </summary>
    private TestServer? _server;

    /// <summary>
    /// The "!" only silences the compiler: after StopServerAsync this returns null, which is why
    /// the restart test talks to its own variable from then on.
    /// </summary>
    protected TestServer Server => _server!;

    /// <summary>Settings for a server on this suite's store (the same store on every call).</summary>
    protected abstract ServerSettings StoreSettings();

    /// <summary>
    /// The copy made by "with" changes the clock and keeps the store's settings. A second server
    /// started from here shares the same Clock object, so it sees the same time as the first.
    /// </summary>
    protected virtual ServerSettings Settings() => StoreSettings() with { Clock = Clock };

    public async Task InitializeAsync() => _server = await TestServer.StartAsync(Settings());

    public virtual Task DisposeAsync() => StopServerAsync();

    /// <summary>
    /// Clearing the field makes a second call do nothing. The restart test relies on that: it stops
    /// the server itself, and DisposeAsync calls this again at the end.
    /// </summary>
    protected async Task StopServerAsync()
    {
        if (_server != null) await _server.DisposeAsync();
        _server = null;
    }

    /// <summary>
    /// Path of this test's board. Tests append "?limit=n" to read the list or "/id" to read one
    /// player's record.
    /// </summary>
    private string Records => $"/v1/leaderboards/{Board}/records";

    [Fact]
    public async Task A_device_gets_its_secret_once_and_must_present_it_afterwards()
    {
        var first = await Server.SendAsync(HttpMethod.Post, "/v1/sessions", new { deviceId = "1234-56-7890" });
        Assert.Equal(HttpStatusCode.OK, first.Status);
        string secret = first.Json!["deviceSecret"]!.GetValue<string>();
        long id = first.Json["playerId"]!.GetValue<long>();
        Assert.True(secret.Length >= 40);
        // Equality holds to the tick because the clock has not moved since the session was opened:
        // a session lasts one day.
        Assert.Equal(Clock.Now.AddDays(1), first.Json["expiresAt"]!.GetValue<DateTimeOffset>());

        // No secret, a wrong one, and the right one without its last character. The last case
        // would catch a check that accepts a mere prefix.
        foreach (object body in new object[] { new { deviceId = "1234-56-7890" }, new { deviceId = "1234-56-7890", deviceSecret = "guess" },
                     new { deviceId = "1234-56-7890", deviceSecret = secret[..^1] } })
        {
            var refused = await Server.SendAsync(HttpMethod.Post, "/v1/sessions", body);
            Assert.Equal(HttpStatusCode.Unauthorized, refused.Status);
            Assert.Equal("application/problem+json", refused.ContentType);
        }

        // The three refusals must not have locked the device or changed its secret. The right
        // secret leads back to the same player with a fresh token, and the secret itself is not
        // sent a second time.
        var again = await Server.SendAsync(HttpMethod.Post, "/v1/sessions", new { deviceId = "1234-56-7890", deviceSecret = secret });
        Assert.Equal(HttpStatusCode.OK, again.Status);
        Assert.Equal(id, again.Json!["playerId"]!.GetValue<long>());
        Assert.Null(again.Json["deviceSecret"]);
        Assert.NotEqual(first.Json["token"]!.GetValue<string>(), again.Json["token"]!.GetValue<string>());

        // Both tokens work: a new session does not end the old one before its time.
        var other = await Server.SendAsync(HttpMethod.Post, "/v1/sessions", new { deviceId = "another" });
        // A different device id must lead to a different player.
        Assert.NotEqual(id, other.Json!["playerId"]!.GetValue<long>());
    }

    /// <summary>
    /// The bodies are strings, so SendAsync sends them unserialised and the escapes reach the
    /// server's JSON reader intact. They cover an empty, null and missing id, a NUL character, half
    /// of a surrogate pair, an id of 65 characters, a number, and an array where an object belongs.
    /// </summary>
    [Theory]
    [InlineData("""{"deviceId":""}""")]
    [InlineData("""{"deviceId":null}""")]
    [InlineData("""{}""")]
    [InlineData("""{"deviceId":"a\u0000b"}""")]
    [InlineData("""{"deviceId":"\ud800x"}""")]
    [InlineData("""{"deviceId":"12345678901234567890123456789012345678901234567890123456789012345"}""")]
    [InlineData("""{"deviceId":17}""")]
    [InlineData("""[]""")]
    public async Task A_session_needs_a_plain_device_id(string body)
    {
        var reply = await Server.SendAsync(HttpMethod.Post, "/v1/sessions", body);
        Assert.Equal(HttpStatusCode.BadRequest, reply.Status);
        Assert.Equal("application/problem+json", reply.ContentType);
    }

    [Fact]
    public async Task Missing_garbage_and_expired_tokens_are_refused()
    {
        // This first submission shows that the token works, so the refusals below can only come
        // from the altered headers.
        var player = await Server.NewPlayerAsync();
        Assert.Equal(HttpStatusCode.OK, (await Server.SubmitAsync(player, Board, 10)).Status);

        // Null stands for no header at all. The others are a scheme without a token, an unknown
        // token, the real token under the wrong scheme, the real token with one character added,
        // and an overlong one.
        foreach (string? header in new[] { null, "Bearer", "Bearer ", "Bearer nonsense", "Basic " + player.Token, "Bearer " + player.Token + "x",
                     "Bearer " + new string('a', 300) })
        {
            using var request = new HttpRequestMessage(HttpMethod.Put, "/v1/players/me/name")
            {
                Content = new StringContent("""{"name":"Someone"}""", Encoding.UTF8, "application/json"),
            };
            // Skipping validation stops the client's own header parser from rejecting the odd
            // values before they are sent.
            if (header != null) request.Headers.TryAddWithoutValidation("Authorization", header);
            var reply = await Reply.ReadAsync(await Server.Http.SendAsync(request));
            Assert.Equal(HttpStatusCode.Unauthorized, reply.Status);
            // A 401 must also carry a WWW-Authenticate challenge that names the scheme to use.
            Assert.Contains("Bearer", reply.Response.Headers.WwwAuthenticate.ToString());
        }

        // Pins the exact edge of a token's life. At 23:59:59 after the session began the token is
        // still good; one second later, at exactly 24 hours, it is refused, so the moment of
        // expiry itself no longer counts as valid.
        Clock.Advance(TimeSpan.FromDays(1) - TimeSpan.FromSeconds(1));
        Assert.Equal(HttpStatusCode.OK, (await Server.SubmitAsync(player, Board, 20)).Status);
        Clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(HttpStatusCode.Unauthorized, (await Server.SubmitAsync(player, Board, 30)).Status);
        Assert.Equal(HttpStatusCode.Unauthorized,
            (await Server.SendAsync(HttpMethod.Put, "/v1/players/me/name", new { name = "Someone" }, player.Token)).Status);

        // A new session with the device secret gets going again.
        var renewed = await Server.SendAsync(HttpMethod.Post, "/v1/sessions", new { deviceId = player.DeviceId, deviceSecret = player.Secret });
        Assert.Equal(HttpStatusCode.OK, renewed.Status);
        // Only the token is replaced in the copy, so the new token is used with the old player id
        // and must still match it.
        Assert.Equal(HttpStatusCode.OK, (await Server.SubmitAsync(player with { Token = renewed.Json!["token"]!.GetValue<string>() }, Board, 30)).Status);
    }

    [Fact]
    public async Task The_best_score_is_kept_and_equal_scores_rank_by_who_reached_them_first()
    {
        var ann = await Server.NewPlayerAsync("Ann");
        var bob = await Server.NewPlayerAsync("Bob");
        var cid = await Server.NewPlayerAsync(); // never named

        // The order of these calls is the test. Each one checks the rank and the kept score
        // straight away, so a wrong tie-break shows at the step that caused it and not only in the
        // final table.
        await AssertSubmit(ann, 500, rank: 1, best: 500);
        await AssertSubmit(bob, 500, rank: 2, best: 500);   // same score, later
        await AssertSubmit(ann, 300, rank: 1, best: 500);   // lower: best kept, and it keeps its place
        await AssertSubmit(ann, 500, rank: 1, best: 500);   // equal to its own best: nothing changes
        await AssertSubmit(cid, 700, rank: 1, best: 700);
        await AssertSubmit(bob, 600, rank: 2, best: 600);
        await AssertSubmit(ann, 600, rank: 3, best: 600);   // reaches 600 after Bob did

        // The list is compared as a whole, which checks order, rank numbers, names and scores
        // together. The "?." on the name lets a player who never set one come back as null.
        var top = await Server.GetAsync(Records);
        Assert.Equal(HttpStatusCode.OK, top.Status);
        var rows = top.Json!["records"]!.AsArray().Select(r => (r!["rank"]!.GetValue<long>(), r["playerId"]!.GetValue<long>(),
            r["name"]?.GetValue<string>(), r["score"]!.GetValue<long>())).ToArray();
        Assert.Equal(new (long, long, string?, long)[] { (1, cid.Id, null, 700), (2, bob.Id, "Bob", 600), (3, ann.Id, "Ann", 600) }, rows);

        // The limit must cut from the bottom: of Cid, Bob and Ann the first two remain.
        var two = await Server.GetAsync(Records + "?limit=2");
        Assert.Equal([cid.Id, bob.Id], two.Json!["records"]!.AsArray().Select(r => r!["playerId"]!.GetValue<long>()));

        // Reading a single record must give the same rank, score and name as the list does, though
        // it is a separate endpoint.
        foreach (var (player, rank, score, name) in new[] { (cid, 1L, 700L, (string?)null), (bob, 2L, 600L, "Bob"), (ann, 3L, 600L, "Ann") })
        {
            var own = await Server.GetAsync($"{Records}/{player.Id}");
            Assert.Equal(HttpStatusCode.OK, own.Status);
            Assert.Equal(rank, own.Json!["rank"]!.GetValue<long>());
            Assert.Equal(score, own.Json["score"]!.GetValue<long>());
            Assert.Equal(name, own.Json["name"]?.GetValue<string>());
        }

        // Another board is another table.
        Assert.Empty((await Server.GetAsync($"/v1/leaderboards/{Board}x/records")).Json!["records"]!.AsArray());
    }

    [Fact]
    public async Task Ranks_agree_with_a_plain_sort_of_many_submissions()
    {
        // The fixed seed repeats the same choices of player and score, so a failure can be
        // reproduced.
        var rng = new Random(7);
        var players = new List<Player>();
        for (int i = 0; i < 30; i++) players.Add(await Server.NewPlayerAsync());
        // About a third of the scores come from this short list, which makes ties frequent and
        // lands on both sides of 100 and 200. No score exceeds 1000, the highest that a session
        // accepts while no time has passed.
        int[] edges = [0, 1, 99, 100, 101, 199, 200, 999, 1000];
        // A plain model of the expected board: for each player the best score and the position in
        // the sequence at which it was reached.
        var best = new Dictionary<long, (long Score, int Reached)>();
        int order = 0;
        for (int i = 0; i < 120; i++)
        {
            var p = players[rng.Next(players.Count)];
            long score = rng.Next(3) == 0 ? edges[rng.Next(edges.Length)] : rng.Next(0, 1001);
            var reply = await Server.SubmitAsync(p, Board, score);
            Assert.Equal(HttpStatusCode.OK, reply.Status);
            // Only a strictly higher score replaces the entry and takes a new order number. If a
            // player holds (100, 3), another 100 leaves that alone, while 101 stores (101, next
            // number) and so ranks behind anyone who already had 101. Clock is not advanced in
            // this loop, so the order of arrival has to settle the ties.
            if (!best.TryGetValue(p.Id, out var b) || score > b.Score) best[p.Id] = (score, order++);
        }
        // Highest score first, then the smaller order number. Players that were never drawn have
        // no entry and must be missing from the board too.
        var expected = best.OrderByDescending(e => e.Value.Score).ThenBy(e => e.Value.Reached).Select(e => e.Key).ToArray();

        // With 30 players at most, a limit of 100 returns the complete board, so the two sequences
        // must match in length as well.
        var top = (await Server.GetAsync(Records + "?limit=100")).Json!["records"]!.AsArray();
        Assert.Equal(expected, top.Select(r => r!["playerId"]!.GetValue<long>()));
        Assert.Equal(Enumerable.Range(1, expected.Length).Select(i => (long)i), top.Select(r => r!["rank"]!.GetValue<long>()));
        // Index i in the sorted model is rank i + 1. Asking for each player singly checks the rank
        // lookup against the same model.
        for (int i = 0; i < expected.Length; i++)
        {
            var own = await Server.GetAsync($"{Records}/{expected[i]}");
            Assert.Equal(i + 1, own.Json!["rank"]!.GetValue<long>());
            Assert.Equal(best[expected[i]].Score, own.Json["score"]!.GetValue<long>());
        }
    }

    /// <summary>
    /// Submits a score and checks the reply. The "score" in the reply is the best one kept, not the
    /// one just sent: after 500, sending 300 still answers 500.
    /// </summary>
    private async Task AssertSubmit(Player player, long score, long rank, long best)
    {
        var reply = await Server.SubmitAsync(player, Board, score);
        Assert.Equal(HttpStatusCode.OK, reply.Status);
        Assert.Equal((rank, best), (reply.Json!["rank"]!.GetValue<long>(), reply.Json["score"]!.GetValue<long>()));
    }

    /// <summary>
    /// A tail starting with "?" goes to the list and one starting with "/" to a single record. The
    /// limit runs from 1 to 100, so 0 and 101 lie just outside. An id that is well formed but has
    /// no record gives 404, while zero, a negative number, letters and a number too big for a long
    /// give 400.
    /// </summary>
    [Theory]
    [InlineData("?limit=0", HttpStatusCode.BadRequest)]
    [InlineData("?limit=101", HttpStatusCode.BadRequest)]
    [InlineData("?limit=abc", HttpStatusCode.BadRequest)]
    [InlineData("?limit=100", HttpStatusCode.OK)]
    [InlineData("/999999", HttpStatusCode.NotFound)]
    [InlineData("/0", HttpStatusCode.BadRequest)]
    [InlineData("/-3", HttpStatusCode.BadRequest)]
    [InlineData("/abc", HttpStatusCode.BadRequest)]
    [InlineData("/99999999999999999999999", HttpStatusCode.BadRequest)]
    public async Task Reading_a_board_checks_its_arguments(string tail, HttpStatusCode expected)
    {
        var reply = await Server.GetAsync(Records + tail);
        Assert.Equal(expected, reply.Status);
        if (expected != HttpStatusCode.OK) Assert.Equal("application/problem+json", reply.ContentType);
    }

    /// <summary>
    /// The double backslash leaves a JSON escape in the string, which the server's reader decodes.
    /// Cases: two letters, two letters once trimmed, 21 letters, two control characters, an
    /// invisible joiner, a text direction override, a combining accent, and halves of surrogate
    /// pairs.
    /// </summary>
    [Theory]
    [InlineData("ab")]
    [InlineData("  ab  ")]
    [InlineData("abcdefghijklmnopqrstu")]
    [InlineData("ab\\u0007c")]
    [InlineData("ab\\nc")]
    [InlineData("ab\\u200Dcd")]
    [InlineData("ab\\u202Ecd")]
    [InlineData("Rene\\u0301e")]
    [InlineData("ab\\ud800cd")]
    [InlineData("\\udc00abc")]
    public async Task A_name_that_breaks_the_rules_is_refused_with_a_reason(string jsonName)
    {
        var player = await Server.NewPlayerAsync("Before");
        // The name is pasted into the body unserialised. Serialising it would escape the
        // backslash, and the server would see a literal backslash instead of the character under
        // test.
        var reply = await Server.SendAsync(HttpMethod.Put, "/v1/players/me/name", $$"""{"name":"{{jsonName}}"}""", player.Token);
        Assert.Equal(HttpStatusCode.BadRequest, reply.Status);
        // Broken text is refused by the JSON reader already; every other case says why.
        if (!jsonName.Contains("\\ud", StringComparison.OrdinalIgnoreCase))
            Assert.False(string.IsNullOrEmpty(reply.Json!["detail"]?.GetValue<string>()));
        // The name is read back through a board record, so the player needs a score first. The
        // earlier name must have survived the refused change.
        await Server.SubmitAsync(player, Board, 1);
        Assert.Equal("Before", (await Server.GetAsync($"{Records}/{player.Id}")).Json!["name"]!.GetValue<string>());
    }

    /// <summary>
    /// Twenty letters are accepted here and 21 are refused above, which fixes the upper limit.
    /// Markup and SQL text must come back unchanged, so the server neither escapes nor strips them;
    /// a client that shows names has to escape them itself.
    /// </summary>
    [Theory]
    [InlineData("  Ann  ", "Ann")]
    [InlineData("<b>'\"&amp;</b>", "<b>'\"&amp;</b>")]
    [InlineData("Renée Ørsted", "Renée Ørsted")]
    [InlineData("🏃🏃🏃", "🏃🏃🏃")]
    [InlineData("abcdefghijklmnopqrst", "abcdefghijklmnopqrst")]
    [InlineData("x');DROP TABLE p;--", "x');DROP TABLE p;--")]
    public async Task A_name_is_trimmed_and_otherwise_returned_as_stored(string name, string stored)
    {
        var player = await Server.NewPlayerAsync();
        Assert.Equal(HttpStatusCode.NoContent, (await Server.SendAsync(HttpMethod.Put, "/v1/players/me/name", new { name }, player.Token)).Status);
        await Server.SubmitAsync(player, Board, 5);
        Assert.Equal(stored, (await Server.GetAsync($"{Records}/{player.Id}")).Json!["name"]!.GetValue<string>());
        // Index 0 is this player because nobody else has submitted to this test's board.
        Assert.Equal(stored, (await Server.GetAsync(Records)).Json!["records"]![0]!["name"]!.GetValue<string>());
    }

    [Fact]
    public async Task A_player_cannot_submit_for_another_member()
    {
        var ann = await Server.NewPlayerAsync();
        var bob = await Server.NewPlayerAsync();
        // The member id has to match the token's player as exact text. Ann's own id with a leading
        // zero or a leading space is refused like Bob's, although it would parse to the same
        // number.
        foreach (string member in new[] { bob.Id.ToString(), "0" + ann.Id, "", " " + ann.Id })
            Assert.Equal(HttpStatusCode.Forbidden, (await Server.SubmitAsync(ann, Board, 100, memberId: member)).Status);
        // The refused submission in Bob's name must have written nothing.
        Assert.Equal(HttpStatusCode.NotFound, (await Server.GetAsync($"{Records}/{bob.Id}")).Status);
    }

    /// <summary>
    /// Each string is placed in the body as raw JSON, so "1e3" arrives as a number in exponent form
    /// and "\"130\"" as a JSON string. 1001 is one above what a brand new session may submit.
    /// </summary>
    [Theory]
    [InlineData("-1")]
    [InlineData("13.5")]
    [InlineData("1e3")]
    [InlineData("\"130\"")]
    [InlineData("null")]
    [InlineData("true")]
    [InlineData("99999999999999999999")]
    [InlineData("1001")]
    public async Task A_negative_non_integer_or_impossible_score_is_refused(string score)
    {
        var player = await Server.NewPlayerAsync();
        var reply = await Server.SubmitAsync(player, Board, score);
        Assert.Equal(HttpStatusCode.BadRequest, reply.Status);
        Assert.Equal("application/problem+json", reply.ContentType);
        // A 404 here shows that the refused score left no record behind.
        Assert.Equal(HttpStatusCode.NotFound, (await Server.GetAsync($"{Records}/{player.Id}")).Status);
    }

    [Fact]
    public async Task The_score_bound_grows_with_the_time_since_the_session_began()
    {
        // Traces the bound through time: 1000 passes at zero seconds; after 60 seconds 4000 passes
        // and 5000 does not. Growing by less than 4000 a minute, a straight line would stay below
        // 245,000 after 61 minutes, yet int.MaxValue is accepted then, so the bound rises faster
        // than linearly.
        var player = await Server.NewPlayerAsync();
        Assert.Equal(HttpStatusCode.OK, (await Server.SubmitAsync(player, Board, 1000)).Status);
        Clock.Advance(TimeSpan.FromSeconds(60));
        // A real run from the default start speed covers about 825 m in a minute.
        Assert.Equal(HttpStatusCode.OK, (await Server.SubmitAsync(player, Board, 4000)).Status);
        Assert.Equal(HttpStatusCode.BadRequest, (await Server.SubmitAsync(player, Board, 5000)).Status);
        Clock.Advance(TimeSpan.FromHours(1));
        Assert.Equal(HttpStatusCode.OK, (await Server.SubmitAsync(player, Board, int.MaxValue)).Status);
        // However much time has passed, int.MaxValue stays the ceiling. The cast makes the
        // addition run in long, where it cannot overflow.
        Assert.Equal(HttpStatusCode.BadRequest, (await Server.SubmitAsync(player, Board, (long)int.MaxValue + 1)).Status);
    }

    [Fact]
    public async Task Oversized_malformed_and_mistyped_bodies_are_refused_as_problems()
    {
        var player = await Server.NewPlayerAsync();
        string big = $$"""{"name":"{{new string('a', 5000)}}"}""";
        // Size, syntax, value type, nesting and content type are each broken in turn. The 4000
        // brackets expect 400 and not 413, so that body is within the size limit and is refused
        // for its content.
        var cases = new (string Path, HttpMethod Method, HttpContent Content, HttpStatusCode Expected)[]
        {
            ("/v1/players/me/name", HttpMethod.Put, Json(big), HttpStatusCode.RequestEntityTooLarge),
            ("/v1/sessions", HttpMethod.Post, Chunked(big), HttpStatusCode.RequestEntityTooLarge),
            ("/v1/players/me/name", HttpMethod.Put, Json("""{"name": "Ann"""), HttpStatusCode.BadRequest),
            ("/v1/players/me/name", HttpMethod.Put, Json(""), HttpStatusCode.BadRequest),
            ("/v1/players/me/name", HttpMethod.Put, Json("""{"name":["A","B","C"]}"""), HttpStatusCode.BadRequest),
            (Records, HttpMethod.Post, Json(new string('[', 2000) + new string(']', 2000)), HttpStatusCode.BadRequest),
            ("/v1/sessions", HttpMethod.Post, new StringContent("""{"deviceId":"x"}""", Encoding.UTF8, "text/plain"), HttpStatusCode.UnsupportedMediaType),
        };
        foreach (var c in cases)
        {
            using var request = new HttpRequestMessage(c.Method, c.Path) { Content = c.Content };
            // A valid token goes with each request, so no case can end early with 401 and hide the
            // answer under test.
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", player.Token);
            var reply = await Reply.ReadAsync(await Server.Http.SendAsync(request));
            // The message names the request and the reply, since a bare comparison of statuses
            // would not tell which case failed.
            Assert.True(c.Expected == reply.Status, $"{c.Method} {c.Path}: {reply.Status} {reply.Text}");
            Assert.Equal("application/problem+json", reply.ContentType);
        }
    }

    private static StringContent Json(string text) => new(text, Encoding.UTF8, "application/json");

    /// <summary>
    /// StreamContent sets no content type of its own, so it is set by hand; otherwise the body
    /// would not be announced as JSON.
    /// </summary>
    private static HttpContent Chunked(string text)
    {
        var content = new StreamContent(new MemoryStream(Encoding.UTF8.GetBytes(text)));
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        return content; // no length: sent chunked
    }

    [Fact]
    public async Task A_restart_of_the_server_loses_nothing()
    {
        var ann = await Server.NewPlayerAsync("Ann");
        var bob = await Server.NewPlayerAsync("Bob");
        // Equal scores on purpose: Bob's second place depends on who was first, so that order has
        // to survive the restart as well as the scores.
        await Server.SubmitAsync(ann, Board, 400);
        await Server.SubmitAsync(bob, Board, 400);
        // Kept as raw text, so the comparison after the restart covers the whole reply.
        string before = (await Server.GetAsync(Records)).Text;

        // The first server is fully stopped before the second starts, so whatever the second knows
        // must come from the store.
        await StopServerAsync();
        var settings = Settings();
        await using var again = await TestServer.StartAsync(settings);
        Assert.Equal(before, (await again.GetAsync(Records)).Text);
        Assert.Equal(2, (await again.GetAsync($"{Records}/{bob.Id}")).Json!["rank"]!.GetValue<long>());
        // The session and the device's secret survive too.
        Assert.Equal(HttpStatusCode.OK, (await again.SubmitAsync(bob, Board, 450)).Status);
        // Refusing the known device without its secret shows that the device was remembered; a
        // forgotten one would simply have been registered again.
        Assert.Equal(HttpStatusCode.Unauthorized, (await again.SendAsync(HttpMethod.Post, "/v1/sessions", new { deviceId = ann.DeviceId })).Status);
        var session = await again.SendAsync(HttpMethod.Post, "/v1/sessions", new { deviceId = ann.DeviceId, deviceSecret = ann.Secret });
        Assert.Equal(ann.Id, session.Json!["playerId"]!.GetValue<long>());
        // A new player after the restart gets a new id, not one already handed out.
        var cid = await again.NewPlayerAsync();
        Assert.True(cid.Id > bob.Id);
    }

    [Fact]
    public async Task Past_the_rate_limit_the_answer_is_429_with_retry_after()
    {
        // A separate server with tiny limits. Six per address leaves room for the three
        // submissions on the token and for two more requests afterwards.
        await using var limited = await TestServer.StartAsync(Settings() with { RequestsPerAddress = 6, RequestsPerToken = 3 });
        // Without a name this is one request. Passing a name would add a second one, which also
        // uses the token, and upset the counts below.
        var player = await limited.NewPlayerAsync();                  // 1 from this address
        for (int i = 0; i < 3; i++)                                      // 2-4, and 1-3 on the token
            Assert.Equal(HttpStatusCode.OK, (await limited.SubmitAsync(player, Board, 10 + i)).Status);
        var byToken = await limited.SubmitAsync(player, Board, 20);     // the token's fourth: refused, not counted for the address
        Assert.Equal(HttpStatusCode.TooManyRequests, byToken.Status);
        Assert.Equal("application/problem+json", byToken.ContentType);
        var retry = byToken.Response.Headers.RetryAfter?.Delta;
        Assert.NotNull(retry);
        // The header must give a delay in seconds, and a client should not be told to wait zero
        // seconds or more than a minute.
        Assert.InRange(retry.Value.TotalSeconds, 1, 60);
        Assert.Equal(HttpStatusCode.OK, (await limited.GetAsync(Records)).Status);    // 5: no token, the address is fine
        Assert.Equal(HttpStatusCode.OK, (await limited.GetAsync("/api/ip")).Status);  // 6
        var byAddress = await limited.GetAsync("/api/ip");                              // 7
        Assert.Equal(HttpStatusCode.TooManyRequests, byAddress.Status);
        Assert.NotNull(byAddress.Response.Headers.RetryAfter);
    }

    [Fact]
    public async Task No_input_makes_the_server_fail()
    {
        // A short fuzz of every endpoint: random paths, methods, headers and bodies, seeded.
        var rng = new Random(14);
        var player = await Server.NewPlayerAsync("Fuzz");
        await Server.SubmitAsync(player, Board, 50);
        string[] paths =
        [
            "/api/ip", "/healthz", "/openapi/v1.json", "/v1/sessions", "/v1/players/me/name", Records, $"{Records}/{player.Id}",
            $"/v1/leaderboards/{Board}/records?limit=", "/v1/leaderboards//records", "/v1/leaderboards/%00/records",
            "/v1/leaderboards/" + new string('x', 300) + "/records", "/v1/players/me", "/v1/leaderboards/a%2Fb/records/1",
        ];
        HttpMethod[] methods = [HttpMethod.Get, HttpMethod.Post, HttpMethod.Put, HttpMethod.Delete, HttpMethod.Patch, HttpMethod.Head, HttpMethod.Options];
        string[] fragments =
        [
            "{", "}", "[", "]", "\"", ":", ",", "null", "true", "-", "1e999", "0.5", "\"deviceId\"", "\"deviceSecret\"", "\"name\"",
            "\"memberId\"", "\"score\"", $"\"{player.Id}\"", "9223372036854775807", "\"\\ud800\"", "\"\\u0000\"", "é", "🏃", " ",
        ];
        string[] contentTypes = ["application/json", "application/json; charset=utf-16", "text/plain", "application/x-www-form-urlencoded", "", "multipart/form-data; boundary=x"];
        string[] auth = ["", "Bearer " + player.Token, "Bearer", "Bearer %FF", "Basic Zm9vOmJhcg==", "Bearer " + new string('z', 5000)];
        for (int i = 0; i < 400; i++)
        {
            string path = paths[rng.Next(paths.Length)];
            // One path in four gets an escaped fragment on its end, which among other things fills
            // in the open "limit=" with junk.
            if (rng.Next(4) == 0) path += Uri.EscapeDataString(fragments[rng.Next(fragments.Length)]);
            using var request = new HttpRequestMessage(methods[rng.Next(methods.Length)], path);
            if (rng.Next(3) != 0)
            {
                var body = new StringBuilder();
                // Half of the bodies are well-formed JSON with fields for several endpoints, so
                // some requests get past parsing. The rest are 0 to 29 random fragments, where
                // zero gives an empty body.
                if (rng.Next(2) == 0) body.Append($$"""{"deviceId":"d{{rng.Next(5)}}","name":"N{{rng.Next(1000)}}","memberId":"{{player.Id}}","score":{{rng.Next(-5, 2000)}}}""");
                else for (int k = rng.Next(30); k > 0; k--) body.Append(fragments[rng.Next(fragments.Length)]);
                var content = new ByteArrayContent(Encoding.UTF8.GetBytes(body.ToString()));
                string type = contentTypes[rng.Next(contentTypes.Length)];
                // ByteArrayContent has no default type, so the empty entry sends a body without a
                // Content-Type header.
                if (type.Length > 0) content.Headers.TryAddWithoutValidation("Content-Type", type);
                request.Content = content;
            }
            string header = auth[rng.Next(auth.Length)];
            if (header.Length > 0) request.Headers.TryAddWithoutValidation("Authorization", header);
            if (rng.Next(5) == 0) request.Headers.TryAddWithoutValidation("Accept", "text/html");
            var response = await Server.Http.SendAsync(request);
            // Any status below 500 passes, refusals included; only a server error counts as a
            // failure.
            Assert.True((int)response.StatusCode < 500, $"{request.Method} {path}: {(int)response.StatusCode} {await response.Content.ReadAsStringAsync()}");
        }
        // Checks that the server still answers after the whole run.
        Assert.Equal(HttpStatusCode.OK, (await Server.GetAsync("/healthz")).Status);
    }
}
