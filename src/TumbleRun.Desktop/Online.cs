using TumbleRun.Platform;
using TumbleRun.Platform.Net;
using TumbleRun.Server;

namespace TumbleRun.Desktop;

/// <summary>
/// The leaderboard and world-time server the game talks to: a shared one when the settings name
/// it, otherwise our own, run inside this process on a free loopback port with its store in the
/// game's data folder. Our own starts in the background once asked (after the first frame, so
/// that it never delays it); requests made meanwhile wait for the address, and fail softly if
/// the start failed or never came.
/// </summary>
internal sealed class OnlineServices : IDisposable
{
    private static readonly TimeSpan StopWait = TimeSpan.FromSeconds(3);
    private readonly TaskCompletionSource? _go;
    private readonly Task<ServerHost>? _embedded;

    private OnlineServices(OnlineEndpoint endpoint, TaskCompletionSource? go, Task<ServerHost>? embedded)
    {
        Endpoint = endpoint;
        _go = go;
        _embedded = embedded;
    }

    public OnlineEndpoint Endpoint { get; }

    public static OnlineServices Open(Settings settings, string dataFolder, Log log)
    {
        if (settings.OnlineUrl is { } shared)
        {
            log.Write($"Online: using the server at {shared}");
            return new OnlineServices(OnlineEndpoint.At(shared), null, null);
        }
        var go = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var starting = StartWhenAsked(go.Task, dataFolder, log);
        return new OnlineServices(OnlineEndpoint.Pending(starting.ContinueWith(t => t.Result.Address, TaskScheduler.Default)), go, starting);
    }

    /// <summary>Starts the built-in server in the background (once; nothing with a shared one).</summary>
    public void StartBuiltInServer() => _go?.TrySetResult();

    private static async Task<ServerHost> StartWhenAsked(Task go, string dataFolder, Log log)
    {
        await go.ConfigureAwait(false);
        try
        {
            return await ServerHost.StartAsync(new ServerSettings { DataDir = dataFolder }, log.Write).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            log.Warn($"Online: the built-in server did not start: {e.GetType().Name}: {e.Message}");
            throw;
        }
    }

    public void Dispose()
    {
        if (_embedded == null) return;
        // Never started (the game ended before its first frame): the waiting requests fail.
        _go?.TrySetCanceled();
        try
        {
            if (!_embedded.Wait(StopWait)) return;
            _embedded.Result.DisposeAsync().AsTask().Wait(StopWait);
        }
        catch (AggregateException)
        {
            // It never started (it failed, as logged, or was never asked to), or it did not stop
            // cleanly at exit.
        }
    }
}
