/*
 * Builds the roster of runners once, when the class initialises: a table of looks is written out
 * by hand and each look is turned into a model template by the statically imported Make. Both
 * arrays share one index, so entry i of one always describes the same runner as entry i of the
 * other, and that index is what is stored and priced elsewhere. A new runner therefore belongs at
 * the end of the table; inserting or reordering would shift the identity of those after it.
 */
using System.Numerics;
using TumbleRun.Game.Scene.Templates;
using TumbleRun.Platform.Graphics;
using TumbleRun.Platform.Scene;
using static TumbleRun.Game.Scene.Templates.RunnerModel;

namespace TumbleRun.Game.Scene;

/// <summary>
/// The runners of the roster, in roster order (the position is each runner's identity: in the
/// characters file, the "character" key and the prices). Each differs from its neighbours in
/// build, colours, hair and hat.
/// </summary>
public static class CharacterCatalogue
{
    /// <summary>
    /// Must stay above Templates: static fields initialise in textual order, and Templates reads
    /// this array at once. The first entry copies Default and changes only its name, so an edit to
    /// Default changes that runner too.
    /// </summary>
    public static readonly Look[] Looks =
    {
        Default with { Name = "Sprinter" },
        new("Skater", Rgba.Hex(0x2EC4B6), Rgba.Hex(0x3A3A48), Rgba.Hex(0xC68642), Rgba.Hex(0x1B1B1B), Rgba.Hex(0xE63946))
        {
            Build = new Vector3(0.92f, 1.06f, 0.92f), Cut = HairStyle.Short, Hat = HatKind.Cap, HatColor = Rgba.Hex(0xE63946),
        },
        new("Bruiser", Rgba.Hex(0x6A4C93), Rgba.Hex(0x222831), Rgba.Hex(0xE0AC69), Rgba.Hex(0xB5651D), Rgba.Hex(0x393E46))
        {
            Build = new Vector3(1.28f, 1.0f, 1.22f), Cut = HairStyle.Mohawk, Hat = HatKind.None,
        },
        new("Snowy", Rgba.Hex(0xE9F1F7), Rgba.Hex(0x4361EE), Rgba.Hex(0xFFDBAC), Rgba.Hex(0xF2D16B), Rgba.Hex(0x4361EE))
        {
            Build = new Vector3(0.95f, 0.9f, 0.95f), Cut = HairStyle.Long, Hat = HatKind.Beanie, HatColor = Rgba.Hex(0xFF6B9A),
        },
        new("Dapper", Rgba.Hex(0x1F2540), Rgba.Hex(0x1F2540), Rgba.Hex(0x8D5524), Rgba.Hex(0x111111), Rgba.Hex(0x101010))
        {
            Build = new Vector3(0.88f, 1.16f, 0.9f), Cut = HairStyle.Short, Hat = HatKind.TopHat, HatColor = Rgba.Hex(0x111318),
        },
        new("Racer", Rgba.Hex(0xFFD23F), Rgba.Hex(0x111111), Rgba.Hex(0xF1C27D), Rgba.Hex(0x3B2A20), Rgba.Hex(0x111111))
        {
            Build = new Vector3(1.05f, 1.0f, 1.05f), Cut = HairStyle.Bald, Hat = HatKind.Helmet, HatColor = Rgba.Hex(0xEE4266),
        },
        new("Punk", Rgba.Hex(0x111111), Rgba.Hex(0x8338EC), Rgba.Hex(0xFFE0BD), Rgba.Hex(0x3CF0A0), Rgba.Hex(0x8338EC))
        {
            Build = new Vector3(0.9f, 0.98f, 0.9f), Cut = HairStyle.Spiky, Hat = HatKind.None,
        },
        new("Royal", Rgba.Hex(0xC1121F), Rgba.Hex(0xF5F0E1), Rgba.Hex(0xD2A679), Rgba.Hex(0x6F1D1B), Rgba.Hex(0xFFC93C))
        {
            Build = new Vector3(1.1f, 1.08f, 1.08f), Cut = HairStyle.Bun, Hat = HatKind.Crown, HatColor = Rgba.Hex(0xFFC93C),
        },
    };

    /// <summary>One model template per runner, in roster order.</summary>
    public static readonly Template[] Templates = Looks.Select(Make).ToArray();

    /// <summary>
    /// Expects an index from 0 to Looks.Length - 1; anything else throws, as nothing is clamped
    /// here.
    /// </summary>
    public static string NameOf(int i) => Looks[i].Name;
}
