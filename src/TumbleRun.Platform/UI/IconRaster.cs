/*
 * Turns an icon's list of shapes into RGBA bytes on the CPU. Shape coordinates are fractions of
 * the icon's side, with y down, so one icon renders at any accepted size. Render lays down the
 * shadows, then the shapes, by calling Fill for each; Fill takes from Bounds the pixels to visit
 * and asks Inside about each sample. Colours gather premultiplied in a float buffer that belongs
 * to the call, and only the last loop turns them into straight-alpha bytes. Nothing is kept
 * between calls.
 */
using System.Numerics;
using TumbleRun.Platform.Graphics;

namespace TumbleRun.Platform.UI;

/// <summary>
/// Draws a <see cref="VectorIcon"/> into pixels without a GPU: for the files written beside the
/// game (the window, menu and file icons), where no window exists yet. Each pixel takes 4×4
/// samples for smooth edges; shapes are blended over one another in order, as the renderer does.
/// </summary>
public static class IconRaster
{
    private const int Samples = 4;
    private static readonly Rgba ShadowColour = new(0, 0, 0, 70);
    /// <summary>
    /// A fraction of the icon's side, like shape coordinates: at 200 pixels the shadow falls 7
    /// pixels.
    /// </summary>
    private const float ShadowDrop = 0.035f;

    /// <summary>The icon at <paramref name="size"/>×<paramref name="size"/> pixels, RGBA, rows
    /// top to bottom, straight (not premultiplied) alpha.</summary>
    public static byte[] Render(VectorIcon icon, int size)
    {
        ArgumentNullException.ThrowIfNull(icon);
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 1);
        // The cap bounds memory: at 1024 the accumulator takes 16 MiB and the result 4 MiB.
        ArgumentOutOfRangeException.ThrowIfGreaterThan(size, 1024);
        // Premultiplied accumulation per pixel.
        var acc = new Vector4[size * size];
        // A full pass before the shapes, so a shadow cannot darken a shape that comes earlier in
        // the list.
        if (icon.DropShadow)
            foreach (var s in icon.Shapes)
                if (s.CastsShadow) Fill(acc, size, s, new Vector2(0, ShadowDrop), ShadowColour);
        foreach (var s in icon.Shapes) Fill(acc, size, s, Vector2.Zero, null);

