using System.Globalization;

namespace TumbleRun.Platform;

/// <summary>
/// How numbers become text on screen and in the log. A float is written in the general format
/// with up to 7 significant digits in the invariant culture (12.5, 1500, 1E+07); an int in plain
/// decimal. Rounding goes to the nearest whole number with halves to the even neighbour, and
/// rounding down is the floor.
/// </summary>
public static class NumberText
{
    private static readonly string[] SmallInts = BuildSmallInts();

    private static string[] BuildSmallInts()
    {
        var table = new string[1024];
        for (int i = 0; i < table.Length; i++) table[i] = i.ToString(CultureInfo.InvariantCulture);
        return table;
    }

    /// <summary>The text of a float: general format, up to 7 significant digits.</summary>
    public static string Float(float value)
    {
        if (value >= 0 && value < SmallInts.Length && value == MathF.Floor(value))
            return SmallInts[(int)value];
        return value.ToString("G7", CultureInfo.InvariantCulture);
    }

    /// <summary>The text of an int in plain decimal.</summary>
    public static string Int(int value)
    {
        if ((uint)value < (uint)SmallInts.Length) return SmallInts[value];
        return value.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Nearest whole number, halves to the even neighbour (5.5 → 6, 14.5 → 14).</summary>
    public static float RoundHalfEven(float value) => MathF.Round(value, MidpointRounding.ToEven);

    /// <summary>Rounding down: the floor.</summary>
    public static float Floor(float value) => MathF.Floor(value);

    /// <summary>Floor as an int (saturating at the int range).</summary>
    public static int FloorToInt(float value)
    {
        float f = MathF.Floor(value);
        if (f >= int.MaxValue) return int.MaxValue;
        if (f <= int.MinValue || float.IsNaN(f)) return f <= int.MinValue ? int.MinValue : 0;
        return (int)f;
    }

    /// <summary>Half-to-even rounding as an int (saturating).</summary>
    public static int RoundToInt(float value)
    {
        float f = RoundHalfEven(value);
        if (f >= int.MaxValue) return int.MaxValue;
        if (f <= int.MinValue || float.IsNaN(f)) return f <= int.MinValue ? int.MinValue : 0;
        return (int)f;
    }
}

/// <summary>
/// Whole numbers with a fixed suffix ("123m") written into strings this buffer keeps, for a
/// label whose count changes every few frames: the strings of every length are made with the
/// buffer, so no text is allocated afterwards (a count reaching 10 or 1000 mid-run included). The
/// text is the same as <see cref="NumberText.Int"/> with the suffix after it. Two strings of each
/// length are used in turn, so the text handed out last is never the one rewritten; a text is
/// good until the next call but one. Never use these texts as keys.
/// </summary>
public sealed class NumberTextBuffer
{
    // An int has at most 10 digits and a sign.
    private const int MaxDigits = 11;
    private readonly string _suffix;
    private readonly KeptText _texts;

    public NumberTextBuffer(string suffix)
    {
        _suffix = suffix;
        _texts = new KeptText(MaxDigits + suffix.Length);
    }

    /// <summary>The text of <see cref="NumberText.Float"/> with the suffix: kept strings for
    /// whole numbers under ten million either way (which that format writes as plain digits),
    /// a new string for any other.</summary>
    public string Float(float value)
    {
        if (value == MathF.Floor(value) && MathF.Abs(value) < 10_000_000f && !(value == 0 && float.IsNegative(value)))
            return Int((int)value);
        return NumberText.Float(value) + _suffix;
    }

    public string Int(int value)
    {
        if (value == int.MinValue) return NumberText.Int(value) + _suffix;
        Span<char> chars = stackalloc char[MaxDigits + _suffix.Length];
        int length = 0;
        if (value < 0) chars[length++] = '-';
        length += KeptText.WriteDigits(chars[length..], (uint)Math.Abs(value));
        _suffix.AsSpan().CopyTo(chars[length..]);
        return _texts.Of(chars[..(length + _suffix.Length)]);
    }
}

/// <summary>
/// Whole numbers with a fixed suffix ("14s"), and a prefix if given ("Reward in 4 s"), each text
/// made once and kept, for a count that keeps coming back to the same few values (a countdown):
/// unlike <see cref="NumberTextBuffer"/> the texts never change, so they may be kept. The texts of
/// 0 up to the size are made with the cache, so a countdown allocates nothing; others are made
/// each time.
/// </summary>
public sealed class NumberTextCache
{
    private readonly string _prefix, _suffix;
    private readonly string[] _texts;

