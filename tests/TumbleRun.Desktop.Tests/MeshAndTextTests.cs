using System.Numerics;
using TumbleRun.Desktop.Rendering;
using TumbleRun.Platform.Graphics;

namespace TumbleRun.Desktop.Tests;

public class MeshAndTextTests
{
    [Theory]
    [InlineData(Shape.Box, 0.5f, 0.5f)]
    [InlineData(Shape.Sphere, 0.5f, 0.5f)]
    [InlineData(Shape.Cylinder, 0.5f, 0.5f)]
    [InlineData(Shape.Capsule, 0.5f, 1f)]
    [InlineData(Shape.Cone, 0.5f, 0.5f)]
    [InlineData(Shape.Plane, 0.5f, 0f)]
    [InlineData(Shape.OpenBox, 0.5f, 0.5f)]
    public void Primitives_are_unit_sized_centred_and_wind_outwards(Shape shape, float halfWidth, float halfHeight)
    {
        int previous = 0;
        for (int detail = 0; detail < MeshData.Details; detail++)
        {
            var m = MeshData.For(shape, detail);
            CheckPrimitive(shape, m, halfWidth, halfHeight);
            // Each coarser level of a round shape is lighter; the other shapes have one level.
            if (detail > 0 && MeshData.IsRound(shape)) Assert.True(m.TriangleCount < previous, $"{shape} at {detail}");
            else if (detail > 0) Assert.Equal(previous, m.TriangleCount);
            previous = m.TriangleCount;
        }
    }

    private static void CheckPrimitive(Shape shape, MeshData m, float halfWidth, float halfHeight)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in m.Positions) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        Assert.Equal(halfWidth, max.X, 0.01f);
        Assert.Equal(-halfWidth, min.X, 0.01f);
        Assert.Equal(halfHeight, max.Y, 0.01f);
        Assert.Equal(-halfHeight, min.Y, 0.01f);
        Assert.InRange(m.VertexCount, 4, ushort.MaxValue);
        Assert.True(m.TriangleCount > 0);
        for (int t = 0; t < m.Indices.Count; t += 3)
        {
            Vector3 a = m.Positions[m.Indices[t]], b = m.Positions[m.Indices[t + 1]], c = m.Positions[m.Indices[t + 2]];
            var n = Vector3.Cross(b - a, c - a);
            Assert.True(n.LengthSquared() > 0, $"{shape}: degenerate triangle {t / 3}");
            var vertexNormals = m.Normals[m.Indices[t]] + m.Normals[m.Indices[t + 1]] + m.Normals[m.Indices[t + 2]];
            Assert.True(Vector3.Dot(n, vertexNormals) > 0, $"{shape}: triangle {t / 3} winds inwards");
        }
        // An open box is a box less its two faces across z.
        if (shape == Shape.OpenBox)
        {
            Assert.Equal(MeshData.Box().TriangleCount - 4, m.TriangleCount);
            Assert.All(m.Normals, v => Assert.Equal(0f, v.Z));
        }
    }

    [Theory]
    [InlineData(500f, 0)]   // up close: the full mesh
    [InlineData(14.8f, 0)]
    [InlineData(14.6f, 1)]  // twelve sides stray 0.034 of the radius: half a pixel at 14.7
    [InlineData(6.6f, 1)]
    [InlineData(6.5f, 2)]   // eight sides stray 0.076 of it: half a pixel at 6.57
    [InlineData(0.2f, 2)]
    [InlineData(float.PositiveInfinity, 0)]  // at the camera (no depth): the full mesh
    [InlineData(-3f, 0)]                      // centre behind the camera: full
    [InlineData(float.NaN, 0)]
    public void Round_meshes_lose_sides_only_where_the_outline_stays_within_half_a_pixel(float radiusInPixels, int detail)
    {
        Assert.Equal(detail, MeshDetail.For(radiusInPixels));
        Assert.True(radiusInPixels * (1 - MathF.Cos(MathF.PI / MeshData.SidesAt(detail))) <= MeshDetail.Tolerance || detail == 0);
    }

    [Fact]
    public void Box_walls_take_the_facade_and_roofs_do_not()
    {
        var m = MeshData.Box();
        for (int i = 0; i < m.VertexCount; i++)
            Assert.Equal(MathF.Abs(m.Normals[i].Y) > 0.5f ? 0f : 1f, m.Side[i]);
    }

    // Every character is 1 wide at size 1, 'W' is 2.
    private sealed class Mono : IGlyphMetrics
    {
        public float Advance(int codepoint) => codepoint == 'W' ? 2 : 1;
    }

    private static string[] Lines(string text, float width, bool wrap)
    {
        var lines = new List<TextLine>();
        TextLayout.Lines(text, 10, new Mono(), width, wrap, lines);
        return lines.Select(l => text.Substring(l.Start, l.Length)).ToArray();
    }

    [Theory]
    [InlineData("one two three", 70, false, new[] { "one two three" })]
    [InlineData("one two three", 70, true, new[] { "one two", "three" })]
    [InlineData("one two three", 50, true, new[] { "one", "two", "three" })]
    [InlineData("abcdefgh", 30, true, new[] { "abc", "def", "gh" })]                 // a word wider than the line
    [InlineData("first\nsecond", 200, false, new[] { "first", "second" })]
    [InlineData("a\r\n\nb", 200, true, new[] { "a", "", "b" })]
    [InlineData("", 100, true, new[] { "" })]
    [InlineData("WWW WW", 60, true, new[] { "WWW", "WW" })]
    public void Text_breaks_at_newlines_and_wraps_between_words(string text, float width, bool wrap, string[] expected)
    {
        Assert.Equal(expected, Lines(text, width, wrap));
    }

    [Theory]
    [InlineData("1234567", 28, 100, 40, false, 28 * 100 / (7 * 28f))]   // seven digits in a counter's box: shrunk to the width
    [InlineData("123", 28, 100, 40, false, 28)]                        // fits: as it is
    [InlineData("1.234568E+07", 28, 60, 40, false, 6)]                 // would be 5: held at the floor
    [InlineData("ab\nabcdefghij", 10, 70, 100, false, 7)]             // the widest of several lines
    [InlineData("one two three four", 10, 50, 100, true, 10)]          // wraps at its size into a tall box
    [InlineData("one two three four", 10, 50, 30, true, 7.14f)]        // four lines too tall for 30: at 50/7 "one two" shares a line
    [InlineData("unbreakable", 10, 80, 100, true, 80 / 11f)]           // a word wider than a wrapped line is shrunk, not broken
    public void Text_too_big_for_its_box_shrinks_to_fit_down_to_a_floor(string text, float size, float width, float height, bool wrap, float expected)
    {
        var lines = new List<TextLine>();
        float fitted = TextLayout.Fit(text, size, 6, new Mono(), width, height, wrap, 1.2f, lines);
        Assert.Equal(expected, fitted, 1);
        if (fitted > 6)
        {
            Assert.All(lines, l => Assert.True(l.Width <= width + 1e-3f, $"a line {l.Width} wide"));
            Assert.True(TextLayout.BlockHeight(lines.Count, fitted, 1.2f) <= height + 1e-3f);
        }
    }

    [Fact]
    public void Measuring_counts_surrogate_pairs_as_one_character()
    {
        Assert.Equal(30f, TextLayout.Measure("a😀b", 10, new Mono()));
        var lines = new List<TextLine>();
        TextLayout.Lines("ab cd ", 10, new Mono(), 1000, true, lines);
        Assert.Equal(50f, lines[0].Width); // the trailing space does not count
    }
}
