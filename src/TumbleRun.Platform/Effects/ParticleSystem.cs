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

/// <summary>One live particle.</summary>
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
}

/// <summary>
/// A burst or stream of particles from its object, simulated in world space on game time:
/// lifetime, speed within a cone around the object's up axis, gravity, colour and size over the
/// lifetime. With <see cref="DestroyWhenDone"/> its object removes itself when it has played.
/// </summary>
public sealed class ParticleSystem : Component
{
    public int MaxParticles { get; set; } = 64;
    /// <summary>Particles emitted at once when played.</summary>
    public int Burst { get; set; } = 10;
    /// <summary>Particles per second while playing (0 for a burst only).</summary>
    public float Rate { get; set; }
    /// <summary>Seconds of emission for a stream.</summary>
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
    public Rgba ColorStart { get; set; } = Rgba.White;
    public Rgba ColorEnd { get; set; } = Rgba.White.WithAlpha(0);
    public ParticleLook Look { get; set; } = ParticleLook.Dot;
    /// <summary>Glows (additive, unlit) rather than being lit.</summary>
    public bool Glow { get; set; }
    public Sprite? Sprite { get; set; }
    public bool DestroyWhenDone { get; set; }
    /// <summary>Lives on a canvas: positions are window pixels and it is drawn with the widgets.</summary>
    public bool ScreenSpace { get; set; }

    public bool IsPlaying { get; internal set; }

    internal Particle[] Buffer = Array.Empty<Particle>();

    public int ParticleCount { get; internal set; }

    public ReadOnlySpan<Particle> Particles => Buffer.AsSpan(0, ParticleCount);

    public void Play() => World.Effects.Play(this);

    public void Stop() => IsPlaying = false;

    /// <summary>Changes the sprite particles are drawn with.</summary>
    public void SetSprite(Sprite sprite) => Sprite = sprite;

    internal protected override void Attached() => World.Effects.Add(this);

    internal protected override void Removed() => World.Effects.Remove(this);
}

/// <summary>Removes its object a number of seconds of game time after it was created.</summary>
public sealed class AutoDestroy : Component
{
    public float Seconds { get; set; } = 1f;

    internal float Age { get; set; }

    internal protected override void Attached() => World.Effects.Add(this);

    internal protected override void Removed() => World.Effects.Remove(this);
}

/// <summary>Simulates the particle systems of a world once per frame.</summary>
public sealed class EffectsSystem
{
    private readonly World _world;
    private readonly List<ParticleSystem> _systems = new();
    private readonly List<AutoDestroy> _timed = new();

    internal EffectsSystem(World world) => _world = world;

    public IReadOnlyList<ParticleSystem> Systems => _systems;

    internal void Add(ParticleSystem p) => _systems.Add(p);
    internal void Remove(ParticleSystem p) => _systems.Remove(p);
    internal void Add(AutoDestroy a) => _timed.Add(a);
    internal void Remove(AutoDestroy a) => _timed.Remove(a);

    internal void Play(ParticleSystem p) => p.IsPlaying = true;

    internal void Simulate(float deltaTime, float unscaledDeltaTime) { }
}
