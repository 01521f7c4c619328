/*
 * Measures how many score submissions a second the server handles over loopback HTTP, for each
 * store and client count, and sets the Redis path against redis-benchmark and a plain HTTP
 * request. For each store it fills a board directly, starts the server on the same settings, opens
 * one session per client and has Run drive the load. The median rates collect in a dictionary that
 * the closing ratios read. Redis lives from its turn in the loop until the finally block, because
 * redis-benchmark needs it after the server has gone.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using TumbleRun.Server;

// Submit-and-rank round trips per second against the server on loopback, with 1, 16 and 64
// concurrent clients, on SQLite and on Redis, beside redis-benchmark's figures for the raw
// Redis operations (ZADD, ZREVRANK) on the same machine. Every submission is a new best (the
// slowest case: a write, then the rank), onto a board that already holds 10,000 players, from
// a random place on it.
//   dotnet run -c Release --project bench/TumbleRun.ServerBench [-- --seconds S] [--repeat N] [--clients C] [--store sqlite|redis]
double seconds = 3;
string? only = null;
// The option --clients replaces this list with one level; the ratios at the end print only when 64
// was measured.
int[] levels = [1, 16, 64];
// The load generator and the server share this process: enough threads from the start for both.
ThreadPool.SetMinThreads(Math.Max(64, Environment.ProcessorCount * 4), 64);
int repeat = 3;
for (int i = 0; i < args.Length; i++)
{
    // An option's value is taken with ++i, so the loop's own i++ then steps past it. An unknown
    // argument ends the program before any folder or process exists.
    switch (args[i])
    {
        case "--seconds": seconds = Math.Clamp(double.Parse(args[++i], CultureInfo.InvariantCulture), 0.5, 30); break;
        case "--store": only = args[++i]; break;
        case "--clients": levels = [int.Parse(args[++i], CultureInfo.InvariantCulture)]; break;
        case "--repeat": repeat = Math.Clamp(int.Parse(args[++i], CultureInfo.InvariantCulture), 1, 9); break;
        default: Console.Error.WriteLine($"unknown argument {args[i]}"); return 2;
    }
}
// Run names this board as a literal in its request path, so the two must change together.
const int Board = 442, Prefill = 10_000;
var inv = CultureInfo.InvariantCulture;

Process? redis = null;
int redisPort = FreePort();
string folder = Directory.CreateTempSubdirectory("tumblerun-serverbench-").FullName;
try
{
    // The load figure comes from /proc, so this line needs Linux.
    Console.WriteLine($"Server benchmark: {Environment.ProcessorCount} cores, load {File.ReadAllText("/proc/loadavg").Split(' ')[0]}, " +
        $"median of {repeat} runs of {seconds:0.#} s per level, board of {Prefill} players, loopback only");
    // CPU is this process's (server and clients together) per round trip; Redis's own is apart.
    Console.WriteLine("store   clients   round trips/s   p50 ms   p99 ms   CPU µs");
    var results = new Dictionary<(string, int), double>();
    foreach (var kind in new[] { StoreKind.Sqlite, StoreKind.Redis })
    {
        string name = kind.ToString().ToLowerInvariant();
        if (only != null && only != name) continue;
        if (kind == StoreKind.Redis)
        {
            redis = StartRedis(redisPort);
            // Redis stays null here, so the raw comparison after the loop is skipped as well.
            if (redis == null) { Console.WriteLine("redis   (redis-server is not installed; skipped)"); continue; }
        }
        var clock = new AheadClock();
        var settings = new ServerSettings
        {
            Store = kind,
            Redis = $"127.0.0.1:{redisPort}",
            DataDir = folder,
            Clock = clock,
            RequestsPerAddress = 0,
            RequestsPerToken = 0,
        };
        // Seeded anew for each store, so both get the same board scores and the same starting
        // bests.
        var rng = new Random(1);
        // The block closes the store before the server opens it again; the scores survive in the
        // data folder or in the running Redis.
        await using (var store = await ServerApp.OpenStoreAsync(settings))
        {
            var fill = new List<Task>();
            for (int p = 1_000_000; p < 1_000_000 + Prefill; p++)
            {
                fill.Add(store.SubmitAsync(Board.ToString(inv), p, rng.Next(0, 20_000)));
                // Keeps at most 256 submissions in flight. 10,000 players make 39 full batches,
                // and the remaining 16 are awaited after the loop.
                if (fill.Count == 256) { await Task.WhenAll(fill); fill.Clear(); }
            }
            await Task.WhenAll(fill);
        }
        await using var host = await ServerHost.StartAsync(settings);
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 1024, UseProxy = false })
        { BaseAddress = host.Address, Timeout = TimeSpan.FromSeconds(30) };
        var players = new List<(string Token, long Id)>();
        // One session for each client of the largest level; smaller levels use the first ones.
        for (int c = 0; c < levels.Max(); c++)
        {
            var reply = await http.PostAsync("/v1/sessions", Json($$"""{"deviceId":"bench-{{name}}-{{c}}"}"""));
            var json = JsonNode.Parse(await reply.Content.ReadAsStringAsync())!;
            players.Add((json["token"]!.GetValue<string>(), json["playerId"]!.GetValue<long>()));
        }
        // Let the sessions look an hour old, so the score bound leaves room for ever-growing bests.
        clock.Ahead = TimeSpan.FromHours(1);
        // Each client's best starts somewhere on the board (its rank counts the players above it)
        // and grows by one with every submission.
        var next = players.Select(_ => (long)rng.Next(0, 20_000)).ToArray();
        // The plain HTTP floor is measured in the SQLite pass only, so with --store redis its
        // ratio does not print.
        foreach (bool submit in new[] { true, false })
        {
            // Beside the submissions, the plain HTTP floor of this machine: GET /api/ip, no store.
            if (!submit && kind == StoreKind.Redis) continue;
            string label = submit ? name : "(time)";
            foreach (int clients in levels)
            {
                // A third of a run, at most 1 s: 3 s gives 1 s, 0.5 s about 0.17 s. Its figures
                // are dropped, but the scores it reached carry over into the timed runs.
                await Run(http, players, next, clients, TimeSpan.FromSeconds(Math.Min(1, seconds / 3)), submit);  // warm-up
                var runs = new List<(double Rate, double P50, double P99, double Cpu)>();
                for (int r = 0; r < repeat; r++) runs.Add(await Run(http, players, next, clients, TimeSpan.FromSeconds(seconds), submit));
                // Each column takes its own median, so one printed row can mix runs. With an even
                // count it is the upper of the middle two: of 4 runs, index 2.
                double Median(Func<(double Rate, double P50, double P99, double Cpu), double> f) => runs.Select(f).Order().ElementAt(runs.Count / 2);
                double rate = Median(x => x.Rate);
                results[(label, clients)] = rate;
                Console.WriteLine($"{label,-7} {clients,7}   {rate,13:N0}   {Median(x => x.P50),6:0.00}   {Median(x => x.P99),6:0.00}   {Median(x => x.Cpu),7:N0}");
            }
        }
    }

    if (redis != null)
    {
        double zadd = RedisBenchmark(redisPort, "zadd bench:z __rand_int__ m:__rand_int__");
        double zrevrank = RedisBenchmark(redisPort, "zrevrank bench:z m:__rand_int__");
        // Time per operation adds up, not the rates: 100,000/s and 150,000/s make 60,000 pairs a
        // second.
        double pair = 1 / (1 / zadd + 1 / zrevrank);
        Console.WriteLine();
        Console.WriteLine($"redis-benchmark, 64 clients: ZADD {zadd:N0}/s, ZREVRANK {zrevrank:N0}/s, one of each {pair:N0}/s");
        if (results.TryGetValue(("redis", 64), out double ours))
            Console.WriteLine($"our Redis path at 64 clients: {ours / pair:P1} of the raw ZADD+ZREVRANK floor");
        if (results.TryGetValue(("(time)", 64), out double floor) && results.TryGetValue(("redis", 64), out ours))
            Console.WriteLine($"our Redis path at 64 clients: {ours / floor:P1} of this machine's plain HTTP round trip (GET /api/ip)");
    }
    return 0;
}
finally
{
    // Redis must have ended and the folder goes last; this also runs when a request failed.
    if (redis is { HasExited: false }) redis.Kill();
    redis?.WaitForExit(5000);
    try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
}

// Each client sends its next request only once the last is answered, so the client count is also
// the most requests in flight.
static async Task<(double Rate, double P50, double P99, double CpuMicros)> Run(HttpClient http, List<(string Token, long Id)> players, long[] next, int clients, TimeSpan duration, bool submit)
{
    var cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
    var stop = Stopwatch.StartNew();
    var latencies = new List<double>[clients];
    var tasks = new Task[clients];
    for (int c = 0; c < clients; c++)
    {
        // The lambda would otherwise capture the loop's shared c and read it after it had moved
        // on.
        int me = c;
        // Room up front, so the list seldom grows while requests are being timed.
        latencies[me] = new List<double>(100_000);
        tasks[me] = Task.Run(async () =>
        {
            var (token, id) = players[me];
            var one = new Stopwatch();
            while (stop.Elapsed < duration)
            {
                // Only this client's task touches its slot, so no lock is needed; the array
                // outlives the call, so every submission beats the last.
                long score = ++next[me];
                using var request = submit
                    ? new HttpRequestMessage(HttpMethod.Post, "/v1/leaderboards/442/records") { Content = Json($$"""{"memberId":"{{id}}","score":{{score}}}""") }
                    : new HttpRequestMessage(HttpMethod.Get, "/api/ip");
                if (submit) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
                // Started after the request is built: the latency covers sending and reading the
                // whole body.
                one.Restart();
                using var response = await http.SendAsync(request);
                string body = await response.Content.ReadAsStringAsync();
                // The exception surfaces at Task.WhenAll and ends the benchmark, so failed
                // requests never count as fast ones.
                if (response.StatusCode != HttpStatusCode.OK) throw new InvalidOperationException($"{response.StatusCode}: {body}");
                latencies[me].Add(one.Elapsed.TotalMilliseconds);
            }
        });
    }
    await Task.WhenAll(tasks);
    // Taken after the last answer, so requests that overran the duration are counted with their
    // time.
    double elapsed = stop.Elapsed.TotalSeconds;
    // Milliseconds to microseconds: 3,000 ms over 60,000 round trips comes to 50 µs each.
    double cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpu0).TotalMilliseconds * 1000;
    var all = latencies.SelectMany(l => l).Order().ToArray();
    return (all.Length / elapsed, all[all.Length / 2], all[Math.Min(all.Length - 1, (int)(all.Length * 0.99))], cpu / all.Length);
}

static StringContent Json(string text) => new(text, Encoding.UTF8, "application/json");

static int FreePort()
{
    // Port 0 lets the system choose; the listener stops so that redis-server can bind the number.
    var listener = new TcpListener(IPAddress.Loopback, 0);
    listener.Start();
    int port = ((IPEndPoint)listener.LocalEndpoint).Port;
    listener.Stop();
    return port;
}

static Process? StartRedis(int port)
{
    var start = new ProcessStartInfo("redis-server") { RedirectStandardOutput = true, UseShellExecute = false };
    foreach (string a in new[] { "--port", port.ToString(CultureInfo.InvariantCulture), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no" })
        start.ArgumentList.Add(a);
    Process process;
    try { process = Process.Start(start)!; }
    catch (System.ComponentModel.Win32Exception) { return null; }
    // Output is read and discarded, since a full pipe would block Redis.
    process.OutputDataReceived += (_, _) => { };
    process.BeginOutputReadLine();
    // Tries to connect every 10 ms, up to 500 times, so the caller normally gets a Redis that
    // already accepts connections.
    for (int i = 0; i < 500; i++)
    {
        try { using var probe = new TcpClient(); probe.Connect(IPAddress.Loopback, port); return process; }
        catch (SocketException) { Thread.Sleep(10); }
    }
    return process;
}

static double RedisBenchmark(int port, string command)
{
    var start = new ProcessStartInfo("redis-benchmark") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
    // Splitting on spaces means no argument may contain one. The ZADD run must come first: it
    // fills the set that ZREVRANK reads.
    foreach (string a in $"-h 127.0.0.1 -p {port} -c 64 -n 200000 -r 100000 -q".Split(' ').Concat(command.Split(' ')))
        start.ArgumentList.Add(a);
    using var process = Process.Start(start)!;
    string output = process.StandardOutput.ReadToEnd();
    process.WaitForExit(60_000);
    // "zadd ...: 123456.79 requests per second, p50=0.231 msec" (the last figure on a \r-updated line)
    var matches = Regex.Matches(output, @"([\d.]+) requests per second");
    // NaN when no figure was printed, which then carries through the sums into the report.
    return matches.Count == 0 ? double.NaN : double.Parse(matches[^1].Groups[1].Value, CultureInfo.InvariantCulture);
}

/// <summary>The real clock, optionally run ahead.</summary>
sealed class AheadClock : TimeProvider
{
    public TimeSpan Ahead { get; set; }

    /// <summary>
    /// Only the wall clock is shifted; timestamps and timers keep real time.
    /// </summary>
    public override DateTimeOffset GetUtcNow() => base.GetUtcNow() + Ahead;
}
