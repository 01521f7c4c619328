/*
 * Draws the game's icons in code and keeps them as static fields, made once when the class
 * initialises. Each field passes a name and a drawing method to Item or Glyph, which hands the
 * method a fresh sketch and turns the result into a vector icon. Drawing methods place shapes in a
 * unit square, with u running right and v running down, and later shapes cover earlier ones, so
 * the order of calls is part of each picture. Colours and shared parts such as the coin, the small
 * wheel and the needle come from helpers, and the palette fields must be assigned before the first
 * icon is made.
 */
using System.Numerics;
using TumbleRun.Platform.Graphics;
using TumbleRun.Platform.UI;

namespace TumbleRun.Game.Scene;

/// <summary>
/// The game's icons, described as shapes so they stay crisp at any size. Item icons (coin, gem,
/// boosts, trophy…) are in full colour; glyph icons (play, close, arrows, lock…) are white on a
/// soft shadow so that the image's colour tints them, as on a mobile game's buttons. A new icon
/// is one more field here (and a line in <see cref="All"/>).
/// </summary>
public static class Icon
{
    // Before the icons, which are made from them as the class initialises.
    private static readonly uint[] WheelColors = { 0xFF5A5F, 0xFFC93C, 0x3DB2FF, 0x5DD36B, 0xB36BFF, 0xFF8A3D, 0x3DDBD9, 0xFF6FB5 };
    /// <summary>
    /// Opaque, so the strokes and boxes a glyph is pieced from can overlap without a visible seam.
    /// </summary>
    private static readonly Rgba C = Rgba.Hex(0xFFFFFF);

    /// <summary>
    /// The coin's edge sits a little lower than its face, so the lowest point is 0.5 + 0.46 * 0.06
    /// + 0.46, about 0.988: a larger radius would soon leave the unit square.
    /// </summary>
    public static readonly VectorIcon Coin = Item("Coin", d => CoinAt(d, 0.5f, 0.5f, 0.46f));
    public static readonly VectorIcon Gem = Item("Gem", GemShape);
    public static readonly VectorIcon Power = Item("Power", Bolt);
    public static readonly VectorIcon SlowMotion = Item("SlowMotion", Hourglass);
    /// <summary>
    /// The upper right coin is drawn second and so lies over the lower left one. Their centres are
    /// about 0.29 apart, less than one radius of 0.34, which leaves a crescent of the first in
    /// view.
    /// </summary>
    public static readonly VectorIcon DoubleCoins = Item("DoubleCoins", d => { CoinAt(d, 0.38f, 0.58f, 0.34f); CoinAt(d, 0.62f, 0.42f, 0.34f); });
    public static readonly VectorIcon Giant = Item("Giant", GiantShape);
    public static readonly VectorIcon Magnet = Item("Magnet", MagnetShape);
    public static readonly VectorIcon ClearRoad = Item("ClearRoad", ClearRoadShape);
    /// <summary>
    /// The wheel goes first so that the needle lies over its rim. The wheel's top is at 0.53 - 0.42
    /// = 0.11 and the needle's tip at 0.02 + 0.2 = 0.22, so the tip reaches into the coloured
    /// wedges, which start at about 0.17.
    /// </summary>
    public static readonly VectorIcon FreeSpin = Item("FreeSpin", d => { MiniWheel(d, 0.5f, 0.53f, 0.42f); NeedleAt(d, 0.5f, 0.02f, 0.2f); });
    public static readonly VectorIcon Star = Item("Star", StarIcon);
    public static readonly VectorIcon Check = Glyph("Check", CheckGlyph);
    public static readonly VectorIcon Lock = Glyph("Lock", LockGlyph);
    public static readonly VectorIcon Play = Glyph("Play", PlayGlyph);
    public static readonly VectorIcon Close = Glyph("Close", CloseGlyph);
    public static readonly VectorIcon Trophy = Item("Trophy", TrophyShape);
    public static readonly VectorIcon Missions = Glyph("Missions", MissionsGlyph);
    public static readonly VectorIcon Shop = Glyph("Shop", ShopGlyph);
    public static readonly VectorIcon Wheel = Item("Wheel", d => MiniWheel(d, 0.5f, 0.5f, 0.47f));
    public static readonly VectorIcon Character = Glyph("Character", CharacterGlyph);
    public static readonly VectorIcon Advert = Item("Advert", AdvertShape);
    public static readonly VectorIcon Clock = Item("Clock", ClockShape);
    public static readonly VectorIcon Heart = Item("Heart", HeartShape);
    public static readonly VectorIcon ArrowLeft = Glyph("ArrowLeft", ArrowLeftGlyph);
    public static readonly VectorIcon ArrowRight = Glyph("ArrowRight", ArrowRightGlyph);
    /// <summary>
    /// The three medals differ only in these five colours, given in the order rim, face top, face
    /// bottom, light star tone, dark star tone; the ribbon is common to them.
    /// </summary>
    public static readonly VectorIcon Medal = Item("Medal", d => MedalShape(d, 0xC8860A, 0xFFE066, 0xF5A623, 0xFFF6C8, 0xFFD23F));
    public static readonly VectorIcon SilverMedal = Item("SilverMedal", d => MedalShape(d, 0x7C8594, 0xF4F6FA, 0xA9B1BE, 0xFFFFFF, 0xD5DAE3));
    public static readonly VectorIcon BronzeMedal = Item("BronzeMedal", d => MedalShape(d, 0x8A4B1E, 0xF0B27A, 0xC06A2B, 0xFFE0C2, 0xE39A5C));
    public static readonly VectorIcon Person = Glyph("Person", PersonGlyph);
    public static readonly VectorIcon Needle = Item("Needle", d => NeedleAt(d, 0.5f, 0.06f, 0.88f));
    public static readonly VectorIcon Pause = Glyph("Pause", PauseGlyph);
    public static readonly VectorIcon Gear = Glyph("Gear", GearGlyph);

