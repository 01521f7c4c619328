/*
 * Steps a GameHost by hand and checks what particle systems and timed removal have done by known
 * moments. NewHost supplies a world with a fixed random seed, and Emitter places an object in it
 * and attaches a system; from there the time passed to Step, StepFrames and StepSeconds drives
 * emission, motion, ageing and removal. Random directions are checked by the bounds they must
 * keep, while counts, fades and end times are worked out from the settings.
 */
using System.Numerics;
using TumbleRun.Platform.Effects;
using TumbleRun.Platform.Graphics;
using TumbleRun.Platform.Hosting;
using TumbleRun.Platform.Scene;
using TumbleRun.Platform.Tests.Core;
using TumbleRun.Platform.UI;

namespace TumbleRun.Platform.Tests.Effects;

public class ParticleTests
{
    /// <summary>
    /// The fixed default seed gives the same draws on each run, so a failure can be repeated.
    /// </summary>
    private static GameHost NewHost(ulong seed = 11) => new(new WorldOptions { RethrowErrors = true, Random = new Rng(seed) });

    /// <summary>
    /// The pose is set before the system is added. Rotation is nullable because a default
    /// Quaternion is all zeros, which is not a rotation, so leaving it out has to mean Identity.
    /// </summary>
    private static ParticleSystem Emitter(GameHost host, ParticleSystem system, Vector3 at = default, Quaternion? rotation = null)
    {
        var o = host.World.CreateObject("Effect");
        o.Transform.LocalPosition = at;
        o.Transform.LocalRotation = rotation ?? Quaternion.Identity;
        return o.Add(system);
    }

    [Fact]
    public void Burst_comes_out_at_once_on_the_first_frame_capped_by_the_buffer()
    {
        using var host = NewHost();
        var small = Emitter(host, new ParticleSystem { Burst = 30, MaxParticles = 64 });
        var full = Emitter(host, new ParticleSystem { Burst = 100, MaxParticles = 40 });
        var idle = Emitter(host, new ParticleSystem { Burst = 30, PlayOnStart = false });
        // Adding a system emits nothing by itself; the burst waits for the first step. Play,
        // further down, emits at once without one.
        Assert.Equal(0, small.ParticleCount);
        host.Step();
        Assert.Equal(30, small.ParticleCount);
        Assert.Equal(40, full.ParticleCount);
        Assert.Equal(0, idle.ParticleCount);
        idle.Play();
        Assert.Equal(30, idle.ParticleCount);
    }

