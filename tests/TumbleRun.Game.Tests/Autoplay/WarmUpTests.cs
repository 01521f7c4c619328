using TumbleRun.Game.Autoplay;
using TumbleRun.Game.Core;
using TumbleRun.Platform.Hosting;

namespace TumbleRun.Game.Tests.Autoplay;

public sealed class WarmUpTests
{
    /// <summary>Plays a seeded run for <paramref name="frames"/> frames and notes, every half
    /// second, where every car and the runner are and what the wallet holds.</summary>
    private static List<string> Play(ulong seed, bool warmUp, int frames)
    {
        using var f = new GameFixture(seed, warmUp: warmUp);
        var p = new ScriptedPlayer(f.World, f.Host.Input, seed);
        var gh = f.Find<GameHandler>();
        var cars = new List<Platform.Scene.SceneObject>();
        var notes = new List<string>();
        for (int i = 0; i < frames; i++)
        {
            p.BeforeFrame(GameHost.DefaultFrameTime);
            f.Host.Step();
            if (i % 30 != 0) continue;
            cars.Clear();
            var runner = f.World.FindComponent<Player>();
            notes.Add($"{i}: runner {runner?.Transform.Position:R} {runner?.distance:R}, money {gh.money}, cars "
                + string.Join(" ", f.World.FindAllWithTag("Car", cars).Select(c => c.Transform.Position.ToString("R", null))));
        }
        return notes;
    }

    [Fact]
    public void The_load_time_warm_up_leaves_the_run_as_it_would_have_been()
    {
        // Long enough for cars, coins, a first boost and the road's recycling.
        var cold = Play(4, warmUp: false, frames: 60 * 25);
        var warm = Play(4, warmUp: true, frames: 60 * 25);
        Assert.Equal(cold, warm);
    }
}
