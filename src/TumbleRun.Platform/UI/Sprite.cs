using TumbleRun.Platform.Graphics;

namespace TumbleRun.Platform.UI;

/// <summary>How a sprite fills its rectangle.</summary>
public enum SpriteKind
{
    /// <summary>A filled rectangle with rounded corners (<see cref="Sprite.CornerRadius"/>).</summary>
    Panel,
    /// <summary>A filled circle or ellipse.</summary>
    Circle,
    /// <summary>A <see cref="VectorIcon"/>, fitted into the rectangle.</summary>
    Icon,
    /// <summary>A vertical gradient from <see cref="Sprite.Color"/> to <see cref="Sprite.Color2"/>.</summary>
    Gradient,
    /// <summary>A wedge of a circle (wheel segments): from <see cref="Sprite.StartAngle"/>
    /// sweeping <see cref="Sprite.Sweep"/> degrees clockwise, 0 = up.</summary>
    Wedge,
}

/// <summary>
/// A picture for images and buttons, described rather than loaded: a rounded panel, a circle,
/// a gradient, a wedge or one of the icons, with its colours. Sprites are shared and immutable.
/// </summary>
public sealed record Sprite(string Name, SpriteKind Kind)
{
    public VectorIcon? Icon { get; init; }
    public Rgba Color { get; init; } = Rgba.White;
    public Rgba Color2 { get; init; } = Rgba.White;
    /// <summary>Outline colour; fully transparent for none.</summary>
    public Rgba Outline { get; init; } = Rgba.Clear;
    public float OutlineWidth { get; init; }
    /// <summary>Corner radius in canvas units (panels).</summary>
    public float CornerRadius { get; init; } = 12f;
    public float StartAngle { get; init; }
    public float Sweep { get; init; } = 360f;

    public static Sprite Panel(string name, Rgba color, float radius = 12f) =>
        new(name, SpriteKind.Panel) { Color = color, CornerRadius = radius };

    public static Sprite OfIcon(VectorIcon icon, Rgba color = default) =>
        new(icon.Name, SpriteKind.Icon) { Icon = icon, Color = color == default ? Rgba.White : color };

    public static Sprite CircleOf(string name, Rgba color) => new(name, SpriteKind.Circle) { Color = color };
}
