using System.Numerics;
using TumbleRun.Platform.Effects;
using TumbleRun.Platform.Graphics;
using TumbleRun.Platform.Scene;

namespace TumbleRun.Game.Scene.Templates;

/// <summary>The particle effects. Every clone removes itself once it has played; the ones cloned
/// again and again in a run are pooled.</summary>
public static class EffectTemplates
{
    /// <summary>A soft print on the road that fades. Cloned turned 60° about x, so the emitter
    /// faces into the road and the print lies flat on it.</summary>
    public static readonly Template Footprint = new("Footprint", o => o.Add(new ParticleSystem
    {
        MaxParticles = 1,
        Burst = 1,
        SpeedMin = 0,
        SpeedMax = 0,
        Gravity = Vector3.Zero,
        Radius = 0.05f,
        LifetimeMin = 0.8f,
        LifetimeMax = 0.8f,
        SizeStart = 0.24f,
        SizeEnd = 0.2f,
        ColorStart = Palette.Footprint,
        ColorEnd = Palette.Footprint.WithAlpha(0),
        Look = ParticleLook.Flat,
        DestroyWhenDone = true,
    }))
    { Pooled = true };

    /// <summary>A car blowing up: a glowing fireball, smoke and bits of metal.</summary>
    public static readonly Template Explosion = new("Explosion", o =>
    {
        o.Add(new AutoDestroy { Seconds = 2.2f });
        o.AddChild("Fire").Add(new ParticleSystem
        {
            MaxParticles = 40,
            Burst = 36,
            Spread = 180,
            SpeedMin = 3,
            SpeedMax = 9,
            Drag = 0.15f,
            Gravity = new Vector3(0, -3, 0),
            LifetimeMin = 0.35f,
            LifetimeMax = 0.8f,
            SizeStart = 1.1f,
            SizeEnd = 0.1f,
            Radius = 0.6f,
            ColorStart = Palette.Fire,
            ColorEnd = Palette.FireEnd,
            Glow = true,
        });
        o.AddChild("Smoke").Add(new ParticleSystem
        {
            MaxParticles = 16,
            Burst = 14,
            Spread = 70,
            SpeedMin = 1,
            SpeedMax = 3,
            Drag = 0.4f,
            Gravity = new Vector3(0, 1.5f, 0),
            LifetimeMin = 0.9f,
            LifetimeMax = 1.6f,
            SizeStart = 1.0f,
            SizeEnd = 2.4f,
            Radius = 0.5f,
            ColorStart = Palette.Smoke,
            ColorEnd = Palette.Smoke.WithAlpha(0),
        });
        o.AddChild("Debris").Add(new ParticleSystem
        {
            MaxParticles = 12,
            Burst = 12,
            Spread = 80,
            SpeedMin = 5,
            SpeedMax = 10,
            Gravity = new Vector3(0, -14, 0),
            LifetimeMin = 0.7f,
            LifetimeMax = 1.1f,
            SizeStart = 0.25f,
            SizeEnd = 0.2f,
            ColorStart = Rgba.Hex(0x3A3F4B),
            ColorEnd = Rgba.Hex(0x3A3F4B, 0),
            Look = ParticleLook.Cube,
        });
    })
    { Pooled = true };

    private static Template Dust(string name, Rgba colour, int count) => new(name, o => o.Add(new ParticleSystem
    {
        MaxParticles = count,
        Burst = count,
        Spread = 65,
        SpeedMin = 1.5f,
        SpeedMax = 4,
        Drag = 0.3f,
        Gravity = new Vector3(0, -2, 0),
        LifetimeMin = 0.4f,
        LifetimeMax = 0.8f,
        SizeStart = 0.7f,
        SizeEnd = 1.6f,
        Radius = 0.3f,
        ColorStart = colour,
        ColorEnd = colour.WithAlpha(0),
        DestroyWhenDone = true,
    }))
    { Pooled = true };

    /// <summary>Puffs thrown up where a car bangs on the road (cloned at a third of their size).</summary>
    public static readonly Template[] CarHits =
    {
        Dust("DustPuff", Palette.Dust, 12),
        Dust("GritPuff", Palette.Dust.Shade(-0.25f), 9),
    };

    /// <summary>Pale motes drifting in the air ahead of the runner; they stream past as it runs.</summary>
    public static void AddAirMotes(SceneObject o) => o.Add(new ParticleSystem
    {
        MaxParticles = 48,
        Burst = 0,
        Rate = 24,
        Loop = true,
        Duration = 2,
        Spread = 180,
        SpeedMin = 0.1f,
        SpeedMax = 0.4f,
        Gravity = Vector3.Zero,
        LifetimeMin = 1.4f,
        LifetimeMax = 2.0f,
        Radius = 7f,
        SizeStart = 0.09f,
        SizeEnd = 0.05f,
        ColorStart = Rgba.Hex(0xFFFFFF, 160),
        ColorEnd = Rgba.Hex(0xFFFFFF, 0),
        Glow = true,
    });
}
