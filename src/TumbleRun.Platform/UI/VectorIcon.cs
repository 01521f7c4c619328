using System.Numerics;
using TumbleRun.Platform.Graphics;

namespace TumbleRun.Platform.UI;

/// <summary>
/// An icon described as shapes in its unit square (0,0 top left, 1,1 bottom right; lengths are
/// fractions of the side), drawn in that order. The renderer draws it at any size and caches
/// the pictures; the image's colour multiplies the shapes' colours. With
/// <see cref="DropShadow"/> the shapes that cast one are drawn first, dark and a little lower.
/// Icons are shared and immutable; make them with an <see cref="IconSketch"/>.
/// </summary>
public sealed class VectorIcon
{
    public VectorIcon(string name, IReadOnlyList<IconShape> shapes, bool dropShadow = false)
    {
        Name = name;
        Shapes = shapes;
        DropShadow = dropShadow;
    }

    public string Name { get; }
    public IReadOnlyList<IconShape> Shapes { get; }

    /// <summary>True for white glyphs (play, close, arrows…) that stand off a coloured button
    /// face on a soft shadow.</summary>
    public bool DropShadow { get; }

    public override string ToString() => Name;
}

public enum IconShapeKind
{
    /// <summary>An ellipse at (X, Y) with radii (Width, Height), shaded Top to Bottom.</summary>
    Ellipse,
    /// <summary>A ring at (X, Y) between radii Width and Height, from Start sweeping Sweep
    /// degrees clockwise, 0° up.</summary>
    Ring,
    /// <summary>A pie slice at (X, Y) of radius Width, from Start sweeping Sweep degrees.</summary>
    Wedge,
    /// <summary>A rectangle with its top left at (X, Y), size (Width, Height), corner Radius,
    /// shaded Top to Bottom.</summary>
    Rect,
    /// <summary>A line from (X, Y) to (X2, Y2), Width thick, with round ends.</summary>
    Line,
    /// <summary>A convex polygon through Points, one colour.</summary>
    Polygon,
    /// <summary>A convex polygon through Points, shaded Top to Bottom over its height.</summary>
    PolygonGradient,
}

/// <summary>One shape of a <see cref="VectorIcon"/>; see <see cref="IconShapeKind"/> for what
/// each field means.</summary>
public sealed record IconShape(IconShapeKind Kind)
{
    public float X { get; init; }
    public float Y { get; init; }
    public float X2 { get; init; }
    public float Y2 { get; init; }
    public float Width { get; init; }
    public float Height { get; init; }
    public float Radius { get; init; }
    public float Start { get; init; }
    public float Sweep { get; init; }
    public Rgba Top { get; init; } = Rgba.White;
    public Rgba Bottom { get; init; } = Rgba.White;
    public Vector2[] Points { get; init; } = Array.Empty<Vector2>();

    /// <summary>False for the inner details of a glyph, which its shadow leaves out.</summary>
    public bool CastsShadow { get; init; } = true;
}

/// <summary>
/// Draws an icon's shapes into a list, with helpers in the icon's unit square. Shapes added
/// while <see cref="Detail"/> is set cast no shadow.
/// </summary>
public sealed class IconSketch
{
    private readonly List<IconShape> _shapes = new();

    public bool Detail { get; set; }

    public VectorIcon Make(string name, bool dropShadow = false) => new(name, _shapes.ToArray(), dropShadow);

    private void Add(IconShape s) => _shapes.Add(Detail ? s with { CastsShadow = false } : s);

    public void Circle(float u, float v, float r, Rgba c) => CircleGrad(u, v, r, c, c);

    public void CircleGrad(float u, float v, float r, Rgba top, Rgba bottom) => EllipseGrad(u, v, r, r, top, bottom);

    public void Ellipse(float u, float v, float rx, float ry, Rgba c) => EllipseGrad(u, v, rx, ry, c, c);

    public void EllipseGrad(float u, float v, float rx, float ry, Rgba top, Rgba bottom) =>
        Add(new IconShape(IconShapeKind.Ellipse) { X = u, Y = v, Width = rx, Height = ry, Top = top, Bottom = bottom });

    public void Ring(float u, float v, float r0, float r1, float start, float sweep, Rgba c) =>
        Add(new IconShape(IconShapeKind.Ring) { X = u, Y = v, Width = r0, Height = r1, Start = start, Sweep = sweep, Top = c, Bottom = c });

    public void Wedge(float u, float v, float r, float start, float sweep, Rgba c) =>
        Add(new IconShape(IconShapeKind.Wedge) { X = u, Y = v, Width = r, Start = start, Sweep = sweep, Top = c, Bottom = c });

    public void Rect(float u, float v, float w, float h, float r, Rgba c) => RectGrad(u, v, w, h, r, c, c);

    public void RectGrad(float u, float v, float w, float h, float r, Rgba top, Rgba bottom) =>
        Add(new IconShape(IconShapeKind.Rect) { X = u, Y = v, Width = w, Height = h, Radius = r, Top = top, Bottom = bottom });

    public void Line(float u0, float v0, float u1, float v1, float w, Rgba c) =>
        Add(new IconShape(IconShapeKind.Line) { X = u0, Y = v0, X2 = u1, Y2 = v1, Width = w, Top = c, Bottom = c });

    /// <summary>A polygon through (u, v) pairs.</summary>
    public void Poly(Rgba c, params float[] uv) =>
        Add(new IconShape(IconShapeKind.Polygon) { Points = Pairs(uv), Top = c, Bottom = c });

    public void PolyGrad(Rgba top, Rgba bottom, params float[] uv) => PolyGrad(top, bottom, Pairs(uv));

    public void PolyGrad(Rgba top, Rgba bottom, Vector2[] points) =>
        Add(new IconShape(IconShapeKind.PolygonGradient) { Points = points, Top = top, Bottom = bottom });

    /// <summary>A star of <paramref name="points"/> points at (u, v), its first point up.</summary>
    public void Star(float u, float v, float outer, float inner, int points, Rgba top, Rgba bottom)
    {
        int n = points * 2;
        var pts = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            float a = MathF.PI * i / points;
            float r = i % 2 == 0 ? outer : inner;
            pts[i] = new Vector2(u + MathF.Sin(a) * r, v - MathF.Cos(a) * r);
        }
        PolyGrad(top, bottom, pts);
    }

    private static Vector2[] Pairs(float[] uv)
    {
        var pts = new Vector2[uv.Length / 2];
        for (int i = 0; i < pts.Length; i++) pts[i] = new Vector2(uv[2 * i], uv[2 * i + 1]);
        return pts;
    }
}
