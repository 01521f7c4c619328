using System.Numerics;
using Raylib_cs;
using TumbleRun.Platform.Effects;
using TumbleRun.Platform.Graphics;
using TumbleRun.Platform.Scene;
using TumbleRun.Platform.UI;
using PImage = TumbleRun.Platform.UI.Image;

namespace TumbleRun.Desktop.Rendering;

/// <summary>
/// Draws the widget trees on top of the world: canvases by sort order, each tree depth first
/// with children after their parent, faded by groups and clipped by clipping rectangles.
/// Everything is drawn at the window's pixel size (font sizes and corner radii are canvas units
/// times the canvas scale), so it stays sharp at any window size. What cannot be seen is not
/// drawn: widgets outside the view or their clip (a menu slid away), wholly transparent ones,
/// and those under an opaque panel drawn later (<see cref="Plan"/> finds those panels first).
/// </summary>
internal sealed class UiRenderer : IDisposable
{
    private readonly UiFont _regular;
    private readonly UiFont _bold;
    private readonly Shader _shader;
    private readonly Dictionary<PImage, Button> _buttonsByImage = new();
    private readonly List<TextLine> _lines = new();
    private readonly Stack<PixelRect> _clips = new();
    private readonly HashSet<ParticleSystem> _drawnSystems = new();
    private readonly IconCache _icons;
    private readonly List<Occluder> _occluders = new();
    private PixelRect _view;
    private double _time;
    private int _order;
    private bool _planning, _planned;
    // The widget being drawn: its world matrix, its place in the draw order, the clip around it.
    private Matrix4x4 _matrix;
    private int _index;
    private RectF _clip;

    /// <summary>An opaque panel: what lies wholly inside <see cref="Solid"/> (window pixels) and
    /// is drawn before it (a lower <see cref="Index"/> in the draw order) is hidden.</summary>
    internal readonly record struct Occluder(int Index, RectF Solid);

    /// <param name="fontCacheFolder">Where the fonts' distance fields are kept between starts
    /// (the data folder); null to make them afresh every time.</param>
    public UiRenderer(string? fontCacheFolder = null)
    {
        // Glyphs taller than the base size are expected (accents, descenders): keep raylib quiet.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        _regular = UiFont.Load(UiFont.Regular, fontCacheFolder);
        _bold = UiFont.Load(UiFont.Bold, fontCacheFolder);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        _shader = Raylib.LoadShaderFromMemory(null, Shaders.UiFragment);
        _icons = new IconCache(_regular, _bold);
    }

    public bool HasTrueTypeFont => _regular.IsSdf;

    public UiFont Font => _regular;

