using TumbleRun.Desktop.Rendering;

namespace TumbleRun.Desktop.Tests;

/// <summary>The widget atlas's packing: fixed regions, pictures in shelves, making room by
/// dropping pictures not drawn lately, and growing when the pictures on screen need it.</summary>
public class AtlasLayoutTests
{
    private static void NoOverlaps(IEnumerable<AtlasCell> cells, int width, int height, int gap)
    {
        var list = cells.ToList();
        foreach (var c in list)
        {
            Assert.True(c.X >= gap && c.Y >= 0 && c.X + c.Size + gap <= width && c.Y + c.Size <= height, $"{c} outside {width}x{height}");
            foreach (var d in list)
            {
                if (c == d) continue;
                bool apart = c.X + c.Size + gap <= d.X || d.X + d.Size + gap <= c.X || c.Y + c.Size + gap <= d.Y || d.Y + d.Size + gap <= c.Y;
                Assert.True(apart, $"{c} and {d} touch");
            }
        }
    }

    [Fact]
    public void Fixed_regions_and_pictures_are_packed_apart_and_the_fixed_ones_stay_put_through_a_repack()
    {
        var layout = new AtlasLayout<int>(256, 256, 256, gap: 2);
        Assert.True(layout.Reserve(4, 4, out int wx, out int wy));
        Assert.True(layout.Reserve(200, 40, out int fx, out int fy));
        var placed = new List<(int Key, AtlasCell Cell)>();
        // Mixed sizes, as a screen asks for them.
        int[] sizes = { 30, 30, 46, 22, 30, 46, 62, 22 };
        for (int i = 0; i < sizes.Length; i++) Assert.True(layout.Place(i, sizes[i], placed));
        Assert.Equal(sizes.Length, placed.Count);
        var cells = placed.Select(p => p.Cell).Append(new AtlasCell(wx, wy, 4)).ToList();
        NoOverlaps(cells, 256, 256, 2);
        Assert.All(placed, p => Assert.True(p.Cell.Y >= layout.PictureTop));
        Assert.True(fy + 40 <= layout.PictureTop);

        // Next frame only picture 0 is drawn; a big one then needs the room of the others.
        layout.Tick = 5;
        Assert.True(layout.TryGet(0, out _));
        int generation = layout.Generation;
        placed.Clear();
        Assert.True(layout.Place(100, 70, placed));
        Assert.NotEqual(generation, layout.Generation);
        Assert.Equal(new[] { 0, 100 }, placed.Select(p => p.Key).Order());
        Assert.False(layout.Contains(3));
        NoOverlaps(placed.Select(p => p.Cell).Append(new AtlasCell(wx, wy, 4)), 256, 256, 2);
        Assert.Equal(256, layout.Height);
    }

    [Fact]
    public void Pictures_in_use_make_the_atlas_grow_up_to_its_limit_and_no_further()
    {
        var layout = new AtlasLayout<int>(128, 64, 256, gap: 2);
        var placed = new List<(int Key, AtlasCell Cell)>();
        int n = 0;
        // All drawn in this frame: none may be dropped, so the atlas grows.
        while (layout.Place(n, 40, placed)) n++;
        Assert.Equal(256, layout.Height);
        // Three a row, six rows in 256 pixels: every one placed before the limit is kept.
        Assert.Equal(18, n);
        Assert.Equal(18, layout.Count);
        Assert.Equal(18, placed.Select(p => p.Key).Distinct().Count());
        NoOverlaps(placed.Select(p => p.Cell), 128, 256, 2);
        // Once full at the limit, the one that does not fit is left to be drawn from its shapes,
        // and asking again soon after does not pack everything again.
        Assert.False(layout.Contains(n));
        int generation = layout.Generation;
        layout.Tick = 30;
        Assert.False(layout.Place(n, 40, placed));
        Assert.Equal(generation, layout.Generation);
    }

    [Fact]
    public void A_picture_already_placed_is_not_placed_again_and_a_new_frame_keeps_it()
    {
        var layout = new AtlasLayout<string>(128, 64, 64);
        var placed = new List<(string Key, AtlasCell Cell)>();
        Assert.True(layout.Place("coin", 30, placed));
        Assert.True(layout.Place("coin", 30, placed));
        Assert.Single(placed);
        Assert.True(layout.TryGet("coin", out var cell));
        Assert.Equal(placed[0].Cell, cell);
        Assert.False(layout.TryGet("gem", out _));
    }
}