    /// <summary>Every icon, for the renderer's test sheet.</summary>
    public static readonly IReadOnlyList<VectorIcon> All = new[]
    {
        Coin, Gem, Power, SlowMotion, DoubleCoins, Giant, Magnet, ClearRoad, FreeSpin,
        Star, Check, Lock, Play, Close, Trophy, Missions, Shop, Wheel, Character, Advert, Clock, Heart,
        ArrowLeft, ArrowRight, Medal, SilverMedal, BronzeMedal, Person, Needle, Pause, Gear,
    };

    /// <summary>
    /// Runs the drawing method at once, during class initialisation, so an exception in any drawing
    /// makes the whole class unusable, not just one icon. No drop shadow is asked for, which is why
    /// items that need one paint it themselves.
    /// </summary>
    private static VectorIcon Item(string name, Action<IconSketch> draw)
    {
        var d = new IconSketch();
        draw(d);
        return d.Make(name);
    }

    /// <summary>
    /// Differs from Item only in asking for the drop shadow. A drawing method can exempt its later
    /// shapes from it by setting Detail on the sketch.
    /// </summary>
    private static VectorIcon Glyph(string name, Action<IconSketch> draw)
    {
        var d = new IconSketch();
        draw(d);
        return d.Make(name, dropShadow: true);
    }

    private static Rgba T(uint hex, byte a = 255) => Rgba.Hex(hex, a);

    private static Rgba White(byte a = 255) => Rgba.Hex(0xFFFFFF, a);

    // ---- items ----

    private static void CoinAt(IconSketch d, float u, float v, float r)
    {
        d.Circle(u, v + r * 0.06f, r, T(0xA8650A));                      // edge seen below the face
        d.CircleGrad(u, v, r, T(0xFFD23F), T(0xE89B0C));                 // rim
        d.CircleGrad(u, v, r * 0.78f, T(0xF5A623), T(0xFFD54A));         // recessed face
        // A thin, part-transparent line from 0.78 to 0.84 of the radius, starting exactly where
        // the recessed face ends, so it reads as the lit lip of the rim.
        d.Ring(u, v, r * 0.78f, r * 0.84f, 0, 360, T(0xFFF0A0, 200));
        d.Star(u, v + r * 0.02f, r * 0.42f, r * 0.18f, 5, T(0xFFF6C8), T(0xFFD23F));
        d.Ellipse(u - r * 0.38f, v - r * 0.45f, r * 0.22f, r * 0.12f, White(150));
    }

