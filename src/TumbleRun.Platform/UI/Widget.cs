using TumbleRun.Platform.Graphics;
using TumbleRun.Platform.Scene;

namespace TumbleRun.Platform.UI;

/// <summary>Something drawn on a canvas.</summary>
public abstract class Widget : Component
{
    public Rgba Color { get; set; } = Rgba.White;

    /// <summary>Takes the pointer: a press on it does not reach what lies beneath.</summary>
    public bool RaycastTarget { get; set; }
}
