/*
 * Drives the whole game one frame at a time and checks how the runner moves, fails and continues.
 * Each test builds its own GameFixture, so a test shares no world with another, and it starts the
 * run by a tap or StartRun. Components are then looked up by type and read or set directly. A
 * changed field such as slowTimer reaches the clock only in a later Step, which is why a step
 * often stands between setting a value and checking it. Sixty frames make one second, and speeds
 * are measured along a 30° slope.
 */
using System.Numerics;
using TumbleRun.Game.Core;
using TumbleRun.Platform.Input;
using TumbleRun.Platform.Scene;

namespace TumbleRun.Game.Tests;

public class RunnerTests
{
    [Fact]
    public void The_menus_show_3m_and_the_runner_stands_still_until_tap_to_play()
    {
        using var f = new GameFixture();
        // Forty frames, about 0.67 s, outlast the opening fade, so the runner is shown to wait for
        // the tap and not just for the fade.
        f.Host.StepFrames(40);
        var runner = f.Find<Player>();
        Assert.False(runner.Enabled);
        Assert.Equal(Vector3.Zero, runner.Transform.Position);
        // At z = 0 the distance is 3.84, and the score shows its floor.
        Assert.Equal("3m", f.Find<Score>().scoreText!.Text);

        f.Host.Tap(f.Path("Canvas/TapToPlay"));
        Assert.True(runner.Enabled);
        Assert.Equal("Run02", f.Find<GameHandler>().playerCharacter!.GetComponent<Platform.Animation.Animator>()!.CurrentState);
        f.Host.StepSeconds(3);
        // Three seconds at 10 units a second along the slope give z of about 3 × 10 × cos 30° =
        // 26, so 20 leaves some room.
        Assert.True(runner.Transform.Position.Z > 20);
        Assert.Equal(Platform.NumberText.Int((int)MathF.Floor(runner.distance)) + "m", f.Find<Score>().scoreText!.Text);
    }

    [Fact]
    public void Speed_grows_one_unit_per_hundred_metres_and_the_run_climbs_the_slope()
    {
        // A level far off, so that no level-up zeroes the distance read here.
        using var f = new GameFixture(prepare: s => s.SetFloat("toNextLevel", 1e9f));
        f.StartRun();
        var runner = f.Find<Player>();
        Assert.Equal(10f, runner.mainSpeed);

        // Taking DistanceOffset off z makes the distance exactly 1000, so the expected speed is 10
        // + 1000 / 100 = 20.
        runner.Transform.Position = new Vector3(0, 1000 * Scene.Tuning.SlopeTan, 1000 - Player.DistanceOffset);
        f.Host.Step();
        // Two decimals hold only if the distance is read before this frame's move, as that move
        // adds at least 0.14 to z.
        Assert.Equal(1000f, runner.distance, 2);
        Assert.Equal(20f, runner.speed, 2);

        // A second of running covers speed units along the slope: z by cos 30°, y by sin 30°.
        var before = runner.Transform.Position;
        f.Host.StepFrames(60);
        var moved = runner.Transform.Position - before;
        Assert.Equal(0.5f / MathF.Cos(MathF.PI / 6), moved.Y / moved.Z, 2);
        // The speed keeps growing during the second: about 17 units of z add 0.17 to it, so the
        // path is a little longer than 20.
        Assert.InRange(moved.Length(), 20f, 20.2f);
    }

