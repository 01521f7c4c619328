using System.Numerics;
using System.Text;
using Raylib_cs;

namespace TumbleRun.Desktop.Rendering;

/// <summary>
/// A font for the widgets: DejaVu Sans rendered as a signed distance field (crisp at every size)
/// when the system has it, raylib's own bitmap font otherwise. Holds the characters a player's
/// name may hold: ASCII, Latin-1, Latin Extended-A, Greek and Cyrillic, and common punctuation.
/// Making the distance field takes about half a second, so the result is kept in the data folder
/// (<see cref="FontCache"/>) and read back at the next start while the font file is unchanged.
/// </summary>
internal sealed unsafe class UiFont : IGlyphMetrics, IDisposable
{
    private const int BaseSize = 48;

    /// <summary>Texels of distance field around each glyph's box in its picture, and the field's
    /// values: 128 on the outline, 64 less for every texel outwards (as the font is made).</summary>
    internal const float SdfPadding = 4, SdfOnEdge = 128, SdfPerTexel = 64;
    private readonly Font _font;
    private readonly bool _owned;
    private readonly Dictionary<int, int> _index = new();
    private readonly float[] _asciiAdvance = new float[128];
    private readonly float _fallbackAdvance;

    // Where the glyph pictures sit in the widget atlas, once copied there.
    private float _atlasX, _atlasY, _invWidth, _invHeight;
    private bool _inAtlas;

    private UiFont(Font font, bool owned, bool sdf)
    {
        _font = font;
        _owned = owned;
        IsSdf = sdf;
        for (int i = 0; i < font.GlyphCount; i++) _index[font.Glyphs[i].Value] = i;
        _fallbackAdvance = AdvanceOf('?');
        for (int c = 0; c < 128; c++) _asciiAdvance[c] = AdvanceOf(c);
    }

    public bool IsSdf { get; }

    public static readonly string[] Regular =
        { "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "/usr/share/fonts/TTF/DejaVuSans.ttf", "/usr/local/share/fonts/DejaVuSans.ttf" };
    public static readonly string[] Bold =
        { "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf", "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf", "/usr/local/share/fonts/DejaVuSans-Bold.ttf" };

    public static int[] Codepoints()
    {
        var list = new List<int>();
        void Range(int a, int b) { for (int c = a; c <= b; c++) list.Add(c); }
        Range(32, 126);
        Range(0xA0, 0x17F);   // Latin-1 and Latin Extended-A
        Range(0x391, 0x3C9);  // Greek
        Range(0x401, 0x45F);  // Cyrillic
        foreach (var c in "–—‘’“”•…€™←→↑↓✓✔★☆♥×÷") list.Add(c);
        return list.Distinct().ToArray();
    }

    /// <param name="cacheFolder">Where the distance fields are kept between starts; null for none.</param>
    public static UiFont Load(IEnumerable<string> candidates, string? cacheFolder = null)
    {
        foreach (var path in candidates)
        {
            if (!File.Exists(path)) continue;
            var cache = cacheFolder == null ? null : FontCache.For(cacheFolder, path, BaseSize, Codepoints());
            var font = (cache != null ? FromCache(cache) : null) ?? LoadSdf(path, cache);
            if (font is { } f) return new UiFont(f, owned: true, sdf: true);
        }
        return new UiFont(Raylib.GetFontDefault(), owned: false, sdf: false);
    }

    /// <summary>The font as the cache holds it, or null when it holds nothing usable.</summary>
    private static Font? FromCache(FontCache cache)
    {
        var read = cache.Read();
        if (read == null) return null;
        var (atlasImage, glyphs) = read.Value;
        // The picture's size must be what its format needs, or raylib would read past it.
        if (!Enum.IsDefined((PixelFormat)atlasImage.Format)
            || Raylib.GetPixelDataSize(atlasImage.Width, atlasImage.Height, (PixelFormat)atlasImage.Format) != atlasImage.Pixels.Length)
            return null;
        int n = glyphs.Length;
        // Raylib frees these arrays when the font is unloaded, so they come from its allocator.
        var infos = (GlyphInfo*)Raylib.MemAlloc((uint)(n * sizeof(GlyphInfo)));
        var recs = (Rectangle*)Raylib.MemAlloc((uint)(n * sizeof(Rectangle)));
        for (int i = 0; i < n; i++)
        {
            var g = glyphs[i];
            infos[i] = new GlyphInfo { Value = g.Value, OffsetX = g.OffsetX, OffsetY = g.OffsetY, AdvanceX = g.AdvanceX };
            recs[i] = new Rectangle(g.X, g.Y, g.Width, g.Height);
        }
        var pixels = (byte*)Raylib.MemAlloc((uint)atlasImage.Pixels.Length);
        atlasImage.Pixels.CopyTo(new Span<byte>(pixels, atlasImage.Pixels.Length));
        var image = new Image { Data = pixels, Width = atlasImage.Width, Height = atlasImage.Height, Mipmaps = 1, Format = (PixelFormat)atlasImage.Format };
        var font = new Font
        {
            BaseSize = BaseSize,
            GlyphCount = n,
            GlyphPadding = 0,
            Glyphs = infos,
            Recs = recs,
            Texture = Raylib.LoadTextureFromImage(image),
        };
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        if (!Raylib.IsFontValid(font)) { Raylib.UnloadFont(font); return null; }
        return font;
    }

    private static Font? LoadSdf(string path, FontCache? cache)
    {
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
        var cps = Codepoints();
        fixed (byte* d = data)
        fixed (int* c = cps)
        {
            var glyphs = Raylib.LoadFontData(d, data.Length, BaseSize, c, cps.Length, FontType.Sdf);
            if (glyphs == null) return null;
            Rectangle* recs = null;
            var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, cps.Length, BaseSize, 0, 1);
            if (cache != null)
            {
                var kept = new FontCache.Glyph[cps.Length];
                for (int i = 0; i < kept.Length; i++)
                    kept[i] = new FontCache.Glyph(glyphs[i].Value, glyphs[i].OffsetX, glyphs[i].OffsetY, glyphs[i].AdvanceX,
                        recs[i].X, recs[i].Y, recs[i].Width, recs[i].Height);
                int bytes = Raylib.GetPixelDataSize(atlas.Width, atlas.Height, atlas.Format);
                cache.Write(new FontCache.Atlas(atlas.Width, atlas.Height, (int)atlas.Format,
                    new ReadOnlySpan<byte>(atlas.Data, bytes).ToArray()), kept);
            }
            var font = new Font
            {
                BaseSize = BaseSize,
                GlyphCount = cps.Length,
                GlyphPadding = 0,
                Glyphs = glyphs,
                Recs = recs,
                Texture = Raylib.LoadTextureFromImage(atlas),
            };
            Raylib.UnloadImage(atlas);
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            if (!Raylib.IsFontValid(font)) { Raylib.UnloadFont(font); return null; }
            return font;
        }
    }