    private static void GemShape(IconSketch d)
    {
        d.PolyGrad(T(0x9EF7FF), T(0x45D0F0), 0.24f, 0.22f, 0.76f, 0.22f, 0.95f, 0.42f, 0.05f, 0.42f);
        d.PolyGrad(T(0x2EC4EE), T(0x0E5FB8), 0.05f, 0.42f, 0.95f, 0.42f, 0.5f, 0.94f);
        // The facets are painted over the lower gradient and meet at u = 0.33 and 0.67 on the
        // girdle. The right-hand one, from 0.67 to 0.95, is not painted: it is the gradient left
        // showing.
        d.Poly(T(0x1B8AD6), 0.05f, 0.42f, 0.33f, 0.42f, 0.5f, 0.94f);
        d.Poly(T(0x5ADCF7), 0.33f, 0.42f, 0.67f, 0.42f, 0.5f, 0.94f);
        d.Poly(T(0xD6FCFF), 0.36f, 0.22f, 0.64f, 0.22f, 0.68f, 0.42f, 0.32f, 0.42f);
        d.Star(0.78f, 0.16f, 0.12f, 0.03f, 4, White(230), White(230));
    }

    private static void Bolt(IconSketch d)
    {
        // Shadow, then the bolt in two convex pieces.
        const float o = 0.035f;
        // The two pieces share the edge from (0.56, 0.43) to (0.47, 0.57). Those points appear in
        // both pieces and again in both shadows, so they must be changed in all four calls or the
        // bolt splits.
        d.Poly(T(0xB35400, 160), 0.62f + o, 0.03f + o, 0.18f + o, 0.57f + o, 0.47f + o, 0.57f + o, 0.56f + o, 0.43f + o);
        d.Poly(T(0xB35400, 160), 0.56f + o, 0.43f + o, 0.47f + o, 0.57f + o, 0.36f + o, 0.97f + o, 0.84f + o, 0.43f + o);
        d.PolyGrad(T(0xFFF27A), T(0xFFC21A), 0.62f, 0.03f, 0.18f, 0.57f, 0.47f, 0.57f, 0.56f, 0.43f);
        d.PolyGrad(T(0xFFD93A), T(0xFF9A00), 0.56f, 0.43f, 0.47f, 0.57f, 0.36f, 0.97f, 0.84f, 0.43f);
        d.Poly(White(140), 0.58f, 0.1f, 0.3f, 0.48f, 0.36f, 0.48f);
    }

    private static void Hourglass(IconSketch d)
    {
        d.RectGrad(0.18f, 0.06f, 0.64f, 0.11f, 0.05f, T(0xB07A4A), T(0x7A4E2A));
        d.RectGrad(0.18f, 0.83f, 0.64f, 0.11f, 0.05f, T(0xB07A4A), T(0x7A4E2A));
        // The glass is two trapezoids mirrored about v = 0.5, with a neck from 0.47 to 0.53. They
        // fill exactly the gap between the wooden caps, which end at 0.17 and start again at 0.83.
        d.Poly(T(0xCFEFFF, 230), 0.26f, 0.17f, 0.74f, 0.17f, 0.53f, 0.5f, 0.47f, 0.5f);
        d.Poly(T(0xCFEFFF, 230), 0.47f, 0.5f, 0.53f, 0.5f, 0.74f, 0.83f, 0.26f, 0.83f);
        d.Poly(T(0xF5B83D), 0.36f, 0.3f, 0.64f, 0.3f, 0.5f, 0.48f);
        d.Poly(T(0xF5B83D), 0.5f, 0.62f, 0.7f, 0.83f, 0.3f, 0.83f);
        // The falling stream ends at 0.66, below the top of the pile at 0.62, so the two join
        // without a gap.
        d.Line(0.5f, 0.5f, 0.5f, 0.66f, 0.03f, T(0xF5B83D));
        d.Line(0.32f, 0.22f, 0.42f, 0.36f, 0.035f, White(170));
    }