    public NumberTextCache(string suffix, int size = 1024, string prefix = "")
    {
        _prefix = prefix;
        _suffix = suffix;
        _texts = new string[size];
        for (int i = 0; i < size; i++) _texts[i] = prefix + NumberText.Int(i) + suffix;
    }

    public string Int(int value) =>
        (uint)value < (uint)_texts.Length ? _texts[value] : _prefix + NumberText.Int(value) + _suffix;
}

/// <summary>
/// Two whole numbers with a slash between ("12/155"), written into strings this buffer keeps
/// and made with it, for a label whose numbers change now and then mid-game: the text is the
/// same as <see cref="NumberText.Float"/> of each with "/" between. Numbers it cannot write as
/// plain digits (negative, not whole, ten million and over) get a new string. As with
/// <see cref="NumberTextBuffer"/>, two strings of each length are used in turn: a text is good
/// until the next call but one, and never a key.
/// </summary>
public sealed class FractionTextBuffer
{
    // Two numbers of up to seven digits and the slash.
    private const int MaxLength = 15;
    private readonly KeptText _texts = new(MaxLength);

    public string Float(float done, float goal)
    {
        if (!Plain(done) || !Plain(goal)) return NumberText.Float(done) + "/" + NumberText.Float(goal);
        Span<char> chars = stackalloc char[MaxLength];
        int length = KeptText.WriteDigits(chars, (uint)done);
        chars[length++] = '/';
        length += KeptText.WriteDigits(chars[length..], (uint)goal);
        return _texts.Of(chars[..length]);
    }

    // What the general format writes as plain digits: whole, from 0 (a negative zero reads "0")
    // to under ten million.
    private static bool Plain(float v) => v >= 0 && v < 10_000_000f && v == MathF.Floor(v);
}

/// <summary>
/// Any text up to a length, copied into strings this buffer keeps and made with it, for a line
/// rebuilt now and then while the game runs (the frame-time overlay): formatted into a span on
/// the stack, it becomes a string without allocating. As with <see cref="NumberTextBuffer"/>,
/// two strings of each length are used in turn: a text is good until the next call but one, and
/// never a key. A longer text gets a new string.
/// </summary>
public sealed class KeptText
{
    private readonly string[] _texts;
    private readonly bool[] _turn;

    public KeptText(int maxLength)
    {
        _texts = new string[2 * (maxLength + 1)];
        _turn = new bool[maxLength + 1];
        _texts[0] = _texts[1] = "";
        // Fresh strings of their own, never interned, so rewriting one touches nothing else.
        for (int i = 2; i < _texts.Length; i++) _texts[i] = new string(' ', i / 2);
    }

    public string Of(ReadOnlySpan<char> text)
    {
        int length = text.Length;
        if (length == 0) return "";
        if (length >= _turn.Length) return new string(text);
        bool second = _turn[length] = !_turn[length];
        string slot = _texts[2 * length + (second ? 1 : 0)];
        text.CopyTo(System.Runtime.InteropServices.MemoryMarshal.CreateSpan(
            ref System.Runtime.CompilerServices.Unsafe.AsRef(in slot.GetPinnableReference()), length));
        return slot;
    }

    /// <summary>Writes a whole number's decimal digits at the start of a span; how many.</summary>
    internal static int WriteDigits(Span<char> into, uint value)
    {
        int digits = 1;
        for (uint rest = value / 10; rest > 0; rest /= 10) digits++;
        for (int i = digits - 1; i >= 0; i--)
        {
            into[i] = (char)('0' + (int)(value % 10));
            value /= 10;
        }
        return digits;
    }
}
