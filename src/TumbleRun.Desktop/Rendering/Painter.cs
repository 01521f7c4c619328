using System.Numerics;
using Raylib_cs;
using TumbleRun.Platform.Graphics;

namespace TumbleRun.Desktop.Rendering;

/// <summary>
/// Flat vector shapes in window pixels through raylib's vertex batch, each with a one-pixel
/// feathered rim so edges stay smooth at any size without multisampling: rounded rectangles
/// (plain or with a vertical gradient), circles and ellipses, rings and arcs, wedges, polygons
/// and thick lines. Outlines are walked once into a reusable buffer: nothing is allocated per
/// shape. Shapes sample a white block of the widget atlas, so that shapes, text and icons all
/// use one texture and a screen of widgets goes to the GPU in one draw call between clips.
/// </summary>
internal static class Painter
{
    private const float Feather = 1f;
    private static Vector2[] _outline = new Vector2[512];
    private static Vector2[] _normals = new Vector2[512];
    private static int _count;

    /// <summary>Multiplies every colour drawn (a widget group's fade).</summary>
    public static float Alpha { get; set; } = 1f;

    private static uint _texture;
    private static Vector2 _white;

    /// <summary>The texture everything is drawn with (0: raylib's own white pixel) and where in
    /// it a fully opaque white block sits, for flat shapes.</summary>
    public static void UseTexture(uint texture, Vector2 whiteUv)
    {
        _texture = texture;
        _white = whiteUv;
    }

    public static uint Texture => _texture;

    public static Vector2 WhiteUv => _white;

    /// <summary>Starts triangles with the shared texture, room for <paramref name="vertices"/>.
    /// raylib opens a new draw call whenever the mode or the texture changes, and a new draw
    /// call takes the default texture when it is opened by a mode change: asking for the mode,
    /// then the texture, twice, leaves the current draw call on triangles with this texture
    /// whatever came before, and adds nothing when it already was.</summary>
    public static void BeginTriangles(int vertices)
    {
        uint tex = _texture != 0 ? _texture : Rlgl.GetTextureIdDefault();
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(tex);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(tex);
        Rlgl.CheckRenderBatchLimit(vertices);
    }

    /// <summary>One textured rectangle as two triangles, (x0, y0) to (x1, y1) on screen and
    /// (u0, v0) to (u1, v1) in the texture; inside <see cref="BeginTriangles"/>.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static void TexturedQuad(float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1)
    {
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(x0, y0);
        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(x0, y1);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(x1, y1);
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(x0, y0);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(x1, y1);
        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(x1, y0);
    }

    private static void BeginFlat(int vertices)
    {
        BeginTriangles(vertices);
        Rlgl.TexCoord2f(_white.X, _white.Y);
    }

    // ---- outlines ----

    private static void Begin() => _count = 0;

    private static void Add(Vector2 p)
    {
        if (_count == _outline.Length)
        {
            Array.Resize(ref _outline, _count * 2);
            Array.Resize(ref _normals, _count * 2);
        }
        if (_count > 0 && Vector2.DistanceSquared(_outline[_count - 1], p) < 1e-6f) return;
        _outline[_count++] = p;
    }

    private static int Segments(float radius, float sweepDegrees)
    {
        int full = Math.Clamp((int)(MathF.Sqrt(MathF.Max(radius, 0.5f)) * 6f), 12, 96);
        return Math.Max(2, (int)MathF.Ceiling(full * MathF.Abs(sweepDegrees) / 360f));
    }

    // Angles: 0 = up, growing clockwise on screen.
    private static Vector2 OnCircle(Vector2 c, float rx, float ry, float degrees)
    {
        float a = degrees * MathF.PI / 180f;
        return new Vector2(c.X + MathF.Sin(a) * rx, c.Y - MathF.Cos(a) * ry);
    }

    private static void AddArc(Vector2 c, float rx, float ry, float startDeg, float sweepDeg)
    {
        int n = Segments(MathF.Max(rx, ry), sweepDeg);
        for (int i = 0; i <= n; i++) Add(OnCircle(c, rx, ry, startDeg + sweepDeg * i / n));
    }

    private static void RoundRectOutline(float x, float y, float w, float h, float r)
    {
        r = Math.Clamp(r, 0, MathF.Min(w, h) / 2);
        Begin();
        if (r < 0.5f)
        {
            Add(new(x, y)); Add(new(x + w, y)); Add(new(x + w, y + h)); Add(new(x, y + h));
            return;
        }
        AddArc(new(x + w - r, y + r), r, r, 0, 90);
        AddArc(new(x + w - r, y + h - r), r, r, 90, 90);
        AddArc(new(x + r, y + h - r), r, r, 180, 90);
        AddArc(new(x + r, y + r), r, r, 270, 90);
    }

