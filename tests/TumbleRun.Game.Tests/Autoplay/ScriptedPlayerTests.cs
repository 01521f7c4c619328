using System.Numerics;
using TumbleRun.Game.Autoplay;
using TumbleRun.Game.Core;
using TumbleRun.Game.Roads;
using TumbleRun.Platform.Hosting;
using Xunit;

namespace TumbleRun.Game.Tests.Autoplay;

public sealed class ScriptedPlayerTests
{
    private static void Play(GameFixture f, ScriptedPlayer p, float seconds)
    {
        for (float t = 0; t < seconds; t += GameHost.DefaultFrameTime)
        {
            p.BeforeFrame(GameHost.DefaultFrameTime);
            f.Host.Step();
        }
    }

    /// <summary>The game with the traffic stopped, so the road stays open.</summary>
    private static GameFixture OpenRoad()
    {
        var f = new GameFixture();
        f.StopTraffic();
        return f;
    }

    [Fact]
    public void Taps_to_start_and_holds_the_runner_in_a_lane_while_the_road_is_open()
    {
        using var f = OpenRoad();
        var p = new ScriptedPlayer(f.World, f.Host.Input);
        var runner = f.Find<Player>();
        Play(f, p, 4f);

        Assert.True(runner.Enabled);
        Assert.True(f.Host.Input.Held);
        Assert.Equal(0f, p.TargetLane);
        Assert.InRange(runner.Transform.Position.X, -0.3f, 0.3f);
    }

    [Fact]
    public void Leaves_a_lane_with_a_car_close_ahead_for_one_with_room()
    {
        using var f = OpenRoad();
        var p = new ScriptedPlayer(f.World, f.Host.Input);
        Play(f, p, 3f);
        var runner = f.Find<Player>().Transform.Position;

        // A car 10 ahead in the middle lane, and one a little further in the left lane.
        var car = f.World.CreateObject("Car");
        car.Tag = "Car";
        car.Transform.Position = runner + new Vector3(0, 0, 10);
        var other = f.World.CreateObject("Car");
        other.Tag = "Car";
        other.Transform.Position = runner + new Vector3(-2, 0, 14);
        Play(f, p, 0.6f);

        // Out of both cars' way: the right lane or beyond, or out past the left car onto the
        // pavement (that car comes later, so there is time to pass in front of it).
        Assert.True(p.TargetLane >= 2f || p.TargetLane <= -4f, $"target {p.TargetLane}");
        Assert.True(MathF.Abs(f.Find<Player>().Transform.Position.X) > 0.3f);
    }

    private sealed class Prefer(float wanted, float weight) : ISteeringRule
    {
        public float Score(RoadView view, float lane) => lane == wanted ? weight : 0f;
    }

    [Theory]
    [InlineData(-2f, 10f, -2f)] // a strong wish wins over keeping the lane
    [InlineData(2f, 2f, 0f)]    // a weak one does not
    public void A_rule_added_by_code_weighs_in(float wanted, float weight, float expected)
    {
        using var f = OpenRoad();
        var p = new ScriptedPlayer(f.World, f.Host.Input);
        Play(f, p, 3f);
        Assert.Equal(0f, p.TargetLane);

        p.Rules.Add(new Prefer(wanted, weight));
        Play(f, p, 0.6f);

        Assert.Equal(expected, p.TargetLane);
    }
}
