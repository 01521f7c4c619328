/*
 * Renders one VectorIcon as a run of Painter calls. Draw walks the shape list once for shadows, if
 * the icon has them, then again in list order for the colours, so later shapes cover earlier ones.
 * Shape turns unit-square fractions into pixels and picks the Painter call by kind.
 * IconCache.Render calls it with a white tint while the atlas is the render target.
 */
using System.Numerics;
using TumbleRun.Platform.Graphics;
using TumbleRun.Platform.UI;

namespace TumbleRun.Desktop.Rendering;

/// <summary>
/// Draws a <see cref="VectorIcon"/> from its shapes: each shape's colour multiplied by the
/// tint, placed in the square at (x, y) of side s. An icon with a drop shadow gets its
/// shadow-casting shapes drawn first, dark and a little lower.
/// </summary>
internal static class IconPainter
{
    private static readonly Rgba Shadow = new(0, 0, 0, 70);
    private const float ShadowDrop = 0.035f;
    /// <summary>
    /// Reused by each polygon to spare an array per shape; the contents hold only until the next
    /// polygon, so drawing must stay on one thread.
    /// </summary>
    private static readonly Vector2[] Pts = new Vector2[64];

    public static void Draw(VectorIcon icon, float x, float y, float s, Rgba tint)
    {
        if (icon.DropShadow)
        {
            var shadow = Shadow.MultiplyAlpha(tint.A / 255f);
            var shapes = icon.Shapes;
            for (int i = 0; i < shapes.Count; i++)
                if (shapes[i].CastsShadow) Shape(shapes[i], x, y + s * ShadowDrop, s, shadow, shadow);
        }
        var all = icon.Shapes;
        for (int i = 0; i < all.Count; i++)
            Shape(all[i], x, y, s, Mul(all[i].Top, tint), Mul(all[i].Bottom, tint));
    }

    /// <summary>
    /// The product is taken as int and the division truncates: 200 by 128 gives 100, while a tint
    /// of 255 leaves a channel unchanged.
    /// </summary>
    private static Rgba Mul(Rgba c, Rgba t) =>
        new((byte)(c.R * t.R / 255), (byte)(c.G * t.G / 255), (byte)(c.B * t.B / 255), (byte)(c.A * t.A / 255));

    private static void Shape(IconShape sh, float x, float y, float s, Rgba top, Rgba bottom)
    {
        Vector2 P(float u, float v) => new(x + u * s, y + v * s);
        switch (sh.Kind)
        {
            // Width and Height act as radii here, as inner and outer radius for a ring, and Width
            // as thickness for a line; a rectangle takes them as full sides.
            case IconShapeKind.Ellipse:
                Painter.EllipseGradient(P(sh.X, sh.Y), sh.Width * s, sh.Height * s, top, bottom);
                break;
            case IconShapeKind.Ring:
                Painter.Ring(P(sh.X, sh.Y), sh.Width * s, sh.Height * s, sh.Start, sh.Sweep, top);
                break;
            case IconShapeKind.Wedge:
                Painter.Wedge(P(sh.X, sh.Y), sh.Width * s, sh.Start, sh.Sweep, top);
                break;
            case IconShapeKind.Rect:
                Painter.RoundRectGradient(x + sh.X * s, y + sh.Y * s, sh.Width * s, sh.Height * s, sh.Radius * s, top, bottom);
                break;
            case IconShapeKind.Line:
                Painter.Line(P(sh.X, sh.Y), P(sh.X2, sh.Y2), sh.Width * s, top);
                break;
            case IconShapeKind.Polygon:
            case IconShapeKind.PolygonGradient:
            {
                var points = sh.Points;
                // Points past the 64th are dropped rather than overrunning the buffer.
                int n = Math.Min(points.Length, Pts.Length);
                for (int i = 0; i < n; i++) Pts[i] = P(points[i].X, points[i].Y);
                if (sh.Kind == IconShapeKind.Polygon) Painter.Polygon(Pts.AsSpan(0, n), top);
                else Painter.PolygonGradient(Pts.AsSpan(0, n), top, bottom);
                break;
            }
        }
    }
}
