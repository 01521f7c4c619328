/*
 * Turns an Icon value into Painter calls laid out in a unit square, with (0, 0) at the top left
 * and v growing downwards. Draw stores the square and the tint in static fields, and the small
 * helpers read them to scale fractions to pixels and to tint colours, so the per-icon methods hold
 * only proportions. Because of that shared state the helpers mean something only during a Draw
 * call, and drawing belongs on one thread. Within an icon the order of calls is the stacking
 * order: later shapes cover earlier ones.
 */
using System.Numerics;
using TumbleRun.Platform.Graphics;
using TumbleRun.Platform.UI;

namespace TumbleRun.Desktop.Rendering;

/// <summary>
/// The game's icons, drawn in code from shapes so they stay crisp at any size. Item icons (coin,
/// gem, boosts, trophy…) are in full colour; glyph icons (play, close, arrows, lock…) are white
/// with a soft shadow so that the image's colour tints them, as on a mobile game's buttons.
/// </summary>
internal static class Icons
{
    /// <summary>
    /// The square and tint of the icon being drawn. Draw sets them before any helper runs, and sets
    /// the position twice for a glyph: once for the shadow, once for the glyph itself.
    /// </summary>
    private static float _x, _y, _s;
    private static Rgba _tint = Rgba.White;
    /// <summary>
    /// Scratch vertices shared by Poly, PolyGrad, Star and Heart, each of which fills it from index
    /// 0 and hands it on at once. A shape of more than 64 vertices would throw an
    /// IndexOutOfRangeException.
    /// </summary>
    private static readonly Vector2[] Pts = new Vector2[64];

    private static readonly Rgba Shadow = new(0, 0, 0, 70);

    /// <summary>
    /// Decides which icons get the shadow pass in Draw. A new glyph needs an entry here as well as
    /// a case in Glyph: without the entry it is drawn with no shadow, and without the case nothing
    /// is drawn at all.
    /// </summary>
    public static bool IsGlyph(Icon icon) => icon is Icon.Check or Icon.Lock or Icon.Play or Icon.Close
        or Icon.Missions or Icon.Shop or Icon.Character or Icon.ArrowLeft or Icon.ArrowRight or Icon.Person
        or Icon.Pause or Icon.Gear;

    /// <summary>Draws an icon into the square at (x, y) of side s, its colours multiplied by tint.</summary>
    public static void Draw(Icon icon, float x, float y, float s, Rgba tint)
    {
        _tint = tint;
        if (IsGlyph(icon))
        {
            // The shadow: the same glyph, dark and a little lower.
            _x = x; _y = y + s * 0.035f; _s = s;
            var keep = _tint;
            // Scaled by the tint's alpha so that a fading icon takes its shadow with it. The
            // shadow colour stands in for the tint during this pass, which is why the real tint is
            // kept and put back before the main drawing.
            _tint = Shadow.MultiplyAlpha(tint.A / 255f);
            Glyph(icon, shadow: true);
            _tint = keep;
        }
        _x = x; _y = y; _s = s;
        switch (icon)
        {
            case Icon.Coin: Coin(0.5f, 0.5f, 0.46f); break;
            case Icon.Gem: Gem(); break;
            case Icon.Power: Bolt(); break;
            case Icon.SlowMotion: Hourglass(); break;
            // The lower left coin goes first, so the upper right one overlaps it.
            case Icon.DoubleCoins: Coin(0.38f, 0.58f, 0.34f); Coin(0.62f, 0.42f, 0.34f); break;
            case Icon.Giant: Giant(); break;
            case Icon.Magnet: Magnet(); break;
            case Icon.ClearRoad: ClearRoad(); break;
            // The wheel is smaller and lower than in the Wheel icon to leave room for the needle,
            // whose tip at 0.02 + 0.2 = 0.22 passes the wheel's top edge at 0.53 - 0.42 = 0.11 and
            // points into the wedges.
            case Icon.FreeSpin: MiniWheel(0.5f, 0.53f, 0.42f); Needle(0.5f, 0.02f, 0.2f); break;
            case Icon.Star: StarIcon(); break;
            case Icon.Trophy: Trophy(); break;
            case Icon.Wheel: MiniWheel(0.5f, 0.5f, 0.47f); break;
            case Icon.Advert: Advert(); break;
            case Icon.Clock: Clock(); break;
            case Icon.Heart: Heart(); break;
            case Icon.Medal: Medal(); break;
            case Icon.Needle: Needle(0.5f, 0.06f, 0.88f); break;
            case Icon.None: break;
            default: Glyph(icon, shadow: false); break;
        }
    }

