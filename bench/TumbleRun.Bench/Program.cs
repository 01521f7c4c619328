using System.Diagnostics;
using System.Globalization;
using TumbleRun.Platform;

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
using var game = new BenchGame(seed, log);
var host = game.Host;
var player = game.Player;

// TUMBLERUN_BENCH_TRACE=1: each slow frame (over 4 ms, or TUMBLERUN_BENCH_TRACE_MS) with the
// time of each part of the frame, its slowest behaviour call, what it cloned from a recipe, the
// methods compiled on the main thread during it and the log lines it wrote; then which frames
// allocate, by what they cloned, and what the slowest 1 % of frames spent their time on.
// TUMBLERUN_BENCH_TRACE=2: every allocating frame too, with its log lines. The slow frames of
// the first 10 s are described too. TUMBLERUN_BENCH_TRACE_EVENTS=1 (with a trace) counts the
// runtime's events by kind.
string? traceMode = Environment.GetEnvironmentVariable("TUMBLERUN_BENCH_TRACE");
TraceLines? trace = traceMode is "1" or "2" ? new() : null;
double traceMs = double.TryParse(Environment.GetEnvironmentVariable("TUMBLERUN_BENCH_TRACE_MS"), NumberStyles.Float, CultureInfo.InvariantCulture, out var tm) ? tm : 4;
// The log is read as the desktop program's file reads it (in place), so lines made mid-run cost
// here what they cost there; the trace keeps them without allocating, so its figures are the game's.
log.AddLineSink(trace != null ? trace.Add : static (_, _) => { });
using var sampler = trace != null ? new AllocationSampler() : null;
using var jits = trace != null ? new JitListener() : null;
var frameTrace = trace != null ? new TumbleRun.Platform.Timing.FrameTrace() : null;
host.World.Trace = frameTrace;

// Warm up: JIT, the first steps of the physics, the stream's first recycling. These are the
// game's first 10 s after its load, as a player meets them: timed too (with what they compiled
// on the main thread), but apart from the run.
const int earlyFrames = 600;
var earlyTimes = new double[earlyFrames];
var earlyJitMs = new double[earlyFrames];
var earlyWatch = new Stopwatch();
var earlySlowNotes = new List<(int Frame, DateTime Started, DateTime Ended)>();
for (int i = 0; i < earlyFrames; i++)
{
    player.BeforeFrame(dt);
    var jitTime = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
    earlyWatch.Restart();
    host.Step(dt);
    earlyWatch.Stop();
    earlyTimes[i] = earlyWatch.Elapsed.TotalMilliseconds;
    earlyJitMs[i] = (System.Runtime.JitInfo.GetCompilationTime(currentThread: true) - jitTime).TotalMilliseconds;
    if (frameTrace != null && earlyTimes[i] > traceMs)
    {
        var ended = DateTime.UtcNow;
        earlySlowNotes.Add((i, ended.AddMilliseconds(-earlyTimes[i]), ended));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"slow frame {i} of the first 10 s {earlyTimes[i]:F2} ms, compiling {earlyJitMs[i]:F1} ms: {frameTrace.Describe()}"));
    }
}
if (sampler != null) sampler.On = true;

