using System.Numerics;
using Raylib_cs;
using TumbleRun.Platform.Graphics;
using TumbleRun.Platform.UI;

namespace TumbleRun.Desktop.Rendering;

/// <summary>
/// The widget atlas: one texture holding the fonts' glyph pictures, a white block for flat
/// shapes, and the icons drawn once at the sizes they are shown at. Everything the widget pass
/// draws samples this one texture, so a screen of panels, text and icons is one bind. Sizes are
/// rounded up to a few steps (a pulsing icon reuses its pictures); when the atlas is full the
/// icons not drawn lately make room (a resized window asks for new sizes), and when the icons on
/// screen need more room than it has, it grows. The image's colour tints the quad, as it tints
/// the shapes.
/// </summary>
internal sealed class IconCache : IDisposable
{
    private const int MinWidth = 2048, StartHeight = 1024, MaxHeight = 4096;
    private const int Pad = 3;
    private const int WhiteSize = 4;
    private readonly AtlasLayout<(VectorIcon, int)> _layout;
    // With room for a screen's worth of pictures: a repack places every picture again, and a
    // list growing then would be the frame's only allocation.
    private readonly List<((VectorIcon, int) Key, AtlasCell Cell)> _placed = new(256);
    private readonly List<(VectorIcon Icon, int Size)> _wanted = new(256);
    private readonly List<(UiFont Font, int X, int Y)> _fonts = new();
    private int _whiteX, _whiteY;
    private RenderTexture2D _target;
    private int _generation;
    private long _tick;

    public IconCache(params UiFont[] fonts)
    {
        // Wide enough for the fonts' pictures side by side, on one shelf at the top.
        int width = 8;
        foreach (var font in fonts)
            if (font.AtlasSize is var (w, _)) width += w + 4;
        _layout = new AtlasLayout<(VectorIcon, int)>(Math.Max(MinWidth, width), StartHeight, MaxHeight);
        foreach (var font in fonts)
            if (font.AtlasSize is var (w, h) && _layout.Reserve(w, h, out int x, out int y))
                _fonts.Add((font, x, y));
        _layout.Reserve(WhiteSize, WhiteSize, out _whiteX, out _whiteY);
        _generation = _layout.Generation;
        MakeTexture();
    }

    /// <summary>The atlas texture, for the painter.</summary>
    public uint TextureId => _target.Texture.Id;

    public int AtlasHeight => _layout.Height;

    /// <summary>The size in pixels a picture is made at for an icon shown at this size.</summary>
    public static int Bucket(float size)
    {
        int s = Math.Max(8, (int)MathF.Ceiling(size));
        int step = s <= 64 ? 4 : s <= 128 ? 8 : 16;
        return Math.Min(512, (s + step - 1) / step * step);
    }

    // A new texture of the layout's size with the fixed regions copied in; the painter draws
    // from it.
    private void MakeTexture()
    {
        if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
        _target = LoadColourTarget(_layout.Width, _layout.Height);
        Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(_target.Texture, TextureWrap.Clamp);
        Raylib.BeginTextureMode(_target);
        Raylib.ClearBackground(new Color(0, 0, 0, 0));
        Raylib.EndTextureMode();
        var white = new byte[WhiteSize * WhiteSize * 4];
        Array.Fill(white, (byte)255);
        var tex = _target.Texture;
        Raylib.UpdateTextureRec(tex, new Rectangle(_whiteX, tex.Height - _whiteY - WhiteSize, WhiteSize, WhiteSize), white);
        foreach (var (font, x, y) in _fonts) font.CopyInto(_target, x, y);
        Painter.UseTexture(tex.Id, new Vector2((_whiteX + WhiteSize / 2f) / tex.Width, 1 - (_whiteY + WhiteSize / 2f) / tex.Height));
    }