    // ---- helpers in the icon's unit square ----

    private static Vector2 P(float u, float v) => new(_x + u * _s, _y + v * _s);
    /// <summary>
    /// Scales a length only; P also adds the square's corner, so positions go through P and radii,
    /// widths and thicknesses through L.
    /// </summary>
    private static float L(float u) => u * _s;

    /// <summary>
    /// Colours pass through here to pick up the tint, alpha included. Each channel is multiplied as
    /// int and truncated: 0xD2 (210) under a tint of 128 becomes 105, and a white opaque tint
    /// changes nothing.
    /// </summary>
    private static Rgba T(uint hex, byte a = 255)
    {
        var c = Rgba.Hex(hex, a);
        return new Rgba((byte)(c.R * _tint.R / 255), (byte)(c.G * _tint.G / 255), (byte)(c.B * _tint.B / 255), (byte)(c.A * _tint.A / 255));
    }

    private static Rgba White(byte a = 255) => T(0xFFFFFF, a);

    private static void Circle(float u, float v, float r, Rgba c) => Painter.Circle(P(u, v), L(r), c);
    private static void CircleGrad(float u, float v, float r, Rgba top, Rgba bottom) => Painter.EllipseGradient(P(u, v), L(r), L(r), top, bottom);
    /// <summary>
    /// r0 is the inner radius and r1 the outer. Angles are in degrees, from 0 at the top and
    /// growing clockwise: start 270 with sweep 180 is the upper half, as in the lock's shackle, and
    /// start 90 the lower half, as in the magnet.
    /// </summary>
    private static void Ring(float u, float v, float r0, float r1, float start, float sweep, Rgba c) => Painter.Ring(P(u, v), L(r0), L(r1), start, sweep, c);
    private static void Rect(float u, float v, float w, float h, float r, Rgba c) => Painter.RoundRect(_x + u * _s, _y + v * _s, L(w), L(h), L(r), c);
    private static void RectGrad(float u, float v, float w, float h, float r, Rgba top, Rgba bottom) => Painter.RoundRectGradient(_x + u * _s, _y + v * _s, L(w), L(h), L(r), top, bottom);
    private static void Line(float u0, float v0, float u1, float v1, float w, Rgba c) => Painter.Line(P(u0, v0), P(u1, v1), L(w), c);

    /// <summary>
    /// Takes the corners as u, v pairs, so six numbers make a triangle; a number left over without
    /// its partner is ignored by the halving.
    /// </summary>
    private static void Poly(Rgba c, params float[] uv)
    {
        int n = uv.Length / 2;
        for (int i = 0; i < n; i++) Pts[i] = P(uv[2 * i], uv[2 * i + 1]);
        Painter.Polygon(Pts.AsSpan(0, n), c);
    }

    private static void PolyGrad(Rgba top, Rgba bottom, params float[] uv)
    {
        int n = uv.Length / 2;
        for (int i = 0; i < n; i++) Pts[i] = P(uv[2 * i], uv[2 * i + 1]);
        Painter.PolygonGradient(Pts.AsSpan(0, n), top, bottom);
    }

    /// <summary>
    /// Vertices alternate between the outer and inner radius, starting with an outer one straight
    /// up and going clockwise. Five points give ten vertices 36 degrees apart. With two vertices to
    /// a point, the shared buffer holds stars of up to 32 points.
    /// </summary>
    private static void Star(float u, float v, float outer, float inner, int points, Rgba top, Rgba bottom)
    {
        int n = points * 2;
        for (int i = 0; i < n; i++)
        {
            float a = MathF.PI * i / points;
            float r = i % 2 == 0 ? outer : inner;
            Pts[i] = P(u + MathF.Sin(a) * r, v - MathF.Cos(a) * r);
        }
        Painter.PolygonGradient(Pts.AsSpan(0, n), top, bottom);
    }

    // ---- item icons ----