var traced = trace != null ? new FrameNote[frames] : null;
var gh = host.World.FindComponent<TumbleRun.Game.Core.GameHandler>();
var times = new double[frames];
// Frames that load a scene (the run ended) and the first frame after one are a reload, not the
// steady run: they are counted apart (the reload is measured on its own below).
var loading = new bool[frames];
int loadsSeen = host.World.SceneLoads;
var allocs = new long[frames];
// Frames that cloned something from its recipe: a pool still growing to what the run needs at most.
var built = new bool[frames];
var sw = new Stopwatch();
// What the run did, folded every second: where every car and the runner are, and the wallet.
// Two builds that play the same run print the same digest.
ulong digest = 14695981039346656037UL;
var digestCars = new List<TumbleRun.Platform.Scene.SceneObject>();
ulong Digest(ulong h, TumbleRun.Platform.Scene.World world)
{
    static ulong Mix(ulong h, float v) => (h ^ BitConverter.SingleToUInt32Bits(v)) * 1099511628211UL;
    digestCars.Clear();
    foreach (var car in world.FindAllWithTag("Car", digestCars))
    {
        var p = car.Transform.Position;
        h = Mix(Mix(Mix(h, p.X), p.Y), p.Z);
    }
    if (world.FindComponent<TumbleRun.Game.Core.Player>() is { } runner) h = Mix(Mix(h, runner.Transform.Position.X), runner.distance);
    if (world.FindComponent<TumbleRun.Game.Core.GameHandler>() is { } handler) h = Mix(h, handler.money);
    return h;
}
int gen0Before = GC.CollectionCount(0), gen2Before = GC.CollectionCount(2);
for (int i = 0; i < frames; i++)
{
    if (boosts && gh != null && i % 600 == 0)
    {
        // Keep all four boosts running, as if pickups kept coming.
        gh.slowTimer = gh.doubleCoinsTimer = gh.ciotkaBoostTimer = gh.magnetBoostTimer = 15;
        gh.slowTimerMax = gh.doubleCoinsTimerMax = gh.ciotkaBoostTimerMax = gh.magnetBoostTimerMax = 15;
    }
    player.BeforeFrame(dt);
    int linesBefore = trace?.Count ?? 0;
    long builtBefore = host.World.ClonesBuilt;
    long a0 = GC.GetAllocatedBytesForCurrentThread();
    int jit0 = trace != null ? (int)System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) : 0;
    var jitTime0 = trace != null ? System.Runtime.JitInfo.GetCompilationTime(currentThread: true) : default;
    int gcs0 = trace != null ? GC.CollectionCount(0) : 0;
    var started = trace != null ? DateTime.UtcNow : default;
    sw.Restart();
    host.Step(dt);
    sw.Stop();
    long a = GC.GetAllocatedBytesForCurrentThread() - a0;
    times[i] = sw.Elapsed.TotalMilliseconds;
    built[i] = host.World.ClonesBuilt != builtBefore;
    if (traced != null)
    {
        // Only what is cheap is kept for every frame; the parts are described for the slow ones.
        int jitted = (int)System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - jit0;
        bool slowOne = times[i] > Math.Min(traceMs, 0.15) || jitted > 0 || a > 0;
        traced[i] = new FrameNote(started, DateTime.UtcNow, jitted,
            (System.Runtime.JitInfo.GetCompilationTime(currentThread: true) - jitTime0).TotalMilliseconds,
            GC.CollectionCount(0) - gcs0, slowOne ? frameTrace!.Describe() : "", frameTrace!.Built.Count == 0 ? "" : string.Join(" ", frameTrace.Built));
    }
    if (host.World.SceneLoads != loadsSeen)
    {
        loadsSeen = host.World.SceneLoads;
        loading[i] = true;
        if (i + 1 < frames) loading[i + 1] = true;
    }
    if (trace != null && (times[i] > traceMs || (traceMode == "2" && a > 0)))
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"slow frame {i} {times[i]:F2} ms {a} B, jit {traced![i].Jitted} methods {traced[i].JitMs:F1} ms, gc {traced[i].Collections}: {traced[i].Parts}") + (trace.Count > linesBefore ? " | log: " + string.Join(" | ", trace.Skip(linesBefore)) : ""));
    allocs[i] = a;
    if (i % 60 == 0) digest = Digest(digest, host.World);
}

