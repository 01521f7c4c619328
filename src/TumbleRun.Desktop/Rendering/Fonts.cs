using System.Numerics;
using System.Text;
using Raylib_cs;

namespace TumbleRun.Desktop.Rendering;

/// <summary>
/// A font for the widgets: DejaVu Sans rendered as a signed distance field (crisp at every size)
/// when the system has it, raylib's own bitmap font otherwise. Holds the characters a player's
/// name may hold: ASCII, Latin-1, Latin Extended-A, Greek and Cyrillic, and common punctuation.
/// </summary>
internal sealed unsafe class UiFont : IGlyphMetrics, IDisposable
{
    private const int BaseSize = 48;
    private readonly Font _font;
    private readonly bool _owned;
    private readonly Dictionary<int, int> _index = new();
    private readonly float[] _asciiAdvance = new float[128];
    private readonly float _fallbackAdvance;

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

    public static UiFont Load(IEnumerable<string> candidates)
    {
        foreach (var path in candidates)
        {
            if (!File.Exists(path)) continue;
            var font = LoadSdf(path);
            if (font is { } f) return new UiFont(f, owned: true, sdf: true);
        }
        return new UiFont(Raylib.GetFontDefault(), owned: false, sdf: false);
    }

    private static Font? LoadSdf(string path)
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

    public void Dispose()
    {
        if (_owned) Raylib.UnloadFont(_font);
    }
}
