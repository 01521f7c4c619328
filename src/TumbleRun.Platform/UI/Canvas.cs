using System.Numerics;
using TumbleRun.Platform.Scene;

namespace TumbleRun.Platform.UI;

/// <summary>
/// The root of a screen-space widget tree. Its object's transform maps canvas units to window
/// pixels: the canvas is <see cref="ReferenceSize"/> units tall (and as wide as the view's aspect
/// gives), scaled to the view's height, origin at the top left, y down. A widget's world position
/// is therefore its pixel position on screen.
/// </summary>
public sealed class Canvas : Component
{
    public Vector2 ReferenceSize { get; set; } = new(540, 960);

    /// <summary>Canvases draw and take the pointer in this order, higher on top.</summary>
    public int SortOrder { get; set; }

    /// <summary>Takes the pointer while the clock is paused (the pause panel, an advert); other
    /// canvases are then out of reach.</summary>
    public bool WorksWhilePaused { get; set; }

    /// <summary>Window pixels per canvas unit, set by the layout pass.</summary>
    public float ScaleFactor { get; internal set; } = 1f;

    /// <summary>Size of the canvas in canvas units, set by the layout pass.</summary>
    public Vector2 Size { get; internal set; } = new(540, 960);

    internal protected override void Attached() => World.Ui.Add(this);

    internal protected override void Removed() => World.Ui.Remove(this);
}