host.World.Trace = null;
if (traced != null && jits != null)
{
    // The runtime hands its events over a little late.
    Thread.Sleep(1000);
    int mainThread = Environment.CurrentManagedThreadId;
    lock (jits.Events)
        for (int i = 0; i < frames; i++)
        {
            if (times[i] <= traceMs || traced[i].Jitted == 0) continue;
            var compiled = jits.CompiledOnTheWay(traced[i].Started, traced[i].Ended)
                .Select(e => string.Create(CultureInfo.InvariantCulture, $"{e.Method} ({e.Tier}, {e.Ms:F1} ms)")).Take(8);
            Console.WriteLine($"  compiled during frame {i}: " + string.Join(", ", compiled));
        }
    lock (jits.Events)
        foreach (var (i, from, to) in earlySlowNotes)
        {
            var compiled = jits.CompiledOnTheWay(from, to)
                .Select(e => string.Create(CultureInfo.InvariantCulture, $"{e.Method} ({e.Tier}, {e.Ms:F1} ms)")).Take(8).ToList();
            if (compiled.Count > 0) Console.WriteLine($"  compiled during frame {i} of the first 10 s: " + string.Join(", ", compiled));
        }
    // What the runtime did around each slow frame, on which thread (on Linux the main thread's
    // id is the process's), in ms from the frame's start: the last events before it too.
    lock (jits.Other)
        for (int i = 0; i < frames; i++)
        {
            if (times[i] <= traceMs) continue;
            var from = traced[i].Started.AddMilliseconds(-2);
            var around = jits.Other.Where(e => e.At >= from && e.At <= traced[i].Ended.AddMilliseconds(0.5)).Take(40)
                .Select(e => string.Create(CultureInfo.InvariantCulture, $"{(e.At - traced[i].Started).TotalMilliseconds:F2} {(e.Thread == Environment.ProcessId ? "main" : e.Thread.ToString(CultureInfo.InvariantCulture))} {e.What}"));
            Console.WriteLine($"  runtime around frame {i} ({times[i]:F2} ms): " + string.Join(" | ", around));
        }
    // Every frame that compiled on the main thread, however short: each is a first call of a
    // path that a warm-up at load could have taken instead.
    lock (jits.Events)
    {
        var compiling = Enumerable.Range(0, frames).Where(i => traced[i].Jitted > 0).ToArray();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"frames compiling on the main thread: {compiling.Length}, {compiling.Sum(i => traced[i].JitMs):F1} ms in all"));
        foreach (int i in compiling)
        {
            var first = jits.CompiledOnTheWay(traced[i].Started, traced[i].Ended).Select(e => e.Method).FirstOrDefault() ?? "?";
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  frame {i} ({times[i]:F2} ms): {traced[i].Jitted} methods {traced[i].JitMs:F2} ms, the longest {first}"));
        }
    }
    if (Environment.GetEnvironmentVariable("TUMBLERUN_BENCH_TRACE_EVENTS") != null)
        lock (jits.Other)
            Console.WriteLine("runtime events: " + string.Join(", ", jits.Other.GroupBy(e => e.What.Split(' ')[0] + " " + e.What.Split(' ').ElementAtOrDefault(1)).Select(g => $"{g.Key} {g.Count()}")));
    lock (jits.Events)
    {
        var run = jits.Events.Where(e => e.At >= traced[0].Started && e.At <= traced[frames - 1].Ended).ToList();
        Console.WriteLine("compiles during the run, by tier: " + string.Join(", ", run.GroupBy(e => e.Tier).Select(g => string.Create(CultureInfo.InvariantCulture, $"{g.Key} {g.Count()} ({g.Sum(e => e.Ms):F0} ms)"))));
        foreach (var e in run.Where(e => e.Tier is "on-stack replacement" || e.Ms > 1).OrderByDescending(e => e.Ms).Take(10))
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {e.Method} ({e.Tier}, {e.Ms:F1} ms)"));
    }
    var p99 = steadyTimes().OrderBy(t => t).ElementAt((int)(0.99 * frames));
    var top = Enumerable.Range(0, frames).Where(i => times[i] >= p99).ToArray();
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"slowest 1 % ({top.Length} frames from {p99:F3} ms): with main-thread compiles {top.Count(i => traced[i].Jitted > 0)}, cloning from a recipe {top.Count(i => traced[i].Built.Length > 0)}, in the first 10 s {top.Count(i => i < 600)}, frames {string.Join(" ", top.Take(30))}"));
    foreach (var g in top.GroupBy(i => traced[i].Parts.Split(',')[0].Split(' ')[0]).OrderByDescending(g => g.Count()))
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  most time in {g.Key}: {g.Count()} frames, e.g. frame {g.First()}: {traced[g.First()].Parts}"));
    Console.WriteLine("frames allocating, by what they cloned from a recipe:");
    foreach (var g in Enumerable.Range(0, frames).Where(i => allocs[i] > 0).GroupBy(i => traced[i].Built).OrderByDescending(g => g.Sum(i => allocs[i])).Take(12))
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {(g.Key.Length == 0 ? "(nothing)" : g.Key)}: {g.Count()} frames, {g.Sum(i => allocs[i])} B, sizes {string.Join(" ", g.Select(i => allocs[i]).Distinct().Order().Take(8))}"));
    // Where the allocating frames that cloned nothing allocated, the most common places first.
    static string Where(string parts) => parts.Contains("; allocated in ", StringComparison.Ordinal)
        ? System.Text.RegularExpressions.Regex.Replace(parts[(parts.IndexOf("; allocated in ", StringComparison.Ordinal) + 15)..], @"\d+ B", "")
        : "?";
    foreach (var g in Enumerable.Range(0, frames).Where(i => allocs[i] > 0 && traced[i].Built.Length == 0).GroupBy(i => Where(traced[i].Parts)).OrderByDescending(g => g.Count()).Take(12))
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"    {g.Count()} frames ({g.Sum(i => allocs[i])} B) allocated in {g.Key}"));
}
IEnumerable<double> steadyTimes() => times;
if (sampler != null)
{
    sampler.On = false;
    lock (sampler.Types)
        Console.WriteLine("allocation samples by type: " + string.Join(", ", sampler.Types.OrderByDescending(p => p.Value).Take(15).Select(p => $"{p.Key} {p.Value}")));
}
int gen0 = GC.CollectionCount(0) - gen0Before, gen2 = GC.CollectionCount(2) - gen2Before;
var steady = Enumerable.Range(0, frames).Where(i => !loading[i]).ToArray();
var loadFrames = Enumerable.Range(0, frames).Where(i => loading[i]).ToArray();
var slow = steady.Where(i => times[i] > 4).ToArray();
float distanceReached = host.World.FindComponent<TumbleRun.Game.Core.Player>()?.distance ?? 0;
int objectsInRun = host.World.CountObjects(), renderablesInRun = host.World.Graphics.Renderables.Count;
long cloneFrames = steady.Count(i => allocs[i] > 0);
var settled = steady.Where(i => !built[i]).ToArray();
long settledAllocating = settled.Count(i => allocs[i] > 0);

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