    private static void Coin(float u, float v, float r)
    {
        Circle(u, v + r * 0.06f, r, T(0xA8650A));                      // edge seen below the face
        CircleGrad(u, v, r, T(0xFFD23F), T(0xE89B0C));                 // rim
        CircleGrad(u, v, r * 0.78f, T(0xF5A623), T(0xFFD54A));         // recessed face
        Ring(u, v, r * 0.78f, r * 0.84f, 0, 360, T(0xFFF0A0, 200));
        Star(u, v + r * 0.02f, r * 0.42f, r * 0.18f, 5, T(0xFFF6C8), T(0xFFD23F));
        Painter.Ellipse(P(u - r * 0.38f, v - r * 0.45f), L(r * 0.22f), L(r * 0.12f), White(150));
    }

    private static void Gem()
    {
        // The crown and the pointed lower part meet along v = 0.42, and the facets laid over them
        // reuse the same corners so that their edges line up. The right-hand facet is simply the
        // gradient left showing.
        PolyGrad(T(0x9EF7FF), T(0x45D0F0), 0.24f, 0.22f, 0.76f, 0.22f, 0.95f, 0.42f, 0.05f, 0.42f);
        PolyGrad(T(0x2EC4EE), T(0x0E5FB8), 0.05f, 0.42f, 0.95f, 0.42f, 0.5f, 0.94f);
        Poly(T(0x1B8AD6), 0.05f, 0.42f, 0.33f, 0.42f, 0.5f, 0.94f);
        Poly(T(0x5ADCF7), 0.33f, 0.42f, 0.67f, 0.42f, 0.5f, 0.94f);
        Poly(T(0xD6FCFF), 0.36f, 0.22f, 0.64f, 0.22f, 0.68f, 0.42f, 0.32f, 0.42f);
        Star(0.78f, 0.16f, 0.12f, 0.03f, 4, White(230), White(230));
    }

    private static void Bolt()
    {
        // Shadow, then the bolt in two convex pieces.
        const float d = 0.035f;
        // The two pieces meet along the edge from (0.56, 0.43) to (0.47, 0.57) without
        // overlapping, so the translucent shadow has no darker patch there. Move those two corners
        // in all four calls together.
        Poly(T(0xB35400, 160), 0.62f + d, 0.03f + d, 0.18f + d, 0.57f + d, 0.47f + d, 0.57f + d, 0.56f + d, 0.43f + d);
        Poly(T(0xB35400, 160), 0.56f + d, 0.43f + d, 0.47f + d, 0.57f + d, 0.36f + d, 0.97f + d, 0.84f + d, 0.43f + d);
        PolyGrad(T(0xFFF27A), T(0xFFC21A), 0.62f, 0.03f, 0.18f, 0.57f, 0.47f, 0.57f, 0.56f, 0.43f);
        PolyGrad(T(0xFFD93A), T(0xFF9A00), 0.56f, 0.43f, 0.47f, 0.57f, 0.36f, 0.97f, 0.84f, 0.43f);
        Poly(White(140), 0.58f, 0.1f, 0.3f, 0.48f, 0.36f, 0.48f);
    }

    private static void Hourglass()
    {
        RectGrad(0.18f, 0.06f, 0.64f, 0.11f, 0.05f, T(0xB07A4A), T(0x7A4E2A));
        RectGrad(0.18f, 0.83f, 0.64f, 0.11f, 0.05f, T(0xB07A4A), T(0x7A4E2A));
        Poly(T(0xCFEFFF, 230), 0.26f, 0.17f, 0.74f, 0.17f, 0.53f, 0.5f, 0.47f, 0.5f);
        Poly(T(0xCFEFFF, 230), 0.47f, 0.5f, 0.53f, 0.5f, 0.74f, 0.83f, 0.26f, 0.83f);
        Poly(T(0xF5B83D), 0.36f, 0.3f, 0.64f, 0.3f, 0.5f, 0.48f);
        Poly(T(0xF5B83D), 0.5f, 0.62f, 0.7f, 0.83f, 0.3f, 0.83f);
        // The stream runs to 0.66, past the heap's peak at 0.62, so that no gap shows between
        // them; at 0.03 wide it fits the neck, which is 0.06.
        Line(0.5f, 0.5f, 0.5f, 0.66f, 0.03f, T(0xF5B83D));
        Line(0.32f, 0.22f, 0.42f, 0.36f, 0.035f, White(170));
    }

