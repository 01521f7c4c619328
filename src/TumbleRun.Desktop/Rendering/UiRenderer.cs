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
/// times the canvas scale), so it stays sharp at any window size.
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
    private readonly IconCache _icons = new();
    private PixelRect _view;
    private double _time;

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

    public void Draw(World world, PixelRect view, double time)
    {
        _view = view;
        _time = time;

        // The widget system keeps its canvases in draw order.
        var canvases = world.Ui.Canvases;

        // First the icons each tree needs are drawn into the cache, outside the widget pass.
        for (int i = 0; i < canvases.Count; i++)
            if (!canvases[i].Object.IsRemoved && canvases[i].Object.ActiveInHierarchy) WantIcons(canvases[i].Object);
        _icons.Prepare();

        Begin();
        PushClip(view);
        _drawnSystems.Clear();
        for (int i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (canvas.Object.IsRemoved || !canvas.Object.ActiveInHierarchy) continue;
            _buttonsByImage.Clear();
            CollectButtons(canvas.Object);
            DrawTree(canvas.Object, canvas.ScaleFactor, 1f);
        }
        // Screen-space particles that do not live under a canvas go on top.
        var systems = world.Effects.Systems;
        for (int i = 0; i < systems.Count; i++)
            if (systems[i] is var sys && sys.ScreenSpace && !_drawnSystems.Contains(sys) && sys.Object.ActiveInHierarchy && !sys.Object.IsRemoved)
                DrawScreenParticles(sys, 1f);

        PopClip();
        End();
    }

    private void WantIcons(SceneObject o)
    {
        if (!o.ActiveSelf) return;
        var img = o.GetComponent<PImage>();
        if (img?.Sprite is { Kind: SpriteKind.Icon } sprite && o.GetComponent<UiRect>() is { } rect)
        {
            var m = o.Transform.LocalToWorld;
            float sx = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12), sy = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
            var size = rect.Size;
            float s = MathF.Min(size.X * sx, size.Y * sy);
            _icons.Want(sprite.Icon, s);
            _icons.Want(sprite.Icon, s * 0.96f); // pressed buttons shrink a little
        }
        for (int i = 0; i < o.ChildCount; i++) WantIcons(o.GetChild(i));
    }

    private void CollectButtons(SceneObject o)
    {
        if (!o.ActiveSelf) return;
        var b = o.GetComponent<Button>();
        if (b?.TargetImage != null) _buttonsByImage[b.TargetImage] = b;
        for (int i = 0; i < o.ChildCount; i++) CollectButtons(o.GetChild(i));
    }

    private void DrawTree(SceneObject o, float scale, float alpha)
    {
        if (!o.ActiveSelf || o.IsRemoved) return;
        var group = o.GetComponent<UiGroup>();
        if (group != null) alpha *= Math.Clamp(group.Alpha, 0, 1);
        if (alpha <= 0.002f) return;

        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Widget w: DrawWidget(w, scale, alpha); break;
                case ParticleSystem p when p.ScreenSpace:
                    _drawnSystems.Add(p);
                    DrawScreenParticles(p, alpha);
                    break;
            }
        }

        if (o.ChildCount == 0) return;
        var rect = o.GetComponent<UiRect>();
        bool clip = rect != null && rect.Clip;
        if (clip)
        {
            var r = rect!.ScreenRect;
            PushClip(new PixelRect((int)MathF.Floor(r.X + _view.X), (int)MathF.Floor(r.Y + _view.Y), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height)));
        }
        for (int i = 0; i < o.ChildCount; i++) DrawTree(o.GetChild(i), scale, alpha);
        if (clip) PopClip();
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

    /// <summary>Sets raylib's transform to the widget's pivot (with its rotation) and returns the
    /// widget's rectangle in pixels around that origin.</summary>
    private RectF Place(Widget w, out bool pushed)
    {
        var rect = w.GetComponent<UiRect>();
        var m = w.Transform.LocalToWorld;
        RectF local = rect?.LocalRect ?? new RectF(0, 0, 0, 0);
        float sx = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
        float sy = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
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

    private void DrawWidget(Widget w, float scale, float alpha)
    {
        if (w is not (PImage or Label or Slider or InputField or RadialRing)) return;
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

    private void DrawImage(PImage img, RectF r, float scale)
    {
        var color = img.Color;
        float shrink = 1f;
        if (_buttonsByImage.TryGetValue(img, out var button))
        {
            color = Mul(color, button.CurrentTint);
            if (button.Interactable && button.IsPressed) shrink = 0.96f;
        }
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
        var shadow = new Color((byte)0, (byte)0, (byte)0, (byte)(color.A * 0.45f));
        foreach (var line in _lines)
        {
            float x = l.Align switch
            {
                TextAlign.Left => r.X,
                TextAlign.Right => r.X + r.Width - line.Width,
                _ => r.X + (r.Width - line.Width) / 2,
            };
            var span = l.Text.AsSpan(line.Start, line.Length);
            if (l.Shadow) font.DrawLine(span, new Vector2(x + size * 0.03f, y + size * 0.07f), size, shadow);
            font.DrawLine(span, new Vector2(x, y), size, color);
            y += lineH;
        }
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
