using System.Diagnostics;
using System.Globalization;
using TumbleRun.Game.Core;
using TumbleRun.Game.Roads;
using TumbleRun.Game.Scene;
using TumbleRun.Platform;
using TumbleRun.Platform.Scene;

/// <summary>
/// A run in full swing, held steady: the scripted player runs, cars tumble and coins are laid,
/// and a car that touches the runner does nothing (the runner counts as already down), so the
/// run never ends. Measured at the usual traffic and at 2, 4 and 8 times as many cars (a car
/// every 2, 1, 0.5 and 0.25 s), each on a fresh scene. The last column counts the frames that
/// allocate although nothing was cloned or destroyed in them or in the two before (a clone joins
/// the physics at the next physics step); BENCH_ALLOC=1 lists their sizes. The one before it
/// counts every frame that allocates, cloning frames included.
/// </summary>
internal static class TrafficBench
{
    private const float Dt = 1f / 60f;

    private static int[] Phases => Environment.GetEnvironmentVariable("BENCH_PHASES") is { } p
        ? p.Split(',').Select(int.Parse).ToArray() : new[] { 1, 2, 4, 8 };

    public static int Run(ulong seed, int framesPerPhase)
    {
        using var game = new BenchGame(seed, new Log());
        var host = game.Host;
        var player = game.Player;
        var world = host.World;
        Player runner = null!;

        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(inv, $"traffic: {framesPerPhase} frames ({framesPerPhase * Dt:F0} s) per phase, seed {seed}"));
        Console.WriteLine("cars  live cars  update ms median   p99    physics ms median  physics share  alloc frames, all     alloc frames outside clone/destroy");
        var cars = new List<SceneObject>();
        var sw = new Stopwatch();
        bool first = true;
        foreach (int k in Phases)
        {
            // Each phase on a fresh scene, so that all run at the same distances and speeds: the
            // runner speeds up as it goes. Before the first, a warm-up at the heaviest traffic.
            for (int pass = first ? 0 : 1; pass < 2; pass++)
            {
                world.LoadSceneNow(0);
                runner = world.FindComponent<Player>()!;
                var spawner = world.FindComponent<Spawner>()!;
                spawner.nextSpawn = Tuning.CarInterval / (pass == 0 ? 8 : k);
                spawner.spawnTime = MathF.Min(spawner.spawnTime, spawner.nextSpawn);
                for (int i = 0; i < 240 && !runner.Enabled; i++) { player.BeforeFrame(Dt); host.Step(Dt); }
                // Let the road fill with this phase's cars.
                for (int i = 0; i < (pass == 0 ? framesPerPhase : 300); i++) { player.BeforeFrame(Dt); host.Step(Dt); runner.isAlive = false; }
            }
            first = false;

            var times = new double[framesPerPhase];
            var physics = new double[framesPerPhase];
            long liveCars = 0, strayAllocFrames = 0, steadyFrames = 0, strayBytes = 0, allocFrames = 0, allocBytes = 0;
            int lastChange = -10;
            // BENCH_ALLOC=1 lists the sizes those frames allocate.
            var sizes = Environment.GetEnvironmentVariable("BENCH_ALLOC") != null ? new SortedDictionary<long, int>() : null;
            for (int i = 0; i < framesPerPhase; i++)
            {
                player.BeforeFrame(Dt);
                var before = RootsKey(world);
                var p0 = world.Physics.StepTime;
                long a0 = GC.GetAllocatedBytesForCurrentThread();
                sw.Restart();
                host.Step(Dt);
                sw.Stop();
                long a = GC.GetAllocatedBytesForCurrentThread() - a0;
                times[i] = sw.Elapsed.TotalMilliseconds;
                physics[i] = (world.Physics.StepTime - p0).TotalMilliseconds;
                if (a > 0) { allocFrames++; allocBytes += a; }
                // A clone joins the physics at the next physics step, up to two frames later: those
                // frames count with the clone's.
                if (RootsKey(world) != before) lastChange = i;
                else if (i - lastChange > 2)
                {
                    steadyFrames++;
                    if (a > 0) strayAllocFrames++;
                    if (a > 0 && sizes != null) sizes[a] = sizes.GetValueOrDefault(a) + 1;
                    strayBytes += a;
                }
                cars.Clear();
                liveCars += world.FindAllWithTag("Car", cars).Count;
                runner.isAlive = false;
            }
            Array.Sort(times);
            double share = physics.Sum() / times.Sum();
            Array.Sort(physics);
            Console.WriteLine(string.Create(inv,
                $"{k}x    {liveCars / (double)framesPerPhase,6:F1}     {times[times.Length / 2],8:F4}  {times[(int)(times.Length * 0.99)],8:F4}   {physics[physics.Length / 2],8:F4}         {100 * share,5:F1} %        {allocFrames,4} ({allocBytes} bytes)   {strayAllocFrames} of {steadyFrames} ({strayBytes} bytes)"));
            if (sizes != null) Console.WriteLine("    sizes: " + string.Join(", ", sizes.Select(kv => $"{kv.Key} B ×{kv.Value}")));
        }
        return 0;
    }

    /// <summary>Which objects are at the root, in short: a frame that changes it cloned or destroyed something.</summary>
    private static (int, long) RootsKey(World world)
    {
        long sum = 0;
        var roots = world.Roots;
        for (int i = 0; i < roots.Count; i++) sum += roots[i].Id * 2654435761L;
        return (roots.Count, sum);
    }
}