    private static void Giant()
    {
        // A runner twice the size, with arrows pointing up beside it.
        Poly(T(0x2E9E46), 0.14f, 0.38f, 0.26f, 0.2f, 0.38f, 0.38f);
        Rect(0.22f, 0.36f, 0.08f, 0.3f, 0.02f, T(0x2E9E46));
        Poly(T(0x2E9E46), 0.62f, 0.38f, 0.74f, 0.2f, 0.86f, 0.38f);
        Rect(0.7f, 0.36f, 0.08f, 0.3f, 0.02f, T(0x2E9E46));
        Circle(0.5f, 0.22f, 0.13f, T(0xFFC48C));
        RectGrad(0.36f, 0.38f, 0.28f, 0.32f, 0.09f, T(0xFF7A3D), T(0xE2502A));
        Rect(0.38f, 0.66f, 0.1f, 0.28f, 0.04f, T(0x34407A));
        Rect(0.52f, 0.66f, 0.1f, 0.28f, 0.04f, T(0x34407A));
    }

    private static void Magnet()
    {
        // A horseshoe open at the top with silver poles.
        Ring(0.5f, 0.52f, 0.16f, 0.38f, 90, 180, T(0xE8383D));
        Rect(0.12f, 0.22f, 0.22f, 0.31f, 0.0f, T(0xE8383D));
        Rect(0.66f, 0.22f, 0.22f, 0.31f, 0.0f, T(0xE8383D));
        RectGrad(0.12f, 0.08f, 0.22f, 0.16f, 0.03f, T(0xF4F6FA), T(0xB8C0CC));
        RectGrad(0.66f, 0.08f, 0.22f, 0.16f, 0.03f, T(0xF4F6FA), T(0xB8C0CC));
        Ring(0.5f, 0.52f, 0.31f, 0.35f, 110, 60, White(120));
    }

    private static void ClearRoad()
    {
        PolyGrad(T(0x6B7280), T(0x3C4250), 0.36f, 0.08f, 0.64f, 0.08f, 0.92f, 0.94f, 0.08f, 0.94f);
        Poly(T(0xE8383D), 0.36f, 0.08f, 0.4f, 0.08f, 0.16f, 0.94f, 0.08f, 0.94f);
        Poly(T(0xE8383D), 0.6f, 0.08f, 0.64f, 0.08f, 0.92f, 0.94f, 0.84f, 0.94f);
        // The lane dashes grow from 0.03 to 0.06 wide and from 0.14 to 0.22 long towards the
        // bottom, for perspective, and each stays centred on u = 0.5.
        Rect(0.485f, 0.14f, 0.03f, 0.14f, 0.01f, White());
        Rect(0.48f, 0.4f, 0.04f, 0.18f, 0.01f, White());
        Rect(0.47f, 0.7f, 0.06f, 0.22f, 0.01f, White());
        Star(0.8f, 0.2f, 0.14f, 0.04f, 4, T(0xFFF27A), T(0xFFD23F));
    }

    /// <summary>
    /// One colour for each of the eight 45-degree wedges in MiniWheel; its loop counts to 8 on its
    /// own, so the two must change together.
    /// </summary>
    private static readonly uint[] WheelColors = { 0xFF5A5F, 0xFFC93C, 0x3DB2FF, 0x5DD36B, 0xB36BFF, 0xFF8A3D, 0x3DDBD9, 0xFF6FB5 };

    private static void MiniWheel(float u, float v, float r)
    {
        Circle(u, v + r * 0.05f, r, T(0x000000, 60));
        Circle(u, v, r, T(0x4B2A7B));
        for (int i = 0; i < 8; i++)
            Painter.Wedge(P(u, v), L(r * 0.86f), i * 45f, 45f, T(WheelColors[i]));
        // The pegs sit on the borders between wedges, at multiples of 45 degrees. At 0.93 r with a
        // radius of 0.045 r they cover 0.885 r to 0.975 r, inside the rim band between the wedges'
        // edge at 0.86 r and the wheel's at r.
        for (int i = 0; i < 8; i++)
            Circle(u + MathF.Sin(i * MathF.PI / 4) * r * 0.93f, v - MathF.Cos(i * MathF.PI / 4) * r * 0.93f, r * 0.045f, T(0xFFE9A8));
        CircleGrad(u, v, r * 0.2f, T(0xFFFFFF), T(0xD8DCE6));
        Circle(u, v, r * 0.08f, T(0x4B2A7B));
    }

