using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace TumbleRun.Server;

/// <summary>
/// The server running inside another process on a loopback port: the desktop game's embedded
/// default, and what the tests and the benchmark run against.
/// </summary>
public sealed class ServerHost : IAsyncDisposable
{
    private readonly WebApplication _app;

    private ServerHost(WebApplication app, Uri address, string store)
    {
        _app = app;
        Address = address;
        StoreDescription = store;
    }

    /// <summary>Where the server answers, e.g. http://127.0.0.1:40123/.</summary>
    public Uri Address { get; }

    public string StoreDescription { get; }

    /// <summary>Starts a server on <paramref name="url"/> (a free loopback port by default);
    /// <paramref name="log"/> gets the start line and nothing else.</summary>
    public static async Task<ServerHost> StartAsync(ServerSettings settings, Action<string>? log = null, string url = "http://127.0.0.1:0")
    {
        var store = await ServerApp.OpenStoreAsync(settings);
        WebApplication app;
        try
        {
            var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [], ApplicationName = typeof(ServerHost).Assembly.GetName().Name });
            builder.Logging.ClearProviders();
            builder.WebHost.UseUrls(url);
            app = ServerApp.Build(builder, settings, store);
        }
        catch
        {
            await store.DisposeAsync();
            throw;
        }
        await app.StartAsync();
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses;
        var address = new Uri(addresses.First().TrimEnd('/') + "/");
        log?.Invoke($"TumbleRun server listening on {address.ToString().TrimEnd('/')} ({store.Description})");
        return new ServerHost(app, address, store.Description);
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