    // The alpha of every pixel of a picture, whatever its format.
    internal static byte[] AlphaOf(Image image)
    {
        // A distance-field atlas is grey and alpha: every second byte, at once. Any other format
        // goes through raylib's conversion, which takes tens of milliseconds for a large atlas.
        if (image.Format == PixelFormat.UncompressedGrayAlpha)
        {
            var direct = new byte[image.Width * image.Height];
            var src = (byte*)image.Data;
            for (int i = 0; i < direct.Length; i++) direct[i] = src[i * 2 + 1];
            return direct;
        }
        var copy = Raylib.ImageCopy(image);
        Raylib.ImageFormat(ref copy, PixelFormat.UncompressedR8G8B8A8);
        var alpha = new byte[copy.Width * copy.Height];
        var p = (byte*)copy.Data;
        for (int i = 0; i < alpha.Length; i++) alpha[i] = p[i * 4 + 3];
        Raylib.UnloadImage(copy);
        return alpha;
    }

    /// <summary>The size of the glyph pictures, when they can go into the widget atlas (a
    /// distance-field font); null for raylib's own font, which keeps its texture.</summary>
    public (int Width, int Height)? AtlasSize => IsSdf && _owned ? (_font.Texture.Width, _font.Texture.Height) : null;

    /// <summary>Copies the glyph pictures into the atlas with their top left at (x, y) (atlas
    /// pixels from its top left) and draws from there on. The copy is made on the GPU, pixel
    /// for pixel: sampled at the pixels' centres, written over whatever was there.</summary>
    public void CopyInto(RenderTexture2D atlas, int x, int y)
    {
        if (AtlasSize == null) return;
        const int one = 1, zero = 0, add = 0x8006;
        Raylib.SetTextureFilter(_font.Texture, TextureFilter.Point);
        Raylib.BeginTextureMode(atlas);
        Rlgl.SetBlendFactors(one, zero, add);
        Raylib.BeginBlendMode(BlendMode.Custom);
        Raylib.DrawTexture(_font.Texture, x, y, Color.White);
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        Raylib.SetTextureFilter(_font.Texture, TextureFilter.Bilinear);
        _atlasX = x;
        _atlasY = y;
        _invWidth = 1f / atlas.Texture.Width;
        _invHeight = 1f / atlas.Texture.Height;
        _inAtlas = true;
    }

