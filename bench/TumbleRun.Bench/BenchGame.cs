using System.Numerics;
using TumbleRun.Game.Autoplay;
using TumbleRun.Game.Scene;
using TumbleRun.Platform;
using TumbleRun.Platform.Hosting;
using TumbleRun.Platform.Scene;
using TumbleRun.Platform.Storage;

/// <summary>
/// The real game scene headless, started, with the scripted player, on a data folder of its own
/// (so the timed mission saves cost what they cost in the game) that goes with it at the end.
/// </summary>
internal sealed class BenchGame : IDisposable
{
    public BenchGame(ulong seed, Log log)
    {
        DataFolder = Directory.CreateTempSubdirectory("tumblerun-bench-").FullName;
        Host = new GameHost(new WorldOptions
        {
            Scenes = GameScenes.All,
            Settings = SettingsStore.InMemory(),
            Log = log,
            Random = new Rng(seed),
            DataFolder = DataFolder,
            ScreenSize = new Vector2(540, 960),
        });
        Player = new ScriptedPlayer(Host.World, Host.Input, seed);
        // As the desktop program starts the game: every physics path (and the rest of the
        // warm-up) compiled first.
        Host.WarmUp();
        var started = System.Diagnostics.Stopwatch.StartNew();
        Host.Start();
        FirstLoadMs = started.Elapsed.TotalMilliseconds;
    }

    /// <summary>How long the first load of the scene took (pools empty: what it prefills is built then).</summary>
    public double FirstLoadMs { get; }

    public GameHost Host { get; }

    public ScriptedPlayer Player { get; }

    public string DataFolder { get; }

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(DataFolder, true); } catch (IOException) { }
    }
}
