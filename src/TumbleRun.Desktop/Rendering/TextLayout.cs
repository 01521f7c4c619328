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
