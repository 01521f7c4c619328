/*
 * Holds the fixed colours that the scene code draws with, grouped by where they appear: street,
 * runner, effects and interface. Each is built from a 0xRRGGBB literal, with a second argument for
 * alpha on the effects and panel shades that let the background through. Builders read the fields
 * directly or derive a variant from them, as the ball planter does with Trunk.Shade. Some values
 * occur under several names, so changing one entry leaves its twins as they were.
 */
using TumbleRun.Platform.Graphics;

namespace TumbleRun.Game.Scene;

/// <summary>The game's colours.</summary>
public static class Palette
{
    // City
    public static readonly Rgba Asphalt = Rgba.Hex(0x3C4150);
    public static readonly Rgba Pavement = Rgba.Hex(0xC9C3B8);
    public static readonly Rgba Kerb = Rgba.Hex(0xE8E4DC);
    public static readonly Rgba Ground = Rgba.Hex(0x7FB069);
    public static readonly Rgba LampPost = Rgba.Hex(0x2E3440);
    public static readonly Rgba LampGlow = Rgba.Hex(0xFFE8A3);
    /// <summary>
    /// The readonly keyword fixes the array reference, not its entries: writing to an entry would
    /// change that colour for every later reader.
    /// </summary>
    public static readonly Rgba[] Facades =
    {
        Rgba.Hex(0xF28C6A), Rgba.Hex(0x5FB7B2), Rgba.Hex(0xF2C14E), Rgba.Hex(0x9C89B8),
        Rgba.Hex(0x7DCFB6), Rgba.Hex(0xE56B6F), Rgba.Hex(0x6C9BD2), Rgba.Hex(0xF4A259),
    };
    public static readonly Rgba Roof = Rgba.Hex(0x4A4E5A);
    public static readonly Rgba Awning1 = Rgba.Hex(0xD64550);
    public static readonly Rgba Awning2 = Rgba.Hex(0x2A9D8F);
    public static readonly Rgba Tree = Rgba.Hex(0x4C9A53);
    public static readonly Rgba Trunk = Rgba.Hex(0x8A5A3B);

    // Runner
    public static readonly Rgba Skin = Rgba.Hex(0xF1C27D);
    public static readonly Rgba Hair = Rgba.Hex(0x3B2A20);
    public static readonly Rgba Shirt = Rgba.Hex(0xFF7A30);
    public static readonly Rgba Shorts = Rgba.Hex(0x2F5DA8);
    public static readonly Rgba Shoes = Rgba.Hex(0xF5F5F5);
    public static readonly Rgba ShoeSole = Rgba.Hex(0x303030);

    // Effects
    public static readonly Rgba Fire = Rgba.Hex(0xFFB238);
    /// <summary>
    /// Alpha 0, so a blend from Fire towards this colour fades out as it reddens.
    /// </summary>
    public static readonly Rgba FireEnd = Rgba.Hex(0xE8412C, 0);
    public static readonly Rgba Smoke = Rgba.Hex(0x555555, 200);
    public static readonly Rgba Dust = Rgba.Hex(0xD8CDB8, 220);
    public static readonly Rgba Footprint = Rgba.Hex(0x1E2028, 150);

    // Interface
    public static readonly Rgba Ink = Rgba.Hex(0x1F2540);
    /// <summary>
    /// Ink's value at alpha 190, about 75% opaque.
    /// </summary>
    public static readonly Rgba PanelDark = Rgba.Hex(0x1F2540, 190);
    public static readonly Rgba PanelLight = Rgba.Hex(0xFFFFFF);
    /// <summary>The face of the menu sheets and the cards over the game.</summary>
    public static readonly Rgba SheetFace = Rgba.Hex(0xF3F5FA);
    /// <summary>The thin edge of a card on a light sheet.</summary>
    public static readonly Rgba CardEdge = Rgba.Hex(0xDCE2EE);
    public static readonly Rgba Accent = Rgba.Hex(0xFFC93C);
    public static readonly Rgba AccentDark = Rgba.Hex(0xE89B00);
    public static readonly Rgba Good = Rgba.Hex(0x4CD964);
    public static readonly Rgba Bad = Rgba.Hex(0xFF4B5C);
    /// <summary>
    /// RoadBuilder.Light writes this same value out for SkyTop, so the two must be changed together
    /// to stay matched.
    /// </summary>
    public static readonly Rgba Sky = Rgba.Hex(0x4F9FE0);
    public static readonly Rgba CoinGold = Rgba.Hex(0xFFC93C);
    public static readonly Rgba GemBlue = Rgba.Hex(0x3DD6F5);
    public static readonly Rgba PowerPurple = Rgba.Hex(0xB26BFF);
    public static readonly Rgba SlowMo = Rgba.Hex(0x5AC8FA);
    /// <summary>
    /// Equal to CoinGold and Accent, as Magnet is to PowerPurple, but set separately.
    /// </summary>
    public static readonly Rgba DoubleCoins = Rgba.Hex(0xFFC93C);
    public static readonly Rgba Giant = Rgba.Hex(0xFF5E5B);
    public static readonly Rgba Magnet = Rgba.Hex(0xB26BFF);
}