    private static void Needle(float u, float top, float h)
    {
        // The head is a circle of diameter w touching top, and the triangle runs from its widest
        // line down to top + h. For the Needle icon, h = 0.88 gives w = 0.484 and a tip at 0.94.
        // The red copy is narrower and stops 0.1 h short, which leaves the white as a border.
        float w = h * 0.55f;
        Circle(u, top + w * 0.5f, w * 0.5f, T(0xFFFFFF));
        Poly(T(0xFFFFFF), u - w * 0.5f, top + w * 0.5f, u + w * 0.5f, top + w * 0.5f, u, top + h);
        Circle(u, top + w * 0.5f, w * 0.36f, T(0xE8383D));
        PolyGrad(T(0xFF5A5F), T(0xC81E28), u - w * 0.36f, top + w * 0.5f, u + w * 0.36f, top + w * 0.5f, u, top + h - h * 0.1f);
        Circle(u, top + w * 0.5f, w * 0.13f, T(0xFFFFFF));
    }

    private static void StarIcon()
    {
        Star(0.5f, 0.55f, 0.48f, 0.22f, 5, T(0xD98A00), T(0xB86A00));
        Star(0.5f, 0.53f, 0.42f, 0.19f, 5, T(0xFFE566), T(0xFFB020));
        // The lower colour has alpha 0, so this highlight fades out down the star.
        Star(0.5f, 0.53f, 0.2f, 0.09f, 5, T(0xFFF6C0, 160), T(0xFFE566, 0));
    }

    private static void Trophy()
    {
        Ring(0.22f, 0.36f, 0.08f, 0.13f, 180, 180, T(0xE8A317));
        Ring(0.78f, 0.36f, 0.08f, 0.13f, 0, 180, T(0xE8A317));
        RectGrad(0.24f, 0.12f, 0.52f, 0.2f, 0.0f, T(0xFFE066), T(0xFFC83A));
        Painter.EllipseGradient(P(0.5f, 0.32f), L(0.26f), L(0.26f), T(0xFFC83A), T(0xE89B0C));
        Rect(0.24f, 0.12f, 0.52f, 0.06f, 0.02f, T(0xFFF0A0));
        // From here the parts stack downwards without gaps: the bowl ends at 0.58, the stem covers
        // 0.56 to 0.72, the base goes on to 0.82 and the foot to 0.94. Changing one height means
        // moving those below it.
        Rect(0.45f, 0.56f, 0.1f, 0.16f, 0.0f, T(0xE89B0C));
        RectGrad(0.3f, 0.72f, 0.4f, 0.1f, 0.03f, T(0xFFD23F), T(0xE89B0C));
        RectGrad(0.24f, 0.82f, 0.52f, 0.12f, 0.03f, T(0x8A4B2A), T(0x5E2F18));
        Star(0.5f, 0.34f, 0.11f, 0.05f, 5, T(0xFFF6C8), T(0xFFE066));
        Rect(0.3f, 0.2f, 0.05f, 0.24f, 0.025f, White(120));
    }

    private static void Advert()
    {
        // The frame, the screen and the play triangle share the vertical centre 0.47, so they need
        // to move together.
        RectGrad(0.06f, 0.16f, 0.88f, 0.62f, 0.1f, T(0x7A5CFF), T(0x4A2FC8));
        Rect(0.12f, 0.22f, 0.76f, 0.5f, 0.06f, T(0x2A1A6E));
        Poly(White(), 0.42f, 0.33f, 0.64f, 0.47f, 0.42f, 0.61f);
        Rect(0.36f, 0.8f, 0.28f, 0.08f, 0.04f, T(0x4A2FC8));
        Circle(0.8f, 0.2f, 0.13f, T(0xFFC93C));
        Painter.Circle(P(0.8f, 0.2f), L(0.06f), T(0xFFF2B0));
    }