var sorted = steady.Select(i => times[i]).OrderBy(t => t).ToArray();
var allocSorted = steady.Select(i => allocs[i]).OrderBy(a => a).ToArray();
long steadyAlloc = steady.Sum(i => allocs[i]);
double P(double[] s, double q) => s[Math.Min(s.Length - 1, (int)(q * s.Length))];
var inv = CultureInfo.InvariantCulture;
Console.WriteLine(string.Create(inv, $"frames {frames} ({frames * dt:F0} s of play), seed {seed}{(boosts ? ", four boosts running" : "")}"));
Console.WriteLine(string.Create(inv, $"steady frames {steady.Length}; frames of a scene load after a failed run and the one after it, apart: {loadFrames.Length} ({string.Join(" ", loadFrames.Select(i => $"{times[i]:F1} ms {allocs[i]} B"))})"));
Console.WriteLine(string.Create(inv, $"update frame ms: median {P(sorted, 0.5):F4}  p99 {P(sorted, 0.99):F4}  max {sorted[^1]:F4}"));
var earlySorted = earlyTimes.Order().ToArray();
var earlySlow = Enumerable.Range(0, earlyFrames).Where(i => earlyTimes[i] > 4).ToArray();
Console.WriteLine(string.Create(inv, $"the first {earlyFrames * dt:F0} s before the run (from the scene's load): median {P(earlySorted, 0.5):F4}  p99 {P(earlySorted, 0.99):F4}  max {earlySorted[^1]:F4}, compiling on the main thread {earlyJitMs.Sum():F1} ms in {earlyJitMs.Count(m => m > 0)} frames, over 4 ms: {earlySlow.Length}{(earlySlow.Length > 0 ? " (frame: ms, compiling ms) " + string.Join(" ", earlySlow.Take(8).Select(i => $"{i}: {earlyTimes[i]:F1}, {earlyJitMs[i]:F1}")) : "")}"));
Console.WriteLine(string.Create(inv, $"frames over 4 ms: {slow.Length}{(slow.Length > 0 ? " (frame: ms, bytes) " + string.Join(" ", slow.Take(8).Select(i => $"{i}: {times[i]:F1}, {allocs[i]}")) : "")}  collections in the run: gen0 {gen0} gen2 {gen2}"));
Console.WriteLine(string.Create(inv, $"bytes allocated per frame: median {allocSorted[allocSorted.Length / 2]}  mean {steadyAlloc / (double)steady.Length:F1}  frames allocating {cloneFrames} ({100.0 * cloneFrames / steady.Length:F1} %)"));
Console.WriteLine(string.Create(inv, $"  leaving out the {steady.Length - settled.Length} frames that grew a pool (cloned from a recipe): mean {settled.Sum(i => allocs[i]) / (double)settled.Length:F1} B, frames allocating {settledAllocating} ({100.0 * settledAllocating / settled.Length:F2} %)"));
Console.WriteLine(string.Create(inv, $"scene reload ms: median {reloads.OrderBy(x => x).ElementAt(2):F3}  first frame after it ms: median {firstFrames.OrderBy(x => x).ElementAt(2):F3}  first load of all (pools empty) ms: {game.FirstLoadMs:F1}"));
Console.WriteLine(string.Create(inv, $"in the run: objects {objectsInRun}  renderables {renderablesInRun}  distance reached {distanceReached:F0} m  run digest {digest:x16}"));
return 0;

