using System.Numerics;
using TumbleRun.Platform.Graphics;
using TumbleRun.Platform.Scene;
using TumbleRun.Platform.UI;

namespace TumbleRun.Platform.Effects;

/// <summary>How one particle looks.</summary>
public enum ParticleLook
{
    /// <summary>A soft round dot facing the camera.</summary>
    Dot,
    /// <summary>A small tumbling cube.</summary>
    Cube,
    /// <summary>A flat square lying in the emitter's plane (footprints).</summary>
    Flat,
    /// <summary>A sprite (screen-space bursts use the sprite of the system).</summary>
    Sprite,
}

/// <summary>One live particle. World space (or window pixels for a screen-space system):
/// position, velocity per second, age and lifetime in seconds, size across, rotation and spin
/// in degrees (and degrees per second), colour now.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float Size;
    public float Rotation;
    public float Spin;
    public Rgba Color;
    /// <summary>The system's world scale at emission, which the size follows.</summary>
    public float Scale;
}

/// <summary>
/// A burst or stream of particles from its object, simulated in world space on game time:
/// lifetime, speed within a cone around the object's up axis, gravity, colour and size over the
/// lifetime. With <see cref="DestroyWhenDone"/> its object removes itself when it has played.
/// </summary>
/// <remarks>
/// Playing emits <see cref="Burst"/> particles at once, then <see cref="Rate"/> per second for
/// <see cref="Duration"/> seconds; with <see cref="Loop"/> that cycle repeats until stopped.
/// Sizes, speeds and the radius are in the object's units and follow its world scale (a clone
/// scaled to 0.35 makes a smaller, slower burst; on a canvas they are canvas units, drawn in
/// pixels); gravity is not scaled: world units/s², or pixels/s² for a screen-space system. A
/// screen-space system lives in window pixels (y down): it emits in a fan of
/// <see cref="Spread"/> degrees about the screen's up (−y) turned by the object's rotation.
/// </remarks>
public sealed class ParticleSystem : Component
{
    public int MaxParticles { get; set; } = 64;
    /// <summary>Particles emitted at once when played.</summary>
    public int Burst { get; set; } = 10;
    /// <summary>Particles per second while playing (0 for a burst only).</summary>
    public float Rate { get; set; }
    /// <summary>Seconds of emission for a stream (and the length of a looping cycle).</summary>
    public float Duration { get; set; } = 1f;
    public bool Loop { get; set; }
    public bool PlayOnStart { get; set; } = true;
    public float LifetimeMin { get; set; } = 0.5f;
    public float LifetimeMax { get; set; } = 1f;
    public float SpeedMin { get; set; } = 1f;
    public float SpeedMax { get; set; } = 3f;
    /// <summary>Half-angle of the emission cone around the object's up axis, degrees.</summary>
    public float Spread { get; set; } = 30f;
    /// <summary>Particles start within this radius of the object.</summary>
    public float Radius { get; set; }
    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);
    /// <summary>Velocity kept per second (1 = no drag).</summary>
    public float Drag { get; set; } = 1f;
    public float SizeStart { get; set; } = 0.3f;
    public float SizeEnd { get; set; }
    /// <summary>Fastest spin, degrees per second either way; each particle draws its own.</summary>
    public float SpinMax { get; set; } = 180f;
    public Rgba ColorStart { get; set; } = Rgba.White;
    public Rgba ColorEnd { get; set; } = Rgba.White.WithAlpha(0);
    public ParticleLook Look { get; set; } = ParticleLook.Dot;
    /// <summary>Glows (additive, unlit) rather than being lit.</summary>
    public bool Glow { get; set; }
    public Sprite? Sprite { get; set; }
    public bool DestroyWhenDone { get; set; }
    /// <summary>Lives on a canvas: positions are window pixels and it is drawn with the widgets.</summary>
    public bool ScreenSpace { get; set; }

    /// <summary>Emitting: from a play until the emission ends or <see cref="Stop"/>.</summary>
    public bool IsPlaying { get; internal set; }

    /// <summary>Emitting, or particles still in flight.</summary>
    public bool IsAlive => IsPlaying || ParticleCount > 0;

    /// <summary>Played at least once.</summary>
    public bool HasPlayed { get; internal set; }

    internal Particle[] Buffer = Array.Empty<Particle>();

    public int ParticleCount { get; internal set; }

    public ReadOnlySpan<Particle> Particles => Buffer.AsSpan(0, ParticleCount);

    // Emission state, kept by the effects system.
    internal bool StartPending = true;
    internal float EmitTime;
    internal int Streamed;

    /// <summary>Starts the emission cycle again from the beginning; the burst comes out at once.</summary>
    public void Play() => World.Effects.Play(this);

    /// <summary>Ends the emission; particles in flight live out their lifetimes.</summary>
    public void Stop() => IsPlaying = false;

    /// <summary>Removes every particle at once.</summary>
    public void Clear() => ParticleCount = 0;

    /// <summary>Changes the sprite particles are drawn with.</summary>
    public void SetSprite(Sprite sprite) => Sprite = sprite;

    internal protected override void Attached() => World.Effects.Add(this);

    internal protected override void Removed() => World.Effects.Remove(this);

    /// <summary>As never played, with no particles; the buffer is kept for the next play.</summary>
    internal override void Reused()
    {
        IsPlaying = false;
        HasPlayed = false;
        ParticleCount = 0;
        StartPending = true;
        EmitTime = 0;
        Streamed = 0;
    }
}

