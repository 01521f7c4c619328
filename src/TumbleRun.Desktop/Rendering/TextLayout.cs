using System.Text;

namespace TumbleRun.Desktop.Rendering;

/// <summary>A line of laid-out text: a range of the string and its width in pixels.</summary>
public readonly record struct TextLine(int Start, int Length, float Width);

/// <summary>Widths of characters at a size, in pixels.</summary>
public interface IGlyphMetrics
{
    /// <summary>The advance of a character at a font size of 1.</summary>
    float Advance(int codepoint);
}

/// <summary>
/// Breaks text into lines: at every '\n', and with wrapping also between words so each line
/// fits the width (a word wider than the line is broken between characters). Works on the
/// string in place and fills a caller's list, so laying out a label allocates nothing.
/// </summary>
public static class TextLayout
{
    public static float Measure(ReadOnlySpan<char> text, float size, IGlyphMetrics metrics)
    {
        float w = 0;
        for (int i = 0; i < text.Length;)
        {
            Rune.DecodeFromUtf16(text[i..], out var rune, out int used);
            i += used;
            w += metrics.Advance(rune.Value) * size;
        }
        return w;
    }

    /// <summary>
    /// Lays out text that must fit a box and returns the size it is drawn at: the given size when
    /// it fits, otherwise the largest smaller size that does, but never below
    /// <paramref name="floor"/>. Fitting means every line within the width (with wrapping, every
    /// word, so that no word is broken while a smaller size would keep it whole) and, for text of
    /// several lines, the block within the height.
    /// </summary>
    public static float Fit(string text, float size, float floor, IGlyphMetrics metrics, float width, float height, bool wrap,
        float lineSpacing, List<TextLine> into)
    {
        floor = MathF.Min(floor, size);
        float widest = Widest(text, metrics, wrap);
        if (widest * size > width && widest > 0) size = MathF.Max(floor, width / widest);
        Lines(text, size, metrics, width, wrap, into);
        if (into.Count < 2 || size <= floor || BlockHeight(into.Count, size, lineSpacing) <= height) return size;
        // Too tall: the largest size whose lines fit, found by halving (fewer lines as it shrinks).
        float lo = floor, hi = size;
        for (int i = 0; i < 12; i++)
        {
            float mid = (lo + hi) / 2;
            Lines(text, mid, metrics, width, wrap, into);
            if (BlockHeight(into.Count, mid, lineSpacing) <= height) lo = mid; else hi = mid;
        }
        Lines(text, lo, metrics, width, wrap, into);
        return lo;
    }

    /// <summary>The height of <paramref name="lines"/> lines at a size: the last line without its spacing.</summary>
    public static float BlockHeight(int lines, float size, float lineSpacing) => lines * size * lineSpacing - (size * lineSpacing - size);

    // The widest line (or, for wrapped text, the widest word) at a font size of 1.
    private static float Widest(string text, IGlyphMetrics metrics, bool words)
    {
        float widest = 0;
        int start = 0;
        for (int i = 0; i <= text.Length; i++)
        {
            bool end = i == text.Length || text[i] == '\n' || text[i] == '\r' || (words && text[i] == ' ');
            if (!end) continue;
            if (i > start) widest = MathF.Max(widest, Measure(text.AsSpan(start, i - start), 1, metrics));
            start = i + 1;
        }
        return widest;
    }

    public static void Lines(string text, float size, IGlyphMetrics metrics, float maxWidth, bool wrap, List<TextLine> into)
    {
        into.Clear();
        int lineStart = 0;
        for (int i = 0; i <= text.Length; i++)
        {
            if (i < text.Length && text[i] != '\n') continue;
            int end = i > lineStart && text[i - 1] == '\r' ? i - 1 : i;
            if (wrap && maxWidth > 0) Wrap(text, lineStart, end, size, metrics, maxWidth, into);
            else into.Add(new TextLine(lineStart, end - lineStart, Measure(text.AsSpan(lineStart, end - lineStart), size, metrics)));
            lineStart = i + 1;
        }
    }

    private static void Wrap(string text, int start, int end, float size, IGlyphMetrics metrics, float maxWidth, List<TextLine> into)
    {
        if (start == end) { into.Add(new TextLine(start, 0, 0)); return; }
        int lineStart = start;
        float width = 0;
        int lastBreak = -1;          // index of the last space on this line
        float widthAtBreak = 0;      // width of the line up to that space
        int i = start;
        while (i < end)
        {
            Rune.DecodeFromUtf16(text.AsSpan(i, end - i), out var rune, out int used);
            float adv = metrics.Advance(rune.Value) * size;
            bool space = rune.Value == ' ';
            if (!space && width + adv > maxWidth && i > lineStart)
            {
                if (lastBreak >= lineStart)
                {
                    into.Add(new TextLine(lineStart, lastBreak - lineStart, widthAtBreak));
                    lineStart = lastBreak + 1;
                    i = lineStart;
                }
                else
                {
                    into.Add(new TextLine(lineStart, i - lineStart, width));
                    lineStart = i;
                }
                // Spaces at the start of a wrapped line are dropped.
                while (lineStart < end && text[lineStart] == ' ') lineStart++;
                i = lineStart;
                width = 0;
                lastBreak = -1;
                continue;
            }
            if (space) { lastBreak = i; widthAtBreak = width; }
            width += adv;
            i += used;
        }
        if (lineStart < end || into.Count == 0)
        {
            // Trailing spaces do not count towards the width of the last line.
            int e = end;
            while (e > lineStart && text[e - 1] == ' ') e--;
            into.Add(new TextLine(lineStart, end - lineStart, Measure(text.AsSpan(lineStart, e - lineStart), size, metrics)));
        }
    }
}