    [Fact]
    public void Particles_fly_in_the_cone_about_the_objects_up_axis_fall_fade_and_die_at_their_lifetime()
    {
        using var host = NewHost();
        // Tipped 90° about z: the object's up axis points along −x in the world.
        var tipped = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        var p = Emitter(host, new ParticleSystem
        {
            Burst = 50,
            Spread = 20,
            SpeedMin = 4,
            SpeedMax = 4,
            LifetimeMin = 0.5f,
            LifetimeMax = 0.5f,
            Gravity = new Vector3(0, -10, 0),
            SizeStart = 1,
            SizeEnd = 0,
            ColorStart = new Rgba(255, 0, 0, 255),
            ColorEnd = new Rgba(0, 0, 255, 0),
        }, new Vector3(0, 5, 0), tipped);
        host.Step(0.01f);
        var up = -Vector3.UnitX;
        foreach (var q in p.Particles)
        {
            // The particles have already had one 0.01 s step of gravity, so taking that share away
            // gives back the launch velocity.
            var v0 = q.Velocity - new Vector3(0, -10, 0) * 0.01f;
            Assert.Equal(4f, v0.Length(), 1e-3f);
            // Rounding can push the dot product just past 1, where Acos would return NaN, hence
            // the clamp.
            float angle = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(v0), up), -1f, 1f)) * 180f / MathF.PI;
            Assert.InRange(angle, 0f, 20.01f);
        }

        var first = p.Particles[0];
        host.StepFrames(24, 0.01f);   // a quarter of a second in all
        var mid = p.Particles[0];
        Assert.Equal(first.Velocity.Y - 10f * 0.24f, mid.Velocity.Y, 1e-3f);   // gravity pulls it down
        Assert.Equal(first.Velocity.X, mid.Velocity.X, 1e-4f);
        // At the edge of the 20° cone the speed along −x is still 4 × cos 20° = 3.76, which covers
        // 0.902 in the 0.24 s between the two readings.
        Assert.True(mid.Position.X < first.Position.X - 0.9f);   // flying along −x
        Assert.Equal(0.5f, mid.Size, 1e-3f);
        // Halfway through its life a channel going from 255 to 0 stands at 127.5, so the range
        // leaves room for rounding either way.
        Assert.InRange(mid.Color.R, 126, 129);
        Assert.InRange(mid.Color.A, 126, 129);

        host.StepFrames(24, 0.01f);   // 0.49 s
        Assert.Equal(50, p.ParticleCount);
        // Two steps reach 0.51 s; after one, the summed time would sit right at 0.5 s, where float
        // rounding could decide the result.
        host.StepFrames(2, 0.01f);    // past 0.5 s
        Assert.Equal(0, p.ParticleCount);
        Assert.False(p.IsAlive);
        Assert.True(p.Object.IsLive);   // nobody asked it to go
    }

    [Fact]
    public void Seeded_worlds_emit_the_same_particles()
    {
        Vector3[] Run()
        {
            using var host = NewHost(seed: 99);
            // Radius and Spread make start points and directions depend on random draws, so equal
            // positions show that the draws were equal.
            var p = Emitter(host, new ParticleSystem { Burst = 12, Radius = 0.5f, Spread = 45 });
            host.StepFrames(5);
            // Positions are copied into an array before the host is disposed on return.
            return p.Particles.ToArray().Select(q => q.Position).ToArray();
        }
        Assert.Equal(Run(), Run());
    }

    [Fact]
    public void Stream_emits_at_its_rate_for_its_duration_and_a_loop_repeats()
    {
        using var host = NewHost();
        var stream = Emitter(host, new ParticleSystem { Burst = 0, Rate = 20, Duration = 1, LifetimeMin = 5, LifetimeMax = 5, MaxParticles = 200 });
        var loop = Emitter(host, new ParticleSystem { Burst = 3, Duration = 0.5f, Loop = true, LifetimeMin = 5, LifetimeMax = 5, MaxParticles = 200 });
        host.StepFrames(30, 1f / 60f);
        // Half a second at 20 per second makes 10, or 9 if rounding leaves the tenth just short.
        Assert.InRange(stream.ParticleCount, 9, 10);
        Assert.True(stream.IsPlaying);
        host.StepFrames(40, 1f / 60f);
        // 70 frames are about 1.17 s, past the Duration of 1, so emission ended at 20. The
        // particles live for 5 s, so IsPlaying turns false while they are still there.
        Assert.Equal(20, stream.ParticleCount);
        Assert.False(stream.IsPlaying);
        Assert.Equal(9, loop.ParticleCount);   // bursts at 0, 0.5 and 1 s
        Assert.True(loop.IsPlaying);
        loop.Stop();
        host.StepFrames(60, 1f / 60f);
        // Without Stop, the bursts at 1.5 and 2 s would have raised this to 15 by now.
        Assert.Equal(9, loop.ParticleCount);
    }

    [Fact]
    public void Played_clone_removes_itself_once_its_particles_are_gone()
    {
        using var host = NewHost();
        var boom = new Template("Boom", o => o.Add(new ParticleSystem { Burst = 8, LifetimeMin = 0.2f, LifetimeMax = 0.3f, DestroyWhenDone = true }));
        // It has no particles from the start, so an empty system alone must not count as done.
        var waiting = new Template("Waiting", o => o.Add(new ParticleSystem { PlayOnStart = false, DestroyWhenDone = true }));
        var a = host.World.Clone(boom, new Vector3(1, 2, 3), Quaternion.Identity);
        var b = host.World.Clone(waiting);
        host.StepSeconds(0.25f);
        // Lifetimes are spread from 0.2 to 0.3 s and the object stays for its longest-lived
        // particle; the next step brings the total to 0.35 s, past them all.
        Assert.True(a.IsLive);
        host.StepSeconds(0.1f);
        Assert.False(a.IsLive);
        Assert.True(b.IsLive);   // never played: nothing to wait for
    }

    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(0.5f, 2f)]
    public void Auto_destroy_counts_game_time(float timeScale, float realSeconds)
    {
        using var host = NewHost();
        host.World.Clock.TimeScale = timeScale;
        var o = host.World.CreateObject("Popup");
        o.Add(new AutoDestroy { Seconds = 1f });
        // At half speed 2 real seconds make 1 game second, so this check falls at 0.975 s of game
        // time, and at 0.95 s at full speed.
        host.StepSeconds(realSeconds - 0.05f);
        Assert.True(o.IsLive);
        host.StepSeconds(0.05f);
        Assert.False(o.IsLive);
    }

    [Fact]
    public void Screen_space_burst_rises_up_the_screen_in_pixels_and_sizes_follow_the_canvas()
    {
        using var host = new GameHost(new WorldOptions { RethrowErrors = true, Random = new Rng(5), ScreenSize = new Vector2(1080, 1920) });
        var canvas = host.World.CreateObject("Canvas");
        canvas.Add(new Canvas());   // 540×960 units drawn at twice the size
        var spot = canvas.AddChild("Reward", new Vector3(100, 200, 0));
        var p = spot.Add(new ParticleSystem
        {
            ScreenSpace = true,
            Burst = 20,
            Spread = 30,
            SpeedMin = 100,
            SpeedMax = 100,
            SizeStart = 10,
            SizeEnd = 10,
            Gravity = Vector3.Zero,
            LifetimeMin = 1,
            LifetimeMax = 1,
        });
        host.Step(0.1f);
        foreach (var q in p.Particles)
        {
            // The cone is flattened into the screen plane, so the full speed of 100 units, or 200
            // pixels, lies in x and y.
            Assert.Equal(0f, q.Position.Z);
            Assert.Equal(20f, q.Size, 1e-4f);
            Assert.Equal(200f, q.Velocity.Length(), 1e-2f);
            // At the edge of the 30° spread the upward part is 200 × cos 30° = 173 px/s, so -150
            // leaves a margin.
            Assert.True(q.Velocity.Y < -150f);   // towards the top of the screen (y down)
            Assert.Equal(400f - 20f, q.Position.Y, 4f);   // from (200, 400) px, 0.1 s at ≥173 px/s upward
        }
    }

    [Fact]
    public void Running_particle_systems_allocate_nothing_per_frame()
    {
        using var host = NewHost();
        for (int i = 0; i < 10; i++)
            Emitter(host, new ParticleSystem { Burst = 20, Rate = 60, Loop = true, Duration = 0.5f, MaxParticles = 100, Radius = 0.3f });
        host.World.CreateObject("Timer").Add(new AutoDestroy { Seconds = 100 });
        // Lets the first bursts and other start-up work happen before the measurement.
        host.StepFrames(10);
        Assert.Equal(0, Allocations.Least(() => host.StepFrames(100)));
        // Shows that the systems held live particles, so the zero above was not reached by
        // standing idle.
        Assert.All(host.World.Effects.Systems, s => Assert.True(s.ParticleCount > 0));
    }
}