    public void Begin()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginShaderMode(_shader);
    }

    public void End()
    {
        Raylib.EndShaderMode();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Looks over this frame's widgets before anything is drawn: the icons they need go into the
    /// atlas, and the opaque panels that hide what is under them are noted. Returns true when
    /// one of them covers the whole view, so the world under it need not be drawn. Call outside
    /// any scissor, shader or transform; <see cref="Draw"/> calls it when it was not called.
    /// </summary>
    public bool Plan(World world, PixelRect view)
    {
        _view = view;
        var canvases = world.Ui.Canvases;
        _buttonsByImage.Clear();
        for (int i = 0; i < canvases.Count; i++)
            if (!canvases[i].Object.IsRemoved && canvases[i].Object.ActiveInHierarchy) CollectButtons(canvases[i].Object);
        _occluders.Clear();
        _planning = true;
        Walk(canvases, view);
        _planning = false;
        _planned = true;
        // The icons each tree needs are drawn into the atlas, outside the widget pass.
        _icons.Prepare();
        var all = new RectF(view.X, view.Y, view.Width, view.Height);
        foreach (var o in _occluders)
            if (Inside(all, o.Solid)) return true;
        return false;
    }

    // Every canvas in draw order (the widget system keeps them so), both passes alike.
    private void Walk(IReadOnlyList<Canvas> canvases, PixelRect view)
    {
        _order = 0;
        var clip = new RectF(view.X, view.Y, view.Width, view.Height);
        for (int i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (canvas.Object.IsRemoved || !canvas.Object.ActiveInHierarchy) continue;
            DrawTree(canvas.Object, canvas.ScaleFactor, 1f, clip);
        }
    }

    public void Draw(World world, PixelRect view, double time)
    {
        if (!_planned || view != _view) Plan(world, view);
        _planned = false;
        _time = time;

        Begin();
        PushClip(view);
        _drawnSystems.Clear();
        Walk(world.Ui.Canvases, view);
        // Screen-space particles that do not live under a canvas go on top.
        var systems = world.Effects.Systems;
        for (int i = 0; i < systems.Count; i++)
            if (systems[i] is var sys && sys.ScreenSpace && !_drawnSystems.Contains(sys) && sys.Object.ActiveInHierarchy && !sys.Object.IsRemoved)
                DrawScreenParticles(sys, 1f);

        PopClip();
        End();
    }

    // The first pass over a widget: its icons wanted, and noted if it is an opaque panel.
    private void PlanWidget(Widget w, float scale, float alpha, in RectF clip)
    {
        if (w is not PImage img || w.Object.Ui?.Rect is not { } rect) return;
        var m = w.Transform.LocalToWorld;
        var sprite = img.Sprite;
        if (sprite is { Kind: SpriteKind.Icon })
        {
            var (sx, sy) = AxisScales(m);
            var size = rect.Size;
            float s = MathF.Min(size.X * sx, size.Y * sy);
            _icons.Want(sprite.Icon, s);
            _icons.Want(sprite.Icon, s * 0.96f); // pressed buttons shrink a little
            return;
        }
        var color = ImageColor(img, out float shrink);
        if (SolidPart(sprite, color, alpha, img.FillAmount, m, rect.LocalRect, shrink, scale, new Vector2(_view.X, _view.Y)) is { } solid)
            _occluders.Add(new Occluder(_order - 1, Intersect(solid, clip)));
    }

    /// <summary>The window pixels an image surely paints over, opaque: only a plain or graded
    /// panel drawn wholly opaque (its colours, its button's tint and its groups' fades all
    /// full), unturned and whole; null for anything else, which hides nothing.</summary>
    internal static RectF? SolidPart(Sprite? sprite, Rgba color, float alpha, float fill, in Matrix4x4 m, in RectF local, float shrink,
        float scale, Vector2 viewOffset)
    {
        if (sprite != null && sprite.Kind is not (SpriteKind.Panel or SpriteKind.Gradient)) return null;
        var top = sprite == null ? color : Mul(sprite.Color, color);
        var bottom = sprite is { Kind: SpriteKind.Gradient } ? Mul(sprite.Color2, color) : top;
        if (alpha < 0.999f || top.A < 255 || bottom.A < 255 || fill < 1) return null;
        if (MathF.Abs(m.M12) > 1e-4f || MathF.Abs(m.M21) > 1e-4f) return null;
        var r = Screen(local, m, viewOffset);
        if (shrink != 1f)
            r = new RectF(r.Center.X - r.Width * shrink / 2, r.Center.Y - r.Height * shrink / 2, r.Width * shrink, r.Height * shrink);
        float radius = sprite == null ? 0 : MathF.Min(sprite.CornerRadius * scale, MathF.Min(r.Width, r.Height) / 2);
        var solid = Solid(r, radius);
        return solid.Width > 0 && solid.Height > 0 ? solid : null;
    }

    /// <summary>The part of a rounded rectangle that is surely covered: inset far enough that
    /// its corners fall inside the rounded corners, and past the one-pixel soft rim.</summary>
    public static RectF Solid(in RectF r, float radius)
    {
        float inset = radius * 0.3f + 1f;
        return new RectF(r.X + inset, r.Y + inset, MathF.Max(0, r.Width - inset * 2), MathF.Max(0, r.Height - inset * 2));
    }

    public static RectF Intersect(in RectF a, in RectF b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.X + a.Width, b.X + b.Width), y1 = MathF.Min(a.Y + a.Height, b.Y + b.Height);
        return new RectF(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    /// <summary>True when <paramref name="inner"/> lies wholly inside <paramref name="outer"/>.</summary>
    public static bool Inside(in RectF inner, in RectF outer) =>
        inner.X >= outer.X && inner.Y >= outer.Y && inner.X + inner.Width <= outer.X + outer.Width && inner.Y + inner.Height <= outer.Y + outer.Height;

    // A local rectangle through a world matrix, as the box around its four corners (window pixels).
    private RectF Screen(in RectF local, in Matrix4x4 m) => Screen(local, m, new Vector2(_view.X, _view.Y));

    private static RectF Screen(in RectF local, in Matrix4x4 m, Vector2 offset)
    {
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            float x = (i & 1) == 0 ? local.X : local.X + local.Width, y = (i & 2) == 0 ? local.Y : local.Y + local.Height;
            float px = x * m.M11 + y * m.M21 + m.M41 + offset.X, py = x * m.M12 + y * m.M22 + m.M42 + offset.Y;
            minX = MathF.Min(minX, px); maxX = MathF.Max(maxX, px);
            minY = MathF.Min(minY, py); maxY = MathF.Max(maxY, py);
        }
        return new RectF(minX, minY, maxX - minX, maxY - minY);
    }

    /// <summary>True when nothing drawn in <paramref name="box"/> (window pixels) can show:
    /// it lies outside the clip, or inside an opaque panel drawn later.</summary>
    internal static bool Hidden(in RectF box, int index, in RectF clip, List<Occluder> occluders)
    {
        if (box.X >= clip.X + clip.Width || box.Y >= clip.Y + clip.Height || box.X + box.Width <= clip.X || box.Y + box.Height <= clip.Y)
            return true;
        for (int i = 0; i < occluders.Count; i++)
            if (occluders[i].Index > index && Inside(box, occluders[i].Solid)) return true;
        return false;
    }

    private bool Hidden(in RectF box) => Hidden(box, _index, _clip, _occluders);

    // The widget's local rectangle grown by a margin on every side (soft rims, shadows, icon
    // padding, a slider's knob), as window pixels.
    private RectF Bounds(Widget w, float margin)
    {
        var local = w.Object.Ui?.Rect?.LocalRect ?? new RectF(0, 0, 0, 0);
        var (sx, sy) = AxisScales(_matrix);
        float mx = margin / MathF.Max(sx, 1e-4f), my = margin / MathF.Max(sy, 1e-4f);
        return Screen(new RectF(local.X - mx, local.Y - my, local.Width + mx * 2, local.Height + my * 2), _matrix);
    }

    private void CollectButtons(SceneObject o)
    {
        if (!o.ActiveSelf) return;
        var b = o.Ui?.Button;
        if (b?.TargetImage != null) _buttonsByImage[b.TargetImage] = b;
        for (int i = 0; i < o.ChildCount; i++) CollectButtons(o.GetChild(i));
    }

    private void DrawTree(SceneObject o, float scale, float alpha, RectF clip)
    {
        if (!o.ActiveSelf || o.IsRemoved) return;
        var group = o.Ui?.Group;
        if (group != null) alpha *= Math.Clamp(group.Alpha, 0, 1);
        if (alpha <= 0.002f) return;

        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Widget w when w is PImage or Label or Slider or InputField or RadialRing:
                    _order++;
                    if (_planning) PlanWidget(w, scale, alpha, clip);
                    else DrawWidget(w, scale, alpha, _order - 1, clip);
                    break;
                case ParticleSystem p when p.ScreenSpace && !_planning:
                    _drawnSystems.Add(p);
                    DrawScreenParticles(p, alpha);
                    break;
            }
        }

        if (o.ChildCount == 0) return;
        var rect = o.Ui?.Rect;
        bool clips = rect != null && rect.Clip;
        var inner = clip;
        if (clips)
        {
            var r = rect!.ScreenRect;
            var px = new PixelRect((int)MathF.Floor(r.X + _view.X), (int)MathF.Floor(r.Y + _view.Y), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
            inner = Intersect(clip, new RectF(px.X, px.Y, px.Width, px.Height));
            if (!_planning) PushClip(px);
        }
        for (int i = 0; i < o.ChildCount; i++) DrawTree(o.GetChild(i), scale, alpha, inner);
        if (clips && !_planning) PopClip();
    }

    // ---- clipping ----

    private void PushClip(PixelRect r)
    {
        if (_clips.Count > 0)
        {
            var p = _clips.Peek();
            int x0 = Math.Max(p.X, r.X), y0 = Math.Max(p.Y, r.Y);
            int x1 = Math.Min(p.X + p.Width, r.X + r.Width), y1 = Math.Min(p.Y + p.Height, r.Y + r.Height);
            r = new PixelRect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        }
        _clips.Push(r);
        Raylib.BeginScissorMode(r.X, r.Y, r.Width, r.Height);
    }

    private void PopClip()
    {
        _clips.Pop();
        if (_clips.Count > 0)
        {
            var r = _clips.Peek();
            Raylib.BeginScissorMode(r.X, r.Y, r.Width, r.Height);
        }
        else Raylib.EndScissorMode();
    }

    // ---- placement ----

    // How much a widget's frame is stretched along its own x and y axes.
    private static (float X, float Y) AxisScales(in Matrix4x4 m) =>
        (MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12), MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22));

    /// <summary>Sets raylib's transform to the widget's pivot (with its rotation) and returns the
    /// widget's rectangle in pixels around that origin. Uses the matrix <see cref="DrawWidget"/>
    /// took for the widget.</summary>
    private RectF Place(Widget w, out bool pushed)
    {
        var rect = w.Object.Ui?.Rect;
        var m = _matrix;
        RectF local = rect?.LocalRect ?? new RectF(0, 0, 0, 0);
        var (sx, sy) = AxisScales(m);
        float angle = MathF.Atan2(m.M12, m.M11) * 180f / MathF.PI;
        var origin = new Vector2(m.M41 + _view.X, m.M42 + _view.Y);
        pushed = true;
        Rlgl.PushMatrix();
        Rlgl.Translatef(origin.X, origin.Y, 0);
        if (MathF.Abs(angle) > 0.01f) Rlgl.Rotatef(angle, 0, 0, 1);
        return new RectF(local.X * sx, local.Y * sy, local.Width * sx, local.Height * sy);
    }

    private static Rgba Mul(Rgba a, Rgba b) =>
        new((byte)(a.R * b.R / 255), (byte)(a.G * b.G / 255), (byte)(a.B * b.B / 255), (byte)(a.A * b.A / 255));

    private void DrawWidget(Widget w, float scale, float alpha, int index, in RectF clip)
    {
        _matrix = w.Transform.LocalToWorld;
        _index = index;
        _clip = clip;
        // A label is tested once its lines are laid out: text may run past its rectangle.
        if (w is not Label)
        {
            float margin = 3 * scale + 2;
            if (w is Slider s) margin += s.Object.Ui?.Rect is { } sr ? sr.Size.Y * scale : 0;
            if (Hidden(Bounds(w, margin))) return;
        }
        var r = Place(w, out bool pushed);
        Painter.Alpha = alpha;
        try
        {
            switch (w)
            {
                case PImage img: DrawImage(img, r, scale); break;
                case Label l: DrawLabel(l, r, scale, alpha); break;
                case Slider s: DrawSlider(s, r, scale); break;
                case InputField f: DrawField(f, r, scale, alpha); break;
                case RadialRing ring: DrawRing(ring, r); break;
            }
        }
        finally
        {
            Painter.Alpha = 1f;
            if (pushed) Rlgl.PopMatrix();
        }
    }

    // The image's colour with its button's tint, and how much a pressed button shrinks it.
    private Rgba ImageColor(PImage img, out float shrink)
    {
        var color = img.Color;
        shrink = 1f;
        if (_buttonsByImage.TryGetValue(img, out var button))
        {
            color = Mul(color, button.CurrentTint);
            if (button.Interactable && button.IsPressed) shrink = 0.96f;
        }
        return color;
    }

    private void DrawImage(PImage img, RectF r, float scale)
    {
        var color = ImageColor(img, out float shrink);
        // A wholly transparent colour hides the fill and the outline alike.
        if (color.A == 0) return;
        if (shrink != 1f)
        {
            var c = r.Center;
            r = new RectF(c.X - r.Width * shrink / 2, c.Y - r.Height * shrink / 2, r.Width * shrink, r.Height * shrink);
        }
        var sprite = img.Sprite;
        float fill = Math.Clamp(img.FillAmount, 0, 1);
        if (fill <= 0) return;
        if (sprite == null)
        {
            Painter.RoundRect(r.X, r.Y, r.Width * fill, r.Height, 0, color);
            return;
        }
        var tint = Mul(sprite.Color, color);
        float radius = sprite.CornerRadius * scale;
        switch (sprite.Kind)
        {
            case SpriteKind.Panel:
            case SpriteKind.Gradient:
            {
                float w = r.Width * fill;
                var bottom = sprite.Kind == SpriteKind.Gradient ? Mul(sprite.Color2, color) : tint;
                Painter.RoundRectGradient(r.X, r.Y, w, r.Height, MathF.Min(radius, w / 2), tint, bottom);
                if (sprite.Outline.A > 0 && sprite.OutlineWidth > 0)
                    Painter.RoundRectStroke(r.X, r.Y, w, r.Height, MathF.Min(radius, w / 2), sprite.OutlineWidth * scale, Mul(sprite.Outline, color with { R = 255, G = 255, B = 255 }));
                break;
            }
            case SpriteKind.Circle:
            {
                var c = r.Center;
                float rx = r.Width / 2, ry = r.Height / 2;
                if (img.PreserveAspect) rx = ry = MathF.Min(rx, ry);
                if (fill < 1) PushFillClip(r, fill);
                Painter.Ellipse(c, rx, ry, tint);
                if (sprite.Outline.A > 0 && sprite.OutlineWidth > 0)
                    Painter.Ring(c, MathF.Min(rx, ry) - sprite.OutlineWidth * scale, MathF.Min(rx, ry), 0, 360, Mul(sprite.Outline, color with { R = 255, G = 255, B = 255 }));
                if (fill < 1) PopClip();
                break;
            }
            case SpriteKind.Wedge:
            {
                var c = r.Center;
                float rad = MathF.Min(r.Width, r.Height) / 2;
                Painter.Wedge(c, rad, sprite.StartAngle, sprite.Sweep, tint);
                if (sprite.Outline.A > 0 && sprite.OutlineWidth > 0)
                    Painter.Ring(c, rad - sprite.OutlineWidth * scale, rad, sprite.StartAngle, sprite.Sweep, Mul(sprite.Outline, color with { R = 255, G = 255, B = 255 }));
                break;
            }
            case SpriteKind.Icon:
            {
                float s = MathF.Min(r.Width, r.Height);
                var c = r.Center;
                if (fill < 1) PushFillClip(r, fill);
                if (sprite.Icon != null && !_icons.Draw(sprite.Icon, c.X - s / 2, c.Y - s / 2, s, tint))
                    IconPainter.Draw(sprite.Icon, c.X - s / 2, c.Y - s / 2, s, tint);
                if (fill < 1) PopClip();
                break;
            }
        }
    }

    // Shows only the left part of a picture (a fill amount below one).
    private void PushFillClip(RectF r, float fill)
    {
        // The scissor works in window pixels; the widget's origin is the current translation.
        var m = Rlgl.GetMatrixTransform();
        PushClip(new PixelRect((int)(m.M14 + r.X), (int)(m.M24 + r.Y), (int)MathF.Ceiling(r.Width * fill), (int)MathF.Ceiling(r.Height)));
    }

    private UiFont FontFor(bool bold) => bold ? _bold : _regular;

    private void DrawLabel(Label l, RectF r, float scale, float alpha)
    {
        if (string.IsNullOrEmpty(l.Text)) return;
        float size = l.FontSize * scale;
        if (size < 1) return;
        var font = FontFor(l.Bold);
        if (l.MinFontSize > 0) size = TextLayout.Fit(l.Text, size, l.MinFontSize * scale, font, r.Width, r.Height, l.Wrap, UiFont.LineSpacing, _lines);
        else TextLayout.Lines(l.Text, size, font, r.Width, l.Wrap, _lines);
        float lineH = size * UiFont.LineSpacing;
        float blockH = TextLayout.BlockHeight(_lines.Count, size, UiFont.LineSpacing);
        float y = r.Y + (r.Height - blockH) * Math.Clamp(l.VerticalAlign, 0, 1) - size * 0.06f;
        var color = SceneRenderer.ToColor(l.Color.MultiplyAlpha(alpha));
        if (color.A == 0) return;
        // The box the text takes (its shadow and soft edges included), to skip what cannot show.
        float left = float.MaxValue, right = float.MinValue;
        foreach (var line in _lines)
        {
            float lx = LineX(l.Align, r, line.Width);
            left = MathF.Min(left, lx);
            right = MathF.Max(right, lx + line.Width);
        }
        float pad = size * 0.25f + 2;
        if (Hidden(Screen(new RectF(left - pad, y - pad, right - left + pad * 2, blockH + pad * 2), LocalToWindow()))) return;
        var shadow = new Color((byte)0, (byte)0, (byte)0, (byte)(color.A * 0.45f));
        foreach (var line in _lines)
        {
            float x = LineX(l.Align, r, line.Width);
            var span = l.Text.AsSpan(line.Start, line.Length);
            if (l.Shadow) font.DrawLine(span, new Vector2(x + size * 0.03f, y + size * 0.07f), size, shadow);
            font.DrawLine(span, new Vector2(x, y), size, color);
            y += lineH;
        }
    }

    private static float LineX(TextAlign align, in RectF r, float width) => align switch
    {
        TextAlign.Left => r.X,
        TextAlign.Right => r.X + r.Width - width,
        _ => r.X + (r.Width - width) / 2,
    };

    // The widget's placed frame (pixels around its pivot, turned with it) to window pixels less
    // the view's offset, which Screen adds back.
    private Matrix4x4 LocalToWindow()
    {
        var m = _matrix;
        float sx = AxisScales(m).X;
        float c = sx > 0 ? m.M11 / sx : 1, s = sx > 0 ? m.M12 / sx : 0;
        return new Matrix4x4(c, s, 0, 0, -s, c, 0, 0, 0, 0, 1, 0, m.M41, m.M42, 0, 1);
    }

    private static void DrawSlider(Slider s, RectF r, float scale)
    {
        float radius = MathF.Min(s.CornerRadius * scale, r.Height / 2);
        Painter.RoundRect(r.X, r.Y, r.Width, r.Height, radius, s.TrackColor);
        float w = r.Width * s.Normalized;
        if (w > 0.5f)
        {
            Painter.RoundRectGradient(r.X, r.Y, w, r.Height, MathF.Min(radius, w / 2), s.FillColor.Shade(0.18f), s.FillColor.Shade(-0.08f));
            // A soft highlight along the top of the bar.
            float inset = MathF.Min(r.Height * 0.2f, 3 * scale);
            if (w > radius * 2 && r.Height > 8)
                Painter.RoundRect(r.X + radius * 0.6f, r.Y + inset, w - radius * 1.2f, r.Height * 0.22f, r.Height * 0.11f, new Rgba(255, 255, 255, 70));
        }
        if (!s.Interactable) return;
        // A knob at the value's end, so the bar reads as something to drag.
        var at = new Vector2(r.X + w, r.Y + r.Height / 2);
        float knob = r.Height * 0.85f;
        Painter.Circle(at + new Vector2(0, knob * 0.08f), knob, new Rgba(0, 0, 0, 60));
        Painter.Circle(at, knob, Rgba.White);
        Painter.Circle(at, knob * 0.45f, s.FillColor);
    }

    private void DrawField(InputField f, RectF r, float scale, float alpha)
    {
        float radius = MathF.Min(12 * scale, r.Height / 2);
        Painter.RoundRect(r.X, r.Y, r.Width, r.Height, radius, f.Color);
        var border = f.Focused ? Rgba.Hex(0x3D8BFF) : Rgba.Hex(0x000000, 40);
        Painter.RoundRectStroke(r.X, r.Y, r.Width, r.Height, radius, (f.Focused ? 3 : 2) * scale, border);

        float size = f.FontSize * scale;
        float pad = 14 * scale;
        bool empty = f.Text.Length == 0;
        string text = empty ? f.Placeholder : f.Text;
        var font = _regular;
        float textW = TextLayout.Measure(text, size, font);
        float room = r.Width - pad * 2;
        // Keep the end of long text (and the caret) in view.
        float x = r.X + pad - (!empty && textW > room ? textW - room : 0);
        float y = r.Y + (r.Height - size) / 2 - size * 0.06f;
        var m = Rlgl.GetMatrixTransform();
        PushClip(new PixelRect((int)(m.M14 + r.X + pad * 0.5f), (int)(m.M24 + r.Y), (int)(r.Width - pad), (int)r.Height));
        var color = empty ? f.TextColor.MultiplyAlpha(0.45f) : f.TextColor;
        if (text.Length > 0) font.DrawLine(text, new Vector2(x, y), size, SceneRenderer.ToColor(color.MultiplyAlpha(alpha)));
        if (f.Focused && (_time % 1.06) < 0.53)
        {
            float cx = empty ? r.X + pad : x + textW + 1.5f * scale;
            Painter.RoundRect(cx, r.Y + r.Height * 0.2f, MathF.Max(2, 2.5f * scale), r.Height * 0.6f, 1, f.TextColor);
        }
        PopClip();
    }

    private static void DrawRing(RadialRing ring, RectF r)
    {
        var c = r.Center;
        float outer = MathF.Min(r.Width, r.Height) / 2;
        float inner = outer * (1 - Math.Clamp(ring.Thickness, 0.02f, 1f));
        Painter.Ring(c, inner, outer, 0, 360, ring.TrackColor);
        float fill = Math.Clamp(ring.Fill, 0, 1);
        if (fill <= 0) return;
        Painter.Ring(c, inner, outer, 0, 360 * fill, ring.Color);
        if (fill < 1)
        {
            // Round ends on the filled arc.
            float mid = (inner + outer) / 2, half = (outer - inner) / 2;
            Painter.Circle(new Vector2(c.X, c.Y - mid), half, ring.Color);
            float a = 2 * MathF.PI * fill;
            Painter.Circle(new Vector2(c.X + MathF.Sin(a) * mid, c.Y - MathF.Cos(a) * mid), half, ring.Color);
        }
    }

    private void DrawScreenParticles(ParticleSystem sys, float alpha)
    {
        var ps = sys.Particles;
        Painter.Alpha = alpha;
        for (int i = 0; i < ps.Length; i++)
        {
            ref readonly var p = ref ps[i];
            if (p.Size <= 0 || p.Color.A == 0) continue;
            var at = new Vector2(p.Position.X + _view.X, p.Position.Y + _view.Y);
            if (sys.Sprite is { Kind: SpriteKind.Icon, Icon: { } icon } sprite)
            {
                Rlgl.PushMatrix();
                Rlgl.Translatef(at.X, at.Y, 0);
                Rlgl.Rotatef(p.Rotation, 0, 0, 1);
                var tint = Mul(sprite.Color, p.Color);
                if (!_icons.Draw(icon, -p.Size / 2, -p.Size / 2, p.Size, tint))
                {
                    _icons.Want(icon, p.Size); // ready from the next frame on
                    IconPainter.Draw(icon, -p.Size / 2, -p.Size / 2, p.Size, tint);
                }
                Rlgl.PopMatrix();
            }
            else Painter.Circle(at, p.Size / 2, sys.Sprite != null ? Mul(sys.Sprite.Color, p.Color) : p.Color);
        }
        Painter.Alpha = 1f;
    }

    /// <summary>Text for tools (the frame-time overlay), in window pixels.</summary>
    public void DrawText(string text, float x, float y, float size, Rgba color, bool bold = false) =>
        FontFor(bold).DrawLine(text, new Vector2(x, y), size, SceneRenderer.ToColor(color));

    public void Dispose()
    {
        _icons.Dispose();
        _regular.Dispose();
        _bold.Dispose();
        Raylib.UnloadShader(_shader);
    }
}