    private static void GiantShape(IconSketch d)
    {
        // A runner twice the size, with arrows pointing up beside it.
        d.Poly(T(0x2E9E46), 0.14f, 0.38f, 0.26f, 0.2f, 0.38f, 0.38f);
        // The shaft starts at 0.36, just inside the arrowhead's base at 0.38, to hide the join.
        // The second arrow is this one moved 0.48 to the right.
        d.Rect(0.22f, 0.36f, 0.08f, 0.3f, 0.02f, T(0x2E9E46));
        d.Poly(T(0x2E9E46), 0.62f, 0.38f, 0.74f, 0.2f, 0.86f, 0.38f);
        d.Rect(0.7f, 0.36f, 0.08f, 0.3f, 0.02f, T(0x2E9E46));
        d.Circle(0.5f, 0.22f, 0.13f, T(0xFFC48C));
        d.RectGrad(0.36f, 0.38f, 0.28f, 0.32f, 0.09f, T(0xFF7A3D), T(0xE2502A));
        d.Rect(0.38f, 0.66f, 0.1f, 0.28f, 0.04f, T(0x34407A));
        d.Rect(0.52f, 0.66f, 0.1f, 0.28f, 0.04f, T(0x34407A));
    }

    private static void MagnetShape(IconSketch d)
    {
        // A horseshoe open at the top with silver poles.
        d.Ring(0.5f, 0.52f, 0.16f, 0.38f, 90, 180, T(0xE8383D));
        // The arms continue the half ring: its outer edge is at 0.5 - 0.38 = 0.12 and its band is
        // 0.38 - 0.16 = 0.22 wide, the same as each arm. They run to 0.53, a little past the
        // ring's centre line at 0.52, to cover the seam.
        d.Rect(0.12f, 0.22f, 0.22f, 0.31f, 0.0f, T(0xE8383D));
        d.Rect(0.66f, 0.22f, 0.22f, 0.31f, 0.0f, T(0xE8383D));
        d.RectGrad(0.12f, 0.08f, 0.22f, 0.16f, 0.03f, T(0xF4F6FA), T(0xB8C0CC));
        d.RectGrad(0.66f, 0.08f, 0.22f, 0.16f, 0.03f, T(0xF4F6FA), T(0xB8C0CC));
        d.Ring(0.5f, 0.52f, 0.31f, 0.35f, 110, 60, White(120));
    }

    private static void ClearRoadShape(IconSketch d)
    {
        d.PolyGrad(T(0x6B7280), T(0x3C4250), 0.36f, 0.08f, 0.64f, 0.08f, 0.92f, 0.94f, 0.08f, 0.94f);
        d.Poly(T(0xE8383D), 0.36f, 0.08f, 0.4f, 0.08f, 0.16f, 0.94f, 0.08f, 0.94f);
        d.Poly(T(0xE8383D), 0.6f, 0.08f, 0.64f, 0.08f, 0.92f, 0.94f, 0.84f, 0.94f);
        // The dashes grow nearer the viewer, from 0.03 by 0.14 to 0.06 by 0.22, to match the
        // road's perspective. Each left edge is 0.5 less half the width, which keeps them on the
        // centre line.
        d.Rect(0.485f, 0.14f, 0.03f, 0.14f, 0.01f, White());
        d.Rect(0.48f, 0.4f, 0.04f, 0.18f, 0.01f, White());
        d.Rect(0.47f, 0.7f, 0.06f, 0.22f, 0.01f, White());
        d.Star(0.8f, 0.2f, 0.14f, 0.04f, 4, T(0xFFF27A), T(0xFFD23F));
    }