        var rgba = new byte[size * size * 4];
        for (int i = 0; i < acc.Length; i++)
        {
            var p = acc[i];
            float a = p.W;
            // An untouched pixel stays at four zero bytes, and the divisions below never see a
            // zero alpha.
            if (a <= 0) continue;
            rgba[4 * i + 0] = ToByte(p.X / a);
            rgba[4 * i + 1] = ToByte(p.Y / a);
            rgba[4 * i + 2] = ToByte(p.Z / a);
            rgba[4 * i + 3] = ToByte(a);
        }
        return rgba;
    }

    /// <summary>
    /// Clamped before the cast, since dividing by alpha can leave a value a hair over 1.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0, 255);

    private static void Fill(Vector4[] acc, int size, IconShape s, Vector2 offset, Rgba? flat)
    {
        var (min, max) = Bounds(s);
        min += offset;
        max += offset;
        // The range is inclusive and cut to the image: at size 32, x from 0.25 to 0.5 visits
        // pixels 8 to 16. A shape wholly outside gives an empty range.
        int x0 = Math.Max(0, (int)MathF.Floor(min.X * size)), x1 = Math.Min(size - 1, (int)MathF.Ceiling(max.X * size));
        int y0 = Math.Max(0, (int)MathF.Floor(min.Y * size)), y1 = Math.Min(size - 1, (int)MathF.Ceiling(max.Y * size));
        // The gradient runs over the moved bounds, so it travels with the offset. The floor on
        // height keeps a flat shape from dividing by zero.
        float top = min.Y, height = MathF.Max(1e-6f, max.Y - min.Y);
        var topColour = (flat ?? s.Top).ToVector4();
        var bottomColour = (flat ?? s.Bottom).ToVector4();
        const float step = 1f / Samples;
        for (int py = y0; py <= y1; py++)
        {
            for (int px = x0; px <= x1; px++)
            {
                int hits = 0;
                for (int sy = 0; sy < Samples; sy++)
                    for (int sx = 0; sx < Samples; sx++)
                    {
                        // Samples sit at the centres of a 4×4 grid in the pixel. Taking the offset
                        // away tests them against the shape where it was defined.
                        var p = new Vector2((px + (sx + 0.5f) * step) / size, (py + (sy + 0.5f) * step) / size) - offset;
                        if (Inside(s, p)) hits++;
                    }
                if (hits == 0) continue;
                float v = Math.Clamp(((py + 0.5f) / size - top) / height, 0, 1);
                var c = Vector4.Lerp(topColour, bottomColour, v);
                // Coverage scales alpha: an opaque colour with 8 of 16 samples hit gives 0.5, and
                // the blend below keeps half of what was there.
                float a = c.W * hits / (Samples * Samples);
                var src = new Vector4(c.X * a, c.Y * a, c.Z * a, a);
                ref var dst = ref acc[py * size + px];
                dst = src + dst * (1 - a);
            }
        }
    }

    /// <summary>
    /// The box must hold every point Inside accepts, or Fill cuts the shape off. It also sets the
    /// gradient's span, so a wedge shades over its whole circle whatever its sweep.
    /// </summary>
    private static (Vector2 Min, Vector2 Max) Bounds(IconShape s)
    {
        switch (s.Kind)
        {
            case IconShapeKind.Ellipse:
                return (new(s.X - s.Width, s.Y - s.Height), new(s.X + s.Width, s.Y + s.Height));
            case IconShapeKind.Ring:
            {
                float r = MathF.Max(s.Width, s.Height);
                return (new(s.X - r, s.Y - r), new(s.X + r, s.Y + r));
            }
            case IconShapeKind.Wedge:
                return (new(s.X - s.Width, s.Y - s.Width), new(s.X + s.Width, s.Y + s.Width));
            case IconShapeKind.Rect:
                return (new(s.X, s.Y), new(s.X + s.Width, s.Y + s.Height));
            case IconShapeKind.Line:
            {
                float h = s.Width / 2;
                return (new(MathF.Min(s.X, s.X2) - h, MathF.Min(s.Y, s.Y2) - h), new(MathF.Max(s.X, s.X2) + h, MathF.Max(s.Y, s.Y2) + h));
            }
            default:
            {
                if (s.Points.Length == 0) return (Vector2.Zero, Vector2.Zero);
                Vector2 min = s.Points[0], max = s.Points[0];
                foreach (var p in s.Points) { min = Vector2.Min(min, p); max = Vector2.Max(max, p); }
                return (min, max);
            }
        }
    }

    private static bool Inside(IconShape s, Vector2 p)
    {
        switch (s.Kind)
        {
            case IconShapeKind.Ellipse:
            {
                // Width and height are radii here, not full extents.
                if (s.Width <= 0 || s.Height <= 0) return false;
                float dx = (p.X - s.X) / s.Width, dy = (p.Y - s.Y) / s.Height;
                return dx * dx + dy * dy <= 1;
            }
            case IconShapeKind.Ring:
            {
                float d = Vector2.Distance(p, new Vector2(s.X, s.Y));
                // The two radii may come in either order.
                float r0 = MathF.Min(s.Width, s.Height), r1 = MathF.Max(s.Width, s.Height);
                return d >= r0 && d <= r1 && InSweep(s, p);
            }
            case IconShapeKind.Wedge:
                return Vector2.Distance(p, new Vector2(s.X, s.Y)) <= s.Width && InSweep(s, p);
            case IconShapeKind.Rect:
            {
                if (p.X < s.X || p.Y < s.Y || p.X > s.X + s.Width || p.Y > s.Y + s.Height) return false;
                float r = Math.Clamp(s.Radius, 0, MathF.Min(s.Width, s.Height) / 2);
                if (r <= 0) return true;
                // Inside the rectangle shrunk by the radius, grown back round.
                // A radius of half the side can come out a hair over it: the shrunk side stays >= 0.
                float cx = Math.Clamp(p.X, s.X + r, MathF.Max(s.X + r, s.X + s.Width - r));
                float cy = Math.Clamp(p.Y, s.Y + r, MathF.Max(s.Y + r, s.Y + s.Height - r));
                // With a unit square at the origin and radius 0.2, the point (0.05, 0.05) is
                // nearest to (0.2, 0.2): 0.045 exceeds 0.04, so the corner is cut.
                return Vector2.DistanceSquared(p, new Vector2(cx, cy)) <= r * r;
            }
            case IconShapeKind.Line:
            {
                var a = new Vector2(s.X, s.Y);
                var ab = new Vector2(s.X2, s.Y2) - a;
                // Clamping to the segment gives round ends; a line of no length becomes a dot.
                float t = ab.LengthSquared() > 0 ? Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1) : 0;
                return Vector2.Distance(p, a + ab * t) <= s.Width / 2;
            }
            default:
                return InPolygon(s.Points, p);
        }
    }

    /// <summary>0° up, clockwise on screen (y down), as the renderer draws rings and wedges.</summary>
    private static bool InSweep(IconShape s, Vector2 p)
    {
        float sweep = s.Sweep, start = s.Start;
        if (MathF.Abs(sweep) >= 360) return true;
        // A negative sweep becomes the same arc measured forwards: start 90, sweep -30 turns into
        // start 60, sweep 30.
        if (sweep < 0) { start += sweep; sweep = -sweep; }
        float angle = MathF.Atan2(p.X - s.X, -(p.Y - s.Y)) * 180f / MathF.PI;
        // Wraps into 0 to 360, so arcs may cross the top: with start 350 and sweep 20, angle 5
        // gives 15 (inside) and angle 340 gives 350 (outside).
        float from = ((angle - start) % 360 + 360) % 360;
        return from <= sweep;
    }

    /// <summary>Non-zero winding, so star shapes fill as the renderer's fans do.</summary>
    private static bool InPolygon(Vector2[] pts, Vector2 p)
    {
        int winding = 0;
        for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++)
        {
            var a = pts[j];
            var b = pts[i];
            float cross = (b.X - a.X) * (p.Y - a.Y) - (p.X - a.X) * (b.Y - a.Y);
            // Each edge includes its upper end but not its lower one, so a corner level with the
            // point is not counted twice. Only edges to the point's right count, up or down by
            // direction; fewer than three points enclose nothing.
            if (a.Y <= p.Y)
            {
                if (b.Y > p.Y && cross > 0) winding++;
            }
            else if (b.Y <= p.Y && cross < 0) winding--;
        }
        return winding != 0;
    }
}
