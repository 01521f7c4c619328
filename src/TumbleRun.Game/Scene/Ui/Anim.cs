using System.Numerics;
using TumbleRun.Platform.Animation;

namespace TumbleRun.Game.Scene.Ui;

/// <summary>Shorthands for the slide and fade animations of the screens.</summary>
public static class Anim
{
    public static Key<Vector3> K(float t, float x, float y = 0, float z = 0, Ease e = Ease.OutCubic) => new(t, new Vector3(x, y, z), e);

    /// <summary>Moves a widget's anchored position from one place to another.</summary>
    public static Track Slide(string path, Vector2 from, Vector2 to, float seconds, Ease ease = Ease.OutCubic, float delay = 0) =>
        new(path, TrackProperty.AnchoredPosition, K(delay, from.X, from.Y), K(delay + seconds, to.X, to.Y, 0, ease));

    public static Track Fade(string path, float from, float to, float seconds, float delay = 0) =>
        new(path, TrackProperty.Alpha, K(delay, from), K(delay + seconds, to, 0, 0, Ease.InOutQuad));

    /// <summary>Sets a widget's active flag at <paramref name="at"/> seconds; until then it holds
    /// the other value, so a widget hidden at the end of a slide stays in view while it slides.</summary>
    public static Track Show(string path, bool active, float at = 0) => at <= 0
        ? new(path, TrackProperty.Active, K(0, active ? 1 : 0, 0, 0, Ease.Step))
        : new(path, TrackProperty.Active, K(0, active ? 0 : 1, 0, 0, Ease.Step), K(at, active ? 1 : 0, 0, 0, Ease.Step));

    public static Track Pulse(string path, float low, float high, float period) => new(path, TrackProperty.LocalScale,
        K(0, low, low, 1, Ease.InOutQuad), K(period / 2, high, high, 1, Ease.InOutQuad), K(period, low, low, 1, Ease.InOutQuad));

    public static AnimationClip Clip(string name, float length, params Track[] tracks) => new(name, length, tracks);
}
