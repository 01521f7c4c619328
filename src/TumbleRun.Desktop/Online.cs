using TumbleRun.Platform;
using TumbleRun.Platform.Net;
using TumbleRun.Server;

namespace TumbleRun.Desktop;

/// <summary>
/// The leaderboard and world-time server the game talks to: a shared one when the settings name
/// it, otherwise our own, started inside this process on a free loopback port with its store in
/// the game's data folder. The start runs in the background, so the first frame never waits for
/// it; requests made meanwhile wait for the address, and fail softly if the start failed.
/// </summary>
internal sealed class OnlineServices : IDisposable
{
    private static readonly TimeSpan StopWait = TimeSpan.FromSeconds(3);
    private readonly Task<ServerHost>? _embedded;

    private OnlineServices(OnlineEndpoint endpoint, Task<ServerHost>? embedded)
    {
        Endpoint = endpoint;
        _embedded = embedded;
    }

    public OnlineEndpoint Endpoint { get; }

    public static OnlineServices Start(Settings settings, string dataFolder, Log log)
    {
        if (settings.OnlineUrl is { } shared)
        {
            log.Write($"Online: using the server at {shared}");
            return new OnlineServices(OnlineEndpoint.At(shared), null);
        }
        var starting = Task.Run(async () =>
        {
            try
            {
                return await ServerHost.StartAsync(new ServerSettings { DataDir = dataFolder }, log.Write);
            }
            catch (Exception e)
            {
                log.Warn($"Online: the built-in server did not start: {e.GetType().Name}: {e.Message}");
                throw;
            }
        });
        return new OnlineServices(OnlineEndpoint.Pending(starting.ContinueWith(t => t.Result.Address, TaskScheduler.Default)), starting);
    }

    public void Dispose()
    {
        if (_embedded == null) return;
        try
        {
            if (!_embedded.Wait(StopWait)) return;
            _embedded.Result.DisposeAsync().AsTask().Wait(StopWait);
        }
        catch (AggregateException)
        {
            // It never started (already logged), or it did not stop cleanly at exit.
        }
    }
}
