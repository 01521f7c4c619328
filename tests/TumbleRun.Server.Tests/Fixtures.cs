/*
 * Supplies what the server tests run on: a clock moved by hand, a throwaway redis-server process,
 * and a started server with an HTTP client bound to its address. The request helpers of TestServer
 * go through SendAsync, which turns the response into a Reply. NewPlayerAsync opens a session and
 * returns a Player, whose token and id SubmitAsync then sends. RedisFixture and TestServer own a
 * process and a host, so whoever creates one must dispose it.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using TumbleRun.Server;

namespace TumbleRun.Server.Tests;

/// <summary>A clock the tests move by hand.</summary>
public sealed class ManualClock(DateTimeOffset start) : TimeProvider
{
    public DateTimeOffset Now { get; set; } = start;

    /// <summary>
    /// Only the wall clock is overridden; timestamps and timers from TimeProvider still run in real
    /// time.
    /// </summary>
    public override DateTimeOffset GetUtcNow() => Now;

    public void Advance(TimeSpan by) => Now += by;
}

/// <summary>A real redis-server on a free loopback port, for one test class.</summary>
public sealed class RedisFixture : IDisposable
{
    private readonly Process _process;

    public RedisFixture()
    {
        Port = FreePort();
        var start = new ProcessStartInfo("redis-server")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The empty value after "--save" turns snapshots off and "--appendonly no" the log, so the
        // data lives in memory. ArgumentList passes the empty argument on intact.
        foreach (string a in new[] { "--port", Port.ToString(), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no" })
            start.ArgumentList.Add(a);
        try { _process = Process.Start(start)!; }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException("These tests need redis-server (apt-get install redis-server).", e);
        }
        // Both pipes are redirected, so they must be drained, or redis-server would block once a
        // pipe is full.
        _process.OutputDataReceived += (_, _) => { };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
        var until = DateTime.UtcNow.AddSeconds(10);
        // Retries until the port accepts a connection. After ten seconds, or once the process has
        // exited, the exception filter is false and the SocketException ends the constructor.
        while (true)
        {
            try
            {
                using var probe = new TcpClient();
                probe.Connect(IPAddress.Loopback, Port);
                break;
            }
            catch (SocketException) when (DateTime.UtcNow < until && !_process.HasExited)
            {
                Thread.Sleep(20);
            }
        }
    }

    public int Port { get; }

    public string Endpoint => $"127.0.0.1:{Port}";

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill();
        _process.WaitForExit(5000);
        _process.Dispose();
    }

    /// <summary>
    /// Port 0 lets the system choose a free port, which is read back after Start.
    /// </summary>
    public static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}

/// <summary>A started server and a client for it.</summary>
public sealed class TestServer : IAsyncDisposable
{
    /// <summary>
    /// Private, so an instance can only come from StartAsync, with its host already running.
    /// </summary>
    private TestServer(ServerHost host)
    {
        Host = host;
        Http = new HttpClient { BaseAddress = host.Address, Timeout = TimeSpan.FromSeconds(20) };
    }

    public ServerHost Host { get; }

    public HttpClient Http { get; }

    public static async Task<TestServer> StartAsync(ServerSettings settings) => new(await ServerHost.StartAsync(settings));

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await Host.DisposeAsync();
    }

    public async Task<Reply> SendAsync(HttpMethod method, string path, object? body = null, string? token = null)
    {
        using var request = new HttpRequestMessage(method, path);
        if (body != null)
        {
            // A string is sent as it stands, which lets tests send malformed JSON; anything else
            // is serialised.
            string text = body as string ?? JsonSerializer.Serialize(body);
            request.Content = new StringContent(text, Encoding.UTF8, "application/json");
        }
        if (token != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return await Reply.ReadAsync(await Http.SendAsync(request));
    }

    public Task<Reply> GetAsync(string path) => SendAsync(HttpMethod.Get, path);

    /// <summary>Opens a session for a new device; returns its token, player id and secret.</summary>
    public async Task<Player> NewPlayerAsync(string? name = null)
    {
        string device = "dev-" + Guid.NewGuid().ToString("N")[..12];
        var reply = await SendAsync(HttpMethod.Post, "/v1/sessions", new { deviceId = device });
        Assert.Equal(HttpStatusCode.OK, reply.Status);
        var player = new Player(device, reply.Json!["token"]!.GetValue<string>(), reply.Json["playerId"]!.GetValue<long>(),
            reply.Json["deviceSecret"]!.GetValue<string>());
        if (name != null)
            Assert.Equal(HttpStatusCode.NoContent, (await SendAsync(HttpMethod.Put, "/v1/players/me/name", new { name }, player.Token)).Status);
        return player;
    }

    /// <summary>
    /// The score is inserted unquoted, so 500 and the string "1e3" both become raw JSON. A null
    /// memberId means the player's own id; an empty one is sent as empty.
    /// </summary>
    public Task<Reply> SubmitAsync(Player player, string board, object score, string? memberId = null) =>
        SendAsync(HttpMethod.Post, $"/v1/leaderboards/{board}/records",
            $$"""{"memberId":{{JsonSerializer.Serialize(memberId ?? player.Id.ToString())}},"score":{{score}}}""", player.Token);
}

public sealed record Player(string DeviceId, string Token, long Id, string Secret);

public sealed record Reply(HttpStatusCode Status, string Text, JsonNode? Json, HttpResponseMessage Response)
{
    public static async Task<Reply> ReadAsync(HttpResponseMessage response)
    {
        string text = await response.Content.ReadAsStringAsync();
        JsonNode? json = null;
        // Text that is empty or not JSON leaves Json null, while Text keeps what was received.
        try { json = text.Length > 0 ? JsonNode.Parse(text) : null; }
        catch (JsonException) { }
        return new Reply(response.StatusCode, text, json, response);
    }

    public string? ContentType => Response.Content.Headers.ContentType?.MediaType;
}
