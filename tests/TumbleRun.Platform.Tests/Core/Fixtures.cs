using TumbleRun.Platform;
using TumbleRun.Platform.Hosting;
using TumbleRun.Platform.Scene;

namespace TumbleRun.Platform.Tests.Core;

/// <summary>A behaviour that writes every call it gets into a shared journal.</summary>
internal sealed class Probe : Behaviour
{
    public List<string> Journal = new();
    public string Id = "";
    public int Frames;
    public int FixedSteps;

    protected override void OnCreate() => Journal.Add($"create {Id}");
    protected override void OnStart() => Journal.Add($"start {Id}");
    protected override void OnFrame() { Frames++; Journal.Add($"frame {Id}"); }
    protected override void OnFixedStep() => FixedSteps++;
}

internal static class Hosts
{
    /// <summary>A host whose scene 0 is built by <paramref name="scene"/>, already loaded.</summary>
    public static GameHost With(Action<World> scene, Action<World>? scene1 = null, ulong seed = 7)
    {
        var scenes = scene1 == null ? new[] { scene } : new[] { scene, scene1 };
        var host = new GameHost(new WorldOptions { Scenes = scenes, RethrowErrors = true, Random = new Rng(seed) });
        host.Start();
        return host;
    }
}
