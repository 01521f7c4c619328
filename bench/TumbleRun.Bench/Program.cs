using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using TumbleRun.Game.Autoplay;
using TumbleRun.Game.Scene;
using TumbleRun.Platform;
using TumbleRun.Platform.Hosting;
using TumbleRun.Platform.Scene;
using TumbleRun.Platform.Storage;

// Runs the real game scene headless with the scripted player and reports what a frame of logic
// and physics costs (no drawing), how much it allocates, and how long a scene reload takes.
//   dotnet run -c Release --project bench/TumbleRun.Bench [-- --frames N] [--seed S] [--boosts]
// With --traffic: a steady run at 1, 2, 4 and 8 times the usual traffic instead (N frames a phase).
int frames = 60 * 180;
ulong seed = 1;
bool boosts = false, traffic = false;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--frames": frames = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--seed": seed = ulong.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--boosts": boosts = true; break;
        case "--traffic": traffic = true; break;
        default: Console.Error.WriteLine($"unknown argument {args[i]}"); return 2;
    }
}

if (traffic) return TrafficBench.Run(seed, args.Contains("--frames") ? frames : 60 * 30);

const float dt = 1f / 60f;
var log = new Log();
// A data folder of its own, so the timed mission saves cost what they cost in the game.
string dataFolder = Directory.CreateTempSubdirectory("tumblerun-bench-").FullName;
var host = new GameHost(new WorldOptions
{
    Scenes = GameScenes.All,
    Settings = SettingsStore.InMemory(),
    Log = log,
    Random = new Rng(seed),
    DataFolder = dataFolder,
    ScreenSize = new Vector2(540, 960),
});
var player = new ScriptedPlayer(host.World, host.Input, seed);
host.Start();

// Warm up: JIT, the first steps of the physics, the stream's first recycling.
for (int i = 0; i < 600; i++) { player.BeforeFrame(dt); host.Step(dt); }

var gh = host.World.FindComponent<TumbleRun.Game.Core.GameHandler>();
var times = new double[frames];
var allocs = new long[frames];
long totalAlloc = 0;
var sw = new Stopwatch();
for (int i = 0; i < frames; i++)
{
    if (boosts && gh != null && i % 600 == 0)
    {
        // Keep all four boosts running, as if pickups kept coming.
        gh.slowTimer = gh.doubleCoinsTimer = gh.ciotkaBoostTimer = gh.magnetBoostTimer = 15;
        gh.slowTimerMax = gh.doubleCoinsTimerMax = gh.ciotkaBoostTimerMax = gh.magnetBoostTimerMax = 15;
    }
    player.BeforeFrame(dt);
    long a0 = GC.GetAllocatedBytesForCurrentThread();
    sw.Restart();
    host.Step(dt);
    sw.Stop();
    long a = GC.GetAllocatedBytesForCurrentThread() - a0;
    times[i] = sw.Elapsed.TotalMilliseconds;
    allocs[i] = a;
    totalAlloc += a;
}

float distanceReached = host.World.FindComponent<TumbleRun.Game.Core.Player>()?.distance ?? 0;
int objectsInRun = host.World.CountObjects(), renderablesInRun = host.World.Graphics.Renderables.Count;
long cloneFrames = allocs.Count(a => a > 0);

// Scene reload: the load itself (destroy everything, build the scene, creation calls) and the
// first frame after it (start calls: the road stream lays its stretch).
var reloads = new List<double>();
var firstFrames = new List<double>();
for (int i = 0; i < 5; i++)
{
    sw.Restart();
    host.World.LoadSceneNow(0);
    sw.Stop();
    reloads.Add(sw.Elapsed.TotalMilliseconds);
    sw.Restart();
    host.Step(dt);
    sw.Stop();
    firstFrames.Add(sw.Elapsed.TotalMilliseconds);
}

var sorted = times.OrderBy(t => t).ToArray();
var allocSorted = allocs.OrderBy(a => a).ToArray();
double P(double[] s, double q) => s[Math.Min(s.Length - 1, (int)(q * s.Length))];
var inv = CultureInfo.InvariantCulture;
Console.WriteLine(string.Create(inv, $"frames {frames} ({frames * dt:F0} s of play), seed {seed}{(boosts ? ", four boosts running" : "")}"));
Console.WriteLine(string.Create(inv, $"update frame ms: median {P(sorted, 0.5):F4}  p99 {P(sorted, 0.99):F4}  max {sorted[^1]:F4}"));
Console.WriteLine(string.Create(inv, $"bytes allocated per frame: median {allocSorted[allocSorted.Length / 2]}  mean {totalAlloc / (double)frames:F1}  frames allocating {cloneFrames} ({100.0 * cloneFrames / frames:F1} %)"));
Console.WriteLine(string.Create(inv, $"scene reload ms: median {reloads.OrderBy(x => x).ElementAt(2):F3}  first frame after it ms: median {firstFrames.OrderBy(x => x).ElementAt(2):F3}"));
Console.WriteLine(string.Create(inv, $"in the run: objects {objectsInRun}  renderables {renderablesInRun}  distance reached {distanceReached:F0} m"));
host.Dispose();
try { Directory.Delete(dataFolder, true); } catch (IOException) { }
return 0;