    private static void Clock()
    {
        CircleGrad(0.5f, 0.5f, 0.46f, T(0x4FA3FF), T(0x2563C8));
        Circle(0.5f, 0.5f, 0.37f, T(0xFFFFFF));
        for (int i = 0; i < 12; i++)
        {
            // One mark every 30 degrees, starting at the top. Each third one begins at 0.27
            // instead of 0.3, which makes the quarter hours longer; all end at 0.33, inside the
            // white face of radius 0.37.
            float a = i * MathF.PI / 6;
            float r0 = i % 3 == 0 ? 0.27f : 0.3f;
            Line(0.5f + MathF.Sin(a) * r0, 0.5f - MathF.Cos(a) * r0, 0.5f + MathF.Sin(a) * 0.33f, 0.5f - MathF.Cos(a) * 0.33f, 0.025f, T(0x9AA3B5));
        }
        Line(0.5f, 0.5f, 0.5f, 0.27f, 0.05f, T(0x2A2F3A));
        Line(0.5f, 0.5f, 0.67f, 0.58f, 0.05f, T(0x2A2F3A));
        Circle(0.5f, 0.5f, 0.045f, T(0xE8383D));
    }

    private static void Heart()
    {
        int n = 40;
        for (int i = 0; i < n; i++)
        {
            // Samples the well-known parametric heart curve, whose y points up, hence the minus
            // when it is placed. Dividing by 36 fits it in the square: x reaches 16 / 36 = 0.44 to
            // either side, the notch (t = 0, y = 5) lands at v = 0.34 and the tip (y = -17) at
            // 0.95.
            float t = 2 * MathF.PI * i / n;
            float x = 16 * MathF.Pow(MathF.Sin(t), 3);
            float y = 13 * MathF.Cos(t) - 5 * MathF.Cos(2 * t) - 2 * MathF.Cos(3 * t) - MathF.Cos(4 * t);
            Pts[i] = P(0.5f + x / 36f, 0.48f - y / 36f);
        }
        Painter.PolygonGradient(Pts.AsSpan(0, n), T(0xFF6B7A), T(0xD61F3C));
        Painter.Ellipse(P(0.33f, 0.33f), L(0.09f), L(0.06f), White(150));
    }

    private static void Medal()
    {
        Poly(T(0x2F7DE1), 0.28f, 0.04f, 0.44f, 0.04f, 0.56f, 0.5f, 0.4f, 0.5f);
        Poly(T(0xE8383D), 0.56f, 0.04f, 0.72f, 0.04f, 0.6f, 0.5f, 0.44f, 0.5f);
        // Drawn after the ribbons to hide their lower ends: they stop at v = 0.5, while the disc
        // begins at 0.64 - 0.31 = 0.33.
        Circle(0.5f, 0.64f, 0.31f, T(0xC8860A));
        CircleGrad(0.5f, 0.63f, 0.27f, T(0xFFE066), T(0xF5A623));
        Star(0.5f, 0.64f, 0.15f, 0.065f, 5, T(0xFFF6C8), T(0xFFD23F));
    }

    // ---- glyphs (white) ----

