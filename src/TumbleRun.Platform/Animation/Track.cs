using System.Numerics;
using TumbleRun.Platform.Scene;
using TumbleRun.Platform.UI;

namespace TumbleRun.Platform.Animation;

/// <summary>A value at a time within a clip.</summary>
public readonly record struct Key<T>(float Time, T Value, Ease Ease = Ease.Linear);

/// <summary>What a track drives on its target object.</summary>
public enum TrackProperty
{
    LocalPosition,
    /// <summary>Local Euler angles in degrees.</summary>
    LocalRotation,
    LocalScale,
    /// <summary>A widget's anchored position (x, y; z unused).</summary>
    AnchoredPosition,
    /// <summary>Alpha of the target's widget, renderable or group (x only).</summary>
    Alpha,
    /// <summary>The target's colour as (r, g, b) 0..1, alpha kept (widget or renderable).</summary>
    Color,
    /// <summary>The target's active flag: x ≥ 0.5 is active; never blended.</summary>
    Active,
}

/// <summary>Keys for one property of one object, found by a path of child names from the
/// animator's object ("" for the object itself). Keys are kept in time order.</summary>
public sealed class Track
{
    public Track(string path, TrackProperty property, params Key<Vector3>[] keys)
    {
        Path = path ?? "";
        Property = property;
        Keys = SortedCopy(keys ?? Array.Empty<Key<Vector3>>());
    }

    public string Path { get; }
    public TrackProperty Property { get; }
    public Key<Vector3>[] Keys { get; }

    // Stable, so that two keys at one time (a jump) keep their order.
    private static Key<Vector3>[] SortedCopy(Key<Vector3>[] keys)
    {
        var copy = (Key<Vector3>[])keys.Clone();
        for (int i = 1; i < copy.Length; i++)
        {
            var k = copy[i];
            int j = i - 1;
            while (j >= 0 && copy[j].Time > k.Time) { copy[j + 1] = copy[j]; j--; }
            copy[j + 1] = k;
        }
        return copy;
    }

    /// <summary>The value at a time: the first value before the first key, the last after the
    /// last, in between eased by the later key's ease.</summary>
    public Vector3 Sample(float time)
    {
        var keys = Keys;
        int n = keys.Length;
        if (n == 0) return default;
        if (time <= keys[0].Time) return keys[0].Value;
        if (time >= keys[n - 1].Time) return keys[n - 1].Value;
        int i = LastAtOrBefore(time);
        var a = keys[i];
        var b = keys[i + 1];
        float span = b.Time - a.Time;
        float t = span > 0 ? (time - a.Time) / span : 1f;
        return Vector3.Lerp(a.Value, b.Value, Easing.Apply(b.Ease, t));
    }

    /// <summary>The value of the last key at or before a time (the first before it); never blended.</summary>
    public Vector3 SampleStep(float time)
    {
        var keys = Keys;
        if (keys.Length == 0) return default;
        if (time < keys[0].Time) return keys[0].Value;
        return keys[LastAtOrBefore(time)].Value;
    }

    private int LastAtOrBefore(float time)
    {
        var keys = Keys;
        int lo = 0, hi = keys.Length - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >> 1;
            if (keys[mid].Time <= time) lo = mid; else hi = mid - 1;
        }
        return lo;
    }
}