/// <summary>Removes its object a number of seconds of game time after it was created.</summary>
public sealed class AutoDestroy : Component
{
    public float Seconds { get; set; } = 1f;

    /// <summary>Game seconds since the object was made.</summary>
    public float Age { get; internal set; }

    internal protected override void Attached() => World.Effects.Add(this);

    internal protected override void Removed() => World.Effects.Remove(this);

    internal override void Reused() => Age = 0;
}

/// <summary>Simulates the particle systems of a world once per frame, on game time.</summary>
public sealed class EffectsSystem
{
    private const float Deg2Rad = MathF.PI / 180f;

    private readonly World _world;
    private readonly List<ParticleSystem> _systems = new(World.LiveRoom / 4);
    private readonly List<AutoDestroy> _timed = new(World.LiveRoom / 4);

    internal EffectsSystem(World world) => _world = world;

    public IReadOnlyList<ParticleSystem> Systems => _systems;

    internal void Add(ParticleSystem p) => _systems.Add(p);
    internal void Remove(ParticleSystem p) => _systems.Remove(p);
    internal void Add(AutoDestroy a) => _timed.Add(a);
    internal void Remove(AutoDestroy a) => _timed.Remove(a);

    internal void Play(ParticleSystem p)
    {
        EnsureBuffer(p);
        p.StartPending = false;
        p.IsPlaying = true;
        p.HasPlayed = true;
        p.EmitTime = 0;
        p.Streamed = 0;
        Emit(p, p.Burst);
        if (p.Rate <= 0 && !p.Loop) p.IsPlaying = false;
    }

    internal void Simulate(float deltaTime)
    {
        float dt = deltaTime;
        for (int i = 0; i < _systems.Count; i++)
        {
            var p = _systems[i];
            var o = p.Object;
            if (o.IsRemoved || o.IsDestroyed || !o.ActiveInHierarchy) continue;
            if (p.StartPending)
            {
                p.StartPending = false;
                if (p.PlayOnStart) Play(p);
            }
            if (p.ParticleCount > 0 && dt > 0) Step(p, dt);
            if (p.IsPlaying && dt > 0) Stream(p, dt);
            if (p.DestroyWhenDone && p.HasPlayed && !p.IsAlive) _world.Destroy(o);
        }

        for (int i = 0; i < _timed.Count; i++)
        {
            var a = _timed[i];
            if (a.Object.IsRemoved || a.Object.IsDestroyed) continue;
            a.Age += dt;
            // A hair of tolerance: the age is a sum of float frame times.
            if (a.Age + 1e-5f >= a.Seconds) _world.Destroy(a.Object);
        }
    }

    /// <summary>The buffer at the system's size: made at its first play, or when a tree is
    /// built for a pool, so that a pooled effect's first play makes nothing.</summary>
    internal static void EnsureBuffer(ParticleSystem p)
    {
        int max = Math.Max(0, p.MaxParticles);
        if (p.Buffer.Length == max) return;
        var buffer = new Particle[max];
        int keep = Math.Min(p.ParticleCount, max);
        p.Buffer.AsSpan(0, keep).CopyTo(buffer);
        p.Buffer = buffer;
        p.ParticleCount = keep;
    }

    /// <summary>Ages, moves and fades the particles; the dead ones go (the last takes their slot).</summary>
    private static void Step(ParticleSystem p, float dt)
    {
        var buffer = p.Buffer;
        var gravity = p.Gravity * dt;
        float drag = p.Drag >= 1f ? 1f : p.Drag <= 0f ? 0f : MathF.Pow(p.Drag, dt);
        var c0 = p.ColorStart;
        var c1 = p.ColorEnd;
        float s0 = p.SizeStart, s1 = p.SizeEnd;
        int n = p.ParticleCount;
        for (int i = 0; i < n;)
        {
            ref var q = ref buffer[i];
            q.Age += dt;
            if (q.Age >= q.Lifetime)
            {
                q = buffer[n - 1];
                n--;
                continue;
            }
            q.Velocity = (q.Velocity + gravity) * drag;
            q.Position += q.Velocity * dt;
            q.Rotation += q.Spin * dt;
            float t = q.Age / q.Lifetime;
            q.Color = Rgba.Lerp(c0, c1, t);
            q.Size = (s0 + (s1 - s0) * t) * q.Scale;
            i++;
        }
        p.ParticleCount = n;
    }