    private static void MiniWheel(IconSketch d, float u, float v, float r)
    {
        // Only a thin crescent of this shadow shows below the wheel, as the disc of the same
        // radius covers the rest.
        d.Circle(u, v + r * 0.05f, r, T(0x000000, 60));
        d.Circle(u, v, r, T(0x4B2A7B));
        // Eight wedges of 45 degrees close the circle, one for each entry of WheelColors. Changing
        // the number of colours means changing the loop and the angle as well: a shorter array
        // would throw while the class initialises.
        for (int i = 0; i < 8; i++)
            d.Wedge(u, v, r * 0.86f, i * 45f, 45f, T(WheelColors[i]));
        // Sine for u and minus cosine for v start the studs at the top and go clockwise: i = 2
        // lands directly right of the centre. At 0.93 of the radius, and 0.045 in size, they stay
        // between the wedges' edge at 0.86 and the wheel's rim.
        for (int i = 0; i < 8; i++)
            d.Circle(u + MathF.Sin(i * MathF.PI / 4) * r * 0.93f, v - MathF.Cos(i * MathF.PI / 4) * r * 0.93f, r * 0.045f, T(0xFFE9A8));
        d.CircleGrad(u, v, r * 0.2f, T(0xFFFFFF), T(0xD8DCE6));
        d.Circle(u, v, r * 0.08f, T(0x4B2A7B));
    }

    private static void NeedleAt(IconSketch d, float u, float top, float h)
    {
        // The head's width follows from the height, so callers scale the needle with one number.
        // For h = 0.88 and top = 0.06, w is 0.484, the head's centre is at v = 0.302 and the tip
        // at 0.94.
        float w = h * 0.55f;
        d.Circle(u, top + w * 0.5f, w * 0.5f, T(0xFFFFFF));
        // The triangle starts at the height of the head's centre, where the circle is as wide as
        // the triangle's base, so the outline runs on smoothly to the tip.
        d.Poly(T(0xFFFFFF), u - w * 0.5f, top + w * 0.5f, u + w * 0.5f, top + w * 0.5f, u, top + h);
        d.Circle(u, top + w * 0.5f, w * 0.36f, T(0xE8383D));
        // Narrower than the white shape, and ending a tenth of the height before its tip, so a
        // white border is left all round.
        d.PolyGrad(T(0xFF5A5F), T(0xC81E28), u - w * 0.36f, top + w * 0.5f, u + w * 0.36f, top + w * 0.5f, u, top + h - h * 0.1f);
        d.Circle(u, top + w * 0.5f, w * 0.13f, T(0xFFFFFF));
    }

    private static void StarIcon(IconSketch d)
    {
        d.Star(0.5f, 0.55f, 0.48f, 0.22f, 5, T(0xD98A00), T(0xB86A00));
        d.Star(0.5f, 0.53f, 0.42f, 0.19f, 5, T(0xFFE566), T(0xFFB020));
        // A small inner glow whose second colour has alpha 0, so it fades into the face rather
        // than ending in an edge.
        d.Star(0.5f, 0.53f, 0.2f, 0.09f, 5, T(0xFFF6C0, 160), T(0xFFE566, 0));
    }

    private static void TrophyShape(IconSketch d)
    {
        d.Ring(0.22f, 0.36f, 0.08f, 0.13f, 180, 180, T(0xE8A317));
        d.Ring(0.78f, 0.36f, 0.08f, 0.13f, 0, 180, T(0xE8A317));
        d.RectGrad(0.24f, 0.12f, 0.52f, 0.2f, 0.0f, T(0xFFE066), T(0xFFC83A));
        // The ellipse is centred on the lower edge of the box above, 0.12 + 0.2 = 0.32, and its
        // radius is half the box's width, so the straight sides run on into the round bowl. Its
        // bottom at 0.58 overlaps the stem, which starts at 0.56.
        d.EllipseGrad(0.5f, 0.32f, 0.26f, 0.26f, T(0xFFC83A), T(0xE89B0C));
        d.Rect(0.24f, 0.12f, 0.52f, 0.06f, 0.02f, T(0xFFF0A0));
        d.Rect(0.45f, 0.56f, 0.1f, 0.16f, 0.0f, T(0xE89B0C));
        d.RectGrad(0.3f, 0.72f, 0.4f, 0.1f, 0.03f, T(0xFFD23F), T(0xE89B0C));
        d.RectGrad(0.24f, 0.82f, 0.52f, 0.12f, 0.03f, T(0x8A4B2A), T(0x5E2F18));
        d.Star(0.5f, 0.34f, 0.11f, 0.05f, 5, T(0xFFF6C8), T(0xFFE066));
        d.Rect(0.3f, 0.2f, 0.05f, 0.24f, 0.025f, White(120));
    }

