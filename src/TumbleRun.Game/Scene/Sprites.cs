using TumbleRun.Platform.Graphics;
using TumbleRun.Platform.UI;

namespace TumbleRun.Game.Scene;

/// <summary>The pictures of the interface, described in code and shared.</summary>
public static class Sprites
{
    private static readonly Dictionary<float, Sprite> RoundedByRadius = new();
    private static readonly Dictionary<VectorIcon, Sprite> Icons = new();

    public static readonly Sprite Circle = Sprite.CircleOf("circle", Rgba.White);
    public static readonly Sprite Shade = new("shade", SpriteKind.Gradient) { Color = Rgba.Hex(0x000000, 0), Color2 = Rgba.Hex(0x000000, 150) };

    /// <summary>A white rounded panel, tinted by the image's colour.</summary>
    public static Sprite Rounded(float radius)
    {
        lock (RoundedByRadius)
        {
            if (!RoundedByRadius.TryGetValue(radius, out var s))
                RoundedByRadius[radius] = s = Sprite.Panel($"rounded{radius}", Rgba.White, radius);
            return s;
        }
    }

    public static Sprite Icon(VectorIcon icon)
    {
        lock (Icons)
        {
            if (!Icons.TryGetValue(icon, out var s)) Icons[icon] = s = Sprite.OfIcon(icon);
            return s;
        }
    }

    /// <summary>Reward icons by currency: 0 money, 1 gems, 2 power.</summary>
    public static readonly Sprite[] Currencies = { Icon(Scene.Icon.Coin), Icon(Scene.Icon.Gem), Icon(Scene.Icon.Power) };
}
