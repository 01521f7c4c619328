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
/// label whose count changes every few frames: once each length has been seen, no text is
/// allocated again. The text is the same as <see cref="NumberText.Int"/> with the suffix after
/// it. Two strings of each length are used in turn, so the text handed out last is never the one
/// rewritten; a text is good until the next call but one. Never use these texts as keys.
/// </summary>
public sealed class NumberTextBuffer
{
    // An int has at most 10 digits and a sign.
    private const int MaxDigits = 11;
    private readonly string _suffix;
    private readonly string?[] _texts = new string?[2 * (MaxDigits + 1)];
    private readonly bool[] _turn = new bool[MaxDigits + 1];

    public NumberTextBuffer(string suffix) => _suffix = suffix;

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
        uint magnitude = (uint)Math.Abs(value);
        int digits = 1;
        for (uint rest = magnitude / 10; rest > 0; rest /= 10) digits++;
        int length = digits + (value < 0 ? 1 : 0);
        bool second = _turn[length] = !_turn[length];
        ref string? slot = ref _texts[2 * length + (second ? 1 : 0)];
        // A fresh string of its own, never interned, so rewriting it touches nothing else.
        slot ??= new string(' ', length + _suffix.Length);
        var chars = System.Runtime.InteropServices.MemoryMarshal.CreateSpan(
            ref System.Runtime.CompilerServices.Unsafe.AsRef(in slot.GetPinnableReference()), slot.Length);
        if (value < 0) chars[0] = '-';
        for (int i = length - 1; i >= length - digits; i--)
        {
            chars[i] = (char)('0' + (int)(magnitude % 10));
            magnitude /= 10;
        }
        _suffix.AsSpan().CopyTo(chars[length..]);
        return slot;
    }
}

/// <summary>
/// Whole numbers with a fixed suffix ("14s"), each text made once and kept, for a count that
/// keeps coming back to the same few values (a countdown): unlike <see cref="NumberTextBuffer"/>
/// the texts never change, so they may be kept. Values from 0 up to the size are kept; others
/// are made each time.
/// </summary>
public sealed class NumberTextCache
{
    private readonly string _suffix;
    private readonly string?[] _texts;

    public NumberTextCache(string suffix, int size = 1024)
    {
        _suffix = suffix;
        _texts = new string?[size];
    }

    public string Int(int value) =>
        (uint)value < (uint)_texts.Length ? _texts[value] ??= NumberText.Int(value) + _suffix : NumberText.Int(value) + _suffix;
}