    private static void AdvertShape(IconSketch d)
    {
        d.RectGrad(0.06f, 0.16f, 0.88f, 0.62f, 0.1f, T(0x7A5CFF), T(0x4A2FC8));
        // Inset by 0.06 on all four sides, which leaves an even frame around the screen; resizing
        // the outer box means resizing this one too.
        d.Rect(0.12f, 0.22f, 0.76f, 0.5f, 0.06f, T(0x2A1A6E));
        d.Poly(White(), 0.42f, 0.33f, 0.64f, 0.47f, 0.42f, 0.61f);
        d.Rect(0.36f, 0.8f, 0.28f, 0.08f, 0.04f, T(0x4A2FC8));
        d.Circle(0.8f, 0.2f, 0.13f, T(0xFFC93C));
        d.Circle(0.8f, 0.2f, 0.06f, T(0xFFF2B0));
    }

    private static void ClockShape(IconSketch d)
    {
        d.CircleGrad(0.5f, 0.5f, 0.46f, T(0x4FA3FF), T(0x2563C8));
        d.Circle(0.5f, 0.5f, 0.37f, T(0xFFFFFF));
        for (int i = 0; i < 12; i++)
        {
            // Steps of 30 degrees, clockwise from the top because v grows downwards: i = 3 ends at
            // (0.83, 0.5), the three o'clock mark.
            float a = i * MathF.PI / 6;
            // The marks at 12, 3, 6 and 9 start nearer the centre and so are 0.06 long, against
            // 0.03 for the others; all end at 0.33.
            float r0 = i % 3 == 0 ? 0.27f : 0.3f;
            d.Line(0.5f + MathF.Sin(a) * r0, 0.5f - MathF.Cos(a) * r0, 0.5f + MathF.Sin(a) * 0.33f, 0.5f - MathF.Cos(a) * 0.33f, 0.025f, T(0x9AA3B5));
        }
        d.Line(0.5f, 0.5f, 0.5f, 0.27f, 0.05f, T(0x2A2F3A));
        // This hand is the shorter, about 0.19 against 0.23, and points some 115 degrees clockwise
        // from the top, so the clock shows roughly four.
        d.Line(0.5f, 0.5f, 0.67f, 0.58f, 0.05f, T(0x2A2F3A));
        d.Circle(0.5f, 0.5f, 0.045f, T(0xE8383D));
    }

