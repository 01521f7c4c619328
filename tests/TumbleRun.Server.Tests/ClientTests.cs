/*
 * Runs the leaderboard client and web requests against live loopback servers and checks what
 * reaches the caller. The test framework makes a new instance for each test, so each one gets its
 * own data folder, clock and server, torn down afterwards. Requests work in the background and
 * hand over their results while the host steps, so a test must keep stepping frames until its
 * answer arrives. Await does that for single calls, and the test of silent and broken servers runs
 * its own loop to time the frames.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using TumbleRun.Platform.Hosting;
using TumbleRun.Platform.Leaderboard;
using TumbleRun.Platform.Net;
using TumbleRun.Platform.Scene;
using TumbleRun.Platform.Storage;
using TumbleRun.Server;

namespace TumbleRun.Server.Tests;

/// <summary>The game's side of the wire: the leaderboard client and HTTP GET, driven through a
/// headless world against a real server, one that never answers and one that answers garbage.</summary>
public sealed class ClientTests : IAsyncLifetime
{
    private readonly string _folder = Directory.CreateTempSubdirectory("tumblerun-client-").FullName;
    /// <summary>
    /// The server runs on this clock, so a test can make a session expire by advancing it instead
    /// of waiting.
    /// </summary>
    private readonly ManualClock _clock = new(DateTimeOffset.UtcNow);
    /// <summary>
    /// Set in InitializeAsync, which the test framework awaits before it runs a test, so test
    /// bodies can rely on it.
    /// </summary>
    private TestServer _server = null!;

    public async Task InitializeAsync() =>
        _server = await TestServer.StartAsync(new ServerSettings { DataDir = _folder, Clock = _clock });

    public async Task DisposeAsync()
    {
        // The server stops before its folder is deleted, so that it is no longer working on files
        // in there. A folder that still cannot be deleted because of an IOException is left behind
        // and does not fail the test.
        await _server.DisposeAsync();
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Without settings passed in, each host starts with an empty store of its own and so knows no
    /// device secret. Pass the same store to two hosts to act out two launches on one device.
    /// </summary>
    private static GameHost Host(OnlineEndpoint online, SettingsStore? settings = null) =>
        new(new WorldOptions { Online = online, Settings = settings ?? SettingsStore.InMemory() });

    /// <summary>Steps frames until the handler has run; it must run on this (the main) thread,
    /// inside a frame.</summary>
    private static T Await<T>(GameHost host, Action<Action<T>> call, int timeoutMs = 15_000) where T : class
    {
        // Null stands for no answer yet, which is why T must be a class.
        T? result = null;
        int mainThread = Environment.CurrentManagedThreadId;
        // True only while Step runs. A handler called straight from the request, before any frame,
        // finds it false.
        bool inFrame = false;
        call(r =>
        {
            Assert.Equal(mainThread, Environment.CurrentManagedThreadId);
            Assert.True(inFrame);
            Assert.Null(result); // one response per call
            result = r;
        });
        var watch = Stopwatch.StartNew();
        while (result == null && watch.ElapsedMilliseconds < timeoutMs)
        {
            inFrame = true;
            host.Step();
            inFrame = false;
            // Gives the background work time to progress, so that the loop does not spin through
            // frames while the network is busy.
            Thread.Sleep(2);
        }
        Assert.NotNull(result);
        // Nothing more arrives for it later.
        for (int i = 0; i < 5; i++) host.Step();
        return result;
    }

    [Fact]
    public async Task The_five_operations_work_against_a_real_server_and_the_secret_is_kept_in_the_settings()
    {
        var settings = SettingsStore.InMemory();
        using var host = Host(OnlineEndpoint.At(_server.Host.Address), settings);
        var lb = host.World.Leaderboard;

        // This must come first: the calls below rely on the session, the player id and the secret
        // it yields.
        var session = Await<SessionResponse>(host, done => lb.StartSession("12-345-6789", done));
        Assert.True(session.Success);
        Assert.True(session.PlayerId > 0);
        string secret = settings.GetString(LeaderboardClient.DeviceSecretKey);
        Assert.False(string.IsNullOrEmpty(secret));
        string member = session.PlayerId.ToString();

        Assert.True(Await<LeaderboardResponse>(host, done => lb.SetPlayerName("Runner", done)).Success);
        // The refused name must not replace the accepted one: the rank and the list below still
        // show Runner.
        Assert.False(Await<LeaderboardResponse>(host, done => lb.SetPlayerName("ab", done)).Success);
        Assert.True(Await<LeaderboardResponse>(host, done => lb.SubmitScore(member, 130, 442, done)).Success);
        Assert.False(Await<LeaderboardResponse>(host, done => lb.SubmitScore("0", 130, 442, done)).Success); // not ours

        var rank = Await<MemberRankResponse>(host, done => lb.GetMemberRank(442, member, done));
        Assert.Equal((true, 1, 130, "Runner"), (rank.Success, rank.Rank, rank.Score, rank.Player?.Name));
        // A member without a score is reported as a failure, not as a success with an empty rank.
        Assert.False(Await<MemberRankResponse>(host, done => lb.GetMemberRank(442, "999", done)).Success);

        var list = Await<ScoreListResponse>(host, done => lb.GetScoreList(442, 25, done));
        Assert.True(list.Success);
        // The single entry also shows that the refused submission for member 0 left nothing on the
        // board.
        Assert.Equal([(130, "Runner")], list.Entries.Select(e => (e.Score, e.Player?.Name)));

        // The next launch presents the kept secret and is the same player; without it, it is refused.
        using var next = Host(OnlineEndpoint.At(_server.Host.Address), settings);
        // Sharing the settings store is what makes this the same player, because the new host
        // finds the secret saved by the first one.
        Assert.Equal(session.PlayerId, Await<SessionResponse>(next, done => next.World.Leaderboard.StartSession("12-345-6789", done)).PlayerId);
        Assert.Equal(secret, settings.GetString(LeaderboardClient.DeviceSecretKey));
        using var stranger = Host(OnlineEndpoint.At(_server.Host.Address));
        Assert.False(Await<SessionResponse>(stranger, done => stranger.World.Leaderboard.StartSession("12-345-6789", done)).Success);
    }

    [Fact]
    public async Task An_expired_session_is_renewed_inside_the_client()
    {
        using var host = Host(OnlineEndpoint.At(_server.Host.Address));
        var lb = host.World.Leaderboard;
        var session = Await<SessionResponse>(host, done => lb.StartSession("renew-me", done));
        _clock.Advance(TimeSpan.FromDays(2));
        // The caller makes one call and sees only its success. The client has to notice the
        // expired session, start a new one and send the score again within that call.
        Assert.True(Await<LeaderboardResponse>(host, done => lb.SubmitScore(session.PlayerId.ToString(), 200, 7, done)).Success);
        // Completes at once and is the only await in this async method.
        await Task.CompletedTask;
    }

    [Fact]
    public void Http_get_tells_an_answer_an_error_status_and_no_connection_apart()
    {
        using var host = Host(OnlineEndpoint.At(_server.Host.Address));
        // A path without a host is resolved against the endpoint's address, here the test
        // server's.
        var time = Await<GetRequest>(host, done => host.World.Web.Get("/api/ip", done));
        Assert.Equal(WebResult.Success, time.Result);
        Assert.Equal(200, time.ResponseCode);
        Assert.Contains("\"datetime\":", time.Text);

        var missing = Await<GetRequest>(host, done => host.World.Web.Get("/api/nothing", done));
        // An error status still counts as an answer, so the code and the body are both kept. When
        // no connection is made, the code is 0 and Error holds the reason.
        Assert.Equal((WebResult.ProtocolError, 404), (missing.Result, missing.ResponseCode));
        Assert.Contains("Not Found", missing.Text);

        int closed = RedisFixture.FreePort();
        // A full address is used as it stands, so this goes to the closed port although the host's
        // endpoint is the running server.
        var refused = Await<GetRequest>(host, done => host.World.Web.Get($"http://127.0.0.1:{closed}/api/ip", done));
        Assert.Equal((WebResult.ConnectionError, 0), (refused.Result, refused.ResponseCode));
        Assert.NotEmpty(refused.Error);

        using var offline = Host(OnlineEndpoint.None);
        Assert.Equal(WebResult.ConnectionError, Await<GetRequest>(offline, done => offline.World.Web.Get("/api/ip", done)).Result);
        // An endpoint whose start-up task has failed passes the exception's message on as the
        // request's error, so the player's side can show the real cause.
        var failedStart = OnlineEndpoint.Pending(Task.FromException<Uri>(new IOException("the data folder is read-only")));
        using var broken = Host(failedStart);
        var r = Await<GetRequest>(broken, done => broken.World.Web.Get("/api/ip", done));
        Assert.Equal((WebResult.ConnectionError, "the data folder is read-only"), (r.Result, r.Error));
    }

    [Fact]
    public async Task A_request_waits_for_a_server_that_is_still_starting()
    {
        // Stands for a server still starting: the address stays unknown until the test sets it.
        var address = new TaskCompletionSource<Uri>();
        using var host = Host(OnlineEndpoint.Pending(address.Task));
        GetRequest? got = null;
        host.World.Web.Get("/api/ip", r => got = r);
        // At least 100 ms of frames go by with no answer and no failure, so an unknown address
        // makes the request wait rather than give up.
        for (int i = 0; i < 20; i++) { host.Step(); Thread.Sleep(5); }
        Assert.Null(got);
        address.SetResult(_server.Host.Address);
        // The sleep sits in the condition so that each check leaves the request some time to
        // finish.
        Assert.True(host.StepUntil(() => { Thread.Sleep(2); return got != null; }, 5000));
        Assert.Equal(WebResult.Success, got!.Result);
        await Task.CompletedTask;
    }

    [Fact]
    public async Task A_server_that_never_answers_or_answers_garbage_keeps_frames_flat_and_fails_softly()
    {
        await using var silent = RawServer.Start(null);
        // The length of 9 matches the body exactly, so the HTTP answer is complete and only its
        // JSON is cut short. This tests the parsing and not the transport.
        await using var garbage = RawServer.Start("HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: 9\r\n\r\n{\"token\":");
        // Valid JSON with none of the expected fields: it parses without error, yet must not be
        // taken for a success.
        await using var empty = RawServer.Start("HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: 2\r\n\r\n{}");
        var timeout = TimeSpan.FromMilliseconds(600);
        using var host = Host(OnlineEndpoint.None);
        var world = host.World;
        var slow = OnlineEndpoint.At(silent.Address);
        var junk = OnlineEndpoint.At(garbage.Address);
        // These clients post to the host's world, so stepping that one host delivers the responses
        // of all of them, although its own endpoint is None.
        using var slowLb = new LeaderboardClient(world.Post, world.Settings, slow, timeout);
        using var junkLb = new LeaderboardClient(world.Post, world.Settings, junk, timeout);
        using var emptyLb = new LeaderboardClient(world.Post, world.Settings, OnlineEndpoint.At(empty.Address), timeout);
        using var slowWeb = new WebRequests(world.Post, slow, timeout);

        // A plain list is enough, because handlers run on this thread during Step. It holds
        // objects since the calls return different response types.
        var responses = new List<object>();
        slowLb.StartSession("a-b-c", responses.Add);
        slowLb.SubmitScore("1", 10, 442, responses.Add);
        slowLb.GetMemberRank(442, "1", responses.Add);
        slowLb.GetScoreList(442, 25, responses.Add);
        slowLb.SetPlayerName("Someone", responses.Add);
        junkLb.StartSession("a-b-c", responses.Add);
        junkLb.GetMemberRank(442, "1", responses.Add);
        junkLb.GetScoreList(442, 25, responses.Add);
        emptyLb.StartSession("a-b-c", responses.Add);
        emptyLb.GetMemberRank(442, "1", responses.Add);
        emptyLb.GetScoreList(442, 25, responses.Add);
        // No handler is given here, so the loop watches IsDone on the returned request instead.
        GetRequest timedOut = slowWeb.Get("/api/ip");

        var frame = new Stopwatch();
        var frames = new List<double>();
        var all = Stopwatch.StartNew();
        // Waits for 5 calls to the silent server and 3 to each of the other two, 11 in all, plus
        // the web request. The ten seconds keep a lost response from hanging the test.
        while ((responses.Count < 11 || !timedOut.IsDone) && all.Elapsed < TimeSpan.FromSeconds(10))
        {
            frame.Restart();
            host.Step();
            // Read before the sleep, so the pause between frames does not count towards the
            // frame's time.
            frames.Add(frame.Elapsed.TotalMilliseconds);
            Thread.Sleep(4);
        }
        Assert.Equal(11, responses.Count);
        // The response types have no common type in this list, so Success is read by reflection. A
        // response class without that property would make this throw.
        Assert.All(responses, r => Assert.False((bool)r.GetType().GetProperty("Success")!.GetValue(r)!));
        Assert.Equal((WebResult.ConnectionError, "Request timeout"), (timedOut.Result, timedOut.Error));
        // Shows that the requests to the silent server were really waited out and did not fail
        // early for another reason.
        Assert.True(all.Elapsed >= timeout);
        // A frame that waited for the silent server would last the whole timeout; on a busy
        // machine a frame may still lose the processor for a moment, so the bound is half of it.
        frames.Sort();
        // After the sort the last entry is the slowest frame, which must stay under 300 ms.
        Assert.True(frames[^1] < timeout.TotalMilliseconds / 2, $"worst frame {frames[^1]} ms");
        // The median ignores a few slow frames, so it can be held to a much tighter bound than the
        // worst one.
        Assert.True(frames[frames.Count / 2] < 5, $"median frame {frames[frames.Count / 2]} ms");
    }

    /// <summary>A loopback server that reads a request and then says nothing, or one fixed answer.</summary>
    private sealed class RawServer : IAsyncDisposable
    {
        private readonly TcpListener _listener;
        private readonly CancellationTokenSource _stop = new();
        /// <summary>
        /// Holds accepted connections so that they stay open until disposal. It is locked on each
        /// use, because the accept loop and DisposeAsync can run on different threads.
        /// </summary>
        private readonly List<TcpClient> _clients = new();

        private RawServer(string? answer)
        {
            // Port 0 lets the system pick a free port, so servers in parallel tests do not
            // collide. The real number can be read only after Start, which is why Address takes it
            // from the listener.
            _listener = new TcpListener(IPAddress.Loopback, 0);
            _listener.Start();
            // The listener is already started, so a client may connect before this loop first runs
            // and will wait in the queue.
            _ = Task.Run(() => AcceptAsync(answer));
        }

        public Uri Address => new($"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/");

        public static RawServer Start(string? answer) => new(answer);

        private async Task AcceptAsync(string? answer)
        {
            try
            {
                while (!_stop.IsCancellationRequested)
                {
                    var client = await _listener.AcceptTcpClientAsync(_stop.Token);
                    lock (_clients) _clients.Add(client);
                    // Each connection gets its own task, so one that stays silent does not keep
                    // the next from being accepted.
                    _ = Task.Run(async () =>
                    {
                        try
                        {
                            var stream = client.GetStream();
                            var buffer = new byte[8192];
                            // One read is enough to know that a request has arrived, and its
                            // content is not looked at. Zero bytes mean that the client closed the
                            // connection.
                            int read = await stream.ReadAsync(buffer, _stop.Token);
                            if (read == 0) return;
                            // With no answer the task ends here but the connection stays open, so
                            // the client sees neither data nor a close and has to run into its own
                            // timeout.
                            if (answer != null)
                            {
                                await stream.WriteAsync(Encoding.ASCII.GetBytes(answer), _stop.Token);
                                // Closing after the answer means that each further request needs a
                                // new connection.
                                client.Close();
                            }
                        }
                        catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException) { }
                    });
                }
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException) { }
        }

        public ValueTask DisposeAsync()
        {
            // Cancelling first ends the pending accept and reads, and the exceptions this causes
            // are caught in AcceptAsync as a normal end. The connections are disposed last, which
            // releases those left open without an answer.
            _stop.Cancel();
            _listener.Stop();
            lock (_clients) foreach (var c in _clients) c.Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
