/*
 * Runs the online services on a temporary folder and watches two signs of the built-in server:
 * whether its address task has completed and whether its database file exists. One test starts the
 * server and sends it a real HTTP request; the other disposes the services without a start.
 */
using System.Diagnostics;
using TumbleRun.Platform;

namespace TumbleRun.Desktop.Tests;

/// <summary>The built-in server starts only when asked (after the first frame), and a game that
/// ends before that neither starts it nor waits for it.</summary>
public sealed class OnlineServicesTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("tumblerun-online-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public async Task The_built_in_server_waits_to_be_asked_and_then_answers_on_loopback()
    {
        var log = new Log();
        using var online = OnlineServices.Open(new Settings(), _folder, log);
        // Gives a server that wrongly started by itself time to show before the checks.
        await Task.Delay(300);
        Assert.False(online.Endpoint.Address.IsCompleted, "the server started before it was asked to");
        Assert.False(File.Exists(Path.Combine(_folder, "server.db")));

        online.StartBuiltInServer();
        // A second request to start must do no harm.
        online.StartBuiltInServer();
        var address = await online.Endpoint.Address.WaitAsync(TimeSpan.FromSeconds(20));
        Assert.True(address.IsLoopback, address.ToString());
        using var http = new HttpClient();
        var reply = await http.GetAsync(new Uri(address, "openapi/v1.json"));
        Assert.True(reply.IsSuccessStatusCode, reply.StatusCode.ToString());
    }

    [Fact]
    public async Task A_game_that_ends_before_asking_fails_the_waiting_requests_at_once()
    {
        // Disposed by hand rather than with using, because the time that Dispose takes is what is
        // measured.
        var online = OnlineServices.Open(new Settings(), _folder, new Log());
        var clock = Stopwatch.StartNew();
        online.Dispose();
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(1), $"the end waited {clock.Elapsed.TotalSeconds:0.0} s for a server never started");
        // A request still waiting for the address must end in an exception instead of hanging.
        await Assert.ThrowsAnyAsync<Exception>(() => online.Endpoint.Address.WaitAsync(TimeSpan.FromSeconds(5)));
        Assert.False(File.Exists(Path.Combine(_folder, "server.db")));
    }
}
