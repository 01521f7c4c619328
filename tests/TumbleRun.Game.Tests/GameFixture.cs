using System.Numerics;
using TumbleRun.Game.Scene;
using TumbleRun.Platform;
using TumbleRun.Platform.Hosting;
using TumbleRun.Platform.Net;
using TumbleRun.Platform.Scene;
using TumbleRun.Platform.Storage;

namespace TumbleRun.Game.Tests;

/// <summary>The real game scene in a headless host, with its own settings and data folder.</summary>
internal sealed class GameFixture : IDisposable
{
    public readonly GameHost Host;
    public readonly LogCapture Lines;
    public readonly string DataFolder;

    /// <param name="named">A player who chose a name before, so no name prompt covers the menu.</param>
    /// <param name="online">Answers the online requests (world time, leaderboard) in place of a
    /// server; without it every request ends as a connection error.</param>
    /// <param name="warmUp">The load-time warm-up first, as the desktop program and the benchmark start the game.</param>
    public GameFixture(ulong seed = 11, SettingsStore? settings = null, Action<SettingsStore>? prepare = null, string? dataFolder = null,
        bool named = true, HttpMessageHandler? online = null, bool warmUp = false)
    {
        DataFolder = dataFolder ?? Directory.CreateTempSubdirectory("tumblerun-test-").FullName;
        var store = settings ?? SettingsStore.InMemory();
        if (named && store.GetString("username", "").Length == 0) store.SetString("username", "Tester");
        prepare?.Invoke(store);
        var log = new Log();
        Lines = log.Capture();
        Host = new GameHost(new WorldOptions
        {
            Scenes = GameScenes.All,
            Settings = store,
            Log = log,
            Random = new Rng(seed),
            DataFolder = DataFolder,
            AwaitSaveWrites = true,
            RethrowErrors = true,
            ScreenSize = new Vector2(540, 960),
            Online = online == null ? null : OnlineEndpoint.At(new Uri("http://online.test/")),
            OnlineHandler = online,
        });
        if (warmUp) Host.WarmUp();
        Host.Start();
    }

    public World World => Host.World;

    public T Find<T>() where T : class => World.FindComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name}");

    public SceneObject Path(string path) => World.FindPath(path) ?? throw new InvalidOperationException($"no {path}");

    /// <summary>Waits for the opening fade, then taps tap-to-play.</summary>
    public void StartRun()
    {
        Host.StepSeconds(0.6f);
        Host.Tap(Path("Canvas/TapToPlay"));
    }

    /// <summary>No more cars: for tests of a long run that a car must not end.</summary>
    public void StopTraffic() => Find<Roads.Spawner>().spawning = false;

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(DataFolder, true); } catch (IOException) { }
    }
}