    // Vertex normals pointing away from `inside`, lengthened at corners (mitre, limited).
    private static void ComputeNormals(Vector2 inside)
    {
        int n = _count;
        for (int i = 0; i < n; i++)
        {
            var prev = _outline[(i + n - 1) % n];
            var cur = _outline[i];
            var next = _outline[(i + 1) % n];
            var e0 = EdgeNormal(prev, cur, inside);
            var e1 = EdgeNormal(cur, next, inside);
            var m = e0 + e1;
            float len = m.Length();
            if (len < 1e-4f) { _normals[i] = e1; continue; }
            m /= len;
            float cos = MathF.Max(Vector2.Dot(m, e1), 0.35f);
            _normals[i] = m / cos;
        }
    }

    private static Vector2 EdgeNormal(Vector2 a, Vector2 b, Vector2 inside)
    {
        var d = b - a;
        float len = d.Length();
        if (len < 1e-5f) return Vector2.Zero;
        var n = new Vector2(d.Y, -d.X) / len;
        var mid = (a + b) * 0.5f;
        return Vector2.Dot(n, mid - inside) < 0 ? -n : n;
    }

    // ---- emitting ----

    private static Color Mul(Rgba c) => new(c.R, c.G, c.B, (byte)Math.Clamp(c.A * Alpha, 0, 255));

    private static void V(Vector2 p, Color c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    /// <summary>Fills the current outline as a fan around <paramref name="centre"/>, colour by
    /// height from <paramref name="top"/> at <paramref name="y0"/> to <paramref name="bottom"/>
    /// at <paramref name="y1"/>, with a feathered rim.</summary>
    private static void FillOutline(Vector2 centre, Rgba top, Rgba bottom, float y0, float y1)
    {
        int n = _count;
        if (n < 3 || (Mul(top).A == 0 && Mul(bottom).A == 0)) return;
        ComputeNormals(centre);
        bool gradient = top != bottom;
        Color ColorAt(float y) => gradient ? Mul(Rgba.Lerp(top, bottom, (y - y0) / MathF.Max(y1 - y0, 1e-3f))) : Mul(top);
        BeginFlat(n * 9 + 6);
        var cc = ColorAt(centre.Y);
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            var a = _outline[i] - _normals[i] * (Feather * 0.5f);
            var b = _outline[j] - _normals[j] * (Feather * 0.5f);
            var ca = ColorAt(a.Y);
            var cb = ColorAt(b.Y);
            V(centre, cc); V(b, cb); V(a, ca);
            var ao = _outline[i] + _normals[i] * (Feather * 0.5f);
            var bo = _outline[j] + _normals[j] * (Feather * 0.5f);
            var cao = ca; cao.A = 0;
            var cbo = cb; cbo.A = 0;
            V(a, ca); V(b, cb); V(bo, cbo);
            V(a, ca); V(bo, cbo); V(ao, cao);
        }
        Rlgl.End();
    }

    /// <summary>A band along the current outline from `inner` to `outer` pixels off it (negative =
    /// inwards), solid in the middle and feathered at both sides. Open outlines stay open.</summary>
    private static void Band(Vector2 inside, float inner, float outer, Rgba color, bool closed)
    {
        int n = _count;
        if (n < 2 || Mul(color).A == 0) return;
        ComputeNormals(inside);
        if (!closed)
        {
            _normals[0] = EdgeNormal(_outline[0], _outline[1], inside);
            _normals[n - 1] = EdgeNormal(_outline[n - 2], _outline[n - 1], inside);
        }
        var c = Mul(color);
        var c0 = c; c0.A = 0;
        float h = Feather * 0.5f;
        int segs = closed ? n : n - 1;
        BeginFlat(segs * 18);
        for (int i = 0; i < segs; i++)
        {
            int j = (i + 1) % n;
            Vector2 P(int k, float off) => _outline[k] + _normals[k] * off;
            Strip(P(i, inner - h), P(j, inner - h), P(j, inner + h), P(i, inner + h), c0, c0, c, c);
            Strip(P(i, inner + h), P(j, inner + h), P(j, outer - h), P(i, outer - h), c, c, c, c);
            Strip(P(i, outer - h), P(j, outer - h), P(j, outer + h), P(i, outer + h), c, c, c0, c0);
        }
        Rlgl.End();
    }

    private static void Strip(Vector2 a, Vector2 b, Vector2 c, Vector2 d, Color ca, Color cb, Color cc, Color cd)
    {
        V(a, ca); V(b, cb); V(c, cc);
        V(a, ca); V(c, cc); V(d, cd);
    }

    // ---- shapes ----

    public static void RoundRect(float x, float y, float w, float h, float radius, Rgba color) =>
        RoundRectGradient(x, y, w, h, radius, color, color);

