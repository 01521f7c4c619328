using TumbleRun.Platform.Graphics;

namespace TumbleRun.Platform.UI;

/// <summary>
/// A ring that fills clockwise from the top: value ÷ maximum of a turn, clamped to empty..full.
/// The drawn fill changes only when the game calls <see cref="Redraw"/>.
/// </summary>
public sealed class RadialRing : Widget
{
    public float Value { get; set; }

    public float Maximum { get; set; } = 100f;

    /// <summary>The fraction drawn, 0..1, as of the last redraw.</summary>
    public float Fill { get; private set; } = 1f;

    public Rgba TrackColor { get; set; } = Rgba.Hex(0x000000, 80);

    /// <summary>Ring thickness as a fraction of its radius.</summary>
    public float Thickness { get; set; } = 0.22f;

    /// <summary>Takes the current value: fill = value ÷ maximum, clamped to 0..1. A maximum of 0
    /// draws a full ring (for any value that is not negative); a value that is not a number, an
    /// empty one.</summary>
    public void Redraw()
    {
        float f;
        if (float.IsNaN(Value)) f = 0f;
        else if (Maximum == 0) f = Value < 0 ? 0f : 1f;
        else f = Value / Maximum;
        Fill = float.IsNaN(f) ? 0f : Math.Clamp(f, 0f, 1f);
    }

    internal override bool Poolable => true;

    private protected override void Restore(Widget recipe)
    {
        base.Restore(recipe);
        var r = (RadialRing)recipe;
        Value = r.Value;
        Maximum = r.Maximum;
        Fill = r.Fill;
        TrackColor = r.TrackColor;
        Thickness = r.Thickness;
    }
}