    /// <summary>The stream part of the emission, and the end or the repeat of the cycle. The
    /// stream has emitted ⌊seconds into the cycle × rate⌋ particles so far, so a second at 20
    /// per second makes 20 however the frames fall.</summary>
    private void Stream(ParticleSystem p, float dt)
    {
        float duration = MathF.Max(p.Duration, 0f);
        float after = p.EmitTime + dt;
        if (p.Rate > 0)
        {
            // A hair of tolerance: the cycle time is a sum of float frame times.
            int due = (int)(MathF.Min(after, duration) * p.Rate + 1e-3f);
            if (due > p.Streamed)
            {
                Emit(p, due - p.Streamed);
                p.Streamed = due;
            }
        }
        p.EmitTime = after;
        if (after < duration) return;
        if (p.Loop && duration > 0)
        {
            // A new cycle: its burst, and the stream from the start again.
            p.EmitTime = after - duration;
            if (p.EmitTime >= duration) p.EmitTime = 0;
            p.Streamed = 0;
            Emit(p, p.Burst);
        }
        else if (!p.Loop) p.IsPlaying = false;
    }

    private void Emit(ParticleSystem p, int count)
    {
        if (count <= 0) return;
        EnsureBuffer(p);
        int room = p.Buffer.Length - p.ParticleCount;
        if (count > room) count = room;
        if (count <= 0) return;

        var rng = _world.Random;
        var t = p.Transform;
        var origin = t.Position;
        var rotation = t.Rotation;
        var lossy = t.LossyScale;
        float scale = p.ScreenSpace
            ? (MathF.Abs(lossy.X) + MathF.Abs(lossy.Y)) * 0.5f
            : (MathF.Abs(lossy.X) + MathF.Abs(lossy.Y) + MathF.Abs(lossy.Z)) / 3f;
        float spread = Math.Clamp(p.Spread, 0f, 180f) * Deg2Rad;
        var up = p.ScreenSpace ? Vector3.Transform(-Vector3.UnitY, rotation) : Vector3.Transform(Vector3.UnitY, rotation);
        Basis(up, out var side, out var side2);
        if (p.ScreenSpace) { origin.Z = 0; side = new Vector3(-up.Y, up.X, 0); }

        var buffer = p.Buffer;
        for (int k = 0; k < count; k++)
        {
            ref var q = ref buffer[p.ParticleCount++];
            Vector3 dir, offset;
            if (p.ScreenSpace)
            {
                float angle = rng.Range(-spread, spread);
                dir = up * MathF.Cos(angle) + side * MathF.Sin(angle);
                float r = p.Radius * MathF.Sqrt(rng.Value);
                float phi = rng.Range(0f, MathF.Tau);
                offset = new Vector3(MathF.Cos(phi) * r, MathF.Sin(phi) * r, 0);
            }
            else
            {
                // Uniform over the cap of the cone: cos θ uniform between cos(spread) and 1.
                float cosT = 1f - rng.Value * (1f - MathF.Cos(spread));
                float sinT = MathF.Sqrt(MathF.Max(0f, 1f - cosT * cosT));
                float phi = rng.Range(0f, MathF.Tau);
                dir = up * cosT + (side * MathF.Cos(phi) + side2 * MathF.Sin(phi)) * sinT;
                offset = p.Radius > 0 ? RandomInBall(rng) * p.Radius : Vector3.Zero;
            }
            float speed = rng.Range(p.SpeedMin, p.SpeedMax);
            float life = rng.Range(p.LifetimeMin, p.LifetimeMax);
            q = new Particle
            {
                Position = origin + offset * scale,
                Velocity = dir * (speed * scale),
                Age = 0,
                Lifetime = life > 0 ? life : 1e-6f,
                Scale = scale,
                Size = p.SizeStart * scale,
                Rotation = rng.Range(0f, 360f),
                Spin = rng.Range(-p.SpinMax, p.SpinMax),
                Color = p.ColorStart,
            };
        }
    }

    private static Vector3 RandomInBall(Rng rng)
    {
        float z = rng.Range(-1f, 1f);
        float phi = rng.Range(0f, MathF.Tau);
        float r = MathF.Cbrt(rng.Value);
        float s = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(s * MathF.Cos(phi), s * MathF.Sin(phi), z) * r;
    }

    /// <summary>Two unit vectors square to <paramref name="axis"/> and to each other.</summary>
    private static void Basis(Vector3 axis, out Vector3 a, out Vector3 b)
    {
        var helper = MathF.Abs(axis.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX;
        a = Vector3.Normalize(Vector3.Cross(helper, axis));
        b = Vector3.Cross(axis, a);
    }
}
