/*
 * Holds the frame loop to zero allocations: twenty behaviours with frame and fixed-step callbacks
 * first run ten frames, so that start-up costs are over before Allocations.Least measures a
 * hundred more.
 */
using TumbleRun.Platform.Scene;

namespace TumbleRun.Platform.Tests.Core;

public class AllocationTests
{
    private sealed class Busy : Behaviour
    {
        public int Frames, Steps;
        protected override void OnFrame() => Frames++;
        protected override void OnFixedStep() => Steps++;
    }

    [Fact]
    public void A_frame_of_a_quiet_world_allocates_nothing()
    {
        using var host = Hosts.With(w =>
        {
            for (int i = 0; i < 20; i++) w.CreateObject("o" + i).Add(new Busy());
        });
        host.StepFrames(10);
        long bytes = Allocations.Least(() => host.StepFrames(100));
        Assert.True(bytes == 0, $"{bytes} bytes in 100 frames");
    }
}