    /// <summary>
    /// How many texels of a glyph's padding can show when it is drawn at <paramref name="scale"/>
    /// screen pixels a texel. The widget shader blends over 0.75 times the field's slope on
    /// screen, at most √2 · 64/255 ÷ scale where the field is steepest, so a texel is clear once
    /// its value is that far below the outline's; a bilinear read reaches one texel further, and
    /// a little more is kept for rounding. Big text (a sharp edge) keeps a thin rim; small text
    /// (a blend wider than the field's half) keeps all of its padding.
    /// </summary>
    internal static float SdfRim(float scale)
    {
        if (!(scale > 0)) return SdfPadding;
        float blend = 0.75f * MathF.Sqrt(2) * (SdfPerTexel / 255f) / scale;
        if (blend >= 0.5f) return SdfPadding;
        float clear = (SdfOnEdge - 127.5f + 255f * blend) / SdfPerTexel;
        return MathF.Min(SdfPadding, 1.75f + clear);
    }

    private float AdvanceOf(int codepoint)
    {
        if (!_index.TryGetValue(codepoint, out int i)) return _fallbackAdvance;
        var g = _font.Glyphs[i];
        float adv = g.AdvanceX != 0 ? g.AdvanceX : _font.Recs[i].Width;
        return adv / _font.BaseSize;
    }

    public float Advance(int codepoint) =>
        codepoint is >= 0 and < 128 ? _asciiAdvance[codepoint] : AdvanceOf(codepoint);

    /// <summary>Line height as a multiple of the font size.</summary>
    public const float LineSpacing = 1.18f;

    /// <summary>Draws one line of text with its top left at <paramref name="at"/>.</summary>
    public void DrawLine(ReadOnlySpan<char> text, Vector2 at, float size, Color color)
    {
        if (_inAtlas && Painter.Texture != 0) { DrawFromAtlas(text, at, size, color); return; }
        float x = at.X;
        for (int i = 0; i < text.Length;)
        {
            Rune.DecodeFromUtf16(text[i..], out var rune, out int used);
            i += used;
            int cp = _index.ContainsKey(rune.Value) ? rune.Value : '?';
            if (cp != ' ' && cp != '\t') Raylib.DrawTextCodepoint(_font, cp, new Vector2(x, at.Y), size, color);
            x += Advance(rune.Value) * size;
        }
    }

    // The glyphs as textured triangles of the widget atlas, placed as raylib places them.
    private void DrawFromAtlas(ReadOnlySpan<char> text, Vector2 at, float size, Color color)
    {
        float scale = size / _font.BaseSize, x = at.X;
        // The outer part of each picture's padding is transparent at this size: not drawn.
        float cut = SdfPadding - SdfRim(scale);
        Painter.BeginTriangles(text.Length * 6);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        for (int i = 0; i < text.Length;)
        {
            Rune.DecodeFromUtf16(text[i..], out var rune, out int used);
            i += used;
            int cp = rune.Value;
            if (cp != ' ' && cp != '\t')
            {
                if (!_index.TryGetValue(cp, out int g)) g = _index.GetValueOrDefault('?', -1);
                if (g >= 0)
                {
                    var info = _font.Glyphs[g];
                    var rec = _font.Recs[g];
                    float x0 = x + (info.OffsetX + cut) * scale, y0 = at.Y + (info.OffsetY + cut) * scale;
                    float x1 = x0 + (rec.Width - cut * 2) * scale, y1 = y0 + (rec.Height - cut * 2) * scale;
                    float u0 = (_atlasX + rec.X + cut) * _invWidth, u1 = (_atlasX + rec.X + rec.Width - cut) * _invWidth;
                    float v0 = 1 - (_atlasY + rec.Y + cut) * _invHeight, v1 = 1 - (_atlasY + rec.Y + rec.Height - cut) * _invHeight;
                    Painter.TexturedQuad(x0, y0, x1, y1, u0, v0, u1, v1);
                }
            }
            x += Advance(cp) * size;
        }
        Rlgl.End();
    }

    public void Dispose()
    {
        if (_owned) Raylib.UnloadFont(_font);
    }
}
