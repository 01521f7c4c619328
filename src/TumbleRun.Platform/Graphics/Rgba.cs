/*
 * Holds an immutable 8-bit colour and converts it to and from float channels in 0 to 1, where
 * blending happens. Shade is a Lerp towards white or black given this colour's own alpha, which is
 * why alpha survives it.
 */
using System.Numerics;

namespace TumbleRun.Platform.Graphics;

/// <summary>A colour with alpha, 0–255 per channel.</summary>
public readonly record struct Rgba(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Rgba White = new(255, 255, 255);
    public static readonly Rgba Black = new(0, 0, 0);
    public static readonly Rgba Clear = new(0, 0, 0, 0);

    /// <summary>From 0xRRGGBB.</summary>
    public static Rgba Hex(uint rgb, byte alpha = 255) =>
        new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, alpha);

    /// <summary>
    /// Replaces the alpha, whereas MultiplyAlpha scales the present one. Values outside 0 to 1 are
    /// clamped, and 0.5 gives 127.5, rounded to 128.
    /// </summary>
    public Rgba WithAlpha(float alpha) => this with { A = (byte)Math.Clamp(MathF.Round(alpha * 255f), 0, 255) };

    public float Alpha => A / 255f;

    public Vector4 ToVector4() => new(R / 255f, G / 255f, B / 255f, A / 255f);

    public static Rgba FromVector4(Vector4 v) => new(
        (byte)Math.Clamp(MathF.Round(v.X * 255f), 0, 255), (byte)Math.Clamp(MathF.Round(v.Y * 255f), 0, 255),
        (byte)Math.Clamp(MathF.Round(v.Z * 255f), 0, 255), (byte)Math.Clamp(MathF.Round(v.W * 255f), 0, 255));

    /// <summary>
    /// Clamps t, so Shade amounts beyond 1 or -1 stop at pure white or black.
    /// </summary>
    public static Rgba Lerp(Rgba a, Rgba b, float t) =>
        FromVector4(Vector4.Lerp(a.ToVector4(), b.ToVector4(), Math.Clamp(t, 0f, 1f)));

    /// <summary>Lighter (amount > 0) or darker (amount < 0), keeping alpha.</summary>
    public Rgba Shade(float amount) => amount >= 0
        ? Lerp(this, White with { A = A }, amount)
        : Lerp(this, Black with { A = A }, -amount);

    public Rgba MultiplyAlpha(float factor) => this with { A = (byte)Math.Clamp(MathF.Round(A * factor), 0, 255) };
}
