using System.Numerics;
using TumbleRun.Platform.Graphics;
using TumbleRun.Platform.UI;

namespace TumbleRun.Game.Scene;

/// <summary>
/// The game's own icon, for the window, the desktop menu and the executable: the city road
/// climbing into a blue sky between two buildings, a red car tumbling down it and a gold coin in
/// the lane, on a rounded tile.
/// </summary>
public static class AppIcon
{
    public static readonly VectorIcon Icon = Make();

    private static Rgba T(uint hex, byte a = 255) => Rgba.Hex(hex, a);

    private static VectorIcon Make()
    {
        var d = new IconSketch();
        // The tile: sky from light at the horizon's top to deep blue.
        d.RectGrad(0.02f, 0.02f, 0.96f, 0.96f, 0.2f, T(0x7AD3FF), T(0x2E86DE));
        // Buildings either side, lit windows in rows.
        d.RectGrad(0.06f, 0.30f, 0.22f, 0.62f, 0.03f, T(0xF2A65A), T(0xC46A2B));
        d.RectGrad(0.72f, 0.22f, 0.22f, 0.70f, 0.03f, T(0x9B7BD6), T(0x5E45A8));
        for (int row = 0; row < 5; row++)
        {
            float y = 0.35f + row * 0.1f;
            d.Rect(0.10f, y, 0.05f, 0.05f, 0.01f, T(0xFFF3B0));
            d.Rect(0.18f, y, 0.05f, 0.05f, 0.01f, T(0xFFF3B0));
            d.Rect(0.76f, y - 0.06f, 0.05f, 0.05f, 0.01f, T(0xFFF3B0));
            d.Rect(0.85f, y - 0.06f, 0.05f, 0.05f, 0.01f, T(0xFFF3B0));
        }
        // The road rises to a point on the horizon; kerbs and lane dashes along it.
        d.PolyGrad(T(0x8A93A3), T(0x3F4652), 0.45f, 0.30f, 0.55f, 0.30f, 0.80f, 0.98f, 0.20f, 0.98f);
        d.Poly(T(0xF0F0F0), 0.45f, 0.30f, 0.456f, 0.30f, 0.228f, 0.98f, 0.20f, 0.98f);
        d.Poly(T(0xF0F0F0), 0.544f, 0.30f, 0.55f, 0.30f, 0.80f, 0.98f, 0.772f, 0.98f);
        d.Poly(T(0xE8413C), 0.406f, 0.43f, 0.414f, 0.43f, 0.36f, 0.59f, 0.347f, 0.59f);
        d.Poly(T(0xE8413C), 0.586f, 0.43f, 0.594f, 0.43f, 0.653f, 0.59f, 0.64f, 0.59f);
        d.Poly(T(0xE8413C), 0.316f, 0.70f, 0.332f, 0.70f, 0.27f, 0.86f, 0.252f, 0.86f);
        d.Poly(T(0xE8413C), 0.668f, 0.70f, 0.684f, 0.70f, 0.748f, 0.86f, 0.73f, 0.86f);
        d.Poly(T(0xFFFFFF), 0.494f, 0.38f, 0.506f, 0.38f, 0.51f, 0.46f, 0.49f, 0.46f);
        d.Poly(T(0xFFFFFF), 0.488f, 0.58f, 0.512f, 0.58f, 0.518f, 0.72f, 0.482f, 0.72f);
        d.Poly(T(0xFFFFFF), 0.478f, 0.86f, 0.522f, 0.86f, 0.526f, 0.98f, 0.474f, 0.98f);
        // The car, tumbling: a tilted body, its cabin and two wheels.
        Tilted(d, 0.52f, 0.50f, 0.40f, 0.17f, -24, T(0xFF5A4E), T(0xC0271F));
        Tilted(d, 0.53f, 0.435f, 0.22f, 0.10f, -24, T(0xFF7B70), T(0xD8392F));
        Tilted(d, 0.535f, 0.44f, 0.16f, 0.06f, -24, T(0xBFE9FF), T(0x6FB9E8));
        var (w1, w2) = (Rotate(new Vector2(-0.12f, 0.09f), -24), Rotate(new Vector2(0.12f, 0.09f), -24));
        d.Circle(0.52f + w1.X, 0.50f + w1.Y, 0.05f, T(0x22252B));
        d.Circle(0.52f + w2.X, 0.50f + w2.Y, 0.05f, T(0x22252B));
        d.Circle(0.52f + w1.X, 0.50f + w1.Y, 0.02f, T(0xC9CED6));
        d.Circle(0.52f + w2.X, 0.50f + w2.Y, 0.02f, T(0xC9CED6));
        // A coin in the near lane.
        d.Circle(0.40f, 0.82f + 0.006f, 0.085f, T(0xA8650A));
        d.CircleGrad(0.40f, 0.82f, 0.085f, T(0xFFD23F), T(0xE89B0C));
        d.CircleGrad(0.40f, 0.82f, 0.062f, T(0xF5A623), T(0xFFD54A));
        d.Rect(0.39f, 0.785f, 0.02f, 0.07f, 0.01f, T(0xFFF0A0));
        return d.Make("TumbleRun");
    }

    private static Vector2 Rotate(Vector2 v, float degrees)
    {
        float a = degrees * MathF.PI / 180f;
        return new Vector2(v.X * MathF.Cos(a) - v.Y * MathF.Sin(a), v.X * MathF.Sin(a) + v.Y * MathF.Cos(a));
    }

    /// <summary>A rectangle centred at (u, v), turned by the angle, shaded top to bottom.</summary>
    private static void Tilted(IconSketch d, float u, float v, float w, float h, float degrees, Rgba top, Rgba bottom)
    {
        var c = new Vector2(u, v);
        var pts = new[]
        {
            c + Rotate(new Vector2(-w / 2, -h / 2), degrees), c + Rotate(new Vector2(w / 2, -h / 2), degrees),
            c + Rotate(new Vector2(w / 2, h / 2), degrees), c + Rotate(new Vector2(-w / 2, h / 2), degrees),
        };
        d.PolyGrad(top, bottom, pts);
    }
}