/// <summary>Samples what the run allocates (one event per ~100 KB, with the type that tipped it),
/// for TUMBLERUN_BENCH_TRACE=1.</summary>
sealed class AllocationSampler : System.Diagnostics.Tracing.EventListener
{
    public readonly Dictionary<string, int> Types = new();
    public bool On;

    protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)0x1);
    }

    protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
    {
        if (!On || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload == null) return;
        int i = e.PayloadNames!.IndexOf("TypeName");
        if (i < 0) return;
        string name = e.Payload[i] as string ?? "?";
        lock (Types) Types[name] = Types.GetValueOrDefault(name) + 1;
    }
}

/// <summary>The log's lines for the trace, copied into room made up front: keeping them
/// allocates nothing mid-run (lines past the room are dropped).</summary>
sealed class TraceLines
{
    private readonly char[] _text = new char[1 << 22];
    private readonly List<(int Start, int Length)> _lines = new(1 << 16);
    private int _used;

    public int Count => _lines.Count;

    public void Add(LogLevel level, ReadOnlySpan<char> line)
    {
        if (_used + line.Length > _text.Length || _lines.Count == _lines.Capacity) return;
        line.CopyTo(_text.AsSpan(_used));
        _lines.Add((_used, line.Length));
        _used += line.Length;
    }

    public IEnumerable<string> Skip(int first) => _lines.Skip(first).Select(l => new string(_text, l.Start, l.Length));
}

/// <summary>What the trace kept of one frame.</summary>
sealed record FrameNote(DateTime Started, DateTime Ended, int Jitted, double JitMs, int Collections, string Parts, string Built);

/// <summary>Names the methods the runtime compiles and how long each took, for
/// TUMBLERUN_BENCH_TRACE=1: its code tier (quick, optimized, on-stack replacement…); and keeps
/// what else the runtime did that can hold the main thread up (the runtime suspended for a
/// collection or for its code tiers, the background compiles of hot code, types loaded), with
/// the thread it happened on, to be set against the frames' times.</summary>
sealed class JitListener : System.Diagnostics.Tracing.EventListener
{
    public readonly List<(DateTime At, string Method, string Tier, double Ms)> Events = new();
    public readonly List<(DateTime At, long Thread, string What)> Other = new();

