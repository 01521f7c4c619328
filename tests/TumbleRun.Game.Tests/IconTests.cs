/*
 * Checks the icon catalogue: shapes are visible and stay inside their square, glyphs with a drop
 * shadow can be tinted, and names and sprites are unique. The tests read Icon.All and the shape
 * data directly and draw nothing.
 */
using TumbleRun.Game.Scene;
using TumbleRun.Platform.Graphics;
using TumbleRun.Platform.UI;
using Xunit;

namespace TumbleRun.Game.Tests;

public sealed class IconTests
{
    /// <summary>
    /// Hands out names instead of icons, so a failing case is listed by its name. The test finds
    /// the icon again with Single, which throws if two share a name.
    /// </summary>
    public static TheoryData<string> Names()
    {
        var data = new TheoryData<string>();
        foreach (var icon in Icon.All) data.Add(icon.Name);
        return data;
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void Every_icon_draws_visible_shapes_inside_its_square(string name)
    {
        var icon = Icon.All.Single(i => i.Name == name);
        Assert.NotEmpty(icon.Shapes);
        foreach (var s in icon.Shapes)
        {
            // A gradient may fade out at one end; a shape fails when both its ends are fully
            // transparent.
            Assert.True(s.Top.A > 0 || s.Bottom.A > 0, $"{name}: an invisible {s.Kind}");
            var points = s.Kind is IconShapeKind.Polygon or IconShapeKind.PolygonGradient
                ? s.Points.Select(p => (p.X, p.Y))
                : new[] { (s.X, s.Y) };
            foreach (var (u, v) in points)
            {
                // Coordinates are fractions of the icon's side, with 5% allowed beyond each edge.
                Assert.InRange(u, -0.05f, 1.05f);
                Assert.InRange(v, -0.05f, 1.05f);
            }
        }
    }

    [Fact]
    public void Glyphs_are_opaque_white_where_they_cast_a_shadow_so_the_image_colour_tints_them()
    {
        var glyphs = Icon.All.Where(i => i.DropShadow).ToList();
        // One known member and one known non-member keep the loop below from passing on an empty
        // or unfiltered list.
        Assert.Contains(Icon.Play, glyphs);
        Assert.DoesNotContain(Icon.Coin, glyphs);
        foreach (var g in glyphs)
        {
            var face = g.Shapes.Where(s => s.CastsShadow).ToList();
            Assert.NotEmpty(face);
            Assert.All(face, s => Assert.Equal(Rgba.Hex(0xFFFFFF), s.Top));
        }
        // The lock's keyhole is a detail on its face: the shadow leaves it out.
        Assert.Equal(2, Icon.Lock.Shapes.Count(s => !s.CastsShadow));
    }

    [Fact]
    public void Names_are_unique_and_an_icon_sprite_is_shared()
    {
        Assert.Equal(Icon.All.Count, Icon.All.Select(i => i.Name).Distinct().Count());
        // Asking twice must return the same instance, not an equal copy.
        Assert.Same(Sprites.Icon(Icon.Gem), Sprites.Icon(Icon.Gem));
        Assert.Equal((SpriteKind.Icon, "Gem"), (Sprites.Icon(Icon.Gem).Kind, Sprites.Icon(Icon.Gem).Name));
    }
}