    // A render target with a colour texture only: flat pictures need no depth buffer, and
    // leaving it out halves what the atlas costs to make (raylib's own adds one).
    private static unsafe RenderTexture2D LoadColourTarget(int width, int height)
    {
        uint fbo = Rlgl.LoadFramebuffer();
        uint tex = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        Rlgl.FramebufferAttach(fbo, tex, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        if (fbo == 0 || tex == 0 || !Rlgl.FramebufferComplete(fbo))
        {
            if (tex != 0) Rlgl.UnloadTexture(tex);
            if (fbo != 0) Rlgl.UnloadFramebuffer(fbo);
            return Raylib.LoadRenderTexture(width, height);
        }
        var texture = new Texture2D { Id = tex, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        return new RenderTexture2D { Id = fbo, Texture = texture, Depth = default };
    }

    /// <summary>Asks for a picture to exist before the widget pass begins.</summary>
    public void Want(VectorIcon? icon, float size)
    {
        if (icon == null || size < 1) return;
        var key = (icon, Bucket(size));
        if (_layout.Contains(key) || _wanted.Contains(key)) return;
        _wanted.Add(key);
    }

    /// <summary>Draws the pictures asked for; call outside any scissor, shader or transform.</summary>
    public void Prepare()
    {
        _layout.Tick = ++_tick;
        if (_wanted.Count == 0) return;
        _placed.Clear();
        foreach (var (icon, size) in _wanted) _layout.Place((icon, size), size + Pad * 2, _placed);
        _wanted.Clear();
        Rlgl.DrawRenderBatchActive();
        if (_layout.Generation != _generation)
        {
            // Packed again (or grown): every picture is drawn afresh into a clean texture.
            _generation = _layout.Generation;
            if (_layout.Height != _target.Texture.Height) MakeTexture();
            else Clear(0, _layout.PictureTop, _layout.Width, _layout.Height - _layout.PictureTop);
        }
        Render(_placed);
    }

    private void Clear(int x, int y, int w, int h)
    {
        Raylib.BeginTextureMode(_target);
        Raylib.BeginScissorMode(x, y, w, h);
        Raylib.ClearBackground(new Color(0, 0, 0, 0));
        Raylib.EndScissorMode();
        Raylib.EndTextureMode();
    }

    private void Render(List<((VectorIcon, int) Key, AtlasCell Cell)> cells)
    {
        if (cells.Count == 0) return;
        // The shapes are drawn with raylib's white pixel: the atlas cannot be read while drawn into.
        uint atlas = Painter.Texture;
        var white = Painter.WhiteUv;
        Painter.UseTexture(0, Vector2.Zero);
        Raylib.BeginTextureMode(_target);
        // Colour over transparent black, alpha accumulated properly: premultiplied pixels.
        const int srcAlpha = 0x0302, oneMinusSrcAlpha = 0x0303, one = 1, add = 0x8006;
        Rlgl.SetBlendFactorsSeparate(srcAlpha, oneMinusSrcAlpha, one, oneMinusSrcAlpha, add, add);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        Rlgl.DisableBackfaceCulling();
        foreach (var ((icon, size), cell) in cells)
        {
            // Each picture stays in its cell, whatever its shapes reach for.
            Raylib.BeginScissorMode(cell.X, cell.Y, cell.Size, cell.Size);
            Raylib.ClearBackground(new Color(0, 0, 0, 0));
            IconPainter.Draw(icon, cell.X + Pad, cell.Y + Pad, size, Rgba.White);
            Rlgl.DrawRenderBatchActive();
        }
        Raylib.EndScissorMode();
        Rlgl.EnableBackfaceCulling();
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        Painter.UseTexture(atlas, white);
    }

    /// <summary>Draws a cached icon into the square at (x, y) of side s; false when it is not
    /// cached (the caller draws the shapes instead).</summary>
    public bool Draw(VectorIcon icon, float x, float y, float s, Rgba tint)
    {
        int size = Bucket(s);
        if (!_layout.TryGet((icon, size), out var cell)) return false;
        float scale = s / size, pad = Pad * scale;
        float x0 = x - pad, y0 = y - pad, x1 = x + s + pad, y1 = y + s + pad;
        float iw = 1f / _layout.Width, ih = 1f / _target.Texture.Height;
        // u is shifted by 2 to pick the picture path of the widget shader; the texture is
        // stored bottom up.
        float u0 = 2 + cell.X * iw, u1 = 2 + (cell.X + cell.Size) * iw;
        float v0 = 1 - cell.Y * ih, v1 = 1 - (cell.Y + cell.Size) * ih;
        Painter.BeginTriangles(6);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, (byte)Math.Clamp(tint.A * Painter.Alpha, 0, 255));
        Painter.TexturedQuad(x0, y0, x1, y1, u0, v0, u1, v1);
        Rlgl.End();
        return true;
    }

    public int Count => _layout.Count;

    public void Dispose()
    {
        if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
        _target = default;
        Painter.UseTexture(0, Vector2.Zero);
    }
}
