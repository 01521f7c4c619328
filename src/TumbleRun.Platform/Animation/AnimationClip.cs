using TumbleRun.Platform.Graphics;
using TumbleRun.Platform.Scene;
using TumbleRun.Platform.UI;

namespace TumbleRun.Platform.Animation;

/// <summary>A named animation: tracks over a length of time, played once or looped.</summary>
public sealed class AnimationClip
{
    public AnimationClip(string name, float length, params Track[] tracks)
    {
        Name = name;
        Length = length;
        Tracks = tracks ?? Array.Empty<Track>();
    }

    public string Name { get; }
    public float Length { get; }
    public bool Loop { get; init; }
    /// <summary>Play speed multiplier.</summary>
    public float Speed { get; init; } = 1f;
    public Track[] Tracks { get; }
    /// <summary>State to go to when a non-looping clip ends (none: hold the last pose).</summary>
    public string? Next { get; init; }
}
