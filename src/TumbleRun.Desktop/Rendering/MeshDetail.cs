namespace TumbleRun.Desktop.Rendering;

/// <summary>
/// Which level of a round mesh's detail to draw: the coarsest whose outline strays from the true
/// circle by no more than <see cref="Tolerance"/> of a pixel on screen. A lamp post down the road
/// or a coin far ahead is a few pixels across, and its eighteen sides cost the software renderer
/// as much as they cost up close; with eight it looks the same.
/// </summary>
public static class MeshDetail
{
    /// <summary>How far, in screen pixels, an outline may stray from its circle.</summary>
    public const float Tolerance = 0.5f;

    // The largest radius on screen, in pixels, that each level draws within the tolerance.
    private static readonly float[] LargestRadius = Enumerable.Range(0, MeshData.Details)
        .Select(level => Tolerance / (1 - MathF.Cos(MathF.PI / MeshData.SidesAt(level))))
        .ToArray();

    /// <summary>The level (0 is full detail) for a circle of <paramref name="radiusInPixels"/>
    /// on screen. One that cannot be sized (its centre at or behind the camera) is drawn in full.</summary>
    public static int For(float radiusInPixels)
    {
        if (!(radiusInPixels >= 0)) return 0;
        for (int level = MeshData.Details - 1; level > 0; level--)
            if (radiusInPixels <= LargestRadius[level]) return level;
        return 0;
    }
}
