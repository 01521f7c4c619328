using System.Numerics;
using TumbleRun.Game.Core;
using TumbleRun.Game.Roads;
using TumbleRun.Platform.Graphics;
using TumbleRun.Platform.Scene;
using TumbleRun.Platform.UI;
using static TumbleRun.Game.Scene.Ui.Ui;

namespace TumbleRun.Game.Scene.Ui;

/// <summary>The HUD rings of the four timed boosts: an icon in a ring that empties, and the
/// seconds. Pooled: a boost taken again takes its ring back from the pool.</summary>
public static class BoostRings
{
    public static readonly Vector2 Size = new(92, 116);

    private static Template Ring(string name, Boost.boost kind, VectorIcon icon, Rgba colour) => new(name, o =>
    {
        o.Add(new UiRect()).Set(TopLeft, TopLeft, TopLeft, Size, Vector2.Zero);
        var disc = Rect(o, "Disc", Top, new Vector2(84, 84), new Vector2(0, 0));
        disc.Add(new Image { Sprite = Sprites.Circle, Color = Palette.PanelDark });
        var ringObj = Rect(disc, "Ring", Center, new Vector2(84, 84), Vector2.Zero);
        var ring = ringObj.Add(new RadialRing { Color = colour, TrackColor = Rgba.Hex(0xFFFFFF, 50), Thickness = 0.16f });
        var iconObj = Rect(disc, "Icon", Center, new Vector2(48, 48), Vector2.Zero);
        Picture(iconObj, Sprites.Icon(icon));
        var seconds = Text(o, "Seconds", "15s", 24, Bottom, new Vector2(92, 30), new Vector2(0, 0), Rgba.White, bold: true, shadow: true);
        o.Add(new PowerUpUIHandler { b = kind, timer = seconds, rs = ring });
    })
    { Pooled = true };

    /// <summary>In the order the game controller uses: slow motion, double coins, giant mode, magnet.</summary>
    public static readonly Template[] Templates =
    {
        Ring("SlowMoRing", Boost.boost.slowMo, Icon.SlowMotion, Palette.SlowMo),
        Ring("DoubleCoinsRing", Boost.boost.goldRain, Icon.DoubleCoins, Palette.DoubleCoins),
        Ring("GiantRing", Boost.boost.gigaMocarz, Icon.Giant, Palette.Giant),
        Ring("MagnetRing", Boost.boost.magnet, Icon.Magnet, Palette.Magnet),
    };
}