    private static void HeartShape(IconSketch d)
    {
        int n = 40;
        var pts = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            // The angle stops one step short of a full turn, so the first point is not repeated at
            // the end of the outline.
            float t = 2 * MathF.PI * i / n;
            float x = 16 * MathF.Pow(MathF.Sin(t), 3);
            float y = 13 * MathF.Cos(t) - 5 * MathF.Cos(2 * t) - 2 * MathF.Cos(3 * t) - MathF.Cos(4 * t);
            // The curve spans 16 either way in x, so dividing by 36 gives a half-width of about
            // 0.44. Subtracting y turns the heart upright: the notch at t = 0 has y = 5 and lands
            // at v = 0.34, the tip at t = pi has y = -17 and lands at 0.95.
            pts[i] = new Vector2(0.5f + x / 36f, 0.48f - y / 36f);
        }
        d.PolyGrad(T(0xFF6B7A), T(0xD61F3C), pts);
        d.Ellipse(0.33f, 0.33f, 0.09f, 0.06f, White(150));
    }

    /// <summary>A medal on its ribbon: the rim, the face's gradient, and the star's two tones.</summary>
    private static void MedalShape(IconSketch d, uint rim, uint faceTop, uint faceBottom, uint starLight, uint starDark)
    {
        // The two bands cross, with the red one on top, and their square ends at v = 0.5 are
        // hidden by the disc drawn next, which starts at 0.33.
        d.Poly(T(0x2F7DE1), 0.28f, 0.04f, 0.44f, 0.04f, 0.56f, 0.5f, 0.4f, 0.5f);
        d.Poly(T(0xE8383D), 0.56f, 0.04f, 0.72f, 0.04f, 0.6f, 0.5f, 0.44f, 0.5f);
        d.Circle(0.5f, 0.64f, 0.31f, T(rim));
        // The face sits 0.01 higher than the rim's centre, so the rim shows 0.03 thick at the top
        // and 0.05 at the bottom, which gives the medal some depth.
        d.CircleGrad(0.5f, 0.63f, 0.27f, T(faceTop), T(faceBottom));
        d.Star(0.5f, 0.64f, 0.15f, 0.065f, 5, T(starLight), T(starDark));
    }

    // ---- glyphs: white, on a shadow; details cast none ----

    private static void CheckGlyph(IconSketch d)
    {
        // Both strokes use the point (0.4, 0.76), the corner of the tick; move it in both calls.
        d.Line(0.16f, 0.52f, 0.4f, 0.76f, 0.15f, C);
        d.Line(0.4f, 0.76f, 0.84f, 0.26f, 0.15f, C);
    }

    private static void CloseGlyph(IconSketch d)
    {
        d.Line(0.22f, 0.22f, 0.78f, 0.78f, 0.16f, C);
        d.Line(0.78f, 0.22f, 0.22f, 0.78f, 0.16f, C);
    }

    private static void PlayGlyph(IconSketch d) => d.Poly(C, 0.3f, 0.14f, 0.86f, 0.5f, 0.3f, 0.86f);

    private static void ArrowLeftGlyph(IconSketch d)
    {
        d.Poly(C, 0.1f, 0.5f, 0.5f, 0.12f, 0.5f, 0.88f);
        // The shaft reaches 0.08 into the head, from 0.42 to 0.5, so no seam shows. The right
        // arrow is the exact mirror, each u replaced by 1 - u.
        d.Rect(0.42f, 0.36f, 0.46f, 0.28f, 0.06f, C);
    }

    private static void ArrowRightGlyph(IconSketch d)
    {
        d.Poly(C, 0.9f, 0.5f, 0.5f, 0.12f, 0.5f, 0.88f);
        d.Rect(0.12f, 0.36f, 0.46f, 0.28f, 0.06f, C);
    }

    private static void LockGlyph(IconSketch d)
    {
        d.Ring(0.5f, 0.42f, 0.16f, 0.25f, 270, 180, C);
        // Straight legs under the half ring, as wide as its band (0.25 - 0.16 = 0.09). They run
        // from 0.4 to 0.46 and so overlap both the ring's ends at 0.42 and the body's top at 0.44.
        d.Rect(0.25f, 0.4f, 0.09f, 0.06f, 0f, C);
        d.Rect(0.66f, 0.4f, 0.09f, 0.06f, 0f, C);
        d.Rect(0.18f, 0.44f, 0.64f, 0.48f, 0.1f, C);
        // Set only after the white outline is complete, since the shapes that follow are to cast
        // no shadow. It needs no reset, as the sketch serves this one icon. The keyhole is
        // part-transparent black, so it stays a darker shade of whatever tint the glyph is given.
        d.Detail = true;
        d.Circle(0.5f, 0.62f, 0.07f, T(0x000000, 110));
        d.Rect(0.47f, 0.64f, 0.06f, 0.15f, 0.03f, T(0x000000, 110));
    }

    private static void MissionsGlyph(IconSketch d)
    {
        d.Rect(0.16f, 0.1f, 0.68f, 0.84f, 0.1f, C);
        d.Detail = true;
        var ink = T(0x000000, 120);
        d.Rect(0.36f, 0.04f, 0.28f, 0.12f, 0.05f, T(0xD0D6E0));
        for (int i = 0; i < 3; i++)
        {
            // Rows at 0.3, 0.5 and 0.7, each a tick of two strokes and a bar set relative to y, so
            // the spacing can be changed here alone.
            float y = 0.3f + i * 0.2f;
            d.Line(0.27f, y, 0.33f, y + 0.06f, 0.05f, ink);
            d.Line(0.33f, y + 0.06f, 0.42f, y - 0.05f, 0.05f, ink);
            d.Rect(0.5f, y - 0.02f, 0.24f, 0.06f, 0.03f, ink);
        }
    }

    private static void ShopGlyph(IconSketch d)
    {
        d.Ring(0.5f, 0.36f, 0.13f, 0.2f, 270, 180, C);
        // The handle's legs match the ring's band, 0.2 - 0.13 = 0.07, and go down to 0.4, just
        // inside the bag's top edge at 0.38.
        d.Rect(0.3f, 0.34f, 0.07f, 0.06f, 0f, C);
        d.Rect(0.63f, 0.34f, 0.07f, 0.06f, 0f, C);
        d.Poly(C, 0.14f, 0.38f, 0.86f, 0.38f, 0.8f, 0.92f, 0.2f, 0.92f);
        d.Detail = true;
        d.Circle(0.5f, 0.62f, 0.08f, T(0x000000, 90));
    }

    private static void CharacterGlyph(IconSketch d)
    {
        // A shirt on a hanger-like outline: the wardrobe.
        d.Poly(C, 0.32f, 0.12f, 0.68f, 0.12f, 0.94f, 0.32f, 0.82f, 0.48f, 0.72f, 0.42f, 0.72f, 0.9f, 0.28f, 0.9f, 0.28f, 0.42f, 0.18f, 0.48f, 0.06f, 0.32f);
        d.Detail = true;
        // The lower half of a ring centred near the shirt's top edge, which darkens a curved
        // neckline into it.
        d.Ring(0.5f, 0.1f, 0.08f, 0.13f, 90, 180, T(0x000000, 90));
    }

    private static void PauseGlyph(IconSketch d)
    {
        d.Rect(0.22f, 0.16f, 0.2f, 0.68f, 0.06f, C);
        d.Rect(0.58f, 0.16f, 0.2f, 0.68f, 0.06f, C);
    }

    /// <summary>Eight teeth round a wheel with a hole in it.</summary>
    private static void GearGlyph(IconSketch d)
    {
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4;
            // Each tooth is a thick radial stroke from 0.24 to 0.44. The disc of radius 0.31 drawn
            // afterwards covers the inner ends, leaving about 0.13 of each tooth standing out.
            d.Line(0.5f + MathF.Cos(a) * 0.24f, 0.5f + MathF.Sin(a) * 0.24f,
                0.5f + MathF.Cos(a) * 0.44f, 0.5f + MathF.Sin(a) * 0.44f, 0.15f, C);
        }
        d.Circle(0.5f, 0.5f, 0.31f, C);
        d.Detail = true;
        // The hole is a dark, part-transparent disc laid on top; nothing is cut out of the white.
        d.Circle(0.5f, 0.5f, 0.12f, T(0x000000, 110));
    }

    private static void PersonGlyph(IconSketch d)
    {
        d.Circle(0.5f, 0.3f, 0.19f, C);
        // An inner radius of 0 makes the half ring a solid half disc for the shoulders. Its top is
        // at 0.95 - 0.4 = 0.55, which leaves a gap of 0.06 below the head, whose lowest point is
        // 0.49.
        d.Ring(0.5f, 0.95f, 0, 0.4f, 270, 180, C);
    }
}