    public static void RoundRectGradient(float x, float y, float w, float h, float radius, Rgba top, Rgba bottom)
    {
        if (w <= 0 || h <= 0) return;
        RoundRectOutline(x, y, w, h, radius);
        FillOutline(new Vector2(x + w / 2, y + h / 2), top, bottom, y, y + h);
    }

    /// <summary>An outline drawn inside the rectangle's edge.</summary>
    public static void RoundRectStroke(float x, float y, float w, float h, float radius, float width, Rgba color)
    {
        if (w <= 0 || h <= 0 || width <= 0) return;
        RoundRectOutline(x, y, w, h, radius);
        Band(new Vector2(x + w / 2, y + h / 2), -width, 0, color, closed: true);
    }

    public static void Ellipse(Vector2 centre, float rx, float ry, Rgba color) => EllipseGradient(centre, rx, ry, color, color);

    public static void EllipseGradient(Vector2 centre, float rx, float ry, Rgba top, Rgba bottom)
    {
        if (rx <= 0 || ry <= 0) return;
        Begin();
        int n = Segments(MathF.Max(rx, ry), 360);
        for (int i = 0; i < n; i++) Add(OnCircle(centre, rx, ry, 360f * i / n));
        FillOutline(centre, top, bottom, centre.Y - ry, centre.Y + ry);
    }

    public static void Circle(Vector2 centre, float r, Rgba color) => Ellipse(centre, r, r, color);

    /// <summary>A ring (or part of one) between two radii: 0° up, sweeping clockwise.</summary>
    public static void Ring(Vector2 centre, float inner, float outer, float startDeg, float sweepDeg, Rgba color)
    {
        if (outer <= 0 || sweepDeg == 0 || outer <= inner) return;
        float mid = (inner + outer) / 2, half = (outer - inner) / 2;
        Begin();
        bool full = MathF.Abs(sweepDeg) >= 360f;
        if (full)
        {
            int n = Segments(outer, 360);
            for (int i = 0; i < n; i++) Add(OnCircle(centre, mid, mid, 360f * i / n));
        }
        else AddArc(centre, mid, mid, startDeg, sweepDeg);
        Band(centre, -half, half, color, closed: full);
    }

    /// <summary>A pie slice: 0° up, sweeping clockwise.</summary>
    public static void Wedge(Vector2 centre, float r, float startDeg, float sweepDeg, Rgba color)
    {
        if (r <= 0 || sweepDeg <= 0) return;
        if (sweepDeg >= 360f) { Circle(centre, r, color); return; }
        Begin();
        Add(centre);
        AddArc(centre, r, r, startDeg, sweepDeg);
        var inside = (centre * 2 + OnCircle(centre, r * 0.5f, r * 0.5f, startDeg + sweepDeg / 2)) / 3;
        FillOutline(inside, color, color, 0, 1);
    }

    /// <summary>A convex (or star-shaped about its centroid) polygon.</summary>
    public static void Polygon(ReadOnlySpan<Vector2> points, Rgba color)
    {
        if (points.Length < 3) return;
        Begin();
        var c = Vector2.Zero;
        foreach (var p in points) { Add(p); c += p; }
        FillOutline(c / points.Length, color, color, 0, 1);
    }

    public static void PolygonGradient(ReadOnlySpan<Vector2> points, Rgba top, Rgba bottom)
    {
        if (points.Length < 3) return;
        Begin();
        var c = Vector2.Zero;
        float y0 = float.MaxValue, y1 = float.MinValue;
        foreach (var p in points) { Add(p); c += p; y0 = MathF.Min(y0, p.Y); y1 = MathF.Max(y1, p.Y); }
        FillOutline(c / points.Length, top, bottom, y0, y1);
    }

    /// <summary>A thick line with round ends.</summary>
    public static void Line(Vector2 a, Vector2 b, float width, Rgba color)
    {
        var d = b - a;
        float len = d.Length();
        if (len < 1e-3f) { Circle(a, width / 2, color); return; }
        var dir = d / len;
        float r = width / 2;
        Begin();
        float angle = MathF.Atan2(dir.X, -dir.Y) * 180f / MathF.PI; // 0 = up, clockwise
        AddArc(b, r, r, angle - 90, 180);
        AddArc(a, r, r, angle + 90, 180);
        FillOutline((a + b) / 2, color, color, 0, 1);
    }

    /// <summary>A thick polyline through the points (open), round-jointed by overlapping caps.</summary>
    public static void Polyline(ReadOnlySpan<Vector2> points, float width, Rgba color)
    {
        for (int i = 0; i + 1 < points.Length; i++) Line(points[i], points[i + 1], width, color);
    }
}
