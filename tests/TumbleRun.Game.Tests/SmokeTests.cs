/*
 * Steps a freshly loaded scene for 120 frames, then requires zero errors and more than 100
 * objects.
 */
namespace TumbleRun.Game.Tests;

public class SmokeTests
{
    [Fact]
    public void The_scene_loads_and_runs_two_seconds_without_errors()
    {
        using var f = new GameFixture();
        f.Host.StepFrames(120);
        Assert.Equal(0, f.World.ErrorCount);
        int objects = f.World.CountObjects();
        Assert.True(objects > 100, $"{objects} objects");
    }
}