    private static void Glyph(Icon icon, bool shadow)
    {
        // During the shadow pass the tint already holds the shadow's colour. The flag matters more
        // below, where it leaves out inner details such as the keyhole or the list's ticks, so
        // that the shadow is the plain outline.
        var c = shadow ? _tint : White();
        switch (icon)
        {
            case Icon.Check:
                Line(0.16f, 0.52f, 0.4f, 0.76f, 0.15f, c);
                Line(0.4f, 0.76f, 0.84f, 0.26f, 0.15f, c);
                break;
            case Icon.Close:
                Line(0.22f, 0.22f, 0.78f, 0.78f, 0.16f, c);
                Line(0.78f, 0.22f, 0.22f, 0.78f, 0.16f, c);
                break;
            case Icon.Play:
                Poly(c, 0.3f, 0.14f, 0.86f, 0.5f, 0.3f, 0.86f);
                break;
            case Icon.ArrowLeft:
                Poly(c, 0.1f, 0.5f, 0.5f, 0.12f, 0.5f, 0.88f);
                // Starts 0.08 inside the head, whose base is at 0.5, so the two join without a
                // seam; ArrowRight mirrors these numbers around 0.5.
                Rect(0.42f, 0.36f, 0.46f, 0.28f, 0.06f, c);
                break;
            case Icon.ArrowRight:
                Poly(c, 0.9f, 0.5f, 0.5f, 0.12f, 0.5f, 0.88f);
                Rect(0.12f, 0.36f, 0.46f, 0.28f, 0.06f, c);
                break;
            case Icon.Lock:
                // The shackle is an upper half ring with two short legs under its ends: radii 0.16
                // and 0.25 around 0.5 give 0.25 to 0.34 and 0.66 to 0.75, the legs' sides. The
                // legs run to 0.46, into the body that starts at 0.44. The shop bag's handle is
                // built the same way.
                Ring(0.5f, 0.42f, 0.16f, 0.25f, 270, 180, c);
                Rect(0.25f, 0.4f, 0.09f, 0.06f, 0f, c);
                Rect(0.66f, 0.4f, 0.09f, 0.06f, 0f, c);
                Rect(0.18f, 0.44f, 0.64f, 0.48f, 0.1f, c);
                if (!shadow)
                {
                    Circle(0.5f, 0.62f, 0.07f, T(0x000000, 110));
                    Rect(0.47f, 0.64f, 0.06f, 0.15f, 0.03f, T(0x000000, 110));
                }
                break;
            case Icon.Missions:
                Rect(0.16f, 0.1f, 0.68f, 0.84f, 0.1f, c);
                if (!shadow)
                {
                    var ink = T(0x000000, 120);
                    Rect(0.36f, 0.04f, 0.28f, 0.12f, 0.05f, T(0xD0D6E0));
                    for (int i = 0; i < 3; i++)
                    {
                        // Three rows at 0.3, 0.5 and 0.7, each a tick made of two strokes with a
                        // bar beside it; everything in a row is placed relative to y.
                        float y = 0.3f + i * 0.2f;
                        Line(0.27f, y, 0.33f, y + 0.06f, 0.05f, ink);
                        Line(0.33f, y + 0.06f, 0.42f, y - 0.05f, 0.05f, ink);
                        Rect(0.5f, y - 0.02f, 0.24f, 0.06f, 0.03f, ink);
                    }
                }
                break;
            case Icon.Shop:
                Ring(0.5f, 0.36f, 0.13f, 0.2f, 270, 180, c);
                Rect(0.3f, 0.34f, 0.07f, 0.06f, 0f, c);
                Rect(0.63f, 0.34f, 0.07f, 0.06f, 0f, c);
                Poly(c, 0.14f, 0.38f, 0.86f, 0.38f, 0.8f, 0.92f, 0.2f, 0.92f);
                if (!shadow) Circle(0.5f, 0.62f, 0.08f, T(0x000000, 90));
                break;
            case Icon.Character:
                // A shirt on a hanger-like outline: the wardrobe.
                Poly(c, 0.32f, 0.12f, 0.68f, 0.12f, 0.94f, 0.32f, 0.82f, 0.48f, 0.72f, 0.42f, 0.72f, 0.9f, 0.28f, 0.9f, 0.28f, 0.42f, 0.18f, 0.48f, 0.06f, 0.32f);
                if (!shadow) Ring(0.5f, 0.1f, 0.08f, 0.13f, 90, 180, T(0x000000, 90));
                break;
            case Icon.Person:
                Circle(0.5f, 0.3f, 0.19f, c);
                // An inner radius of 0 turns the half ring into a filled half disc for the
                // shoulders, with its top at 0.95 - 0.4 = 0.55, just below the head's lower edge
                // at 0.49.
                Painter.Ring(P(0.5f, 0.95f), 0, L(0.4f), 270, 180, c);
                break;
            case Icon.Pause:
                Rect(0.22f, 0.16f, 0.2f, 0.68f, 0.06f, c);
                Rect(0.58f, 0.16f, 0.2f, 0.68f, 0.06f, c);
                break;
            case Icon.Gear:
                // Eight teeth round a wheel with a hole in it.
                for (int i = 0; i < 8; i++)
                {
                    float a = i * MathF.PI / 4;
                    Line(0.5f + MathF.Cos(a) * 0.24f, 0.5f + MathF.Sin(a) * 0.24f,
                        0.5f + MathF.Cos(a) * 0.44f, 0.5f + MathF.Sin(a) * 0.44f, 0.15f, c);
                }
                // Covers the inner ends of the teeth, which run from 0.24 to 0.44, leaving 0.13 of
                // each showing. The hole is a translucent dark disc laid on top, not a gap in the
                // shape.
                Circle(0.5f, 0.5f, 0.31f, c);
                if (!shadow) Circle(0.5f, 0.5f, 0.12f, T(0x000000, 110));
                break;
        }
    }
}