    [Fact]
    public void At_the_start_the_distance_is_3_84_and_the_speed_about_10_04()
    {
        using var f = new GameFixture();
        f.StartRun();
        var runner = f.Find<Player>();
        // Position and speed are put back by hand, because the exact figures below hold only for a
        // step that begins at the very start.
        runner.Transform.Position = Vector3.Zero;
        runner.speed = runner.mainSpeed;
        f.Host.Step();
        Assert.Equal(3.84f, runner.distance, 4);
        // The distance counts towards speed from the first frame: 10 + 3.84 / 100 = 10.0384.
        Assert.Equal(10.0384f, runner.speed, 3);
        f.Host.Step();
        // The second step brings the distance to about 3.84 + 0.145 = 3.985, still floored to 3;
        // one more frame would show 4m.
        Assert.Equal("3m", f.Find<Score>().scoreText!.Text);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    public void Steering_follows_the_finger_at_five_times_the_speed_in_game_time(float timeScale)
    {
        using var f = new GameFixture();
        f.StartRun();
        var runner = f.Find<Player>();

        // No finger: straight on.
        float x0 = runner.Transform.Position.X;
        // The equality after these frames is exact, so even a tiny sideways drift without a finger
        // fails the test.
        f.Host.StepFrames(30);
        Assert.Equal(x0, runner.Transform.Position.X);

        // Finger far to the right: sideways at 5 × speed per game second (slow motion halves it in
        // real time); the forward run keeps its real-time pace.
        var gh = f.Find<GameHandler>();
        // The timer is set far longer than the test runs, so slow motion cannot end while the
        // movement is being measured.
        gh.slowTimer = timeScale < 1 ? 100 : 0;
        f.Host.Step();
        f.Host.PointerDown(540, 700);
        // One step with the finger down comes before the readings, so the three measured frames
        // are all steering frames.
        f.Host.Step();
        float xa = runner.Transform.Position.X, za = runner.Transform.Position.Z, speed = runner.speed;
        f.Host.StepFrames(3);
        float dx = runner.Transform.Position.X - xa, dz = runner.Transform.Position.Z - za;
        // Three frames are 0.05 s. At a speed near 10 that gives about 2.5 units sideways, or 1.25
        // in slow motion, while the forward part stays near 0.43 in both cases.
        Assert.Equal(5 * speed * 0.05f * timeScale, dx, 1);
        Assert.Equal(speed * 0.05f * MathF.Cos(MathF.PI / 6), dz, 1);

        // It stops on the finger's line: the point under the finger at the runner's distance
        // from the camera.
        f.Host.StepSeconds(3);
        var cam = gh.cam!;
        var p = runner.Transform.Position;
        var w = cam.ScreenToWorld(new Vector3(540, 700, Vector3.Distance(cam.Transform.Position, p)));
        // A full-speed frame of steering covers about 0.83 units, much more than the 0.1 allowed
        // here, so the last step has to end on the line and not overshoot it.
        Assert.InRange(p.X, w.X - 0.1f, w.X + 0.1f);
        f.Host.PointerUp();
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    public void Footprints_drop_at_the_feet_every_step_interval_of_game_time(float timeScale)
    {
        using var f = new GameFixture();
        f.StartRun();
        var gh = f.Find<GameHandler>();
        var runner = f.Find<Player>();
        if (timeScale < 1) { gh.slowTimer = 60; gh.slowTimerMax = 60; }
        f.Host.StepFrames(5);
        Assert.Equal(timeScale, f.World.Clock.TimeScale);
        // Footprints already on the road are remembered by object, so that only those made in the
        // measured frames are counted.
        var before = f.World.Roots.Where(o => o.Name == "Footprint").ToHashSet();
        Assert.NotEmpty(before);
        // Fewer frames than a footprint lives (0.8 s of game time), so none of the new ones fades.
        const int frames = 45;
        f.Host.StepFrames(frames);
        int made = f.World.Roots.Count(o => o.Name == "Footprint" && !before.Contains(o));
        // One when the countdown of timeToNextStep seconds of game time has run out, which takes
        // whole frames, and the countdown starts again on the frame after: at half speed, fewer.
        int period = (int)MathF.Ceiling(runner.timeToNextStep / (timeScale / 60f)) + 1;
        // Were the interval 0.26 s, the period would be 16 + 1 = 17 frames at full speed and 32 +
        // 1 = 33 at half, giving 45 / 17 = 2 and 45 / 33 = 1 by whole division. One either way
        // allows for where the countdown stands when counting begins.
        Assert.InRange(made, frames / period - 1, frames / period + 1);
    }

    [Fact]
    public void The_camera_keeps_its_x_and_rides_behind_and_above_the_runner()
    {
        using var f = new GameFixture();
        f.StartRun();
        var cam = f.Find<CameraManager>();
        float camX = cam.Transform.Position.X;
        f.Host.PointerDown(500, 700);
        f.Host.StepSeconds(2);
        f.Host.PointerUp();
        var runner = f.Find<Player>().Transform.Position;
        // The runner must really have moved sideways, or the unchanged camera x below would prove
        // nothing.
        Assert.True(runner.X > 1);
        var c = cam.Transform.Position;
        Assert.Equal(camX, c.X);
        Assert.Equal(runner.Y + 0.7f, c.Y, 3);
        // One frame of lag would show as about 0.14 in z, so three decimals require the camera to
        // be placed after the runner has moved in the same frame.
        Assert.Equal(runner.Z - 17f, c.Z, 3);
    }

    [Fact]
    public void Escape_quits_at_once_in_the_menus_and_in_a_run()
    {
        using var menus = new GameFixture();
        menus.Host.Step();
        menus.Host.PressKey(Key.Escape);
        Assert.True(menus.World.QuitRequested);

        using var run = new GameFixture();
        run.StartRun();
        run.Host.StepFrames(10);
        // Ten frames of running must not ask to quit by themselves, so the flag read after the key
        // press comes from the key.
        Assert.False(run.World.QuitRequested);
        run.Host.PressKey(Key.Escape);
        Assert.True(run.World.QuitRequested);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    public void A_fail_stops_the_runner_and_the_traffic_and_a_continue_blows_up_every_car_and_runs_on(float timeScale)
    {
        using var f = new GameFixture();
        f.StartRun();
        f.Host.StepSeconds(1);
        var runner = f.Find<Player>();
        var gh = f.Find<GameHandler>();
        // Slow motion runs on while the runner is down, and the fail screen's moment is game time.
        if (timeScale < 1) { gh.slowTimer = 60; gh.slowTimerMax = 60; }
        f.Host.Step();
        Assert.Equal(timeScale, f.World.Clock.TimeScale);
        // These cars are bare objects with only the tag, so they stay where they are put and
        // continueRun has to find them by tag. Their x values of −2, 0 and 2 differ, which lets
        // the later sort by x pair each car with its explosion.
        var cars = Enumerable.Range(0, 3).Select(i =>
        {
            var car = f.World.CreateObject("car" + i);
            car.Tag = "Car";
            car.Transform.Position = new Vector3(i * 2 - 2, 5, runner.Transform.Position.Z + 20);
            return car;
        }).ToList();
        float speed = runner.speed;

        runner.fail();
        Assert.False(runner.Enabled);
        Assert.False(runner.isAlive);
        Assert.False(gh.spawner!.ActiveSelf);
        var stoppedAt = runner.Transform.Position;
        // Dividing by the time scale turns game time into real time: 0.75 s becomes 1.5 s at half
        // speed. With the next 0.1 s this brackets the moment when continued turns true, between
        // 0.75 and 0.85 s of game time.
        f.Host.StepSeconds(0.75f / timeScale);
        Assert.False(runner.continued);
        Assert.Equal(stoppedAt, runner.Transform.Position);
        f.Host.StepSeconds(0.1f / timeScale);
        Assert.True(runner.continued);

        var explosionsBefore = f.World.Roots.Where(o => o.Name == "Explosion").ToHashSet();
        // fail() switched the runner off, and it is switched on here before continueRun(), as the
        // run does not move on while it is disabled.
        runner.Enabled = true;
        runner.continueRun();
        Assert.True(runner.isAlive);
        Assert.True(gh.spawner.ActiveSelf);
        Assert.Equal("Run02", gh.playerCharacter!.GetComponent<Platform.Animation.Animator>()!.CurrentState);
        // One explosion where each car was.
        var booms = f.World.Roots.Where(o => o.Name == "Explosion" && !explosionsBefore.Contains(o)).Select(o => o.Transform.Position);
        // The cars' positions are read before the next step, after which the cars no longer exist.
        Assert.Equal(cars.Select(c => c.Transform.Position).OrderBy(p => p.X), booms.OrderBy(p => p.X));
        f.Host.Step();
        Assert.All(cars, c => Assert.False(c.Exists()));
        Assert.True(runner.Transform.Position.Z > stoppedAt.Z);
        // The speed carries on from where the fail left it; a restart at mainSpeed would fall
        // below the lower bound.
        Assert.InRange(runner.speed, speed, speed + 0.2f);
        Assert.True(runner.continued);
    }
}
