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
