using TumbleRun.Desktop.Rendering;

namespace TumbleRun.Desktop.Tests;

public sealed class FontCacheTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("tumblerun-fontcache-").FullName;
    private readonly string _font;
    private static readonly int[] Codepoints = { 'A', 'B', 0x416 };

    public FontCacheTests()
    {
        _font = Path.Combine(_folder, "Face.ttf");
        File.WriteAllBytes(_font, new byte[] { 1, 2, 3, 4 });
    }

    public void Dispose()
    {
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    /// <summary>
    /// Sixteen bytes for 4 × 2 pixels, two each, with distinct values so that a shifted or swapped
    /// byte is noticed.
    /// </summary>
    private static readonly FontCache.Atlas Atlas = new(4, 2, 2, Enumerable.Range(0, 16).Select(i => (byte)i).ToArray());

    /// <summary>
    /// The last glyph starts at x = 2: width 2 ends on the atlas edge at 4, while width 3 reaches 5
    /// and lies outside.
    /// </summary>
    private static FontCache.Glyph[] Glyphs(float lastWidth = 2) => new FontCache.Glyph[]
    {
        new('A', 0, 1, 10, 0, 0, 1, 2),
        new('B', 1, 0, 11, 1, 0, 1, 2),
        new(0x416, 0, 0, 12, 2, 0, lastWidth, 2),
    };

    private FontCache Cache(int size = 48, int[]? codepoints = null) => FontCache.For(_folder, _font, size, codepoints ?? Codepoints)!;

    [Fact]
    public void What_is_written_reads_back_for_the_same_font_size_and_characters()
    {
        Assert.True(Cache().Write(Atlas, Glyphs()));
        var read = Cache().Read();
        Assert.NotNull(read);
        Assert.Equal((Atlas.Width, Atlas.Height, Atlas.Format), (read.Value.Atlas.Width, read.Value.Atlas.Height, read.Value.Atlas.Format));
        Assert.Equal(Atlas.Pixels, read.Value.Atlas.Pixels);
        Assert.Equal(Glyphs(), read.Value.Glyphs);
    }

    [Theory]
    [InlineData("another size")]
    [InlineData("other characters")]
    [InlineData("the font file changed")]
    [InlineData("cut short")]
    [InlineData("a byte more")]
    [InlineData("a glyph outside the atlas")]
    [InlineData("not a cache")]
    public void A_cache_that_does_not_match_or_cannot_be_read_gives_nothing(string what)
    {
        // Writing succeeds even with the glyph that sticks out, so the refusal has to come from
        // reading.
        Assert.True(Cache().Write(Atlas, Glyphs(what == "a glyph outside the atlas" ? 3 : 2)));
        string path = Cache().FilePath;
        byte[] bytes = File.ReadAllBytes(path);
        var cache = Cache();
        switch (what)
        {
            case "another size": cache = Cache(size: 32); break;
            case "other characters": cache = Cache(codepoints: new int[] { 'A', 'B', 'C' }); break;
            // The cache object is made again after the font grows from four bytes to five, so that
            // it is set up from the changed font.
            case "the font file changed":
                File.WriteAllBytes(_font, new byte[] { 1, 2, 3, 4, 5 });
                cache = Cache();
                break;
            case "cut short": File.WriteAllBytes(path, bytes[..^3]); break;
            case "a byte more": File.WriteAllBytes(path, [.. bytes, 0]); break;
            case "not a cache": File.WriteAllBytes(path, new byte[] { 7, 7, 7 }); break;
        }
        Assert.Null(cache.Read());
    }
}