    /// <summary>What was compiled in a span of time on the way to running it (not the
    /// background's optimised recompiles of hot code), the longest first. Hold the lock on
    /// <see cref="Events"/>.</summary>
    public IEnumerable<(DateTime At, string Method, string Tier, double Ms)> CompiledOnTheWay(DateTime from, DateTime to) =>
        Events.Where(e => e.At >= from && e.At <= to && e.Tier is not ("tier-1" or "instrumented tier-1")).OrderByDescending(e => e.Ms);
    private readonly Dictionary<ulong, DateTime> _started = new();

    protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
    {
        // Jit, GC, type loads and the code tiers' own events.
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)(0x10 | 0x1 | 0x8000000000 | 0x1000000000));
    }

    private static readonly string[] Tiers = { "?", "min-opt", "optimized", "quick", "tier-1", "on-stack replacement", "instrumented quick", "instrumented tier-1" };

    protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
    {
        if (e.EventName == null || e.Payload == null) return;
        string Get(string n) { int i = e.PayloadNames!.IndexOf(n); return i < 0 ? "?" : e.Payload![i]?.ToString() ?? "?"; }
        var at = e.TimeStamp.ToUniversalTime();
        string name = e.EventName;
        if (name.StartsWith("MethodJittingStarted", StringComparison.Ordinal))
        {
            if (ulong.TryParse(Get("MethodID"), CultureInfo.InvariantCulture, out ulong id)) lock (Events) _started[id] = at;
            lock (Other) Other.Add((at, e.OSThreadId, $"jit start {Get("MethodNamespace")}::{Get("MethodName")}"));
            return;
        }
        if (name.StartsWith("MethodLoadVerbose", StringComparison.Ordinal))
        {
            uint flags = Convert.ToUInt32(Get("MethodFlags"), CultureInfo.InvariantCulture);
            ulong.TryParse(Get("MethodID"), CultureInfo.InvariantCulture, out ulong mid);
            string method = $"{Get("MethodNamespace")}::{Get("MethodName")}";
            lock (Events)
            {
                double ms = _started.Remove(mid, out var began) ? (at - began).TotalMilliseconds : 0;
                Events.Add((at, method, Tiers[(flags >> 7) & 7], ms));
            }
            lock (Other) Other.Add((at, e.OSThreadId, $"jit done {method} ({Tiers[(flags >> 7) & 7]}, flags {flags:x})"));
            return;
        }
        string? what = name switch
        {
            _ when name.StartsWith("GCSuspendEEBegin", StringComparison.Ordinal) => $"suspend begin (reason {Get("Reason")})",
            _ when name.StartsWith("GCSuspendEEEnd", StringComparison.Ordinal) => "suspend end",
            _ when name.StartsWith("GCRestartEEBegin", StringComparison.Ordinal) => "restart begin",
            _ when name.StartsWith("GCRestartEEEnd", StringComparison.Ordinal) => "restart end",
            _ when name.StartsWith("GCStart", StringComparison.Ordinal) => $"gc start gen {Get("Depth")}",
            _ when name.StartsWith("TieredCompilationBackgroundJitStart", StringComparison.Ordinal) => $"tiering background start (pending {Get("PendingMethodCount")})",
            _ when name.StartsWith("TieredCompilationBackgroundJitStop", StringComparison.Ordinal) => $"tiering background stop (pending {Get("PendingMethodCount")}, jitted {Get("JittedMethodCount")})",
            _ when name.StartsWith("TieredCompilationPause", StringComparison.Ordinal) => "tiering pause",
            _ when name.StartsWith("TieredCompilationResume", StringComparison.Ordinal) => $"tiering resume (new tier-0 {Get("NewMethodCount")})",
            _ when name.StartsWith("TypeLoadStop", StringComparison.Ordinal) => $"type loaded {Get("TypeName")}",
            _ => null,
        };
        if (what != null) lock (Other) Other.Add((at, e.OSThreadId, what));
    }
}
